using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Velmora.Engine.Desktop.Rendering;

/// <summary>
/// Every texture change costs a draw call, so quads are gathered into batches: a quad joins the
/// latest batch of its texture and clip when nothing added to a later batch overlaps it. The picture
/// stays exactly as if drawn in order, while a screen of sprites and labels needs a few dozen draw
/// calls instead of hundreds. Bounds are window pixels (y down).
/// </summary>
public sealed class QuadBatcher
{
    /// <summary>How many batches back a quad may join; a bound on the work per quad.</summary>
    public const int Lookback = 12;

    private Quad[] _quads = new Quad[1024];
    private Batch[] _batches = new Batch[64];

    public struct Quad
    {
        public Vector2 Tl, Bl, Br, Tr, UvTl, UvBl, UvBr, UvTr;
        public RColor Top, Bottom;
        public int Next;
    }

    public struct Batch
    {
        public uint Texture;
        /// <summary>0, or 1 + the index of the mask the batch is drawn through.</summary>
        public int Mask;
        public bool ClipOn;
        public ClipRect Clip;
        public ClipRect Bounds;
        public int First, Last, Count;
    }

    public int QuadCount { get; private set; }

    public int BatchCount { get; private set; }

    public ref readonly Quad QuadAt(int index) => ref _quads[index];

    public ref readonly Batch BatchAt(int index) => ref _batches[index];

    public void Clear()
    {
        QuadCount = 0;
        BatchCount = 0;
    }

    public void Add(uint texture, bool clipOn, ClipRect clip, ClipRect bounds, Quad quad, int mask = 0)
    {
        if (QuadCount == _quads.Length)
            Array.Resize(ref _quads, _quads.Length * 2);
        int index = QuadCount++;
        quad.Next = -1;
        _quads[index] = quad;

        int target = -1;
        for (int b = BatchCount - 1; b >= 0 && b >= BatchCount - Lookback; b--)
        {
            ref Batch batch = ref _batches[b];
            if (batch.Texture == texture && batch.Mask == mask && batch.ClipOn == clipOn && (!clipOn || batch.Clip == clip))
            {
                target = b;
                break;
            }
            if (Overlaps(batch.Bounds, bounds))
                break;
        }
        if (target < 0)
        {
            if (BatchCount == _batches.Length)
                Array.Resize(ref _batches, _batches.Length * 2);
            _batches[BatchCount++] = new Batch { Texture = texture, Mask = mask, ClipOn = clipOn, Clip = clip, Bounds = bounds, First = index, Last = index, Count = 1 };
            return;
        }
        ref Batch into = ref _batches[target];
        _quads[into.Last].Next = index;
        into.Last = index;
        into.Count++;
        into.Bounds = new ClipRect(MathF.Min(into.Bounds.MinX, bounds.MinX), MathF.Min(into.Bounds.MinY, bounds.MinY),
            MathF.Max(into.Bounds.MaxX, bounds.MaxX), MathF.Max(into.Bounds.MaxY, bounds.MaxY));
    }

    private static bool Overlaps(ClipRect a, ClipRect b) => a.MinX < b.MaxX && b.MinX < a.MaxX && a.MinY < b.MaxY && b.MinY < a.MaxY;
}
