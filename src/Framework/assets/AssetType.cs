using Engine.Content;
using Engine.Render;
using Engine.Scene;
using LuaBridge;

namespace cs;

/// <summary>
/// The asset types scripts pass to <see cref="AssetManager.LoadAsset"/> and <see cref="AssetManager.CreateObject"/>:
/// <c>cs.AssetType.Node</c> asks for a new instance of a template, <c>cs.AssetType.Sprite</c> for a sprite
/// (served from its folder's atlas in an "Atlas" folder), and so on.
/// </summary>
[LuaClass("cs.AssetType")]
public static class AssetType
{
    public static Type Node => typeof(Node);
    public static Type Template => typeof(Template);
    public static Type Sprite => typeof(Sprite);
    public static Type SpriteAtlas => typeof(SpriteAtlas);
    public static Type Texture => typeof(Texture);
    public static Type TextAsset => typeof(TextAsset);
    public static Type AudioClip => typeof(Engine.Audio.AudioClip);
    public static Type FontAsset => typeof(FontAsset);
    public static Type DataAsset => typeof(DataAsset);
    public static Type Setting => typeof(Setting);
    public static Type JsonBase => typeof(JsonBase);
    public static Type BaseTable => typeof(BaseTable);
    public static Type SpriteGroup => typeof(SpriteGroup);
    public static Type AssetVersionInfo => typeof(AssetVersionInfo);
}
