using System.Globalization;
using System.Text;
using Engine.Web;
using LuaBridge;

namespace cs;

/// <summary>
/// Posts message bytes as Base64 text to HTTP services and delivers the Base64 replies. <c>Post</c> returns the
/// running request at once; a listener added for it gets its success or failure callback from <see cref="Tick"/>,
/// on the main thread, once the request is done.
/// </summary>
/// <remarks>
/// A listener leaves the list before its callbacks run, so a callback may add or remove listeners freely; and a
/// reply that is not Base64 fails through the failure callbacks like any other failed request.
/// </remarks>
[LuaClass("cs.CSHttpServer")]
public sealed class CSHttpServer : Singleton<CSHttpServer>, IUpdate
{
    /// <summary>The built-in registration service (a deployment setting).</summary>
    public const string DefaultUrl = "http://127.0.0.1:8090/register";

    private const string NetErrorMessage = "发送消息：{0} 网络错误----->{1}";
    private const string NoListenerMessage = "不存在监听";
    private const string InvalidReplyText = "reply is not valid Base64";

    /// <summary>Settable by scripts; the service itself never calls it.</summary>
    public Action<byte[]>? OnRespond;

    /// <summary>The address of the last request.</summary>
    public string url = DefaultUrl;

    private ObjectPool<HttpListener> m_poolListener = null!;
    private List<HttpListener> m_listListener = null!;

    /// <summary>Sent as the "Authorization" header, exactly as it is, when not empty.</summary>
    public string? accessToken { get; set; }

    /// <summary>The name-based <c>Post</c> forms build an https address.</summary>
    public bool isHttps { get; set; }

    /// <summary>Active listeners, in registration order.</summary>
    internal int ListenerCount => m_listListener.Count;

    /// <summary>Idle listeners in the pool.</summary>
    internal int PooledListenerCount => m_poolListener.CountInactive;

    /// <summary>
    /// Posts to "{scheme}://{address}:{port}/{path}", the path being <paramref name="msgName"/> with every "_"
    /// turned into "/" (user_bind_phone → user/bind/phone).
    /// </summary>
    public WebRequest Post(string msgName, string a_addr, string a_port, byte[] msg, int a_timeout)
    {
        url = BuildUrl(msgName, a_addr, a_port);
        return _Send(msg, a_timeout);
    }

    /// <summary>Serialises <paramref name="msg"/> as Protocol Buffers and posts it like the byte form.</summary>
    [LuaIgnore]
    public WebRequest Post<T>(string msgName, string a_addr, string a_port, T msg, int a_timeout)
    {
        // Honours isHttps like the byte form: a token must not go out in clear text because of the overload used.
        url = BuildUrl(msgName, a_addr, a_port);
        return _Send(Serialize(msg), a_timeout);
    }

    public WebRequest Post(string a_url, byte[] msg, int a_timeout)
    {
        url = a_url;
        return _Send(msg, a_timeout);
    }

    [LuaIgnore]
    public void AddListener(WebRequest? request, Action<byte[]>? a_onSuccess, Action<string>? a_onTimeOut)
    {
        if (request == null || a_onSuccess == null)
        {
            return;
        }

        HttpListener listener = m_poolListener.Get();
        listener.req = request;
        listener.onSuccess = a_onSuccess;
        listener.onFailed = a_onTimeOut;
        m_listListener.Add(listener);
    }

    /// <summary>Takes ownership of both functions (also when the call is ignored, so they are not leaked).</summary>
    public void AddListener(WebRequest? request, LuaFunction? a_onSuccess, LuaFunction? a_onFailed)
    {
        if (request == null || a_onSuccess == null || !a_onSuccess.IsAlive)
        {
            a_onSuccess?.Dispose();
            a_onFailed?.Dispose();
            return;
        }
        HttpListener listener = m_poolListener.Get();
        listener.req = request;
        listener.OnLuaSuccess = a_onSuccess;
        listener.OnLuaFailed = a_onFailed;
        m_listListener.Add(listener);
    }

    /// <summary>Stops watching <paramref name="request"/> and aborts it.</summary>
    public void RemoveListener(WebRequest? request)
    {
        int index = -1;
        for (int i = 0; i < m_listListener.Count; i++)
        {
            if (ReferenceEquals(m_listListener[i].req, request))
            {
                index = i;
                break;
            }
        }
        if (index < 0 || request == null)
        {
            Logger.Error(NoListenerMessage);
            return;
        }
        HttpListener listener = m_listListener[index];
        m_listListener.RemoveAt(index);
        request.Dispose();
        Release(listener);
    }

    /// <summary>Stops watching and aborts every request.</summary>
    public void RemoveAllListener()
    {
        List<WebRequest> requests = ListPool<WebRequest>.Get();
        foreach (HttpListener listener in m_listListener)
        {
            if (listener.req != null)
            {
                requests.Add(listener.req);
            }

            Release(listener);
        }
        m_listListener.Clear();
        foreach (WebRequest request in requests)
        {
            request.Dispose();
        }

        ListPool<WebRequest>.Release(requests);
    }

    public void Tick(float a_fElapsed)
    {
        int i = 0;
        while (i < m_listListener.Count)
        {
            HttpListener listener = m_listListener[i];
            WebRequest? request = listener.req;
            if (request != null && !request.IsDone)
            {
                i++;
                continue;
            }
            // Detached before any callback runs: a callback that removes listeners cannot shift this walk,
            // and the listener is released exactly once. The next listener has moved into slot i.
            m_listListener.RemoveAt(i);
            try
            {
                if (request != null)
                {
                    Deliver(listener, request);
                }
            }
            finally
            {
                Release(listener);
            }
        }
    }

    protected override void _Initialize()
    {
        m_poolListener = new ObjectPool<HttpListener>();
        m_listListener = new List<HttpListener>();
        isHttps = false;
    }

    protected override void _Clear()
    {
    }

    private void Deliver(HttpListener listener, WebRequest request)
    {
        byte[]? data = null;
        string? error = request.Failed ? request.Error ?? request.Result.ToString() : null;
        if (error == null && !TryDecode(request.Text, out data))
        {
            error = InvalidReplyText;
        }

        request.Dispose();
        listener.req = null;
        if (error != null)
        {
            Logger.Error(NetErrorMessage, request.Url, error);
            listener.onFailed?.Invoke(error);
            listener.OnLuaFailed?.Call(error);
            return;
        }
        listener.resData = data;
        listener.onSuccess?.Invoke(data!);
        listener.OnLuaSuccess?.Call(listener);
    }

    private void Release(HttpListener listener)
    {
        listener.Reset();
        m_poolListener.Release(listener);
    }

    private string BuildUrl(string msgName, string a_addr, string a_port) =>
        string.Format(CultureInfo.InvariantCulture, isHttps ? "https://{2}:{0}/{1}" : "http://{2}:{0}/{1}",
            a_port, msgName.Replace('_', '/'), a_addr);

    private WebRequest _Send(byte[]? a_data, int a_timeout)
    {
        // The Base64 text travels as a percent-encoded form value, labelled as JSON for the services.
        string text = Convert.ToBase64String(a_data ?? []);
        byte[] body = Encoding.UTF8.GetBytes(Uri.EscapeDataString(text));
        WebRequest request = WebRequest.Post(url, body, "application/json");
        request.TimeoutSeconds = Math.Max(0, a_timeout);
        if (!string.IsNullOrEmpty(accessToken))
        {
            request.SetRequestHeader("Authorization", accessToken);
        }

        return request.Send();
    }

    private static bool TryDecode(string text, out byte[]? data)
    {
        try
        {
            data = Convert.FromBase64String(text);
            return true;
        }
        catch (FormatException)
        {
            data = null;
            return false;
        }
    }

    private static byte[]? Serialize<T>(T msg)
    {
        if (msg == null)
        {
            return null;
        }

        using var stream = new MemoryStream();
        ProtoBuf.Serializer.Serialize(stream, msg);
        return stream.ToArray();
    }
}
