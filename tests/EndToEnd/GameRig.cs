using System.Numerics;
using System.Text;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Content;
using Velmora.TestPeer.Game;
using Velmora.TestPeer.Game.World;
using Velmora.Testing;

namespace EndToEnd;

/// <summary>A step of a scenario that did not hold; the message names the step and what was seen.</summary>
public sealed class StepFailedException(string message, Exception? inner) : Exception(message, inner);

/// <summary>
/// The whole client booted in this process on a headless host with a manual clock, from the built content in
/// out/content, against the test game server and the content server on loopback (ports the system picks) and
/// a fresh data folder. Scenarios run as named steps; a step that fails names itself, the scene and the frame,
/// and leaves what was on screen in the artifacts folder (a picture when a display is there, the drawn texts always).
/// </summary>
public sealed class GameRig : IDisposable
{
    private readonly List<string> _steps = [];
    // null while this rig plays against another rig's servers
    private readonly LocalServers? _ownServers;
    private string? _currentStep;

    /// <param name="serversOf">A rig whose servers this one plays against too (a second client in the same
    /// process); they stay that rig's to end.</param>
    public GameRig(PeerSettings? game = null, WorldSettings? world = null, GameRig? serversOf = null)
    {
        SingletonResets.ResetAllForTests();
        DataFolder = Directory.CreateTempSubdirectory("velmora-e2e-").FullName;
        if (serversOf is null)
        {
            _ownServers = new LocalServers(Path.Combine(ContentFolder, "server"), game, world);
            (Game, World, Content) = (_ownServers.Game, _ownServers.World, _ownServers.Content);
        }
        else
        {
            (Game, World, Content) = (serversOf.Game, serversOf.World, serversOf.Content);
        }
        Host = new HeadlessHost();
        // the runtime's own folder, set once it is current
        CDefine.DataFolder = DataFolder;
        if (!ClientStartup.Prepare(Host.Runtime, Path.Combine(ContentFolder, "builtin")))
            throw new InvalidOperationException($"no built content at {ContentFolder}: build the solution first");
        PointClientAtServers();
        AddStandInScenes();
    }

    /// <summary>The repository: the folder holding VelmoraRunway.sln above the tests.</summary>
    public static string RepositoryRoot { get; } = FindRepositoryRoot();

    /// <summary>The built content (out/content): "builtin" and the content server's "server" folder.</summary>
    public static string ContentFolder => Path.Combine(RepositoryRoot, "out", "content");

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public PeerServer Game { get; }

    /// <summary>The game server's world (accounts, rooms, the match), in memory; tests steer it through its clock and switches.</summary>
    public GameWorld World { get; }

    public ContentServer Content { get; }

    /// <summary>The client's data folder for this game; deleted at the end.</summary>
    public string DataFolder { get; }

    /// <summary>The content folder's address as the client asks for it.</summary>
    public string ContentUrl => Content.BaseAddress + "VelmoraRunway/81/";

    /// <summary>The steps run so far, in order.</summary>
    public IReadOnlyList<string> Steps => _steps;

    /// <summary>The active scene's name.</summary>
    public string Scene => Runtime.Scenes.ActiveScene.Name;

    /// <summary>The active scene's root screen; null between scenes.</summary>
    public CUI? Screen => Runtime.FindFirst<CUI>();

    // Where the client finds the servers; each setting the client gains for it is set here.
    private void PointClientAtServers()
    {
        CDefine.SERVER_IP = "127.0.0.1";
        CDefine.LoginPort = Game.LoginPort;
        CDefine.ChannelPort = Game.ChannelPort;
        CAssetControl.SetContentAddress(ContentUrl);
    }

    // Scenes the content does not have yet, so a scenario can reach them; the real scene wins once it exists.
    private void AddStandInScenes()
    {
        if (!Runtime.Scenes.Exists(CDefine.SCENE_TITLE))
            Runtime.Scenes.Register(CDefine.SCENE_TITLE, _ => StandInScreen.Build(CDefine.SCENE_TITLE));
    }

    /// <summary>Adds a scene with a bare root screen under that name, unless the content has the scene.</summary>
    public void AddStandInScene(string scene)
    {
        if (!Runtime.Scenes.Exists(scene)) Runtime.Scenes.Register(scene, _ => StandInScreen.Build(scene));
    }

    /// <summary>The current screen switches to <paramref name="scene"/> the way screens do, through "Loading".</summary>
    public void SwitchTo(string scene, int maxFrames = 600)
    {
        CUI screen = Screen ?? throw new InvalidOperationException("no screen to switch from");
        screen.GoToScene(scene);
        WaitForScene(scene, maxFrames);
    }

    /// <summary>
    /// Brings the content up to date from the content server and loads the tables, the way the title screen does:
    /// status file, manifest, downloads, the "streaming" texts, the tables, then the bundle set-up.
    /// </summary>
    public void PatchContent()
    {
        CUI screen = Screen ?? throw new InvalidOperationException("no screen to run the patch on");
        var data = (CDataControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_DATA_CONTROL)!;
        if (screen is not StandInScreen)
        {
            // the game's own title screen patches by itself once the player agrees to the download
            WaitUntil("the download question", () => data.IsLoad || CanTap("btn_ok_base_ok"), 6000);
            if (!data.IsLoad) Tap("btn_ok_base_ok");
            WaitUntil("the title screen's patch and table load", () => data.IsLoad, 6000);
            return;
        }
        int answers = 0;
        CAssetControl.Confirm(screen, () => answers++);
        WaitUntil("the status file", () => answers == 1, 3000);
        CAssetControl.Init(screen, () => answers++);
        WaitUntil("the manifest", () => answers == 2, 3000);
        if (CAssetControl.ePatchState == CAssetControl.state_patch.ready_patch)
        {
            CAssetControl.DownloadProcess(screen, () => answers++);
            WaitUntil("the downloads", () => answers == 3, 6000);
        }
        if (CAssetControl.ePatchState != CAssetControl.state_patch.complete_patch)
            throw new InvalidOperationException($"the patch ended in {CAssetControl.ePatchState}: {CAssetControl.strErrorMessage}");
        CAssetControl.LoadBundleStream("streaming");
        TableLoadError? failure = null;
        bool loaded = false;
        CSingletonMono<TableLoad>.newInstance.DoTableLoad(() =>
        {
            data.LoadTableData();
            CAssetControl.SettingBundle();
            loaded = true;
        }, e => failure = e);
        if (failure is not null) throw new InvalidOperationException("the tables did not load: " + failure);
        WaitUntil("the tables", () => loaded, 60);
    }

    /// <summary>Boots and waits for "Title".</summary>
    public void BootToTitle()
    {
        Boot();
        WaitForScene(CDefine.SCENE_TITLE);
    }

    /// <summary>Queues the first scene; the client boots from there in the frames that follow.</summary>
    public void Boot()
    {
        if (!ClientStartup.Start(Runtime)) throw new InvalidOperationException("the built content has no \"Patch\" scene");
    }

    // Steps -----------------------------------------------------------------------------------------------------

    /// <summary>Runs one named step; a failure inside it becomes a <see cref="StepFailedException"/> naming it.</summary>
    public void Step(string name, Action body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _steps.Add(name);
        _currentStep = name;
        try
        {
            body();
            List<WidgetMiss> misses = CSingleton<UIMissLog>.Instance.Take();
            if (misses.Count > 0) throw new InvalidOperationException("widget lookups missed: " + string.Join("; ", misses));
        }
        catch (Exception e) when (e is not StepFailedException)
        {
            string picture = KeepScreen(name);
            throw new StepFailedException(
                $"step {_steps.Count} \"{name}\" failed in scene \"{Scene}\" at frame {Host.FrameCount}: {e.Message}\n  steps: {string.Join(" > ", _steps)}\n  screen: {picture}", e);
        }
        finally
        {
            _currentStep = null;
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/> frames, naming
    /// <paramref name="what"/>. The servers answer on their own threads in real time, so each frame also lets a
    /// millisecond pass.
    /// </summary>
    public void WaitUntil(string what, Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Host.RunFrame();
            Thread.Sleep(1);
        }
        if (!condition())
            throw new TimeoutException($"{what}: not after {maxFrames} frames (scene \"{Scene}\", {Host.Clock.Seconds:0.###} s)");
    }

    /// <summary>Waits until <paramref name="scene"/> is active and its root screen exists.</summary>
    public void WaitForScene(string scene, int maxFrames = 600) =>
        WaitUntil($"scene \"{scene}\"", () => Scene == scene && Screen is not null, maxFrames);

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void Wait(double seconds) => Host.RunFor(seconds);

    // Touches ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Taps the widget of that name (registered on the current screen, else the first active object of that name)
    /// at the centre of its collider, the way a finger would: through hit testing. Fails when the widget is not
    /// there, has no collider, or something else is on top of it.
    /// </summary>
    public void Tap(string widget)
    {
        Vector2 at = WidgetTouch.Uncovered(Runtime.UI, TouchTarget(widget), widget);
        Vector2 px = Runtime.UI.UIToScreen(at);
        Host.Tap(px.X, px.Y);
        Host.RunFrame();
    }

    /// <summary>
    /// Taps the middle of a picture (a widget that need not take touches itself), through hit testing as a finger
    /// would: whatever takes touches there gets the tap. Fails when the picture is not shown.
    /// </summary>
    public void TapPicture(string widget)
    {
        SceneObject o = Find(widget) is { ActiveInHierarchy: true } shown ? shown : throw new InvalidOperationException($"\"{widget}\" is not shown");
        Vector3 world = o.Transform.Position;
        Vector2 px = Runtime.UI.UIToScreen(new Vector2(world.X, world.Y));
        Host.Tap(px.X, px.Y);
        Host.RunFrame();
    }

    /// <summary>
    /// Taps a bare part of the widget: the first point of its collider on the screen, row by row from the top,
    /// where the touch reaches the widget itself and nothing above it or inside it (a backdrop beside its popup).
    /// Fails when no such point is shown.
    /// </summary>
    public void TapBare(string widget) => TapFirst(widget, TouchTarget(widget), null);

    /// <summary>
    /// Taps the named picture (a popup's frame) where none of its controls is: the first point inside its
    /// rectangle, row by row from the top, where the touch goes to the backdrop behind it or to what holds the
    /// frame's touches ("frame_touch"). Fails when every point of it is a control.
    /// </summary>
    public void TapBesideControls(string picture, string backdrop)
    {
        UIWidget frame = Find(picture)?.GetComponent<UIWidget>() ?? throw new InvalidOperationException($"no picture \"{picture}\"");
        BoxCollider back = TouchTarget(backdrop);
        Vector3 p = frame.Transform.Position, k = frame.Transform.LossyScale;
        float hw = frame.Width * k.X / 2, hh = frame.Height * k.Y / 2;
        TapFirst(picture, null, hit =>
        {
            Vector3 at = hit.Point;
            return at.X > p.X - hw && at.X < p.X + hw && at.Y > p.Y - hh && at.Y < p.Y + hh
                && hit.Collider is { } c && (ReferenceEquals(c, back) || c.Name == "frame_touch");
        });
    }

    private void TapFirst(string widget, BoxCollider? only, Func<(BoxCollider? Collider, Vector3 Point), bool>? accept)
    {
        const float Step = 8f;
        for (float y = Step / 2; y < Runtime.Screen.Height; y += Step)
        {
            for (float x = Step / 2; x < Runtime.Screen.Width; x += Step)
            {
                Vector2 at = Runtime.UI.ScreenToUI(new Vector2(x, y));
                BoxCollider? hit = Runtime.UI.HitTest(at);
                if (only is not null ? !ReferenceEquals(hit, only) : !accept!((hit, new Vector3(at, 0f)))) continue;
                Host.Tap(x, y);
                Host.RunFrame();
                return;
            }
        }
        throw new InvalidOperationException($"\"{widget}\" has no bare part on the screen");
    }

    /// <summary>Whether a tap on the widget would reach it now.</summary>
    public bool CanTap(string widget)
    {
        SceneObject? o = Find(widget);
        BoxCollider? box = o?.GetComponent<BoxCollider>();
        if (o is null || box is null || !o.ActiveInHierarchy) return false;
        return WidgetTouch.Reaches(Runtime.UI, o, WidgetTouch.Centre(box));
    }

    /// <summary>The back key goes down in one frame and up in the next.</summary>
    public void PressBack()
    {
        Host.Input.PressKey(Key.Escape);
        Host.RunFrames(2);
    }

    /// <summary>The widget's object: registered on the current screen, else the first active object of that name.</summary>
    public SceneObject? Find(string widget)
    {
        Component? registered = Screen?.FindUI(widget);
        if (registered is not null) return registered.SceneObject;
        return Runtime.FindObject(widget);
    }

    /// <summary>Whether the named widget is active in the scene.</summary>
    public bool IsShown(string widget) => Find(widget) is { ActiveInHierarchy: true };

    /// <summary>The texts drawn in the last frame, back to front.</summary>
    public List<string> DrawnTexts()
    {
        var texts = new List<string>();
        foreach (DrawCommand c in Runtime.UI.DrawList.Commands)
            if (c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text)) texts.Add(c.Text!);
        return texts;
    }

    private BoxCollider TouchTarget(string widget) => WidgetTouch.Target(Find(widget), widget, Scene);

    // Failure artifacts -----------------------------------------------------------------------------------------

    /// <summary>Where the scenarios keep their pictures: "artifacts" beside the test assembly.</summary>
    public static string ArtifactPath(string name)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    /// <summary>Saves what the last frame drew: a picture when a window can open, and always the drawn texts.</summary>
    public string KeepScreen(string name)
    {
        string stem = ArtifactPath(SafeName($"{Scene}-{name}"));
        var text = new StringBuilder();
        text.Append("scene ").Append(Scene).Append(", frame ").Append(Host.FrameCount).AppendLine();
        foreach (string s in DrawnTexts()) text.AppendLine(s);
        File.WriteAllText(stem + ".txt", text.ToString());
        return ScreenPictures.TrySave(Runtime, stem + ".png") ? stem + ".png" : stem + ".txt";
    }

    private static string SafeName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name) sb.Append(char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return sb.ToString();
    }

    private static string FindRepositoryRoot() => Repository.Root;

    public void Dispose()
    {
        Runtime.Shutdown();
        _ownServers?.Dispose();
        using (Runtime.Enter())
        {
            SingletonResets.ResetAllForTests();
        }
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

/// <summary>
/// The root screen of a scene the content does not have yet (or of a scenario's own scene): only the
/// framework's steps, and a note of every bound call it receives.
/// </summary>
public sealed class StandInScreen : CUI
{
    private string _scene = "";

    public List<string> Calls { get; } = [];

    public void fn_ok() => Calls.Add("fn_ok");

    public void fn_record(string what) => Calls.Add("fn_record " + what);

    public static void Build(string scene)
    {
        var root = new SceneObject("UI Root");
        root.AddComponent<UIPanel>();
        // the splash's pink, so pictures of popups over it look like the game
        var backdrop = new SceneObject("img_background");
        backdrop.Transform.SetParent(root.Transform, false);
        UISprite sprite = backdrop.AddComponent<UISprite>();
        sprite.AtlasName = "atlas_base_ui";
        sprite.SpriteName = "white_square";
        sprite.Type = SpriteType.Sliced;
        sprite.Width = 2400;
        sprite.Height = 3200;
        sprite.Color = new Color(1f, 0.89f, 0.937f, 1f);
        new SceneObject("Anchor").Transform.SetParent(root.Transform, false);
        var top = new SceneObject("Anchor_Top");
        top.Transform.SetParent(root.Transform, false);
        top.Transform.LocalPosition = new Vector3(0f, 649f, 0f);
        var screen = new SceneObject(scene + "UI").AddComponent<StandInScreen>();
        screen._scene = scene;
        screen.m_goUIRoot = root;
    }

    // runs once the whole scene is built, as a scene file's screen does
    protected override string? RootScene => _scene;

    protected override bool TakesBackKey => false;
}
