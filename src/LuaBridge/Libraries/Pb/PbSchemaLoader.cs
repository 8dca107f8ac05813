namespace LuaBridge.Libraries.Pb;

/// <summary>
/// Learns types from a serialized FileDescriptorSet. The whole set is read and checked first and only
/// then applied, so a bad set changes nothing. A type loaded again gets the new fields (a field with the
/// same number or name replaces the old one); extensions join the type they extend.
/// </summary>
internal static class PbSchemaLoader
{
    private const int MaxNesting = 100;

    /// <summary>Loads the set; returns the 1-based offset reached (one past the end on success).</summary>
    public static bool Load(PbState state, IntPtr L, ReadOnlySpan<byte> data, out int offset)
    {
        var files = new List<FileInfo>();
        var r = new ProtoReader(data);
        try
        {
            while (!r.AtEnd)
            {
                uint tag = r.ReadTag();
                if (tag == Tag(1, PbWire.Bytes))
                {
                    files.Add(ReadFile(ref r));
                }
                else
                {
                    r.Skip(tag);
                }
            }
        }
        catch (PbError bad)
        {
            offset = (bad.Offset >= 0 ? bad.Offset : r.Pos) + 1;
            return false;
        }
        catch (InvalidSchema bad)
        {
            offset = bad.Offset + 1;
            return false;
        }

        offset = r.Pos + 1;
        var touched = new HashSet<PbType>();
        foreach (var file in files)
        {
            string prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            bool proto3 = file.Syntax == "proto3";
            foreach (var e in file.Enums)
            {
                ApplyEnum(state, L, prefix, e, touched);
            }

            foreach (var m in file.Messages)
            {
                ApplyMessage(state, L, prefix, m, proto3, touched);
            }

            foreach (var x in file.Extensions)
            {
                ApplyField(state, L, x, null, proto3, touched);
            }
        }
        foreach (var t in touched)
        {
            t.Seal();
            state.DropDefaults(t);
        }
        return true;
    }

    private static uint Tag(int field, int wire) => (uint)(field << 3 | wire);

    // ---- reading -----------------------------------------------------------------------------

    private sealed class FileInfo
    {
        public string? Package, Syntax;
        public readonly List<MessageInfo> Messages = new();
        public readonly List<EnumInfo> Enums = new();
        public readonly List<FieldInfo> Extensions = new();
    }

    private sealed class MessageInfo
    {
        public string Name = "";
        public bool IsMap;
        public readonly List<FieldInfo> Fields = new();
        public readonly List<FieldInfo> Extensions = new();
        public readonly List<MessageInfo> Nested = new();
        public readonly List<EnumInfo> Enums = new();
        public readonly List<string> Oneofs = new();
    }

    private sealed class EnumInfo
    {
        public string Name = "";
        public readonly List<(string Name, int Number)> Values = new();
    }

    private sealed class FieldInfo
    {
        public string Name = "";
        public string? TypeName, Extendee, DefaultValue;
        public int Number, Label, Type, OneofIndex, Packed = -1;
    }

    /// <summary>A descriptor that reads well but cannot be a schema (a field without a type, ...).</summary>
    private sealed class InvalidSchema(int offset) : Exception("invalid schema")
    {
        public int Offset { get; } = offset;
    }

    private static FileInfo ReadFile(ref ProtoReader outer)
    {
        int start = outer.ReadLength(out int length);
        var r = outer.Window(start, start + length);
        var file = new FileInfo();
        while (!r.AtEnd)
        {
            uint tag = r.ReadTag();
            switch (tag)
            {
                case 2 << 3 | PbWire.Bytes:
                    file.Package = r.ReadString();
                    break;
                case 4 << 3 | PbWire.Bytes:
                    file.Messages.Add(ReadMessage(ref r, 0));
                    break;
                case 5 << 3 | PbWire.Bytes:
                    file.Enums.Add(ReadEnum(ref r));
                    break;
                case 7 << 3 | PbWire.Bytes:
                    file.Extensions.Add(ReadField(ref r));
                    break;
                case 12 << 3 | PbWire.Bytes:
                    file.Syntax = r.ReadString();
                    break;
                default:
                    r.Skip(tag);
                    break;
            }
        }
        outer.Pos = r.Pos;
        return file;
    }

    private static MessageInfo ReadMessage(ref ProtoReader outer, int depth)
    {
        int at = outer.Pos;
        if (depth >= MaxNesting)
        {
            throw new InvalidSchema(at);
        }

        int start = outer.ReadLength(out int length);
        var r = outer.Window(start, start + length);
        var m = new MessageInfo();
        while (!r.AtEnd)
        {
            uint tag = r.ReadTag();
            switch (tag)
            {
                case 1 << 3 | PbWire.Bytes:
                    m.Name = r.ReadString();
                    break;
                case 2 << 3 | PbWire.Bytes:
                    m.Fields.Add(ReadField(ref r));
                    break;
                case 3 << 3 | PbWire.Bytes:
                    m.Nested.Add(ReadMessage(ref r, depth + 1));
                    break;
                case 4 << 3 | PbWire.Bytes:
                    m.Enums.Add(ReadEnum(ref r));
                    break;
                case 6 << 3 | PbWire.Bytes:
                    m.Extensions.Add(ReadField(ref r));
                    break;
                case 7 << 3 | PbWire.Bytes:
                    m.IsMap = ReadMapEntryOption(ref r);
                    break;
                case 8 << 3 | PbWire.Bytes:
                    m.Oneofs.Add(ReadOneofName(ref r));
                    break;
                default:
                    r.Skip(tag);
                    break;
            }
        }
        if (m.Name.Length == 0)
        {
            throw new InvalidSchema(at);
        }

        outer.Pos = r.Pos;
        return m;
    }

    private static FieldInfo ReadField(ref ProtoReader outer)
    {
        int at = outer.Pos;
        int start = outer.ReadLength(out int length);
        var r = outer.Window(start, start + length);
        var f = new FieldInfo();
        while (!r.AtEnd)
        {
            uint tag = r.ReadTag();
            switch (tag)
            {
                case 1 << 3 | PbWire.Bytes:
                    f.Name = r.ReadString();
                    break;
                case 2 << 3 | PbWire.Bytes:
                    f.Extendee = r.ReadString();
                    break;
                case 3 << 3 | PbWire.Varint:
                    f.Number = (int)r.ReadVarint();
                    break;
                case 4 << 3 | PbWire.Varint:
                    f.Label = (int)r.ReadVarint();
                    break;
                case 5 << 3 | PbWire.Varint:
                    f.Type = (int)r.ReadVarint();
                    break;
                case 6 << 3 | PbWire.Bytes:
                    f.TypeName = r.ReadString();
                    break;
                case 7 << 3 | PbWire.Bytes:
                    f.DefaultValue = r.ReadString();
                    break;
                case 8 << 3 | PbWire.Bytes:
                    f.Packed = ReadPackedOption(ref r, f.Packed);
                    break;
                case 9 << 3 | PbWire.Varint:
                    f.OneofIndex = (int)r.ReadVarint() + 1;
                    break;
                default:
                    r.Skip(tag);
                    break;
            }
        }
        bool named = f.Type is (int)PbFieldType.Message or (int)PbFieldType.Enum or (int)PbFieldType.Group;
        if (f.Name.Length == 0 || f.Number <= 0 || f.Number > 0x1FFFFFFF || f.Type is < 1 or > 18
            || (named && string.IsNullOrEmpty(f.TypeName)) || f.OneofIndex < 0)
        {
            throw new InvalidSchema(at);
        }

        outer.Pos = r.Pos;
        return f;
    }

    private static EnumInfo ReadEnum(ref ProtoReader outer)
    {
        int at = outer.Pos;
        int start = outer.ReadLength(out int length);
        var r = outer.Window(start, start + length);
        var e = new EnumInfo();
        while (!r.AtEnd)
        {
            uint tag = r.ReadTag();
            if (tag == (1 << 3 | PbWire.Bytes))
            {
                e.Name = r.ReadString();
            }
            else if (tag == (2 << 3 | PbWire.Bytes))
            {
                int vs = r.ReadLength(out int vl);
                var v = r.Window(vs, vs + vl);
                string name = "";
                int number = 0;
                while (!v.AtEnd)
                {
                    uint vt = v.ReadTag();
                    if (vt == (1 << 3 | PbWire.Bytes))
                    {
                        name = v.ReadString();
                    }
                    else if (vt == (2 << 3 | PbWire.Varint))
                    {
                        number = (int)v.ReadVarint();
                    }
                    else
                    {
                        v.Skip(vt);
                    }
                }
                if (name.Length == 0)
                {
                    throw new InvalidSchema(vs);
                }

                e.Values.Add((name, number));
            }
            else
            {
                r.Skip(tag);
            }
        }
        if (e.Name.Length == 0)
        {
            throw new InvalidSchema(at);
        }

        outer.Pos = r.Pos;
        return e;
    }

    private static bool ReadMapEntryOption(ref ProtoReader outer)
    {
        bool map = false;
        int start = outer.ReadLength(out int length);
        var r = outer.Window(start, start + length);
        while (!r.AtEnd)
        {
            uint tag = r.ReadTag();
            if (tag == (7 << 3 | PbWire.Varint))
            {
                map = r.ReadVarint() != 0;
            }
            else
            {
                r.Skip(tag);
            }
        }
        return map;
    }

    private static int ReadPackedOption(ref ProtoReader outer, int packed)
    {
        int start = outer.ReadLength(out int length);
        var r = outer.Window(start, start + length);
        while (!r.AtEnd)
        {
            uint tag = r.ReadTag();
            if (tag == (2 << 3 | PbWire.Varint))
            {
                packed = r.ReadVarint() != 0 ? 1 : 0;
            }
            else
            {
                r.Skip(tag);
            }
        }
        return packed;
    }

    private static string ReadOneofName(ref ProtoReader outer)
    {
        string name = "";
        int start = outer.ReadLength(out int length);
        var r = outer.Window(start, start + length);
        while (!r.AtEnd)
        {
            uint tag = r.ReadTag();
            if (tag == (1 << 3 | PbWire.Bytes))
            {
                name = r.ReadString();
            }
            else
            {
                r.Skip(tag);
            }
        }
        return name;
    }

    // ---- applying ----------------------------------------------------------------------------

    private static void ApplyEnum(PbState state, IntPtr L, string scope, EnumInfo info, HashSet<PbType> touched)
    {
        var t = state.GetOrCreateType(scope + "." + info.Name);
        t.IsDead = false;
        t.IsEnum = true;
        t.IsMap = false;
        touched.Add(t);
        foreach (var (name, number) in info.Values)
        {
            t.AddField(new PbField(name, number, PbFieldType.None) { Type = t, NameSlot = state.SlotOf(L, name) }, alias: true);
        }
    }

    private static void ApplyMessage(PbState state, IntPtr L, string scope, MessageInfo info, bool proto3, HashSet<PbType> touched)
    {
        var t = state.GetOrCreateType(scope + "." + info.Name);
        t.IsDead = false;
        t.IsEnum = false;
        t.IsMap = info.IsMap;
        t.IsProto3 = proto3;
        touched.Add(t);
        t.Oneofs = info.Oneofs.ToArray();
        t.OneofSlots = new int[t.Oneofs.Length];
        for (int i = 0; i < t.Oneofs.Length; i++)
        {
            t.OneofSlots[i] = state.SlotOf(L, t.Oneofs[i]);
        }

        foreach (var f in info.Fields)
        {
            ApplyField(state, L, f, t, proto3, touched);
        }

        foreach (var x in info.Extensions)
        {
            ApplyField(state, L, x, null, proto3, touched);
        }

        foreach (var e in info.Enums)
        {
            ApplyEnum(state, L, t.Name, e, touched);
        }

        foreach (var n in info.Nested)
        {
            ApplyMessage(state, L, t.Name, n, proto3, touched);
        }
    }

    private static void ApplyField(PbState state, IntPtr L, FieldInfo info, PbType? owner, bool proto3, HashSet<PbType> touched)
    {
        var type = (PbFieldType)info.Type;
        if (owner is null)
        {
            owner = state.GetOrCreateType(Qualified(info.Extendee ?? ""));
            touched.Add(owner);
        }
        bool repeated = info.Label == 3;
        var f = new PbField(info.Name, info.Number, type)
        {
            NameSlot = state.SlotOf(L, info.Name),
            Repeated = repeated,
            OneofIndex = info.OneofIndex <= owner.Oneofs.Length ? info.OneofIndex : 0,
            DefaultValue = info.DefaultValue,
            Default = PbDefault.Parse(type, info.DefaultValue),
        };
        f.Packed = repeated && !f.IsLengthDelimited && type != PbFieldType.Group && (info.Packed >= 0 ? info.Packed != 0 : proto3);
        if (type is PbFieldType.Message or PbFieldType.Enum or PbFieldType.Group)
        {
            f.Type = state.GetOrCreateType(Qualified(info.TypeName!));
        }

        if (f.Default.Kind == PbDefaultKind.String)
        {
            f.Default.Slot = type == PbFieldType.Bytes
                ? state.SlotOfBytes(L, PbText.Unescape(info.DefaultValue!))
                : state.SlotOf(L, info.DefaultValue!);
        }
        owner.AddField(f);
    }

    private static string Qualified(string name) => name.StartsWith('.') ? name : "." + name;
}
