namespace Velmora.Client;

/// <summary>
/// The window arithmetic of the recycling list: how many lines fit, how big the pool is, which line
/// the window starts at and which pool slot serves a data line. Kept apart from the grid component so
/// the numbers can be checked without a scene.
/// </summary>
public static class ReuseGridLayout
{
    /// <summary>Lines in the window: the visible lines rounded up, plus one that is scrolling in.</summary>
    /// <returns>0 when the cell extent is not positive: such a list cannot be laid out.</returns>
    public static int MaxLine(float viewExtent, int cellExtent)
    {
        if (cellExtent <= 0) return 0;
        return (int)MathF.Ceiling(viewExtent / cellExtent) + 1;
    }

    public static int PoolSize(int maxLine, int column) => column >= 2 ? maxLine * column : maxLine;

    /// <summary>Data lines of a list: one per record, or one per started row of a multi-column list.</summary>
    public static int DataLines(int records, int column) =>
        column >= 2 ? (records + column - 1) / column : records;

    /// <summary>The first data line in the window for a scroll offset.</summary>
    public static int FirstLine(float offset, int cellExtent)
    {
        if (cellExtent <= 0) return 0;
        return (int)MathF.Floor(MathF.Max(offset, 0f) / cellExtent);
    }

    /// <summary>The pool slot that serves data line <paramref name="line"/>, column <paramref name="col"/>.</summary>
    public static int Slot(int line, int col, int maxLine, int column)
    {
        if (maxLine <= 0) return 0;
        int lineSlot = line % maxLine;
        return column >= 2 ? lineSlot * column + col : lineSlot;
    }
}
