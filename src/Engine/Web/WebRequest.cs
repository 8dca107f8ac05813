using System.Buffers;
using System.Globalization;
using System.Text;
using Engine.Scene;

namespace Engine.Web;

/// <summary>
/// One HTTP request that runs in the background and is polled from the main thread: configure it, call
/// <see cref="Send"/>, then read <see cref="IsDone"/>, <see cref="BytesReceived"/> and the bytes received so
/// far on later frames. Failures never throw; they end the request with a <see cref="Result"/> and an
/// <see cref="Error"/> text. <see cref="Dispose"/> aborts a running transfer.
/// </summary>
/// <remarks>
/// The body is kept in memory, or written straight to a file (<see cref="DownloadToFile"/>) so that large
/// downloads do not sit in memory. Polling (<see cref="IsDone"/>, <see cref="BytesReceived"/>,
/// <see cref="Progress"/>, <see cref="GetReceived"/>) allocates nothing. A task can wait for the request by
/// yielding it: it keeps waiting while the sent request is not done.
/// </remarks>
public sealed class WebRequest : IDisposable, IWaitCondition
{
    private const int ReadChunk = 256 * 1024;
    private const int InitialBuffer = 64 * 1024;
    // A length announced by the server is trusted for one allocation only up to this size; past it the
    // buffer grows as bytes really arrive.
    private const long MaxPreallocation = 256L * 1024 * 1024;

    private readonly HttpMethod _method;
    private readonly Func<HttpContent>? _createContent;
    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private readonly CancellationTokenSource _cancel = new();
    // Serialises file writes against Dispose, so no byte reaches the file after Dispose returns.
    private readonly Lock _fileGate = new();

    private string? _filePath;
    private bool _fileAppend;
    private bool _sent;
    private volatile bool _disposed;

    private int _finished;
    private volatile bool _isDone;
    private WebResult _result;
    private string? _error;

    private volatile bool _headersReceived;
    private int _statusCode;
    private long _contentLength = -1;
    private IReadOnlyDictionary<string, string> _responseHeaders = s_emptyHeaders;

    // Bytes received so far. In memory mode the first _received bytes of _buffer hold them; the buffer is
    // replaced (never changed in place below _received) when it grows, so a span handed out stays valid.
    private long _received;
    private byte[] _buffer = [];
    private byte[]? _body;
    private string? _text;

    private static readonly IReadOnlyDictionary<string, string> s_emptyHeaders =
        new Dictionary<string, string>(0, StringComparer.OrdinalIgnoreCase);

    private WebRequest(HttpMethod method, string url, Func<HttpContent>? createContent)
    {
        ArgumentNullException.ThrowIfNull(url);
        _method = method;
        Url = url;
        _createContent = createContent;
    }

    public static WebRequest Get(string url) => new(HttpMethod.Get, url, null);

    public static WebRequest Head(string url) => new(HttpMethod.Head, url, null);

    /// <summary>POST of an application/x-www-form-urlencoded body.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        KeyValuePair<string, string>[] copy = fields.ToArray();
        return new WebRequest(HttpMethod.Post, url, () => new FormUrlEncodedContent(copy));
    }

    /// <summary>POST of raw bytes with the given content type; the array is sent as it is, not copied.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(contentType);
        return new WebRequest(HttpMethod.Post, url, () =>
        {
            var content = new ByteArrayContent(body);
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            return content;
        });
    }

    /// <summary>POST of a multipart/form-data body.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(HttpMethod.Post, url, form.BuildContent);
    }

    public string Url { get; }

    public string Method => _method.Method;

    /// <summary>Whole-request limit in seconds, headers and body; 0 for none.</summary>
    public int TimeoutSeconds
    {
        get;
        set { ThrowIfSent(); ArgumentOutOfRangeException.ThrowIfNegative(value); field = value; }
    }

    /// <summary>
    /// Ends the request with <see cref="WebResult.TimedOut"/> when no byte (nor the headers) arrived for this
    /// long, however long the whole transfer takes; <see cref="TimeSpan.Zero"/> for none.
    /// </summary>
    public TimeSpan IdleTimeout
    {
        get;
        set { ThrowIfSent(); ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero); field = value; }
    }

    /// <summary>
    /// When set, the body must start at this byte of the resource: a 206 whose Content-Range starts here,
    /// or a 200 only when it is 0. Any other success ends the request with
    /// <see cref="WebResult.DataProcessingError"/> before a byte of its body is kept.
    /// </summary>
    public long? ExpectedBodyOffset
    {
        get;
        set { ThrowIfSent(); if (value < 0) { throw new ArgumentOutOfRangeException(nameof(value)); } field = value; }
    }

    /// <summary>Adds a request header (Content-Type replaces the body's own). Repeated names add values.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        _requestHeaders.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>
    /// Writes a successful body to <paramref name="path"/> as it arrives instead of keeping it in memory:
    /// appended when <paramref name="append"/> is true (the file is created if missing), else the file is
    /// replaced. The file is opened only when a 2xx answer arrives; error bodies never touch it.
    /// </summary>
    public void DownloadToFile(string path, bool append)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ThrowIfSent();
        _filePath = path;
        _fileAppend = append;
    }

    /// <summary>Starts the transfer and returns at once. A disposed request ends as aborted.</summary>
    public WebRequest Send()
    {
        if (_sent)
        {
            throw new InvalidOperationException($"The request to {Url} was already sent; create a new one.");
        }

        _sent = true;
        if (_disposed)
        {
            return this;
        }

        if (TimeoutSeconds > 0)
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        }

        _ = Task.Run(RunAsync);
        return this;
    }

    public bool IsSent => _sent;

    public bool IsDone => _isDone;

    /// <summary>True while a sent request has not finished; an unsent request holds no task.</summary>
    public bool KeepWaiting => _sent && !_isDone;

    public WebResult Result => _isDone ? _result : WebResult.InProgress;

    /// <summary>Done and not a success.</summary>
    public bool Failed => _isDone && _result != WebResult.Success;

    /// <summary>Why the request failed; null while running and on success.</summary>
    public string? Error => _isDone ? _error : null;

    /// <summary>HTTP status of the answer; 0 until its headers arrived (and when none arrived).</summary>
    public int StatusCode => _headersReceived ? _statusCode : 0;

    public bool HeadersReceived => _headersReceived;

    /// <summary>The Content-Length of the answer, -1 when unknown or not yet received.</summary>
    public long ContentLength => _headersReceived ? _contentLength : -1;

    /// <summary>Body bytes received so far (kept in memory or written to the file).</summary>
    public long BytesReceived => Volatile.Read(ref _received);

    /// <summary>Received share of the announced length; without a length 0 while running and 1 when done.</summary>
    public float Progress
    {
        get
        {
            long length = ContentLength;
            if (length > 0)
            {
                return (float)((double)BytesReceived / length);
            }

            return _isDone ? 1f : 0f;
        }
    }

    /// <summary>Response and content headers, names case-insensitive; empty until the headers arrived.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _headersReceived ? _responseHeaders : s_emptyHeaders;

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>
    /// The in-memory body bytes received so far, from <paramref name="offset"/> on; safe to call while the
    /// request runs. Empty for a file download.
    /// </summary>
    public ReadOnlySpan<byte> GetReceived(long offset = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        if (_filePath is not null)
        {
            return [];
        }

        long count = Volatile.Read(ref _received);
        byte[] buffer = Volatile.Read(ref _buffer);
        if (offset >= count)
        {
            return [];
        }

        return new ReadOnlySpan<byte>(buffer, (int)offset, (int)(count - offset));
    }

    /// <summary>The whole in-memory body once done (also of an error answer); empty before and for files.</summary>
    public byte[] Body
    {
        get
        {
            if (!_isDone || _filePath is not null)
            {
                return [];
            }

            if (_body is null)
            {
                ReadOnlySpan<byte> received = GetReceived();
                byte[] buffer = Volatile.Read(ref _buffer);
                _body = received.Length == buffer.Length ? buffer : received.ToArray();
            }
            return _body;
        }
    }

    /// <summary>The body as UTF-8 text without a byte-order mark, once done.</summary>
    public string Text
    {
        get
        {
            if (!_isDone)
            {
                return "";
            }

            if (_text is null)
            {
                ReadOnlySpan<byte> bytes = GetReceived();
                if (bytes.StartsWith(Encoding.UTF8.Preamble))
                {
                    bytes = bytes[Encoding.UTF8.Preamble.Length..];
                }

                _text = Encoding.UTF8.GetString(bytes);
            }
            return _text;
        }
    }

    /// <summary>Aborts a running transfer (the request ends as <see cref="WebResult.Aborted"/> at once).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        lock (_fileGate)
        {
            _disposed = true;
        }

        TryFinish(WebResult.Aborted, "Request aborted");
        _cancel.Cancel();
    }

    private void ThrowIfSent()
    {
        if (_sent)
        {
            throw new InvalidOperationException($"The request to {Url} is already sent; set it up before Send.");
        }
    }

    private bool TryFinish(WebResult result, string? error)
    {
        if (Interlocked.CompareExchange(ref _finished, 1, 0) != 0)
        {
            return false;
        }

        _result = result;
        _error = error;
        _isDone = true;
        return true;
    }

    private async Task RunAsync()
    {
        HttpResponseMessage? response = null;
        FileStream? file = null;
        CancellationTokenSource? idle = null;
        CancellationTokenSource? linked = null;
        try
        {
            CancellationToken token = _cancel.Token;
            if (IdleTimeout > TimeSpan.Zero)
            {
                idle = new CancellationTokenSource();
                linked = CancellationTokenSource.CreateLinkedTokenSource(token, idle.Token);
                token = linked.Token;
                idle.CancelAfter(IdleTimeout);
            }

            using HttpRequestMessage message = BuildMessage();
            response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            ReadHeaders(response);

            bool success = _statusCode is >= 200 and <= 299;
            if (success && RangeMismatch(response) is string mismatch)
            {
                TryFinish(WebResult.DataProcessingError, mismatch);
                return;
            }

            if (_method != HttpMethod.Head && (success || _filePath is null))
            {
                idle?.CancelAfter(IdleTimeout);
                Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                if (_filePath is null)
                {
                    await ReadToMemoryAsync(body, idle, token).ConfigureAwait(false);
                }
                else
                {
                    file = await ReadToFileAsync(body, idle, token).ConfigureAwait(false);
                }
            }

            if (file is not null)
            {
                lock (_fileGate)
                {
                    file.Flush();
                }
            }

            if (success)
            {
                TryFinish(WebResult.Success, null);
            }
            else
            {
                TryFinish(WebResult.ProtocolError, string.Create(CultureInfo.InvariantCulture,
                    $"HTTP {_statusCode} {response.ReasonPhrase}"));
            }
        }
        catch (Exception exception)
        {
            Classify(exception, idle);
        }
        finally
        {
            _cancel.CancelAfter(Timeout.InfiniteTimeSpan);
            try
            { file?.Dispose(); }
            catch (IOException exception) { TryFinish(WebResult.DataProcessingError, exception.Message); }
            response?.Dispose();
            linked?.Dispose();
            idle?.Dispose();
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(_method, Url);
        if (_createContent is not null)
        {
            message.Content = _createContent();
        }

        foreach ((string name, string value) in _requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }
            // Content headers (Content-Type, ...) live on the body.
            if (message.Content is null)
            {
                throw new InvalidRequestException($"header {name} needs a request body");
            }

            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
            {
                throw new InvalidRequestException($"header {name} cannot be sent");
            }
        }
        return message;
    }

    private void ReadHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> header in response.Headers)
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }

        foreach (KeyValuePair<string, IEnumerable<string>> header in response.Content.Headers)
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }

        _responseHeaders = headers;
        _statusCode = (int)response.StatusCode;
        _contentLength = response.Content.Headers.ContentLength ?? -1;
        _headersReceived = true;
    }

    private string? RangeMismatch(HttpResponseMessage response)
    {
        if (ExpectedBodyOffset is not long offset)
        {
            return null;
        }

        if (_statusCode == 206)
        {
            long? from = response.Content.Headers.ContentRange?.From;
            return from == offset
                ? null
                : string.Create(CultureInfo.InvariantCulture, $"partial body starts at {from?.ToString(CultureInfo.InvariantCulture) ?? "?"}, expected {offset}");
        }
        if (offset == 0)
        {
            return null;
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"server answered {_statusCode} with the whole body to a request from byte {offset}");
    }

    private async Task ReadToMemoryAsync(Stream body, CancellationTokenSource? idle, CancellationToken token)
    {
        long length = _contentLength;
        int capacity = length >= 0 && length <= MaxPreallocation ? (int)length : InitialBuffer;
        byte[] buffer = new byte[capacity];
        Volatile.Write(ref _buffer, buffer);
        int count = 0;
        while (length < 0 || count < length)
        {
            if (count == buffer.Length)
            {
                if (buffer.Length == Array.MaxLength)
                {
                    throw new InvalidRequestException("body too large for memory; download it to a file");
                }

                byte[] grown = new byte[(int)Math.Min((long)buffer.Length * 2 + 1, Array.MaxLength)];
                buffer.AsSpan(0, count).CopyTo(grown);
                // Publish the larger buffer before any count that needs it.
                Volatile.Write(ref _buffer, grown);
                buffer = grown;
            }
            int read = await body.ReadAsync(buffer.AsMemory(count, Math.Min(buffer.Length - count, ReadChunk)), token)
                .ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            count += read;
            Volatile.Write(ref _received, count);
            idle?.CancelAfter(IdleTimeout);
        }
    }

    private async Task<FileStream?> ReadToFileAsync(Stream body, CancellationTokenSource? idle, CancellationToken token)
    {
        FileStream? file = OpenFile();
        if (file is null)
        {
            return null;
        }

        byte[] chunk = ArrayPool<byte>.Shared.Rent(ReadChunk);
        try
        {
            long received = 0;
            while (true)
            {
                int read = await body.ReadAsync(chunk.AsMemory(0, ReadChunk), token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                lock (_fileGate)
                {
                    if (_disposed)
                    {
                        return file;
                    }

                    try
                    { file.Write(chunk, 0, read); }
                    catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
                    {
                        throw new InvalidRequestException($"cannot write {_filePath}: {exception.Message}");
                    }
                }
                received += read;
                Volatile.Write(ref _received, received);
                idle?.CancelAfter(IdleTimeout);
            }
            return file;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private FileStream? OpenFile()
    {
        lock (_fileGate)
        {
            if (_disposed)
            {
                return null;
            }

            try
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(_filePath!));
                if (folder is not null)
                {
                    Directory.CreateDirectory(folder);
                }

                var file = new FileStream(_filePath!, _fileAppend ? FileMode.Append : FileMode.Create, FileAccess.Write,
                    FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                return file;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException
                                                  or ArgumentException or NotSupportedException)
            {
                throw new InvalidRequestException($"cannot open {_filePath}: {exception.Message}");
            }
        }
    }

    private void Classify(Exception exception, CancellationTokenSource? idle)
    {
        if (_disposed)
        {
            TryFinish(WebResult.Aborted, "Request aborted");
        }
        else if (idle is { IsCancellationRequested: true })
        {
            TryFinish(WebResult.TimedOut, string.Create(CultureInfo.InvariantCulture,
                $"No data received for {IdleTimeout.TotalSeconds:0.###} s"));
        }
        else if (_cancel.IsCancellationRequested)
        {
            TryFinish(WebResult.TimedOut, "Request timeout");
        }
        else if (exception is InvalidRequestException)
        {
            TryFinish(WebResult.DataProcessingError, exception.Message);
        }
        else
        {
            TryFinish(WebResult.ConnectionError, Describe(exception));
        }
    }

    private static string Describe(Exception exception)
    {
        // HttpRequestException wraps the socket error; both texts say what went wrong.
        if (exception.InnerException is { } inner && !exception.Message.Contains(inner.Message, StringComparison.Ordinal))
        {
            return exception.Message + " " + inner.Message;
        }

        return exception.Message;
    }

    /// <summary>A request that cannot be built or an answer that cannot be kept.</summary>
    private sealed class InvalidRequestException(string message) : Exception(message);
}
