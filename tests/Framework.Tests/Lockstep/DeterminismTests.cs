using System.Diagnostics;
using System.Text.Json;
using BattleClient;
using Servers.Battle;
using TestSupport;
using Xunit;

namespace cs.Tests;

/// <summary>
/// Two client processes of one battle: this test process and a BattleClient child process, each a whole
/// headless client running the demo's Lua battle logic with the seeded battle random numbers, both sending
/// commands against the bot on the real battle server.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DeterminismTests : IDisposable
{
    private const int Frames = 240;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qz-det-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task Two_client_processes_execute_the_same_commands_and_end_with_the_same_battle_state()
    {
        Directory.CreateDirectory(_folder);
        string media = BattleNetworkTests.Media;
        using var server = new BattleServer(new BattleServerOptions { Ids = BattleMessageIds.Load(Path.Combine(media, "Main/CustomAsset/Cmd.asset")), BotEveryFrames = 11 }).Start();
        string output = Path.Combine(_folder, "child.json");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "BattleClient.dll"), "--port", server.Port.ToString(), "--key", "det",
                "--frames", Frames.ToString(), "--out", output, "--media", media, "--send-ms", "70" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Building a client takes seconds on a busy machine; built after the child had joined, the parent would
        // join too late to send anything inside the frames compared here.
        using var client = new HeadlessBattleClient(media, Path.Combine(_folder, "parent"));
        using Process child = Process.Start(start)!;
        Task<string> childErr = child.StandardError.ReadToEndAsync();
        Task<string> childOut = child.StandardOutput.ReadToEndAsync();
        // A cold child process can take seconds to start; joined late, it would send nothing inside the frames
        // compared here. Both clients play once it has joined.
        Wait.TryUntil(() => server.BoundSessions("det") >= 1 || child.HasExited, limit: TimeSpan.FromSeconds(60), pauseMs: 10);
        Assert.True(server.BoundSessions("det") >= 1, "the child did not join: " + (child.HasExited ? await childErr + await childOut : "still starting"));
        BattleClientResult mine = BattleClientCommand.Play(client, server.Port, "det", Frames, 50);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await child.WaitForExitAsync(limit.Token);
        Assert.True(child.ExitCode == 0, "child failed: " + await childErr + await childOut);
        BattleClientResult theirs = JsonSerializer.Deserialize<BattleClientResult>(File.ReadAllText(output))!;

        Assert.Null(mine.Error);
        Assert.Null(theirs.Error);
        Assert.NotEqual(mine.Seat, theirs.Seat);
        Assert.Equal(mine.Seed, theirs.Seed);
        // Both seats' commands and the bot's are in the log, and the logs are the same line for line.
        Assert.Contains(mine.Executed, l => l.Split(':')[1] == mine.Seat.ToString());
        Assert.Contains(mine.Executed, l => l.Split(':')[1] == theirs.Seat.ToString());
        Assert.Contains(mine.Executed, l => l.Split(':')[1] == "9");
        Assert.Equal(mine.Executed, theirs.Executed);
        Assert.NotEqual(-1, mine.Checksum);
        Assert.Equal(mine.Checksum, theirs.Checksum);

        // And the log is what the server relayed.
        string[] relayed = server.History("det").Where(f => f.frameId <= Frames)
            .SelectMany(f => f.frameCmdDatas.Select(c => $"{f.frameId}:{c.Seat}:{c.Type}:{c.Param1}:{c.Param2}:{c.Param3}")).ToArray();
        Assert.Equal(relayed, mine.Executed);
    }
}
