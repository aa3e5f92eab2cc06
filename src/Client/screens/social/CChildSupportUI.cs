using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 20, the support form: a report type and a text go to the game server; once the server took
/// the report, the support mail follows on a worker and the player is thanked.
/// </summary>
public class CChildSupportUI : CChildUI
{
    public const EChildID ID = EChildID.support;
    public static readonly string PanelName = CopyNameOf(ID);
    public static readonly string ThanksPopup = EngineObject.CopyName(CGlobalUI.OkTemplate);
    public const string Input = "group_question";

    /// <summary>
    /// The longest report in UTF-16 units: what the server keeps, and below what one request can carry
    /// (2027 units in a 4092-byte message).
    /// </summary>
    public const int TextLimit = 2000;

    private CVisualControl? pVisualControl;
    private CUserControl? pUserControl;
    private CLanguageControl? pLanguageControl;

    public CDefine.EREPORT report_type = CDefine.EREPORT.bug;

    // the text as sent, kept until the server answers
    private string m_sent = "";

    /// <summary>The last mail handed to the worker; tests wait on it.</summary>
    public Task<bool>? MailTask { get; private set; }

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.Control<CVisualControl>();
        pUserControl = root.Control<CUserControl>();
        pLanguageControl = root.Control<CLanguageControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        PlaceTemplate(pVisualControl, ID);
        ui.EditButtonTrigger("btn_submit_support", this, nameof(fn_confirm_support));
        ui.EditButtonTrigger("btn_cancel_support", this, nameof(fn_cancel_support));
        for (int i = 0; i <= (int)CDefine.EREPORT.etc; i++)
            ui.EditButtonTrigger("question_type" + i.ToString(CultureInfo.InvariantCulture), this, nameof(fn_question_type), (CDefine.EREPORT)i);
        fn_question_type(CDefine.EREPORT.bug);
        ui.InputDelegate(Input, "", null);
    }

    public override bool Escape() => EscapeClosing(ID);

    public void fn_question_type(CDefine.EREPORT type)
    {
        report_type = type;
        for (int i = 0; i <= (int)CDefine.EREPORT.etc; i++)
            m_CUI?.ActiveUI("check_type" + i.ToString(CultureInfo.InvariantCulture), (int)type == i, true);
    }

    /// <summary>The report as sent: trimmed, cleaned, and cut to what the server keeps without splitting a character.</summary>
    public static string CleanText(string? typed)
    {
        string text = CDefine.SaveString((typed ?? "").Trim());
        return text.Length > TextLimit ? TextClusters.Cut(text, TextLimit).Trim() : text;
    }

    public void fn_confirm_support()
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        string text = CleanText(ui.InputGetValue(Input));
        if (text.Length == 0) return;
        if (CSingletonMono<CNetwork>.Instance is not { } net) return;
        m_sent = text;
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(ui);
        SetReply(net, ref net.act_report_bug, act_report_bug);
        net.cs_report_bug(pUserControl.UUID, (byte)report_type, text);
    }

    public void act_report_bug(int result)
    {
        CUI? ui = m_CUI;
        if (ui is null || CNetwork.ReplyFailed(ui, result, nameof(CNetwork.act_report_bug))) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        SendMailSupport(report_type, m_sent);
        if (pVisualControl?.AddPopupUI(CGlobalUI.strGlobalPath, CGlobalUI.OkTemplate, EChildID.none, "Anchor") is null) return;
        ui.EditUILabelText("txt_ok_label", 13010);
        ui.EditUILabelText("txt_ok_base", 10278);
        ui.EditButtonTrigger("btn_ok_base_ok", this, nameof(fn_ui_close));
        ui.EditButtonTrigger("ok_base_bg", this, nameof(fn_ui_close));
    }

    /// <summary>Hands the mail to the worker; the thanks never wait for it.</summary>
    public void SendMailSupport(CDefine.EREPORT type, string text)
    {
        string body = SupportMail.Body(DeviceFacts.Current(CTitleUI.AppVersion), pLanguageControl?.GetDefaultLang() ?? E_LANG.LANG_ENG,
            pUserControl?.CodeComma ?? "", type, text);
        MailTask = SupportMail.SendAsync(body);
    }

    public void fn_ui_close()
    {
        m_CUI?.RemovePopupUI(ThanksPopup, true);
        m_CUI?.RemovePopupUI(PanelName, true);
    }

    public void fn_cancel_support() => m_CUI?.RemovePopupUI(PanelName, true);
}
