using System.Globalization;

namespace Velmora.Client;

/// <summary>The pooled cells of a recycling list that its screen registers by name.</summary>
public static class UIReuseCells
{
    /// <summary>The suffix of pool cell <paramref name="i"/>'s widgets: its index, then "_elm".</summary>
    public static string Suffix(int i) => i.ToString(CultureInfo.InvariantCulture) + "_elm";

    /// <summary>
    /// Registers the widgets of pool cell <paramref name="i"/> under the list with the cell's suffix and gives the
    /// cell its index text, once: a cell whose root <paramref name="cellRoot"/> is registered already is left alone,
    /// and a list without that many cells registers nothing.
    /// </summary>
    public static void Name(CUI ui, string grid, string cellRoot, int i)
    {
        ArgumentNullException.ThrowIfNull(ui);
        string suffix = Suffix(i);
        if (ui.FindUI(cellRoot + suffix) is not null) return;
        UIReuseScrollViewCell? cell = ui.UIReuseGridGetScrollViewCell(grid, i);
        if (cell is null) return;
        ui.AddDynamicUI(cell.Transform, grid, suffix);
        cell.SetIndex(i.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A pooled cell past the end of the records keeps the last row it showed: it is hidden and its tap
    /// unbound, so it can never act on the item of another page.
    /// </summary>
    public static void ReleasePast(CUI ui, string grid, string cellRoot, int count)
    {
        ArgumentNullException.ThrowIfNull(ui);
        int pool = ui.UIReuseCountCell(grid);
        for (int j = count; j < pool; j++)
        {
            UIReuseScrollViewCell? cell = ui.UIReuseGridGetScrollViewCell(grid, j);
            if (cell is null) continue;
            cell.m_CellData = null;
            cell.SceneObject.SetActive(false);
            // a cell never filled was never registered, and has no tap to unbind
            ui.FindUIButton(cellRoot + Suffix(j))?.OnClickList.Clear();
        }
    }
}
