namespace Servers.Battle;

public sealed class BattleServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Command ids; the demo's message table when not given.</summary>
    public BattleMessageIds? Ids { get; init; }

    /// <summary>Length of one logic frame.</summary>
    public int FrameMilliseconds { get; init; } = 16;

    /// <summary>When false, frames are formed only by <see cref="BattleServer.Step"/> (tests that need an exact count).</summary>
    public bool AutoFrames { get; init; } = true;

    /// <summary>Progress number of each battle's first frame; later frames count up by one.</summary>
    public int FirstProgress { get; init; } = 1;

    /// <summary>The bot's seat in battles that have one.</summary>
    public int BotSeat { get; init; } = 9;

    /// <summary>The bot issues one command every this many frames.</summary>
    public int BotEveryFrames { get; init; } = 20;

    /// <summary>Command type of the bot's commands (1: fire a skill).</summary>
    public int BotCommandType { get; init; } = 1;

    /// <summary>A battle stops growing after this many frames (an hour of 16 ms frames by default).</summary>
    public int MaxFrames { get; init; } = 225_000;

    public int MaxClients { get; init; } = 64;

    /// <summary>Battles are kept for the server's life; a join that would create one more is refused (code 3).</summary>
    public int MaxBattles { get; init; } = 256;

    /// <summary>A client packet with a longer body ends its session.</summary>
    public int MaxIncomingBody { get; init; } = 64 * 1024;

    /// <summary>Where the server's own lines go (null: nowhere).</summary>
    public Action<string>? Log { get; init; }
}
