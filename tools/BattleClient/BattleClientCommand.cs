using System.Globalization;
using System.Text.Json;
using Contracts.Battle;

namespace BattleClient;

/// <summary>
/// The battle client's command line: one headless client joins a battle on the battle server, sends a skill
/// every so often, runs the demo's battle logic to the given frame and writes what it executed and the
/// logic's checksum as JSON, so separate client processes of one battle can be compared.
/// </summary>
public static class BattleClientCommand
{
    public const string Usage = "BattleClient --port N --key K --frames F --out FILE [--media DIR] [--send-ms MS]";

    public static int Run(string[] args)
    {
        int port = 0, frames = 0, sendMs = 150;
        string? key = null, output = null, media = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            bool ok = args[i] switch
            {
                "--port" => int.TryParse(value, CultureInfo.InvariantCulture, out port),
                "--frames" => int.TryParse(value, CultureInfo.InvariantCulture, out frames),
                "--send-ms" => int.TryParse(value, CultureInfo.InvariantCulture, out sendMs),
                "--key" => (key = value) != null,
                "--out" => (output = value) != null,
                "--media" => (media = value) != null,
                _ => false,
            };
            if (!ok)
            {
                return Fail();
            }
        }
        if (port <= 0 || frames <= 0 || key == null || output == null || args.Length % 2 != 0)
        {
            return Fail();
        }

        media ??= FindDemoMedia();
        string persistent = Path.Combine(Path.GetTempPath(), "qz-battle-client-" + Guid.NewGuid().ToString("N"));
        BattleClientResult result;
        using (var client = new HeadlessBattleClient(media, persistent))
        {
            result = Play(client, port, key, frames, sendMs);
        }
        File.WriteAllText(output, JsonSerializer.Serialize(result));
        try
        { Directory.Delete(persistent, true); }
        catch (IOException) { }
        return result.Error == null ? 0 : 1;
    }

    /// <summary>Joins, plays to the frame, and reports; shared with the in-process side of the tests.</summary>
    public static BattleClientResult Play(HeadlessBattleClient client, int port, string key, int frames, int sendMs)
    {
        TimeSpan patience = TimeSpan.FromSeconds(10);
        if (!client.Connect(port, patience))
        {
            return new BattleClientResult { Error = "no connection" };
        }

        BattleStartResponse? start = client.Join(key, bot: true, patience);
        if (start is not { Code: 0 })
        {
            return new BattleClientResult { Error = "join refused" };
        }

        client.StartBattle(key, start.Seed);
        int sent = 0;
        var sinceSend = System.Diagnostics.Stopwatch.StartNew();
        bool done = client.TickUntil(() =>
        {
            if (sinceSend.ElapsedMilliseconds >= sendMs && client.CurrentFrame < frames - 30)
            {
                sinceSend.Restart();
                sent++;
                client.SendSkill(start.Seat, 10 * start.Seat + sent, sent, start.Seat);
            }
            return client.CurrentFrame >= frames;
        }, TimeSpan.FromSeconds(frames * 0.016 + 20));
        return new BattleClientResult
        {
            Error = done ? null : "battle did not reach frame " + frames,
            Seat = start.Seat,
            Seed = start.Seed,
            Sent = sent,
            Executed = client.Executed(frames),
            Checksum = client.ChecksumAt(frames) ?? -1,
        };
    }

    /// <summary>The demo's source Media folder, found by walking up from the program's folder.</summary>
    private static string FindDemoMedia()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "demo", "Media");
            if (File.Exists(Path.Combine(candidate, "Main", "CustomAsset", "Cmd.asset")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("the demo's Media folder was not found above " + AppContext.BaseDirectory + "; pass --media");
    }

    private static int Fail()
    {
        Console.Error.WriteLine("usage: " + Usage);
        return 2;
    }
}
