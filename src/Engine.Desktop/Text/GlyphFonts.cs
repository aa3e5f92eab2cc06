using System.Numerics;

namespace Velmora.Engine.Desktop.Text;

/// <summary>
/// The window's text: a chain of faces, a shaper that itemises and shapes each paragraph (cached, as a shaped
/// paragraph holds for every size), and the glyph atlas the renderer draws from. It is also the labels' text
/// measurer, so a measured size is what the window draws; measuring needs no window.
/// </summary>
public sealed class GlyphFonts : ITextMeasurer, IInterfaceDirection, IParagraphShaper, IDisposable
{
    /// <summary>Pixel height glyphs are rasterised at; drawing scales from it.</summary>
    public const int BaseSize = GlyphAtlas.PixelHeight;

    private const int CacheLimit = 4096;

    private readonly List<ShapingFace> _faces = [];
    private readonly TextShaper _shaper;
    private readonly Dictionary<string, ShapedParagraph> _shaped = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShapedParagraph>.AlternateLookup<ReadOnlySpan<char>> _shapedBySpan;
    private readonly object _lock = new();
    private GlyphAtlas? _atlas;
    private bool _rightToLeft;

    public GlyphFonts(IEnumerable<TrueTypeFile> faces, Action<string>? report = null)
    {
        ArgumentNullException.ThrowIfNull(faces);
        foreach (TrueTypeFile f in faces)
            _faces.Add(new ShapingFace(f));
        _shaper = new TextShaper(_faces, report);
        _shapedBySpan = _shaped.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Faces found on the system (fontconfig), the settings' font first, then the game's own faces of <paramref name="ownFonts"/>.</summary>
    public static GlyphFonts FromSystem(string? settingsFont, Action<string>? report = null, string? ownFonts = null) =>
        new([.. FontLocator.Locate(settingsFont).Select(f => f.Font), .. FontLocator.OwnFaces(ownFonts)], report);

    public bool HasFaces => _faces.Count > 0;

    public IReadOnlyList<TrueTypeFile> Faces => [.. _faces.Select(f => f.File)];

    public IReadOnlyList<ShapingFace> ShapingFaces => _faces;

    /// <summary>The atlas the renderer draws glyphs from.</summary>
    public GlyphAtlas Atlas => _atlas ??= new GlyphAtlas(_faces);

    /// <summary>The index of the face that draws the text's first cluster alone, or -1 when none has all of it.</summary>
    public int FaceOf(string cluster)
    {
        ArgumentNullException.ThrowIfNull(cluster);
        int face = _shaper.FaceFor(cluster, -1);
        return face >= 0 && _faces[face].HasGlyph(char.ConvertToUtf32(cluster, 0)) ? face : -1;
    }

    /// <summary>Whether a character was reported as missing from every face.</summary>
    public bool WasReportedMissing(int codepoint)
    {
        lock (_lock)
            return _shaper.WasReportedMissing(codepoint);
    }

    /// <summary>The interface reads right to left: every paragraph is shaped and laid out right to left.</summary>
    public bool RightToLeft
    {
        get => _rightToLeft;
        set
        {
            lock (_lock)
            {
                if (_rightToLeft == value)
                    return;
                _rightToLeft = value;
                // shaped paragraphs hold their direction
                _shaped.Clear();
            }
        }
    }

    public ShapedParagraph ShapeParagraph(ReadOnlySpan<char> paragraph)
    {
        lock (_lock)
        {
            if (_shapedBySpan.TryGetValue(paragraph, out ShapedParagraph? shaped))
                return shaped;
            if (_shaped.Count >= CacheLimit)
                _shaped.Clear();
            string text = paragraph.ToString();
            shaped = _shaper.Shape(text, _rightToLeft ? 1 : -1);
            _shaped[text] = shaped;
            return shaped;
        }
    }

    /// <summary>Measures as the window draws (wrapping and line spacing included).</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, int fontSize, float maxWidth, float spacingY) =>
        TextLayout.Layout(text, fontSize, maxWidth, spacingY, this, null);

    /// <summary>Lays text out in lines of placed glyphs, as it is drawn.</summary>
    public Vector2 Layout(ReadOnlySpan<char> text, int fontSize, float maxWidth, float spacingY, List<LaidLine> lines) =>
        TextLayout.Layout(text, fontSize, maxWidth, spacingY, this, lines);

    /// <summary>Frees what the window holds (the atlas textures); the faces stay for a later window.</summary>
    public void Dispose() => _atlas?.ReleaseTextures();
}
