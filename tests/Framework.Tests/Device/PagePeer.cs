using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace cs.Tests.Device;

/// <summary>
/// A loopback web server with a few pages: "/page/{name}" answers the text registered under that name, "/status/{code}"
/// answers that status, "/big" streams more than a page may hold. Every request's "referer" header is kept.
/// </summary>
internal sealed class PagePeer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, string> _pages = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _referers = new();

    private PagePeer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    public IReadOnlyList<string> Referers => _referers.ToArray();

    public void SetPage(string name, string text) => _pages[name] = text;

    public static async Task<PagePeer> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        var peer = new PagePeer(app);
        app.Run(peer.HandleAsync);
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        peer.BaseUrl = "http://127.0.0.1:" + new Uri(address).Port;
        return peer;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task HandleAsync(HttpContext context)
    {
        _referers.Enqueue(context.Request.Headers.Referer.ToString());
        string path = context.Request.Path.Value ?? "";
        if (path.StartsWith("/page/", StringComparison.Ordinal) && _pages.TryGetValue(path["/page/".Length..], out string? page))
        {
            context.Response.ContentType = "text/html; charset=utf-8";
            await context.Response.WriteAsync(page, Encoding.UTF8);
            return;
        }
        if (path.StartsWith("/status/", StringComparison.Ordinal) && int.TryParse(path["/status/".Length..], out int status))
        {
            context.Response.StatusCode = status;
            await context.Response.WriteAsync("weixin://not-from-an-error-page");
            return;
        }
        if (path == "/big")
        {
            byte[] chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
            try
            {
                for (int i = 0; i < 64 && !context.RequestAborted.IsCancellationRequested; i++)
                {
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                }
            }
            catch (OperationCanceledException)
            {
                // The client stopped reading, as it should.
            }
            return;
        }
        context.Response.StatusCode = 404;
    }
}
