namespace cs;

/// <summary>Empty lists for snapshots and temporary results. Main thread only.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> ms_listPool = new(null, static list => list.Clear());

    public static List<T> Get() => ms_listPool.Get();

    public static void Release(List<T> toRelease) => ms_listPool.Release(toRelease);

    internal static ObjectPool<List<T>> Pool => ms_listPool;
}
