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

namespace cs.Tests.Net;

/// <summary>
/// A loopback HTTP service as the message client expects one: the body is a percent-encoded Base64 form value;
/// the reply is the Base64 of the received bytes reversed. Switches make it fail, hang or answer junk.
/// </summary>
internal sealed class MessageServicePeer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<Received> _received = new();

    private MessageServicePeer(WebApplication app) => _app = app;

    public sealed record Received(string Path, string? ContentType, string? Authorization, byte[] Message);

    public string BaseUrl { get; private set; } = "";
    public int Port { get; private set; }

    /// <summary>Non-zero: answer this status instead.</summary>
    public int FailStatus { get; set; }

    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Answer 200 with a body that is not Base64.</summary>
    public bool AnswerJunk { get; set; }

    public IReadOnlyList<Received> Requests => _received.ToArray();

    public static async Task<MessageServicePeer> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        var peer = new MessageServicePeer(app);
        app.Run(peer.HandleAsync);
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        peer.Port = new Uri(address).Port;
        peer.BaseUrl = "http://127.0.0.1:" + peer.Port;
        return peer;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task HandleAsync(HttpContext context)
    {
        string form = await new StreamReader(context.Request.Body, Encoding.UTF8).ReadToEndAsync();
        byte[] message = Convert.FromBase64String(Uri.UnescapeDataString(form));
        _received.Enqueue(new Received(context.Request.Path.Value ?? "", context.Request.ContentType,
            context.Request.Headers.Authorization.Count > 0 ? context.Request.Headers.Authorization.ToString() : null,
            message));
        if (Delay > TimeSpan.Zero)
        {
            await Task.Delay(Delay, context.RequestAborted);
        }

        if (FailStatus != 0)
        {
            context.Response.StatusCode = FailStatus;
            await context.Response.WriteAsync("failed on purpose");
            return;
        }
        if (AnswerJunk)
        {
            await context.Response.WriteAsync("<html>not base64</html>");
            return;
        }
        byte[] reply = message.Reverse().ToArray();
        await context.Response.WriteAsync(Convert.ToBase64String(reply));
    }
}
