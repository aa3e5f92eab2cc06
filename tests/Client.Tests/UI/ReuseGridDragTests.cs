using System.Numerics;
using Velmora.Client;
using Velmora.Engine;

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

        public Rig(int records, ScrollMovement movement = ScrollMovement.Vertical, int columns = 1)
        {
            Vertical = movement == ScrollMovement.Vertical;
            Columns = columns;
            SceneObject scroll = UIStage.Node("scroll_list", Stage.Root);
            UIPanel clip = scroll.AddComponent<UIPanel>();
            clip.Clipping = true;
            clip.SetRect(0f, 0f, movement == ScrollMovement.Vertical ? 300 : 400, movement == ScrollMovement.Vertical ? 400 : 300);
            View = scroll.AddComponent<UIScrollView>();
            View.Movement = movement;
            // a background that catches the finger above the cells' spot, as a screen's list frame does
            SceneObject bg = UIStage.Node("bg_list", Stage.Root);
            bg.AddComponent<BoxCollider>().Size = new Vector3(400f, 400f, 0f);
            bg.AddComponent<UIDragScrollView>().SetScrollView(View);
            SceneObject template = UIStage.Loose("cell");
            template.AddComponent<CountingCell>();
            template.SetActive(false);
            SceneObject gridObject = UIStage.Node("grid_list", scroll);
            gridObject.Transform.LocalPosition = Vertical ? new Vector3(0f, 200f, 0f) : new Vector3(-200f, 0f, 0f);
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
}
