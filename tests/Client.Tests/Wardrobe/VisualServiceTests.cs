/*
 * Checks what the visual control adds to a running screen: stickers placed under trans_child and
 * chat messages that fly through message_panel. A message is a numbered copy of a template, moved
 * by a tween and counted in active_message until it ends; the tests compare that count with the
 * panel's children. Removed objects leave the scene only when a frame runs, so a RunFrame stands
 * between an action and its check. BrokenTemplateTests replaces a template with one that lacks a
 * component and checks that neither a copy nor a count stays behind.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using static Client.Tests.Wardrobe.DressStage;

namespace Client.Tests.Wardrobe;

/// <summary>Stickers placed on the model and chat messages flown across the screen.</summary>
public class VisualServiceTests
{
    /// <summary>
    /// A new row on each read. Width and height differ, so swapping them would show, and the table
    /// position (0, 80) differs from the (30, 80) passed in the test.
    /// </summary>
    private static Sticker Heart => new() { Num = 200001, category = 20, group = 1, atlas_sticker = "atlas_sticker", sprite_sticker = "heart_pink", display_x = 120, display_y = 90, position_x = 0, position_y = 80 };

    [Fact]
    public void A_sticker_is_placed_under_trans_child_at_its_size_once()
    {
        var stage = new DressStage();
        stage.Visual.EquipSticker(Heart, new Vector2(30f, 80f));
        // Same Num, hence the same widget name. The call must neither add a second sticker nor
        // move the first, which stays at (30, 80).
        stage.Visual.EquipSticker(Heart, new Vector2(-50f, 0f));
        stage.Host.RunFrame();

        Component placed = stage.UI.GetUI("sticker_empty_200001")!;
        Assert.Equal("trans_child", placed.SceneObject.Parent!.Name);
        Assert.Equal(new Vector3(30f, 80f, 0f), placed.Transform.LocalPosition);
        UISprite sprite = placed.SceneObject.GetComponent<UISprite>()!;
        Assert.Equal(("heart_pink", 120, 90), (sprite.SpriteName, sprite.Width, sprite.Height));
        // The collider takes the sticker's display size, so the area that can be touched matches
        // the picture.
        Assert.Equal(new Vector3(120f, 90f, 0f), placed.SceneObject.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(200001, placed.SceneObject.GetComponent<EDragDropItem>()!.StickerIndex);
        // the second copy could not take the name and is gone, not left unattached in the scene
        Assert.Equal(1, stage.UI.GetUI("trans_child")!.Transform.ChildCount);
        Assert.DoesNotContain(stage.Host.Runtime.Roots, o => o.Name.StartsWith("sticker_empty", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts direct children of the panel. A destroyed message is still among them until the next
    /// frame.
    /// </summary>
    private static int Flying(DressStage stage) =>
        stage.UI.m_goUIRoot!.Transform.Find("message_panel")!.ChildCount;

    [Fact]
    public void At_most_51_messages_fly_and_a_finished_one_makes_room()
    {
        var stage = new DressStage();
        // 52 calls against a limit of 51, so the last one, "hi 51", is dropped and not queued.
        for (int i = 0; i < 52; i++) stage.Visual.DisplayerMessage("hi " + i);
        stage.Host.RunFrame();
        Assert.Equal(51, Flying(stage));
        Assert.Equal(51, stage.Visual.active_message);

        // Copies are numbered from 1, so the first text, "hi 0", belongs to move_message(Clone)_1.
        UILabel first = stage.UI.GetUI("move_message(Clone)_1")!.SceneObject.GetComponent<UILabel>()!;
        Assert.Equal("hi 0", first.Text);
        // The backdrop is sized from its text, 40 wider than the label.
        Assert.Equal(first.Width + 40, stage.UI.GetUISpriteComponent("move_back_1")!.Width);
        float y = first.Transform.LocalPosition.Y;
        Assert.InRange(y, -400f, 279f);

        // Longer than a whole flight, so the messages have finished and given up their places and
        // names.
        stage.Host.RunFor(6.2);
        Assert.Equal(0, Flying(stage));
        Assert.Equal(0, stage.Visual.active_message);
        Assert.Null(stage.UI.FindUI("move_message(Clone)_1"));
        stage.Visual.DisplayerMessage("again");
        stage.Host.RunFrame();
        Assert.Equal(1, Flying(stage));
    }

    [Theory]
    [InlineData(new float[0], -300f, 300f)]                        // nothing open: the whole width
    [InlineData(new[] { 90f, 302f }, -300f, 90f)]                  // the clothes column at the right
    [InlineData(new[] { -300f, -120f }, -120f, 300f)]              // a column at the left
    [InlineData(new[] { 312f, 524f }, -300f, 300f)]                // a column slid away beyond the edge
    [InlineData(new[] { 250f, 400f }, -300f, 250f)]                // half slid in
    [InlineData(new[] { -300f, -200f, 100f, 300f }, -200f, 100f)]  // columns at both sides
    [InlineData(new[] { -40f, 50f }, -300f, -40f)]                 // a column in the middle: the wider side
    public void A_flying_line_keeps_to_the_widest_stretch_no_side_column_covers(float[] columns, float left, float right)
    {
        var spans = new List<(float, float)>();
        // The array holds left and right edges in pairs, so its length has to be even. For the
        // column from -40 to 50 the free stretches are 260 wide on the left and 250 on the right,
        // and the left one wins.
        for (int i = 0; i < columns.Length; i += 2) spans.Add((columns[i], columns[i + 1]));
        Assert.Equal((left, right), CVisualControl.FreeLane(-300f, 300f, spans));
    }

    [Fact]
    public void With_the_clothes_column_open_a_line_flies_and_shows_only_beside_it()
    {
        var stage = new DressStage();
        stage.Player();
        stage.AddModel("");
        stage.UI.AddChildUI(CChildUI.EChildID.coordi);
        stage.Host.RunFrame();
        var clothes = (CChildCoordiUI)stage.UI.GetChildUI(CChildUI.EChildID.coordi)!;
        stage.Host.RunFor(0.1);
        clothes.UpdateModeSetting(true);
        stage.Host.RunFor(0.3);

        UISprite column = stage.UI.GetUISpriteComponent("coordi_inven_bg")!;
        // Takes the column's left edge through its world matrix, since its own rectangle does not
        // include the slide.
        float columnLeft = Vector2.Transform(new Vector2(column.LocalRect.MinX, 0f), column.Transform.WorldMatrix).X;
        // Makes sure the column really stands inside the lane; otherwise the narrower lane checked
        // below would prove nothing.
        Assert.InRange(columnLeft, -100f, 250f);

        stage.Visual.DisplayerMessage("Love that blouse!");
        stage.Host.RunFrame();
        UIPanel panel = stage.UI.GetUI("message_panel")!.SceneObject.GetComponent<UIPanel>()!;
        Assert.True(panel.Clipping);
        Assert.Equal(-300f, panel.LocalClipRect.MinX, 1);
        Assert.Equal(columnLeft, panel.LocalClipRect.MaxX, 1);
        TweenPosition flight = stage.UI.GetUI("move_message(Clone)_1")!.SceneObject.GetComponent<TweenPosition>()!;
        // A flight starts 300 beyond the lane's right end and stops 300 beyond its left end. With
        // the whole width free that is 600 to -600; with a column at 90 it would start at 390.
        Assert.Equal(columnLeft + 300f, flight.From.X, 1);
        Assert.Equal(-600f, flight.To.X, 1);

        // the column slides away under the first line: the lane follows it, and the next line flies the whole width
        clothes.UpdateModeSetting(false);
        for (int frame = 0; frame < 30; frame++)
        {
            // the client root's step, as a root screen runs it every frame
            stage.Host.RunFrame();
            // The lane is brought up to date in this step, so running the host's frames is not
            // enough for the check below.
            stage.Client.Update();
        }
        Assert.Equal((-300f, 300f), (panel.LocalClipRect.MinX, panel.LocalClipRect.MaxX));
        stage.Visual.DisplayerMessage("Cute skirt");
        stage.Host.RunFrame();
        flight = stage.UI.GetUI("move_message(Clone)_2")!.SceneObject.GetComponent<TweenPosition>()!;
        Assert.Equal((600f, -600f), (flight.From.X, flight.To.X));
        Assert.Equal((-300f, 300f), (panel.LocalClipRect.MinX, panel.LocalClipRect.MaxX));
    }

    [Fact]
    public void Messages_destroyed_with_their_scene_no_longer_count()
    {
        var stage = new DressStage();
        // Fills the limit exactly. If the destroyed messages still counted, the next one would be
        // refused.
        for (int i = 0; i < 51; i++) stage.Visual.DisplayerMessage("bye " + i);
        stage.Host.RunFrame();
        // the scene ends mid-flight: its objects go without any tween finishing
        Transform panel = stage.UI.m_goUIRoot!.Transform.Find("message_panel")!;
        // Counting upward reaches each child because destroyed objects stay in the list until the
        // frame below.
        for (int i = 0; i < panel.ChildCount; i++) EngineObject.Destroy(panel.GetChild(i).SceneObject);
        stage.Host.RunFrame();
        Assert.Equal(0, Flying(stage));

        stage.Visual.DisplayerMessage("still flying");
        stage.Host.RunFrame();
        Assert.Equal(1, Flying(stage));
        // One and not 52: the count has dropped the lost messages as well as added the new one.
        Assert.Equal(1, stage.Visual.active_message);
    }
}

/// <summary>Template copies that cannot do their job are taken out of the scene again.</summary>
public class BrokenTemplateTests
{
    private static DressStage WithOverride(string path, string json)
    {
        // The stage is made first, so the override joins a host that already has its sample
        // content. It works only if the path equals that of the template it replaces.
        var stage = new DressStage();
        // a source in front of the sample content, as a bad download would be
        stage.Host.Runtime.Assets.AddSource(new MemoryResourceSource("override").Add(path, json));
        return stage;
    }

    /// <summary>
    /// Starts at the scene's roots, so a copy that was made but not attached is found too. Matching
    /// by prefix covers whatever is added after the template's name.
    /// </summary>
    private static int Named(DressStage stage, string prefix)
    {
        var all = new List<SceneObject>();
        foreach (SceneObject root in stage.Host.Runtime.Roots) Collect(root, all);
        return all.Count(o => o.Name.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>
    /// Adds the object itself and then its children, without looking at whether they are active.
    /// </summary>
    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.Transform.GetChild(i).SceneObject, into);
    }

    [Fact]
    public void A_message_template_without_its_tweener_flies_nothing_and_leaves_nothing()
    {
        // The template has the label but no TweenPosition, so nothing could move the message or
        // report its end. Counting it would take up a place for good.
        DressStage stage = WithOverride("global_prefabs/move_message.json",
            """{ "name": "move_message", "components": [ { "kind": "UILabel", "Text": "" } ] }""");
        stage.Visual.DisplayerMessage("lost");
        stage.Host.RunFrame();
        Assert.Equal(0, stage.Visual.active_message);
        Assert.Equal(0, Named(stage, "move_message"));
    }

    [Fact]
    public void A_sticker_template_without_its_drag_item_places_nothing_and_leaves_nothing()
    {
        // Sprite and collider are there but EDragDropItem is not, so the sticker could not be
        // dragged or carry its number.
        DressStage stage = WithOverride("prefabs/sticker/sticker_empty.json",
            """{ "name": "sticker_empty", "components": [ { "kind": "UISprite" }, { "kind": "BoxCollider" } ] }""");
        stage.Visual.EquipSticker(new Sticker { Num = 200001, sprite_sticker = "heart_red", display_x = 96, display_y = 96 }, new Vector2(0f, 0f));
        stage.Host.RunFrame();
        Assert.Null(stage.UI.FindUI("sticker_empty_200001"));
        Assert.Equal(0, Named(stage, "sticker_empty"));
    }

    [Fact]
    public void Putting_on_an_item_keeps_an_atlas_of_the_same_name()
    {
        var stage = new DressStage(() => DressStage.Add(Table.Item, DressStage.Cloth(104001, e_category.Top, e_layer.layer_top, "tee")));
        stage.AddModel("");
        // Same name as the atlas of the row but a different object, so the check by reference can
        // tell whether it was replaced.
        var own = new Atlas("atlas_cloth", "atlas/atlas_cloth.png", 64, 64);
        stage.Sprite("layer_top1")!.Atlas = own;
        stage.Visual.EquipCloth(Table.Item[104001], true, "");
        Assert.Same(own, stage.Sprite("layer_top1")!.Atlas);
        // The sprite name still changes, so keeping the atlas does not mean that the item was
        // skipped.
        Assert.Equal("tee", stage.Sprite("layer_top1")!.SpriteName);
    }
}
