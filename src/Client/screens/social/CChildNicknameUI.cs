using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The nickname panel a new player gets from the title screen: type a nick, have it cleaned and measured,
/// confirm it, and the creation request goes out. The title screen handles the reply. A new player has to
/// choose a name, so the panel leaves the back key to the title screen (the base answer).
/// </summary>
public class CChildNicknameUI : CChildUI
{
    public const EChildID ID = EChildID.nickname;

    public static readonly string PanelName = CopyNameOf(ID);
    public const int MinLength = 4;
    public const int MaxLength = 16;
    public const int TextEmpty = 10152;
    public const int TextLength = 15051;

    // Deleted one after the other in this order; nothing else of the nick is touched.
    private static readonly string[] s_removed = ["-", "'", "\"", "\\", "/", "[", "]", "!", "@", "%", "+", "=", "&", " "];

    private CVisualControl? pVisualControl;
    private CUserControl? pUserControl;
    private CLanguageControl? pLangControl;

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.TryControl<CVisualControl>();
        pUserControl = root.TryControl<CUserControl>();
        pLangControl = root.TryControl<CLanguageControl>();
        if (m_CUI is null) return;
        PlaceTemplate(pVisualControl, ID);
        m_CUI.EditButtonTrigger("btn_save_nick", this, nameof(fn_savenick));
        m_CUI.InputDelegate("input_nick", "", new MethodCall(this, nameof(fn_savenick)));
    }

    /// <summary>The input's nick with the forbidden characters deleted.</summary>
    public static string ReplaceCode(string value)
    {
        string s = value ?? "";
        foreach (string r in s_removed) s = s.Replace(r, "", StringComparison.Ordinal);
        return s;
    }

    /// <summary>0 when the cleaned nick may be used, otherwise the text code that says why not.</summary>
    public static int SaveNickCheck(string cleaned)
    {
        if (cleaned.Length == 0) return TextEmpty;
        if (cleaned.Length < MinLength || cleaned.Length > MaxLength) return TextLength;
        return 0;
    }

    // A plain popup of the global templates under "Anchor"; false when it could not be opened.
    private bool Popup(string template) =>
        pVisualControl?.AddPopupUI(CGlobalUI.strGlobalPath, template, EChildID.none, "Anchor") is not null;

    private string CleanedInput() => ReplaceCode(m_CUI?.InputGetValue("input_nick") ?? "");

    public void fn_savenick()
    {
        if (m_CUI is null) return;
        string nick = CleanedInput();
        int failure = SaveNickCheck(nick);
        if (failure == 0)
        {
            if (!Popup("p_no_base")) return;
            m_CUI.EditUILabelText("txt_no_label", 10333);
            string text = pLangControl?.GetText(10137) ?? "";
            m_CUI.EditUILabelText("txt_no_base", text.Replace("#[nickname]", nick, StringComparison.Ordinal));
            m_CUI.EditButtonTrigger("btn_no_base_ok", this, nameof(fn_submit_nick));
            m_CUI.EditButtonTrigger("btn_no_base_no", this, nameof(fn_cancel_nick));
            m_CUI.EditButtonTrigger("no_base_bg", this, nameof(fn_cancel_nick));
            return;
        }
        if (!Popup("p_ok_base")) return;
        m_CUI.EditUILabelText("txt_ok_base", failure);
        m_CUI.EditButtonTrigger("btn_ok_base_ok", this, nameof(fn_close_message));
        m_CUI.EditButtonTrigger("ok_base_bg", this, nameof(fn_close_message));
    }

    public void fn_submit_nick()
    {
        if (m_CUI is null || pUserControl is null) return;
        string nick = CleanedInput();
        if (SaveNickCheck(nick) != 0) return;
        Guid uuid = pUserControl.UUID;
        if (uuid == Guid.Empty) return;
        CSingletonMono<CNetwork>.Instance?.cs_user_create(uuid, nick, (byte)pUserControl.appType);
        m_CUI.RemovePopupUI("p_no_base(Clone)", true);
        m_CUI.RemovePopupUI(PanelName, true);
    }

    public void fn_cancel_nick() => m_CUI?.RemovePopupUI("p_no_base(Clone)", true);

    public void fn_close_message() => m_CUI?.RemovePopupUI("p_ok_base(Clone)", true);
}
