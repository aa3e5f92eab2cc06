using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Velmora.Engine.Desktop.Text;

/// <summary>One shaped glyph: advances and offsets are in text units of a font size 1 (ascent to descent).</summary>
public readonly record struct ShapedGlyph(int Face, uint Glyph, int Cluster, float Advance, float OffsetX, float OffsetY);

/// <summary>A run of one face, one script and one embedding level, its glyphs in display order (as the shaper gives them).</summary>
public sealed class ShapedRun
{
    public required int Face { get; init; }

    public required Script Script { get; init; }

    public required int Level { get; init; }

    /// <summary>The run's first UTF-16 unit in its paragraph, and how many it covers.</summary>
    public required int Start { get; init; }

    public required int Length { get; init; }

    public ShapedGlyph[] Glyphs { get; set; } = [];

    public bool RightToLeft => (Level & 1) == 1;
}

/// <summary>
/// The smallest piece a line can be cut after: a cluster as the shaper left it (a character with its marks,
/// a ligature, an emoji sequence), in logical order, with the glyphs that draw it.
/// </summary>
public readonly record struct ShapedCell(int Start, int End, int Run, int FirstGlyph, int GlyphCount, float Advance, bool IsSpace);

/// <summary>A paragraph (text without line breaks) itemised into runs and shaped; holds for every font size.</summary>
public sealed class ShapedParagraph
{
    public required string Text { get; init; }

    /// <summary>0 for a left-to-right paragraph, 1 for a right-to-left one.</summary>
    public required int Level { get; init; }

    public required ShapedRun[] Runs { get; init; }

    public required ShapedCell[] Cells { get; init; }
}

/// <summary>
/// Itemises a paragraph by reading direction, script and face, and shapes every run with HarfBuzz: Thai marks
/// stack, Arabic joins through the font's own forms, conjuncts form, kerning applies. A grapheme cluster stays
/// in one face: the first of the chain that has all of it (emoji sequences prefer the colour face); what no
/// face has is drawn by the first face's notdef box and reported once per character.
/// </summary>
public sealed class TextShaper
{
    private readonly IReadOnlyList<ShapingFace> _faces;
    private readonly HbBuffer _buffer = new();
    private readonly HashSet<int> _reported = [];
    private readonly Action<string>? _report;
    private readonly int _emojiFace;

    public TextShaper(IReadOnlyList<ShapingFace> faces, Action<string>? report)
    {
        _faces = faces ?? throw new ArgumentNullException(nameof(faces));
        _report = report;
        _emojiFace = -1;
        for (int i = 0; i < faces.Count; i++)
        {
            if (faces[i].IsColor)
            {
                _emojiFace = i;
                break;
            }
        }
    }

    /// <summary>Shapes a paragraph; <paramref name="paragraphLevel"/> 0 or 1 fixes its direction, else its first strong letter decides.</summary>
    public ShapedParagraph Shape(string paragraph, int paragraphLevel = -1)
    {
        ArgumentNullException.ThrowIfNull(paragraph);
        var levels = new byte[paragraph.Length];
        int level = paragraphLevel is 0 or 1 ? paragraphLevel : Bidi.ParagraphLevel(paragraph);
        Bidi.ResolveLevels(paragraph, levels, level);
        List<ShapedRun> runs = Itemise(paragraph, levels);
        foreach (ShapedRun run in runs)
            ShapeRun(paragraph, run);
        return new ShapedParagraph { Text = paragraph, Level = level, Runs = [.. runs], Cells = CellsOf(paragraph, runs) };
    }

    /// <summary>The runs of a paragraph in logical order (not shaped yet).</summary>
    public List<ShapedRun> Itemise(string text, ReadOnlySpan<byte> levels)
    {
        var runs = new List<ShapedRun>();
        int runStart = 0, runFace = -1, runLevel = -1;
        bool open = false;
        Script runScript = Script.Common;
        int previousFace = -1;
        for (int i = 0; i < text.Length;)
        {
            int length = StringInfo.GetNextTextElementLength(text.AsSpan(i));
            ReadOnlySpan<char> cluster = text.AsSpan(i, length);
            int face = FaceFor(cluster, previousFace);
            Script script = ScriptOf(cluster);
            int level = levels[i];
            bool sameScript = script == runScript || script == Script.Common || runScript == Script.Common;
            if (open && (face != runFace || level != runLevel || !sameScript))
            {
                runs.Add(new ShapedRun { Face = runFace, Script = runScript, Level = runLevel, Start = runStart, Length = i - runStart });
                runStart = i;
                runScript = Script.Common;
            }
            open = true;
            runFace = face;
            runLevel = level;
            if (script != Script.Common)
                runScript = script;
            previousFace = face;
            i += length;
        }
        if (open)
            runs.Add(new ShapedRun { Face = runFace, Script = runScript, Level = runLevel, Start = runStart, Length = text.Length - runStart });
        return runs;
    }

    private static Script ScriptOf(ReadOnlySpan<char> cluster)
    {
        foreach (Rune r in cluster.EnumerateRunes())
        {
            Script s = UnicodeFunctions.Default.GetScript(r.Value);
            if (s != Script.Common && s != Script.Inherited && s != Script.Unknown)
                return s;
        }
        return Script.Common;
    }

    /// <summary>The face that draws a cluster: the previous one when it can (spaces and punctuation stay in their run).</summary>
    public int FaceFor(ReadOnlySpan<char> cluster, int previousFace)
    {
        if (_faces.Count == 0)
            return -1;
        if (_emojiFace >= 0 && IsEmoji(cluster) && Covers(_emojiFace, cluster))
            return _emojiFace;
        if (previousFace >= 0 && previousFace != _emojiFace && Covers(previousFace, cluster))
            return previousFace;
        for (int f = 0; f < _faces.Count; f++)
        {
            if (f != _emojiFace && Covers(f, cluster))
                return f;
        }
        if (_emojiFace >= 0 && Covers(_emojiFace, cluster))
            return _emojiFace;
        // no face has all of it: the one that has its base draws what it can
        Rune.DecodeFromUtf16(cluster, out Rune first, out _);
        for (int f = 0; f < _faces.Count; f++)
        {
            if (_faces[f].HasGlyph(first.Value))
                return f;
        }
        return 0;
    }

    private bool Covers(int face, ReadOnlySpan<char> cluster)
    {
        foreach (Rune r in cluster.EnumerateRunes())
        {
            if (IsJoinControl(r.Value))
                continue;
            if (!_faces[face].HasGlyph(r.Value))
                return false;
        }
        return true;
    }

    // joiners and variation selectors ask for a form; a face need not hold them as glyphs
    private static bool IsJoinControl(int cp) => cp is 0x200C or 0x200D or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF;

    /// <summary>
    /// A cluster shown as emoji: asked for in colour (U+FE0F), with a skin tone, a flag, a joined sequence, or a
    /// pictograph of the emoji planes; symbols that read as text by default stay with the text faces.
    /// </summary>
    public static bool IsEmoji(ReadOnlySpan<char> cluster)
    {
        bool pictograph = false;
        foreach (Rune r in cluster.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == 0xFE0F || cp is >= 0x1F3FB and <= 0x1F3FF || cp is >= 0x1F1E6 and <= 0x1F1FF)
                return true;
            if (cp is >= 0x1F000 and <= 0x1FAFF)
                pictograph = true;
        }
        return pictograph;
    }

    private void ShapeRun(string text, ShapedRun run)
    {
        if (_faces.Count == 0 || run.Face < 0)
        {
            run.Glyphs = [];
            for (int i = run.Start; i < run.Start + run.Length; i += StringInfo.GetNextTextElementLength(text.AsSpan(i)))
                ReportMissing(text, i);
            return;
        }
        ShapingFace face = _faces[run.Face];
        _buffer.ClearContents();
        _buffer.AddUtf16(text.AsSpan(), run.Start, run.Length);
        _buffer.Direction = run.RightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        _buffer.Script = run.Script;
        _buffer.ClusterLevel = ClusterLevel.MonotoneGraphemes;
        face.Font.Shape(_buffer);
        ReadOnlySpan<GlyphInfo> infos = _buffer.GetGlyphInfoSpan();
        ReadOnlySpan<GlyphPosition> positions = _buffer.GetGlyphPositionSpan();
        float unit = 1f / (face.File.Ascent - face.File.Descent);
        var glyphs = new ShapedGlyph[infos.Length];
        for (int g = 0; g < infos.Length; g++)
        {
            glyphs[g] = new ShapedGlyph(run.Face, infos[g].Codepoint, (int)infos[g].Cluster,
                positions[g].XAdvance * unit, positions[g].XOffset * unit, positions[g].YOffset * unit);
            if (infos[g].Codepoint == 0)
                ReportMissing(text, (int)infos[g].Cluster);
        }
        run.Glyphs = glyphs;
    }

    private void ReportMissing(string text, int cluster)
    {
        int length = StringInfo.GetNextTextElementLength(text.AsSpan(cluster));
        foreach (Rune r in text.AsSpan(cluster, length).EnumerateRunes())
        {
            if (IsJoinControl(r.Value) || _faces.Any(f => f.HasGlyph(r.Value)) || !_reported.Add(r.Value))
                continue;
            _report?.Invoke(_faces.Count == 0
                ? $"no font has U+{r.Value:X4} '{r}': there is no font at all, and it is not drawn"
                : $"no font has U+{r.Value:X4} '{r}': it is drawn as the missing-glyph box");
        }
    }

    /// <summary>Whether a character was reported missing from every face.</summary>
    public bool WasReportedMissing(int codepoint) => _reported.Contains(codepoint);

    private static ShapedCell[] CellsOf(string text, List<ShapedRun> runs)
    {
        var cells = new List<ShapedCell>();
        for (int r = 0; r < runs.Count; r++)
        {
            ShapedRun run = runs[r];
            ShapedGlyph[] glyphs = run.Glyphs;
            int first = cells.Count;
            for (int g = 0; g < glyphs.Length;)
            {
                int cluster = glyphs[g].Cluster, end = g;
                float advance = 0;
                while (end < glyphs.Length && glyphs[end].Cluster == cluster)
                    advance += glyphs[end++].Advance;
                cells.Add(new ShapedCell(cluster, 0, r, g, end - g, advance, cluster < text.Length && IsBreakSpace(text[cluster])));
                g = end;
            }
            if (run.Glyphs.Length == 0)
            {
                // without any face every cluster still takes room, as the approximate metric gives it
                for (int i = run.Start; i < run.Start + run.Length;)
                {
                    int length = StringInfo.GetNextTextElementLength(text.AsSpan(i));
                    cells.Add(new ShapedCell(i, 0, r, 0, 0, 0.5f, IsBreakSpace(text[i])));
                    i += length;
                }
            }
            // the run's cells in logical order, each ending where the next begins
            cells.Sort(first, cells.Count - first, Comparer<ShapedCell>.Create((a, b) => a.Start.CompareTo(b.Start)));
            for (int c = first; c < cells.Count; c++)
            {
                int end = c + 1 < cells.Count ? cells[c + 1].Start : run.Start + run.Length;
                cells[c] = cells[c] with { End = end };
            }
        }
        return [.. cells];
    }

    private static bool IsBreakSpace(char c) => c is ' ' or '\u3000';
}
