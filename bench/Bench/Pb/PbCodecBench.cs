using System.Buffers;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaBridge;
using ProtoBuf;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Bench.Pb;

/// <summary>
/// pb.encode / pb.decode of a 20-field message with nested and repeated fields, side by side with
/// protobuf-net on the same message (the same bytes both ways). pb runs from a Lua loop, so its figures
/// include the Lua call; its decode builds the Lua tables, protobuf-net's builds the objects. A third
/// decode line has Lua build the same tables from a literal, the floor for anything that produces them.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PbCodecBench
{
    private const int Loop = 100;

    private const string MessageLua = """
        {
          uid = 1234567890123, name = 'Zhang San', level = 57, exp = 123456, gold = 98765, gems = 321,
          online = true, score = 9876.5, speed = 3.25, flags = 0x1F, delta = -42, crc = 0xDEADBEEF,
          pos = { x = 10.5, y = -3.25, z = 0.5 }, dir = { x = 0, y = 1, z = 0.25 },
          items = { { id = 1001, count = 3, name = 'potion' }, { id = 2002, count = 1, name = 'sword' }, { id = 3003, count = 99, name = 'arrow' } },
          skills = { 1, 2, 3, 5, 8, 13, 21, 34 }, tags = { 'vip', 'guild-master' },
          guild = 77, title = 'Dragon Slayer', last_login = 1700000000000,
        }
        """;

    private LuaState _lua = null!;
    private LuaFunction _encodeLoop = null!;
    private LuaFunction _decodeLoop = null!;
    private LuaFunction _constructLoop = null!;
    private BenchPlayer _player = null!;
    private byte[] _bytes = [];
    private readonly ArrayBufferWriter<byte> _writer = new(1024);

    [GlobalSetup]
    public void Setup()
    {
        _player = new BenchPlayer
        {
            Uid = 1234567890123,
            Name = "Zhang San",
            Level = 57,
            Exp = 123456,
            Gold = 98765,
            Gems = 321,
            Online = true,
            Score = 9876.5,
            Speed = 3.25f,
            Flags = 0x1F,
            Delta = -42,
            Crc = 0xDEADBEEF,
            Pos = new BenchVec { X = 10.5f, Y = -3.25f, Z = 0.5f },
            Dir = new BenchVec { X = 0, Y = 1, Z = 0.25f },
            Items = [new() { Id = 1001, Count = 3, Name = "potion" }, new() { Id = 2002, Count = 1, Name = "sword" }, new() { Id = 3003, Count = 99, Name = "arrow" }],
            Skills = [1, 2, 3, 5, 8, 13, 21, 34],
            Tags = ["vip", "guild-master"],
            Guild = 77,
            Title = "Dragon Slayer",
            LastLogin = 1700000000000,
        };
        Serializer.Serialize(_writer, _player);
        _bytes = _writer.WrittenSpan.ToArray();

        _lua = new LuaState();
        _lua.SetGlobal("schema", Schema());
        _lua.SetGlobal("bytes", _bytes);
        _lua.DoString("pb = require 'pb' assert(pb.load(schema)) msg = " + MessageLua);
        if (!_lua.DoString<bool>("return pb.encode('bench.Player', msg) == bytes"))
        {
            throw new InvalidOperationException("pb and protobuf-net disagree on the bytes");
        }

        _encodeLoop = _lua.LoadString($"local encode, m = pb.encode, msg for i = 1, {Loop} do encode('bench.Player', m) end");
        _decodeLoop = _lua.LoadString($"local decode, b = pb.decode, bytes for i = 1, {Loop} do decode('bench.Player', b) end");
        _constructLoop = _lua.LoadString($"for i = 1, {Loop} do local t = {MessageLua} end");
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Close();

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("encode")]
    public int ProtobufNetEncode()
    {
        int n = 0;
        for (int i = 0; i < Loop; i++)
        {
            _writer.ResetWrittenCount();
            Serializer.Serialize(_writer, _player);
            n += _writer.WrittenCount;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("encode")]
    public void PbEncode() => _encodeLoop.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("decode")]
    public int ProtobufNetDecode()
    {
        int n = 0;
        for (int i = 0; i < Loop; i++)
        {
            n += Serializer.Deserialize<BenchPlayer>((ReadOnlySpan<byte>)_bytes).Level;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("decode")]
    public void PbDecode() => _decodeLoop.Call();

    /// <summary>Lua itself building the same tables from a literal (its strings are constants): what any decode into Lua tables costs at least.</summary>
    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("decode")]
    public void LuaBuildsTheSameTables() => _constructLoop.Call();

    private static FieldDescriptorProto F(string name, int number, FieldType type, string? typeName = null, bool repeated = false)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = repeated ? Label.Repeated : Label.Optional };
        if (typeName is not null)
        {
            f.TypeName = typeName;
        }

        return f;
    }

    /// <summary>bench.proto as protoc would compile it (proto3: repeated scalars packed).</summary>
    private static byte[] Schema()
    {
        var file = new FileDescriptorProto { Name = "bench.proto", Package = "bench", Syntax = "proto3" };
        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(F("id", 1, FieldType.Int32));
        item.Field.Add(F("count", 2, FieldType.Int32));
        item.Field.Add(F("name", 3, FieldType.String));
        var vec = new DescriptorProto { Name = "Vec" };
        vec.Field.Add(F("x", 1, FieldType.Float));
        vec.Field.Add(F("y", 2, FieldType.Float));
        vec.Field.Add(F("z", 3, FieldType.Float));
        var player = new DescriptorProto { Name = "Player" };
        player.Field.Add(F("uid", 1, FieldType.Int64));
        player.Field.Add(F("name", 2, FieldType.String));
        player.Field.Add(F("level", 3, FieldType.Int32));
        player.Field.Add(F("exp", 4, FieldType.Int32));
        player.Field.Add(F("gold", 5, FieldType.Int32));
        player.Field.Add(F("gems", 6, FieldType.Int32));
        player.Field.Add(F("online", 7, FieldType.Bool));
        player.Field.Add(F("score", 8, FieldType.Double));
        player.Field.Add(F("speed", 9, FieldType.Float));
        player.Field.Add(F("flags", 10, FieldType.Uint32));
        player.Field.Add(F("delta", 11, FieldType.Sint32));
        player.Field.Add(F("crc", 12, FieldType.Fixed32));
        player.Field.Add(F("pos", 13, FieldType.Message, ".bench.Vec"));
        player.Field.Add(F("dir", 14, FieldType.Message, ".bench.Vec"));
        player.Field.Add(F("items", 15, FieldType.Message, ".bench.Item", repeated: true));
        player.Field.Add(F("skills", 16, FieldType.Int32, repeated: true));
        player.Field.Add(F("tags", 17, FieldType.String, repeated: true));
        player.Field.Add(F("guild", 18, FieldType.Int32));
        player.Field.Add(F("title", 19, FieldType.String));
        player.Field.Add(F("last_login", 20, FieldType.Uint64));
        file.MessageType.Add(item);
        file.MessageType.Add(vec);
        file.MessageType.Add(player);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }
}
