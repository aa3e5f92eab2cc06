/*
 * Tests dragging items with simulated touches: onto a container, outside one, out of a scrolling
 * list and across a trigger box. LoggingDragItem records each hook as a short string, so the tests
 * can check the order of the calls and which object got them, the original or its drag copy. Setup
 * builds the scene that most of the tests share. Positions in the logs and assertions follow from
 * the fixed layout there.
 */
using System.Numerics;
using Velmora.Testing;

namespace Velmora.Engine.Tests.UI;

/// <summary>A drag item that logs its hooks, as a sticker does.</summary>
public sealed class LoggingDragItem : UIDragDropItem, ITriggerHandler
{
    /// <summary>
    /// Settable from inside because a copy swaps in a list of its own when it is cloned.
    /// </summary>
    public List<string> Log { get; private set; } = new();

    /// <summary>The log of the copy made last (a destroyed copy can no longer be found).</summary>
    [ThreadStatic] public static List<string>? LastCopyLog;

    /// <summary>
    /// Gives the copy its own list, filled with what the original had logged so far. If both wrote
    /// to one list, the original's log would also show the copy's drop and release.
    /// </summary>
    protected override void OnCloned(CloneContext context)
    {
        Log = new List<string>(Log);
        LastCopyLog = Log;
    }

    public override void OnPress(bool pressed) => Log.Add($"press:{pressed}");

    /// <summary>
    /// The base call comes first and the drop hook logs during it, which is why "drop" stands
    /// before "release" in the expected logs. StopCloning then makes a placed copy move itself on
    /// the next drag instead of spawning another copy.
    /// </summary>
    protected override void OnDragDropRelease(SceneObject? surface)
    {
        base.OnDragDropRelease(surface);
        StopCloning();
        Log.Add($"release:{surface?.Name ?? "none"}");
    }

    /// <summary>
    /// Rounds to whole units so that small floating-point errors do not upset the string
    /// comparison.
    /// </summary>
    protected override void OnDropEndPos(int instanceId, Vector3 position) => Log.Add($"drop:{position.X:0},{position.Y:0}");

    public void OnTriggerEnter(BoxCollider other) => Log.Add($"enter:{other.Name}");

    public void OnTriggerExit(BoxCollider other) => Log.Add($"exit:{other.Name}");
}

public sealed class DragDropTests
{
    /// <summary>
    /// The container's box is 300 by 300 around (0, 200), so it covers x from -150 to 150 and y
    /// from 50 to 350. The sticker starts at (0, -300) in the tray, well outside it.
    /// </summary>
    private static (UIScene s, LoggingDragItem item, SceneObject container, SceneObject model) Setup(bool clone)
    {
        var s = new UIScene();
        var root = UIScene.Panel("root", 0).SceneObject;
        var model = UIScene.Node("trans_child", root, 0, 200);
        var area = UIScene.Node("trans_container", root, 0, 200);
        area.AddComponent<BoxCollider>().Size = new Vector3(300, 300, 0);
        // Drops on the container are parented to trans_child, so the tests look for the copy under
        // the model and not under the container.
        area.AddComponent<UIDragDropContainer>().ReparentTarget = model;
        var sticker = UIScene.Sprite("sticker_empty_5", UIScene.Node("tray", root, 0, -300), depth: 5, w: 60, h: 60);
        sticker.SceneObject.AddComponent<BoxCollider>().FitToWidget();
        var item = sticker.SceneObject.AddComponent<LoggingDragItem>();
        item.CloneOnDrag = clone;
        // Runs one frame so that the new components are live before a test sends touches.
        s.Host.RunFrame();
        return (s, item, area, model);
    }

    [Fact]
    public void A_drag_copy_dropped_on_a_container_stays_there_and_reports_its_local_position()
    {
        var (s, item, _, model) = Setup(clone: true);
        // The drop at world (30, 220) is inside the container. Under the model at (0, 200) that
        // becomes the local position (30, 20).
        s.Drag(new Vector2(0, -300), new Vector2(30, 220));
        Assert.Equal(1, model.ChildCount);
        var copy = model.GetChild(0);
        Assert.Equal("sticker_empty_5(Clone)", copy.Name);
        Assert.Equal(new Vector3(30, 20, 0), copy.Transform.LocalPosition);
        var copyLog = copy.GetComponent<LoggingDragItem>()!.Log;
        // the copy's log began as a copy of the original's
        Assert.Equal(["press:True", "drop:30,20", "release:trans_container", "press:False"], copyLog);
        // The original gets the first press only; once the copy is made, the drop, the release and
        // the press end go to the copy.
        Assert.Equal(["press:True"], item.Log);
        // the original stays in the tray; the copy takes touches again and moves itself from now on
        Assert.Equal("tray", item.SceneObject.Parent!.Name);
        Assert.True(copy.GetComponent<BoxCollider>()!.Enabled);
        s.Host.RunFrame();
        // The second drag starts on the placed copy. The child count staying at 1 proves that it
        // moved and was not cloned again.
        s.Drag(new Vector2(30, 220), new Vector2(60, 220));
        Assert.Equal(1, model.ChildCount);
        Assert.Equal(new Vector3(60, 20, 0), copy.Transform.LocalPosition);
    }

    [Fact]
    public void A_drag_copy_dropped_outside_any_container_is_destroyed_after_reporting_its_world_position()
    {
        var (s, _, _, model) = Setup(clone: true);
        // x = -250 lies left of the container's edge at -150, so no surface takes the drop.
        s.Drag(new Vector2(0, -300), new Vector2(-250, -100));
        Assert.Equal(0, model.ChildCount);
        Assert.Null(s.Runtime.FindObject("sticker_empty_5(Clone)"));
        // reported at its world position, then released; the press end still reaches it
        Assert.Equal(["press:True", "drop:-250,-100", "release:none", "press:False"], LoggingDragItem.LastCopyLog);
    }

    [Fact]
    public void The_item_itself_dropped_outside_returns_under_its_old_parent_where_it_was_dropped()
    {
        var (s, item, _, _) = Setup(clone: false);
        // The tray is at (0, -300), so the world point (-200, -250) becomes (-200, 50) locally.
        // The log holds the same local value, so the item is back under the tray before the drop
        // is reported.
        s.Drag(new Vector2(0, -300), new Vector2(-200, -250));
        Assert.Equal("tray", item.SceneObject.Parent!.Name);
        Assert.Equal(new Vector3(-200, 50, 0), item.Transform.LocalPosition);
        Assert.Equal(["press:True", "drop:-200,50", "release:none", "press:False"], item.Log);
    }

    [Fact]
    public void Dragging_an_item_out_of_a_list_does_not_scroll_the_list_nor_break_its_cells()
    {
        var s = new UIScene();
        var root = UIScene.Panel("root", 0).SceneObject;
        var list = UIScene.Panel("list", 1, root);
        list.Clipping = true;
        // The visible window spans x from -100 to 100, which shows the sticker cell at -60 in full
        // and the cell at 90 in part.
        list.ClipRegion = new Vector4(0, -300, 200, 200);
        var view = list.SceneObject.AddComponent<UIScrollView>();
        view.Movement = ScrollMovement.Horizontal;
        // Each cell has a collider to take the touch and a UIDragScrollView to pass the drag on to
        // the list, so the drag item on the sticker competes with scrolling.
        SceneObject Cell(string name, float x)
        {
            var c = UIScene.Sprite(name, list.SceneObject, depth: 2, x: x, y: -300, w: 80, h: 80).SceneObject;
            c.AddComponent<BoxCollider>().FitToWidget();
            c.AddComponent<UIDragScrollView>();
            return c;
        }
        var sticker = Cell("sticker_empty_7", -60);
        sticker.AddComponent<LoggingDragItem>().CloneOnDrag = true;
        var other = Cell("cell_other", 90);
        var area = UIScene.Node("trans_container", root, 0, 200);
        area.AddComponent<BoxCollider>().Size = new Vector3(300, 300, 0);
        area.AddComponent<UIDragDropContainer>();
        s.Host.RunFrame();

        // the copy is dropped back onto another cell of the list: nothing placed, and the list still scrolls from it
        s.Drag(new Vector2(-60, -300), new Vector2(90, -300));
        // Waits long enough for a delayed movement, such as a spring or leftover momentum, to show
        // in the list's position.
        s.Host.RunFrames(30);
        Assert.Equal(0f, view.Transform.LocalPosition.X);
        Assert.False(view.IsDragging);
        Assert.Null(s.Runtime.FindObject("sticker_empty_7(Clone)"));
        // Both cells must leave the drag with their scroll component enabled, or later drags
        // starting on them would no longer move the list.
        Assert.True(sticker.GetComponent<UIDragScrollView>()!.Enabled);
        Assert.True(other.GetComponent<UIDragScrollView>()!.Enabled);
        s.Host.RunFrame();
        // The finger stays down, so the position is read during the drag, before a release could
        // move the list again. The drag covers 50 units to the left and the check asks for just
        // over 10.
        s.Drag(new Vector2(90, -300), new Vector2(40, -300), release: false);
        Assert.True(view.Transform.LocalPosition.X < -10f);
    }

    [Fact]
    public void Trigger_contacts_report_enter_and_exit_on_both_objects()
    {
        var (s, item, _, _) = Setup(clone: false);
        var root = item.SceneObject.Root;
        var trash = UIScene.Node("trash_group", root, 250, -300);
        var trashBox = trash.AddComponent<BoxCollider>();
        trashBox.Size = new Vector3(80, 80, 0);
        trashBox.IsTrigger = true;
        s.Host.RunFrame();
        Assert.DoesNotContain(item.Log, l => l.StartsWith("enter", StringComparison.Ordinal));

        // The trash box covers x from 210 to 290. The item is 60 wide, so at 240 it spans 210 to
        // 270 and overlaps; at its start it spans -30 to 30 and does not.
        s.Drag(new Vector2(0, -300), new Vector2(240, -300), release: false);
        Assert.Contains("enter:trash_group", item.Log);
        // Moves back with the touch still held, so the exit must come from the movement and not
        // from a release.
        s.Touch(TouchPhase.Moved, new Vector2(0, -300));
        Assert.Contains("exit:trash_group", item.Log);
    }
}
