using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Testing;

namespace Client.Tests.UI;

/// <summary>The recycling list scrolled by real drags through hit testing.</summary>
public class ReuseGridDragTests
{
    private sealed class Rig
    {
        public readonly UIStage Stage = new();
        public readonly UIScrollView View;
        public readonly UIReuseGrid Grid;

        public readonly bool Vertical;
        public readonly int Columns;

        public readonly List<int> Clicked = new();

        public Rig(int records, ScrollMovement movement = ScrollMovement.Vertical, int columns = 1, bool touchableCells = false)
        {
            Vertical = movement == ScrollMovement.Vertical;
            Columns = columns;
            SceneObject scroll = UIScene.Node("scroll_list", Stage.Root);
            UIPanel clip = scroll.AddComponent<UIPanel>();
            clip.Clipping = true;
            clip.SetRect(0f, 0f, movement == ScrollMovement.Vertical ? 300 : 400, movement == ScrollMovement.Vertical ? 400 : 300);
            View = scroll.AddComponent<UIScrollView>();
            View.Movement = movement;
            // a background that catches the finger above the cells' spot, as a screen's list frame does
            SceneObject bg = UIScene.Node("bg_list", Stage.Root);
            bg.AddComponent<BoxCollider>().Size = new Vector3(400f, 400f, 0f);
            bg.AddComponent<UIDragScrollView>().SetScrollView(View);
            SceneObject template = UIScene.Loose("cell");
            template.AddComponent<CountingCell>();
            if (touchableCells)
            {
                // a cell that scrolls its list when dragged and reports its record when tapped
                template.AddComponent<BoxCollider>().Size = new Vector3(100f, 100f, 0f);
                template.AddComponent<UIDragScrollView>();
                template.AddComponent<ClickProbe>();
            }
            template.SetActive(false);
            SceneObject gridObject = UIScene.Node("grid_list", scroll);
            // the first cell's edge (cells are centred on their places) meets the window's top or left edge
            gridObject.Transform.LocalPosition = Vertical ? new Vector3(0f, 150f, 0f) : new Vector3(-150f, 0f, 0f);
            Grid = gridObject.AddComponent<UIReuseGrid>();
            Grid.m_ReuseScrollView = View;
            Grid.m_ScrollViewPrefab = template;
            Grid.m_cellWidth = 100;
            Grid.m_cellHeight = 100;
            Grid.m_Column = columns;
            Stage.UI.InitUI();
            Stage.UI.UIReuseGridInitData("grid_list");
            Stage.UI.UIReuseGridClearItem("grid_list", false);
            for (int i = 0; i < records; i++) Stage.UI.UIReuseGridAddItem("grid_list", new CReuseCellData(i, "row " + i), false);
            if (columns > 1) Stage.UI.UIReuseGridUpdateMultiColumn("grid_list");
            else Stage.UI.UIReuseGridUpdateAllCellData("grid_list");
            Stage.Frames(2);
            foreach (CountingCell c in Enumerable.Range(0, Grid.CountCell()).Select(i => (CountingCell)Grid.GetScrollViewCell(i)!))
                if (c.SceneObject.GetComponent<ClickProbe>() is { } probe) probe.Sink = Clicked;
        }

        public void Tap(Vector2 ui)
        {
            Vector2 px = Stage.Host.Runtime.UI.UIToScreen(ui);
            Stage.Host.Tap(px.X, px.Y);
            Stage.Frames(1);
        }

        public IEnumerable<CountingCell> Shown =>
            Enumerable.Range(0, Grid.CountCell()).Select(i => (CountingCell)Grid.GetScrollViewCell(i)!).Where(c => c.SceneObject.ActiveSelf);

        /// <summary>Drags the finger by <paramref name="dy"/> UI units in small steps, one frame each, then lifts it.</summary>
        public void Drag(float dy, int steps = 20, int settle = 240)
        {
            UISystem ui = Stage.Host.Runtime.UI;
            Vector2 at = new(0f, 0f);
            Vector2 px = ui.UIToScreen(at);
            Stage.Host.Input.Touch(1, TouchPhase.Began, px.X, px.Y);
            Stage.Frames(1);
            for (int s = 1; s <= steps; s++)
            {
                // a vertical list follows the finger up, a horizontal one to the left
                px = ui.UIToScreen(at + (Vertical ? new Vector2(0f, dy * s / steps) : new Vector2(-dy * s / steps, 0f)));
                Stage.Host.Input.Touch(1, TouchPhase.Moved, px.X, px.Y);
                Stage.Frame(1.0 / 60.0);
            }
            Stage.Host.Input.Touch(1, TouchPhase.Ended, px.X, px.Y);
            for (int i = 0; i < settle; i++) Stage.Frame(1.0 / 60.0);
        }

        public float Offset => Vertical ? View.Transform.LocalPosition.Y : -View.Transform.LocalPosition.X;

        /// <summary>Each shown cell holds the record its place asks for, and no record is shown twice.</summary>
        public void AssertCellsMatchPlaces(int records)
        {
            List<CountingCell> shown = Shown.ToList();
            Assert.Equal(shown.Count, shown.Select(c => c.LastIndex).Distinct().Count());
            foreach (CountingCell c in shown)
            {
                Assert.InRange(c.LastIndex, 0, records - 1);
                int line = c.LastIndex / Columns, column = c.LastIndex % Columns;
                Vector3 at = c.Transform.LocalPosition;
                Assert.Equal(Vertical ? -100f * line : 100f * line, Vertical ? at.Y : at.X, 1);
                if (Columns > 1) Assert.Equal(100f * column, at.X, 1);
            }
            // the window (the view's offset .. offset + 400 from the grid's first edge) is covered without a gap
            float offset = Offset;
            int lines = (records + Columns - 1) / Columns;
            int first = Math.Max(0, (int)MathF.Floor(offset / 100f));
            int last = Math.Min(lines - 1, (int)MathF.Floor((offset + 399f) / 100f));
            for (int r = first * Columns; r <= Math.Min(records - 1, last * Columns + Columns - 1); r++)
                Assert.Contains(shown, c => c.LastIndex == r);
        }
    }

    [Theory]
    [InlineData(50, 700f, ScrollMovement.Vertical, 1)]      // into the middle of the list
    [InlineData(50, 20000f, ScrollMovement.Vertical, 1)]    // flung past the far end: springs back to the last window
    [InlineData(8, 1000f, ScrollMovement.Vertical, 1)]      // a short list dragged past its end
    [InlineData(50, -300f, ScrollMovement.Vertical, 1)]     // pulled down past the start: springs back to the top
    [InlineData(50, 700f, ScrollMovement.Horizontal, 1)]
    [InlineData(50, 20000f, ScrollMovement.Horizontal, 1)]
    [InlineData(50, -300f, ScrollMovement.Horizontal, 1)]
    [InlineData(50, 700f, ScrollMovement.Vertical, 3)]      // 17 lines, the last holding two records
    [InlineData(50, 20000f, ScrollMovement.Vertical, 3)]
    public void A_drag_refills_the_cells_without_losing_or_repeating_a_record(int records, float dy, ScrollMovement movement, int columns)
    {
        var rig = new Rig(records, movement, columns);
        rig.Drag(dy);

        Assert.Equal(Vector3.Zero, rig.View.CurrentMomentum);
        int lines = (records + columns - 1) / columns;
        float max = Math.Max(0f, lines * 100f - 400f);
        Assert.InRange(rig.Offset, -0.5f, max + 0.5f);
        if (dy < 0f) Assert.Equal(0f, rig.Offset, 0);
        else if (max > 0f) Assert.True(rig.Offset > 100f, "the list did not follow the drag");
        rig.AssertCellsMatchPlaces(records);
    }

    [Fact]
    public void A_drag_and_back_returns_the_first_records_to_their_cells()
    {
        var rig = new Rig(50);
        rig.Drag(1500f);
        rig.Drag(-3000f);
        Assert.Equal(0f, rig.View.Transform.LocalPosition.Y, 0);
        Assert.Equal(Enumerable.Range(0, 5), rig.Shown.Select(c => c.LastIndex).Order());
        rig.AssertCellsMatchPlaces(50);
    }

    [Fact]
    public void A_popup_over_the_list_keeps_drags_and_taps_off_it_until_it_closes()
    {
        var rig = new Rig(50, touchableCells: true);
        UIScene.Panel("Anchor", 0, rig.Stage.Root);
        rig.Stage.UI.InitUI();   // registers the anchor, as a screen's own content would be
        SceneObject popup = UIScene.Loose("p_ok_base(Clone)");
        popup.AddComponent<UIPanel>();
        UIScene.Node("bg_block", popup).AddComponent<BoxCollider>().Size = new Vector3(1298f, 1298f, 0f);
        Assert.True(rig.Stage.UI.AddDynamicUI(popup.Transform, "Anchor", ""));
        rig.Stage.UI.AddPopupUI("p_ok_base(Clone)", CChildUI.EChildID.none);
        rig.Stage.Frames(1);

        rig.Drag(700f);
        rig.Tap(new Vector2(0f, 150f));
        Assert.Equal(0f, rig.Offset, 0);
        Assert.Empty(rig.Clicked);

        rig.Stage.UI.RemovePopupUI();
        rig.Stage.Frames(1);
        rig.Drag(700f);
        Assert.True(rig.Offset > 100f);
    }

    [Theory]
    [InlineData(-1f, 3)]     // a few turns down the list
    [InlineData(-1f, 400)]   // turned on far past the end
    [InlineData(1f, 50)]     // turned up past the start
    public void Wheel_turns_scroll_the_list_and_it_ends_inside_its_records(float delta, int turns)
    {
        var rig = new Rig(50);
        UISystem ui = rig.Stage.Host.Runtime.UI;
        for (int i = 0; i < turns; i++)
        {
            ui.HandleScroll(ui.UIToScreen(Vector2.Zero), delta);
            rig.Stage.Frame(1.0 / 60.0);
        }
        for (int i = 0; i < 300; i++) rig.Stage.Frame(1.0 / 60.0);

        Assert.Equal(Vector3.Zero, rig.View.CurrentMomentum);
        Assert.InRange(rig.Offset, -0.5f, 4600.5f);
        if (delta > 0f) Assert.Equal(0f, rig.Offset, 0);
        else Assert.True(rig.Offset > 0f);
        rig.AssertCellsMatchPlaces(50);
    }

    [Fact]
    public void A_drag_begun_on_a_cell_scrolls_the_list_and_a_tap_then_finds_the_record_under_the_finger()
    {
        var rig = new Rig(50, touchableCells: true);
        rig.Drag(750f);
        Assert.Empty(rig.Clicked);   // the finger moved: no click
        float offset = rig.Offset;
        Assert.True(offset > 100f);

        // cell i is centred at y 150 - 100 i + offset: the record under y is the line of (offset + 200 - y) / 100
        foreach (float y in new[] { 150f, -50f, -180f })
        {
            rig.Tap(new Vector2(0f, y));
            Assert.Equal((int)MathF.Floor((offset + 200f - y) / 100f), rig.Clicked[^1]);
        }
        rig.AssertCellsMatchPlaces(50);
    }
}

/// <summary>Records the record index of its cell when the cell is tapped.</summary>
public class ClickProbe : Component, IClickHandler
{
    public List<int>? Sink;

    public void OnClick() => Sink?.Add(SceneObject.GetComponent<CountingCell>()!.LastIndex);
}
