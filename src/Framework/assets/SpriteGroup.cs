using Engine.Content;
using Engine.Render;
using LuaBridge;

namespace cs;

/// <summary>A data asset listing sprites by name (its sprites are references to sprite assets).</summary>
[LuaClass("cs.SpriteGroup", Export = LuaExport.Marked)]
public class SpriteGroup : DataAsset
{
    [LuaMember]
    public List<SpriteDesc> arrSprites = new();

    [LuaMember]
    public void AddSprite(string a_strName, Sprite a_sprite) => arrSprites.Add(new SpriteDesc { strName = a_strName, sprite = a_sprite });

    /// <summary>The sprite of the first entry with that name, or null.</summary>
    [LuaMember]
    public Sprite? FindSprite(string a_strName)
    {
        foreach (SpriteDesc desc in arrSprites)
        {
            if (desc.strName == a_strName)
            {
                return desc.sprite;
            }
        }
        return null;
    }
}
