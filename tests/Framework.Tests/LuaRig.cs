using Engine;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Scene;
using LuaBridge;

namespace cs.Tests;

/// <summary>
/// A real Lua state plus a headless engine on a clock the test moves, with every log line captured.
/// Scripts record what they were called with into the global table <c>calls</c>.
/// </summary>
public sealed class LuaRig : IDisposable
{
    private readonly Action<LogLevel, string> _capture;

    private readonly Node _worldNode;

    public LuaRig()
    {
        Folder = Path.Combine(Path.GetTempPath(), "qz-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        AppFolders.Configure(["--persistent", Folder]);
        Host = new HeadlessHost(clock: () => Now);
        // The logger writes only while a world runs.
        _worldNode = new Node("GameWorld");
        _worldNode.AddComponent<GameWorld>();
        Host.RunFrame();
        Lua = new LuaState();
        Lua.Binder.BindAssembly(typeof(TimerManager).Assembly);
        Lua.DoString("calls = {}");
        _capture = (_, line) => { lock (Lines) { Lines.Add(line); } };
        EngineLog.LineWritten += _capture;
    }

    public double Now { get; set; }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public LuaState Lua { get; }

    public List<string> Lines { get; } = new();

    public LuaFunction Function(string source) => Lua.DoString<LuaFunction>("return " + source)!;

    public LuaTable Table(string source) => Lua.DoString<LuaTable>("return " + source)!;

    /// <summary>The entries of <c>calls</c> joined by commas.</summary>
    public string Calls() => Lua.DoString<string>("return table.concat(calls, ',')") ?? "";

    public void ClearCalls() => Lua.DoString("calls = {}");

    public bool Logged(string text)
    {
        lock (Lines)
        {
            return Lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= _capture;
        EngineObject.Destroy(_worldNode);
        Host.RunFrame();
        Lua.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A log still open; the temporary folder goes with the machine's clean-up.
        }
    }
}
