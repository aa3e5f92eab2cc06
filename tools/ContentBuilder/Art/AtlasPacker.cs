namespace Velmora.ContentBuilder.Art;

/// <summary>
/// Packs sprite images into one texture page with max-rects, bottom-left first, and keeps the smallest page
/// (sides in multiples of 4) over a range of widths and a few sprite orders. Sprites are never rotated, so
/// slice borders stay as drawn. Each sprite keeps a transparent gutter so filtering never bleeds. The layout
/// depends only on the sprites' names and sizes.
/// </summary>
public static class AtlasPacker
{
    public const int Gutter = 2;

    /// <summary>The largest page side: every desktop GPU takes textures of this size.</summary>
    public const int MaxSide = 4096;

    private const int Step = 4;

    /// <summary>The page and each sprite's top-left pixel; null when the sprites do not fit one page of <see cref="MaxSide"/>.</summary>
    public static (int Width, int Height, Dictionary<string, (int X, int Y)> Places)? Pack(IReadOnlyDictionary<string, (int W, int H)> sizes)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        var items = sizes.Select(s => (Name: s.Key, W: s.Value.W + 2 * Gutter, H: s.Value.H + 2 * Gutter)).ToList();
        if (items.Count == 0)
            return (Step, Step, new Dictionary<string, (int, int)>(StringComparer.Ordinal));
        if (items.Any(i => i.W > MaxSide || i.H > MaxSide))
            return null;
        var byName = Comparer<string>.Create(StringComparer.Ordinal.Compare);
        List<(string Name, int W, int H)>[] orders =
        [
            [.. items.OrderByDescending(i => i.H).ThenByDescending(i => i.W).ThenBy(i => i.Name, byName)],
            [.. items.OrderByDescending(i => (long)i.W * i.H).ThenBy(i => i.Name, byName)],
            [.. items.OrderByDescending(i => Math.Max(i.W, i.H)).ThenByDescending(i => Math.Min(i.W, i.H)).ThenBy(i => i.Name, byName)],
        ];
        long area = items.Sum(i => (long)i.W * i.H);
        int widest = items.Max(i => i.W), tallest = items.Max(i => i.H);
        Layout? best = null;
        // coarse widths first, then every width near the best
        int low = RoundUp(Math.Max(widest, (int)Math.Min(MaxSide, (area + MaxSide - 1) / MaxSide)));
        for (int width = low; width <= MaxSide && !Beaten(best, width, tallest); width += 8 * Step)
            best = TryWidth(orders, width, best);
        if (best is null)
            return null;
        int centre = best.Value.Width;
        for (int width = Math.Max(low, centre - 8 * Step); width <= Math.Min(MaxSide, centre + 8 * Step); width += Step)
            best = TryWidth(orders, width, best);
        Layout page = best!.Value;
        var places = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        foreach (var (name, (x, y)) in page.Places)
            places[name] = (x + Gutter, y + Gutter);
        return (page.Width, page.Height, places);
    }

    private readonly record struct Layout(int Width, int Height, Dictionary<string, (int X, int Y)> Places)
    {
        public long Area => (long)Width * Height;
    }

    private static Layout? TryWidth(List<(string Name, int W, int H)>[] orders, int width, Layout? best)
    {
        foreach (var order in orders)
            best = Better(best, Place(order, width));
        return best;
    }

    // a page this wide is at least as tall as the tallest sprite: past some width none can beat the best
    private static bool Beaten(Layout? best, int width, int tallest) => best is Layout b && (long)width * tallest > b.Area;

    private static Layout? Better(Layout? a, Layout? b)
    {
        if (a is not Layout x) return b;
        if (b is not Layout y) return a;
        long ax = x.Area, by = y.Area;
        if (ax != by) return ax < by ? x : y;
        // the squarer page, then the narrower
        int sx = Math.Max(x.Width, x.Height), sy = Math.Max(y.Width, y.Height);
        if (sx != sy) return sx < sy ? x : y;
        return x.Width <= y.Width ? x : y;
    }

    /// <summary>Max-rects into a column of <paramref name="width"/>: each sprite goes where its bottom is highest, then leftmost.</summary>
    private static Layout? Place(List<(string Name, int W, int H)> order, int width)
    {
        var free = new List<Rect> { new(0, 0, width, MaxSide) };
        var places = new Dictionary<string, (int, int)>(order.Count, StringComparer.Ordinal);
        int right = 0, bottom = 0;
        foreach (var (name, w, h) in order)
        {
            int bestIndex = -1, bestBottom = int.MaxValue, bestX = int.MaxValue;
            for (int i = 0; i < free.Count; i++)
            {
                Rect f = free[i];
                if (f.W < w || f.H < h)
                    continue;
                int b = f.Y + h;
                if (b < bestBottom || (b == bestBottom && f.X < bestX))
                    (bestIndex, bestBottom, bestX) = (i, b, f.X);
            }
            if (bestIndex < 0)
                return null;
            var placed = new Rect(free[bestIndex].X, free[bestIndex].Y, w, h);
            places[name] = (placed.X, placed.Y);
            right = Math.Max(right, placed.X + w);
            bottom = Math.Max(bottom, placed.Y + h);
            Split(free, placed);
        }
        return new Layout(RoundUp(right), RoundUp(bottom), places);
    }

    // Every free rectangle the sprite overlaps gives way to the up to four largest rectangles around it.
    private static void Split(List<Rect> free, Rect used)
    {
        int count = free.Count;
        for (int i = 0; i < count; i++)
        {
            Rect f = free[i];
            if (!f.Overlaps(used))
                continue;
            if (used.X > f.X) free.Add(new Rect(f.X, f.Y, used.X - f.X, f.H));
            if (used.Right < f.Right) free.Add(new Rect(used.Right, f.Y, f.Right - used.Right, f.H));
            if (used.Y > f.Y) free.Add(new Rect(f.X, f.Y, f.W, used.Y - f.Y));
            if (used.Bottom < f.Bottom) free.Add(new Rect(f.X, used.Bottom, f.W, f.Bottom - used.Bottom));
            free[i] = default;
        }
        free.RemoveAll(r => r.W == 0);
        // drop rectangles inside others
        for (int i = 0; i < free.Count; i++)
        {
            for (int j = i + 1; j < free.Count; j++)
            {
                if (free[j].Inside(free[i]))
                {
                    free.RemoveAt(j--);
                }
                else if (free[i].Inside(free[j]))
                {
                    free.RemoveAt(i--);
                    break;
                }
            }
        }
    }

    private readonly record struct Rect(int X, int Y, int W, int H)
    {
        public int Right => X + W;

        public int Bottom => Y + H;

        public bool Overlaps(Rect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

        public bool Inside(Rect o) => X >= o.X && Y >= o.Y && Right <= o.Right && Bottom <= o.Bottom;
    }

    private static int RoundUp(int v) => Math.Max(Step, (v + Step - 1) / Step * Step);
}
