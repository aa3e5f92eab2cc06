using Velmora.Engine;

namespace Velmora.Client;

/// <summary>A record of a recycling list: its position in the list.</summary>
public interface IReuseCellData
{
    int Index { get; set; }
}

/// <summary>The list record every screen uses: index, payload and two flags for the cell's own use.</summary>
public class CReuseCellData : IReuseCellData
{
    public int m_Index;
    public object? data;
    public bool bSelect;
    public bool bEnable;

    public CReuseCellData(int _iIndex, object? _data)
    {
        m_Index = _iIndex;
        data = _data;
    }

    public int Index { get => m_Index; set => m_Index = value; }
}

/// <summary>Base of every list cell; the list fills it from one record per row.</summary>
public abstract class UIReuseScrollViewCell : Component
{
    public string m_strIndex = "";
    public CReuseCellData? m_CellData;

    public void SetIndex(string strIndex) => m_strIndex = strIndex ?? "";

    public string GetIndex() => m_strIndex;

    /// <summary>Fill the cell from a record (normal fills).</summary>
    public abstract void UpdateData(IReuseCellData CellData);

    /// <summary>Fill the cell from a record when the list was refreshed for several columns.</summary>
    public abstract void UpdateMultiColumn(IReuseCellData CellData);
}

/// <summary>The record of the sample test list.</summary>
public class ItemCellData : IReuseCellData
{
    public int m_Index;
    public string ImgName = "";
    public string Value = "";

    public int Index { get => m_Index; set => m_Index = value; }
}

/// <summary>The cell of the sample test list; it shows nothing of its own.</summary>
public class TestCell : UIReuseScrollViewCell
{
    public UILabel? label;

    public override void UpdateData(IReuseCellData CellData)
    {
    }

    public override void UpdateMultiColumn(IReuseCellData CellData)
    {
    }
}
