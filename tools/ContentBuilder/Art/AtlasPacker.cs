namespace Velmora.ContentBuilder.Art;

/// <summary>
/// Packs sprite images into one texture on shelves, tallest first (then by name), so the layout
/// depends only on the sprites. Each sprite keeps a transparent gutter so filtering never bleeds.
/// </summary>
public static class AtlasPacker
{
    public const int Gutter = 2;

    public static (int Width, int Height, Dictionary<string, (int X, int Y)> Places) Pack(IReadOnlyDictionary<string, (int W, int H)> sizes, int maxWidth = 2048)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        var order = sizes.OrderByDescending(s => s.Value.H).ThenBy(s => s.Key, StringComparer.Ordinal).ToList();
        int widest = order.Count == 0 ? 1 : order.Max(s => s.Value.W) + 2 * Gutter;
        long area = order.Sum(s => (long)(s.Value.W + 2 * Gutter) * (s.Value.H + 2 * Gutter));
        int width = Math.Max(widest, Math.Min(maxWidth, NextPow2((int)Math.Ceiling(Math.Sqrt(area)))));
        var places = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        int x = 0, y = 0, shelf = 0;
        foreach (var (name, (w, h)) in order)
        {
            if (x + w + 2 * Gutter > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            places[name] = (x + Gutter, y + Gutter);
            x += w + 2 * Gutter;
            shelf = Math.Max(shelf, h + 2 * Gutter);
        }
        int height = Math.Max(1, y + shelf);
        return (width, NextPow2(height), places);
    }

    private static int NextPow2(int v)
    {
        int p = 1;
        while (p < v)
            p <<= 1;
        return p;
    }
}
