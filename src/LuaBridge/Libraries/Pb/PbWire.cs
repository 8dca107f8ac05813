namespace LuaBridge.Libraries.Pb;

/// <summary>Wire types, type names and the one-letter formats pack and unpack use for them.</summary>
internal static class PbWire
{
    public const int Varint = 0, Fixed64 = 1, Bytes = 2, GroupStart = 3, GroupEnd = 4, Fixed32 = 5;

    private static readonly string[] s_typeNames =
    [
        "", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string",
        "group", "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64",
    ];

    // Index by type number; the letters buffer.pack and slice.unpack read.
    private const string TypeFormats = "\0FfIUiXxbtgSsuvyYjJ";

    private static readonly string[] s_wireNames = ["varint", "64bit", "bytes", "gstart", "gend", "32bit"];
    private const string WireFormats = "vqs!!d";

    public static string TypeName(PbFieldType t) => (uint)t < (uint)s_typeNames.Length && t != PbFieldType.None ? s_typeNames[(int)t] : "<unknown>";

    public static string WireName(int wire) => (uint)wire < (uint)s_wireNames.Length ? s_wireNames[wire] : "<unknown>";

    public static int WireTypeOf(PbFieldType t) => t switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => Bytes,
        PbFieldType.Group => GroupStart,
        _ => Varint,
    };

    /// <summary>The type a format letter stands for, or None.</summary>
    public static PbFieldType TypeOfFormat(char c)
    {
        int i = c == '\0' ? -1 : TypeFormats.IndexOf(c);
        return i > 0 ? (PbFieldType)i : PbFieldType.None;
    }

    public static char FormatOfType(PbFieldType t) => (uint)t < (uint)TypeFormats.Length && t != PbFieldType.None ? TypeFormats[(int)t] : '!';

    public static PbFieldType TypeByName(string name)
    {
        int i = Array.IndexOf(s_typeNames, name);
        return i > 0 ? (PbFieldType)i : PbFieldType.None;
    }

    public static int WireByName(string name) => Array.IndexOf(s_wireNames, name);

    public static char FormatOfWire(int wire) => (uint)wire < (uint)WireFormats.Length ? WireFormats[wire] : '!';
}
