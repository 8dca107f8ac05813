using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace Servers.Content;

/// <summary>
/// Receives log uploads: a multipart POST whose field "file" carries the file. Each file is saved into
/// <see cref="Folder"/> and recorded; <see cref="FailStatus"/> makes it answer an error instead.
/// </summary>
public sealed class UploadCollector
{
    private readonly ConcurrentQueue<ReceivedUpload> _received = new();
    private int _sequence;

    internal UploadCollector(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
    }

    public string Folder { get; }

    /// <summary>0 to accept uploads; an error status (500, ...) to refuse them without saving.</summary>
    public int FailStatus { get; set; }

    public IReadOnlyList<ReceivedUpload> Received => _received.ToArray();

    internal async Task HandleAsync(HttpContext context)
    {
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        if (FailStatus != 0)
        {
            context.Response.StatusCode = FailStatus;
            await context.Response.WriteAsync("upload refused by fault switch");
            return;
        }
        if (!context.Request.HasFormContentType)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("expected a multipart form");
            return;
        }
        IFormCollection form = await context.Request.ReadFormAsync(context.RequestAborted);
        IFormFile? file = form.Files.GetFile("file");
        if (file is null)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("missing form field \"file\"");
            return;
        }
        int number = Interlocked.Increment(ref _sequence);
        string savedPath = Path.Combine(Folder, $"{number:D4}-{SafeName(file.FileName)}");
        await using (FileStream target = File.Create(savedPath))
        {
            await file.CopyToAsync(target, context.RequestAborted);
        }

        _received.Enqueue(new ReceivedUpload(file.Name, file.FileName, file.Length, savedPath));
        await context.Response.WriteAsync("ok");
    }

    // The name comes from the client: keep only its last segment and plain characters.
    private static string SafeName(string name)
    {
        string last = name.Replace('\\', '/').Split('/')[^1];
        char[] chars = last.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_').ToArray();
        string safe = new(chars);
        return safe.Trim('.').Length == 0 ? "upload.bin" : safe;
    }
}
