using System.Collections;
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The game's front door: brings the content up to date, loads the tables, signs the player in (guest or the
/// platform game service), logs in, creates a new player through the nickname panel, loads the player's
/// profile, items, quests and outfits, and opens the hub with the play button.
/// </summary>
public class CTitleUI : CUI
{
    private const string OkPopup = "p_ok_base(Clone)";
    private const string NoPopup = "p_no_base(Clone)";
    public const float LoginTimeout = 30f;

    // Survive the screen (one set per runtime): five failed connects give one question, and only its retry starts them again.
    private sealed class TitleRun
    {
        public float m_connect_idle;
        public int m_try_count;
    }

    private static TitleRun Title => RunState<TitleRun>.Value;

    private static float m_connect_idle { get => Title.m_connect_idle; set => Title.m_connect_idle = value; }
    private static int m_try_count { get => Title.m_try_count; set => Title.m_try_count = value; }

    private bool m_request_login;
    private bool m_request_google;
    // The stored login choice is applied once the patch and the settings' second read are done; until then the
    // frame check must not log in with the choice as read, or a platform choice would skip its own sign-in.
    private bool m_choice_applied;
    private bool m_wait_connect;
    private E_LANG m_eDefaultLang;
    // The login chain is between a request and its reply; the loading popup's time-out restarts it then.
    private bool m_chain_waiting;

    private CVisualControl? pVisualControl;
    private CUserControl? pUserControl;
    private CLanguageControl? pLangControl;
    private CTrackingControl? pTrackControl;

    public static int TryCount => m_try_count;

    /// <summary>The app's version as the server status compares it.</summary>
    public static string AppVersion { get; set; } = "1.0.0";

    private static CClient Root => CSingleton<CClient>.Instance;

    private static CNetwork? Network => CSingletonMono<CNetwork>.Instance;

    public bool RequestLogin => m_request_login;

    protected override string? RootScene => CDefine.SCENE_TITLE;

    protected override void OnCreate()
    {
        ActiveUI("patch_group", false, true);
        ActiveUI("btn_play_game", false, true);
        ActiveUI("btn_type_google", false, true);
        ActiveUI("btn_type_guest", false, true);
        EditUILabelText("txt_account", "");
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(this);
    }

    protected override void OnStart()
    {
        // Keeping the screen awake is the desktop's default.
        pVisualControl = Root.Control<CVisualControl>();
        pUserControl = Root.Control<CUserControl>();
        pLangControl = Root.Control<CLanguageControl>();
        pTrackControl = Root.Control<CTrackingControl>();

        if (CSingletonMono<CServiceManager>.Instance is null)
            _ = CSingletonMono<CServiceManager>.newInstance.gameService?.IsGoogleLogin();

        m_eDefaultLang = pLangControl is not null && CSingleton<CFileControl>.Instance.bLoadAccount
            ? pLangControl.GetDefaultLang()
            : CLanguageControl.MapSystemLanguage(CultureInfo.CurrentUICulture.Name);

        EditButtonTrigger("btn_type_google", this, nameof(fn_login_type), e_login_type.Google);
        EditButtonTrigger("btn_type_guest", this, nameof(fn_login_type), e_login_type.Guest);
        EditUILabelText("txt_guest", 10395);
        EditUILabelText("txt_server", "");
        EditUILabelText("txt_version", "Ver " + AppVersion);
        ActiveUI("patch_group", true, true);

        Network?.ListenServerMessages(this);

        CAssetControl.Confirm(this, AfterServerStatus);
    }

    // The back key is taken once the controls, the account and the patch are ready.
    private bool Prepared =>
        Root.IsControlLoadComplete() && Root.IsFileLoadComplete() && CSingleton<CFileControl>.Instance.bLoadAccount
        && CAssetControl.ePatchState == CAssetControl.state_patch.complete_patch;

    protected override void OnFrame()
    {
        if (CAssetControl.ePatchState == CAssetControl.state_patch.process_patch) UpdatePatchLabels();
        if (!Prepared) return;

        if (!m_choice_applied || pUserControl is null || !pUserControl.account_selected) return;

        CNetwork? net = Network;
        if (net is not null && net.network_status())
        {
            if (!m_request_login && !m_request_google)
            {
                m_request_login = true;
                LoginStep();
            }
            return;
        }

        if (m_try_count <= 4)
        {
            if (m_connect_idle < 1f)
            {
                m_connect_idle += Time.DeltaTime;
                return;
            }
            m_connect_idle = 0f;
            m_try_count++;
            net?.TryConnect();
            return;
        }
        if (!m_wait_connect)
        {
            m_wait_connect = true;
            PopupCheck(10258, nameof(fn_retry_connect), nameof(fn_exitgame));
        }
    }

    protected override void OnBackKey()
    {
        if (!Prepared) return;
        if (OfferBackKeyToPanels()) return;
        if (FindUI(NoPopup) is not null)
        {
            RemovePopupUI();
            return;
        }
        PopupCheck(10140, nameof(fn_exitgame), nameof(RemovePopupCheck));
    }

    // Server status and patch ------------------------------------------------------------------------------

    private void AfterServerStatus()
    {
        if (CAssetControl.CheckVersionUpdate(AppVersion))
        {
            PopupMessage(10287, nameof(fn_link_playstore));
            return;
        }
        if (CAssetControl.CheckServerClose(out DateTime _))
        {
            PopupMessage(10289, "");
            return;
        }
        if (CAssetControl.ePatchState == CAssetControl.state_patch.complete_patch)
        {
            PatchComplete();
            return;
        }
        CAssetControl.Init(this, PatchStep);
    }

    private void PatchStep()
    {
        switch (CAssetControl.ePatchState)
        {
            case CAssetControl.state_patch.error_patch:
                EditUILabelText("txt_status", CAssetControl.ePatchState + " : " + CAssetControl.strErrorMessage);
                // a patch that failed after its own attempts is no dead end: the player may start it again
                PopupMessage(13022, nameof(fn_retry_patch));
                break;
            case CAssetControl.state_patch.ready_patch:
                EditUILabelText("txt_status", "Updating...");
                if (!Popup("p_ok_base")) return;
                EditUILabelText("txt_ok_label", 13010);
                EditUILabelText("txt_ok_base", 10426);
                EditUILabelText("txt_base_ok_btn", 10183);
                EditButtonTrigger("btn_ok_base_ok", this, nameof(fn_start_patch));
                SetUIButtonEnabled("ok_base_bg", false, false);
                break;
            case CAssetControl.state_patch.complete_patch:
                EditUILabelText("txt_status", "Extracting...");
                UpdatePatchLabels();
                CAssetControl.BundleLoadProcess();
                if (Root.TryControl<CDataControl>() is CDataControl { IsLoad: true })
                {
                    StartRoutine(AfterSettingsRead());
                    return;
                }
                TableLoad loader = CSingletonMono<TableLoad>.newInstance;
                loader.DoTableLoad(() =>
                {
                    (Root.TryControl<CDataControl>())?.LoadTableData();
                    CAssetControl.SettingBundle();
                    StartRoutine(AfterSettingsRead());
                });
                break;
        }
    }

    public void fn_start_patch()
    {
        RemovePopupUI(OkPopup, true);
        // the patch bar shows the progress now; the loading popup would only hide it
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(this);
        ActiveUI("patch_group", true, true);
        EditUILabelText("txt_status", "Downloading...");
        CAssetControl.DownloadProcess(this, PatchStep);
    }

    public void fn_retry_patch()
    {
        RemovePopupMessage();
        CAssetControl.Confirm(this, AfterServerStatus);
    }

    /// <summary>Files done (the one under way counted, never past the total), percent and bar.</summary>
    private void UpdatePatchLabels()
    {
        int total = CAssetControl.iTotalFile;
        int shown = Math.Min(CAssetControl.iCountFile + 1, total);
        EditUILabelText("txt_filecount", SbString(shown, "/", total));
        // the whole patch's share, so "3/4" never stands beside a small percentage of the third file alone
        float fraction = total > 0 ? Math.Clamp((CAssetControl.iCountFile + Math.Clamp(CAssetControl.fProgress, 0f, 1f)) / total, 0f, 1f) : 1f;
        EditUILabelText("txt_percent", string.Format(CultureInfo.InvariantCulture, "{0:F1}", fraction * 100f) + "%");
        EditUISliderValue("patch_slider", fraction);
    }

    // The tables' load makes the client root read the settings file again on its next update; the stored
    // login choice is taken after that read, so the read cannot undo the choice made from it.
    private IEnumerator AfterSettingsRead()
    {
        yield return new WaitUntil(() => Root.IsFileLoadComplete());
        PatchComplete();
    }

    private void PatchComplete()
    {
        ActiveUI("patch_group", false, true);
        EditUILabelText("txt_status", 10228);
        m_choice_applied = true;
        if (pUserControl is not null && pUserControl.account_selected)
        {
            ActiveUI("btn_type_google", false, true);
            ActiveUI("btn_type_guest", false, true);
            fn_login_type(pUserControl.account_type);
            return;
        }
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(this);
        ShowLoginButtons();
    }

    private void ShowLoginButtons()
    {
        // a platform sign-in this machine does not have is not offered (it could only fail with "not available")
        ActiveUI("btn_type_google", Velmora.Client.PlatformSignIn.Current.IsAvailable, true);
        EditUISprite("btn_google", m_eDefaultLang == E_LANG.LANG_KOR ? "btn_google_kr" : "btn_google_en");
        ActiveUI("btn_type_guest", true, true);
    }

    // Sign-in --------------------------------------------------------------------------------------------

    public void fn_login_type(e_login_type login_type)
    {
        ActiveUI("btn_type_google", false, true);
        ActiveUI("btn_type_guest", false, true);
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(this);
        if (login_type == e_login_type.Google)
        {
            PlatformSignIn((ok, message) =>
            {
                if (!ok)
                {
                    LoginFailed(2, message);
                    return;
                }
                if (CSingletonMono<CServiceManager>.newInstance.GoogleLoginID(out string id, out string reason))
                    pUserControl?.AccountUpdate(id, e_login_type.Google);
                else
                    LoginFailed(1, reason);
            });
            return;
        }
        pUserControl?.AccountUpdate(CSingleton<CGlobalUI>.Instance.m_strDeviceID, e_login_type.Guest);
    }

    private void PlatformSignIn(Action<bool, string> result)
    {
        m_request_google = true;
        CServiceManager manager = CSingletonMono<CServiceManager>.newInstance;
        if (manager.gameService is not null && manager.gameService.IsGoogleLogin())
        {
            m_request_google = false;
            result(true, "success");
            return;
        }
        manager.Initialize((ok, message) =>
        {
            m_request_google = false;
            if (!this.IsAlive()) return;
            result(ok, message);
        });
    }

    public void LoginFailed(int line, string result)
    {
        pUserControl?.AccountSelectedUpdate(false);
        m_request_login = false;
        m_chain_waiting = false;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(this);
        ShowLoginButtons();
        PopupMessage(SbString(Text(10261), "[", line, "] ", result), nameof(RemovePopupMessage));
    }

    // Login chain ------------------------------------------------------------------------------------------

    private void LoginStep()
    {
        if (pUserControl is null) return;
        string device = CSingleton<CGlobalUI>.Instance.m_strDeviceID;
        if (pUserControl.account_type == e_login_type.Google
            && (string.IsNullOrEmpty(pUserControl.account_id) || pUserControl.account_id == device))
        {
            PlatformSignIn((ok, message) =>
            {
                // A platform that fails at once would be asked again every frame: the player decides instead.
                if (!ok)
                {
                    LoginFailed(3, message);
                    return;
                }
                if (!CSingletonMono<CServiceManager>.newInstance.GoogleLoginID(out string id, out string reason))
                {
                    LoginFailed(3, reason);
                    return;
                }
                pUserControl.AccountUpdate(id, e_login_type.Google);
                SendLogin();
            });
            return;
        }
        SendLogin();
    }

    private void SendLogin()
    {
        CNetwork? net = Network;
        if (net is null || pUserControl is null) return;
        EditUILabelText("txt_account", 10224);
        ArmChainTimeout();
        SetReply(net, ref net.act_user_login, OnUserLogin);
        net.cs_user_login(pUserControl.account_id, (byte)pUserControl.account_type, (byte)pUserControl.appType);
    }

    private void OnUserLogin(int result, bool newuser, Guid uuid)
    {
        if (pUserControl is null) return;
        m_chain_waiting = false;
        if (result != 1 || uuid == Guid.Empty)
        {
            // a refused login is not tried again on this screen; the back key still offers to quit
            ChainFailed(10261, nameof(RemovePopupMessage));
            return;
        }
        pUserControl.UpdateUserUUID(uuid);
        if (newuser) NewPlayer();
        else LoadPlayer();
    }

    private void NewPlayer()
    {
        CNetwork? net = Network;
        if (net is null) return;
        EditUILabelText("txt_account", 10223);
        SetReply(net, ref net.act_user_create, OnUserCreate);
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(this);
        AddChildUI(CChildUI.EChildID.nickname);
    }

    private void OnUserCreate(int result)
    {
        if (result is 1 or 2)
        {
            CSingleton<CGlobalUI>.Instance.PopupSetLoading(this);
            LoadPlayer();
            return;
        }
        // a refusal the result table knows names its rule (a taken nick, a refused character); others say try later
        if (Table.ErrorProcess.TryGetValue(result, out ErrorProcess? row) && result != 0)
        {
            m_chain_waiting = false;
            CSingleton<CGlobalUI>.Instance.PopupCloseLoading(this);
            PopupMessage(SbString(Text(10260), "\n", Text(row.error_code)), nameof(fn_retry_nick));
            return;
        }
        ChainFailed(10260, nameof(fn_retry_nick));
    }

    private void LoadPlayer()
    {
        CNetwork? net = Network;
        if (net is null || pUserControl is null) return;
        EditUILabelText("txt_account", 10225);
        ArmChainTimeout();
        SetReply(net, ref net.act_user_info, OnUserInfo);
        net.cs_user_info(pUserControl.UUID);
    }

    private void OnUserInfo(RemoteClass.SCUserInfo info)
    {
        if (pUserControl is null) return;
        if (info is null || info.user.UUID != pUserControl.UUID)
        {
            ChainFailed(10261, nameof(fn_retry_login));
            return;
        }
        pUserControl.UpdateNetUserInfo(info);
        CNetwork? net = Network;
        if (net is null) return;
        ArmChainTimeout();
        SetReply(net, ref net.act_inven_info, OnInvenInfo);
        net.cs_inven_info(pUserControl.UUID);
    }

    private void OnInvenInfo(List<RemoteClass.Items> inven)
    {
        if (pUserControl is null) return;
        if (inven is null)
        {
            ChainFailed(10261, nameof(fn_retry_login));
            return;
        }
        pUserControl.UpdateNetInven(inven);
        CNetwork? net = Network;
        if (net is null) return;
        ArmChainTimeout();
        SetReply(net, ref net.act_quest_info, OnQuestInfo);
        net.cs_quest_info(pUserControl.UUID);
    }

    private void OnQuestInfo(List<RemoteClass.Quests> quests)
    {
        if (pUserControl is null) return;
        if (quests is null)
        {
            ChainFailed(10261, nameof(fn_retry_login));
            return;
        }
        pUserControl.UpdateNetQuest(quests);
        CNetwork? net = Network;
        if (net is null) return;
        ArmChainTimeout();
        SetReply(net, ref net.act_coordi_info, OnCoordiInfo);
        net.cs_coordi_info(pUserControl.UUID);
    }

    private void OnCoordiInfo(int result, List<RemoteClass.Coordi> coordis)
    {
        if (pUserControl is null) return;
        m_chain_waiting = false;
        // the outfits' result is not looked at: the chain goes on with what came (nothing kept on a failure)
        pUserControl.UpdateNetCoodies(result, coordis ?? []);
        Ready();
    }

    private void Ready()
    {
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(this);
        CSingleton<CFileControl>.Instance.SaveAccount();
        ActiveUI("btn_play_game", true, true);
        EditUILabelText("txt_account", "");
        EditUILabelText("txt_play_game", 10396);
        EditButtonTrigger("btn_play_game", this, nameof(fn_login));
    }

    /// <summary>A refused or broken step of the chain: say so and offer to try again.</summary>
    private void ChainFailed(int code, string retry)
    {
        m_chain_waiting = false;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(this);
        PopupMessage(SbString(Text(code), Text(10262)), retry);
    }

    /// <summary>Starts the login step again from the login request.</summary>
    public void fn_retry_login()
    {
        RemovePopupMessage();
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(this);
        m_request_login = false;
    }

    /// <summary>The server refused the new player: choose another nick.</summary>
    public void fn_retry_nick()
    {
        RemovePopupMessage();
        NewPlayer();
    }

    /// <summary>Each request of the chain gets 30 s for its reply, counted from when it was sent.</summary>
    private void ArmChainTimeout()
    {
        m_chain_waiting = true;
        CancelInvoke(nameof(PopupTimeoutLoading));
        Invoke(nameof(PopupTimeoutLoading), LoginTimeout);
    }

    /// <summary>On this screen the loading popup stays; a login that never got its reply is asked again.</summary>
    public new void PopupTimeoutLoading()
    {
        if (!m_chain_waiting) return;
        m_chain_waiting = false;
        m_request_login = false;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(this);
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(this);
    }

    public void fn_login()
    {
        pTrackControl?.fb_log("Login");
        // the hub sets its own slots; a late login reply must not reach this screen on the way out
        Replies.Empty();
        StartRoutine(LoadSceneAsync(CDefine.SCENE_MAIN, 0f));
    }

    // Connection ---------------------------------------------------------------------------------------------

    public void fn_retry_connect()
    {
        RemovePopupUI(NoPopup, true);
        m_connect_idle = 0f;
        m_try_count = 0;
        m_wait_connect = false;
        Network?.TryConnect();
    }

    public void fn_exitgame() => EngineRuntime.Current.RequestQuit();

    public void fn_link_playstore() => DeviceLinks.OpenStorePage(CDefine.APP_PACKAGE_NAME);


    // Popups -------------------------------------------------------------------------------------------------

    // A plain popup of the global templates under "Anchor"; false when it could not be opened.
    private bool Popup(string template) =>
        pVisualControl?.AddPopupUI(CGlobalUI.strGlobalPath, template, CChildUI.EChildID.none, "Anchor") is not null;

    private string Text(int code) => pLangControl?.GetText(code) ?? "";

    public void PopupMessage(int code, string action) => PopupMessage(Text(code), action);

    public void PopupMessage(string message, string action)
    {
        if (!Popup("p_ok_base")) return;
        EditUILabelText("txt_ok_base", message);
        EditUILabelText("txt_ok_label", 13010);
        EditUILabelText("txt_base_ok_btn", 10183);
        EditButtonTrigger("btn_ok_base_ok", this, action);
        EditButtonTrigger("ok_base_bg", this, action);
    }

    public void PopupCheck(int code, string confirm, string cancel) => PopupCheck(Text(code), confirm, cancel);

    public void PopupCheck(string message, string confirm, string cancel)
    {
        if (!Popup("p_no_base")) return;
        EditUILabelText("txt_no_base", message);
        EditButtonTrigger("btn_no_base_ok", this, confirm);
        EditButtonTrigger("btn_no_base_no", this, cancel);
        EditButtonTrigger("no_base_bg", this, cancel);
    }

    public void RemovePopupMessage() => RemovePopupUI(OkPopup, true);

    public void RemovePopupCheck() => RemovePopupUI(NoPopup, true);

}
