using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>A component that writes every life-cycle call, as "node.Call", into <see cref="Log"/>.</summary>
internal class Recorder : Component
{
    public static readonly List<string> Log = [];

    /// <summary>Runs inside Update, once, then clears itself.</summary>
    public Action<Recorder>? OnNextUpdate;

    private void Write(string call) => Log.Add(Node.Name + "." + call);

    protected override void Awake() => Write("Awake");
    protected override void OnEnable() => Write("OnEnable");
    protected override void Start() => Write("Start");

    protected override void Update()
    {
        Write("Update");
        var action = OnNextUpdate;
        OnNextUpdate = null;
        action?.Invoke(this);
    }

    protected override void LateUpdate() => Write("LateUpdate");
    protected override void OnDisable() => Write("OnDisable");
    protected override void OnDestroy() => Write("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Write("Pause(" + paused + ")");

    public static string[] Take()
    {
        var calls = Log.ToArray();
        Log.Clear();
        return calls;
    }
}
