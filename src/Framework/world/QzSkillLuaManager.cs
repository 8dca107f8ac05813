namespace cs;

/// <summary>The skill editor's Lua manager: the same state and bindings, scripts read from disk by <see cref="QzSkillLuaLoader"/>.</summary>
public sealed class QzSkillLuaManager : LuaManager
{
    protected override void _CreateFileLoader() => _ = new QzSkillLuaLoader();
}
