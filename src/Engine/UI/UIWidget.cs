using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmora.Engine;

/// <summary>
/// Base of everything drawn: a rectangle of <see cref="Width"/> x <see cref="Height"/> around its pivot,
/// a colour, and a depth that orders it inside its panel. Its alpha also multiplies the widgets under it.
/// </summary>
public abstract class UIWidget : Component
{
    private int _width = 100, _height = 100;

    public int Depth { get; set; }

    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public Pivot Pivot { get; set; } = Pivot.Center;

    /// <summary>
    /// A scratch mask over the widget: its picture shows only where the mask is not erased. A masked sprite is drawn
    /// as one piece, the mask spanning its whole rectangle.
    /// </summary>
    [NotContent]
    public ScratchMask? Mask { get; set; }

    public virtual int Width
    {
        get => _width;
        set => _width = Math.Max(0, value);
    }

    public virtual int Height
    {
        get => _height;
        set => _height = Math.Max(0, value);
    }

    public Vector2 LocalSize => new(Width, Height);

    /// <summary>The widget's rectangle in its local plane.</summary>
    public ClipRect LocalRect => Geometry.LocalRect(Width, Height, Pivot);

    /// <summary>The natural size of the content: a sprite's atlas size, a texture's size, a label's printed size.</summary>
    public abstract Vector2 NaturalSize { get; }

    /// <summary>Takes the natural size as the widget's size.</summary>
    public virtual void MakePixelPerfect()
    {
        var n = NaturalSize;
        if (n.X <= 0 && n.Y <= 0) return;
        Width = (int)MathF.Round(n.X);
        Height = (int)MathF.Round(n.Y);
    }

    /// <summary>Alpha multiplied by the widgets above it up to its panel (the panel's alpha not included).</summary>
    public float ParentAlpha
    {
        get
        {
            float a = 1f;
            for (var p = SceneObject.Parent; p is not null; p = p.Parent)
            {
                if (p.GetComponent<UIPanel>() is not null) break;
                var w = p.GetComponent<UIWidget>();
                if (w is not null) a *= w.Color.A;
            }
            return a;
        }
    }

    /// <summary>Tells the widget its parent changed; the draw list is rebuilt every frame, so there is nothing to refresh.</summary>
    public void ParentHasChanged() { }

    /// <summary>
    /// True when the content this widget made its last commands from is unchanged (compared by reference where it is a
    /// reference): the kit then keeps those commands when their plane, colour, clip and depths are also unchanged.
    /// </summary>
    internal virtual bool KeepsContent() => false;

    /// <summary>Adds this widget's draw commands, already in its world plane, to the list.</summary>
    internal abstract void Emit(UISystem ui, DrawList list, in Plane2D world, Color color, bool hasClip, ClipRect clip, int panelDepth);

    private protected void EmitMasked(DrawList list, in Geometry.Piece p, in Plane2D world, string? texture, Color color,
        bool hasClip, ClipRect clip, int panelDepth)
    {
        int before = list.Count;
        EmitPiece(list, p, world, texture, color, hasClip, clip, panelDepth, this);
        if (list.Count > before) list[list.Count - 1].Mask = Mask;
    }

    internal static void EmitPiece(DrawList list, in Geometry.Piece p, in Plane2D world, string? texture, Color color,
        bool hasClip, ClipRect clip, int panelDepth, UIWidget widget)
    {
        ref var c = ref list.Add();
        c.Kind = DrawKind.Quad;
        c.TextureKey = texture;
        c.V0 = world.Apply(p.V0);
        c.V1 = world.Apply(p.V1);
        c.V2 = world.Apply(p.V2);
        c.V3 = world.Apply(p.V3);
        c.UV0 = p.UV0; c.UV1 = p.UV1; c.UV2 = p.UV2; c.UV3 = p.UV3;
        c.Color = color;
        c.HasClip = hasClip;
        c.Clip = clip;
        c.PanelDepth = panelDepth;
        c.WidgetDepth = widget.Depth;
        c.Widget = widget;
        // the list reuses its entries: clear what a text entry may have left
        c.Text = null;
        c.FontSize = 0;
        c.Alignment = default;
        c.Wrap = false;
        c.SpacingY = 0f;
        c.Gradient = false;
        c.GradientTop = default;
        c.GradientBottom = default;
        c.Mask = null;
        if (hasClip) list.DropLastIfClippedAway();
    }
}

/// <summary>A sprite from an atlas: simple, sliced (nine pieces, borders kept) or filled (part of it, by <see cref="FillAmount"/>).</summary>
public class UISprite : UIWidget
{
    private Atlas? _atlas;
    private string? _atlasName;
    private bool _resolved;

    /// <summary>
    /// The atlas; set directly, or resolved from <see cref="AtlasName"/> through the kit's atlas resolver on first
    /// use. A name that resolves to nothing draws nothing until the name is set again.
    /// </summary>
    public Atlas? Atlas
    {
        get
        {
            if (_atlas is null && !_resolved && !string.IsNullOrEmpty(_atlasName) && SceneObject is not null)
            {
                _resolved = true;
                _atlas = Runtime.UI.ResolveAtlas(_atlasName);
            }
            return _atlas;
        }
        set
        {
            _atlas = value;
            _atlasName = value?.Name;
            _resolved = value is not null;
        }
    }

    /// <summary>Name of the atlas, as the content names it.</summary>
    public string? AtlasName
    {
        get => _atlas?.Name ?? _atlasName;
        set
        {
            if (value == AtlasName && (_atlas is not null || !_resolved)) return;
            _atlasName = value;
            _atlas = null;
            _resolved = false;
        }
    }

    public string? SpriteName { get; set; }

    public SpriteType Type { get; set; } = SpriteType.Simple;

    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;

    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    private float _fill = 1f;

    public bool InvertFill { get; set; }

    private Atlas? _cachedAtlas;
    private string? _cachedName;
    private AtlasSprite? _cachedSprite;

    /// <summary>The atlas entry of the current sprite name; null when the atlas or the sprite is missing.</summary>
    public AtlasSprite? GetAtlasSprite()
    {
        var atlas = Atlas;
        var name = SpriteName;
        // the draw list asks every frame: look the name up again only when atlas or name changed
        if (!ReferenceEquals(atlas, _cachedAtlas) || !ReferenceEquals(name, _cachedName))
        {
            _cachedAtlas = atlas;
            _cachedName = name;
            _cachedSprite = atlas?.GetSprite(name);
        }
        return _cachedSprite;
    }

    public override Vector2 NaturalSize
    {
        get
        {
            var s = GetAtlasSprite();
            return s is null ? Vector2.Zero : new Vector2(s.Width, s.Height);
        }
    }

    internal override void Emit(UISystem ui, DrawList list, in Plane2D world, Color color, bool hasClip, ClipRect clip, int panelDepth)
    {
        var s = GetAtlasSprite();
        var atlas = _cachedAtlas;
        // no commands now, so none to keep once the sprite is back: its pieces are cut again then
        if (atlas is null || s is null)
        {
            _shape = null;
            return;
        }
        if (Mask is not null)
        {
            _shape = null;
            float w = atlas.TextureWidth, h = atlas.TextureHeight;
            var box = Geometry.Box(LocalRect, new ClipRect(s.X / w, s.Y / h, (s.X + s.Width) / w, (s.Y + s.Height) / h));
            EmitMasked(list, box, world, atlas.TextureKey, color, hasClip, clip, panelDepth);
            return;
        }
        var key = new ShapeKey(atlas, s, Width, Height, Pivot, Type, FillDirection, FillAmount, InvertFill);
        if (_shape is null || !key.Same(_shapeKey))
        {
            // the local pieces change only with the sprite or its shape: cut them again only then
            float tw = atlas.TextureWidth, th = atlas.TextureHeight;
            var uv = new ClipRect(s.X / tw, s.Y / th, (s.X + s.Width) / tw, (s.Y + s.Height) / th);
            var pieces = ui.Pieces;
            _shapeCount = Geometry.BuildSprite(pieces, LocalRect, uv, Type, s.BorderLeft, s.BorderBottom, s.BorderRight, s.BorderTop,
                s.Width, s.Height, FillDirection, FillAmount, InvertFill);
            if (_shape is null || _shape.Length < _shapeCount) _shape = new Geometry.Piece[Math.Max(1, _shapeCount)];
            pieces.AsSpan(0, _shapeCount).CopyTo(_shape);
            _shapeKey = key;
        }
        for (int i = 0; i < _shapeCount; i++) EmitPiece(list, _shape![i], world, atlas.TextureKey, color, hasClip, clip, panelDepth, this);
    }

    // the atlas names its texture for good: the same atlas, sprite and shape make the same commands
    internal override bool KeepsContent()
    {
        if (Mask is not null || _shape is null) return false;
        var s = GetAtlasSprite();
        var atlas = _cachedAtlas;
        return atlas is not null && s is not null
            && new ShapeKey(atlas, s, Width, Height, Pivot, Type, FillDirection, FillAmount, InvertFill).Same(_shapeKey);
    }

    private readonly record struct ShapeKey(Atlas Atlas, AtlasSprite Sprite, int Width, int Height, Pivot Pivot, SpriteType Type,
        FillDirection Fill, float Amount, bool Invert)
    {
        // field by field: the generated equality goes through a comparer per field, and every sprite asks every frame
        public bool Same(in ShapeKey o) => ReferenceEquals(Atlas, o.Atlas) && ReferenceEquals(Sprite, o.Sprite) && Width == o.Width
            && Height == o.Height && Pivot == o.Pivot && Type == o.Type && Fill == o.Fill && Amount.Equals(o.Amount) && Invert == o.Invert;
    }

    private ShapeKey _shapeKey;
    private Geometry.Piece[]? _shape;
    private int _shapeCount;

    protected internal override void OnCloned(CloneContext context)
    {
        // a copy cuts its own pieces
        _shape = null;
    }
}

/// <summary>A whole texture (a downloaded image, a render target), drawn into the widget's rectangle.</summary>
public class UITexture : UIWidget
{
    private TextureRef? _texture;

    /// <summary>The texture; one made from PNG bytes is registered with the kit so the host can find it by key.</summary>
    public TextureRef? MainTexture
    {
        get => _texture;
        set
        {
            _texture = value;
            if (value?.Png is not null && SceneObject is not null) Runtime.UI.AddTexture(value);
        }
    }

    /// <summary>Part of the texture shown, normalised (x, y from the top-left, width, height).</summary>
    public Vector4 UVRect { get; set; } = new(0f, 0f, 1f, 1f);

    public override Vector2 NaturalSize => MainTexture is null ? Vector2.Zero : new Vector2(MainTexture.Width, MainTexture.Height);

    internal override void Emit(UISystem ui, DrawList list, in Plane2D world, Color color, bool hasClip, ClipRect clip, int panelDepth)
    {
        if (MainTexture is null) return;
        var piece = Geometry.Box(LocalRect, new ClipRect(UVRect.X, UVRect.Y, UVRect.X + UVRect.Z, UVRect.Y + UVRect.W));
        if (Mask is not null) EmitMasked(list, piece, world, MainTexture.Key, color, hasClip, clip, panelDepth);
        else EmitPiece(list, piece, world, MainTexture.Key, color, hasClip, clip, panelDepth, this);
    }
}

/// <summary>How a label fits its text to its rectangle.</summary>
public enum LabelOverflow { ShrinkContent, ClampContent, ResizeFreely, ResizeHeight }

/// <summary>
/// Text at a font size (UI units), wrapped at the widget width unless it resizes freely. Its measured
/// <see cref="PrintedSize"/> comes from the kit's text measurer. <see cref="languageCode"/> is the text code
/// the text was set from, kept for a language switch.
/// </summary>
public class UILabel : UIWidget
{
    private string _text = "";
    private int _fontSize = 20;
    private LabelOverflow _overflow = LabelOverflow.ShrinkContent;
    private bool _dirty = true;
    private Vector2 _printed;
    private int _printedFont;
    private int _lastWidth = -1, _lastHeight = -1;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _dirty = true;
            ApplyOverflow();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set
        {
            value = Math.Max(1, value);
            if (value == _fontSize) return;
            _fontSize = value;
            _dirty = true;
            ApplyOverflow();
        }
    }

    public LabelOverflow Overflow
    {
        get => _overflow;
        set
        {
            if (value == _overflow) return;
            _overflow = value;
            _dirty = true;
            ApplyOverflow();
        }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Extra space between lines.</summary>
    public float SpacingY
    {
        get => _spacingY;
        set
        {
            if (value == _spacingY) return;
            _spacingY = value;
            _dirty = true;
            ApplyOverflow();
        }
    }

    private float _spacingY;

    public bool ApplyGradient { get; set; }

    public Color GradientTop { get; set; } = Color.White;

    public Color GradientBottom { get; set; } = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>The text code this label was last set from; 0 when none.</summary>
#pragma warning disable CA1707, IDE1006 // the client addresses the field by this name
    public int languageCode;
#pragma warning restore CA1707, IDE1006

    public override int Width
    {
        get => base.Width;
        set
        {
            if (value == base.Width) return;
            base.Width = value;
            _dirty = true;
            // a label that grows downwards re-wraps at its new width
            if (_overflow == LabelOverflow.ResizeHeight) ApplyOverflow();
        }
    }

    public override int Height
    {
        get => base.Height;
        set { if (value != base.Height) { base.Height = value; _dirty = true; } }
    }

    /// <summary>The size the text takes when printed as the label draws it.</summary>
    public Vector2 PrintedSize
    {
        get
        {
            Refresh();
            return _printed;
        }
    }

    /// <summary>The font size actually drawn (smaller than <see cref="FontSize"/> when shrinking to fit).</summary>
    public int PrintedFontSize
    {
        get
        {
            Refresh();
            return _printedFont;
        }
    }

    /// <summary>The printed size of the text on one line per line break, without wrapping.</summary>
    public override Vector2 NaturalSize => Measurer.Measure(_text, _fontSize, 0f, SpacingY);

    private ITextMeasurer Measurer => SceneObject is null ? ApproximateTextMeasurer.Instance : Runtime.UI.TextMeasurer;

    private void ApplyOverflow()
    {
        if (SceneObject is null) return;
        if (_overflow == LabelOverflow.ResizeFreely)
        {
            var n = NaturalSize;
            base.Width = SizeOf(n.X);
            base.Height = SizeOf(n.Y);
        }
        else if (_overflow == LabelOverflow.ResizeHeight)
        {
            base.Height = SizeOf(Measurer.Measure(_text, _fontSize, Width, SpacingY).Y);
        }
        _dirty = true;
    }

    private void Refresh()
    {
        if (!_dirty && _lastWidth == Width && _lastHeight == Height) return;
        _dirty = false;
        _lastWidth = Width;
        _lastHeight = Height;
        var m = Measurer;
        _printedFont = _fontSize;
        if (_overflow == LabelOverflow.ResizeFreely)
        {
            _printed = m.Measure(_text, _fontSize, 0f, SpacingY);
            return;
        }
        _printed = m.Measure(_text, _fontSize, Width, SpacingY);
        if (_overflow == LabelOverflow.ShrinkContent && !Fits(_printed))
        {
            // One size at a time finds the largest size that fits; past a few dozen sizes (an absurd
            // font size) a halving search takes over, so the work stays bounded whatever the size.
            const int SizesOneByOne = 48;
            for (int step = 0; step < SizesOneByOne && _printedFont > 1 && !Fits(_printed); step++)
            {
                _printedFont--;
                _printed = m.Measure(_text, _printedFont, Width, SpacingY);
            }
            if (_printedFont > 1 && !Fits(_printed))
            {
                int low = 1, high = _printedFont - 1; // the largest size that fits is in low..high, or it is 1
                while (low < high)
                {
                    int mid = low + (high - low + 1) / 2;
                    if (Fits(m.Measure(_text, mid, Width, SpacingY))) low = mid;
                    else high = mid - 1;
                }
                _printedFont = low;
                _printed = m.Measure(_text, _printedFont, Width, SpacingY);
            }
        }
    }

    // a measure beyond what an int holds (an absurd font size) must not wrap round to a negative size
    private static int SizeOf(float measured) => (int)Math.Clamp(MathF.Ceiling(measured), 0f, int.MaxValue / 2);

    private bool Fits(Vector2 printed) => printed.Y <= Height + 0.01f && printed.X <= Width + 0.01f;

    internal override void Emit(UISystem ui, DrawList list, in Plane2D world, Color color, bool hasClip, ClipRect clip, int panelDepth)
    {
        _emittedText = _text;
        if (_text.Length == 0) return;
        Refresh();
        _lastLook = Look();
        EmitText(list, world, color, hasClip, clip, panelDepth);
    }

    private LabelLook Look() => new()
    {
        Width = Width, Height = Height, Pivot = (int)Pivot, PrintedFont = _printedFont, Alignment = (int)Alignment, Overflow = (int)_overflow,
        SpacingY = SpacingY, Gradient = ApplyGradient ? 1 : 0, GradientTop = GradientTop, GradientBottom = GradientBottom,
    };

    private string? _emittedText;

    // the text by reference: a new string, even of the same letters, is written again
    internal override bool KeepsContent()
    {
        if (!ReferenceEquals(_text, _emittedText)) return false;
        if (_text.Length == 0) return true;
        Refresh();
        var look = Look();
        return MemoryMarshal.AsBytes(new ReadOnlySpan<LabelLook>(in look)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<LabelLook>(in _lastLook)));
    }

    /// <summary>What the label's command is made from besides its text, plane, colour and clip.</summary>
    private struct LabelLook
    {
        public int Width, Height, Pivot, PrintedFont, Alignment, Overflow;
        public float SpacingY;
        public int Gradient;
        public Color GradientTop, GradientBottom;
    }

    private LabelLook _lastLook;

    private void EmitText(DrawList list, in Plane2D world, Color color, bool hasClip, ClipRect clip, int panelDepth)
    {
        var r = LocalRect;
        ref var c = ref list.Add();
        c.Kind = DrawKind.Text;
        c.TextureKey = null;
        c.UV0 = c.UV1 = c.UV2 = c.UV3 = default;
        c.V0 = world.Apply(r.MinX, r.MinY);
        c.V1 = world.Apply(r.MinX, r.MaxY);
        c.V2 = world.Apply(r.MaxX, r.MaxY);
        c.V3 = world.Apply(r.MaxX, r.MinY);
        var scale = (c.V1 - c.V0).Length() / MathF.Max(1e-6f, r.MaxY - r.MinY);
        if (r.MaxY - r.MinY <= 0) scale = 1f;
        c.FontSize = (int)Math.Clamp(MathF.Round(_printedFont * scale), 0f, int.MaxValue / 2);
        c.Text = _text;
        c.Alignment = Alignment;
        c.Wrap = _overflow != LabelOverflow.ResizeFreely;
        c.SpacingY = SpacingY * scale;
        c.Color = color;
        c.Gradient = ApplyGradient;
        c.GradientTop = GradientTop * color;
        c.GradientBottom = GradientBottom * color;
        c.HasClip = hasClip;
        c.Clip = clip;
        c.PanelDepth = panelDepth;
        c.WidgetDepth = Depth;
        c.Widget = this;
        c.Mask = null;
        if (hasClip) list.DropLastIfClippedAway();
    }
}
