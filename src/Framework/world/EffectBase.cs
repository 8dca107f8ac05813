using Engine.Scene;
using LuaBridge;

namespace cs;

[LuaClass("cs.EffectBase")]
public abstract class EffectBase
{
    public int guid;

    public AssetObj? assetObj;

    /// <summary>The effect's scene object, or null.</summary>
    public Node? sceneObject => assetObj?.sceneObject;
}
