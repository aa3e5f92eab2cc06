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

        public Rig(int records)
        {
            SceneObject scroll = UIStage.Node("scroll_list", Stage.Root);
            UIPanel clip = scroll.AddComponent<UIPanel>();
            clip.Clipping = true;
            clip.SetRect(0f, 0f, 300, 400);
            View = scroll.AddComponent<UIScrollView>();
            // a background that catches the finger above the cells' spot, as a screen's list frame does
            SceneObject bg = UIStage.Node("bg_list", Stage.Root);
            bg.AddComponent<BoxCollider>().Size = new Vector3(300f, 400f, 0f);
            bg.AddComponent<UIDragScrollView>().SetScrollView(View);
            SceneObject template = UIStage.Loose("cell");
            template.AddComponent<CountingCell>();
            template.SetActive(false);
            SceneObject gridObject = UIStage.Node("grid_list", scroll);
            gridObject.Transform.LocalPosition = new Vector3(0f, 200f, 0f);
            Grid = gridObject.AddComponent<UIReuseGrid>();
            Grid.m_ReuseScrollView = View;
            Grid.m_ScrollViewPrefab = template;
            Grid.m_cellWidth = 100;
            Grid.m_cellHeight = 100;
            Grid.m_Column = 1;
            Stage.UI.InitUI();
            Stage.UI.UIReuseGridInitData("grid_list");
            Stage.UI.UIReuseGridClearItem("grid_list", false);
            for (int i = 0; i < records; i++) Stage.UI.UIReuseGridAddItem("grid_list", new CReuseCellData(i, "row " + i), false);
            Stage.UI.UIReuseGridUpdateAllCellData("grid_list");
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
                px = ui.UIToScreen(at + new Vector2(0f, dy * s / steps));
                Stage.Host.Input.Touch(1, TouchPhase.Moved, px.X, px.Y);
                Stage.Frame(1.0 / 60.0);
            }
            Stage.Host.Input.Touch(1, TouchPhase.Ended, px.X, px.Y);
            for (int i = 0; i < settle; i++) Stage.Frame(1.0 / 60.0);
        }

        /// <summary>Each shown cell holds the record its place asks for, and no record is shown twice.</summary>
        public void AssertCellsMatchPlaces(int records)
        {
            List<CountingCell> shown = Shown.ToList();
            Assert.Equal(shown.Count, shown.Select(c => c.LastIndex).Distinct().Count());
            foreach (CountingCell c in shown)
            {
                Assert.InRange(c.LastIndex, 0, records - 1);
                Assert.Equal(-100f * c.LastIndex, c.Transform.LocalPosition.Y, 1);
            }
            // the window (view offset Y .. Y + 400 below the grid's top) is covered without a gap
            float top = View.Transform.LocalPosition.Y;
            int first = Math.Max(0, (int)MathF.Floor(top / 100f));
            int last = Math.Min(records - 1, (int)MathF.Floor((top + 399f) / 100f));
            for (int r = first; r <= last; r++) Assert.Contains(shown, c => c.LastIndex == r);
        }
    }

    [Theory]
    [InlineData(50, 700f)]     // into the middle of the list
    [InlineData(50, 20000f)]   // flung past the far end: springs back to the last window
    [InlineData(8, 1000f)]     // a short list dragged past its end
    [InlineData(50, -300f)]    // pulled down past the start: springs back to the top
    public void A_drag_refills_the_cells_without_losing_or_repeating_a_record(int records, float dy)
    {
        var rig = new Rig(records);
        rig.Drag(dy);

        Assert.Equal(Vector3.Zero, rig.View.CurrentMomentum);
        float y = rig.View.Transform.LocalPosition.Y;
        float maxY = Math.Max(0f, records * 100f - 400f);
        Assert.InRange(y, -0.5f, maxY + 0.5f);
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
