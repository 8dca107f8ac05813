namespace cs;

/// <summary>One process-wide pool per element type. Main thread only.</summary>
public static class StaticObjPool<T> where T : new()
{
    private static ObjectPool<T>? ms_objPool;

    public static void Init(Action<T>? onGet, Action<T>? onRelease, Action<T>? onDestroy)
    {
        if (ms_objPool != null)
        {
            Logger.Error("静态对象池{0}已经初始化，无法再次初始化", typeof(T).Name);
            return;
        }
        ms_objPool = new ObjectPool<T>(onGet, onRelease, onDestroy);
    }

    public static T Get()
    {
        ms_objPool ??= new ObjectPool<T>();
        return ms_objPool.Get();
    }

    public static void Release(T element)
    {
        if (ms_objPool == null)
        {
            Logger.Error("静态对象池{0}未初始化，无法回收对象", typeof(T).Name);
            return;
        }
        ms_objPool.Release(element);
    }

    public static void Clear()
    {
        if (ms_objPool == null)
        {
            Logger.Error("静态对象池{0}未初始化，无法清空对象池", typeof(T).Name);
            return;
        }
        ms_objPool.Clear();
    }

    /// <summary>The pool, or null before the first <see cref="Init"/> or <see cref="Get"/>.</summary>
    internal static ObjectPool<T>? Pool => ms_objPool;
}
