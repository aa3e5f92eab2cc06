/*
 * Turns a frame's draw commands into textured quads and sends them to Raylib in batches. Draw goes
 * over the commands twice: first it lays out the text and fills the glyph atlas, then DrawQuad and
 * DrawText pass window-pixel corners through Emit to the QuadBatcher. Flush comes last and issues
 * the batches, switching scissor, mask and texture as they need. The viewport and the current
 * command's clip sit in fields that Emit reads, so they must be set before a command is drawn.
 * Layouts outlive the frame in a cache; batches and masks are rebuilt by each Draw.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Desktop.Text;
using RColor = Raylib_cs.Color;

namespace Velmora.Engine.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list as if in order, gathering quads into draw batches first
/// (<see cref="QuadBatcher"/>). Text is laid out by <see cref="TextLayout"/>, the same code that
/// measures labels.
/// </summary>
public sealed class DrawListRenderer
{
    private const int DrawQuads = 0x0007; // RL_QUADS

    private readonly TextureStore _textures;
    private readonly GlyphFonts _fonts;
    private readonly QuadBatcher _batcher = new();
    /// <summary>
    /// The masks of this frame's masked quads. A quad refers to one by its index plus one, which
    /// leaves 0 to mean no mask.
    /// </summary>
    private readonly List<Texture2D> _frameMasks = new();
    /// <summary>
    /// Laid-out text by everything its layout depends on here. Position, colour and alignment are
    /// left out of the key because DrawText applies them afterwards, so text that only moves or
    /// fades is not laid out again.
    /// </summary>
    private readonly Dictionary<TextKey, Laid> _layoutCache = [];
    private Viewport _view;
    private bool _laidRightToLeft;
    /// <summary>
    /// The clip of the command being drawn, in UI units; Emit reads it for each quad, glyphs
    /// included.
    /// </summary>
    private bool _clipOn;
    private ClipRect _clip;

    public DrawListRenderer(TextureStore textures, GlyphFonts fonts)
    {
        _textures = textures ?? throw new ArgumentNullException(nameof(textures));
        _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
    }

    /// <summary>The scratch masks' textures and the shader that draws through them.</summary>
    public MaskTextures Masks { get; } = new();

    /// <summary>Quads sent in the last <see cref="Draw"/> (glyphs included).</summary>
    public int QuadCount { get; private set; }

    public void Draw(ReadOnlySpan<DrawCommand> commands, Viewport view)
    {
        _view = view;
        // Every glyph of the frame is in the atlas, and the atlas on the GPU, before anything is drawn.
        // laid lines hold the reading direction they were laid out in
        if (_layoutCache.Count > 4096 || _laidRightToLeft != _fonts.RightToLeft)
        {
            // Clearing everything bounds the cache without tracking which entries are old. The
            // InAtlas marks go with it, so the loop below asks for those glyphs once more.
            _layoutCache.Clear();
            _laidRightToLeft = _fonts.RightToLeft;
        }
        GlyphAtlas atlas = _fonts.Atlas;
        foreach (ref readonly DrawCommand c in commands)
        {
            if (c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text) && c.FontSize > 0)
            {
                Laid laid = LayoutOf(in c);
                if (laid.InAtlas)
                    continue;
                // The result is thrown away; the call is made so that the glyph has its place
                // before the upload.
                foreach (LaidLine line in laid.Lines)
                    foreach (LaidGlyph g in line.Glyphs)
                        atlas.Get(g.Face, g.Glyph);
                // Set only after the whole text has been walked, so later frames with the same
                // layout skip the glyph loop.
                laid.InAtlas = true;
            }
        }
        atlas.Upload();

        // Batches and masks are emptied together, since mask numbers stored in the batches index
        // into _frameMasks. Doing it here and not after the flush keeps the last frame readable
        // through Batches.
        _batcher.Clear();
        _frameMasks.Clear();
        foreach (ref readonly DrawCommand c in commands)
        {
            _clipOn = c.HasClip;
            _clip = c.Clip;
            if (c.HasClip && c.Clip.IsEmpty)
                continue;
            if (c.Kind == DrawKind.Quad)
                DrawQuad(in c);
            else
                DrawText(in c);
        }
        Flush();
    }

    /// <summary>Draw calls the last frame needed (one per batch).</summary>
    public int BatchCount { get; private set; }

    /// <summary>The last frame's quads in their draw batches, as drawn (until the next frame begins).</summary>
    public QuadBatcher Batches => _batcher;

    /// <summary>
    /// Issues the batches in the batcher's order. Scissor state is carried from one batch to the
    /// next and touched only when the clip changes, so neighbours with the same clip share one
    /// scissor.
    /// </summary>
    private void Flush()
    {
        bool clipOn = false;
        ClipRect clip = default;
        for (int b = 0; b < _batcher.BatchCount; b++)
        {
            ref readonly QuadBatcher.Batch batch = ref _batcher.BatchAt(b);
            if (batch.ClipOn != clipOn || (clipOn && batch.Clip != clip))
            {
                if (clipOn)
                    Raylib.EndScissorMode();
                clipOn = batch.ClipOn;
                clip = batch.Clip;
                if (clipOn)
                {
                    // UI y grows upwards and window y downwards, so MaxY gives the rectangle's top
                    // edge and MinY its bottom.
                    Vector2 a = _view.UiToWindow(new Vector2(clip.MinX, clip.MaxY));
                    Vector2 z = _view.UiToWindow(new Vector2(clip.MaxX, clip.MinY));
                    // Rounds outwards so that partly covered pixels stay visible: edges at 10.4
                    // and 20.2 give x = 10 and a width of 21 - 10 = 11.
                    int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y);
                    Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(z.X) - x), Math.Max(0, (int)MathF.Ceiling(z.Y) - y));
                }
            }
            // One texture and one begin per batch; the batch itself flushes when its buffer fills.
            bool masked = batch.Mask > 0 && BeginMasked(in batch);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(batch.Texture);
            Rlgl.Begin(DrawQuads);
            RColor current = default;
            bool haveColor = false;
            // A batch's quads form a linked list through Next, and a negative index ends it; they
            // need not be neighbours in the batcher's storage.
            for (int q = batch.First; q >= 0; q = _batcher.QuadAt(q).Next)
            {
                ref readonly QuadBatcher.Quad v = ref _batcher.QuadAt(q);
                bool flat = v.Top.Equals(v.Bottom);
                // Vertices take the colour last set, so a run of flat quads in one colour sets it
                // once. A quad with a gradient sets its top colour regardless.
                if (!flat || !haveColor || !current.Equals(v.Top))
                {
                    Rlgl.Color4ub(v.Top.R, v.Top.G, v.Top.B, v.Top.A);
                    current = v.Top;
                    haveColor = true;
                }
                Rlgl.TexCoord2f(v.UvTl.X, v.UvTl.Y);
                Rlgl.Vertex2f(v.Tl.X, v.Tl.Y);
                if (!flat)
                    Rlgl.Color4ub(v.Bottom.R, v.Bottom.G, v.Bottom.B, v.Bottom.A);
                Rlgl.TexCoord2f(v.UvBl.X, v.UvBl.Y);
                Rlgl.Vertex2f(v.Bl.X, v.Bl.Y);
                Rlgl.TexCoord2f(v.UvBr.X, v.UvBr.Y);
                Rlgl.Vertex2f(v.Br.X, v.Br.Y);
                // Corners go top-left, bottom-left, bottom-right, top-right, so the top colour has
                // to return before the last one. It is then also the colour in force, which is why
                // current is updated here and not after the bottom colour.
                if (!flat)
                {
                    Rlgl.Color4ub(v.Top.R, v.Top.G, v.Top.B, v.Top.A);
                    current = v.Top;
                }
                Rlgl.TexCoord2f(v.UvTr.X, v.UvTr.Y);
                Rlgl.Vertex2f(v.Tr.X, v.Tr.Y);
            }
            Rlgl.End();
            if (masked)
                Masks.End();
        }
        // The loop ends a scissor only when a later batch differs, so the last batch's clip may
        // still be on.
        if (clipOn)
            Raylib.EndScissorMode();
        Rlgl.SetTexture(0);
        Masks.EndFrame();
        QuadCount = _batcher.QuadCount;
        BatchCount = _batcher.BatchCount;
    }

    // A masked batch holds the quads of one widget; the mask spans the texture rectangle they show.
    private bool BeginMasked(in QuadBatcher.Batch batch)
    {
        // The first quad alone gives the mask's span. Minimum and maximum are taken over all four
        // corners because flipped coordinates can run backwards.
        ref readonly QuadBatcher.Quad q = ref _batcher.QuadAt(batch.First);
        float u0 = MathF.Min(MathF.Min(q.UvTl.X, q.UvBl.X), MathF.Min(q.UvBr.X, q.UvTr.X));
        float u1 = MathF.Max(MathF.Max(q.UvTl.X, q.UvBl.X), MathF.Max(q.UvBr.X, q.UvTr.X));
        float v0 = MathF.Min(MathF.Min(q.UvTl.Y, q.UvBl.Y), MathF.Min(q.UvBr.Y, q.UvTr.Y));
        float v1 = MathF.Max(MathF.Max(q.UvTl.Y, q.UvBl.Y), MathF.Max(q.UvBr.Y, q.UvTr.Y));
        return Masks.Begin(_frameMasks[batch.Mask - 1], u0, v0, u1, v1);
    }

    private void DrawQuad(in DrawCommand c)
    {
        // A null key means a plain coloured quad, drawn with Raylib's default texture; a key the
        // store does not hold drops the quad.
        uint texture;
        if (c.TextureKey is null)
            texture = Rlgl.GetTextureIdDefault();
        else if (_textures.TryGet(c.TextureKey, out Texture2D t))
            texture = t.Id;
        else
            return;
        RColor color = ToRaylib(c.Color);
        // Tested after rounding to bytes, so an alpha of 0.001 (0.255 of 255) counts as invisible
        // too.
        if (color.A == 0)
            return;
        Vector2 uv0 = c.UV0, uv1 = c.UV1, uv2 = c.UV2, uv3 = c.UV3;
        if (c.TextureKey is not null && _textures.IsFlipped(c.TextureKey))
        {
            // render targets keep their bottom row first
            uv0.Y = 1 - uv0.Y;
            uv1.Y = 1 - uv1.Y;
            uv2.Y = 1 - uv2.Y;
            uv3.Y = 1 - uv3.Y;
        }
        int mask = 0;
        if (c.Mask is not null)
        {
            // The count after adding is the one-based number: the first masked quad gets 1. Each
            // masked command adds an entry of its own, even when two use the same mask.
            _frameMasks.Add(Masks.Get(c.Mask));
            mask = _frameMasks.Count;
        }
        // V1, V0, V3, V2 are the top-left, bottom-left, bottom-right and top-right corners; the
        // texture coordinates must follow the same order.
        Emit(texture, _view.UiToWindow(c.V1), _view.UiToWindow(c.V0), _view.UiToWindow(c.V3), _view.UiToWindow(c.V2),
            uv1, uv0, uv3, uv2, color, color, mask);
    }

    // Corners in window pixels: top-left, bottom-left, bottom-right, top-right (Raylib's quad order).
    private void Emit(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr, RColor top, RColor bottom, int mask = 0)
    {
        // The upright box around the quad, taken over all corners so that a rotated quad is
        // covered as well.
        float minX = MathF.Min(MathF.Min(tl.X, bl.X), MathF.Min(br.X, tr.X)), maxX = MathF.Max(MathF.Max(tl.X, bl.X), MathF.Max(br.X, tr.X));
        float minY = MathF.Min(MathF.Min(tl.Y, bl.Y), MathF.Min(br.Y, tr.Y)), maxY = MathF.Max(MathF.Max(tl.Y, bl.Y), MathF.Max(br.Y, tr.Y));
        if (_clipOn)
        {
            // what lies outside the clip is never seen, so it cannot hide anything either
            Vector2 a = _view.UiToWindow(new Vector2(_clip.MinX, _clip.MaxY)), z = _view.UiToWindow(new Vector2(_clip.MaxX, _clip.MinY));
            // Only the bounds shrink. A quad from x = 10 to 50 under a clip ending at 30 is
            // recorded as 10 to 30, but its corners go on unchanged and the scissor in Flush cuts
            // it.
            minX = MathF.Max(minX, a.X);
            minY = MathF.Max(minY, a.Y);
            maxX = MathF.Min(maxX, z.X);
            maxY = MathF.Min(maxY, z.Y);
            if (minX >= maxX || minY >= maxY)
                return;
        }
        // The bounds are in window pixels, while the clip stays in UI units until Flush converts
        // it.
        _batcher.Add(texture, _clipOn, _clip, new ClipRect(minX, minY, maxX, maxY),
            new QuadBatcher.Quad { Tl = tl, Bl = bl, Br = br, Tr = tr, UvTl = uvTl, UvBl = uvBl, UvBr = uvBr, UvTr = uvTr, Top = top, Bottom = bottom }, mask);
    }

    private Laid LayoutOf(in DrawCommand c)
    {
        float left = MathF.Min(c.V0.X, c.V1.X), right = MathF.Max(c.V2.X, c.V3.X);
        // Text that does not wrap gets width 0, so resizing its box finds the same entry; wrapped
        // text gets one entry per box width.
        var key = new TextKey(c.Text!, c.FontSize, c.Wrap ? right - left : 0, c.SpacingY);
        if (!_layoutCache.TryGetValue(key, out Laid? laid))
        {
            laid = new Laid();
            _fonts.Layout(c.Text, c.FontSize, key.MaxWidth, c.SpacingY, laid.Lines);
            _layoutCache[key] = laid;
        }
        return laid;
    }

    private void DrawText(in DrawCommand c)
    {
        // The same test as in Draw's first pass, so text that gets past it has been laid out
        // already and LayoutOf finds it in the cache.
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0)
            return;
        float left = MathF.Min(c.V0.X, c.V1.X), right = MathF.Max(c.V2.X, c.V3.X);
        float top = MathF.Max(c.V1.Y, c.V2.Y);
        float boxWidth = right - left;
        List<LaidLine> lines = LayoutOf(in c).Lines;
        GlyphAtlas atlas = _fonts.Atlas;
        IReadOnlyList<ShapingFace> faces = _fonts.ShapingFaces;
        RColor plain = ToRaylib(c.Color);
        RColor topColor = plain, bottomColor = plain;
        if (c.Gradient)
        {
            topColor = ToRaylib(c.GradientTop);
            bottomColor = ToRaylib(c.GradientBottom);
        }
        // colour glyphs (emoji) keep their own colours and take only the text's alpha
        var colorGlyph = new RColor((byte)255, (byte)255, (byte)255, plain.A);
        // With font size 24 and spacing 4 the step is 28, so the third line starts 56 units below
        // the top.
        float lineStep = c.FontSize + c.SpacingY;
        float scale = _view.Scale;
        // At a view scale of 2, text at half of BaseSize gives 1: atlas pixels then map one to one
        // onto the window.
        float pixel = c.FontSize * scale / GlyphFonts.BaseSize; // window pixels per glyph-atlas pixel
        const float Texel = 1f / GlyphAtlas.PageSize;
        for (int li = 0; li < lines.Count; li++)
        {
            LaidLine line = lines[li];
            // Start and End are settled for each line by its own direction, so one text can mix
            // left and right edges.
            TextAlignment align = c.Alignment switch
            {
                TextAlignment.Start => line.RightToLeft ? TextAlignment.Right : TextAlignment.Left,
                TextAlignment.End => line.RightToLeft ? TextAlignment.Left : TextAlignment.Right,
                _ => c.Alignment,
            };
            float x = align switch
            {
                TextAlignment.Center => left + (boxWidth - line.Width) / 2,
                TextAlignment.Right => right - line.Width,
                _ => left,
            };
            Vector2 origin = _view.UiToWindow(new Vector2(x, top - li * lineStep));
            foreach (LaidGlyph g in line.Glyphs)
            {
                AtlasGlyph a = atlas.Get(g.Face, g.Glyph);
                uint texture = atlas.TextureOf(a.Page);
                if (texture == 0)
                    continue;
                ShapingFace face = faces[g.Face];
                float baseline = origin.Y + face.Ascent * face.Scale(c.FontSize) * scale;
                // Layout offsets are in UI units and take the view scale, while the glyph's Left
                // and Top are atlas pixels and take pixel. Layout y points up and is subtracted;
                // Top points down and is added.
                float gx = origin.X + g.X * scale + a.Left * pixel, gy = baseline - g.Y * scale + a.Top * pixel;
                float gw = a.Width * pixel, gh = a.Height * pixel;
                float u0 = a.X * Texel, v0 = a.Y * Texel, u1 = (a.X + a.Width) * Texel, v1 = (a.Y + a.Height) * Texel;
                RColor t = a.Color ? colorGlyph : topColor, b = a.Color ? colorGlyph : bottomColor;
                // The gradient spans each glyph's own rectangle, not the line's height. No mask is
                // passed, so a text command's Mask has no effect.
                Emit(texture, new(gx, gy), new(gx, gy + gh), new(gx + gw, gy + gh), new(gx + gw, gy),
                    new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0), t, b);
            }
        }
    }

    /// <summary>
    /// A class and not a struct, so that setting InAtlas in Draw changes the cached entry itself.
    /// </summary>
    private sealed class Laid
    {
        public List<LaidLine> Lines { get; } = [];

        /// <summary>Every glyph of the lines is in the atlas.</summary>
        public bool InAtlas { get; set; }
    }

    private static RColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 128, 1.2 gives 255 and a negative value gives 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private readonly record struct TextKey(string Text, int FontSize, float MaxWidth, float SpacingY);
}
