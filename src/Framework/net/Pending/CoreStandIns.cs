// Temporary stand-ins for the core runtime types (logger, pools, singletons) until that branch is
// merged; this folder is deleted then. Signatures follow what the core runtime is expected to expose.
namespace cs;

public interface IUpdate
{
    void Tick(float a_fElapsed);
}

public abstract class Singleton<T> where T : Singleton<T>, new()
{
    protected static T? ms_singleton;

    public static T Get()
    {
        if (ms_singleton == null)
        {
            ms_singleton = new T();
            ms_singleton._Initialize();
        }
        return ms_singleton;
    }

    public static void Destroy()
    {
        if (ms_singleton == null) return;
        ms_singleton._Clear();
        ms_singleton = null;
    }

    protected abstract void _Initialize();
    protected abstract void _Clear();
}

public sealed class ObjectPool<T> where T : new()
{
    private readonly Stack<T> m_stack = new();
    private readonly Action<T>? m_onGet, m_onRelease, m_onDestroy;

    public ObjectPool(Action<T>? onGet, Action<T>? onRelease, Action<T>? onDestroy)
    {
        m_onGet = onGet; m_onRelease = onRelease; m_onDestroy = onDestroy;
    }

    public int CountAll { get; private set; }
    public int CountInactive => m_stack.Count;

    public T Get()
    {
        T e;
        if (m_stack.Count > 0) e = m_stack.Pop();
        else { e = new T(); CountAll++; }
        m_onGet?.Invoke(e);
        return e;
    }

    public void Release(T element)
    {
        if (m_stack.Count > 0 && ReferenceEquals(m_stack.Peek(), element)) return;
        m_onRelease?.Invoke(element);
        m_stack.Push(element);
    }

    public void Clear()
    {
        while (m_stack.Count > 0) { var e = m_stack.Pop(); m_onDestroy?.Invoke(e); CountAll--; }
    }
}

public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> ms_listPool = new(null, l => l.Clear(), null);
    public static List<T> Get() => ms_listPool.Get();
    public static void Release(List<T> toRelease) => ms_listPool.Release(toRelease);
}

public static class Logger
{
    private static readonly object ms_lock = new();
    private static readonly Dictionary<string, bool> ms_modules = new() { ["Temp"] = true };

    /// <summary>Test hook of the stand-in: every written line.</summary>
    public static event Action<string>? LineWritten;

    public static void RegisterModule(string a_strModuleName, bool a_bEnable, int a_eLogColor = 0)
    {
        lock (ms_lock) ms_modules[a_strModuleName] = a_bEnable;
    }

    public static bool IsModuleEnable(string a_strModuleName)
    {
        lock (ms_lock) return ms_modules.TryGetValue(a_strModuleName, out bool e) && e;
    }

    public static void LogEx(string a_strModuleName, string a_str, params object?[]? a_params)
    {
        bool enabled;
        bool known;
        lock (ms_lock) known = ms_modules.TryGetValue(a_strModuleName, out enabled);
        if (!known) { Write("error", string.Format("打印日志，模块名：{0}未注册", a_strModuleName)); return; }
        if (enabled) Write("normal", "【" + a_strModuleName + "】" + Format(a_str, a_params));
    }

    public static void Log(string a_str, params object?[]? a_params) => LogEx("Temp", a_str, a_params);
    public static void Warning(string a_str, params object?[]? a_params) => Write("warning", Format(a_str, a_params));
    public static void Error(string a_str, params object?[]? a_params) => Write("error", Format(a_str, a_params));

    private static string Format(string s, object?[]? p) => p == null || p.Length == 0 ? s : string.Format(s, p);

    private static void Write(string level, string text) => LineWritten?.Invoke("[" + level + "] " + text);
}
