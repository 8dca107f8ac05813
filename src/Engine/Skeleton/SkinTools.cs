using Engine.Diagnostics;
using Engine.Render;

namespace Engine.Skeleton;

/// <summary>Builds attachments from sprites and packs a skin's images onto one new atlas page.</summary>
public static class SkinTools
{
    /// <summary>
    /// A copy of <paramref name="source"/>'s placement that shows <paramref name="sprite"/> centred on it, sized as
    /// the sprite (world units). The copy owns a new texture with the sprite's (premultiplied) pixels and a new
    /// material cloned from <paramref name="sourceMaterial"/> (or a plain one): destroying those touches nothing else.
    /// </summary>
    public static RegionAttachment CloneWithSprite(RegionAttachment source, Sprite sprite, Material? sourceMaterial = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(sprite);
        var rect = sprite.Rect;
        var src = sprite.Texture;
        var texture = new Texture(rect.Width, rect.Height, src.Filter) { Name = sprite.Name };
        // Sprite rects count rows from the bottom; texture rows run from the top.
        int top = src.Height - rect.YMax;
        for (int y = 0; y < rect.Height; y++)
        {
            src.Pixels.AsSpan((top + y) * src.Width + rect.X, rect.Width).CopyTo(texture.Pixels.AsSpan(y * rect.Width, rect.Width));
        }

        texture.MarkDirty();
        var material = sourceMaterial?.Clone() ?? new Material(ShaderVariant.Normal);
        material.Name = "clone " + sprite.Name;
        material.SetTexture("_MainTex", texture);
        var page = new AtlasPage(sprite.Name, texture, material);
        var region = new AtlasRegion(sprite.Name, page, 0, 0, rect.Width, rect.Height);
        var clone = source.CopyWithRegion(region, name);
        var size = sprite.Size;
        clone.Width = size.X;
        clone.Height = size.Y;
        clone.Path = sprite.Name;
        clone.UpdateOffset();
        return clone;
    }

    /// <summary>
    /// Packs every distinct region the skin's attachments show onto one new page (rows of images sorted by height,
    /// <paramref name="padding"/> pixels apart, the smallest power-of-two square-ish size up to
    /// <paramref name="maxSize"/>) and returns a new skin of copies that show the new page. The page's texture
    /// and material (cloned from <paramref name="sourceMaterial"/>) are new and belong to the caller. Null, with an
    /// error logged, when the images do not fit or a source texture is gone; the old skin is untouched.
    /// </summary>
    public static Skin? Repack(Skin skin, string newName, Material? sourceMaterial, int maxSize, int padding,
        FilterMode filter, out Texture? texture, out Material? material)
    {
        ArgumentNullException.ThrowIfNull(skin);
        texture = null;
        material = null;
        var regions = new List<AtlasRegion>();
        var seen = new HashSet<AtlasRegion>();
        foreach (var (_, _, a) in skin.Attachments)
        {
            if (!a.Region.Page.Texture.IsAlive)
            {
                EngineLog.Error($"repack '{newName}': the texture of region '{a.Region.Name}' is destroyed");
                return null;
            }
            if (seen.Add(a.Region))
            {
                regions.Add(a.Region);
            }
        }
        // Tallest first, then by name so that equal inputs give equal pages.
        regions.Sort((x, y) => y.Height != x.Height ? y.Height.CompareTo(x.Height) : string.CompareOrdinal(x.Name, y.Name));

        var places = new (int X, int Y)[regions.Count];
        int width = 0, height = 0;
        bool fits = false;
        for (int w = 16, h = 16; w <= maxSize && h <= maxSize;)
        {
            if (Shelve(regions, w, h, padding, places))
            {
                (width, height, fits) = (w, h, true);
                break;
            }
            if (w <= h)
            {
                w *= 2;
            }
            else
            {
                h *= 2;
            }
        }
        if (!fits)
        {
            EngineLog.Error($"repack '{newName}': {regions.Count} images do not fit a {maxSize}x{maxSize} page");
            return null;
        }

        var page = new Texture(width, height, filter) { Name = newName };
        var newRegions = new Dictionary<AtlasRegion, AtlasRegion>();
        material = sourceMaterial?.Clone() ?? new Material(ShaderVariant.Normal);
        material.Name = newName;
        material.SetTexture("_MainTex", page);
        var atlasPage = new AtlasPage(newName, page, material);
        for (int i = 0; i < regions.Count; i++)
        {
            var r = regions[i];
            var (px, py) = places[i];
            var srcPixels = r.Page.Texture.Pixels;
            int srcWidth = r.Page.Texture.Width;
            for (int y = 0; y < r.Height; y++)
            {
                for (int x = 0; x < r.Width; x++)
                {
                    var (sx, sy) = r.PagePixel(x, y);
                    page.Pixels[(py + y) * width + px + x] = srcPixels[sy * srcWidth + sx];
                }
            }
            newRegions[r] = new AtlasRegion(r.Name, atlasPage, px, py, r.Width, r.Height)
            {
                OffsetX = r.OffsetX,
                OffsetY = r.OffsetY,
                OriginalWidth = r.OriginalWidth,
                OriginalHeight = r.OriginalHeight,
            };
        }
        page.MarkDirty();
        texture = page;

        var result = new Skin(newName);
        foreach (var (slot, name, a) in skin.Attachments)
        {
            result.SetAttachment(slot, name, a.CopyWithRegion(newRegions[a.Region]));
        }

        return result;
    }

    private static bool Shelve(List<AtlasRegion> regions, int width, int height, int padding, (int X, int Y)[] places)
    {
        int x = padding, y = padding, rowHeight = 0;
        for (int i = 0; i < regions.Count; i++)
        {
            var r = regions[i];
            if (x + r.Width + padding > width)
            {
                x = padding;
                y += rowHeight + padding;
                rowHeight = 0;
            }
            if (x + r.Width + padding > width || y + r.Height + padding > height)
            {
                return false;
            }

            places[i] = (x, y);
            x += r.Width + padding;
            rowHeight = Math.Max(rowHeight, r.Height);
        }
        return true;
    }
}
