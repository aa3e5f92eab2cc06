/*
 * Checks how UIScrollView drags, flings, restricts and springs back its content, and how a scroll
 * bar stays in step with it. List builds a new scene for each test, which drives the view by
 * simulated touches or direct calls, runs frames through the host and then reads the view's
 * LocalPosition. The content moves with the view's own transform: Y is 0 with the first cell at
 * the window's top and grows as the list scrolls towards its end. Springs and momentum act over
 * frames, so those checks depend on RunFrames.
 */
using System.Numerics;
using Velmora.Testing;

namespace Velmora.Engine.Tests.UI;

public sealed class ScrollViewTests
{
    /// <summary>A vertical list: a 300 x 400 window over cells 100 high (300 wide unless told) with a drag forwarder each.</summary>
    private static (UIScene s, UIScrollView view, UIPanel panel) List(int cells, int width = 300)
    {
        var s = new UIScene();
        var root = UIScene.Panel("root", 0).SceneObject;
        var panel = UIScene.Panel("scroll", 1, root);
        panel.Clipping = true;
        panel.ClipRegion = new Vector4(0, 0, 300, 400);
        var view = panel.SceneObject.AddComponent<UIScrollView>();
        view.Movement = ScrollMovement.Vertical;
        for (int i = 0; i < cells; i++)
        {
            // Cell 0 is centred at 150 and spans 100 to 200, so it touches the window's top edge
            // at 200. Ten cells reach from 200 down to -800, eight down to -600; the expected
            // positions in the tests come from these extents.
            var cell = UIScene.Sprite("cell" + i, panel.SceneObject, y: 150 - 100 * i, w: width, h: 100);
            cell.SceneObject.AddComponent<BoxCollider>().FitToWidget();
            cell.SceneObject.AddComponent<UIDragScrollView>();
        }
        s.Host.RunFrame();
        return (s, view, panel);
    }

    /// <summary>
    /// The view moves 200 up with the finger while ClipOffset goes 200 down, so the two cancel out
    /// and the draw clip stays at -200 to 200. The finger is not lifted, which keeps momentum and
    /// springs out of the numbers.
    /// </summary>
    [Fact]
    public void Dragging_moves_the_content_and_keeps_the_window_in_place_on_screen()
    {
        var (s, view, panel) = List(10);
        s.Drag(new Vector2(0, -100), new Vector2(0, 100), release: false);
        Assert.Equal(200f, view.Transform.LocalPosition.Y, 1);
        Assert.Equal(-200f, panel.ClipOffset.Y, 1);
        Assert.Equal(new ClipRect(-150, -200, 150, 200), s.UISystem.DrawList.Commands[0].Clip);
    }

    [Fact]
    public void Content_dragged_past_its_start_springs_back()
    {
        var (s, view, _) = List(10);
        s.Drag(new Vector2(0, 100), new Vector2(0, -100));
        // Pulling down at the start gives a negative Y. Asking only for more than 10 units keeps
        // the check independent of how much of the 200 unit drag the view lets through.
        Assert.True(view.Transform.LocalPosition.Y < -10f);
        s.Host.RunFrames(90);
        Assert.Equal(0f, view.Transform.LocalPosition.Y, 1);
        Assert.False(view.GetComponent<SpringPanel>()!.Enabled);
    }

    [Fact]
    public void A_fling_coasts_after_release_and_stop_scroll_ends_the_motion_at_once()
    {
        // Thirty cells are 3000 high and leave 2600 units of travel, so a 300 unit drag stops far
        // from the end and no spring mixes with the momentum.
        var (s, view, _) = List(30);
        s.Drag(new Vector2(0, -150), new Vector2(0, 150), steps: 3);
        var released = view.Transform.LocalPosition.Y;
        s.Host.RunFrames(3);
        var coasting = view.Transform.LocalPosition.Y;
        Assert.True(coasting > released + 1f, $"no momentum: {released} -> {coasting}");

        view.StopScroll();
        Assert.Equal(Vector3.Zero, view.CurrentMomentum);
        s.Host.RunFrames(5);
        Assert.Equal(coasting, view.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_finger_that_holds_still_before_lifting_does_not_fling()
    {
        var (s, view, _) = List(30);
        // The same drag as in the fling test; the 30 still frames before the lift are what must
        // make the difference.
        s.Drag(new Vector2(0, -150), new Vector2(0, 150), steps: 3, release: false);
        s.Host.RunFrames(30);
        s.Touch(TouchPhase.Ended, new Vector2(0, 150));
        var released = view.Transform.LocalPosition.Y;
        s.Host.RunFrames(10);
        // Precision 0 compares whole units, so a drift of a small fraction passes.
        Assert.Equal(released, view.Transform.LocalPosition.Y, 0);
    }

    [Fact]
    public void A_cell_destroyed_under_the_finger_does_not_leave_the_list_held()
    {
        var (s, view, panel) = List(10);
        // Set to the extent of the ten cells, so that losing one cell does not change where the
        // content has to come to rest.
        view.Bounds = Bounds.FromMinMax(new Vector3(-150, -800, 0), new Vector3(150, 200, 0));
        s.Drag(new Vector2(0, 100), new Vector2(0, -100), release: false);
        Assert.True(view.IsDragging);
        // the cell under the finger goes away (a list refill), then the finger lifts
        EngineObject.Destroy(panel.SceneObject.GetChild(0));
        s.Touch(TouchPhase.Ended, new Vector2(0, -100));
        s.Host.RunFrames(90);
        Assert.False(view.IsDragging);
        Assert.Equal(0f, view.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void Set_content_bounds_decide_where_the_content_is_restricted()
    {
        var (s, view, _) = List(2);
        // bounds set by hand instead of the cells' extent: 1000 high from the window's top
        view.Bounds = Bounds.FromMinMax(new Vector3(-150, -800, 0), new Vector3(150, 200, 0));
        // The content can travel 1000 - 400 = 600 units, so 900 overshoots by 300 and is cut back
        // to 600. The result tells whether a correction was made: true the first time, false once
        // the position is in range.
        view.MoveRelative(new Vector3(0, 900, 0));
        Assert.True(view.RestrictWithinBounds(instant: true));
        Assert.Equal(600f, view.Transform.LocalPosition.Y, 1);
        Assert.False(view.RestrictWithinBounds(instant: true));

        // content smaller than the window sits at its top
        view.Bounds = Bounds.FromMinMax(new Vector3(-150, 0, 0), new Vector3(150, 200, 0));
        view.RestrictWithinBounds(instant: true);
        Assert.Equal(0f, view.Transform.LocalPosition.Y, 1);
        s.Host.RunFrame();
    }

    [Fact]
    public void Enabling_the_spring_by_hand_brings_the_content_back()
    {
        var (s, view, _) = List(10);
        view.MoveRelative(new Vector3(0, -300, 0));
        var spring = view.SceneObject.AddComponent<SpringPanel>();
        // Switching off and on makes the enabling itself start the motion. The test gives no
        // target, so the spring has to find the resting place on its own.
        spring.Enabled = false;
        spring.Enabled = true;
        s.Host.RunFrames(90);
        Assert.Equal(0f, view.Transform.LocalPosition.Y, 1);
    }

    /// <summary>
    /// Each string must match a case label in the test below. Its switch has no default, so an
    /// unmatched name would leave the list at rest and the assertions would hold without any
    /// spring.
    /// </summary>
    public static TheoryData<string> SpringCases => new()
    {
        "springs back twice",
        "enabled by hand",
        "enabled by hand after an interrupted spring",
    };

    [Theory]
    [MemberData(nameof(SpringCases))]
    public void A_vertical_list_narrower_than_its_window_springs_back_only_vertically(string how)
    {
        // Cells 200 wide leave 100 units of spare width in the window, so a correction that also
        // worked sideways would show up in X.
        var (s, view, _) = List(10, width: 200);
        void PullDownAndRelease(float by)
        {
            // MoveRelative displaces the content without a touch; the press and release after it
            // make the view check its bounds and start the spring. A negative amount pulls the
            // content up instead.
            view.MoveRelative(new Vector3(0, -by, 0));
            view.Press(true);
            view.Press(false);
        }
        switch (how)
        {
            case "springs back twice":
                PullDownAndRelease(50);
                s.Host.RunFrames(90);
                PullDownAndRelease(50);
                break;
            case "enabled by hand":
                view.MoveRelative(new Vector3(0, -50, 0));
                var spring = view.SceneObject.AddComponent<SpringPanel>();
                spring.Enabled = false;
                spring.Enabled = true;
                break;
            case "enabled by hand after an interrupted spring":
                // pulled past the end of the list, then stopped on the way back as a list refresh does
                PullDownAndRelease(-900);
                // The end of the list lies at 600, so from 900 the spring is heading there when it
                // is stopped after two frames.
                s.Host.RunFrames(2);
                view.DisableSpring();
                // Lands on -80 from wherever the spring had got to: at 800 the move is -880.
                // Enabling the spring must now lead to 0 and not to the earlier target at the end.
                view.MoveRelative(new Vector3(0, -view.Transform.LocalPosition.Y - 80, 0));
                view.GetComponent<SpringPanel>()!.Enabled = true;
                break;
        }
        s.Host.RunFrames(90);
        Assert.Equal(0f, view.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, view.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void A_scroll_bar_follows_the_content()
    {
        var (s, view, _) = List(8);
        // The bar hangs beside the panel, not under it, so it does not scroll away with the
        // content.
        var bar = UIScene.Node("bar", view.SceneObject.Parent).AddComponent<UIScrollBar>();
        view.VerticalScrollBar = bar;
        view.UpdateScrollbars(true);
        // Eight cells are 800 high, so the window shows 400 / 800 = 0.5 of them and the travel is
        // 400.
        Assert.Equal(0.5f, bar.BarSize, 3);
        Assert.Equal(0f, bar.Value, 3);
        view.MoveRelative(new Vector3(0, 400, 0));
        // No frame runs between the move and this check, so MoveRelative itself has to update the
        // bar.
        Assert.Equal(1f, bar.Value, 3);
        s.Host.RunFrame();
    }

    [Fact]
    public void Dragging_the_scroll_bar_moves_the_content()
    {
        var (s, view, _) = List(8);
        var o = UIScene.Node("bar", s.Runtime.FindObject("root"), 200, 0);
        // The collider spans 200 down to -200 at x = 200, outside the window's right edge at 150,
        // so the drag lands on the bar and not on a cell.
        o.AddComponent<BoxCollider>().Size = new Vector3(20, 400, 0);
        var bar = o.AddComponent<UIScrollBar>();
        bar.Direction = SliderDirection.TopToBottom;
        view.VerticalScrollBar = bar;
        view.UpdateScrollbars(true);
        Assert.Equal(0f, bar.Value, 3);
        s.Host.RunFrame();
        // the bar's bottom end: the list shows its last cells
        s.Drag(new Vector2(200, 150), new Vector2(200, -200));
        Assert.Equal(1f, bar.Value, 2);
        Assert.Equal(400f, view.Transform.LocalPosition.Y, 0);
    }
}
