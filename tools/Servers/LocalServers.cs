using Servers.Content;

namespace Servers;

/// <summary>
/// The loopback servers a game run needs, started in-process: today the content server over a hot-update server
/// tree (the folder holding "QarnRes/..." that ContentBuild writes). Builds nothing; the tree must exist.
/// Dispose stops everything it started.
/// </summary>
public sealed class LocalServers : IAsyncDisposable, IDisposable
{
    private LocalServers(ContentServer content) => Content = content;

    public ContentServer Content { get; }

    /// <summary>The base address the hot update is given: "http://127.0.0.1:{port}", no trailing slash.</summary>
    public string ContentBaseUrl => Content.BaseUrl;

    /// <summary>Starts the content server over <paramref name="serverTree"/> on <paramref name="contentPort"/> (0: a free port).</summary>
    public static async Task<LocalServers> StartAsync(string serverTree, int contentPort = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(serverTree);
        ContentServer content = await ContentServer.StartAsync(new ContentServerOptions { Root = serverTree, Port = contentPort })
            .ConfigureAwait(false);
        return new LocalServers(content);
    }

    /// <summary>Blocking form of <see cref="StartAsync"/> for a game's start-up.</summary>
    public static LocalServers Start(string serverTree, int contentPort = 0) =>
        StartAsync(serverTree, contentPort).GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => new(Content.StopAsync());

    public void Dispose() => Content.StopAsync().GetAwaiter().GetResult();
}
