using Engine.Scene;
using LuaBridge;

namespace cs;

/// <summary>Marks a window root that a game-side binder serves; it has no members of its own.</summary>
[LuaClass("cs.ComGuiBinderBase", Export = LuaExport.Marked)]
public class ComGuiBinderBase : Component
{
}
