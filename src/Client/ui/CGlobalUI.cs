using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// App-wide popups every screen can show (loading, one-button, button-less), the scene names of the last
/// switch and the guest's device id. Held by <see cref="CSingleton{T}"/> for the whole run.
/// </summary>
public sealed class CGlobalUI
{
    /// <summary>Folder of the shared popup templates.</summary>
    public const string strGlobalPath = "global_prefabs/";

    public const string LoadingTemplate = "p_loading_base";
    public const string OkTemplate = "p_ok_base";
    public const string EmptyTemplate = "p_empty_base";
    public const string TimeoutTemplate = "p_ok_timeout";
    public const string QuestionTemplate = "p_no_base";

    /// <summary>Seconds a screen's loading popup waits before it turns into the time-out popup.</summary>
    public const float LoadingTimeout = 30f;

    /// <summary>The line the reconnect form of the loading popup shows.</summary>
    public const string ReconnectText = "Try Connecting...\nPlease wait";

    private string? m_deviceID;

    /// <summary>The scene the last switch left.</summary>
    public string strPrevScene { get; set; } = "";

    /// <summary>The target of the last switch through "Loading".</summary>
    public string strNextScene { get; set; } = "";

    /// <summary>The guest's login id: read from (or first made in) the data folder on first use, then kept.</summary>
    public string m_strDeviceID => m_deviceID ??= CDeviceID.LoadOrCreate(CDefine.DataFolder);

    /// <summary>The screen the visual control holds; null when there is none.</summary>
    private static CUI? CurrentScreen()
    {
        CUI? ui = CSingleton<CClient>.Instance.GetComponentCUI();
        return ui.IsAlive() ? ui : null;
    }

    /// <summary>
    /// Puts one shared template on the screen under "Anchor" and pushes it as a plain popup; a template that
    /// is open already, or that cannot be found, leaves the screen as it is.
    /// </summary>
    public static void AddPopupUI(string strPath, string strResource, CUI? pUI) =>
        CVisualControl.OpenPopup(pUI, strPath, strResource, CChildUI.EChildID.none, "Anchor");

    /// <summary>The loading popup with an empty line; its 30 s time-out is armed on the screen.</summary>
    public void PopupSetLoading(CUI? pUI)
    {
        if (!pUI.IsAlive()) return;
        AddPopupUI(strGlobalPath, LoadingTemplate, pUI);
        pUI.EditUILabelText("recovery_txt", "");
        pUI.Invoke(nameof(CUI.PopupTimeoutLoading), LoadingTimeout);
    }

    /// <summary>The reconnect form on the current screen: the loading popup with its line, no time-out.</summary>
    public void PopupSetLoading()
    {
        CUI? ui = CurrentScreen();
        if (ui is null) return;
        AddPopupUI(strGlobalPath, LoadingTemplate, ui);
        ui.EditUILabelText("recovery_txt", ReconnectText);
    }

    /// <summary>Disarms every pending time-out of the screen and closes its loading popup.</summary>
    public void PopupCloseLoading(CUI? pUI)
    {
        if (!pUI.IsAlive()) return;
        pUI.CancelInvoke(nameof(CUI.PopupTimeoutLoading));
        pUI.RemovePopupUI(CUI.LoadingPopupName, true);
    }

    public void PopupCloseLoading() => PopupCloseLoading(CurrentScreen());

    /// <summary>A one-button message; OK calls <paramref name="strFunc"/>(<paramref name="ob"/>) on the screen, which closes it.</summary>
    public void PopupSetOk(string strMessage, object? ob, string strFunc, CUI? pUI) => PopupSetOkError(strMessage, ob, strFunc, pUI, null);

    /// <summary>As <see cref="PopupSetOk"/>, with OK calling the method on <paramref name="link"/> when it is given.</summary>
    public void PopupSetOkError(string strMessage, object? ob, string strFunc, CUI? pUI, Component? link)
    {
        if (!pUI.IsAlive()) return;
        AddPopupUI(strGlobalPath, OkTemplate, pUI);
        pUI.EditUILabelText("txt_ok_base", strMessage ?? "");
        Component target = link.IsAlive() ? link : pUI;
        if (ob is null) pUI.EditButtonTrigger("btn_ok_base_ok", target, strFunc);
        else pUI.EditButtonTrigger("btn_ok_base_ok", target, strFunc, ob);
    }

    /// <summary>A message without a button; the screen closes it.</summary>
    public void PopupSetEmpty(string strMessage, CUI? pUI)
    {
        if (!pUI.IsAlive()) return;
        AddPopupUI(strGlobalPath, EmptyTemplate, pUI);
        pUI.EditUILabelText("txt_empty_base", strMessage ?? "");
    }

    /// <summary>A room invitation from a friend: the client shows nothing for it.</summary>
    public void InviteRoom(byte mode, Guid roomID, Guid friendID)
    {
        _ = mode;
        _ = roomID;
        _ = friendID;
    }
}
