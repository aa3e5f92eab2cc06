/*
 * Builds widget trees in a headless runtime, feeds touches to them and reads back what was drawn.
 * The constructor installs the atlas resolver, so sprites made afterwards find the shared test
 * atlas by name. Panel, Sprite and Button build on Object and on each other; Tap and Drag are
 * chains of Touch, which runs one frame per event. Handler records the calls it receives as text,
 * so a test can compare both order and arguments.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.UI;

/// <summary>A headless runtime with helpers to build widget trees and touch them as a finger would.</summary>
public sealed class UIScene
{
    public HeadlessHost Host { get; } = new();
    public EngineRuntime Runtime => Host.Runtime;
    public UISystem UI => Runtime.UI;

    public static readonly Atlas Atlas = new("common", "tex/common", 256, 256,
    [
        new AtlasSprite("box", 0, 0, 40, 40),
        new AtlasSprite("frame", 40, 0, 60, 60, 10, 10, 10, 10),
        new AtlasSprite("bar", 0, 100, 200, 20),
    ]);

    /// <summary>
    /// An atlas name other than the shared one resolves to null.
    /// </summary>
    public UIScene() => UI.AtlasResolver = name => name == Atlas.Name ? Atlas : null;

    /// <summary>
    /// The local position is written after the parent is set, so x and y are relative to the parent
    /// whatever SetParent leaves behind.
    /// </summary>
    public SceneObject Object(string name, SceneObject? parent = null, float x = 0, float y = 0)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    public UIPanel Panel(string name, int depth, SceneObject? parent = null, float alpha = 1f)
    {
        var p = Object(name, parent).AddComponent<UIPanel>();
        p.Depth = depth;
        p.Alpha = alpha;
        return p;
    }

    public UISprite Sprite(string name, SceneObject parent, int depth = 0, float x = 0, float y = 0, int w = 100, int h = 100, string sprite = "box")
    {
        var s = Object(name, parent, x, y).AddComponent<UISprite>();
        s.AtlasName = Atlas.Name;
        s.SpriteName = sprite;
        s.Depth = depth;
        s.Width = w;
        s.Height = h;
        return s;
    }

    /// <summary>A sprite with a fitted collider and a button.</summary>
    public UIButton Button(string name, SceneObject parent, int depth = 0, float x = 0, float y = 0, int w = 100, int h = 100)
    {
        // The size is set inside Sprite, before FitToWidget runs, because the collider takes its
        // shape from the widget.
        var s = Sprite(name, parent, depth, x, y, w, h);
        s.SceneObject.AddComponent<BoxCollider>().FitToWidget();
        return s.SceneObject.AddComponent<UIButton>();
    }

    public Vector2 Screen(Vector2 ui) => UI.UIToScreen(ui);

    /// <summary>
    /// The event is queued in screen coordinates, then a frame runs to process it, so two phases do
    /// not share a frame.
    /// </summary>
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
        // With 5 steps the finger goes through 0.2, 0.4, 0.6, 0.8 and 1.0 of the way, so the last
        // move lands on the target before the release. Zero steps send no move, and release set to
        // false leaves the finger down.
        for (int i = 1; i <= steps; i++) Touch(TouchPhase.Moved, Vector2.Lerp(from, to, i / (float)steps), finger);
        if (release) Touch(TouchPhase.Ended, to, finger);
    }

    /// <summary>
    /// One entry per draw command in draw order: a widget with several commands appears several
    /// times, and a command without a widget gives null.
    /// </summary>
    public List<UIWidget?> DrawnWidgets()
    {
        var list = new List<UIWidget?>();
        foreach (var c in UI.DrawList.Commands) list.Add(c.Widget);
        return list;
    }

    public List<string> DrawnNames()
    {
        var list = new List<string>();
        foreach (var c in UI.DrawList.Commands) list.Add(c.Widget?.Name ?? "?");
        return list;
    }
}

/// <summary>A screen-like target for calls bound by name.</summary>
public sealed class Handler : Component
{
    public List<string> Calls { get; } = new();

    public void fn_ok() => Calls.Add("fn_ok");

    public void fn_tab(int tab) => Calls.Add($"fn_tab:{tab}");

    /// <summary>
    /// The value is read from the slider that is current while the call runs; with none, the text
    /// ends after the colon.
    /// </summary>
    public void fn_volume() => Calls.Add($"fn_volume:{UISlider.Current?.Value:0.00}");

    public void fn_send() => Calls.Add($"fn_send:{UIInput.Current?.Value}");

    public void fn_changed() => Calls.Add($"fn_changed:{UIInput.Current?.Value}");

    public void fn_done() => Calls.Add($"fn_done:{UITweener.Current?.Name}");
}
