using System.Net;

namespace Engine.Web;

/// <summary>
/// The one <see cref="HttpClient"/> every <see cref="WebRequest"/> goes through, so connections are pooled
/// and reused across requests (a download of many files keeps one socket warm).
/// </summary>
internal static class WebTransport
{
    public static readonly HttpClient Client = CreateClient();

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Packages are already compressed; ranges must address the bytes as stored.
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            // Content and game servers are addressed directly; an environment proxy would break loopback use.
            UseProxy = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        };
        // Each request carries its own time-out; the client's 100 s default would cut long downloads.
        return new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = HttpVersion.Version11,
        };
    }
}
