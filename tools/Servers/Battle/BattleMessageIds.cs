using System.Text.Json;

namespace Servers.Battle;

/// <summary>
/// The command ids the battle server speaks, read from the game's own message table (the content's
/// "Main/CustomAsset/Cmd.asset"), so client and server cannot disagree on an id.
/// </summary>
public sealed record BattleMessageIds(
    int SendFrameDataReq,
    int SendFrameDataRsp,
    int FrameSynchronizationDataRsp,
    int SendLostFrameDataToClientReq,
    int SendLostFrameDataToClientRsp,
    int BattleStartReq,
    int BattleStartRsp)
{
    /// <summary>Where the demo's message table lives in the repository.</summary>
    public const string DemoTableRelativePath = "demo/Media/Main/CustomAsset/Cmd.asset";

    /// <summary>Reads the ids from a message table asset (a JSON object with "m_arrJsonInfos": [{name, id}]).</summary>
    public static BattleMessageIds Load(string path)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (JsonElement info in doc.RootElement.GetProperty("m_arrJsonInfos").EnumerateArray())
        {
            byName.TryAdd(info.GetProperty("name").GetString() ?? "", info.GetProperty("id").GetInt32());
        }

        return FromTable(byName, path);
    }

    public static BattleMessageIds FromTable(IReadOnlyDictionary<string, int> byName, string source = "table")
    {
        int Id(string name) => byName.TryGetValue(name, out int id) && id > 0 && id <= 0xFFFF
            ? id
            : throw new InvalidDataException($"{source} has no valid id for {name}");
        return new BattleMessageIds(Id(nameof(SendFrameDataReq)), Id(nameof(SendFrameDataRsp)), Id(nameof(FrameSynchronizationDataRsp)),
            Id(nameof(SendLostFrameDataToClientReq)), Id(nameof(SendLostFrameDataToClientRsp)), Id(nameof(BattleStartReq)), Id(nameof(BattleStartRsp)));
    }

    /// <summary>The demo's table, found by walking up from <paramref name="start"/> (default: the program's folder).</summary>
    public static BattleMessageIds LoadDemo(string? start = null) => Load(FindDemoTable(start));

    public static string FindDemoTable(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, DemoTableRelativePath);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("the demo's message table was not found above " + (start ?? AppContext.BaseDirectory), DemoTableRelativePath);
    }
}
