/*
 * Shows a record list of any length through a fixed array of cells that are refilled and moved as
 * the content scrolls. InitData has to build the pool first; until then refreshes and the
 * per-frame Update return at once. Callers then change the records and ask for a full refresh,
 * which resets the scroll bounds, measures the window again and lays out the visible cells.
 * Between refreshes, Update compares the scroll position with lastPos and runs the same layout,
 * refilling as few cells as it can. Both paths meet in Validate, where lines take pool slots in a
 * ring of m_maxLine lines, so a line entering the window reuses the cell of the line that left it.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The recycling list: one record list of any length shown through a fixed pool of cells, as many as
/// fit in the window plus one line, refilled and moved as the scroll view scrolls.
/// </summary>
public class UIReuseGrid : Component
{
    public delegate SceneObject Func();

    public UIScrollView? m_ReuseScrollView;
    public SceneObject? m_ScrollViewPrefab;
    public int m_cellWidth;
    public int m_cellHeight;
    /// <summary>
    /// When set, Awake may build the pool from the prefab by itself; otherwise the owner has to
    /// call InitData.
    /// </summary>
    public bool m_InitCreateData;
    public int m_Column = 1;
    /// <summary>
    /// Lines in the window, measured by Repostion. Slot numbers wrap at this value, so a change to
    /// it needs a full refresh to put records and cells back in step.
    /// </summary>
    public int m_maxLine;
    /// <summary>
    /// Null until the pool is built. Single entries can be null or destroyed too, so the loops test
    /// each cell before using it.
    /// </summary>
    public UIReuseScrollViewCell?[]? m_cellList;
    public UIScrollView? m_ScrollView;
    /// <summary>
    /// Scroll coordinate at the last layout done by Update. Starting at -1 lets a list resting at 0
    /// get its first layout.
    /// </summary>
    public float lastPos = -1f;
    public List<IReuseCellData>? m_listData;
    public Vector3 defaultPos;
    public Func? create_fn;

    /// <summary>
    /// Keeps repeated InitData calls on a refused list from repeating the warning.
    /// </summary>
    private bool m_refusalReported;

    protected override void Awake()
    {
        if (m_ReuseScrollView is null || m_cellWidth == 0 || !m_InitCreateData) return;
        ScrollMovement m = m_ReuseScrollView.Movement;
        if (m == ScrollMovement.Horizontal || m == ScrollMovement.Vertical) InitData(null);
    }

    /// <summary>
    /// The axis comes from m_ReuseScrollView when it is set, even if m_ScrollView, whose position
    /// is the one being read, is another view.
    /// </summary>
    private ScrollMovement Movement =>
        (m_ReuseScrollView ?? m_ScrollView)?.Movement ?? ScrollMovement.Vertical;

    private bool IsVertical => Movement == ScrollMovement.Vertical;

    /// <summary>The cell pitch along the list's own axis.</summary>
    private int Extent => IsVertical ? m_cellHeight : m_cellWidth;

    // Pool -----------------------------------------------------------------------------------------------------

    /// <summary>Builds the pool once. A list without a scroll view or without a cell size along its axis is refused.</summary>
    public void InitData(Func? function)
    {
        // A second call changes nothing, not even create_fn; RemoveCellAll has to drop the pool
        // before another can be built.
        if (m_cellList is not null) return;
        create_fn = function;
        m_listData ??= new List<IReuseCellData>();
        if (m_ScrollView is null && SceneObject.Parent is { } parent) m_ScrollView = parent.GetComponentInParent<UIScrollView>();
        if (m_ScrollView is null || Extent <= 0)
        {
            if (!m_refusalReported)
            {
                m_refusalReported = true;
                UIEngine.Warn(m_ScrollView is null
                    ? $"recycling list '{Name}' has no scroll view; not built"
                    : $"recycling list '{Name}' has cell size {Extent} along its axis; not built");
            }
            return;
        }
        // The pool size is computed from m_maxLine, so the window has to be measured first.
        Repostion();
        int size = ReuseGridLayout.PoolSize(m_maxLine, m_Column);
        CreateListItem(size);
    }

    public bool IsInit() => m_cellList is not null;

    /// <summary>
    /// Counts slots, including those whose cell is missing.
    /// </summary>
    public int CountCell() => m_cellList?.Length ?? 0;

    public int MaxCellData => m_listData?.Count ?? 0;

    /// <summary>
    /// Measures the window along the list's axis; a scroll view without a panel counts as size
    /// zero. Full refreshes repeat this, but the pool keeps the size it was built with, which is
    /// why the layouts check each slot against the pool length.
    /// </summary>
    private void Repostion()
    {
        if (m_ScrollView is null) return;
        Vector3 p = m_ScrollView.Transform.LocalPosition;
        Vector2 view = m_ScrollView.Panel?.ViewSize ?? Vector2.Zero;
        if (IsVertical)
        {
            defaultPos = p with { Y = p.Y - m_cellHeight };
            m_maxLine = ReuseGridLayout.MaxLine(view.Y, m_cellHeight);
        }
        else
        {
            defaultPos = p with { X = p.X + m_cellWidth };
            m_maxLine = ReuseGridLayout.MaxLine(view.X, m_cellWidth);
        }
    }

    private void CreateListItem(int size)
    {
        var cells = new UIReuseScrollViewCell?[size];
        for (int i = 0; i < size; i++)
        {
            // The creating function wins over the prefab; with neither, the slot stays null.
            SceneObject? go = create_fn is not null ? create_fn() : m_ScrollViewPrefab is not null ? Instantiate(m_ScrollViewPrefab) : null;
            if (go is null) continue;
            go.Transform.SetParent(Transform, false);
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalPosition = Vector3.Zero;
            // Hidden cells get filled by the first layout that reaches them. Cells of a
            // multi-column list stay as created until a full refresh hides them and shows those in
            // use.
            if (m_Column <= 1) go.SetActive(false);
            cells[i] = go.GetComponent<UIReuseScrollViewCell>();
        }
        // Assigned only after the loop, so IsInit stays false while the cells are being created.
        m_cellList = cells;
    }

    /// <summary>
    /// Empties the records and destroys the cells, after which InitData can build a new pool.
    /// Without a pool it returns early and leaves the records alone.
    /// </summary>
    public void RemoveCellAll()
    {
        if (m_cellList is null) return;
        m_listData?.Clear();
        foreach (UIReuseScrollViewCell? cell in m_cellList)
            if (cell.IsAlive()) Destroy(cell.SceneObject);
        m_cellList = null;
    }

    // Records --------------------------------------------------------------------------------------------------

    public void AddItem(IReuseCellData ListData, bool Update)
    {
        // Before the record list exists the record is dropped silently. To add many, pass Update
        // as false and refresh once at the end; until then the scroll bounds still fit the old
        // count.
        if (m_listData is null || ListData is null) return;
        m_listData.Add(ListData);
        if (Update) UpdateAllCellData();
    }

    /// <summary>
    /// An index out of range is clamped: with 3 records, 10 appends and -1 inserts at the front.
    /// Records pushed down keep their old Index until a layout renumbers them.
    /// </summary>
    public void InsertItem(int idx, IReuseCellData ListData, bool Update)
    {
        if (m_listData is null || ListData is null) return;
        m_listData.Insert(Math.Clamp(idx, 0, m_listData.Count), ListData);
        if (Update) UpdateAllCellData();
    }

    public void RemoveItem(IReuseCellData ListData, bool Update)
    {
        if (m_listData is null || ListData is null) return;
        m_listData.Remove(ListData);
        if (Update) UpdateAllCellData();
    }

    /// <summary>
    /// Keeps the pool. With Update true the refresh hides the cells and finds no record to show
    /// them for; with false they keep their old rows.
    /// </summary>
    public void ClearItem(bool Update)
    {
        if (m_listData is null) return;
        m_listData.Clear();
        if (Update) UpdateAllCellData();
    }

    public IReuseCellData? GetCellData(int index) =>
        m_listData is not null && index >= 0 && index < m_listData.Count ? m_listData[index] : null;

    /// <summary>
    /// Finds the first record whose payload equals the argument. An int argument binds to the
    /// overload by position, so an int payload has to be passed as object.
    /// </summary>
    public CReuseCellData? GetCellData(object? data)
    {
        if (data is null || m_listData is null) return null;
        foreach (IReuseCellData r in m_listData)
            if (r is CReuseCellData c && c.data is not null && c.data.Equals(data)) return c;
        return null;
    }

    /// <summary>
    /// The index is a pool slot, not a record position; after scrolling, slot 0 can show any
    /// record.
    /// </summary>
    public UIReuseScrollViewCell? GetScrollViewCell(int index) =>
        m_cellList is not null && index >= 0 && index < m_cellList.Length ? m_cellList[index] : null;

    public UIReuseScrollViewCell? GetScrollViewCell(string strName)
    {
        int i = PoolIndex(strName);
        return i < 0 ? null : m_cellList![i];
    }

    /// <summary>
    /// Gives the first live cell with that name, or -1. A result of 0 or more therefore guarantees
    /// a pool and a live cell, which callers rely on when they skip null checks.
    /// </summary>
    private int PoolIndex(string strName)
    {
        if (string.IsNullOrEmpty(strName) || m_cellList is null) return -1;
        for (int i = 0; i < m_cellList.Length; i++)
            if (m_cellList[i].IsAlive() && m_cellList[i]!.Name == strName) return i;
        return -1;
    }

    /// <summary>
    /// Fills one pool slot directly. Neither the record list, the record's Index nor the cell's
    /// m_CellData changes, so the next refill of that slot replaces what is shown.
    /// </summary>
    public void UpdateCelldata(int index, IReuseCellData celldata)
    {
        if (m_cellList is not null && index >= 0 && index < m_cellList.Length) m_cellList[index]?.UpdateData(celldata);
    }

    /// <summary>
    /// Line of the named cell within the pool, counted from 1 and rounded up: slot 4 in 3 columns
    /// gives (5 + 2) / 3 = 2. An unknown name counts as slot 0 and gives 1.
    /// </summary>
    public int GetScrollDataLine(string strName)
    {
        int p = Math.Max(PoolIndex(strName), 0) + 1;
        int c = Math.Max(m_Column, 1);
        return (p + c - 1) / c;
    }

    /// <summary>
    /// Gives the record position counted from 1, so Index 6 returns 7. A cell without a
    /// CReuseCellData returns its slot number counted from 0, and an unknown name returns 0.
    /// </summary>
    public int GetScrollCellIndex(string strName)
    {
        int i = PoolIndex(strName);
        if (i < 0) return 0;
        CReuseCellData? data = m_cellList![i]!.m_CellData;
        return data is not null ? data.Index + 1 : i;
    }

    /// <summary>
    /// Reaches slots from 0 up to the smaller of record count and pool size: 3 records and 8 cells
    /// message slots 0 to 2.
    /// </summary>
    public void SendMessageFromCellList(string methodName)
    {
        if (m_cellList is null || m_listData is null) return;
        int n = Math.Min(m_listData.Count, m_cellList.Length);
        for (int i = 0; i < n; i++)
            if (m_cellList[i].IsAlive()) m_cellList[i]!.SceneObject.SendMessage(methodName);
    }

    /// <summary>
    /// Moves no content; it only makes the next Update see a changed position. At height 100 and
    /// scroll 0 the distance is 100, not more than the pitch of a vertical list, so that pass
    /// refills only hidden or wrapped cells.
    /// </summary>
    public void ResetPositionTry()
    {
        if (m_ScrollView is not null) lastPos = -m_cellHeight;
    }

    public string GetPostionTest()
    {
        if (m_ScrollView is null) return "";
        return "PosY : " + m_ScrollView.Transform.LocalPosition.Y.ToString(CultureInfo.InvariantCulture)
            + ", lastPos : " + lastPos.ToString(CultureInfo.InvariantCulture) + ",\n" + m_ScrollView;
    }

    // Refresh --------------------------------------------------------------------------------------------------

    public void UpdateAllCellData() => FullRefresh(false);

    /// <summary>
    /// Cells get UpdateMultiColumn only in a vertical list of two or more columns; other lists fill
    /// through UpdateData here too.
    /// </summary>
    public void UpdateMultiColumnCellData() => FullRefresh(true);

    private void FullRefresh(bool resetMulti)
    {
        if (m_cellList is null || m_listData is null) return;
        // Bounds come before the layout because they can move the content, and the layout reads
        // its first line from the content's position.
        UpdateBounds(ReuseGridLayout.DataLines(m_listData.Count, m_Column));
        Repostion();
        Validate(true, true, resetMulti);
    }

    protected override void Update()
    {
        if (m_cellList is null || m_ScrollView is null) return;
        Vector3 p = m_ScrollView.Transform.LocalPosition;
        float s = IsVertical ? p.Y : p.X;
        if (s == lastPos) return;
        // Wrapping is detected for a step of one line only, so a longer jump refills the whole
        // window. At pitch 100, moving by 60 keeps the cells while moving by 250 refills them, and
        // Offset then also stops the running scroll.
        Validate(MathF.Abs(s - lastPos) > Extent, false, false);
        // Stores the position read before the layout; if the layout pushed the content back inside
        // its bounds, the next Update sees the difference and runs again.
        lastPos = s;
    }

    /// <summary>
    /// RefreshAll refills cells already on show, bUpdateAllCellData hides the pool first, and
    /// ResetMulti selects UpdateMultiColumn for the fills.
    /// </summary>
    private void Validate(bool RefreshAll, bool bUpdateAllCellData, bool ResetMulti)
    {
        // A window of zero lines has to stop here, since the layouts take slots modulo m_maxLine.
        if (m_cellList is null || m_listData is null || m_ScrollView is null || m_maxLine <= 0) return;
        if (IsVertical)
        {
            if (m_Column >= 2) UpdateListVerColumn(RefreshAll, bUpdateAllCellData, ResetMulti);
            else UpdateList(RefreshAll, bUpdateAllCellData, vertical: true);
        }
        else
        {
            UpdateList(RefreshAll, bUpdateAllCellData, vertical: false);
        }
    }

    private float Offset(bool RefreshAll, bool bUpdateAllCellData, bool vertical)
    {
        // Cells left without a record after the list shrank stay hidden, because the layout shows
        // only those it reaches.
        if (bUpdateAllCellData)
            foreach (UIReuseScrollViewCell? cell in m_cellList!)
                if (cell.IsAlive()) cell.SceneObject.SetActive(false);
        Vector3 sp = m_ScrollView!.Transform.LocalPosition;
        if (RefreshAll)
        {
            m_ScrollView.StopScroll();
            m_ScrollView.DisableSpring();
            // the stopped spring may have been carrying the content back from past an end: without it the
            // window would stay on lines that hold no records, so the content is put inside its bounds here
            if (m_ScrollView.RestrictWithinPanel && !m_ScrollView.IsDragging && m_ScrollView.RestrictWithinBounds(true, !vertical, vertical))
                sp = m_ScrollView.Transform.LocalPosition;
        }
        // Horizontal content moves towards negative X, so -250 means 250 scrolled; the vertical
        // offset keeps its sign.
        float offset = vertical ? sp.Y : MathF.Abs(sp.X);
        if (RefreshAll && vertical && offset != 0f && m_cellList!.Length < m_maxLine) offset = 0f;
        return offset;
    }

    // One column down or one row across.
    private void UpdateList(bool RefreshAll, bool bUpdateAllCellData, bool vertical)
    {
        int extent = vertical ? m_cellHeight : m_cellWidth;
        float offset = Offset(RefreshAll, bUpdateAllCellData, vertical);
        int n = m_listData!.Count, pool = m_cellList!.Length;
        int first = ReuseGridLayout.FirstLine(offset, extent);
        int end = Math.Min(n, first + m_maxLine);
        int slot = ReuseGridLayout.Slot(first, 0, m_maxLine, 1);
        float comeBack = Place(first + m_maxLine, extent, vertical);
        float wentPast = Place(first - 1, extent, vertical);
        for (int i = first; i < end; i++, slot = (slot + 1) % m_maxLine)
        {
            // The loop header still advances the slot, so a missing cell does not shift the
            // records after it.
            if (slot >= pool || !m_cellList[slot].IsAlive()) continue;
            UIReuseScrollViewCell cell = m_cellList[slot]!;
            Vector3 at = cell.Transform.LocalPosition;
            float along = vertical ? at.Y : at.X;
            bool wrapped = (i == first && along == comeBack) || (i == end - 1 && along == wentPast);
            bool hidden = !cell.SceneObject.ActiveSelf;
            // A cell still showing its own record is only repositioned, which keeps ordinary
            // scrolling cheap.
            if (hidden || RefreshAll || wrapped)
            {
                if (hidden) cell.SceneObject.SetActive(true);
                Fill(cell, m_listData[i], i, multi: false);
            }
            float place = Place(i, extent, vertical);
            cell.Transform.LocalPosition = vertical ? new Vector3(0f, place, 0f) : new Vector3(place, 0f, 0f);
            if (!vertical) SetUIButtonOffSet(cell);
        }
    }

    private static float Place(int line, int extent, bool vertical) => vertical ? -(float)(line * extent) : line * extent;

    private void UpdateListVerColumn(bool RefreshAll, bool bUpdateAllCellData, bool bResetMulti)
    {
        float offset = Offset(RefreshAll, bUpdateAllCellData, vertical: true);
        int n = m_listData!.Count, pool = m_cellList!.Length, columns = m_Column;
        int lines = ReuseGridLayout.DataLines(n, columns);
        int first = ReuseGridLayout.FirstLine(offset, m_cellHeight);
        int endLine = Math.Min(lines, first + m_maxLine);
        int slots = m_maxLine * columns;
        int slot = ReuseGridLayout.Slot(first, 0, m_maxLine, columns);
        float comeBack = Place(first + m_maxLine, m_cellHeight, true);
        float wentPast = Place(first - 1, m_cellHeight, true);
        for (int l = first; l < endLine; l++)
        {
            for (int c = 0; c < columns; c++)
            {
                int index = l * columns + c;
                // Only the last line can be short: 7 records in 3 columns leave indices 7 and 8
                // empty. Not advancing the slot here therefore misplaces no later cell.
                if (index >= n) continue;
                int at = slot;
                // Advanced before the cell is checked, so a missing cell still uses up its slot.
                slot = (slot + 1) % slots;
                if (at >= pool || !m_cellList[at].IsAlive()) continue;
                UIReuseScrollViewCell cell = m_cellList[at]!;
                IReuseCellData record = m_listData[index];
                // Renumbered even when the cell is not refilled.
                record.Index = index;
                float y = cell.Transform.LocalPosition.Y;
                bool wrapped = (l == first && y == comeBack) || (l == endLine - 1 && y == wentPast);
                bool hidden = !cell.SceneObject.ActiveSelf;
                if (hidden || RefreshAll || wrapped)
                {
                    if (hidden) cell.SceneObject.SetActive(true);
                    Fill(cell, record, index, bResetMulti);
                }
                cell.Transform.LocalPosition = new Vector3(c * m_cellWidth, Place(l, m_cellHeight, true), cell.Transform.LocalPosition.Z);
                SetUIButtonOffSet(cell);
            }
        }
    }

    private static void Fill(UIReuseScrollViewCell cell, IReuseCellData record, int index, bool multi)
    {
        // Index and m_CellData are set before the cell's own fill runs, so that code can read
        // both. A record of another kind than CReuseCellData leaves m_CellData null.
        record.Index = index;
        cell.m_CellData = record as CReuseCellData;
        if (multi) cell.UpdateMultiColumn(record);
        else cell.UpdateData(record);
    }

    private void UpdateBounds(int count)
    {
        if (m_ScrollView is null) return;
        Vector3 p = Transform.LocalPosition;
        Vector3 centre = IsVertical
            ? new Vector3(-p.X, p.Y - m_cellHeight * count, p.Z)
            : new Vector3(p.X + m_cellWidth * count, -p.Y, p.Z);
        // Cells stand centred on their places, so the content starts half a pitch before the first place and
        // ends half a pitch before the place after the last: measured from the places alone, the view would be
        // held half a cell into the first one.
        Vector3 half = IsVertical ? new Vector3(0f, m_cellHeight / 2f, 0f) : new Vector3(-m_cellWidth / 2f, 0f, 0f);
        // The box spans from the list's start to its end: 10 vertical lines of 100 from the origin
        // reach from about 50 down to -950, the outer edges of the first and last cells.
        m_ScrollView.Bounds = new Bounds(centre + half, Vector3.One).Encapsulate(p + half);
        m_ScrollView.UpdateScrollbars(true);
        m_ScrollView.RestrictWithinBounds(true, true, true);
    }

    /// <summary>
    /// Has to follow the move, since it passes on the cell's current position.
    /// </summary>
    private static void SetUIButtonOffSet(UIReuseScrollViewCell cell)
    {
        UIButtonOffset? offset = cell.SceneObject.GetComponent<UIButtonOffset>();
        offset?.SetPos(cell.Transform.LocalPosition);
    }
}
