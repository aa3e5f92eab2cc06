using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The widget kit of one runtime. Every frame it walks the active objects of the loaded scenes once, builds
/// the draw list (sorted by panel depth, then widget depth, then hierarchy order; panel and parent alpha
/// multiplied; clipping panels clip their subtree) and keeps the colliders in the same order for hit tests.
/// Touches go to the topmost collider under the finger and from there to the components on its object.
/// </summary>
public sealed partial class UISystem : IDrawStage, IInputStage
{
    public const float LayoutWidth = 600f;
    public const float LayoutHeight = 1298f;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, UISystem> Systems = new();

    private readonly EngineRuntime _runtime;
    private readonly DrawList _drawList = new();
    internal readonly Geometry.Piece[] Pieces = new Geometry.Piece[9];

    private UISystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        UIKinds.Register(runtime.Kinds);
        runtime.Assets.RegisterLoader(new AtlasFile.Loader());
        runtime.Assets.RegisterLoader(new AtlasFile.PngLoader());
        runtime.DrawStage = this;
        runtime.InputStage = this;
    }

    /// <summary>The kit of a runtime, made (and hooked into its frame) when first asked.</summary>
    public static UISystem For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Systems.GetValue(runtime, static r => new UISystem(r));
    }

    public EngineRuntime Runtime => _runtime;

    /// <summary>Window size in pixels (the runtime's screen); the layout is scaled to fit its height.</summary>
    public int ScreenWidth => _runtime.Screen.Width;

    public int ScreenHeight => _runtime.Screen.Height;

    void IDrawStage.BuildDrawList(EngineRuntime runtime) => EndFrame();

    void IInputStage.ProcessInput(EngineRuntime runtime) => ProcessInput(runtime.Input);

    /// <summary>Pixels per UI unit: the layout scaled to fit the window, centred.</summary>
    public float PixelScale => MathF.Min(ScreenWidth / LayoutWidth, ScreenHeight / LayoutHeight);

    /// <summary>Where sound sources play; silent unless the host plugs in its sound device.</summary>
    public IAudioOutput Audio { get; set; } = SilentAudioOutput.Instance;

    public ITextMeasurer TextMeasurer
    {
        get => _textMeasurer;
        set
        {
            _textMeasurer = value;
            if (value is IInterfaceDirection d)
                d.RightToLeft = _rightToLeft;
        }
    }

    /// <summary>
    /// The interface language reads right to left: every label's paragraph runs right to left, a Latin name or
    /// digits inside it as embedded runs. Left to right, a paragraph takes the direction of its first strong letter.
    /// </summary>
    public bool RightToLeft
    {
        get => _rightToLeft;
        set
        {
            _rightToLeft = value;
            if (_textMeasurer is IInterfaceDirection d)
                d.RightToLeft = value;
        }
    }

    private ITextMeasurer _textMeasurer = ApproximateTextMeasurer.Instance;
    private bool _rightToLeft;

    /// <summary>
    /// Finds an atlas by name for sprites that name theirs. Unless the client sets its own, an atlas is the asset
    /// "atlas/" + name (an ".atlas.json" file).
    /// </summary>
    public Func<string, Atlas?>? AtlasResolver { get; set; }

    /// <summary>The draw list of the last frame, bottom first.</summary>
    public DrawList DrawList => _drawList;

    /// <summary>Screen pixels (origin bottom-left) to UI units (origin at the centre, y up).</summary>
    public Vector2 ScreenToUI(Vector2 pixel)
    {
        var s = PixelScale;
        return new Vector2((pixel.X - ScreenWidth / 2f) / s, (pixel.Y - ScreenHeight / 2f) / s);
    }

    public Vector2 UIToScreen(Vector2 ui)
    {
        var s = PixelScale;
        return new Vector2(ui.X * s + ScreenWidth / 2f, ui.Y * s + ScreenHeight / 2f);
    }

    private readonly Dictionary<string, WeakReference<TextureRef>> _textures = new(StringComparer.Ordinal);

    /// <summary>A texture made at run time (PNG bytes) by its key, for the host to draw; null when unknown or gone.</summary>
    public TextureRef? FindTexture(string key) =>
        _textures.TryGetValue(key, out var w) && w.TryGetTarget(out var t) ? t : null;

    internal void AddTexture(TextureRef texture)
    {
        if (_textures.Count >= 64)
        {
            // forget pictures nothing shows any more
            foreach (var kv in _textures)
                if (!kv.Value.TryGetTarget(out _)) _textures.Remove(kv.Key);
        }
        _textures[texture.Key] = new WeakReference<TextureRef>(texture);
    }

    internal Atlas? ResolveAtlas(string name)
    {
        if (AtlasResolver is not null) return AtlasResolver(name);
        try
        {
            return _runtime.Assets.Load<Atlas>("atlas/" + name);
        }
        catch (ContentFormatException e)
        {
            // a broken atlas file draws nothing and is reported once
            Report(e.Message);
            return null;
        }
    }

    internal void Report(string text) => _runtime.ReportOnce(text);

    /// <summary>
    /// A world point in the plane of a matrix, read in two dimensions: widgets are flat, and a scale of 0 along z
    /// (which tweens of x and y leave) must not make the point unreachable. NaN when the plane is degenerate.
    /// </summary>
    public static Vector2 ToLocal(Vector2 world, in Matrix4x4 m) => new Plane2D(m).Inverse(world);

    /// <summary>The 2D inverse of a widget plane's matrix (identity when degenerate).</summary>
    internal static Matrix4x4 Inverse2D(in Matrix4x4 m)
    {
        var det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-12f) return Matrix4x4.Identity;
        var i11 = m.M22 / det; var i12 = -m.M12 / det; var i21 = -m.M21 / det; var i22 = m.M11 / det;
        return new Matrix4x4(i11, i12, 0, 0, i21, i22, 0, 0, 0, 0, 1, 0,
            -(m.M41 * i11 + m.M42 * i21), -(m.M41 * i12 + m.M42 * i22), 0, 1);
    }
}

public static class UIRuntimeExtensions
{
    extension(EngineRuntime runtime)
    {
        /// <summary>The widget kit of this runtime.</summary>
        public UISystem UI => UISystem.For(runtime);
    }
}
