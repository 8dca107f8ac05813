using Engine.Render;
using Engine.Scene;
using LuaBridge;

namespace cs;

/// <summary>Common base of the battle, main-city and camping scenes.</summary>
[LuaClass("Qz.QzSceneBace")]
public abstract class QzSceneBace
{
    public virtual Node? sceneRoot => null;
    public virtual Node? entityRoot => null;
    public virtual Node? effectRoot => null;
    public virtual Camera? sceneCamera => null;
}
