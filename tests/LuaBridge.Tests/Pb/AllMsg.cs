using ProtoBuf;

namespace LuaBridge.Tests.Pb;

/// <summary>protobuf-net class of test.All (test.Inner is <see cref="InnerMsg"/>).</summary>
[ProtoContract]
public sealed class AllMsg
{
    [ProtoMember(1)] public int I32 { get; set; }
    [ProtoMember(2)] public long I64 { get; set; }
    [ProtoMember(3)] public uint U32 { get; set; }
    [ProtoMember(4)] public ulong U64 { get; set; }
    [ProtoMember(5, DataFormat = DataFormat.ZigZag)] public int S32 { get; set; }
    [ProtoMember(6, DataFormat = DataFormat.ZigZag)] public long S64 { get; set; }
    [ProtoMember(7, DataFormat = DataFormat.FixedSize)] public uint F32 { get; set; }
    [ProtoMember(8, DataFormat = DataFormat.FixedSize)] public ulong F64 { get; set; }
    [ProtoMember(9, DataFormat = DataFormat.FixedSize)] public int SF32 { get; set; }
    [ProtoMember(10, DataFormat = DataFormat.FixedSize)] public long SF64 { get; set; }
    [ProtoMember(11)] public bool B { get; set; }
    [ProtoMember(12)] public int Kind { get; set; }
    [ProtoMember(13)] public float Fl { get; set; }
    [ProtoMember(14)] public double Db { get; set; }
    [ProtoMember(15)] public string? Str { get; set; }
    [ProtoMember(16)] public byte[]? Raw { get; set; }
    [ProtoMember(17)] public InnerMsg? Inner { get; set; }
    [ProtoMember(18)] public List<InnerMsg> Inners { get; set; } = new();
    [ProtoMember(19, IsPacked = true)] public List<int> Packed { get; set; } = new();
    [ProtoMember(20)] public List<int> Unpacked { get; set; } = new();
    [ProtoMember(21)] public Dictionary<string, int> Counts { get; set; } = new();
    [ProtoMember(22)] public List<string> Names { get; set; } = new();

    public static byte[] Serialize<T>(T value)
    {
        using var ms = new MemoryStream();
        Serializer.Serialize(ms, value);
        return ms.ToArray();
    }

    /// <summary>Every field set; <see cref="FullLua"/> is the same message as a Lua table.</summary>
    public static AllMsg Full() => new()
    {
        I32 = -5,
        I64 = -9000000000,
        U32 = 4000000000,
        U64 = 1234567890123,
        S32 = -77,
        S64 = -123456789012,
        F32 = 3000000000,
        F64 = 99,
        SF32 = -3,
        SF64 = -4,
        B = true,
        Kind = 2,
        Fl = 1.5f,
        Db = -2.25,
        Str = "héllo",
        Raw = [0, 1, 255],
        Inner = new InnerMsg { Id = 7, Tag = "t" },
        Inners = [new InnerMsg { Id = 1 }, new InnerMsg { Id = 2, Tag = "x" }],
        Packed = [1, -1, 300],
        Unpacked = [4, 5],
        Counts = new() { ["k"] = 9 },
        Names = ["a", "", "c"],
    };

    public const string FullLua = """
        {
          i32 = -5, i64 = -9000000000, u32 = 4000000000, u64 = 1234567890123, s32 = -77, s64 = -123456789012,
          f32 = 3000000000, f64 = 99, sf32 = -3, sf64 = -4, b = true, kind = 2, fl = 1.5, db = -2.25,
          str = 'héllo', raw = '\0\1\255', inner = { id = 7, tag = 't' },
          inners = { { id = 1 }, { id = 2, tag = 'x' } }, packed = { 1, -1, 300 }, unpacked = { 4, 5 },
          counts = { k = 9 }, names = { 'a', '', 'c' },
        }
        """;
}
