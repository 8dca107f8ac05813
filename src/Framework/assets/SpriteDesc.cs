using Engine.Render;
using LuaBridge;

namespace cs;

/// <summary>A named sprite of a <see cref="SpriteGroup"/>.</summary>
[LuaClass("cs.SpriteDesc")]
public sealed class SpriteDesc
{
    public string strName = "";
    public Sprite? sprite;
}
