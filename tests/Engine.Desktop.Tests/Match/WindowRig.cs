using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib = Raylib_cs.Raylib;
using Engine.Desktop.Tests.Window;
using Velmora.App;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Desktop;
using Velmora.Engine.Desktop.Rendering;
using Velmora.TestPeer.Content;
using Velmora.TestPeer.Game;
using Velmora.TestPeer.Game.World;
using Velmora.Testing;

namespace Engine.Desktop.Tests.Match;

/// <summary>A step of the match that did not hold; the message names the step and what was seen.</summary>
public sealed class StepFailedException(string message, Exception? inner) : Exception(message, inner);

/// <summary>
/// The whole client played in the real window at real speed: the real clock, the window's frame pacing, its
/// text metrics and its input, against the test game server and the content server on loopback. A click is the
/// X server's own pointer moved over the widget, the left button held down for a tenth of a second and let go,
/// as a player's mouse does; the rig waits for the window to report each of those before it goes on.
/// </summary>
public sealed class WindowRig : IDisposable
{
    /// <summary>The window's size while the game plays in it: the desktop's usual share of the layout.</summary>
    public const float Scale = 0.6f;

    private const int FramesPerSecond = 60;

    private readonly DesktopHost _window;
    private readonly XPointer _pointer;
    private readonly List<string> _steps = [];
    private readonly (int W, int H, Vector2 At) _before;
    private readonly LocalServers _servers;
    private int _pictures;

    internal WindowRig(DesktopHost window, XPointer pointer)
    {
        _window = window;
        _pointer = pointer;
        SingletonResets.ResetAllForTests();
        // the game's own services as its settings give them by default, with the time read beside the content
        foreach (string problem in ServicePlatform.Apply(AppSettings.Load(Path.Combine(Path.GetTempPath(), "no-such-folder", AppSettings.FileName),
                     new Dictionary<string, string?>())))
            Reports.Add("settings: " + problem);
        DataFolder = Directory.CreateTempSubdirectory("velmora-window-").FullName;
        CDefine.DataFolder = DataFolder;
        _servers = new LocalServers(Path.Combine(ContentFolder, "server"));
        (Game, World, Content) = (_servers.Game, _servers.World, _servers.Content);
        Runtime = new EngineRuntime(new EngineOptions { Clock = new RealClock(), RethrowErrors = true, Report = Reports.Add });
        if (!ClientStartup.Prepare(Runtime, Path.Combine(ContentFolder, "builtin")))
            throw new InvalidOperationException($"no built content at {ContentFolder}: build the solution first");
        CDefine.SERVER_IP = "127.0.0.1";
        CDefine.LoginPort = Game.LoginPort;
        CDefine.ChannelPort = Game.ChannelPort;
        CAssetControl.SetContentAddress(Content.BaseAddress + "VelmoraRunway/81/");

        // The window at the desktop's size, in the screen's top-left corner, where no other test's window opens
        // (they open centred or at the right edge), so the pointer over it reaches it and nothing else.
        _before = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetWindowPosition());
        Raylib.SetWindowSize((int)MathF.Round(Viewport.LayoutWidth * Scale), (int)MathF.Round(Viewport.LayoutHeight * Scale));
        Raylib.SetWindowPosition(0, 0);
        Raylib.SetTargetFPS(FramesPerSecond);
        window.Attach(Runtime);
    }

    /// <summary>The built content (out/content) of the repository above the tests: "builtin" and the content server's "server".</summary>
    public static string ContentFolder { get; } = Path.Combine(FindRepositoryRoot(), "out", "content");

    public EngineRuntime Runtime { get; }

    public PeerServer Game { get; }

    /// <summary>The game server's world; scenarios move its clock over the waits the server times.</summary>
    public GameWorld World { get; }

    public ContentServer Content { get; }

    public string DataFolder { get; }

    /// <summary>What the engine reported.</summary>
    public List<string> Reports { get; } = [];

    /// <summary>The pictures kept so far, in order.</summary>
    public List<string> Pictures { get; } = [];

    public string Scene => Runtime.Scenes.ActiveScene.Name;

    public CUI? Screen => Runtime.FindFirst<CUI>();

    public int FrameCount => Runtime.Time.FrameCount;

    /// <summary>Seconds of game time (real time here, scaled by nothing).</summary>
    public double GameTime => Runtime.Time.GameTime;

    /// <summary>Queues the first scene; the client boots from there in the frames that follow.</summary>
    public void Boot()
    {
        if (!ClientStartup.Start(Runtime))
            throw new InvalidOperationException("the built content has no \"Patch\" scene");
    }

    /// <summary>One frame: the window polls the input, the game runs, the window draws and waits out the frame's time.</summary>
    public void Frame()
    {
        if (_window.ShouldClose)
            throw new InvalidOperationException("the window was closed");
        Runtime.RunFrame();
    }

    // Steps -----------------------------------------------------------------------------------------------------

    /// <summary>Runs one named step; a failure inside it names the step and keeps what was on screen.</summary>
    public void Step(string name, Action body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _steps.Add(name);
        try
        {
            body();
        }
        catch (Exception e) when (e is not StepFailedException)
        {
            string picture = KeepScreen("failed-" + name, texts: true);
            throw new StepFailedException(
                $"step {_steps.Count} \"{name}\" failed in scene \"{Scene}\" at frame {FrameCount}: {e.Message}\n  steps: {string.Join(" > ", _steps)}\n  screen: {picture}\n  server: {ServerNotes()}", e);
        }
    }

    /// <summary>A new player's first start by mouse and keyboard: the title, the download, a guest account and the nickname.</summary>
    public void SignUpAsGuest(string nick)
    {
        Step("boot to the title", () =>
        {
            Boot();
            WaitFor("the title", () => Scene == CDefine.SCENE_TITLE && Screen is not null, 30);
        });
        Step("agree to the download", () =>
        {
            WaitFor("the download question", () => CanClick("btn_ok_base_ok"), 30);
            Click("btn_ok_base_ok");
        });
        Step("sign in as a guest", () =>
        {
            WaitFor("the guest button and the settings read",
                () => CanClick("btn_type_guest") && CSingleton<CClient>.Instance.IsFileLoadComplete(), 60);
            Click("btn_type_guest");
        });
        Step("choose a nickname on the keyboard", () =>
        {
            WaitFor("the nickname panel", () => CanClick("btn_save_nick") && CanClick("input_nick"));
            TypeInto("input_nick", nick);
            Click("btn_save_nick");
            WaitFor("the confirm question", () => CanClick("btn_no_base_ok"));
            Click("btn_no_base_ok");
        });
    }

    /// <summary>A new player's quest notice comes first on the hub; a click on its background closes it once it listens.</summary>
    public void CloseTheQuestNotice()
    {
        double clicked = double.NegativeInfinity;
        WaitFor("the quest notice closed", () =>
        {
            if (Screen!.GetPopupUI(CMainUI.QuestEffectPopup) is null)
                return true;
            if (GameTime - clicked > 0.5 && CanClick("quest_effect_back"))
            {
                Click("quest_effect_back");
                clicked = GameTime;
            }
            return false;
        }, 10);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of real time.</summary>
    public void WaitFor(string what, Func<bool> condition, double seconds = 20, Func<string>? seen = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"{what}: not after {seconds} s (scene \"{Scene}\", frame {FrameCount}){(seen is null ? "" : "; " + seen())}");
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since <paramref name="since"/>.</summary>
    public void WaitGameTime(double since, double seconds) =>
        WaitFor($"{seconds} s of game time", () => GameTime >= since + seconds, seconds + 30);

    // The mouse -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Clicks the widget (registered on the current screen, else the first active object of that name) at the
    /// centre of its collider with the real pointer. Fails when the widget is not there, takes no touches or is
    /// covered, and when the window does not see the pointer or the button.
    /// </summary>
    public void Click(string widget)
    {
        // a widget still sliding in (or outside the window) is not where a player could click it yet
        Vector2? last = null;
        WaitFor($"\"{widget}\" at rest in the window", () =>
        {
            Vector2 now = WidgetTouch.Centre(TouchTarget(widget));
            bool still = last is Vector2 was && Vector2.Distance(was, now) < 0.25f;
            last = now;
            return still && InWindow(now);
        }, 5, () => $"last at {last}");
        Vector2 at = WidgetTouch.Uncovered(Runtime.UI, TouchTarget(widget), widget);
        // screen pixels count from the bottom-left, the window's and the X server's from the top-left
        Vector2 screen = Runtime.UI.UIToScreen(at);
        int x = (int)MathF.Round(screen.X), y = (int)MathF.Round(Runtime.Screen.Height - screen.Y);
        Vector2 origin = Raylib.GetWindowPosition();
        _pointer.MoveTo((int)origin.X + x, (int)origin.Y + y);
        var expected = new Vector2(x, Runtime.Screen.Height - y);
        WaitFor($"the pointer over \"{widget}\" at {expected} (is another window over this one?)",
            () => Vector2.Distance(Runtime.Input.MousePosition, expected) < 1.5f, 5, () => $"the window sees it at {Runtime.Input.MousePosition}");
        _pointer.LeftButton(down: true);
        try
        {
            WaitFor("the button down", () => Runtime.Input.MouseButtonHeld, 5);
            // a click held for a tenth of a second, over two frames at least, as a hand makes it
            var held = Stopwatch.StartNew();
            int from = FrameCount;
            WaitFor("the button held", () => held.Elapsed.TotalSeconds >= 0.1 && FrameCount - from >= 2, 5);
        }
        finally
        {
            _pointer.LeftButton(down: false);
        }
        WaitFor("the button up", () => !Runtime.Input.MouseButtonHeld, 5);
    }

    /// <summary>Moves the real pointer over a layout point (UI units) of the window and waits until the window sees it there.</summary>
    public void PointTo(Vector2 ui)
    {
        Vector2 screen = Runtime.UI.UIToScreen(ui);
        int x = (int)MathF.Round(screen.X), y = (int)MathF.Round(Runtime.Screen.Height - screen.Y);
        Vector2 origin = Raylib.GetWindowPosition();
        _pointer.MoveTo((int)origin.X + x, (int)origin.Y + y);
        var expected = new Vector2(x, Runtime.Screen.Height - y);
        WaitFor($"the pointer at {expected}", () => Vector2.Distance(Runtime.Input.MousePosition, expected) < 1.5f, 5);
    }

    /// <summary>The real left button down or up where the pointer is, once the window has seen it.</summary>
    public void Press(bool down)
    {
        _pointer.LeftButton(down);
        WaitFor(down ? "the button down" : "the button up", () => Runtime.Input.MouseButtonHeld == down, 5);
    }

    /// <summary>Whether a click on the widget would reach it now.</summary>
    public bool CanClick(string widget)
    {
        SceneObject? o = Find(widget);
        BoxCollider? box = o?.GetComponent<BoxCollider>();
        if (o is null || box is null || !o.ActiveInHierarchy)
            return false;
        Vector2 at = WidgetTouch.Centre(box);
        return InWindow(at) && WidgetTouch.Reaches(Runtime.UI, o, at);
    }

    private bool InWindow(Vector2 ui)
    {
        Vector2 p = Runtime.UI.UIToScreen(ui);
        return p.X >= 1 && p.Y >= 1 && p.X < Runtime.Screen.Width - 1 && p.Y < Runtime.Screen.Height - 1;
    }

    // The keyboard ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Clicks the text input and types <paramref name="text"/> on the real keyboard, into this window: the focus
    /// goes to the window under the pointer first, since a window that opened later may have taken it.
    /// </summary>
    public void TypeInto(string input, string text)
    {
        Click(input);
        UIInput field = Find(input)?.GetComponent<UIInput>() ?? throw new InvalidOperationException($"\"{input}\" is no text input");
        for (int attempt = 1; ; attempt++)
        {
            if (field.Value.Length > 0)
                _pointer.BackSpace(field.Value.Length);
            if (!_pointer.FocusWindowUnderPointer())
                throw new InvalidOperationException("no window under the pointer to type into");
            _pointer.Type(text);
            try
            {
                WaitFor($"\"{text}\" in \"{input}\"", () => field.Value == text, 3);
                return;
            }
            catch (TimeoutException) when (attempt < 3)
            {
                // keys that went to another window: clear what arrived and type again
            }
        }
    }

    // Widgets ---------------------------------------------------------------------------------------------------

    public SceneObject? Find(string widget)
    {
        Component? registered = Screen?.FindUI(widget);
        if (registered is not null)
            return registered.SceneObject;
        return Runtime.FindObject(widget);
    }

    public bool IsShown(string widget) => Find(widget) is { ActiveInHierarchy: true };

    public string Label(string name) => Screen?.FindUI(name) is null ? "" : Screen.GetUILabelText(name);

    public T ScreenAs<T>() where T : CUI => (T)(Screen ?? throw new InvalidOperationException("no screen"));

    private BoxCollider TouchTarget(string widget) => WidgetTouch.Target(Find(widget), widget, Scene);

    // Pictures --------------------------------------------------------------------------------------------------

    /// <summary>
    /// Keeps the next frame the window draws as a picture in the artifacts folder, numbered in the order taken
    /// ("window-match-03-dress-up.png"); with <paramref name="texts"/> the frame's texts beside it.
    /// </summary>
    public string KeepScreen(string name, bool texts = false) => Keep(FramePicture(), name, texts);

    /// <summary>Runs one frame and returns what the window drew in it.</summary>
    public FrameImage FramePicture()
    {
        _window.CaptureNextFrame();
        Frame();
        return _window.LastFrame ?? throw new InvalidOperationException("the window kept no frame");
    }

    /// <summary>Keeps a picture of <see cref="FramePicture"/> in the artifacts folder, numbered as <see cref="KeepScreen"/> does.</summary>
    public string Keep(FrameImage frame, string name, bool texts = false)
    {
        string stem = WindowFixture.ArtifactPath($"window-match-{++_pictures:00}-{SafeName(name)}");
        frame.SavePng(stem + ".png");
        Pictures.Add(stem + ".png");
        if (texts)
        {
            var text = new StringBuilder();
            text.Append("scene ").Append(Scene).Append(", frame ").Append(FrameCount).AppendLine();
            foreach (DrawCommand c in Runtime.UI.DrawList.Commands)
            {
                if (c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text))
                    text.AppendLine(c.Text);
            }
            File.WriteAllText(stem + ".txt", text.ToString());
        }
        return stem + ".png";
    }

    private static string SafeName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
            sb.Append(char.IsLetterOrDigit(c) || c is '-' ? char.ToLowerInvariant(c) : '-');
        return sb.ToString();
    }

    private static string FindRepositoryRoot() => Repository.Root;

    private string ServerNotes() =>
        string.Join(" | ", Game.Log.TakeLast(12).Select(r => $"{r.Kind} {r.Listener} {r.Text}"));

    public void Dispose()
    {
        Runtime.Shutdown();
        _servers.Dispose();
        SingletonResets.ResetAllForTests();
        // the window goes back to what the other window tests expect
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowSize(_before.W, _before.H);
        Raylib.SetWindowPosition((int)_before.At.X, (int)_before.At.Y);
        for (int i = 0; i < 3; i++)
            _window.Present([]);
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // a file still held open is left for the system's temporary-file cleaning
        }
    }
}
