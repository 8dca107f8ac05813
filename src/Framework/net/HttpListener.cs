using Engine.Web;
using LuaBridge;

namespace cs;

/// <summary>
/// One watched request of <see cref="CSHttpServer"/> with its callbacks: engine delegates or Lua functions.
/// Pooled; the listener owns the Lua functions it holds and disposes them when they are replaced or it is released.
/// </summary>
[LuaClass("cs.HttpListener")]
public sealed class HttpListener
{
    /// <summary>The request; null once it has been handled.</summary>
    public WebRequest? req;

    /// <summary>The decoded reply body, set just before the success callbacks.</summary>
    public byte[]? resData;

    public Action<string>? onFailed;

    public Action<byte[]>? onSuccess;

    private LuaFunction? m_onLuaSuccess;
    private LuaFunction? m_onLuaFailed;

    /// <summary>Called with the listener itself; the script reads <see cref="resData"/> during the call.</summary>
    public LuaFunction? OnLuaSuccess
    {
        get => m_onLuaSuccess;
        set => LuaSlot.Replace(ref m_onLuaSuccess, value);
    }

    /// <summary>Called with the error text.</summary>
    public LuaFunction? OnLuaFailed
    {
        get => m_onLuaFailed;
        set => LuaSlot.Replace(ref m_onLuaFailed, value);
    }

    /// <summary>Drops the request, the reply and every callback, as the pool wants it.</summary>
    internal void Reset()
    {
        req = null;
        resData = null;
        onFailed = null;
        onSuccess = null;
        OnLuaSuccess = null;
        OnLuaFailed = null;
    }

}
