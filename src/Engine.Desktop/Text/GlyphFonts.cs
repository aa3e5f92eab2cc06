using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Desktop.Text;

/// <summary>
/// The window's text faces: a chain of TrueType faces with per-character fallback, each a Raylib
/// font holding glyphs for just the characters met so far (reloaded when new ones appear), and
/// Raylib's built-in font when the system has no face at all. Metrics come from the font files, so
/// measuring works before the window is open and agrees with drawing.
/// </summary>
public sealed class GlyphFonts : IGlyphMetrics, ITextMeasurer, IDisposable
{
    /// <summary>Pixel height glyphs are rasterised at; drawing scales from it.</summary>
    public const int BaseSize = 48;

    private readonly List<Face> _faces = [];
    private readonly Dictionary<int, int> _faceOf = [];
    private bool _builtInOnly;

    public GlyphFonts(IEnumerable<TrueTypeFile> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        foreach (TrueTypeFile f in faces)
            _faces.Add(new Face(f));
        _builtInOnly = _faces.Count == 0;
        // The characters every screen shows are loaded up front.
        for (int c = 0x20; c < 0x7F; c++)
            Require(c);
    }

    /// <summary>Faces found on the system (fontconfig), the settings' font first.</summary>
    public static GlyphFonts FromSystem(string? settingsFont) =>
        new(FontLocator.Locate(settingsFont).Select(f => f.Font));

    public bool HasFaces => !_builtInOnly;

    public IReadOnlyList<TrueTypeFile> Faces => [.. _faces.Select(f => f.File)];

    public float Advance(int codepoint, float fontSize)
    {
        int face = FaceOf(codepoint);
        if (face >= 0)
            return _faces[face].File.Advance(codepoint, fontSize);
        if (_faces.Count > 0)
            return _faces[0].File.Advance('?', fontSize);
        return fontSize / 2;
    }

    /// <summary>The index of the first face that has the character, or -1.</summary>
    public int FaceOf(int codepoint)
    {
        if (_faceOf.TryGetValue(codepoint, out int face))
            return face;
        face = _faces.FindIndex(f => f.File.HasGlyph(codepoint));
        _faceOf[codepoint] = face;
        return face;
    }

    /// <summary>Notes characters that will be drawn; their glyphs load before the next draw.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        // Glyphs are drawn in their shaped forms (Arabic joining), so those are what must be loaded.
        foreach (int cp in ArabicShaper.Shape(text))
            Require(cp);
    }

    public void Require(int codepoint)
    {
        if (codepoint < 0x20)
            return;
        int face = FaceOf(codepoint);
        if (face < 0)
        {
            if (_faces.Count == 0)
                return;
            face = 0;
            codepoint = '?';
        }
        if (_faces[face].Loaded.Add(codepoint))
            _faces[face].Dirty = true;
    }

    /// <summary>Rebuilds the glyph atlases of faces that met new characters. Needs the window.</summary>
    public void Upload()
    {
        foreach (Face face in _faces)
        {
            if (!face.Dirty)
                continue;
            face.Dirty = false;
            if (face.Font is Font old)
                Raylib.UnloadFont(old);
            int[] codepoints = [.. face.Loaded.Order()];
            Font font = default;
            // Raylib sizes the glyph atlas from an estimate that is too small for a few large glyphs,
            // and a glyph that does not fit gets a garbage rectangle: ask again with repeats as filler.
            for (int repeat = 1; repeat <= 8; repeat *= 2)
            {
                int[] request = repeat == 1 ? codepoints : [.. Enumerable.Repeat(codepoints, repeat).SelectMany(c => c)];
                font = Raylib.LoadFontFromMemory(".ttf", face.File.Bytes, BaseSize, request, request.Length);
                if (Raylib.IsFontValid(font) && AllPacked(font))
                    break;
                if (Raylib.IsFontValid(font))
                    Raylib.UnloadFont(font);
                font = default;
            }
            if (font.GlyphCount == 0)
            {
                face.Font = null;
                continue;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            face.Font = font;
        }
    }

    private static unsafe bool AllPacked(Font font)
    {
        if (font.GlyphCount <= 0 || font.Recs is null)
            return false;
        float w = font.Texture.Width, h = font.Texture.Height;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Rectangle r = font.Recs[i];
            if (!(r.X >= 0 && r.Y >= 0 && r.Width >= 0 && r.Height >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h))
                return false;
        }
        return true;
    }

    /// <summary>The Raylib font and glyph index to draw a character with; false when nothing can draw it.</summary>
    public bool TryGetGlyph(int codepoint, out Font font, out int glyphIndex)
    {
        int face = FaceOf(codepoint);
        if (face < 0 && _faces.Count > 0)
        {
            face = 0;
            codepoint = '?';
        }
        if (face >= 0 && _faces[face].Font is Font f && _faces[face].Loaded.Contains(codepoint))
        {
            font = f;
            glyphIndex = Raylib.GetGlyphIndex(f, codepoint);
            return true;
        }
        if (_builtInOnly && Raylib.IsWindowReady())
        {
            font = Raylib.GetFontDefault();
            glyphIndex = Raylib.GetGlyphIndex(font, codepoint);
            return true;
        }
        font = default;
        glyphIndex = 0;
        return false;
    }

    public void Dispose()
    {
        foreach (Face face in _faces)
        {
            if (face.Font is Font f && Raylib.IsWindowReady())
                Raylib.UnloadFont(f);
            face.Font = null;
            face.Dirty = face.Loaded.Count > 0;
        }
        _builtInOnly = _faces.Count == 0;
    }

    /// <summary>Measures as the window draws (wrapping and line spacing included).</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, int fontSize, float maxWidth, float spacingY) =>
        TextLayout.Layout(text, fontSize, maxWidth, spacingY, this, null);

    private sealed class Face(TrueTypeFile file)
    {
        public TrueTypeFile File { get; } = file;

        public HashSet<int> Loaded { get; } = [];

        public bool Dirty { get; set; }

        public Font? Font { get; set; }
    }
}
