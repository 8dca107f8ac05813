namespace LuaBridge.Libraries;

/// <summary>Field types as numbered in descriptor.proto.</summary>
internal enum PbType
{
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8, String = 9,
    Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15, SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

internal sealed class PbField
{
    public required string Name;
    public required int Number;
    public required PbType Type;
    public bool Repeated;
    public bool Packed;
    /// <summary>proto3 singular field without `optional`: its zero value is not written.</summary>
    public bool ImplicitPresence;
    public string? TypeName;
    public string? DefaultValue;
    public PbMessage? Message;
    public PbEnum? Enum;

    public bool IsScalar => Type is not (PbType.Message or PbType.Group or PbType.String or PbType.Bytes);
    public bool IsMap => Repeated && Message is { IsMapEntry: true };

    public int WireType => Type switch
    {
        PbType.Double or PbType.Fixed64 or PbType.SFixed64 => ProtoReader.Fixed64,
        PbType.Float or PbType.Fixed32 or PbType.SFixed32 => ProtoReader.Fixed32,
        PbType.String or PbType.Bytes or PbType.Message => ProtoReader.Len,
        PbType.Group => ProtoReader.StartGroup,
        _ => ProtoReader.Varint,
    };
}

internal sealed class PbMessage(string fullName)
{
    public string FullName { get; } = fullName;
    public List<PbField> Fields { get; } = new();
    public Dictionary<int, PbField> ByNumber { get; } = new();
    public Dictionary<string, PbField> ByName { get; } = new(StringComparer.Ordinal);
    public bool IsMapEntry;
    /// <summary>Registry slot of the defaults table decoded messages use as __index; 0 until made.</summary>
    public int DefaultsRef;
}

internal sealed class PbEnum(string fullName)
{
    public string FullName { get; } = fullName;
    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> ByValue { get; } = new();
    public int First;
}

/// <summary>Message and enum types learnt from serialized FileDescriptorSets.</summary>
internal sealed class PbSchema
{
    private const int MaxNesting = 100;

    public Dictionary<string, PbMessage> Messages { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PbEnum> Enums { get; } = new(StringComparer.Ordinal);

    public PbMessage? FindMessage(string name) => Messages.GetValueOrDefault(name.StartsWith('.') ? name : "." + name);
    public PbEnum? FindEnum(string name) => Enums.GetValueOrDefault(name.StartsWith('.') ? name : "." + name);

    /// <summary>Adds every type of the set; on malformed input nothing is added and it throws.</summary>
    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        var messages = new Dictionary<string, PbMessage>(StringComparer.Ordinal);
        var enums = new Dictionary<string, PbEnum>(StringComparer.Ordinal);
        var r = new ProtoReader(descriptorSet);
        while (!r.End)
        {
            var (f, w) = r.ReadTag();
            if (f == 1 && w == ProtoReader.Len)
            {
                ReadFile(r.ReadBytes(), messages, enums);
            }
            else
            {
                r.Skip(w, f);
            }
        }
        foreach (var (k, v) in messages)
        {
            Messages[k] = v;
        }

        foreach (var (k, v) in enums)
        {
            Enums[k] = v;
        }
        // Resolve type names now that every type of this set (and earlier ones) is known.
        foreach (var m in Messages.Values)
        {
            foreach (var field in m.Fields)
            {
                if (field.TypeName is null)
                {
                    continue;
                }

                if (field.Type is PbType.Message or PbType.Group)
                {
                    field.Message = Messages.GetValueOrDefault(field.TypeName);
                }
                else if (field.Type == PbType.Enum)
                {
                    field.Enum = Enums.GetValueOrDefault(field.TypeName);
                }
            }
        }
    }

    private static void ReadFile(ReadOnlySpan<byte> data, Dictionary<string, PbMessage> messages, Dictionary<string, PbEnum> enums)
    {
        string package = "";
        bool proto3 = false;
        // The package and syntax may come after the types: read them first.
        var r = new ProtoReader(data);
        while (!r.End)
        {
            var (f, w) = r.ReadTag();
            if (f == 2 && w == ProtoReader.Len)
            {
                package = r.ReadString();
            }
            else if (f == 12 && w == ProtoReader.Len)
            {
                proto3 = r.ReadString() == "proto3";
            }
            else
            {
                r.Skip(w, f);
            }
        }
        string prefix = package.Length > 0 ? "." + package : "";
        r = new ProtoReader(data);
        while (!r.End)
        {
            var (f, w) = r.ReadTag();
            if (f == 4 && w == ProtoReader.Len)
            {
                ReadMessage(r.ReadBytes(), prefix, proto3, messages, enums, 0);
            }
            else if (f == 5 && w == ProtoReader.Len)
            {
                ReadEnum(r.ReadBytes(), prefix, enums);
            }
            else
            {
                r.Skip(w, f);
            }
        }
    }

    private static void ReadMessage(ReadOnlySpan<byte> data, string scope, bool proto3,
        Dictionary<string, PbMessage> messages, Dictionary<string, PbEnum> enums, int depth)
    {
        if (depth > MaxNesting)
        {
            throw new PbFormatException("message types nested too deeply");
        }

        string name = "";
        var r = new ProtoReader(data);
        while (!r.End)
        {
            var (f, w) = r.ReadTag();
            if (f == 1 && w == ProtoReader.Len)
            {
                name = r.ReadString();
            }
            else
            {
                r.Skip(w, f);
            }
        }
        if (name.Length == 0)
        {
            throw new PbFormatException("message type without a name");
        }

        var msg = new PbMessage(scope + "." + name);
        r = new ProtoReader(data);
        while (!r.End)
        {
            var (f, w) = r.ReadTag();
            if (w != ProtoReader.Len)
            { r.Skip(w, f); continue; }
            var body = r.ReadBytes();
            switch (f)
            {
                case 2:
                    AddField(msg, ReadField(body, proto3));
                    break;
                case 3:
                    ReadMessage(body, msg.FullName, proto3, messages, enums, depth + 1);
                    break;
                case 4:
                    ReadEnum(body, msg.FullName, enums);
                    break;
                case 7:
                    msg.IsMapEntry = ReadBoolOption(body, 7);
                    break;
            }
        }
        messages[msg.FullName] = msg;
    }

    private static void AddField(PbMessage msg, PbField field)
    {
        if (!msg.ByNumber.TryAdd(field.Number, field))
        {
            throw new PbFormatException($"{msg.FullName}: field number {field.Number} used twice");
        }

        msg.ByName[field.Name] = field;
        msg.Fields.Add(field);
    }

    private static PbField ReadField(ReadOnlySpan<byte> data, bool proto3)
    {
        string name = "";
        int number = 0, label = 1, type = 0;
        string? typeName = null, defaultValue = null;
        bool? packed = null;
        bool proto3Optional = false, inOneof = false;
        var r = new ProtoReader(data);
        while (!r.End)
        {
            var (f, w) = r.ReadTag();
            switch (f)
            {
                case 1 when w == ProtoReader.Len:
                    name = r.ReadString();
                    break;
                case 3 when w == ProtoReader.Varint:
                    number = (int)r.ReadVarint();
                    break;
                case 4 when w == ProtoReader.Varint:
                    label = (int)r.ReadVarint();
                    break;
                case 5 when w == ProtoReader.Varint:
                    type = (int)r.ReadVarint();
                    break;
                case 6 when w == ProtoReader.Len:
                    typeName = r.ReadString();
                    break;
                case 7 when w == ProtoReader.Len:
                    defaultValue = r.ReadString();
                    break;
                case 8 when w == ProtoReader.Len:
                    var opts = r.ReadBytes();
                    if (HasOption(opts, 2))
                    {
                        packed = ReadBoolOption(opts, 2);
                    }

                    break;
                case 9 when w == ProtoReader.Varint:
                    r.ReadVarint();
                    inOneof = true;
                    break;
                case 17 when w == ProtoReader.Varint:
                    proto3Optional = r.ReadVarint() != 0;
                    break;
                default:
                    r.Skip(w, f);
                    break;
            }
        }
        if (name.Length == 0 || number <= 0 || type is < 1 or > 18)
        {
            throw new PbFormatException($"invalid field '{name}' (number {number}, type {type})");
        }

        var pt = (PbType)type;
        if (typeName is null && pt is PbType.Message or PbType.Enum or PbType.Group)
        {
            throw new PbFormatException($"field '{name}' has no type name");
        }

        bool repeated = label == 3;
        bool scalar = pt is not (PbType.Message or PbType.Group or PbType.String or PbType.Bytes);
        return new PbField
        {
            Name = name,
            Number = number,
            Type = pt,
            Repeated = repeated,
            Packed = repeated && scalar && (packed ?? proto3),
            ImplicitPresence = proto3 && !repeated && !proto3Optional && !inOneof && pt is not (PbType.Message or PbType.Group),
            TypeName = typeName,
            DefaultValue = defaultValue,
        };
    }

    private static void ReadEnum(ReadOnlySpan<byte> data, string scope, Dictionary<string, PbEnum> enums)
    {
        string name = "";
        var r = new ProtoReader(data);
        while (!r.End)
        {
            var (f, w) = r.ReadTag();
            if (f == 1 && w == ProtoReader.Len)
            {
                name = r.ReadString();
            }
            else
            {
                r.Skip(w, f);
            }
        }
        var e = new PbEnum(scope + "." + name);
        bool first = true;
        r = new ProtoReader(data);
        while (!r.End)
        {
            var (f, w) = r.ReadTag();
            if (f != 2 || w != ProtoReader.Len)
            { r.Skip(w, f); continue; }
            var vr = new ProtoReader(r.ReadBytes());
            string vname = "";
            int vnum = 0;
            while (!vr.End)
            {
                var (vf, vw) = vr.ReadTag();
                if (vf == 1 && vw == ProtoReader.Len)
                {
                    vname = vr.ReadString();
                }
                else if (vf == 2 && vw == ProtoReader.Varint)
                {
                    vnum = (int)vr.ReadVarint();
                }
                else
                {
                    vr.Skip(vw, vf);
                }
            }
            e.ByName[vname] = vnum;
            e.ByValue.TryAdd(vnum, vname);
            if (first)
            { e.First = vnum; first = false; }
        }
        enums[e.FullName] = e;
    }

    private static bool HasOption(ReadOnlySpan<byte> options, int field)
    {
        var r = new ProtoReader(options);
        while (!r.End)
        {
            var (f, w) = r.ReadTag();
            if (f == field && w == ProtoReader.Varint)
            {
                return true;
            }

            r.Skip(w, f);
        }
        return false;
    }

    private static bool ReadBoolOption(ReadOnlySpan<byte> options, int field)
    {
        bool value = false;
        var r = new ProtoReader(options);
        while (!r.End)
        {
            var (f, w) = r.ReadTag();
            if (f == field && w == ProtoReader.Varint)
            {
                value = r.ReadVarint() != 0;
            }
            else
            {
                r.Skip(w, f);
            }
        }
        return value;
    }
}
