using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Servers.Content;

/// <summary>
/// The hot-update content server: static files over a folder (HEAD and byte ranges included) on
/// 127.0.0.1, with fault switches for tests, a collector for log uploads ("/upload") and an echo of the
/// request ("/echo"). Start it in-process with
/// <see cref="StartAsync(string, int)"/>; the "content" command runs the same thing.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<ContentRequest> _requests = new();

    private ContentServer(WebApplication app, string root, UploadCollector uploads)
    {
        _app = app;
        Root = root;
        Uploads = uploads;
    }

    /// <summary>"http://127.0.0.1:{port}", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    public string Root { get; }

    public ContentFaults Faults { get; } = new();

    public UploadCollector Uploads { get; }

    /// <summary>The upload endpoint's full address.</summary>
    public string UploadUrl { get; private set; } = "";

    /// <summary>Requests answered so far, in order of completion.</summary>
    public IReadOnlyList<ContentRequest> Requests => _requests.ToArray();

    public int CountRequests(string path, string? method = null) =>
        _requests.Count(r => r.Path == path && (method is null || r.Method == method));

    public void ClearRequests() => _requests.Clear();

    public static Task<ContentServer> StartAsync(string root, int port = 0) =>
        StartAsync(new ContentServerOptions { Root = root, Port = port });

    public static async Task<ContentServer> StartAsync(ContentServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"content root {root} does not exist");
        }

        string uploadFolder = options.UploadFolder ??
                              Path.Combine(Path.GetTempPath(), "qz-uploads-" + Guid.NewGuid().ToString("N"));

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = root,
            Args = [],
        });
        builder.Logging.ClearProviders();
        if (options.ConsoleLog)
        {
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        }

        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.Limits.MaxRequestBodySize = 256L * 1024 * 1024;
        });

        WebApplication app = builder.Build();
        var server = new ContentServer(app, root, new UploadCollector(uploadFolder));
        server.Configure(options);
        await app.StartAsync();

        string address = app.Services.GetRequiredService<IServer>().Features
            .Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        server.BaseUrl = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{server.Port}");
        server.UploadUrl = server.BaseUrl + options.UploadPath;
        return server;
    }

    public async Task StopAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Waits until the host is stopped (Ctrl+C or SIGTERM for the command).</summary>
    public Task WaitForShutdownAsync() => Microsoft.Extensions.Hosting.HostingAbstractionsHostExtensions.WaitForShutdownAsync(_app);

    private void Configure(ContentServerOptions options)
    {
        _app.Use(async (context, next) =>
        {
            // Recorded when the answer starts, so a client that has seen the headers also sees the entry.
            int recorded = 0;
            // Taken before the ignore-ranges switch removes it.
            string? range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
            void Record()
            {
                if (Interlocked.Exchange(ref recorded, 1) == 0)
                {
                    _requests.Enqueue(new ContentRequest(context.Request.Method, context.Request.Path.Value ?? "",
                        range, context.Response.StatusCode));
                }
            }
            context.Response.OnStarting(() =>
            {
                Record();
                return Task.CompletedTask;
            });
            try
            {
                await ApplyFaultsAsync(context, next, options.UploadPath);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The client left or a fault switch dropped the connection: nothing more to send.
            }
            finally
            {
                Record();
            }
        });
        _app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
    }

    private async Task ApplyFaultsAsync(HttpContext context, RequestDelegate next, string uploadPath)
    {
        string path = context.Request.Path.Value ?? "";
        if (string.Equals(path, uploadPath, StringComparison.Ordinal))
        {
            await Uploads.HandleAsync(context);
            return;
        }
        if (string.Equals(path, EchoEndpoint.Path, StringComparison.Ordinal))
        {
            await EchoEndpoint.HandleAsync(context);
            return;
        }

        if (Faults.HeaderStallFor(path) is { } headerStall)
        {
            await Task.Delay(headerStall.Duration, context.RequestAborted);
        }

        int failure = Faults.TakeFailure(path, context.Request.Method);
        if (failure != 0)
        {
            context.Response.StatusCode = failure;
            context.Response.ContentType = "text/plain";
            await context.Response.WriteAsync(string.Create(CultureInfo.InvariantCulture,
                $"{failure} answered by fault switch for {path}"));
            return;
        }

        if (Faults.IgnoreRanges)
        {
            context.Request.Headers.Remove("Range");
            context.Request.Headers.Remove("If-Range");
        }

        ContentFaults.CutRule? cut = Faults.CutFor(path);
        ContentFaults.StallRule? bodyStall = Faults.BodyStallFor(path);
        ContentFaults.RateRule? rate = Faults.RateFor(path);
        if (cut is null && bodyStall is null && rate is null)
        {
            await next(context);
            return;
        }

        Stream original = context.Response.Body;
        context.Response.Body = new FaultStream(context, original, cut?.Bytes ?? -1, bodyStall, rate);
        try
        {
            await next(context);
        }
        finally
        {
            context.Response.Body = original;
        }
    }
}
