using System.Globalization;
using Velmora.Engine;
using static Velmora.Client.CControl.EControlID;

namespace Velmora.Client;

/// <summary>
/// The error panel: a failed reply shown as a one-button message with the text of its result code and the
/// code itself. A code whose row says so takes the player out of the room and back to "Main" once confirmed.
/// </summary>
public sealed class CChildErrorUI : CChildUI
{
    public const EChildID ID = EChildID.error;
    public static readonly string PopupName = CopyNameOf(ID);

    /// <summary>The <c>error_process</c> value that takes the player out of the room.</summary>
    public const byte LeaveRoom = 1;

    private ErrorProcess? process;
    private CVisualControl? pVisualControl;
    private CUserControl? pUserControl;
    private CGameControl? pGameControl;
    private CLanguageControl? pLangControl;

    /// <summary>The table row of the shown code; null when the table has none.</summary>
    public ErrorProcess? Process => process;

    private bool LeavesRoom => process is not null && process.error_process == LeaveRoom;

    protected override void OnStart()
    {
        CClient client = CSingleton<CClient>.Instance;
        pVisualControl = client.TryControl<CVisualControl>();
        pUserControl = client.TryControl<CUserControl>();
        pGameControl = client.TryControl<CGameControl>();
        pLangControl = client.TryControl<CLanguageControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        PlaceTemplate(pVisualControl, ID);
        ui.EditUILabelText("txt_ok_base", "");
        ui.EditButtonTrigger("ok_base_bg", this, nameof(fn_ui_close), PopupName);
        ui.EditButtonTrigger("btn_ok_base_ok", this, nameof(fn_ui_close), PopupName);

        int code = pUserControl?.ErrorCode ?? 0;
        string text;
        if (Table.ErrorProcess.TryGetValue(code, out ErrorProcess? row))
        {
            process = row;
            text = (pLangControl?.GetText(row.error_code) ?? "") + "\n(" + row.Num.ToString(CultureInfo.InvariantCulture) + ")";
        }
        else
        {
            text = (pUserControl?.ErrorMessage ?? "") + "\n(" + code.ToString(CultureInfo.InvariantCulture) + ")";
        }
        ui.EditUILabelText("txt_ok_base", text);
        if (LeavesRoom)
        {
            ui.EditButtonTrigger("ok_base_bg", this, nameof(fn_room_out));
            ui.EditButtonTrigger("btn_ok_base_ok", this, nameof(fn_room_out));
        }
    }

    /// <summary>The back key: swallowed by an error that leaves the room; otherwise it closes the topmost message.</summary>
    public override bool Escape()
    {
        if (m_CUI is null) return false;
        if (!m_CUI.IsExistPopUIName(PopupName))
        {
            // its message was closed without it: nothing of it shows, so it ends and the key goes on
            m_CUI.DestroyChildUI(this);
            return false;
        }
        if (LeavesRoom) return true;
        if (m_CUI.RestPopupUI()) m_CUI.RemovePopupUI();
        else m_CUI.RemovePopupUI(PopupName, true);
        return true;
    }


    /// <summary>Leaves the room; whatever the reply says, the player goes back to "Main".</summary>
    public void fn_room_out()
    {
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(m_CUI);
        CNetwork? network = CSingletonMono<CNetwork>.Instance;
        if (network is null) return;
        SetReply(network, ref network.act_room_out, RoomOutReply);
        network.cs_room_out(pUserControl?.UUID ?? Guid.Empty, pGameControl?.ROOMID ?? Guid.Empty);
    }

    private void RoomOutReply(int result)
    {
        _ = result;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(m_CUI);
        if (m_CUI.IsAlive() && IsActiveAndEnabled) StartRoutine(m_CUI.LoadSceneAsync(CDefine.SCENE_MAIN, 0f));
    }
}
