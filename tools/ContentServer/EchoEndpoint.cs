using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Servers.Content;

/// <summary>
/// "/echo": answers any request with a JSON description of it (method, query, headers, Base64 body), so
/// clients can check what they really sent.
/// </summary>
internal static class EchoEndpoint
{
    public const string Path = "/echo";

    public static async Task HandleAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in context.Request.Headers)
        {
            headers[header.Key] = header.Value.ToString();
        }

        var echo = new EchoReply(context.Request.Method, context.Request.QueryString.Value ?? "", headers,
            Convert.ToBase64String(body.GetBuffer(), 0, (int)body.Length));
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(JsonSerializer.Serialize(echo));
    }
}

/// <summary>What "/echo" answers.</summary>
public sealed record EchoReply(string Method, string Query, Dictionary<string, string> Headers, string Body);
