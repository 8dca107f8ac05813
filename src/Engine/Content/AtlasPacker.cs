using Engine.Render;

namespace Engine.Content;

/// <summary>
/// Packs the PNG files of an "Atlas" folder into one image: shelves of sprites sorted by height, then
/// name, two pixels apart, in the smallest power-of-two square-ish page that holds them. Deterministic.
/// </summary>
public static class AtlasPacker
{
    private const int Padding = 2;

    public sealed record Input(string Name, Color32[] Pixels, int Width, int Height, SpriteSettings Settings);

    public sealed record Result(int Width, int Height, Color32[] Pixels, List<SpriteSettings> Sprites);

    public static Result Pack(IReadOnlyList<Input> inputs)
    {
        var order = inputs.OrderByDescending(i => i.Height).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        int width = 1;
        while (true)
        {
            var placed = TryPlace(order, width, out int height);
            if (placed != null)
            {
                int pageHeight = 1;
                while (pageHeight < height)
                {
                    pageHeight *= 2;
                }

                return Compose(order, placed, width, pageHeight);
            }
            width *= 2;
        }
    }

    /// <summary>Shelf placement for a page width; null when something is wider, or the page would be taller than twice its width.</summary>
    private static (int X, int Y)[]? TryPlace(List<Input> order, int width, out int height)
    {
        var spots = new (int X, int Y)[order.Count];
        int x = 0, y = 0, shelf = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var item = order[i];
            if (item.Width > width)
            {
                height = 0;
                return null;
            }
            if (x + item.Width > width)
            {
                x = 0;
                y += shelf + Padding;
                shelf = 0;
            }
            spots[i] = (x, y);
            x += item.Width + Padding;
            shelf = Math.Max(shelf, item.Height);
        }
        height = Math.Max(1, y + shelf);
        return height <= 2 * width ? spots : null;
    }

    private static Result Compose(List<Input> order, (int X, int Y)[] spots, int width, int height)
    {
        var pixels = new Color32[width * height];
        var sprites = new List<SpriteSettings>();
        for (int i = 0; i < order.Count; i++)
        {
            var item = order[i];
            var (px, top) = spots[i];
            for (int row = 0; row < item.Height; row++)
            {
                Array.Copy(item.Pixels, row * item.Width, pixels, (top + row) * width + px, item.Width);
            }
            // Rects count from the lower-left corner; the page's rows run from the top.
            sprites.Add(new SpriteSettings
            {
                Name = item.Name,
                Rect = [px, height - top - item.Height, item.Width, item.Height],
                Pivot = item.Settings.Pivot,
                Border = item.Settings.Border,
                PixelsPerUnit = item.Settings.PixelsPerUnit,
            });
        }
        sprites.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return new Result(width, height, pixels, sprites);
    }
}
