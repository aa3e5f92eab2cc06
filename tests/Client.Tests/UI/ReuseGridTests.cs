/*
 * Checks a list grid that serves many records with a small pool of reused cells, inside a real
 * stage with a clipping panel and a scroll view. ListRig builds that tree and drives it mostly
 * through the UI calls that take the grid's name: build the pool, clear, add records, then
 * refresh. Scrolling is imitated by moving the view's transform and running one frame.
 * CountingCell tells the tests which record a cell shows and how often it was filled, and
 * ClipCheck measures whether a cell lies within the window.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Testing;

namespace Client.Tests.UI;

/// <summary>A list cell that counts its fills and remembers the last record.</summary>
public class CountingCell : UIReuseScrollViewCell
{
    /// <summary>
    /// Only UpdateData raises this and ResetCounts zeroes it, so after one scroll step the sum over
    /// the pool is the number of cells refilled by that step.
    /// </summary>
    public int Fills;
    public int MultiFills;
    /// <summary>
    /// Starts at -1 so that a cell never filled cannot pass for one showing record 0.
    /// </summary>
    public int LastIndex = -1;

    /// <summary>
    /// Keeps the record's index, not the cell's place in the pool, because the two part ways as
    /// soon as cells are reused.
    /// </summary>
    public override void UpdateData(IReuseCellData CellData)
    {
        Fills++;
        LastIndex = CellData.Index;
    }

    /// <summary>
    /// Counted apart from Fills, so a multi-column update can be told from an ordinary refill.
    /// </summary>
    public override void UpdateMultiColumn(IReuseCellData CellData)
    {
        MultiFills++;
        LastIndex = CellData.Index;
    }
}

public class ReuseGridTests
{
    private sealed class ListRig : IDisposable
    {
        public readonly UIStage Stage = new();
        public readonly UIScrollView View;
        public readonly UIPanel Clip;
        public readonly UIReuseGrid Grid;

        /// <summary>
        /// The defaults give a 400 high window with 100 high cells: four visible lines and a pool
        /// of five.
        /// </summary>
        public ListRig(int viewHeight = 400, int cellHeight = 100, int columns = 1, ScrollMovement movement = ScrollMovement.Vertical, int viewWidth = 300, int cellWidth = 100)
        {
            SceneObject scroll = UIScene.Node("scroll_list", Stage.Root);
            Clip = scroll.AddComponent<UIPanel>();
            Clip.Clipping = true;
            Clip.SetRect(0f, 0f, viewWidth, viewHeight);
            View = scroll.AddComponent<UIScrollView>();
            View.Movement = movement;
            SceneObject template = UIScene.Loose("cell");
            template.AddComponent<CountingCell>();
            // Carried by the template so that the tests can check that a cell's rest position
            // follows it when the grid places it.
            template.AddComponent<UIButtonOffset>();
            // the cell's picture fills its pitch, as the screens' cells do
            UISprite picture = template.AddComponent<UISprite>();
            picture.Width = cellWidth;
            picture.Height = cellHeight;
            template.SetActive(false);

            // With the default sizes the grid sits at y = 200 - 50 = 150, so the first cell spans
            // 100 to 200 and ends exactly at the window's top edge.
            SceneObject gridObject = UIScene.Node("grid_list", scroll);
            // Cells are centred on their places: the first one's edge meets the top (vertical) or left
            // (horizontal) edge of the window.
            gridObject.Transform.LocalPosition = movement == ScrollMovement.Vertical
                ? new Vector3(0f, viewHeight / 2f - cellHeight / 2f, 0f)
                : new Vector3(-viewWidth / 2f + cellWidth / 2f, 0f, 0f);
            Grid = gridObject.AddComponent<UIReuseGrid>();
            Grid.m_ReuseScrollView = View;
            Grid.m_ScrollViewPrefab = template;
            Grid.m_cellWidth = cellWidth;
            Grid.m_cellHeight = cellHeight;
            Grid.m_Column = columns;
            // Runs last, when the tree and the grid's fields are complete; after this the tests
            // address the grid by its name.
            Stage.UI.InitUI();
        }

        public CUI UI => Stage.UI;

        /// <summary>
        /// Builds the pool, empties the record list, then adds records with the refresh flag off,
        /// so the cells are filled by the single update at the end. Record i has index i and key
        /// "row i".
        /// </summary>
        public void Fill(int records)
        {
            UI.UIReuseGridInitData("grid_list");
            UI.UIReuseGridClearItem("grid_list", false);
            for (int i = 0; i < records; i++) UI.UIReuseGridAddItem("grid_list", new CReuseCellData(i, "row " + i), false);
            UI.UIReuseGridUpdateAllCellData("grid_list");
        }

        /// <summary>
        /// Evaluated anew at each enumeration, so it reflects the pool of that moment; copy it to a
        /// list to keep hold of cells across a rebuild.
        /// </summary>
        public IEnumerable<CountingCell> Cells =>
            Enumerable.Range(0, Grid.CountCell()).Select(i => (CountingCell)Grid.GetScrollViewCell(i)!);

        public IEnumerable<CountingCell> Shown => Cells.Where(c => c.SceneObject.ActiveSelf);

        public void ResetCounts()
        {
            foreach (CountingCell c in Cells) c.Fills = 0;
        }

        /// <summary>
        /// Takes an absolute offset, not a distance to add. Later lines come into view as the
        /// content moves up or left, hence positive y but negative x. The frame afterwards gives
        /// the grid its chance to react.
        /// </summary>
        public void ScrollTo(float offset)
        {
            Vector3 p = View.Transform.LocalPosition;
            View.Transform.LocalPosition = View.Movement == ScrollMovement.Vertical ? p with { Y = offset } : p with { X = -offset };
            Stage.Frames(1);
        }

        public void Dispose() => Stage.Dispose();
    }

    [Theory]
    [InlineData(400, 100, 1, 5, 5)]
    [InlineData(400, 100, 3, 5, 15)]
    [InlineData(450, 100, 1, 6, 6)]
    public void The_pool_holds_the_window_plus_one_line(int view, int cell, int columns, int lines, int pool)
    {
        using var rig = new ListRig(view, cell, columns);
        rig.UI.UIReuseGridInitData("grid_list");
        Assert.Equal(lines, rig.Grid.m_maxLine);
        Assert.Equal(pool, rig.UI.UIReuseCountCell("grid_list"));
        // Cells hang directly under the grid, so the local positions expected in the other tests
        // are measured from the grid's own place.
        Assert.All(rig.Cells, c => Assert.Same(rig.Grid.Transform, c.Transform.Parent));
    }

    [Fact]
    public void Seven_records_in_three_columns_fill_three_lines()
    {
        using var rig = new ListRig(columns: 3);
        rig.Fill(7);

        Assert.Equal(7, rig.Shown.Count());
        Assert.Equal(Enumerable.Range(0, 7), rig.Shown.Select(c => c.LastIndex).Order());
        Bounds b = rig.View.Bounds;
        // Three lines of 100 below the top edge at 200 end at -100, and the expected bottom lies a
        // further 0.5 below that.
        Assert.Equal(200f - 300f - 0.5f, b.Min.Y, 3);
        Assert.Equal(200f, b.Max.Y, 3);
        CountingCell last = rig.Cells.Single(c => c.LastIndex == 6);
        Assert.Equal(new Vector3(0f, -200f, 0f), last.Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, -200f, 0f), last.GetComponent<UIButtonOffset>()!.RestPosition);
        Assert.Equal(new Vector3(200f, -100f, 0f), rig.Cells.Single(c => c.LastIndex == 5).Transform.LocalPosition);

        // Exactly one multi-column fill per shown cell also proves that the plain refresh inside
        // Fill made none.
        rig.UI.UIReuseGridUpdateMultiColumn("grid_list");
        Assert.All(rig.Shown, c => Assert.Equal(1, c.MultiFills));
    }

    /// <summary>
    /// The pool keeps its five cells whatever the record count; with three records the two spare
    /// ones are switched off, not destroyed.
    /// </summary>
    [Fact]
    public void Fewer_records_than_lines_leave_the_other_cells_hidden()
    {
        using var rig = new ListRig();
        rig.Fill(3);
        Assert.Equal([0, 1, 2], rig.Shown.Select(c => c.LastIndex).Order());
        Assert.Equal(2, rig.Cells.Count(c => !c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_small_scroll_refills_one_line_and_a_fling_refills_the_window()
    {
        using var rig = new ListRig();
        rig.Fill(50);
        // Lets the list settle before the counters are cleared, so that later fills come from
        // scrolling alone.
        rig.Stage.Frames(1);
        rig.ResetCounts();

        rig.ScrollTo(50f);     // inside the first line: nothing wraps
        Assert.Equal(0, rig.Cells.Sum(c => c.Fills));

        rig.ScrollTo(150f);    // one line further: the top cell goes to the bottom
        Assert.Equal(1, rig.Cells.Sum(c => c.Fills));
        CountingCell moved = rig.Cells.Single(c => c.Fills == 1);
        Assert.Equal(5, moved.LastIndex);
        Assert.Equal(-500f, moved.Transform.LocalPosition.Y);

        rig.ResetCounts();
        rig.ScrollTo(1000f);   // many lines in one frame: the whole window again
        Assert.Equal(5, rig.Cells.Sum(c => c.Fills));
        Assert.Equal(Enumerable.Range(10, 5), rig.Cells.Select(c => c.LastIndex).Order());

        rig.ResetCounts();
        rig.ScrollTo(900f);    // back up one line: the bottom cell comes to the top
        CountingCell back = rig.Cells.Single(c => c.Fills == 1);
        Assert.Equal(9, back.LastIndex);
    }

    [Fact]
    public void A_horizontal_list_lays_its_cells_along_x()
    {
        using var rig = new ListRig(movement: ScrollMovement.Horizontal, viewWidth: 300, cellWidth: 100);
        rig.Fill(10);
        // Three cells of 100 fit the width of 300 and one more scrolls in; the height plays no
        // part in the count here.
        Assert.Equal(4, rig.Grid.m_maxLine);
        CountingCell third = rig.Cells.Single(c => c.LastIndex == 2);
        Assert.Equal(new Vector3(200f, 0f, 0f), third.Transform.LocalPosition);
        Assert.Equal(third.Transform.LocalPosition, third.GetComponent<UIButtonOffset>()!.RestPosition);
    }

    [Fact]
    public void Records_wait_for_a_refresh_and_lookups_stay_in_range()
    {
        using var rig = new ListRig();
        rig.Fill(2);
        var extra = new CReuseCellData(2, "row 2");
        rig.UI.UIReuseGridAddItem("grid_list", extra, false);
        // The new record is stored but no cell shows it yet, because it was added with the refresh
        // flag off.
        Assert.Equal(2, rig.Shown.Count());
        rig.UI.UIReuseGridUpdateAllCellData("grid_list");
        Assert.Equal(3, rig.Shown.Count());

        Assert.Null(rig.Grid.GetCellData(3));
        Assert.Same(extra, rig.Grid.GetCellData(2));
        // The cast to object picks the lookup by key over the one by index; a null key finds
        // nothing.
        Assert.Same(extra, rig.Grid.GetCellData((object)"row 2"));
        Assert.Null(rig.Grid.GetCellData((object?)null));
        // Index 5 is one past the end of the pool of five, and an empty name matches no cell; both
        // give null.
        Assert.Null(rig.Grid.GetScrollViewCell(5));
        Assert.Null(rig.Grid.GetScrollViewCell(""));
        rig.Grid.RemoveItem(null!, true);
        Assert.Equal(3, rig.Grid.MaxCellData);
    }

    [Fact]
    public void Removing_the_pool_lets_the_next_build_follow_the_window()
    {
        using var rig = new ListRig();
        rig.Fill(4);
        // Copied before the removal, since Cells would otherwise enumerate the new pool in the
        // last assertion.
        List<CountingCell> old = rig.Cells.ToList();

        rig.UI.UIReuseRemoveCellAll("grid_list");
        // The pool size is worked out again at the next build: 600 / 100 = 6 visible lines plus
        // one makes 7.
        rig.Clip.SetRect(0f, 0f, 300f, 600f);
        rig.UI.UIReuseGridInitData("grid_list");

        Assert.Equal(7, rig.UI.UIReuseCountCell("grid_list"));
        Assert.Equal(0, rig.Grid.MaxCellData);
        Assert.All(old, c => Assert.False(c.IsAlive()));
    }

    [Fact]
    public void Cells_registered_with_a_suffix_are_found_by_name()
    {
        using var rig = new ListRig(columns: 3);
        rig.UI.UIReuseGridInitData("grid_list");
        for (int i = 0; i < rig.Grid.CountCell(); i++)
        {
            UIReuseScrollViewCell cell = rig.Grid.GetScrollViewCell(i)!;
            // The registered name becomes the clone's name plus the suffix, such as
            // "cell(Clone)_4". The cell gets the same suffix through SetIndex, and lookups by full
            // name rely on the two agreeing.
            Assert.True(rig.UI.AddDynamicUI(cell.Transform, "", "_" + i));
            cell.SetIndex("_" + i);
        }
        for (int i = 0; i < 4; i++) rig.UI.UIReuseGridAddItem("grid_list", new CReuseCellData(i, i), false);
        rig.UI.UIReuseGridUpdateAllCellData("grid_list");

        Assert.Same(rig.Grid.GetScrollViewCell(4), rig.Grid.GetScrollViewCell("cell(Clone)_4"));
        Assert.Equal("_4", rig.Grid.GetScrollViewCell(4)!.GetIndex());
        // Data lines count from 1: cell 2 shows record 2 on the first line. Cell 4 has no record,
        // so its pool position decides: 4 / 3 + 1 = 2. An unknown name gives 1.
        Assert.Equal(1, rig.Grid.GetScrollDataLine("cell(Clone)_2"));
        Assert.Equal(2, rig.Grid.GetScrollDataLine("cell(Clone)_4"));
        Assert.Equal(1, rig.Grid.GetScrollDataLine("nobody"));
        Assert.Equal(4, rig.Grid.GetScrollCellIndex("cell(Clone)_3"));   // its record's index + 1
        Assert.Equal(7, rig.Grid.GetScrollCellIndex("cell(Clone)_7"));   // no record: its pool position
        // An unknown name gives 0 here, unlike the line lookup above, which answers 1.
        Assert.Equal(0, rig.Grid.GetScrollCellIndex("nobody"));
        Assert.NotNull(rig.UI.GetUI("cell(Clone)_4"));

        rig.UI.UIReuseGridResetPositionTry("grid_list");
        // Four records in three columns make two lines, and the reported last position of -100 is
        // where the second one lies.
        Assert.Equal("PosY : 0, lastPos : -100,\nscroll_list (UIScrollView)", rig.UI.UIReuseGridGetLastPostion("grid_list"));
    }

    [Theory]
    [InlineData(ScrollMovement.Vertical, 100, 0)]
    [InlineData(ScrollMovement.Vertical, 100, -20)]
    [InlineData(ScrollMovement.Horizontal, 0, 100)]
    public void A_list_without_a_cell_size_along_its_axis_is_not_built(ScrollMovement movement, int width, int height)
    {
        using var rig = new ListRig(movement: movement, cellWidth: width, cellHeight: height);
        rig.Fill(5);
        // A second build attempt and two frames follow the one in Fill, so Single below proves
        // that the bad size is reported once and not repeated.
        rig.UI.UIReuseGridInitData("grid_list");
        rig.Stage.Frames(2);

        Assert.False(rig.Grid.IsInit());
        Assert.Equal(0, rig.UI.UIReuseCountCell("grid_list"));
        Assert.Single(rig.Stage.Host.Reports, r => r.Contains("grid_list", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts on either side of the pool size, which is 5 for the vertical rig and 4 for the
    /// horizontal one, so both spare cells and reuse are covered.
    /// </summary>
    public static TheoryData<ScrollMovement, int> FirstCells => new()
    {
        { ScrollMovement.Vertical, 3 },
        { ScrollMovement.Vertical, 50 },
        { ScrollMovement.Horizontal, 2 },
        { ScrollMovement.Horizontal, 50 },
    };

    [Theory]
    [MemberData(nameof(FirstCells))]
    public void The_first_cell_shows_whole_at_the_start_of_the_window_in_short_and_long_lists(ScrollMovement movement, int records)
    {
        using var rig = new ListRig(movement: movement);
        rig.Fill(records);
        // Gives the scroll view time to move its content, if it is going to, before the first cell
        // is measured.
        rig.Stage.Frames(2);
        CountingCell first = rig.Shown.Single(c => c.LastIndex == 0);
        ClipRect cell = ClipCheck.InPanel(first.GetComponent<UISprite>()!, rig.Clip);
        ClipRect view = rig.Clip.LocalClipRect;
        Assert.True(ClipCheck.Inside(cell, view), $"the first cell {cell} is cut by the window {view}");
        // it starts where the window starts: no gap before it either
        if (movement == ScrollMovement.Vertical) Assert.Equal(view.MaxY, cell.MaxY, 2);
        else Assert.Equal(view.MinX, cell.MinX, 2);
    }
}

/// <summary>Where a widget falls in the plane of the panel that clips it.</summary>
internal static class ClipCheck
{
    /// <summary>
    /// Takes the widget's rectangle to world space and from there into the panel's own space, the
    /// order in which row vectors multiply. Two opposite corners suffice while the widget is not
    /// rotated against the panel; the min and max keep the result ordered under a mirroring scale.
    /// </summary>
    public static ClipRect InPanel(UIWidget widget, UIPanel panel)
    {
        Matrix4x4.Invert(panel.Transform.WorldMatrix, out Matrix4x4 inverse);
        Matrix4x4 m = widget.Transform.WorldMatrix * inverse;
        ClipRect r = widget.LocalRect;
        Vector3 a = Vector3.Transform(new Vector3(r.MinX, r.MinY, 0f), m);
        Vector3 b = Vector3.Transform(new Vector3(r.MaxX, r.MaxY, 0f), m);
        return new ClipRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>
    /// Touching edges count as inside, and the slack absorbs rounding from the matrix steps.
    /// </summary>
    public static bool Inside(ClipRect inner, ClipRect outer, float slack = 0.01f) =>
        inner.MinX >= outer.MinX - slack && inner.MaxX <= outer.MaxX + slack && inner.MinY >= outer.MinY - slack && inner.MaxY <= outer.MaxY + slack;
}
