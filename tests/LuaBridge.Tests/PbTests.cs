using Google.Protobuf;
using Google.Protobuf.Reflection;
using ProtoBuf;
using Xunit;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace LuaBridge.Tests;

public class PbTests : LuaTestBase
{
    [ProtoContract]
    public sealed class InnerMsg
    {
        [ProtoMember(1)] public int Id { get; set; }
        [ProtoMember(2)] public string? Tag { get; set; }
    }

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
    }

    private static FieldDescriptorProto F(string name, int number, FieldType type, string? typeName = null, bool repeated = false)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = repeated ? Label.Repeated : Label.Optional };
        if (typeName is not null)
        {
            f.TypeName = typeName;
        }

        return f;
    }

    public static byte[] DescriptorSet()
    {
        var file = new FileDescriptorProto { Name = "test.proto", Package = "test", Syntax = "proto3" };
        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(F("id", 1, FieldType.Int32));
        inner.Field.Add(F("tag", 2, FieldType.String));
        var kind = new EnumDescriptorProto { Name = "Kind" };
        kind.Value.Add(new EnumValueDescriptorProto { Name = "KIND_NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "KIND_A", Number = 1 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "KIND_B", Number = 2 });
        var all = new DescriptorProto { Name = "All" };
        all.Field.Add(F("i32", 1, FieldType.Int32));
        all.Field.Add(F("i64", 2, FieldType.Int64));
        all.Field.Add(F("u32", 3, FieldType.Uint32));
        all.Field.Add(F("u64", 4, FieldType.Uint64));
        all.Field.Add(F("s32", 5, FieldType.Sint32));
        all.Field.Add(F("s64", 6, FieldType.Sint64));
        all.Field.Add(F("f32", 7, FieldType.Fixed32));
        all.Field.Add(F("f64", 8, FieldType.Fixed64));
        all.Field.Add(F("sf32", 9, FieldType.Sfixed32));
        all.Field.Add(F("sf64", 10, FieldType.Sfixed64));
        all.Field.Add(F("b", 11, FieldType.Bool));
        all.Field.Add(F("kind", 12, FieldType.Enum, ".test.Kind"));
        all.Field.Add(F("fl", 13, FieldType.Float));
        all.Field.Add(F("db", 14, FieldType.Double));
        all.Field.Add(F("str", 15, FieldType.String));
        all.Field.Add(F("raw", 16, FieldType.Bytes));
        all.Field.Add(F("inner", 17, FieldType.Message, ".test.Inner"));
        all.Field.Add(F("inners", 18, FieldType.Message, ".test.Inner", repeated: true));
        all.Field.Add(F("packed", 19, FieldType.Int32, repeated: true));
        var unpacked = F("unpacked", 20, FieldType.Int32, repeated: true);
        unpacked.Options = new FieldOptions { Packed = false };
        all.Field.Add(unpacked);
        all.Field.Add(F("counts", 21, FieldType.Message, ".test.All.CountsEntry", repeated: true));
        all.Field.Add(F("names", 22, FieldType.String, repeated: true));
        var entry = new DescriptorProto { Name = "CountsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(F("key", 1, FieldType.String));
        entry.Field.Add(F("value", 2, FieldType.Int32));
        all.NestedType.Add(entry);
        var node = new DescriptorProto { Name = "Node" };
        node.Field.Add(F("child", 1, FieldType.Message, ".test.Node"));
        node.Field.Add(F("v", 2, FieldType.Int32));
        file.MessageType.Add(inner);
        file.MessageType.Add(all);
        file.MessageType.Add(node);
        file.EnumType.Add(kind);

        var legacy = new FileDescriptorProto { Name = "legacy.proto", Package = "old", Syntax = "proto2" };
        var msg = new DescriptorProto { Name = "Legacy" };
        var a = F("a", 1, FieldType.Int32);
        a.DefaultValue = "5";
        var s = F("s", 2, FieldType.String);
        s.DefaultValue = "hi";
        msg.Field.Add(a);
        msg.Field.Add(s);
        msg.Field.Add(F("r", 3, FieldType.Int32, repeated: true));
        msg.Field.Add(F("z", 4, FieldType.Int32));
        legacy.MessageType.Add(msg);

        var set = new FileDescriptorSet();
        set.File.Add(file);
        set.File.Add(legacy);
        return set.ToByteArray();
    }

    public PbTests()
    {
        Lua.SetGlobal("descriptors", DescriptorSet());
        Lua.DoString("pb = require 'pb' assert(pb.load(descriptors))");
    }

    private static byte[] Serialize<T>(T value)
    {
        using var ms = new MemoryStream();
        Serializer.Serialize(ms, value);
        return ms.ToArray();
    }

    private const string FullMessageLua = """
        return {
          i32 = -5, i64 = -9000000000, u32 = 4000000000, u64 = 1234567890123, s32 = -77, s64 = -123456789012,
          f32 = 3000000000, f64 = 99, sf32 = -3, sf64 = -4, b = true, kind = 2, fl = 1.5, db = -2.25,
          str = 'héllo', raw = '\0\1\255', inner = { id = 7, tag = 't' },
          inners = { { id = 1 }, { id = 2, tag = 'x' } }, packed = { 1, -1, 300 }, unpacked = { 4, 5 },
          counts = { k = 9 }, names = { 'a', '', 'c' },
        }
        """;

    private static AllMsg FullMessage() => new()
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

    [Fact]
    public void Encoding_matches_an_independent_encoder_byte_for_byte()
    {
        byte[] expected = Serialize(FullMessage());
        byte[] actual = Eval<byte[]>("return pb.encode('test.All', (function() " + FullMessageLua + " end)())")!;
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(actual));
        // Zero values of proto3 scalars are not written (the other encoder writes an empty packed list).
        Assert.Empty(Eval<byte[]>("return pb.encode('.test.All', { i32 = 0, str = '', b = false, packed = {} })")!);
    }

    [Fact]
    public void Decoding_bytes_from_an_independent_encoder_gives_every_field()
    {
        Lua.SetGlobal("bytes", Serialize(FullMessage()));
        Assert.Equal("-5 -9000000000 4000000000 1234567890123 -77 -123456789012 3000000000 99 -3 -4 true 2 1.5 -2.25 héllo 3 7 t 2 x 1,-1,300 4,5 9 a,,c", Eval<string>("""
            local m = pb.decode('test.All', bytes)
            return table.concat({ m.i32, m.i64, m.u32, m.u64, m.s32, m.s64, m.f32, m.f64, m.sf32, m.sf64, tostring(m.b), m.kind,
              m.fl, m.db, m.str, #m.raw, m.inner.id, m.inner.tag, m.inners[2].id, m.inners[2].tag,
              table.concat(m.packed, ','), table.concat(m.unpacked, ','), m.counts.k, table.concat(m.names, ',') }, ' ')
            """));
        Assert.True(Eval<bool>("local m = pb.decode('test.All', bytes) return m.raw == '\\0\\1\\255' and math.type(m.i64) == 'integer' and math.type(m.db) == 'float'"));
    }

    [Fact]
    public void Round_trips_and_repeated_fields_decode_packed_or_not()
    {
        Assert.True(Eval<bool>("""
            local m = (function() 
            """ + FullMessageLua + """
             end)()
            local back = pb.decode('test.All', pb.encode('test.All', m))
            return pb.encode('test.All', back) == pb.encode('test.All', m)
            """));
        // field 19 (packed in the schema) sent unpacked, field 20 (unpacked) sent packed: both decode.
        Lua.SetGlobal("mixed", new byte[] { 0x98, 0x01, 1, 0x98, 0x01, 2, 0xa2, 0x01, 2, 3, 4 });
        Assert.Equal("1,2|3,4", Eval<string>("local m = pb.decode('test.All', mixed) return table.concat(m.packed, ',') .. '|' .. table.concat(m.unpacked, ',')"));
    }

    [Fact]
    public void Unknown_fields_of_every_wire_type_are_skipped()
    {
        byte[] bytes =
        [
            99 << 3 & 0x7f | 0x80, 99 >> 4, 0x96, 0x01,  // field 99 varint
            98 << 3 & 0x7f | 0x80 | 2, 98 >> 4, 3, 1, 2, 3, // field 98 bytes
            97 << 3 & 0x7f | 0x80 | 5, 97 >> 4, 1, 2, 3, 4, // field 97 fixed32
            96 << 3 & 0x7f | 0x80 | 1, 96 >> 4, 1, 2, 3, 4, 5, 6, 7, 8, // field 96 fixed64
            50 << 3 & 0x7f | 0x80 | 3, 50 >> 4, 8, 1, 50 << 3 & 0x7f | 0x80 | 4, 50 >> 4, // group 50 { field 1 = 1 }
            1 << 3, 42, // id = 42
        ];
        Lua.SetGlobal("bytes", bytes);
        Assert.Equal(42, Eval<int>("return pb.decode('test.Inner', bytes).id"));
    }

    [Fact]
    public void Absent_fields_read_as_defaults_without_being_present()
    {
        Lua.SetGlobal("empty", Array.Empty<byte>());
        Assert.Equal("0 false  0 0.0 nil nil 0", Eval<string>("""
            local m = pb.decode('test.All', empty)
            local n = 0 for _ in pairs(m) do n = n + 1 end
            return table.concat({ m.i32, tostring(m.b), m.str, m.kind, m.db, tostring(m.inner), tostring(m.packed), n }, ' ')
            """));
        Assert.Equal("5 hi nil", Eval<string>("local m = pb.decode('old.Legacy', '') return m.a .. ' ' .. m.s .. ' ' .. tostring(m.r)"));
        // proto2 fields set to their zero value are still written (explicit presence).
        Assert.Equal("0800", Convert.ToHexString(Eval<byte[]>("return pb.encode('old.Legacy', { a = 0 })")!));
        Assert.Equal("0801", Convert.ToHexString(Eval<byte[]>("return pb.encode('test.All', { i32 = 1, kind = 'KIND_NONE' })")!));
        Assert.Equal("6001", Convert.ToHexString(Eval<byte[]>("return pb.encode('test.All', { kind = 'KIND_A' })")!));
        Assert.Equal("KIND_B 1", Eval<string>("return pb.enum('test.Kind', 2) .. ' ' .. pb.enum('test.Kind', 'KIND_A')"));
        Assert.Equal(".test.All nil", Eval<string>("return pb.type('test.All') .. ' ' .. tostring(pb.type('nope'))"));
    }

    public static TheoryData<string, string> BadInput => new()
    {
        { "7a", "truncated varint" },                        // str: LEN without a length
        { "7a05", "beyond the end" },                        // str: length 5, no bytes
        { "8a01ffffffffff1f", "beyond the end" },            // field 17 (inner) with a huge length
        { "08ffffffffffffffffffff01", "longer than 10 bytes" },
        { "9f06", "invalid wire type" },                     // unknown field 99, wire type 7
        { "00", "invalid field number 0" },
        { "0d0000", "wrong wire type" },                     // i32 sent as fixed32
        { "8a0103080118", "truncated varint" },              // inner: a varint cut inside the sub-message
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Malformed_bytes_raise_lua_errors(string hex, string fragment)
    {
        Lua.SetGlobal("bytes", Convert.FromHexString(hex));
        var e = Assert.Throws<LuaException>(() => Lua.DoString("pb.decode('test.All', bytes)"));
        Assert.Contains("cannot decode .test.All", e.Message);
        Assert.True(e.Message.Contains(fragment), e.Message);
    }

    [Fact]
    public void Every_truncation_of_a_valid_message_decodes_or_raises()
    {
        byte[] full = Serialize(FullMessage());
        for (int n = 0; n < full.Length; n++)
        {
            Lua.SetGlobal("bytes", full.AsSpan(0, n).ToArray());
            try
            { Lua.DoString("pb.decode('test.All', bytes)"); }
            catch (LuaException e) { Assert.Contains("cannot decode", e.Message); }
        }
        Assert.Equal(0, Lua.StackTop);
    }

    [Fact]
    public void Deep_nesting_is_refused_both_ways()
    {
        // 200 nested Node.child messages, built inside out.
        byte[] inner = [0x10, 0x01];
        for (int i = 0; i < 200; i++)
        {
            var outer = new List<byte> { 0x0a };
            int len = inner.Length;
            while (len >= 0x80)
            { outer.Add((byte)(len | 0x80)); len >>= 7; }
            outer.Add((byte)len);
            outer.AddRange(inner);
            inner = outer.ToArray();
        }
        Lua.SetGlobal("deep", inner);
        Assert.Contains("nesting deeper than 100", Assert.Throws<LuaException>(() => Lua.DoString("pb.decode('test.Node', deep)")).Message);
        Assert.Contains("nesting deeper than 100", Assert.Throws<LuaException>(() => Lua.DoString("local n = {} n.child = n pb.encode('test.Node', n)")).Message);
        Assert.Equal(1, Eval<int>("local m = { v = 1 } for i = 1, 50 do m = { child = m } end m = pb.decode('test.Node', pb.encode('test.Node', m)) for i = 1, 50 do m = m.child end return m.v"));
    }

    [Theory]
    [InlineData("pb.encode('test.Nope', {})", "unknown message type 'test.Nope'")]
    [InlineData("pb.encode('test.All', { i32 = 'x' })", "field 'i32': integer expected, got string")]
    [InlineData("pb.encode('test.All', { i32 = 1.5 })", "field 'i32': integer expected")]
    [InlineData("pb.encode('test.All', { inner = 5 })", "field 'inner': table expected")]
    [InlineData("pb.encode('test.All', { kind = 'KIND_Z' })", "unknown enum value 'KIND_Z'")]
    [InlineData("pb.decode('test.All', {})", "string expected")]
    public void Wrong_values_raise_errors_naming_the_field(string code, string fragment)
        => Assert.Contains(fragment, Assert.Throws<LuaException>(() => Lua.DoString(code)).Message);

    [Fact]
    public void Bad_descriptor_sets_are_reported_not_loaded()
    {
        Assert.Equal("false", Eval<string>("local ok, err = pb.load('\\10\\255\\255\\255\\255\\15') return tostring(ok)"));
        Assert.Contains("bad descriptor set", Eval<string>("local ok, err = pb.load('\\10\\5\\1') return err"));
        Assert.Equal(".test.All", Eval<string>("return pb.type('test.All')"));
        Assert.Equal("nil", Eval<string>("local p2 = require('pb') p2.clear() return tostring(p2.type('test.All'))"));
        using var other = LuaBridge.Libraries.PbLibrary.Open(Lua);
        Assert.Null(Lua.GetGlobal<object>("pb2"));
    }
}
