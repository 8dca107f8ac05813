using System.Net.Http.Headers;

namespace Engine.Web;

/// <summary>A multipart/form-data body: text fields and file parts, sent in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<Part> _parts = [];

    public int PartCount => _parts.Count;

    public WebForm AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _parts.Add(new Part(name, null, value, null, null));
        return this;
    }

    /// <summary>Adds a file part; <paramref name="data"/> is sent as it is, not copied.</summary>
    public WebForm AddFile(string name, byte[] data, string fileName, string contentType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(fileName);
        _parts.Add(new Part(name, fileName, null, data, contentType));
        return this;
    }

    internal HttpContent BuildContent()
    {
        var content = new MultipartFormDataContent();
        foreach (Part part in _parts)
        {
            HttpContent item = part.Data is null
                ? new StringContent(part.Value ?? "")
                : new ByteArrayContent(part.Data);
            if (part.Data is null)
            {
                item.Headers.ContentType = null;
            }
            else
            {
                item.Headers.ContentType = MediaTypeHeaderValue.Parse(part.ContentType!);
            }
            // Quoted names, as browsers send them; some collectors do not accept the bare token form.
            var disposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(part.Name) };
            if (part.FileName is not null)
            {
                disposition.FileName = Quote(part.FileName);
            }

            item.Headers.ContentDisposition = disposition;
            content.Add(item);
        }
        return content;
    }

    private static string Quote(string value) =>
        "\"" + value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    private readonly record struct Part(string Name, string? FileName, string? Value, byte[]? Data, string? ContentType);
}
