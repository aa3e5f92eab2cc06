/*
 * Checks that reusing last frame's draw commands is invisible in the result and free of
 * allocations. Screen.Build makes one fixed tree of panels, sprites, a label and a button, and
 * Changes holds named edits to it. The main theory applies an edit to a screen that has already
 * drawn and to a new one, then compares their draw lists as text through Describe. The other tests
 * cover a sprite that stops and resumes drawing, and the memory cost of repeated unchanged frames.
 */
using System.Numerics;
using Velmora.Testing;

namespace Velmora.Engine.Tests.UI;

/// <summary>
/// A widget that did not change keeps the commands it made last frame. These hold that a changed one never keeps
/// stale commands, and that a frame where nothing changed costs no allocation.
/// </summary>
public sealed class UnchangedFrameTests
{
    /// <summary>One screen of every widget kind the list keeps: clipping and plain panels, sprites of each type, a label, a parent's alpha.</summary>
    private sealed class Screen
    {
        public required UIPanel Clip, Plain;
        public required UISprite Sliced, Filled, Simple, Parent, Child;
        public required UILabel Label;
        public required UIButton Button;

        /// <summary>
        /// The prefix goes in front of each object name. Depths, alphas and offsets differ between
        /// the widgets, so a change to one of them shows in the commands.
        /// </summary>
        public static Screen Build(string prefix)
        {
            var root = UIScene.Panel(prefix + "root", 0);
            var clip = UIScene.Panel(prefix + "clip", 2, root.SceneObject);
            clip.Clipping = true;
            clip.ClipRegion = new Vector4(0, 0, 300, 300);
            var plain = UIScene.Panel(prefix + "plain", 1, root.SceneObject, alpha: 0.8f);
            var sliced = UIScene.Sprite(prefix + "sliced", clip.SceneObject, depth: 3, x: 100, w: 200, h: 120, sprite: "frame");
            sliced.Type = SpriteType.Sliced;
            var filled = UIScene.Sprite(prefix + "filled", clip.SceneObject, depth: 1, y: -100, w: 200, h: 20, sprite: "bar");
            filled.Type = SpriteType.Filled;
            filled.FillAmount = 0.4f;
            var parent = UIScene.Sprite(prefix + "parent", plain.SceneObject, depth: 0, w: 300, h: 300);
            parent.Alpha = 0.5f;
            // Placed under the parent sprite, not directly under the panel, so moving or fading
            // the parent has a descendant that must be drawn anew.
            var child = UIScene.Sprite(prefix + "child", parent.SceneObject, depth: 2, x: 20);
            var simple = UIScene.Sprite(prefix + "simple", plain.SceneObject, depth: 5, x: -50);
            var label = UIScene.Node(prefix + "label", plain.SceneObject, y: 50).AddComponent<UILabel>();
            label.Width = 200;
            label.Height = 40;
            label.Text = "Ready";
            label.Depth = 4;
            label.ApplyGradient = true;
            // Sits at x -80 with the highest depth in the clipping panel; the allocation test
            // touches this point and expects this button's collider.
            var button = UIScene.Button(prefix + "button", clip.SceneObject, depth: 6, x: -80);
            return new Screen
            {
                Clip = clip, Plain = plain, Sliced = sliced, Filled = filled, Simple = simple, Parent = parent, Child = child,
                Label = label, Button = button,
            };
        }
    }

    /// <summary>
    /// Each entry is one edit, and its key becomes the name of a test case, so adding an entry adds
    /// a case. The edit runs once on a screen with drawn frames and once on a screen with none, so
    /// it must not depend on earlier drawing.
    /// </summary>
    private static readonly Dictionary<string, Action<Screen>> Changes = new()
    {
        ["a sprite moved"] = s => s.Simple.Transform.LocalPosition = new Vector3(-60, 10, 0),
        ["a parent moved"] = s => s.Parent.Transform.LocalPosition = new Vector3(5, 5, 0),
        ["a colour"] = s => s.Sliced.Color = new Color(1, 0.5f, 0.5f, 1),
        ["a parent's alpha"] = s => s.Parent.Alpha = 0.25f,
        ["a panel's alpha"] = s => s.Plain.Alpha = 0.3f,
        ["a panel's depth"] = s => s.Plain.Depth = 9,
        ["a widget's depth"] = s => s.Simple.Depth = -1,
        ["a sprite's name"] = s => s.Simple.SpriteName = "frame",
        ["a sprite's type"] = s => s.Sliced.Type = SpriteType.Simple,
        ["a fill amount"] = s => s.Filled.FillAmount = 0.9f,
        ["a size"] = s => s.Sliced.Width = 150,
        ["a pivot"] = s => s.Child.Pivot = Pivot.TopLeft,
        ["a text"] = s => s.Label.Text = "Go",
        ["a font size"] = s => s.Label.FontSize = 12,
        ["a gradient"] = s => s.Label.GradientTop = new Color(0, 0, 1, 1),
        ["an alignment"] = s => s.Label.Alignment = TextAlignment.Left,
        ["the clip moved"] = s => s.Clip.ClipOffset = new Vector2(0, 40),
        ["the clip switched off"] = s => s.Clip.Clipping = false,
        ["an object hidden"] = s => s.Filled.SceneObject.SetActive(false),
        ["a widget disabled"] = s => s.Child.Enabled = false,
        ["a copy in place of its original"] = s =>
        {
            // The copy is made first, while the original is still alive, and goes under the same
            // panel.
            EngineObject.Instantiate(s.Button.SceneObject, s.Clip.Transform);
            EngineObject.Destroy(s.Button.SceneObject);
        },
        ["a label copied in place of its original"] = s =>
        {
            EngineObject.Instantiate(s.Label.SceneObject, s.Plain.Transform);
            EngineObject.Destroy(s.Label.SceneObject);
        },
    };

    /// <summary>
    /// Only the names travel as test data; the test looks the action up again in Changes.
    /// </summary>
    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    /// <summary>
    /// The same change on a screen that has drawn several frames and on one built after it in a runtime of its own: the
    /// first keeps what it can, the second has nothing to keep, and their commands must be the same. Each screen has its
    /// runtime to itself, so no command of the other moves the first one's in the list (a moved command is written again,
    /// and would hide what a keep got wrong).
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_changed_widget_draws_what_a_new_screen_with_the_change_draws(string change)
    {
        var scene = new UIScene();
        var old = Screen.Build("");
        // These frames give the widgets commands to keep; without them the old screen would be as
        // new as the other one.
        scene.Host.RunFrames(3);
        Changes[change](old);
        scene.Host.RunFrames(2);
        // Turned into strings at once, so the comparison holds a snapshot and not the live draw
        // list.
        var kept = Describe(scene);

        var freshScene = new UIScene();
        var fresh = Screen.Build("");
        // Edited before its first frame, so no command with the earlier values was ever made in
        // this runtime.
        Changes[change](fresh);
        freshScene.Host.RunFrames(2);

        // Two empty lists would be equal, so an empty result has to fail here.
        Assert.NotEmpty(kept);
        Assert.Equal(Describe(freshScene), kept);
        // Describe shows a widget's name but not its identity, so a command left over from a
        // destroyed original could read the same as one from its copy. This check tells them
        // apart.
        Assert.All(scene.UISystem.DrawList.Commands.ToArray(), c => Assert.True(c.Widget.IsAlive(), $"{change}: a command of a destroyed widget"));
    }

    private static string[] Describe(UIScene scene) => scene.UISystem.DrawList.Commands.ToArray().Select(c => Describe(c, "")).ToArray();

    /// <summary>
    /// Cuts the prefix off the name and lists the command's fields, so a mismatch shows which value
    /// differs. The command must have a widget, and of the mask only its presence is compared.
    /// </summary>
    private static string Describe(in DrawCommand c, string prefix) =>
        $"{c.Widget!.Name[prefix.Length..]} {c.Kind} {c.TextureKey} {c.V0} {c.V1} {c.V2} {c.V3} {c.UV0} {c.UV1} {c.UV2} {c.UV3} {c.Color} " +
        $"{c.HasClip} {c.Clip} {c.Text} {c.FontSize} {c.Alignment} {c.Wrap} {c.SpacingY} {c.Gradient} {c.GradientTop} {c.GradientBottom} " +
        $"{c.PanelDepth} {c.WidgetDepth} {c.Mask is null}";

    [Fact]
    public void A_sprite_that_drew_nothing_for_a_while_draws_again_when_its_sprite_is_back()
    {
        var scene = new UIScene();
        var screen = Screen.Build("");
        scene.Host.RunFrames(3);
        // Reads the draw list anew on each call and picks commands by widget identity, so the same
        // function serves before, during and after the gap.
        string[] Simple() => scene.UISystem.DrawList.Commands.ToArray().Where(c => c.Widget == screen.Simple).Select(c => Describe(c, "")).ToArray();
        var before = Simple();
        string? name = screen.Simple.SpriteName;
        screen.Simple.SpriteName = "no such sprite";
        // The unknown name must empty the sprite's commands. After the old name returns, the
        // sprite has to produce them again, equal to the first set in every described field.
        scene.Host.RunFrames(2);
        Assert.Empty(Simple());
        screen.Simple.SpriteName = name;
        scene.Host.RunFrames(2);
        Assert.NotEmpty(before);
        Assert.Equal(before, Simple());
    }

    [Fact]
    public void An_unchanged_frame_builds_its_draw_list_and_hit_test_without_allocating()
    {
        var scene = new UIScene();
        var screen = Screen.Build("");
        // Warm-up frames, so that one-time allocations and buffer growth are over before memory is
        // measured.
        scene.Host.RunFrames(5);
        var touch = new Vector2(-80, 0);
        // Shows that the touch point really hits the button, so the loop measures a successful hit
        // test, and runs that path once before counting.
        Assert.Same(screen.Button.SceneObject.GetComponent<BoxCollider>(), scene.UISystem.HitTest(touch));
        int count = scene.UISystem.DrawList.Count;
        // The counter covers only the current thread, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // Calls EndFrame directly instead of running a host frame, which keeps the rest of the
            // frame out of the measurement.
            scene.UISystem.EndFrame();
            scene.UISystem.HitTest(touch);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // An equal count after 50 rounds shows that the list was neither left empty nor appended
        // to.
        Assert.Equal(count, scene.UISystem.DrawList.Count);
    }
}
