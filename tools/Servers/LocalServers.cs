using Servers.Battle;
using Servers.Content;
using Servers.Game;

namespace Servers;

/// <summary>
/// The loopback servers a game run needs, started in-process: the content server over a hot-update server tree
/// (the folder holding "QarnRes/..." that ContentBuild writes), the game server and the battle server. Builds
/// nothing; the tree must exist. Dispose stops everything it started.
/// </summary>
public sealed class LocalServers : IAsyncDisposable, IDisposable
{
    private LocalServers(ContentServer content, GameServer game, BattleServer battle)
    {
        Content = content;
        Game = game;
        Battle = battle;
    }

    public ContentServer Content { get; }

    public GameServer Game { get; }

    public BattleServer Battle { get; }

    /// <summary>The base address the hot update is given: "http://127.0.0.1:{port}", no trailing slash.</summary>
    public string ContentBaseUrl => Content.BaseUrl;

    /// <summary>Starts the three servers; a port of 0 picks a free one.</summary>
    public static async Task<LocalServers> StartAsync(string serverTree, int contentPort = 0, int gamePort = 0, int battlePort = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(serverTree);
        ContentServer content = await ContentServer.StartAsync(new ContentServerOptions { Root = serverTree, Port = contentPort })
            .ConfigureAwait(false);
        GameServer? game = null;
        try
        {
            game = new GameServer(new GameServerOptions { Port = gamePort }).Start();
            var battle = new BattleServer(new BattleServerOptions { Port = battlePort }).Start();
            return new LocalServers(content, game, battle);
        }
        catch
        {
            game?.Dispose();
            await content.StopAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Blocking form of <see cref="StartAsync"/> for a game's start-up.</summary>
    public static LocalServers Start(string serverTree, int contentPort = 0, int gamePort = 0, int battlePort = 0) =>
        StartAsync(serverTree, contentPort, gamePort, battlePort).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        Battle.Dispose();
        Game.Dispose();
        await Content.StopAsync().ConfigureAwait(false);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
