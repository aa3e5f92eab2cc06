/*
 * Plays a user's taps and drags on a staged dress room and checks that three things agree: the
 * sticker widget on the model, the player's worn entry, and the panel with its trash bin. Each
 * test builds a Rig, which fills the tables through Rows, makes a player who owns three of the
 * four stickers, opens the clothes and sticker panels and switches to sticker mode. Time passes by
 * running the stage's host, so slides and removals need frames before they can be read.
 * bDragActive and select_group are static on CChildStickerUI, so they outlive a single panel.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using static Client.Tests.Wardrobe.DressStage;

namespace Client.Tests.Wardrobe;

/// <summary>The sticker panel in sticker mode, driven by taps and drags through hit testing.</summary>
public class StickerPanelTests
{
    /// <summary>
    /// The first group holds two stickers and the others one each. That gives the counts the tests
    /// expect: two cells at group index 0, and none at index 2, since the player is not given
    /// 200007.
    /// </summary>
    private static void Rows()
    {
        Add(Table.StickerGroup,
            new StickerGroup { Num = 1, code_group = 33001 },
            new StickerGroup { Num = 2, code_group = 33002 },
            new StickerGroup { Num = 3, code_group = 33003 });
        // position_x and position_y are where a tapped sticker first lands: tapping 200001 must
        // give (0, 80).
        Add(Table.Sticker,
            new Sticker { Num = 200001, category = 20, group = 1, atlas_sticker = "atlas_sticker", sprite_sticker = "heart_red", display_x = 96, display_y = 96, position_x = 0, position_y = 80 },
            new Sticker { Num = 200002, category = 20, group = 1, atlas_sticker = "atlas_sticker", sprite_sticker = "heart_pink", display_x = 96, display_y = 96, position_x = -60, position_y = 0 },
            new Sticker { Num = 200004, category = 20, group = 2, atlas_sticker = "atlas_sticker", sprite_sticker = "star_gold", display_x = 96, display_y = 96, position_x = 0, position_y = 120 },
            new Sticker { Num = 200007, category = 20, group = 3, atlas_sticker = "atlas_sticker", sprite_sticker = "word_wow", display_x = 160, display_y = 80, position_x = 0, position_y = 0 });
    }

    private sealed class Rig
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so Rows is handed over before the
        /// player is made.
        /// </summary>
        public readonly DressStage Stage = new(Rows);
        public readonly Guid Me;
        public readonly CChildStickerUI Panel;
        public readonly CChildCoordiUI Clothes;

        public Rig()
        {
            // the player owns both hearts and the star, not the word
            Me = Stage.Player(200001, 200002, 200004);
            Stage.AddModel("");
            Stage.UI.AddChildUI(CChildUI.EChildID.coordi);
            Stage.UI.AddChildUI(CChildUI.EChildID.sticker);
            Stage.Host.RunFrame();
            Clothes = (CChildCoordiUI)Stage.UI.GetChildUI(CChildUI.EChildID.coordi)!;
            Panel = (CChildStickerUI)Stage.UI.GetChildUI(CChildUI.EChildID.sticker)!;
            Stage.Host.RunFor(0.1);
            // sticker mode, as the dress room's mode button sets it
            Clothes.UpdateModeSetting(false);
            // The two panels take opposite flags, true going to the one whose mode is on. The run
            // that follows gives the switch time to play out before the first tap.
            Panel.UpdateModeSetting(true);
            Stage.Host.RunFor(0.4);
        }

        /// <summary>
        /// A placed sticker's widget is named sticker_empty_ plus its Num, so the second heart is
        /// sticker_empty_200002.
        /// </summary>
        public const string Heart = "sticker_empty_200001";

        /// <summary>
        /// The index counts from 0 within the shown group: at the start Cell(0) is sticker 200001
        /// and Cell(1) is 200002.
        /// </summary>
        public string Cell(int i) => CChildStickerUI.CellRoot + CChildCoordiUI.CellSuffix(i);

        /// <summary>
        /// Null when the sticker is not worn, which is how the tests tell that it came off.
        /// </summary>
        public CCoordi? Entry(int item) => Stage.Game.EquipAllItems(Me).FirstOrDefault(c => c.Item == item);

        /// <summary>
        /// Relative to the parent, so it compares directly with the table position and with PosX
        /// and PosY. A missing widget makes this throw; absence is tested with FindUI instead.
        /// </summary>
        public Vector3 Local(string name) => Stage.UI.GetUI(name)!.Transform.LocalPosition;

        /// <summary>
        /// Worked out on each read because the bin slides. Read it after the slide, or the finger
        /// heads for the old place.
        /// </summary>
        public Vector2 TrashAt => Stage.At("trash_group");
    }

    [Fact]
    public void A_placed_sticker_dragged_and_dropped_on_the_model_keeps_its_dropped_position()
    {
        var rig = new Rig();
        rig.Stage.Tap(rig.Cell(0));
        Assert.Equal(new Vector3(0f, 80f, 0f), rig.Local(Rig.Heart));
        Assert.Equal((0f, 80f), (rig.Entry(200001)!.PosX, rig.Entry(200001)!.PosY));
        Assert.True(rig.Stage.Shown("select_sticker0_elm"));

        Vector2 start = rig.Stage.At(Rig.Heart);
        rig.Stage.Drag(Rig.Heart, start + new Vector2(70f, -150f));
        Vector3 dropped = rig.Local(Rig.Heart);
        // From (0, 80) the drag of (70, -150) ends at 0 + 70 = 70 and 80 - 150 = -70, each within
        // half a unit.
        Assert.Equal(70f, dropped.X, 0.5f);
        Assert.Equal(-70f, dropped.Y, 0.5f);
        Assert.Equal("trans_child", rig.Stage.UI.GetUI(Rig.Heart)!.SceneObject.Parent!.Name);
        // what the dress room saves is the worn outfit, which now holds the dropped place
        CCoordi saved = rig.Stage.Game.EquipSlotItems(rig.Me, CCoordi.SLOT_WORN).Single(c => c.Item == 200001);
        // Compared without a tolerance: the entry must hold the widget's real resting place, not
        // the finger's target.
        Assert.Equal((dropped.X, dropped.Y), (saved.PosX, saved.PosY));
        Assert.False(CChildStickerUI.bDragActive);
    }

    [Fact]
    public void A_second_tap_takes_the_sticker_off_and_a_third_puts_it_back_at_the_table_position()
    {
        var rig = new Rig();
        rig.Stage.Tap(rig.Cell(0));
        // Leaves the sticker near (-90, -20), so the (0, 80) checked after the third tap cannot be
        // a leftover of the first.
        rig.Stage.Drag(Rig.Heart, rig.Stage.At(Rig.Heart) + new Vector2(-90f, -100f));
        rig.Stage.Tap(rig.Cell(0));
        Assert.Null(rig.Stage.UI.FindUI(Rig.Heart));
        Assert.Null(rig.Entry(200001));
        Assert.False(rig.Stage.Shown("select_sticker0_elm"));

        rig.Stage.Tap(rig.Cell(0));
        Assert.Equal(new Vector3(0f, 80f, 0f), rig.Local(Rig.Heart));
        Assert.Equal((0f, 80f), (rig.Entry(200001)!.PosX, rig.Entry(200001)!.PosY));
    }

    [Fact]
    public void A_sticker_dragged_into_the_trash_comes_off_and_the_panel_refills()
    {
        var rig = new Rig();
        rig.Stage.Tap(rig.Cell(1));
        Vector2 from = rig.Stage.At("sticker_empty_200002");
        rig.Stage.Down(from);
        // A small move upward starts the drag while the bin is still sliding.
        rig.Stage.MoveTo(from, from + new Vector2(0f, 30f));
        // the bin has slid out while the sticker is held; it is then dragged onto it
        rig.Stage.Host.RunFor(0.2);
        rig.Stage.MoveTo(from + new Vector2(0f, 30f), rig.TrashAt, steps: 12);
        // Checked before the finger lifts: reaching the bin takes the sticker off, not the
        // release.
        Assert.Null(rig.Stage.UI.FindUI("sticker_empty_200002"));
        Assert.Null(rig.Entry(200002));
        Assert.False(rig.Stage.Shown("select_sticker1_elm"));
        rig.Stage.Up(rig.TrashAt);
        // the bin goes back even though the sticker that was held is gone
        Assert.False(CChildStickerUI.bDragActive);
        rig.Stage.Host.RunFor(0.2);
        // 28 is the bin's resting height and -28 its height when slid out.
        Assert.Equal(28f, rig.Stage.UI.GetLocalPosition("trash_group").Y, 0.01f);
    }

    [Fact]
    public void Two_presses_without_a_release_slide_the_trash_out_once()
    {
        var rig = new Rig();
        rig.Stage.Tap(rig.Cell(0));
        Vector2 heart = rig.Stage.At(Rig.Heart);
        rig.Stage.Down(heart, finger: 1);
        rig.Stage.Host.RunFor(0.05);
        float midway = rig.Stage.UI.GetLocalPosition("trash_group").Y;
        // Between the two ends: at most 27 proves that the slide has begun, and the test needs it
        // unfinished when the second finger lands.
        Assert.InRange(midway, -28f, 27f);
        rig.Stage.Down(heart, finger: 2);
        // a second start would have put the bin back at its top
        Assert.True(rig.Stage.UI.GetLocalPosition("trash_group").Y <= midway);
        rig.Stage.Host.RunFor(0.2);
        Assert.Equal(-28f, rig.Stage.UI.GetLocalPosition("trash_group").Y, 0.01f);
        // Neither finger has lifted, so the drag still counts as active.
        Assert.True(CChildStickerUI.bDragActive);
    }

    [Fact]
    public void Groups_wrap_and_a_panel_made_in_a_later_scene_starts_at_the_first_group()
    {
        var rig = new Rig();
        Assert.Equal(2, CountShown(rig));
        // Group indexes run from 0 to 2 here, so going back from 0 wraps to 2, and the two forward
        // taps below go 2, 0, 1.
        rig.Stage.Tap("btn_sticker_prev");
        Assert.Equal(2, CChildStickerUI.select_group);
        // the player owns no sticker of the last group
        Assert.False(rig.Stage.Shown(rig.Cell(0)));
        rig.Stage.Tap("btn_sticker_next");
        rig.Stage.Tap("btn_sticker_next");
        Assert.Equal(1, CChildStickerUI.select_group);
        // Index 1 is the row with Num 2, whose code_group is the label's language code.
        Assert.Equal(33002, rig.Stage.UI.GetUI("stickers_txt")!.SceneObject.GetComponent<UILabel>()!.languageCode);

        // a drag left active when the scene ended does not carry into the next panel
        CChildStickerUI.bDragActive = true;
        rig.Stage.UI.RemovePopupUI(CChildStickerUI.PopupName, true);
        // A frame passes between removal and reopening so that the old panel is gone before the
        // new one is added.
        rig.Stage.Host.RunFrame();
        rig.Stage.UI.AddChildUI(CChildUI.EChildID.sticker);
        rig.Stage.Host.RunFrame();
        Assert.False(CChildStickerUI.bDragActive);
        Assert.Equal(0, CChildStickerUI.select_group);
        ((CChildStickerUI)rig.Stage.UI.GetChildUI(CChildUI.EChildID.sticker)!).fn_sticker_group(1);
        Assert.Equal(1, CChildStickerUI.select_group);
    }

    /// <summary>
    /// Looks at each cell's own active flag, not its parents', so cells of a hidden panel would
    /// still count.
    /// </summary>
    private static int CountShown(Rig rig)
    {
        Transform grid = rig.Stage.UI.GetUI(CChildStickerUI.Grid)!.Transform;
        int shown = 0;
        for (int i = 0; i < grid.ChildCount; i++)
            if (grid.GetChild(i).SceneObject.ActiveSelf) shown++;
        return shown;
    }

    [Fact]
    public void A_drag_copy_dropped_outside_every_container_reports_no_drop()
    {
        var rig = new Rig();
        rig.Stage.Tap(rig.Cell(0));
        // With CloneOnDrag set, the finger carries a copy and the placed heart stays where it is.
        // A drop that nothing takes must therefore leave both widget and worn entry at (0, 80).
        rig.Stage.UI.GetUI(Rig.Heart)!.SceneObject.GetComponent<EDragDropItem>()!.CloneOnDrag = true;
        // clothes mode: the drop area is off, so nothing under the finger takes the copy
        rig.Panel.UpdateModeSetting(false);
        rig.Stage.Host.RunFrame();
        rig.Stage.Drag(Rig.Heart, new Vector2(-260f, 560f));
        Assert.Equal((0f, 80f), (rig.Entry(200001)!.PosX, rig.Entry(200001)!.PosY));
        Assert.Equal(new Vector3(0f, 80f, 0f), rig.Local(Rig.Heart));
    }

    [Fact]
    public void Only_the_trash_bin_takes_a_sticker_off_and_a_sticker_without_a_row_still_reports_its_drags()
    {
        var rig = new Rig();
        rig.Stage.Tap(rig.Cell(0));
        Component heart = rig.Stage.UI.GetUI(Rig.Heart)!;
        // another collider over the sticker is no trash bin
        var other = new SceneObject("not_trash");
        other.Transform.SetParent(heart.Transform.Parent, false);
        other.Transform.LocalPosition = heart.Transform.LocalPosition;
        other.AddComponent<BoxCollider>().Size = new Vector3(40f, 40f, 0f);
        rig.Stage.Host.RunFrames(2);
        Assert.NotNull(rig.Stage.UI.GetUI(Rig.Heart));
        Assert.NotNull(rig.Entry(200001));
        // Its collider covers the heart's place, so it goes before the press below, which has to
        // hit the heart.
        EngineObject.Destroy(other);

        // No row in Rows has this number, so the drag runs with a sticker the table cannot
        // resolve. Start and end must still set and clear bDragActive.
        heart.SceneObject.GetComponent<EDragDropItem>()!.StickerIndex = 999_999;
        Vector2 at = rig.Stage.At(Rig.Heart);
        rig.Stage.Down(at);
        Assert.True(CChildStickerUI.bDragActive);
        rig.Stage.MoveTo(at, at + new Vector2(40f, 0f));
        rig.Stage.Up(at + new Vector2(40f, 0f));
        Assert.False(CChildStickerUI.bDragActive);
        // the drop of an unknown sticker changes no worn entry
        Assert.Equal((0f, 80f), (rig.Entry(200001)!.PosX, rig.Entry(200001)!.PosY));
    }
}
