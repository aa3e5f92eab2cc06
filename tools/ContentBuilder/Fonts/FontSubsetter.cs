using System.Runtime.InteropServices;
using HarfBuzzSharp;

namespace Velmora.ContentBuilder.Fonts;

/// <summary>
/// Cuts a face down to the glyphs some characters need, through HarfBuzz's subsetter: the glyphs the
/// characters map to and every glyph the font's substitutions reach from them (Arabic forms, Thai mark
/// positions, ligatures), with the layout tables that place them.
/// </summary>
public static class FontSubsetter
{
    private const string Library = "libHarfBuzzSharp";

    /// <summary>The subset face as a font file, or null when HarfBuzz could not cut the face.</summary>
    public static byte[]? Subset(string file, int index, IEnumerable<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        using Blob blob = Blob.FromFile(file);
        using var face = new Face(blob, index);
        nint input = hb_subset_input_create_or_fail();
        if (input == 0)
            return null;
        try
        {
            nint unicodes = hb_subset_input_unicode_set(input);
            foreach (int cp in codepoints)
                hb_set_add(unicodes, (uint)cp);
            nint subset = hb_subset_or_fail(face.Handle, input);
            if (subset == 0)
                return null;
            try
            {
                nint result = hb_face_reference_blob(subset);
                try
                {
                    nint data = hb_blob_get_data(result, out uint length);
                    if (data == 0 || length == 0)
                        return null;
                    byte[] bytes = new byte[length];
                    Marshal.Copy(data, bytes, 0, (int)length);
                    return bytes;
                }
                finally
                {
                    hb_blob_destroy(result);
                }
            }
            finally
            {
                hb_face_destroy(subset);
            }
        }
        finally
        {
            hb_subset_input_destroy(input);
        }
    }

    /// <summary>Which of <paramref name="codepoints"/> the face maps to a glyph.</summary>
    public static HashSet<int> Covered(string file, int index, IEnumerable<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        using Blob blob = Blob.FromFile(file);
        using var face = new Face(blob, index);
        using var font = new HarfBuzzSharp.Font(face);
        var covered = new HashSet<int>();
        foreach (int cp in codepoints)
        {
            if (font.TryGetNominalGlyph(cp, out uint glyph) && glyph != 0)
                covered.Add(cp);
        }
        return covered;
    }

    [DllImport(Library)]
    private static extern nint hb_subset_input_create_or_fail();

    [DllImport(Library)]
    private static extern void hb_subset_input_destroy(nint input);

    [DllImport(Library)]
    private static extern nint hb_subset_input_unicode_set(nint input);

    [DllImport(Library)]
    private static extern void hb_set_add(nint set, uint codepoint);

    [DllImport(Library)]
    private static extern nint hb_subset_or_fail(nint source, nint input);

    [DllImport(Library)]
    private static extern nint hb_face_reference_blob(nint face);

    [DllImport(Library)]
    private static extern void hb_face_destroy(nint face);

    [DllImport(Library)]
    private static extern nint hb_blob_get_data(nint blob, out uint length);

    [DllImport(Library)]
    private static extern void hb_blob_destroy(nint blob);
}
