using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace Velmora.Engine.Desktop.Text;

/// <summary>
/// The little of a TrueType / OpenType file the host needs: which characters it has a glyph for, and where the
/// face's bytes lie for the shaper and the rasteriser. A font read from a file is mapped, not read: a CJK or emoji
/// font is tens of megabytes, of which a game's texts touch a few pages, and mapped pages cost no private memory.
/// </summary>
public sealed class TrueTypeFile
{
    private readonly byte[]? _array;
    private readonly MappedFont? _mapped;
    private readonly int _dir;   // the face's table directory: 0, or inside a collection
    private readonly int _cmap;  // offset of the chosen cmap subtable
    private readonly int _cmapFormat;

    private readonly int _hmtx;
    private readonly int _longMetrics;

    private TrueTypeFile(byte[]? array, MappedFont? mapped, int index)
    {
        _array = array;
        _mapped = mapped;
        ReadOnlySpan<byte> f = Span;
        if (f.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(f) == 0x74746366) // "ttcf"
        {
            uint faces = U32(f, 8);
            if (index < 0 || index >= faces || 12 + (index * 4L) + 4 > f.Length)
                throw new InvalidDataException($"The collection has {faces} faces, not {index + 1}.");
            _dir = (int)U32(f, 12 + index * 4);
            FaceIndex = index;
        }
        // The rasteriser trusts the table directory: a table reaching past the end (a cut file) would make it read wild.
        CheckTables(f, _dir);
        (_cmap, _cmapFormat) = FindCmap(f, _dir);
        int hhea = FindTable(f, _dir, 0x68686561); // "hhea"
        _hmtx = FindTable(f, _dir, 0x686D7478);    // "hmtx"
        if (hhea < 0 || _hmtx < 0)
            throw new InvalidDataException("The font has no horizontal metrics.");
        // colour bitmaps (CBDT, sbix) or colour layers (COLR): an emoji face
        HasColorGlyphs = FindTable(f, _dir, 0x43424454) >= 0 || FindTable(f, _dir, 0x73626978) >= 0 || FindTable(f, _dir, 0x434F4C52) >= 0;
        Ascent = (short)U16(f, hhea + 4);
        Descent = (short)U16(f, hhea + 6);
        _longMetrics = U16(f, hhea + 34);
        if (Ascent - Descent <= 0 || _longMetrics == 0 || _hmtx + _longMetrics * 4 > f.Length)
            throw new InvalidDataException("The font's horizontal metrics are broken.");
    }

    /// <summary>The face draws coloured glyphs (emoji).</summary>
    public bool HasColorGlyphs { get; }

    /// <summary>Ascender and descender in font units (descender negative), as the rasteriser scales by.</summary>
    public int Ascent { get; }

    public int Descent { get; }

    /// <summary>The face's index in its file (non-zero only in a collection).</summary>
    public int FaceIndex { get; }

    /// <summary>The whole file's bytes (a collection's too: <see cref="FaceIndex"/> names the face).</summary>
    public unsafe ReadOnlySpan<byte> Span => _mapped is not null ? new ReadOnlySpan<byte>(_mapped.Pointer, _mapped.Length) : _array;

    /// <summary>The mapped file, when the font was read from one; it stays mapped while anything holds it.</summary>
    internal MappedFont? Mapped => _mapped;

    /// <summary>Advance of a glyph for text <paramref name="pixelHeight"/> high, scaled the way Raylib's glyph bitmaps are (ascent to descent = height).</summary>
    public float Advance(int codepoint, float pixelHeight)
    {
        int glyph = GlyphIndex(codepoint);
        int i = Math.Min(glyph, _longMetrics - 1);
        int units = U16(Span, _hmtx + i * 4);
        return units * pixelHeight / (Ascent - Descent);
    }

    /// <summary>The face as a plain single-font file (a copy; a face of a collection is cut out).</summary>
    public byte[] Bytes => _dir == 0 && FaceIndex == 0 && (Span.Length < 4 || BinaryPrimitives.ReadUInt32BigEndian(Span) != 0x74746366)
        ? Span.ToArray()
        : ExtractFace(Span, FaceIndex);

    /// <summary>Reads face <paramref name="index"/> of a .ttf, .otf or .ttc; throws <see cref="InvalidDataException"/> when it is none.</summary>
    public static TrueTypeFile Parse(byte[] file, int index = 0)
    {
        ArgumentNullException.ThrowIfNull(file);
        try
        {
            return new TrueTypeFile(file, null, index);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException("The font file is cut short.", e);
        }
    }

    /// <summary>Maps the file and reads face <paramref name="index"/> of it; null when it cannot be read or is no font.</summary>
    public static TrueTypeFile? TryLoad(string path, int index = 0)
    {
        MappedFont? mapped = null;
        try
        {
            mapped = MappedFont.Open(path);
            return new TrueTypeFile(null, mapped, index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            mapped?.Dispose();
            return null;
        }
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0)
            return 0;
        ReadOnlySpan<byte> f = Span;
        if (_cmapFormat == 12)
        {
            uint groups = U32(f, _cmap + 12);
            int lo = 0, hi = (int)Math.Min(groups, (uint)((f.Length - _cmap - 16) / 12)) - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                int g = _cmap + 16 + mid * 12;
                uint start = U32(f, g), end = U32(f, g + 4);
                if ((uint)codepoint < start)
                    hi = mid - 1;
                else if ((uint)codepoint > end)
                    lo = mid + 1;
                else
                    return (int)(U32(f, g + 8) + ((uint)codepoint - start));
            }
            return 0;
        }
        if (codepoint > 0xFFFF)
            return 0;
        int segX2 = U16(f, _cmap + 6);
        int ends = _cmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segX2; i += 2)
        {
            if (U16(f, ends + i) < codepoint)
                continue;
            int start = U16(f, starts + i);
            if (start > codepoint)
                return 0;
            int delta = U16(f, deltas + i), range = U16(f, ranges + i);
            if (range == 0)
                return (codepoint + delta) & 0xFFFF;
            int at = ranges + i + range + (codepoint - start) * 2;
            if (at + 2 > f.Length)
                return 0;
            int glyph = U16(f, at);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private static (int Offset, int Format) FindCmap(ReadOnlySpan<byte> f, int dir)
    {
        int cmap = FindTable(f, dir, 0x636D6170); // "cmap"
        if (cmap < 0)
            throw new InvalidDataException("The font has no character map.");
        int count = U16(f, cmap + 2);
        int best = -1, bestFormat = 0, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int sub = cmap + (int)U32(f, rec + 4);
            if (sub + 4 > f.Length)
                continue;
            int format = U16(f, sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank)
                (best, bestFormat, bestRank) = (sub, format, rank);
        }
        if (best < 0)
            throw new InvalidDataException("The font has no Unicode character map.");
        return (best, bestFormat);
    }

    private static int FindTable(ReadOnlySpan<byte> f, int dir, uint tag)
    {
        int tables = U16(f, dir + 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = dir + 12 + i * 16;
            if (U32(f, rec) == tag)
                return (int)U32(f, rec + 8);
        }
        return -1;
    }

    // A collection shares tables between faces; copy one face's tables into a file of its own.
    private static byte[] ExtractFace(ReadOnlySpan<byte> f, int index)
    {
        uint faces = U32(f, 8);
        if (index < 0 || index >= faces)
            throw new InvalidDataException($"The collection has {faces} faces, not {index + 1}.");
        int dir = (int)U32(f, 12 + index * 4);
        CheckTables(f, dir);
        int tables = U16(f, dir + 4);
        int headerSize = 12 + tables * 16;
        int total = headerSize;
        for (int i = 0; i < tables; i++)
            total += ((int)U32(f, dir + 12 + i * 16 + 12) + 3) & ~3;
        var output = new byte[total];
        f.Slice(dir, 12).CopyTo(output);
        int at = headerSize;
        for (int i = 0; i < tables; i++)
        {
            int rec = dir + 12 + i * 16;
            int offset = (int)U32(f, rec + 8), length = (int)U32(f, rec + 12);
            f.Slice(rec, 8).CopyTo(output.AsSpan(12 + i * 16));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + i * 16 + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + i * 16 + 12), (uint)length);
            f.Slice(offset, length).CopyTo(output.AsSpan(at));
            at += (length + 3) & ~3;
        }
        return output;
    }

    private static void CheckTables(ReadOnlySpan<byte> f, int dir)
    {
        if (dir < 0 || (long)dir + 12 > f.Length)
            throw new InvalidDataException("The font's table directory lies outside the file.");
        int tables = U16(f, dir + 4);
        if (tables == 0 || (long)dir + 12 + tables * 16L > f.Length)
            throw new InvalidDataException("The font's table directory is cut short.");
        for (int i = 0; i < tables; i++)
        {
            int rec = dir + 12 + i * 16;
            if ((long)U32(f, rec + 8) + U32(f, rec + 12) > f.Length)
                throw new InvalidDataException("A table of the font reaches past the end of the file.");
        }
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}

/// <summary>A font file mapped read-only, for as long as a reader holds it.</summary>
internal sealed unsafe class MappedFont : IDisposable
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private bool _released;

    private MappedFont(MemoryMappedFile file, MemoryMappedViewAccessor view, byte* pointer, int length)
    {
        _file = file;
        _view = view;
        Pointer = pointer;
        Length = length;
    }

    public byte* Pointer { get; }

    public nint Address => (nint)Pointer;

    public int Length { get; }

    public static MappedFont Open(string path)
    {
        long length = new FileInfo(path).Length;
        if (length < 12 || length > int.MaxValue)
            throw new InvalidDataException("The file is too short or too long for a font.");
        MemoryMappedFile file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        MemoryMappedViewAccessor view;
        try
        {
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
        }
        catch
        {
            file.Dispose();
            throw;
        }
        byte* pointer = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
        return new MappedFont(file, view, pointer + view.PointerOffset, (int)length);
    }

    ~MappedFont() => Release();

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (_released)
            return;
        _released = true;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
