using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using LuaBridge;

namespace Bench;

/// <summary>
/// cjson against System.Text.Json on the same ~100 KB game document (a player save: nested objects,
/// arrays, strings with escapes and non-ASCII text, integers and fractions). Decode: text to a Lua table
/// against JsonDocument.Parse and JsonNode.Parse. Encode: that table to text against writing the parsed
/// JsonDocument and JsonNode with a Utf8JsonWriter (relaxed escaping, as cjson passes UTF-8 through).
/// cjson's tables and strings live in Lua's heap, which "Allocated" does not see: "Lua heap" shows what
/// one call takes there.
/// </summary>
[MemoryDiagnoser]
[MediumRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(Columns))]
public class CJsonBench
{
    private byte[] _json = [];
    private LuaState _lua = null!;
    private LuaFunction _decode = null!;
    private LuaFunction _encode = null!;
    private JsonDocument _document = null!;
    private JsonNode _node = null!;
    private readonly ArrayBufferWriter<byte> _buffer = new(256 * 1024);
    private Utf8JsonWriter _writer = null!;

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new LuaHeapColumn());
    }

    [GlobalSetup]
    public void Setup()
    {
        _json = GameDocument.Build();
        _lua = NewState(_json);
        _decode = _lua.LoadString("local t = cjson.decode(doc)");
        _encode = _lua.LoadString("local s = cjson.encode(tbl)");
        _document = JsonDocument.Parse(_json);
        _node = JsonNode.Parse(_json)!;
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        Console.WriteLine($"// document: {_json.Length} bytes; cjson text: {_lua.DoString<int>("return #cjson.encode(tbl)")} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _document.Dispose();
        _writer.Dispose();
        _lua.Dispose();
    }

    private static LuaState NewState(byte[] json)
    {
        var lua = new LuaState();
        lua.SetGlobal("doc", json);
        lua.DoString("cjson = require 'cjson' tbl = cjson.decode(doc)");
        return lua;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public int Decode_JsonDocument()
    {
        using var document = JsonDocument.Parse(_json);
        return document.RootElement.GetPropertyCount();
    }

    [Benchmark, BenchmarkCategory("Decode")]
    public int Decode_JsonNode() => JsonNode.Parse(_json)!.AsObject().Count;

    [Benchmark, BenchmarkCategory("Decode")]
    public void Decode_cjson() => _decode.Call();

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public long Encode_Utf8JsonWriter_JsonDocument()
    {
        _buffer.ResetWrittenCount();
        _writer.Reset();
        _document.RootElement.WriteTo(_writer);
        _writer.Flush();
        return _buffer.WrittenCount;
    }

    [Benchmark, BenchmarkCategory("Encode")]
    public long Encode_Utf8JsonWriter_JsonNode()
    {
        _buffer.ResetWrittenCount();
        _writer.Reset();
        _node.WriteTo(_writer);
        _writer.Flush();
        return _buffer.WrittenCount;
    }

    [Benchmark, BenchmarkCategory("Encode")]
    public void Encode_cjson() => _encode.Call();

    /// <summary>Bytes one call adds to Lua's heap, the collector held off (the decoded table, the encoded string).</summary>
    private sealed class LuaHeapColumn : IColumn
    {
        public string Id => nameof(LuaHeapColumn);
        public string ColumnName => "Lua heap";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Size;
        public string Legend => "Bytes one call allocates in Lua's heap (not counted by Allocated)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            string? chunk = benchmarkCase.Descriptor.WorkloadMethod.Name switch
            {
                nameof(Decode_cjson) => "local t = cjson.decode(doc)",
                nameof(Encode_cjson) => "local s = cjson.encode(tbl)",
                _ => null,
            };
            if (chunk is null)
            {
                return "-";
            }

            using LuaState lua = NewState(GameDocument.Build());
            LuaFunction run = lua.LoadString(chunk);
            run.Call();
            lua.DoString("collectgarbage() collectgarbage('stop')");
            long before = lua.MemoryBytes;
            run.Call();
            long bytes = lua.MemoryBytes - before;
            return (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB";
        }
    }

    /// <summary>A deterministic save file of about 100 KB.</summary>
    private static class GameDocument
    {
        private static readonly string[] s_names = ["Sword of Dawn", "龙之剑", "Épée \"Lune\"", "Bow/Arrow", "Potion\tHP", "Щит", "盾牌 ★", "Ring 💍"];

        public static byte[] Build()
        {
            var random = new Random(2024);
            var output = new ArrayBufferWriter<byte>();
            using (var w = new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteNumber("version", 7);
                w.WriteString("region", "cn-east");
                w.WriteStartObject("player");
                w.WriteNumber("id", 100_234_567);
                w.WriteString("name", "玩家一号 \"Ace\"");
                w.WriteNumber("level", 57);
                w.WriteNumber("exp", 0.734);
                w.WriteBoolean("vip", true);
                w.WriteNull("guild");
                w.WriteStartArray("position");
                w.WriteNumberValue(1250.5);
                w.WriteNumberValue(-42.25);
                w.WriteNumberValue(0);
                w.WriteEndArray();
                w.WriteEndObject();
                w.WriteStartArray("items");
                for (int i = 0; i < 560; i++)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", 10_000 + i);
                    w.WriteString("name", s_names[i % s_names.Length] + " +" + (i % 15).ToString(CultureInfo.InvariantCulture));
                    w.WriteNumber("count", random.Next(1, 999));
                    w.WriteNumber("rarity", random.Next(0, 5));
                    w.WriteBoolean("bound", random.Next(2) == 0);
                    w.WriteStartObject("stats");
                    w.WriteNumber("atk", Math.Round(random.NextDouble() * 200, 1));
                    w.WriteNumber("def", random.Next(0, 120));
                    w.WriteNumber("crit", Math.Round(random.NextDouble(), 3));
                    w.WriteEndObject();
                    w.WriteStartArray("tags");
                    for (int t = 0; t < i % 4; t++)
                    {
                        w.WriteStringValue(t % 2 == 0 ? "tradable" : "event/2024");
                    }

                    w.WriteEndArray();
                    w.WriteEndObject();
                }

                w.WriteEndArray();
                w.WriteStartArray("mail");
                for (int i = 0; i < 90; i++)
                {
                    w.WriteStartObject();
                    w.WriteString("title", i % 3 == 0 ? "Reward 🎁" : "系统通知");
                    w.WriteString("body", "Dear player,\nyour \"daily\" reward is ready.\r\n\t— The Team 😀 " + new string('x', i % 20));
                    w.WriteNumber("time", 1_700_000_000 + i * 3600);
                    w.WriteBoolean("read", i % 2 == 0);
                    w.WriteEndObject();
                }

                w.WriteEndArray();
                w.WriteStartArray("map");
                for (int y = 0; y < 40; y++)
                {
                    w.WriteStartArray();
                    for (int x = 0; x < 40; x++)
                    {
                        w.WriteNumberValue(random.Next(0, 64));
                    }

                    w.WriteEndArray();
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            return output.WrittenSpan.ToArray();
        }
    }
}
