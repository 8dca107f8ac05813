using System.Text.Json;
using Engine.Render;

namespace Engine.Skeleton;

/// <summary>
/// Pages and named regions. The file form (*.atlas.json):
/// <code>{"pages": [{"image": "hero.png", "filter": "linear"|"point"}],
///  "regions": {"head": {"page": 0, "x": 0, "y": 0, "w": 64, "h": 64,
///                        "rotate": false, "offsetX": 0, "offsetY": 0, "origW": 64, "origH": 64}}}</code>
/// Region rectangles are page pixels from the top-left; everything after "h" is optional.
/// </summary>
public sealed class Atlas
{
    private readonly List<AtlasPage> _pages = [];
    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);

    public IReadOnlyList<AtlasPage> Pages => _pages;
    public IReadOnlyCollection<AtlasRegion> Regions => _regions.Values;

    public AtlasPage AddPage(AtlasPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        _pages.Add(page);
        return page;
    }

    public AtlasRegion AddRegion(AtlasRegion region)
    {
        ArgumentNullException.ThrowIfNull(region);
        _regions[region.Name] = region;
        return region;
    }

    public AtlasRegion? FindRegion(string name) => _regions.GetValueOrDefault(name);

    /// <summary>
    /// Reads an atlas; <paramref name="loadPage"/> turns a page's image name into its texture.
    /// Throws <see cref="InvalidDataException"/> on malformed text, a missing page or a region outside its page.
    /// </summary>
    public static Atlas Read(string json, Func<string, Texture?> loadPage)
    {
        ArgumentNullException.ThrowIfNull(loadPage);
        var atlas = new Atlas();
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            foreach (var p in root.GetProperty("pages").EnumerateArray())
            {
                string image = p.GetProperty("image").GetString() ?? throw new InvalidDataException("page without image");
                var texture = loadPage(image) ?? throw new InvalidDataException($"atlas page '{image}' could not be loaded");
                if (p.TryGetProperty("filter", out var f))
                {
                    texture.Filter = f.GetString() == "point" ? FilterMode.Point : FilterMode.Bilinear;
                }

                atlas.AddPage(new AtlasPage(image, texture));
            }
            if (root.TryGetProperty("regions", out var regions))
            {
                foreach (var r in regions.EnumerateObject())
                {
                    var v = r.Value;
                    int page = JsonRead.Int(v, "page", 0);
                    if (page < 0 || page >= atlas._pages.Count)
                    {
                        throw new InvalidDataException($"region '{r.Name}' names page {page} of {atlas._pages.Count}");
                    }

                    int w = JsonRead.Int(v, "w", 0), h = JsonRead.Int(v, "h", 0);
                    atlas.AddRegion(new AtlasRegion(r.Name, atlas._pages[page], JsonRead.Int(v, "x", 0), JsonRead.Int(v, "y", 0), w, h,
                        JsonRead.Bool(v, "rotate", false))
                    {
                        OffsetX = JsonRead.Float(v, "offsetX", 0),
                        OffsetY = JsonRead.Float(v, "offsetY", 0),
                        OriginalWidth = JsonRead.Int(v, "origW", w),
                        OriginalHeight = JsonRead.Int(v, "origH", h),
                    });
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw new InvalidDataException("bad atlas: " + ex.Message, ex);
        }
        return atlas;
    }
}
