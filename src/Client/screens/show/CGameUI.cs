using System.Collections;
using System.Numerics;
using Velmora.Engine;
using static Velmora.Client.CControl.EControlID;

namespace Velmora.Client;

/// <summary>
/// Root screen of "Game": one match from the player's side. The dress-up against the server clock, then every
/// model on stage rated by tapping, then the result with ranking and experience, and back to the lobby.
/// </summary>
public sealed partial class CGameUI : CDressUpUI
{
    /// <summary>The phases of the match; the screen only moves forward through them.</summary>
    public enum game_scene : byte
    {
        idle = 0,
        coordi = 1,
        show = 2,
        result = 3,
        retry = 4,
    }

    public const float RoomPollSeconds = 1.0f;
    public const float ReturnToLobbySeconds = 5f;

    // kept for the run, one set per runtime
    private sealed class ShowRun
    {
        public bool b_show_player;
    }

    private static ShowRun Show => RunState<ShowRun>.Value;

    /// <summary>Whether a player card is up. Class-wide, and cleared when a show screen starts so a card left up by an
    /// ended scene does not block the cards of later shows.</summary>
    public static bool b_show_player { get => Show.b_show_player; private set => Show.b_show_player = value; }

    public static readonly Vector2 v2_touch_effect = new(600f, 0f);
    public static readonly Vector2 v2_hide_player = new(0f, 10f);
    public static readonly Vector2 v2_show_player = new(0f, -90f);

    private static readonly string[] s_timeDigits = ["time_value1", "time_value2", "time_value3"];

    private game_scene ingame_scene = game_scene.idle;
    private byte countdown_sec = 90;
    private bool countdown_hurryup;
    private float reload_roominfo;
    private bool scene_lobby;

    private CUserControl? pUserControl;
    private CGameControl? pGameControl;
    private CVisualControl? pVisualControl;
    private CTweenControl? pTweenControl;
    private CSoundControl? pSoundControl;
    private CLanguageControl? pLangControl;
    private CQuestControl? pQuestControl;
    private CTrackingControl? pTrackControl;

    public game_scene Phase => ingame_scene;

    public byte CountdownSeconds => countdown_sec;

    public bool CountdownHurryUp => countdown_hurryup;

    public bool ReturningToLobby => scene_lobby;

    protected override string? RootScene => CDefine.SCENE_GAME;

    protected override void OnCreate() => b_show_player = false;

    protected override void OnStart()
    {
        CClient client = CSingleton<CClient>.Instance;
        pUserControl = client.Control<CUserControl>();
        pGameControl = client.Control<CGameControl>();
        pVisualControl = client.Control<CVisualControl>();
        pTweenControl = client.Control<CTweenControl>();
        pSoundControl = client.Control<CSoundControl>();
        pLangControl = client.Control<CLanguageControl>();
        pQuestControl = client.Control<CQuestControl>();
        pTrackControl = client.Control<CTrackingControl>();

        EditUILabelText("txt_btn_friendcount", FriendCount());
        EditUILabelText("main_theme_txt", ThemeCode);

        EditButtonTrigger("btn_friendlist", this, nameof(fn_friendlist));
        EditButtonTrigger("btn_option", this, nameof(fn_gamemenu));
        BindDressUpButtons();

        CNetwork? net = Net;
        if (net is not null)
        {
            SetReply(net, ref net.act_room_info, act_room_info);
            SetReply(net, ref net.act_quest_update, act_quest_update);
            net.ListenServerMessages(this);
        }

        // the dressing model stands on the stage the clothes and sticker panels work with
        pVisualControl?.AddDynamicUI("prefabs/model/", "dress_stage", "", "player_basic");
        AddModel("model_root", "");
        foreach (string key in s_stageModels) AddModel("model" + key, key);

        GameUserStatus(e_user_status.play);
        AddChildUI(CChildUI.EChildID.coordi);
        AddChildUI(CChildUI.EChildID.sticker);
        AddChildUI(CChildUI.EChildID.toast);
        ingame_scene = game_scene.coordi;
        Invoke(nameof(CoordiSetting), 0.1f);
        pTrackControl?.fb_log("Battle_Start");
    }

    protected override void OnFrame()
    {
        switch (ingame_scene)
        {
            case game_scene.result:
                pSoundControl?.UpdateResultBGM();
                break;
            case game_scene.show:
                pSoundControl?.UpdateShowBGM();
                break;
            default:
                pSoundControl?.UpdateGameBGM();
                break;
        }
    }

    protected override void FixedUpdate()
    {
        CoordiCountdown();
        GameRefresh(Time.FixedDeltaTime);
    }


    private static CNetwork? Net => CSingletonMono<CNetwork>.Instance;

    private Guid MyUUID => pUserControl?.UUID ?? Guid.Empty;

    private Guid RoomID => pGameControl?.ROOMID ?? Guid.Empty;

    private string FriendCount() => Num(pUserControl?.pFriends.Count ?? 0);

    // Set by code, not as a plain string: a language switch re-reads the label from its code, and a plain string
    // would leave the template's own code there, turning the room's theme back into the template's.
    private int ThemeCode => pGameControl?.ThemeCode ?? CGameControl.theme_code;

    private static string Num(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private string Text(int code) => pLangControl?.GetText(code) ?? "";

    /// <summary>Sends this player's member status in the current room.</summary>
    public void GameUserStatus(e_user_status status) => Net?.cs_room_status(MyUUID, RoomID, (byte)status);

    /// <summary>The scene's manager of that id, or null when the scene has no manager host.</summary>
    public CManager? Manager(CManager.EManagerID id) => CSingletonMono<CPlayMain>.Instance?.Manager(id);

    private CTriggerManager? Triggers => Manager(CManager.EManagerID.MI_TRIGGER_MANAGER) as CTriggerManager;

    // The dress-up --------------------------------------------------------------------------------------------

    /// <summary>0.1 s after the start: the panel of the mode, the dressing model from nothing.</summary>
    public void CoordiSetting()
    {
        UpdateModePanels();
        ActiveUI("player_basic", true, true);
        pGameControl?.EquipReset(MyUUID);
        pVisualControl?.EquipReset("");
    }

    /// <summary>Counts the dress-up down on the server clock and ends it once the clock passes its end.</summary>
    public void CoordiCountdown()
    {
        if (ingame_scene != game_scene.coordi || pGameControl is null) return;
        DateTime end = pGameControl.GameDate;
        DateTime now = Net?.ServerTime ?? DateTime.MinValue;
        if (end < now)
        {
            UpdateInGameScene(game_scene.show);
            return;
        }

        double remaining = (end - now).TotalSeconds;
        if (remaining > 90.0 || remaining >= countdown_sec) return;
        countdown_sec = CountdownValue(remaining);
        CoordiHurryUp();
        CoordiTimer();
    }

    /// <summary>The whole seconds shown for the time left: the fraction dropped, never below 0 or above 90.</summary>
    public static byte CountdownValue(double remaining) => (byte)Math.Clamp(Math.Floor(remaining), 0, 90);

    /// <summary>The three digits of a countdown value: minutes, tens of seconds, seconds.</summary>
    public static (int, int, int) CountdownDigits(byte seconds) =>
        (seconds / 60 % 10, seconds % 60 / 10, seconds % 60 % 10);

    public void CoordiTimer()
    {
        (int a, int b, int c) = CountdownDigits(countdown_sec);
        SetDigit(s_timeDigits[0], a);
        SetDigit(s_timeDigits[1], b);
        SetDigit(s_timeDigits[2], c);
    }

    // the digit sprites' names, made once rather than every second of the countdown
    private static readonly string[] s_digitSprites = [.. Enumerable.Range(0, 10).Select(d => "count_" + Num(d))];

    private void SetDigit(string widget, int digit)
    {
        if (digit is >= 0 and <= 9) EditUISprite(widget, s_digitSprites[digit]);
    }

    public void CoordiHurryUp()
    {
        if (countdown_hurryup || countdown_sec > 10) return;
        countdown_hurryup = true;
        Color red = new(1f, 0f, 0f, 1f);
        foreach (string widget in s_timeDigits) SetColor(widget, red, false);
        SetColor("time_colon", red, false);
    }

    /// <summary>Polls the room once a second from the show on.</summary>
    public void GameRefresh(float step)
    {
        if (ingame_scene < game_scene.show) return;
        reload_roominfo += step;
        if (reload_roominfo < RoomPollSeconds) return;
        Net?.cs_room_info(MyUUID, RoomID);
        reload_roominfo = 0f;
    }

    /// <summary>Moves the match into a later phase; entering the show ends the dress-up, entering the result ranks.</summary>
    public void UpdateInGameScene(game_scene scene)
    {
        if (ingame_scene == scene) return;
        ingame_scene = scene;
        if (scene == game_scene.show) CoordiEnd();
        else if (scene == game_scene.result) ResultStart();
    }

    // The outfit goes out once, then a cover hides the switch to the stage.
    private void CoordiEnd()
    {
        IReadOnlyList<CCoordi> worn = pGameControl?.EquipAllItems(MyUUID) ?? CGameControl.empty_coordi;
        List<RemoteClass.Coordi> records = CConv.value(worn);
        if (records.Count > 0)
        {
            Net?.cc_room_equip(MyUUID, RoomID, records);
            // the server keeps the outfit worn in a match as the current one, so the hub shows it next
            pUserControl?.CoordiListUpdate(0, worn);
        }
        Triggers?.CreateTrigger(new CTriggerSwitchCover(Time.GameTime, 2f, new Color(0f, 0f, 0f, 1f), () =>
        {
            if (!this.IsAlive()) return;
            CoordiClosedUI();
            ShowSetting();
        }));
    }

    public void CoordiClosedUI()
    {
        RemovePopupUI(CChildCoordiUI.PopupName, true);
        RemovePopupUI(CChildStickerUI.PopupName, true);
        RemovePopupUI(PopupQuickMenu, true);
        foreach (string panel in (string[])["back_panel", "top_panel", "bottom_panel", "player_basic", "main_panel", "game_bottom"])
            ActiveUI(panel, false, true);
        pTweenControl?.remove_all_tween();
    }

    // Replies -------------------------------------------------------------------------------------------------

    public void act_room_info()
    {
        if (scene_lobby) return;
        if (pGameControl is not null && pGameControl.ROOMID != Guid.Empty && pGameControl.GameState != e_room_status.wait) return;
        scene_lobby = true;
        StartRoutine(LoadSceneAsync(CDefine.SCENE_LOBBY, ReturnToLobbySeconds));
        if (CSingleton<CClient>.Instance.TryControl<COptionControl>() is COptionControl option) option.bFirstPlay = true;
    }

    public void act_quest_update(int result, RemoteClass.Quests quest)
    {
        if (CNetwork.ReplyFailed(this, result, nameof(CNetwork.act_quest_update))) return;
        pUserControl?.QuestUpdate(quest);
    }

    /// <summary>The open panels are offered the back key in turn; when none takes it, the game menu opens.</summary>
    protected override void OnBackKey()
    {
        if (OfferBackKeyToPanels()) return;
        AddChildUI(CChildUI.EChildID.gamemenu);
    }

    // Helpers shared by the show and the result --------------------------------------------------------------

    /// <summary>Runs <paramref name="act"/> after <paramref name="delay"/> seconds of game time, unless the scene ends first.</summary>
    public IEnumerator DelayAction(float delay, Action act)
    {
        yield return new WaitSeconds(delay);
        act();
    }

    private void After(float delay, Action act) => StartRoutine(DelayAction(delay, act));

    /// <summary>Shows the widget with its children and replays its tween group from the start.</summary>
    public void ActiveTweenPlay(string ui)
    {
        ActiveUI(ui, true, true);
        pTweenControl?.reset_to_play(ui);
    }

    /// <summary>Instantiates a template of the show hidden, with its tween group registered under its copy's name.</summary>
    private void LoadTweenDynamicUI(string path, string resource, string parent)
    {
        pVisualControl?.AddDynamicUI(path, resource, "", parent);
        pTweenControl?.load_tween(EngineObject.CopyName(resource), false, true);
    }

    /// <summary>Dresses the model with suffix <paramref name="key"/> in the pieces of an outfit that are clothes.</summary>
    private void DressModel(IReadOnlyList<CCoordi> outfit, string key)
    {
        pVisualControl?.EquipReset(key);
        foreach (CCoordi piece in outfit)
        {
            if (piece.Category == e_category.Sticker || !Table.Item.TryGetValue(piece.Item, out Item? item)) continue;
            pVisualControl?.EquipCloth(item, true, key);
            TriggerOverlap(item, key);
        }
    }

    // labels take the title by its code, so a language switch gives them the new language's title
    private static int TitleCode(CUserInfo info) =>
        CSingleton<CClient>.Instance.TryControl<CDataControl>() is CDataControl data ? data.ProfileTitle(info.Title) : CUserControl.title_code;
}
