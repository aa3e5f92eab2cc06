using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Desktop.Text;
using RColor = Raylib_cs.Color;

namespace Velmora.Engine.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list in order. Quads go straight into Raylib's vertex batch, so runs of
/// commands on one texture become one draw call; a clip change ends the batch with a scissor box.
/// Text is laid out by <see cref="TextLayout"/>, the same code that measures labels.
/// </summary>
public sealed class DrawListRenderer
{
    private const int DrawQuads = 0x0007; // RL_QUADS

    private readonly TextureStore _textures;
    private readonly GlyphFonts _fonts;
    private readonly List<LaidLine> _lines = [];
    private readonly Dictionary<TextKey, List<LaidLine>> _layoutCache = [];
    private Viewport _view;
    private bool _clipOn;
    private ClipRect _clip;

    public DrawListRenderer(TextureStore textures, GlyphFonts fonts)
    {
        _textures = textures ?? throw new ArgumentNullException(nameof(textures));
        _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
    }

    /// <summary>Quads sent in the last <see cref="Draw"/> (glyphs included).</summary>
    public int QuadCount { get; private set; }

    public void Draw(ReadOnlySpan<DrawCommand> commands, Viewport view)
    {
        _view = view;
        QuadCount = 0;
        // Glyphs for every text of the frame are loaded before anything is drawn.
        foreach (ref readonly DrawCommand c in commands)
        {
            if (c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text))
                _fonts.Require(c.Text);
        }
        _fonts.Upload();
        if (_layoutCache.Count > 4096)
            _layoutCache.Clear();

        foreach (ref readonly DrawCommand c in commands)
        {
            SetClip(c.HasClip, c.Clip);
            if (c.HasClip && c.Clip.IsEmpty)
                continue;
            if (c.Kind == DrawKind.Quad)
                DrawQuad(in c);
            else
                DrawText(in c);
        }
        SetClip(false, default);
        Rlgl.SetTexture(0);
    }

    private void SetClip(bool on, ClipRect clip)
    {
        if (on == _clipOn && (!on || clip == _clip))
            return;
        if (_clipOn)
            Raylib.EndScissorMode();
        _clipOn = on;
        _clip = clip;
        if (!on)
            return;
        Vector2 a = _view.UiToWindow(new Vector2(clip.MinX, clip.MaxY));
        Vector2 b = _view.UiToWindow(new Vector2(clip.MaxX, clip.MinY));
        int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(b.X) - x), Math.Max(0, (int)MathF.Ceiling(b.Y) - y));
    }

    private void DrawQuad(in DrawCommand c)
    {
        uint texture;
        if (c.TextureKey is null)
            texture = Rlgl.GetTextureIdDefault();
        else if (_textures.TryGet(c.TextureKey, out Texture2D t))
            texture = t.Id;
        else
            return;
        RColor color = ToRaylib(c.Color);
        if (color.A == 0)
            return;
        Emit(texture, _view.UiToWindow(c.V1), _view.UiToWindow(c.V0), _view.UiToWindow(c.V3), _view.UiToWindow(c.V2),
            c.UV1, c.UV0, c.UV3, c.UV2, color, color);
    }

    // Corners in window pixels: top-left, bottom-left, bottom-right, top-right (Raylib's quad order).
    private void Emit(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr, RColor top, RColor bottom)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawQuads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(uvTl.X, uvTl.Y);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(uvBl.X, uvBl.Y);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uvBr.X, uvBr.Y);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(uvTr.X, uvTr.Y);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        QuadCount++;
    }

    private unsafe void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0)
            return;
        float left = MathF.Min(c.V0.X, c.V1.X), right = MathF.Max(c.V2.X, c.V3.X);
        float top = MathF.Max(c.V1.Y, c.V2.Y);
        float boxWidth = right - left;
        var key = new TextKey(c.Text, c.FontSize, c.Wrap ? boxWidth : 0, c.SpacingY);
        if (!_layoutCache.TryGetValue(key, out List<LaidLine>? lines))
        {
            lines = [];
            TextLayout.Layout(c.Text, c.FontSize, key.MaxWidth, c.SpacingY, _fonts, lines);
            _layoutCache[key] = lines;
        }
        RColor plain = ToRaylib(c.Color);
        float lineStep = c.FontSize + c.SpacingY;
        float pixel = c.FontSize * _view.Scale / GlyphFonts.BaseSize; // window pixels per glyph-atlas pixel
        for (int li = 0; li < lines.Count; li++)
        {
            LaidLine line = lines[li];
            float x = c.Alignment switch
            {
                TextAlignment.Center => left + (boxWidth - line.Width) / 2,
                TextAlignment.Right => right - line.Width,
                _ => left,
            };
            float lineTop = top - li * lineStep;
            Vector2 origin = _view.UiToWindow(new Vector2(x, lineTop));
            RColor topColor = plain, bottomColor = plain;
            if (c.Gradient)
            {
                topColor = ToRaylib(c.GradientTop);
                bottomColor = ToRaylib(c.GradientBottom);
            }
            float pen = origin.X;
            foreach (var (cp, advance) in line.Glyphs)
            {
                if (cp > ' ' && _fonts.TryGetGlyph(cp, out Font font, out int index) && index >= 0 && index < font.GlyphCount)
                {
                    Rectangle rec = font.Recs[index];
                    GlyphInfo glyph = font.Glyphs[index];
                    float pad = font.GlyphPadding;
                    float s = pixel * GlyphFonts.BaseSize / font.BaseSize;
                    float gx = pen + (glyph.OffsetX - pad) * s, gy = origin.Y + (glyph.OffsetY - pad) * s;
                    float gw = (rec.Width + 2 * pad) * s, gh = (rec.Height + 2 * pad) * s;
                    float tw = font.Texture.Width, th = font.Texture.Height;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    Emit(font.Texture.Id, new(gx, gy), new(gx, gy + gh), new(gx + gw, gy + gh), new(gx + gw, gy),
                        new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0), topColor, bottomColor);
                }
                pen += advance * _view.Scale;
            }
        }
    }

    private static RColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private readonly record struct TextKey(string Text, int FontSize, float MaxWidth, float SpacingY);
}
