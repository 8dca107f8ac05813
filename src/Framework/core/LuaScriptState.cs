using LuaBridge;

namespace cs;

/// <summary>A script state's table: "GetName", "OnEnterState", "OnLeaveState" and "Tick", each called as table:f(...).</summary>
public sealed class LuaScriptState(LuaTable a_table) : IScriptState
{
    public LuaTable Table { get; } = a_table;

    public bool IsAlive => Table.IsAlive;

    public string GetName() => Table.InvokeMethod<string>("GetName") ?? string.Empty;

    public bool OnEnterState(string a_strPreState) => Table.InvokeMethod<string, bool>("OnEnterState", a_strPreState);

    public bool OnLeaveState(string a_strNextState) => Table.InvokeMethod<string, bool>("OnLeaveState", a_strNextState);

    public void Tick(float a_fElapsed) => Table.CallMethod("Tick", a_fElapsed);
}
