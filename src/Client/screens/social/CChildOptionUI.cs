/*
 * Wires the options popup to the option, user, language and data controls. OnStart fetches those
 * controls, connects widgets to methods by name, draws the current state and then records the four
 * sound values that Changed() compares against. Slider events write to the option control straight
 * away, and fn_save_option writes the file if something differs. Linking a guest runs as a chain:
 * Question, fn_login, OnSignedIn, then act_user_trans when the server answers, with m_linkedId
 * carrying the platform id between the last two. A successful link or a sign-out returns to the
 * title scene through ExitTitle.
 */
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 3, the options: music and effect volumes (0 switches the sound off), the display language, the
/// guest account's link to the platform game service, the platform account's sign-out and the support form.
/// Volumes apply at once and reach the settings file only when the panel is closed with a change; a language
/// choice is saved at once.
/// </summary>
public class CChildOptionUI : CChildUI
{
    public const EChildID ID = EChildID.option;
    public static readonly string PanelName = CopyNameOf(ID);
    /// <summary>
    /// The popup is opened by its template name, "popup_language", but found and removed by the
    /// name of the copy, which carries the "(Clone)" suffix.
    /// </summary>
    public const string LanguagePopup = "popup_language(Clone)";
    public static readonly string QuestionPopup = EngineObject.CopyName(CGlobalUI.QuestionTemplate);

    /// <summary>Slots in the language menu; the languages beyond the list leave theirs hidden.</summary>
    public const int LanguageSlots = 18;

    public static readonly Color color_select = Color.FromBytes(197, 0, 75);
    public static readonly Color color_normal = Color.FromBytes(0, 117, 255);

    public const string GoogleButtonKorean = "btn_google_kr";
    public const string GoogleButtonOther = "btn_google_en";

    private CVisualControl? pVisualControl;
    private COptionControl? pOptionControl;
    private CUserControl? pUserControl;
    private CDataControl? pDataControl;
    private CLanguageControl? pLanguageControl;

    // what the panel saw when it opened: closing with a change saves
    public E_SOUND eSound = E_SOUND.SOUND_ON;
    public E_FX eFx = E_FX.FX_ON;
    public float fBGMVolume = 0.5f;
    public float fFXVolume = 1f;

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.Control<CVisualControl>();
        pOptionControl = root.Control<COptionControl>();
        pUserControl = root.Control<CUserControl>();
        pDataControl = root.Control<CDataControl>();
        pLanguageControl = root.Control<CLanguageControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        PlaceTemplate(pVisualControl, ID);

        // At most one of the two account buttons shows: a guest gets the link button if sign-in is
        // offered, a Google account gets sign-out, and any other account type gets neither.
        e_login_type account = pUserControl.account_type;
        // the link needs a platform game service; where there is none the button would only fail after a tap
        ui.ActiveUI("btn_login", account == e_login_type.Guest && PlatformSignIn.Offered, true);
        ui.ActiveUI("btn_logout", account == e_login_type.Google, true);

        ui.EditButtonTrigger("btn_logout", this, nameof(fn_check_logout));
        ui.EditButtonTrigger("btn_login", this, nameof(fn_check_login));
        ui.EditButtonTrigger("btn_close_option", this, nameof(fn_save_option));
        ui.EditButtonTrigger("option_back", this, nameof(fn_close_option));
        ui.EditButtonTrigger("btn_language", this, nameof(fn_lang_menu));
        ui.EditButtonTrigger("btn_open_support", this, nameof(fn_open_support));
        ui.EditSliderTrigger("bgm_volume_slider", this, nameof(fn_bgm_volume));
        ui.EditSliderTrigger("fx_volume_slider", this, nameof(fn_fx_volume));

        E_LANG lang = pLanguageControl.GetDefaultLang();
        EditLangText(lang);
        SelectGoogleBtn(lang);

        ui.EditUISliderValue("bgm_volume_slider", pOptionControl.fBGMVolume);
        ui.EditUISliderValue("fx_volume_slider", pOptionControl.fFXVolume);
        ShowSwitches();

        // Read from the control only after the sliders have been set, so the recorded values are
        // what the control holds once the panel is drawn, and Changed() stays false until a later
        // edit.
        eSound = pOptionControl.eSound;
        eFx = pOptionControl.eFx;
        fBGMVolume = pOptionControl.fBGMVolume;
        fFXVolume = pOptionControl.fFXVolume;
    }

    public override bool Escape() => EscapeClosing(ID);

    // The switch pictures follow the switches: lit is the state the sound is in.
    private void ShowSwitches()
    {
        // The on and off buttons of a pair get opposite values. With the music on, btn_bgm_on is
        // given false and btn_bgm_off true; at volume 0 the two swap.
        if (m_CUI is not { } ui || pOptionControl is null) return;
        bool music = pOptionControl.eSound == E_SOUND.SOUND_ON;
        bool fx = pOptionControl.eFx == E_FX.FX_ON;
        ui.SetUIButtonEnabled("btn_bgm_on", !music, true);
        ui.SetUIButtonEnabled("btn_bgm_off", music, true);
        ui.SetUIButtonEnabled("btn_fx_on", !fx, true);
        ui.SetUIButtonEnabled("btn_fx_off", fx, true);
    }

    /// <summary>The native name of a language in the menu, "English" when the menu lacks it.</summary>
    public static string LanguageName(IReadOnlyList<LangItem> menu, E_LANG lang)
    {
        // The first entry with a matching language wins; an empty menu falls straight through to
        // the default.
        foreach (LangItem item in menu)
            if (item.lang == lang) return item.text;
        return "English";
    }

    /// <summary>
    /// Without a data control the menu counts as empty, so the label shows "English".
    /// </summary>
    public void EditLangText(E_LANG lang) =>
        m_CUI?.EditUILabelText("txt_language", LanguageName(pDataControl?.pLang ?? [], lang));

    public void SelectGoogleBtn(E_LANG lang)
    {
        // Only a guest can see btn_login, so its picture matters for no other account type. A
        // missing user control also ends here, because null does not equal Guest.
        if (pUserControl?.account_type != e_login_type.Guest) return;
        m_CUI?.EditUISprite("bg_login", lang == E_LANG.LANG_KOR ? GoogleButtonKorean : GoogleButtonOther);
    }

    // Volumes ------------------------------------------------------------------------------------------------

    public void fn_bgm_volume()
    {
        if (m_CUI is not { } ui || pOptionControl is null) return;
        float v = ui.GetUISliderValue("bgm_volume_slider");
        // The switch follows from the volume: 0.3 gives SOUND_ON and 0 gives SOUND_OFF. Both the
        // switch and the volume are in the control before SetSound() runs, and ShowSwitches() then
        // reads the new switch back.
        pOptionControl.eSound = v > 0f ? E_SOUND.SOUND_ON : E_SOUND.SOUND_OFF;
        pOptionControl.SetBGMVolume(v);
        pOptionControl.SetSound();
        ShowSwitches();
    }

    public void fn_fx_volume()
    {
        if (m_CUI is not { } ui || pOptionControl is null) return;
        float v = ui.GetUISliderValue("fx_volume_slider");
        // Same rule and order as for the music, but on eFx, so either sound can be off while the
        // other plays.
        pOptionControl.eFx = v > 0f ? E_FX.FX_ON : E_FX.FX_OFF;
        pOptionControl.SetFXVolume(v);
        pOptionControl.SetFX();
        ShowSwitches();
    }

    /// <summary>Whether any of the four values differs from what the panel saw when it opened.</summary>
    public bool Changed() =>
        pOptionControl is { } o
        && (o.eSound != eSound || o.eFx != eFx || o.fBGMVolume != fBGMVolume || o.fFXVolume != fFXVolume);

    public void fn_save_option()
    {
        // Changed() compares the floats exactly, against the values at opening. Going from 0.5 to
        // 0.7 and back to exactly 0.5 counts as no change, and the file is not written.
        if (Changed()) CSingleton<CFileControl>.Instance.SaveAccount();
        m_CUI?.RemovePopupUI(PanelName, true);
    }

    public void fn_close_option() => m_CUI?.RemovePopupUI(PanelName, true);


    // Language -----------------------------------------------------------------------------------------------

    public void fn_lang_menu()
    {
        CUI? ui = m_CUI;
        if (ui is null || pDataControl is null || pLanguageControl is null) return;
        // A menu that is already open is reused and filled again; if none is open and the popup
        // cannot be added, nothing is wired.
        if (ui.FindUI(LanguagePopup) is null
            && pVisualControl?.AddPopupUI("prefabs/ui/", "popup_language", EChildID.none, "Anchor") is null) return;
        ui.EditButtonTrigger("language_back", this, nameof(fn_ui_close), LanguagePopup);
        ui.EditButtonTrigger("btn_close_lang", this, nameof(fn_ui_close), LanguagePopup);
        List<LangItem> menu = pDataControl.pLang;
        E_LANG current = pLanguageControl.GetDefaultLang();
        // Slots count from 1 and the list from 0, so slot n shows menu[n - 1]. With 5 languages,
        // slots 1 to 5 are filled and 6 to 18 hidden; a language past the 18th entry gets no slot.
        for (int n = 1; n <= LanguageSlots; n++)
        {
            string slot = n.ToString(CultureInfo.InvariantCulture);
            bool used = n <= menu.Count;
            ui.ActiveUI("btn_language" + slot, used, true);
            if (!used) continue;
            LangItem item = menu[n - 1];
            ui.EditUILabelText("txt_language" + slot, item.text);
            ui.SetColor("bg_language" + slot, item.lang == current ? color_select : color_normal, false);
            // The language travels with the trigger as the argument of fn_select_lang, so one
            // handler serves all the slots.
            ui.EditButtonTrigger("btn_language" + slot, this, nameof(fn_select_lang), item.lang);
        }
    }

    public void fn_select_lang(E_LANG lang)
    {
        CUI? ui = m_CUI;
        if (ui is null || pLanguageControl is null) return;
        // The new default is set before EditLanguageText() refreshes the texts, so the refresh
        // runs with the new language.
        pLanguageControl.SetDefaultLang(lang);
        ui.EditLanguageText();
        EditLangText(lang);
        SelectGoogleBtn(lang);
        ui.RemovePopupUI(LanguagePopup, true);
        // Saved without asking Changed(), which looks at the sound values only and would miss a
        // language choice.
        CSingleton<CFileControl>.Instance.SaveAccount();
    }

    // Account ------------------------------------------------------------------------------------------------

    private void Question(int code, string onOk)
    {
        // Opens the shared yes/no popup with the text of the given code. The yes button calls the
        // method named by onOk on this panel, so that name has to match a method here; the no
        // button and the background only close the popup.
        CUI? ui = m_CUI;
        if (ui is null) return;
        if (pVisualControl?.AddPopupUI(CGlobalUI.strGlobalPath, CGlobalUI.QuestionTemplate, EChildID.none, "Anchor") is null) return;
        ui.EditUILabelText("txt_no_base", code);
        ui.EditButtonTrigger("btn_no_base_ok", this, onOk);
        ui.EditButtonTrigger("btn_no_base_no", this, nameof(fn_ui_close), QuestionPopup);
        ui.EditButtonTrigger("no_base_bg", this, nameof(fn_ui_close), QuestionPopup);
    }

    public void fn_check_login() => Question(10271, nameof(fn_login));

    public void fn_check_logout() => Question(10270, nameof(fn_logout));

    public void PopupMessage(int code) => PopupMessage(pLanguageControl?.GetText(code) ?? "");


    /// <summary>
    /// Uses newInstance when there is no instance yet, so fn_login and fn_logout can call it
    /// without a null check.
    /// </summary>
    private static CServiceManager SignIn => CSingletonMono<CServiceManager>.Instance ?? CSingletonMono<CServiceManager>.newInstance;

    public void fn_login()
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        ui.RemovePopupUI(QuestionPopup, true);
        // The guest id is read before sign-in starts and handed to the callback, so the link
        // request names the guest account that was current at the tap. With an empty id there is
        // nothing to link, and sign-in is not started.
        string guestId = pUserControl.account_id;
        if (guestId.Length == 0)
        {
            PopupMessage(10273);
            return;
        }
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(ui);
        SignIn.Initialize((ok, _) => OnSignedIn(ok, guestId));
    }

    private void OnSignedIn(bool ok, string guestId)
    {
        // Sign-in answers through a callback, and the panel may have been destroyed in the
        // meantime.
        if (!this.IsAlive() || pUserControl is null) return;
        if (!ok)
        {
            PopupMessage(10274);
            return;
        }
        // an empty id after a successful start is told at once rather than left to the loading popup's time-out
        if (!SignIn.GoogleLoginID(out string platformId, out _) || platformId.Length == 0)
        {
            PopupMessage(10273);
            return;
        }
        if (CSingletonMono<CNetwork>.Instance is not { } net) return;
        // Kept for act_user_trans, whose reply carries only a result code and not the id that was
        // linked.
        m_linkedId = platformId;
        // The reply handler is attached before the request goes out, so the answer finds it in
        // place.
        SetReply(net, ref net.act_user_trans, act_user_trans);
        net.cs_user_trans(pUserControl.UUID, guestId, platformId, (byte)e_login_type.Google, (byte)pUserControl.appType);
    }

    private string m_linkedId = "";

    public void act_user_trans(int result)
    {
        if (pUserControl is null) return;
        // Only 1 means success. Any other result shows two texts joined into one message and
        // leaves the local account as it was.
        if (result != 1)
        {
            PopupMessage((pLanguageControl?.GetText(10275) ?? "") + (pLanguageControl?.GetText(10262) ?? ""));
            return;
        }
        // The local account becomes the linked one only after the server has accepted it, and it
        // is updated before SaveAccount() so that the file gets the new id and type.
        pUserControl.AccountUpdate(m_linkedId, e_login_type.Google);
        CSingleton<CFileControl>.Instance.SaveAccount();
        Invoke(nameof(ExitTitle), 1.0f);
    }

    public void fn_logout()
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        ui.RemovePopupUI(QuestionPopup, true);
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(ui);
        SignIn.SingOut();
        // The account is marked as not selected before the save, so the file records the sign-out
        // before the title scene loads.
        pUserControl?.AccountSelectedUpdate(false);
        CSingleton<CFileControl>.Instance.SaveAccount();
        Invoke(nameof(ExitTitle), 1.0f);
    }

    public void ExitTitle()
    {
        // Runs one second after a link or sign-out, when the interface may already be gone or
        // inactive; in that case no scene load is started.
        if (m_CUI is { } ui && ui.IsAlive() && ui.IsActiveAndEnabled) StartRoutine(ui.LoadSceneAsync(CDefine.SCENE_TITLE, 0f));
    }

    // Support ------------------------------------------------------------------------------------------------

    public void fn_open_support() => m_CUI?.AddChildUI(EChildID.support);
}
