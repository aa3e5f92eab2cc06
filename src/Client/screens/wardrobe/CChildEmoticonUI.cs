using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 21, the dress room's phrase picker: the ready-made chat lines of the message table; a tap sends one
/// through the dress room's chat and closes the picker.
/// </summary>
public class CChildEmoticonUI : CChildUI
{
    public const EChildID ID = EChildID.emoticon;
    public static readonly string Popup = CopyNameOf(ID);
    public const string Grid = "emoticon_msg_grid";
    public const string CellRoot = "element_emoticon_item(Clone)";

    /// <summary>Cells registered by name; the list recycles them for the others.</summary>
    public const int NamedCells = 12;

    public CVisualControl? pVisualControl;
    public CDataControl? pDataControl;

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.TryControl<CVisualControl>();
        pDataControl = root.TryControl<CDataControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        PlaceTemplate(pVisualControl, ID);
        ui.EditButtonTrigger("emoticon_bg", this, nameof(fn_close_gestures));
        Fill(ui);
    }

    private void Fill(CUI ui)
    {
        ui.UIReuseGridInitData(Grid);
        ui.UIReuseGridClearItem(Grid, false);
        IReadOnlyList<string> phrases = pDataControl?.pEmoticon ?? [];
        for (int i = 0; i < phrases.Count; i++)
        {
            ui.UIReuseGridAddItem(Grid, new CReuseCellData(i, phrases[i]), false);
            if (i < NamedCells) UIReuseCells.Name(ui, Grid, CellRoot, i);
        }
        ui.UIReuseGridUpdateAllCellData(Grid);
    }

    /// <summary>A plain popup over the picker closes first, else the picker; the key never goes further.</summary>
    public override bool Escape()
    {
        if (m_CUI is not null && m_CUI.RestPopupUI()) m_CUI.RemovePopupUI();
        else fn_close_gestures();
        return true;
    }

    public void fn_close_gestures()
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        if (ui.IsExistPopUIName(Popup)) ui.RemovePopupUI(Popup, true);
        else ui.DestroyChildUI(this);
    }
}

/// <summary>One phrase of the picker; a tap sends it from the dress room.</summary>
public class EEmoticonItem : UIReuseScrollViewCell
{
    public override void UpdateData(IReuseCellData CellData)
    {
        if (CellData is not CReuseCellData { data: string phrase }) return;
        CUI? ui = CSingleton<CClient>.Instance.GetComponentCUI();
        CCoordiUI? room = CSingletonMono<CCoordiUI>.Instance;
        if (ui is null) return;
        m_CellData = (CReuseCellData)CellData;
        string suffix = GetIndex() + "_elm";
        // phrases are table text, shown as stored
        ui.EditUILabelText("txt_emoticon_item" + suffix, phrase);
        if (room is not null) ui.EditButtonTrigger(CChildEmoticonUI.CellRoot + suffix, room, nameof(CCoordiUI.fn_emoticon_select), phrase);
    }

    public override void UpdateMultiColumn(IReuseCellData CellData)
    {
    }
}
