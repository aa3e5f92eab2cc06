using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Desktop.Audio;
using Velmora.Engine.Desktop.Input;
using Velmora.Engine.Desktop.Rendering;
using Velmora.Engine.Desktop.Text;
using RColor = Raylib_cs.Color;

namespace Velmora.Engine.Desktop;

public sealed class DesktopHostOptions
{
    /// <summary>Window size as a share of the 600 x 1298 layout; null fits the window to the monitor.</summary>
    public float? WindowScale { get; init; } = 0.6f;

    /// <summary>The share of the monitor's height a fitted window takes.</summary>
    public const float FitShare = 0.85f;

    public string Title { get; init; } = "Velmora Runway";

    /// <summary>A TrueType font to try before the system's faces.</summary>
    public string? FontFile { get; init; }

    /// <summary>The game's own faces (a folder of font files), drawn with where the system's faces lack a character.</summary>
    public string? FontFolder { get; init; }

    /// <summary>Frames per second the window waits for; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    public bool Resizable { get; init; } = true;

    /// <summary>Open the audio device (off in tests that only look at pixels).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Where textures named by the draw list come from (PNG bytes by key); default: the runtime's assets.</summary>
    public Func<string, byte[]?>? TextureSource { get; init; }

    public Action<string>? Report { get; init; }
}

/// <summary>
/// The desktop window: feeds the engine the mouse (finger 0), touch points and keys, and presents
/// each frame by drawing the draw list into the layout's area, scaled to fit.
/// </summary>
public sealed class DesktopHost : IInputSource, IPresentStage, IDisposable
{
    private readonly DesktopHostOptions _options;
    private readonly TouchTracker _touches = new();
    private readonly KeyboardReader _keyboard = new();
    private readonly HeldKeyboard _heldKeys = new(RaylibKeyboard.Instance);
    private readonly List<int> _heldChars = [];
    private bool _heldPress;
    private FramePacer _pacer = new(new FrameWake());
    private readonly (int, Vector2)[] _fingers = new (int, Vector2)[10];
    private DrawListRenderer? _renderer;
    private TextureStore? _textures;
    private int _releasedAt;
    private FrameImage? _lastFrame;
    private bool _captureNext;
    private LayoutFrameCapture? _capture;
    private bool _open;
    private EngineRuntime? _runtime;
    private bool _background;
    private DesktopAudioOutput? _audioOutput;
    private readonly Task<GlyphFonts> _fonts;
    private readonly DecodedImages _decoded = new();
    private bool _audioReported;
    private int _activations;

    public DesktopHost(DesktopHostOptions? options = null)
    {
        NativeHeap.Configure();
        _options = options ?? new DesktopHostOptions();
        // Asking fontconfig and reading the faces takes a while: it runs beside the window's opening.
        string? settingsFont = _options.FontFile, ownFonts = _options.FontFolder;
        Action<string>? report = _options.Report;
        _fonts = Task.Run(() => GlyphFonts.FromSystem(settingsFont, report, ownFonts));
        Audio = new DesktopAudio();
    }

    /// <summary>The window's faces; also the text measurer labels should use.</summary>
    public GlyphFonts Fonts => _fonts.GetAwaiter().GetResult();

    public DesktopAudio Audio { get; }

    public TextureStore Textures => _textures ?? throw new InvalidOperationException("the window is not open");

    public Viewport Viewport => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>True once the player closed the window.</summary>
    public bool ShouldClose => _open && Raylib.WindowShouldClose();

    public DrawListRenderer? Renderer => _renderer;

    public void Open()
    {
        if (_open)
            return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: sprites carry their own anti-aliased edges, and extra samples cost fill rate.
        if (_options.Resizable)
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        float scale = _options.WindowScale ?? 0.6f;
        int width = Math.Max(120, (int)MathF.Round(Viewport.LayoutWidth * scale));
        int height = Math.Max(260, (int)MathF.Round(Viewport.LayoutHeight * scale));
        if (DisplayProbe.Problem() is string problem)
            throw new InvalidOperationException("the window could not be opened: " + problem);
        Raylib.InitWindow(width, height, _options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        if (_options.WindowScale is null)
            FitToMonitor();
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        // the host paces the frames itself (see WaitForNextFrame)
        Raylib.SetTargetFPS(0);
        // The audio device opens beside the first frames; the first sound waits for it.
        if (_options.Audio)
            Audio.BeginOpen();
        _textures = new TextureStore(_options.TextureSource ?? ReadFromAssets, _options.Report, _decoded);
        _renderer = new DrawListRenderer(_textures, Fonts);
        _open = true;
    }

    // The monitor is known only once the window is open: it is sized and centred on it then, at the layout's shape.
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (monitorWidth <= 0 || monitorHeight <= 0)
            return;
        (int width, int height) = FittedSize(monitorWidth, monitorHeight);
        Raylib.SetWindowSize(width, height);
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (monitorWidth - width) / 2, (int)origin.Y + (monitorHeight - height) / 2);
    }

    /// <summary>A window of the layout's shape, <see cref="DesktopHostOptions.FitShare"/> of the monitor's height (less on a narrow monitor).</summary>
    public static (int Width, int Height) FittedSize(int monitorWidth, int monitorHeight)
    {
        float scale = MathF.Min(monitorHeight * DesktopHostOptions.FitShare / Viewport.LayoutHeight, monitorWidth * DesktopHostOptions.FitShare / Viewport.LayoutWidth);
        return (Math.Max(120, (int)MathF.Round(Viewport.LayoutWidth * scale)), Math.Max(260, (int)MathF.Round(Viewport.LayoutHeight * scale)));
    }

    /// <summary>
    /// Starts decoding a texture's PNG bytes on a worker (any thread may call it, before the window opens too);
    /// the first draw of the key then only uploads the picture.
    /// </summary>
    public void DecodeAhead(string key, byte[] png) => _decoded.Start(key, png);

    /// <summary>
    /// Wires the window into a runtime: input, present, the screen size, the kit's text measurer (the
    /// window's own metrics) and its sound output.
    /// </summary>
    public void Attach(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        runtime.Input.Source = this;
        runtime.PresentStage = this;
        _pacer = new FramePacer(runtime.Wake);
        runtime.UI.TextMeasurer = Fonts;
        _audioOutput = new DesktopAudioOutput(Audio, key => runtime.Assets.TryReadBytes(key, out byte[] b) ? b : null);
        runtime.UI.Audio = _audioOutput;
        if (_renderer is not null)
        {
            _capture?.Dispose();
            _capture = new LayoutFrameCapture(runtime, _renderer);
            runtime.FrameCapture = _capture;
        }
        UpdateScreen(runtime);
    }

    private byte[]? ReadFromAssets(string key) => _runtime is not null && _runtime.Assets.TryReadBytes(key, out byte[] bytes) ? bytes : null;

    private void UpdateScreen(EngineRuntime runtime)
    {
        if (!_open)
            return;
        runtime.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        runtime.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>Captures the next presented frame; read it from <see cref="LastFrame"/>.</summary>
    public void CaptureNextFrame() => _captureNext = true;

    public FrameImage? LastFrame => _lastFrame;

    void IInputSource.Poll(InputFrame frame)
    {
        if (!_open)
            return;
        Viewport view = Viewport;
        Vector2 mouse = view.WindowToScreen(Raylib.GetMousePosition());
        // a press the poll before the wait saw, let go by the poll after it, is down for this one frame
        frame.SetMouse(mouse, Raylib.IsMouseButtonDown(MouseButton.Left) || _heldPress);
        _heldPress = false;
        // Raylib reports the pressed mouse as touch point 0 too; real extra fingers start at 1.
        int count = Math.Min(Raylib.GetTouchPointCount(), _fingers.Length);
        int n = 0;
        for (int i = 1; i < count; i++)
            _fingers[n++] = (Raylib.GetTouchPointId(i) + 1, view.WindowToScreen(Raylib.GetTouchPosition(i)));
        foreach (Touch t in _touches.Update(_fingers.AsSpan(0, n)))
            frame.AddTouch(t.FingerId, t.Phase, t.Position, t.DeltaPosition);

        _keyboard.Read(_heldKeys, frame);
        _heldKeys.Clear();
        foreach (int c in _heldChars)
            AddText(frame, c);
        _heldChars.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            AddText(frame, c);
    }

    private static void AddText(InputFrame frame, int c)
    {
        if (c >= 0x20 && c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF))
            frame.AddText(char.ConvertFromUtf32(c));
    }

    void IPresentStage.Present(EngineRuntime runtime) => Present(runtime.UI.DrawList.Commands, runtime);

    /// <summary>Draws one frame of commands and shows it.</summary>
    public void Present(ReadOnlySpan<DrawCommand> commands, EngineRuntime? runtime = null)
    {
        if (!_open)
            return;
        _audioOutput?.Reap();
        if (_options.Audio && !_audioReported && Audio.OpenFinished)
        {
            _audioReported = true;
            if (!Audio.IsReady)
                _options.Report?.Invoke("no audio device: the game runs silent");
        }
        if (runtime is not null)
        {
            UpdateScreen(runtime);
            // a minimised window is the phone's app in the background (focus alone is not: desktops move it freely)
            bool background = Raylib.IsWindowMinimized();
            if (background != _background)
            {
                _background = background;
                runtime.SetPaused(background);
            }
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Backdrop);
        Viewport view = Viewport;
        Raylib.DrawRectangle((int)view.OffsetX, (int)view.OffsetY, (int)MathF.Ceiling(view.LayoutSize.X), (int)MathF.Ceiling(view.LayoutSize.Y), RColor.Black);
        _renderer!.Draw(commands, view);
        DrawBackdrop(view);
        Rlgl.DrawRenderBatchActive();
        // The first frame of a scene drew what it needs: what the scenes before it drew and it did not goes.
        if (runtime is not null && runtime.Scenes.ActivationCount != _releasedAt)
        {
            _releasedAt = runtime.Scenes.ActivationCount;
            _textures!.ReleaseUndrawn();
        }
        _textures!.EndFrame();
        if (_captureNext)
        {
            _captureNext = false;
            _lastFrame = FrameImage.FromRaylib(Raylib.LoadImageFromScreen(), flipRows: false);
        }
        Raylib.EndDrawing();
        // the frame is shown, the card has drawn what the frame's captures queued: reading it back waits for nothing
        _capture?.Collect();
        WaitForNextFrame(runtime);
    }

    /// <summary>The colour beside the layout when the window's shape is not the layout's.</summary>
    public static readonly RColor Backdrop = new(24, 18, 32, 255);

    // Widgets off the layout (a panel waiting to slide in, the stage of the next step) are not the player's to see:
    // the bars beside the layout are painted over whatever was drawn there.
    private static void DrawBackdrop(Viewport view)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        int left = (int)MathF.Floor(view.OffsetX), right = (int)MathF.Ceiling(view.OffsetX + view.LayoutSize.X);
        int top = (int)MathF.Floor(view.OffsetY), bottom = (int)MathF.Ceiling(view.OffsetY + view.LayoutSize.Y);
        if (left > 0)
            Raylib.DrawRectangle(0, 0, left, height, Backdrop);
        if (right < width)
            Raylib.DrawRectangle(right, 0, width - right, height, Backdrop);
        if (top > 0)
            Raylib.DrawRectangle(0, 0, width, top, Backdrop);
        if (bottom < height)
            Raylib.DrawRectangle(0, bottom, width, height - bottom, Backdrop);
    }

    // The wait for the next frame ends early when the runtime's wake is set (a message arrived), so its handler runs
    // without waiting out the frame. Raylib polls the window's input as it shows the frame: what happens during the
    // wait is polled again after it, with what the first poll gave held for the next frame.
    // A frame that activated a scene or leaves one queued only leads to the next step of a scene switch: waiting
    // out its share of the second would delay the switch and show nothing new, so it is not held to the frame rate.
    private void WaitForNextFrame(EngineRuntime? runtime)
    {
        bool switching = false;
        if (runtime is not null)
        {
            int activations = runtime.Scenes.ActivationCount;
            switching = runtime.Scenes.IsLoading || activations != _activations;
            _activations = activations;
        }
        if (_options.TargetFps <= 0 || switching)
        {
            _pacer.WaitForNextFrame(0);
            return;
        }
        _heldKeys.Hold();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            _heldChars.Add(c);
        _heldPress |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        _pacer.WaitForNextFrame(1.0 / _options.TargetFps);
        Raylib.PollInputEvents();
    }

    public void Close()
    {
        if (!_open)
            return;
        _capture?.Dispose();
        _capture = null;
        Fonts.Dispose();
        _renderer?.Masks.Dispose();
        _textures?.Dispose();
        _decoded.Dispose();
        Audio.Dispose();
        Raylib.CloseWindow();
        _open = false;
    }

    public void Dispose() => Close();
}
