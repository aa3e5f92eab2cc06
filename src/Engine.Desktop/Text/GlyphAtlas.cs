using System.Buffers;
using Raylib_cs;
using SkiaSharp;

namespace Velmora.Engine.Desktop.Text;

/// <summary>Where a glyph's picture lies in the atlas, and where it stands against its pen position and
/// baseline (atlas pixels at <see cref="GlyphAtlas.PixelHeight"/>, y down).</summary>
public readonly record struct AtlasGlyph(int Page, int X, int Y, int Width, int Height, float Left, float Top, bool Color);

/// <summary>
/// The glyph atlas: glyphs rasterised by id through Skia (outlines and colour bitmaps alike) into pages kept in
/// memory, each page uploaded to a Raylib texture when it gained glyphs. Grey glyphs are white with coverage
/// in alpha, so the text colour tints them; colour glyphs keep their colours. Grey glyphs have pages of their own,
/// kept as coverage alone and drawn from grey-and-alpha textures, a quarter and a half of a colour page.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    /// <summary>Pixel height (ascent to descent) glyphs are rasterised at; drawing scales from it.</summary>
    public const int PixelHeight = 48;

    public const int PageSize = 1024;

    private const int Pad = 2;

    // rows sent to a texture at a time, so an upload needs no page-sized buffer
    private const int UploadRows = 64;

    private readonly IReadOnlyList<ShapingFace> _faces;
    private readonly Dictionary<(int Face, uint Glyph), AtlasGlyph> _glyphs = [];
    private readonly List<Page> _pages = [];
    private readonly Dictionary<int, SKFont> _fonts = [];
    private readonly SKPaint _paint = new() { Color = SKColors.White, IsAntialias = true };

    public GlyphAtlas(IReadOnlyList<ShapingFace> faces) => _faces = faces ?? throw new ArgumentNullException(nameof(faces));

    public int PageCount => _pages.Count;

    /// <summary>Glyphs rasterised so far.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>The glyph's place, rasterising it first when it is new.</summary>
    public AtlasGlyph Get(int face, uint glyph)
    {
        if (_glyphs.TryGetValue((face, glyph), out AtlasGlyph found))
            return found;
        AtlasGlyph made = Rasterise(face, glyph);
        _glyphs[(face, glyph)] = made;
        return made;
    }

    private SKFont FontOf(int face)
    {
        if (!_fonts.TryGetValue(face, out SKFont? font))
        {
            ShapingFace f = _faces[face];
            font = new SKFont(f.Typeface, f.EmSize(PixelHeight))
            {
                Edging = SKFontEdging.Antialias,
                Hinting = SKFontHinting.None,
                Subpixel = true,
            };
            _fonts[face] = font;
        }
        return font;
    }

    private AtlasGlyph Rasterise(int face, uint glyph)
    {
        SKFont font = FontOf(face);
        ushort id = (ushort)glyph;
        Span<ushort> ids = [id];
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, widths, bounds, _paint);
        SKRect b = bounds[0];
        if (b.IsEmpty || b.Width <= 0 || b.Height <= 0)
            return new AtlasGlyph(-1, 0, 0, 0, 0, 0, 0, false);
        int left = (int)MathF.Floor(b.Left) - Pad, top = (int)MathF.Floor(b.Top) - Pad;
        int w = Math.Min(PageSize, (int)MathF.Ceiling(b.Right) + Pad - left), h = Math.Min(PageSize, (int)MathF.Ceiling(b.Bottom) + Pad - top);
        bool color = _faces[face].IsColor;
        (Page page, int pageIndex, int x, int y) = Place(w, h, color);
        using (var builder = new SKTextBlobBuilder())
        {
            SKPositionedRunBuffer run = builder.AllocatePositionedRun(font, 1);
            run.Glyphs[0] = id;
            run.Positions[0] = new SKPoint(x - left, y - top);
            using SKTextBlob? blob = builder.Build();
            page.Canvas.Save();
            page.Canvas.ClipRect(new SKRect(x, y, x + w, y + h));
            if (blob is not null)
                page.Canvas.DrawText(blob, 0, 0, _paint);
            page.Canvas.Restore();
        }
        page.MarkDirty(y, y + h);
        return new AtlasGlyph(pageIndex, x, y, w, h, left, top, color);
    }

    private (Page, int, int, int) Place(int w, int h, bool color)
    {
        int last = _pages.Count - 1;
        while (last >= 0 && _pages[last].Color != color)
            last--;
        if (last >= 0 && _pages[last].TryPlace(w, h, out int x, out int y))
            return (_pages[last], last, x, y);
        var page = new Page(color);
        _pages.Add(page);
        page.TryPlace(w, h, out int px, out int py);
        return (page, _pages.Count - 1, px, py);
    }

    /// <summary>The texture of a page (0 until <see cref="Upload"/> made it).</summary>
    public uint TextureOf(int page) => page >= 0 && page < _pages.Count && _pages[page].Texture is Texture2D t ? t.Id : 0;

    /// <summary>Sends pages that gained glyphs to their textures. Needs the window.</summary>
    public unsafe void Upload()
    {
        byte[]? strip = null;
        foreach (Page page in _pages)
        {
            if (page.DirtyTop >= page.DirtyBottom && page.Texture is not null)
                continue;
            int top = page.Texture is null ? 0 : page.DirtyTop, bottom = page.Texture is null ? PageSize : page.DirtyBottom;
            PixelFormat format = page.Color ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedGrayAlpha;
            if (page.Texture is not Texture2D texture)
            {
                texture = new Texture2D { Id = Rlgl.LoadTexture(null, PageSize, PageSize, format, 1), Width = PageSize, Height = PageSize, Mipmaps = 1, Format = format };
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                page.Texture = texture;
            }
            strip ??= ArrayPool<byte>.Shared.Rent(PageSize * UploadRows * 4);
            fixed (byte* p = strip)
            {
                for (int y = top; y < bottom; y += UploadRows)
                {
                    int rows = Math.Min(UploadRows, bottom - y);
                    if (page.Color)
                    {
                        // Skia draws premultiplied; Raylib blends straight alpha
                        var info = new SKImageInfo(PageSize, rows, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                        page.Bitmap.PeekPixels().ReadPixels(info, (nint)p, PageSize * 4, 0, y);
                    }
                    else
                    {
                        GreyAlpha(page.Bitmap, y, rows, strip);
                    }
                    Rlgl.UpdateTexture(texture.Id, 0, y, PageSize, rows, format, p);
                }
            }
            page.DirtyTop = PageSize;
            page.DirtyBottom = 0;
        }
        if (strip is not null)
            ArrayPool<byte>.Shared.Return(strip);
    }

    // Coverage as the straight-alpha white a colour page held: white where covered, black where not, so the
    // filtered edges come out as they did.
    private static void GreyAlpha(SKBitmap coverage, int top, int rows, byte[] into)
    {
        ReadOnlySpan<byte> pixels = coverage.GetPixelSpan();
        int rowBytes = coverage.RowBytes;
        for (int r = 0; r < rows; r++)
        {
            ReadOnlySpan<byte> row = pixels.Slice((top + r) * rowBytes, PageSize);
            Span<byte> to = into.AsSpan(r * PageSize * 2, PageSize * 2);
            for (int x = 0; x < row.Length; x++)
            {
                byte a = row[x];
                to[2 * x] = a == 0 ? (byte)0 : (byte)255;
                to[(2 * x) + 1] = a;
            }
        }
    }

    /// <summary>Frees the textures (the pictures stay, to be uploaded again by a later window).</summary>
    public void ReleaseTextures()
    {
        foreach (Page page in _pages)
        {
            if (page.Texture is Texture2D t && Raylib.IsWindowReady())
                Raylib.UnloadTexture(t);
            page.Texture = null;
        }
    }

    public void Dispose()
    {
        ReleaseTextures();
        foreach (Page page in _pages)
            page.Dispose();
        _pages.Clear();
        _glyphs.Clear();
        foreach (SKFont f in _fonts.Values)
            f.Dispose();
        _fonts.Clear();
        _paint.Dispose();
    }

    /// <summary>One page's picture (premultiplied, as Skia draws; coverage alone on a grey page), for tests and tools.</summary>
    public SKBitmap PageBitmap(int page) => _pages[page].Bitmap;

    private sealed class Page : IDisposable
    {
        private int _x, _y, _rowHeight;

        public Page(bool color)
        {
            Color = color;
            Bitmap = new SKBitmap(new SKImageInfo(PageSize, PageSize, color ? SKColorType.Rgba8888 : SKColorType.Alpha8, SKAlphaType.Premul));
            Bitmap.Erase(SKColors.Transparent);
            Canvas = new SKCanvas(Bitmap);
        }

        public bool Color { get; }

        public SKBitmap Bitmap { get; }

        public SKCanvas Canvas { get; }

        public Texture2D? Texture { get; set; }

        public int DirtyTop { get; set; } = PageSize;

        public int DirtyBottom { get; set; }

        public void MarkDirty(int top, int bottom)
        {
            DirtyTop = Math.Min(DirtyTop, top);
            DirtyBottom = Math.Max(DirtyBottom, bottom);
        }

        // shelves: glyphs left to right in rows as high as their tallest
        public bool TryPlace(int w, int h, out int x, out int y)
        {
            if (_x + w > PageSize)
            {
                _y += _rowHeight;
                _x = 0;
                _rowHeight = 0;
            }
            if (_y + h > PageSize)
            {
                x = y = 0;
                return false;
            }
            x = _x;
            y = _y;
            _x += w + 1;
            _rowHeight = Math.Max(_rowHeight, h + 1);
            return true;
        }

        public void Dispose()
        {
            Canvas.Dispose();
            Bitmap.Dispose();
        }
    }
}
