/*
 * Pins the grid's integer arithmetic with bare numbers and no scene: window size gives a line
 * count, that count gives the pool size, and records, offsets and lines map to data lines, the
 * first line and a pool slot.
 */
using Velmora.Client;

namespace Client.Tests.UI;

public class ReuseGridLayoutTests
{
    [Theory]
    [InlineData(400f, 100, 1, 5, 5)]   // 4 visible lines + 1 scrolling in
    [InlineData(400f, 100, 3, 5, 15)]  // three columns: a pool of 15 cells
    [InlineData(450f, 100, 1, 6, 6)]   // a partly visible line counts
    [InlineData(0f, 100, 1, 1, 1)]
    [InlineData(400f, 0, 1, 0, 0)]     // no cell size: nothing to lay out, no division
    [InlineData(400f, -50, 3, 0, 0)]
    public void Window_lines_and_pool(float view, int cell, int column, int maxLine, int pool)
    {
        int lines = ReuseGridLayout.MaxLine(view, cell);
        Assert.Equal(maxLine, lines);
        Assert.Equal(pool, ReuseGridLayout.PoolSize(lines, column));
    }

    /// <summary>
    /// A part-filled line counts as a whole one: 7 records in 3 columns need 3 lines. A column
    /// count of 0 gives the same answer as 1 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 3)]
    [InlineData(6, 3, 2)]
    [InlineData(0, 3, 0)]
    [InlineData(7, 1, 7)]
    [InlineData(7, 0, 7)]
    public void Data_lines(int records, int column, int expected) =>
        Assert.Equal(expected, ReuseGridLayout.DataLines(records, column));

    [Theory]
    [InlineData(-30f, 100, 0)]
    [InlineData(0f, 100, 0)]
    [InlineData(99.9f, 100, 0)]
    [InlineData(100f, 100, 1)]
    [InlineData(250f, 100, 2)]
    [InlineData(250f, 0, 0)]
    public void First_line(float offset, int cell, int expected) =>
        Assert.Equal(expected, ReuseGridLayout.FirstLine(offset, cell));

    [Theory]
    [InlineData(0, 0, 5, 1, 0)]
    [InlineData(5, 0, 5, 1, 0)]   // line 5 reuses the cell of line 0
    [InlineData(7, 0, 5, 1, 2)]
    [InlineData(1, 2, 5, 3, 5)]
    [InlineData(6, 1, 5, 3, 4)]
    public void Slot_of_a_line(int line, int col, int maxLine, int column, int expected) =>
        Assert.Equal(expected, ReuseGridLayout.Slot(line, col, maxLine, column));
}
