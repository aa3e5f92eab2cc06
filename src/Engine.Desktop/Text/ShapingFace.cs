using System.Runtime.InteropServices;
using HarfBuzzSharp;
using SkiaSharp;

namespace Velmora.Engine.Desktop.Text;

/// <summary>
/// One face as the shaper and the rasteriser see it: a HarfBuzz font at its own units (so a shaped run
/// holds for every size) and a Skia typeface that draws its glyphs by id, colour emoji bitmaps included.
/// Sizes follow the pixel-height rule of the rest of the window: ascent to descent is the font size.
/// </summary>
public sealed class ShapingFace : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;
    private SKTypeface? _typeface;
    private readonly object _typefaceLock = new();

    public ShapingFace(TrueTypeFile file)
    {
        File = file ?? throw new ArgumentNullException(nameof(file));
        _blob = file.Mapped is MappedFont mapped ? MappedBlob(mapped) : NativeBlob(file.Span);
        _face = new Face(_blob, file.FaceIndex);
        UnitsPerEm = Math.Max(1, _face.UnitsPerEm);
        Font = new HarfBuzzSharp.Font(_face);
        Font.SetScale(UnitsPerEm, UnitsPerEm);
        // the faces' glyphs come from OpenType tables alone
        Font.SetFunctionsOpenType();
        IsColor = file.HasColorGlyphs;
    }

    public TrueTypeFile File { get; }

    public HarfBuzzSharp.Font Font { get; }

    public int UnitsPerEm { get; }

    /// <summary>A face of coloured glyphs (emoji): drawn as they are, not tinted by the text colour.</summary>
    public bool IsColor { get; }

    /// <summary>Font units to text units at <paramref name="fontSize"/>.</summary>
    public float Scale(float fontSize) => fontSize / (File.Ascent - File.Descent);

    /// <summary>The distance from a line's top to its baseline, in font units.</summary>
    public int Ascent => File.Ascent;

    public bool HasGlyph(int codepoint) => Font.TryGetNominalGlyph(codepoint, out uint glyph) && glyph != 0;

    /// <summary>The face for Skia, made on first use (measuring never needs it).</summary>
    public SKTypeface Typeface
    {
        get
        {
            lock (_typefaceLock)
            {
                if (_typeface is null)
                {
                    using SKData data = File.Mapped is MappedFont mapped
                        ? SKData.Create(mapped.Address, mapped.Length, (_, _) => GC.KeepAlive(mapped))
                        : SKData.CreateCopy(File.Span);
                    _typeface = SKTypeface.FromData(data, File.FaceIndex) ?? SKTypeface.Empty;
                }
                return _typeface;
            }
        }
    }

    /// <summary>The Skia text size that draws this face's glyphs <paramref name="pixelHeight"/> high (ascent to descent).</summary>
    public float EmSize(float pixelHeight) => pixelHeight * UnitsPerEm / (File.Ascent - File.Descent);

    // The mapping lasts while HarfBuzz holds the blob: its release call keeps the mapping reachable until then.
    private static Blob MappedBlob(MappedFont mapped)
    {
        var blob = new Blob(mapped.Address, mapped.Length, MemoryMode.ReadOnly, () => GC.KeepAlive(mapped));
        blob.MakeImmutable();
        return blob;
    }

    // HarfBuzz reads the face for as long as it lives: the bytes get memory of their own that it frees.
    private static unsafe Blob NativeBlob(ReadOnlySpan<byte> bytes)
    {
        void* memory = NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
        bytes.CopyTo(new Span<byte>(memory, bytes.Length));
        var blob = new Blob((nint)memory, bytes.Length, MemoryMode.ReadOnly, () => NativeMemory.Free(memory));
        blob.MakeImmutable();
        return blob;
    }

    public void Dispose()
    {
        Font.Dispose();
        _face.Dispose();
        _blob.Dispose();
        _typeface?.Dispose();
    }
}
