namespace LuaBridge.Tests;

[LuaClass("test.Events")]
public sealed class Events
{
    private readonly List<Action<int>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<int> a) => _listeners.Add(a);
    public bool RemoveListener(Action<int> a) => _listeners.Remove(a);
    public void Fire(int v)
    {
        foreach (var l in _listeners.ToArray())
        {
            l(v);
        }
    }
    public int Apply(Func<int, int, int> f, int a, int b) => f(a, b);
    public List<int> Numbers() => [1, 2, 3];
    public Dictionary<string, string> Names() => new() { ["a"] = "x", ["b"] = "y" };
    public int[] Array() => [5, 6, 7];
}
