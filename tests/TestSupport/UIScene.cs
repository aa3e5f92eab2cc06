using System.Numerics;
using Velmora.Engine;

namespace Velmora.Testing;

/// <summary>
/// A headless runtime with helpers to build widget trees and touch them as a finger would. The engine's tests use it
/// as it is; the client's tests put their screen on it.
/// </summary>
public class UIScene : IDisposable
{
    public static readonly Atlas Atlas = new("common", "tex/common", 256, 256,
    [
        new AtlasSprite("box", 0, 0, 40, 40),
        new AtlasSprite("frame", 40, 0, 60, 60, 10, 10, 10, 10),
        new AtlasSprite("bar", 0, 100, 200, 20),
    ]);

    /// <summary>A scene whose sprites come from the small test atlas.</summary>
    public UIScene() : this(testAtlas: true)
    {
    }

    /// <param name="testAtlas">False leaves the atlases to whatever the test installs (the client's content).</param>
    protected UIScene(bool testAtlas)
    {
        if (testAtlas) UISystem.AtlasResolver = name => name == Atlas.Name ? Atlas : null;
    }

    public HeadlessHost Host { get; } = new();
    public EngineRuntime Runtime => Host.Runtime;
    public UISystem UISystem => Runtime.UI;

    /// <summary>The game time of the frame that ran last.</summary>
    public float Now => Time.GameTime;

    // ---- building ----------------------------------------------------------------------------------------------

    /// <summary>An object at (<paramref name="x"/>, <paramref name="y"/>) under <paramref name="parent"/>, or at the top.</summary>
    public static SceneObject Node(string name, SceneObject? parent = null, float x = 0, float y = 0)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    /// <summary>A tree outside every root, as an instantiated template copy arrives.</summary>
    public static SceneObject Loose(string name) => Node(name);

    public static T Add<T>(string name, SceneObject? parent) where T : Component, new() => Node(name, parent).AddComponent<T>();

    public static UIPanel Panel(string name, int depth, SceneObject? parent = null, float alpha = 1f)
    {
        UIPanel p = Add<UIPanel>(name, parent);
        p.Depth = depth;
        p.Alpha = alpha;
        return p;
    }

    public static UISprite Sprite(string name, SceneObject parent, int depth = 0, float x = 0, float y = 0, int w = 100, int h = 100, string sprite = "box")
    {
        var s = Node(name, parent, x, y).AddComponent<UISprite>();
        s.AtlasName = Atlas.Name;
        s.SpriteName = sprite;
        s.Depth = depth;
        s.Width = w;
        s.Height = h;
        return s;
    }

    /// <summary>A sprite with a fitted collider and a button.</summary>
    public static UIButton Button(string name, SceneObject parent, int depth = 0, float x = 0, float y = 0, int w = 100, int h = 100)
    {
        var s = Sprite(name, parent, depth, x, y, w, h);
        s.SceneObject.AddComponent<BoxCollider>().FitToWidget();
        return s.SceneObject.AddComponent<UIButton>();
    }

    public static Vector3 V(float x, float y, float z = 0f) => new(x, y, z);

    // ---- running -----------------------------------------------------------------------------------------------

    public void Frames(int n) => Host.RunFrames(n);

    public void Frame(double seconds) => Host.RunFrame(seconds);

    // ---- touching ----------------------------------------------------------------------------------------------

    public Vector2 Screen(Vector2 ui) => UISystem.UIToScreen(ui);

    /// <summary>One touch event at a UI point, then a frame.</summary>
    public void Touch(TouchPhase phase, Vector2 ui, int finger = 1)
    {
        var p = Screen(ui);
        Host.Input.Touch(finger, phase, p.X, p.Y);
        Host.RunFrame();
    }

    /// <summary>Finger down at a UI point, up one frame later.</summary>
    public void Tap(Vector2 ui, int finger = 1)
    {
        Touch(TouchPhase.Began, ui, finger);
        Touch(TouchPhase.Ended, ui, finger);
    }

    /// <summary>Finger down at <paramref name="from"/>, moved in <paramref name="steps"/> frames to <paramref name="to"/>, then up.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, int finger = 1, bool release = true)
    {
        Touch(TouchPhase.Began, from, finger);
        for (int i = 1; i <= steps; i++) Touch(TouchPhase.Moved, Vector2.Lerp(from, to, i / (float)steps), finger);
        if (release) Touch(TouchPhase.Ended, to, finger);
    }

    // ---- reading -----------------------------------------------------------------------------------------------

    public List<UIWidget?> DrawnWidgets()
    {
        var list = new List<UIWidget?>();
        foreach (var c in UISystem.DrawList.Commands) list.Add(c.Widget);
        return list;
    }

    public List<string> DrawnNames()
    {
        var list = new List<string>();
        foreach (var c in UISystem.DrawList.Commands) list.Add(c.Widget?.Name ?? "?");
        return list;
    }

    /// <summary>Nothing to release: the runtime goes with the scene. Tests may still scope a scene with using.</summary>
    public void Dispose() => GC.SuppressFinalize(this);
}
