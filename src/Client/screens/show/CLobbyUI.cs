/*
 * Turns server replies into the lobby's display and ends in a scene load. OnStart fetches the
 * controls, wires buttons and reply slots, then reports the player as joined. The user and bot
 * replies go into pGameControl, and GameUserDisplay redraws the count, start button and places
 * from it. Between replies FixedUpdate polls the room while it is in the join state and steps the
 * countdown, whose zero shows the category and loads the game scene. The flags loaded_game and
 * m_bLeaving keep either scene load from starting twice.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Root screen of "Lobby": up to four players gather in one room, chat, send gestures, and the room
/// master starts the match; the countdown runs on the server clock and ends in the scene "Game".
/// </summary>
public sealed partial class CLobbyUI : CUI
{
    /// <summary>Whole seconds the countdown starts from; shown from 5 down.</summary>
    public const byte CountdownStart = 10;
    private const byte CountdownShown = 5;
    private const float RoomPollSeconds = 1.0f;
    private const float GameSceneDelay = 3.3f;

    /// <summary>
    /// The last whole second the countdown took over. GameCountdown only lowers it, and compares
    /// the clock with it so that no number comes twice.
    /// </summary>
    public byte countdown_sec = CountdownStart;
    /// <summary>
    /// Seconds since the last poll or room info reply, counted only in the join state.
    /// </summary>
    public float reload_roominfo;
    /// <summary>
    /// True once a bot reply came; until then each room info in the join state asks for the bots
    /// again.
    /// </summary>
    public bool reload_flag;
    /// <summary>
    /// Set when the countdown reaches 0. It stops further countdown steps and keeps GameRefresh
    /// from leaving for the hub if the room id empties while the game scene loads.
    /// </summary>
    public bool loaded_game;
    public Dictionary<string, SoundSource> m_dicFx = new(StringComparer.Ordinal);

    private CGameControl? pGameControl;
    private CDataControl? pDataControl;
    private CUserControl? pUserControl;
    private CTweenControl? pTweenControl;
    private CVisualControl? pVisualControl;
    private CLanguageControl? pLanguageControl;
    private CSoundControl? pSoundControl;
    private bool m_bLeaving;

    private static CNetwork? Network => CSingletonMono<CNetwork>.Instance;

    private Guid UUID => pUserControl?.UUID ?? Guid.Empty;

    /// <summary>
    /// Guid.Empty stands for no room, also while there is no game control; OnStart, act_room_info
    /// and GameRefresh leave for the main scene on it.
    /// </summary>
    private Guid ROOMID => pGameControl?.ROOMID ?? Guid.Empty;

    protected override string? RootScene => CDefine.SCENE_LOBBY;

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pGameControl = root.Control<CGameControl>();
        pDataControl = root.Control<CDataControl>();
        pUserControl = root.Control<CUserControl>();
        pTweenControl = root.Control<CTweenControl>();
        pVisualControl = root.Control<CVisualControl>();
        pLanguageControl = root.Control<CLanguageControl>();
        pSoundControl = root.Control<CSoundControl>();

        ChatPanelSize();
        pTweenControl?.load_tween("timer_group", false, true);
        EditButtonTrigger("btn_start", this, nameof(fn_game_start));
        EditButtonTrigger("btn_friendlist", this, nameof(fn_friendlist));
        EditButtonTrigger("btn_players", this, nameof(fn_playerlist));
        EditButtonTrigger("btn_gestures", this, nameof(fn_gesture));
        EditButtonTrigger("btn_option", this, nameof(fn_gamemenu));
        ActiveUI("btn_start", false, true);
        EditUILabelText("txt_btn_friendcount", Number(pUserControl?.pFriends.Count ?? 0));
        LoadCountdownSounds();
        AddChildUI(CChildUI.EChildID.toast);

        CNetwork? net = Network;
        if (net is not null)
        {
            // The slots are filled before the status request at the end of this method, so its
            // reply finds a handler.
            SetReply(net, ref net.act_room_message, act_room_message);
            SetReply(net, ref net.act_room_info, act_room_info);
            SetReply(net, ref net.act_room_user, act_room_user);
            SetReply(net, ref net.act_room_bot, act_room_bot);
            net.ListenServerMessages(this);
        }
        loaded_game = false;
        // Needs pVisualControl from above, and must run before a reply can dress a place, because
        // it adds the models and clears the record of what each one wears.
        SetupPlaces();
        SetupChat();

        // A room that is gone (left, or reset by an error) has no lobby: back to the hub.
        if (ROOMID == Guid.Empty)
        {
            LeaveForMain();
            return;
        }
        // the start button and the places wait for the lobby's first room reply
        net?.cs_room_status(UUID, ROOMID, (byte)e_user_status.joined);
    }

    protected override void OnFrame() => ChatScroll();

    protected override void FixedUpdate()
    {
        GameRefresh();
        GameCountdown();
    }

    // Reply slots --------------------------------------------------------------------------------------------

    public void act_room_info()
    {
        if (ROOMID == Guid.Empty)
        {
            LeaveForMain();
            return;
        }
        GameUserLoad();
        GameUserStatusSwitch();
        GameUserDisplay();
        GameOutDisplay();
    }

    public void act_room_user(List<RemoteClass.User> list)
    {
        // Runs before the update below, while pGameControl has not yet taken in this list.
        GameInDisplay(list);
        pGameControl?.GameUserUpdate(list);
        GameUserDisplay();
    }

    public void act_room_bot(RemoteClass.SCBotInfo info)
    {
        pGameControl?.GameInfoUpdate(info);
        reload_flag = true;
        GameUserDisplay();
    }

    // Room state ---------------------------------------------------------------------------------------------

    private void GameUserLoad()
    {
        // The answer arrives in act_room_user, so the display that follows in act_room_info may
        // still lack these users.
        if (pGameControl is not null && pGameControl.GameUserNeedLoad) Network?.cs_room_user(UUID, ROOMID);
    }

    private void GameUserStatusSwitch()
    {
        if (pGameControl is null) return;
        // Counting restarts at the reply, not only at the request: if the answer takes 0.3 s,
        // polls are about 1.3 s apart.
        reload_roominfo = 0f;
        e_room_status status = pGameControl.GameState;
        SetUIButtonEnabled("btn_option", status != e_room_status.play, true);
        e_user_status target;
        switch (status)
        {
            case e_room_status.join:
                // Bots are asked for on entering the join state, and again on each room info until
                // the first bot reply has set reload_flag.
                if (pGameControl.PrevState != status || !reload_flag) Network?.cs_room_bot(UUID, ROOMID);
                target = e_user_status.joined;
                break;
            case e_room_status.ready:
                target = e_user_status.ready;
                break;
            case e_room_status.play:
                // Play returns early: no status is sent and a loading popup stays open, while the
                // other states close it below.
                pGameControl.GameInfoPlayers();
                return;
            default:
                target = e_user_status.joined;
                break;
        }
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(this);
        // Sent only on a difference, so repeated polls cause no more status messages once the room
        // holds the right one.
        if (pGameControl.UserStatus(UUID) != target) Network?.cs_room_status(UUID, ROOMID, (byte)target);
    }

    private void GameUserDisplay()
    {
        if (pGameControl is null) return;
        int members = pGameControl.UsersUUID.Count;
        // Counts members only, so two members and two bots read "2/4" although four places are
        // taken. The 4 is written out and does not follow Places.
        EditUILabelText("player_count", Number(members) + "/4");
        bool master = pGameControl.GameRoomMaster(UUID);
        ActiveUI("btn_start", master, true);
        if (master) SetUIButtonEnabled("btn_start", pGameControl.GameState != e_room_status.play, true);
        PlacesDisplay();
    }

    /// <summary>The room poll: only while the room gathers players.</summary>
    private void GameRefresh()
    {
        if (pGameControl is null || m_bLeaving) return;
        if (ROOMID == Guid.Empty && !loaded_game)
        {
            LeaveForMain();
            return;
        }
        if (pGameControl.GameState != e_room_status.join) return;
        reload_roominfo += Time.FixedDeltaTime;
        if (reload_roominfo < RoomPollSeconds) return;
        reload_roominfo = 0f;
        Network?.cs_room_info(UUID, ROOMID);
    }

    /// <summary>The start countdown on the server clock: 5 down to 0, each number once, never back up.</summary>
    private void GameCountdown()
    {
        if (pGameControl is null || !pGameControl.ReadyDate || loaded_game) return;
        CNetwork? net = Network;
        if (net is null) return;
        double remaining = (pGameControl.SyndDate - net.ServerTime).TotalSeconds;
        // Each number is taken when the clock falls below the previous one. With countdown_sec at
        // 6, 6.0 s left changes nothing and 5.98 s gives 5; likewise 0 comes up with just under
        // one second left. A late first reading of 3.4 s goes straight to 3.
        if (remaining > CountdownStart || remaining >= countdown_sec) return;
        // Whole seconds toward zero; a clock past the end counts as 0, never as a wrapped byte.
        countdown_sec = remaining <= 0 ? (byte)0 : (byte)Math.Truncate(remaining);
        // The steps from 9 to 6 are recorded but draw nothing and make no sound.
        if (countdown_sec > CountdownShown) return;
        pTweenControl?.reset_to_play("timer_group");
        ActiveUI("timer_group", true, false);
        EditUILabelText("txt_timer_counter", Number(countdown_sec));
        EditUILabelText("txt_timer_impact", Number(countdown_sec));
        StartRoutine(Blip());
        if (countdown_sec == 0) GameDisplayCategory();
    }

    private IEnumerator Blip()
    {
        yield return new WaitSeconds(0.2f);
        // Looked up after the wait, since the source may have been destroyed during those 0.2 s; a
        // sound that failed to load has no entry and the step stays silent.
        if (m_dicFx.TryGetValue("sfx_sounds_blip1", out SoundSource? blip) && blip.IsAlive()) pSoundControl?.PlayOneShot(blip);
    }

    private void GameDisplayCategory()
    {
        // Set before anything else here, so the next fixed step cannot open the popup or start the
        // scene load again.
        loaded_game = true;
        pVisualControl?.AddPopupUI("prefabs/lobby/", "popup_category", CChildUI.EChildID.none, "Anchor");
        EditUILabelText("category_goes_here", pGameControl?.ThemeCode ?? CGameControl.theme_code);
        StartRoutine(LoadSceneAsync(CDefine.SCENE_GAME, GameSceneDelay));
    }

    private void LoadCountdownSounds()
    {
        m_dicFx.Clear();
        SoundSource? blip = pSoundControl?.GetAudioSource("sfx_sounds_blip1");
        if (blip is not null) m_dicFx["sfx_sounds_blip1"] = blip;
    }

    private void LeaveForMain()
    {
        // GameRefresh and room replies can call this again before the new scene is there; only the
        // first call starts a load, and the flag also ends the polling.
        if (m_bLeaving) return;
        m_bLeaving = true;
        StartRoutine(LoadSceneAsync(CDefine.SCENE_MAIN, 0f));
    }

    // Buttons ------------------------------------------------------------------------------------------------

    public void fn_game_start()
    {
        // Checked again because the button is disabled only in play, while a start counts only in
        // the join state.
        if (pGameControl is null || !pGameControl.GameRoomMaster(UUID) || pGameControl.GameState != e_room_status.join) return;
        // Closed by GameUserStatusSwitch at the next room info outside play, which the running
        // poll asks for within about a second.
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(this);
        Network?.cs_room_start(UUID, ROOMID);
    }

    public void fn_friendlist() => OpenPanel(CChildUI.EChildID.friendlist);

    public void fn_playerlist() => OpenPanel(CChildUI.EChildID.playerlist);

    public void fn_gesture() => OpenPanel(CChildUI.EChildID.gestures);

    public void fn_gamemenu() => OpenPanel(CChildUI.EChildID.gamemenu);

    private void OpenPanel(CChildUI.EChildID id)
    {
        // Closing comes first, so that the new panel is not removed along with the old ones.
        ClosePopupAll();
        AddChildUI(id);
    }

    public void ClosePopupAll()
    {
        RemovePopupUI(CChildGestureUI.Popup, true);
        RemovePopupUI(CChildPlayerlistUI.Popup, true);
        RemovePopupUI(CChildUI.CopyNameOf(CChildUI.EChildID.friendinfo), true);
    }

    public void fn_quit_popup()
    {
        // The popup has to exist before its buttons are wired by name; the "(Clone)" name handed
        // to fn_ui_close is that of the copy, not of the template.
        pVisualControl?.AddPopupUI("prefabs/ui/", "popup_exit", CChildUI.EChildID.none, "Anchor");
        EditButtonTrigger("btn_no_base_ok", this, nameof(fn_submit_quit));
        EditButtonTrigger("btn_no_base_no", this, nameof(fn_ui_close), "popup_exit(Clone)");
        EditButtonTrigger("no_base_bg", this, nameof(fn_ui_close), "popup_exit(Clone)");
    }

    public void fn_submit_quit()
    {
        Network?.Disconnect();
        // The quit is called by method name 0.1 s after the disconnect, not in the same step.
        Invoke(nameof(ApplicationQuit), 0.1f);
    }

    public void ApplicationQuit() => Application.Quit();

    /// <summary>The back key: the open panels, then the topmost plain popup, then the game menu.</summary>
    protected override void OnBackKey() => EscProcessDefault(fn_gamemenu);

    /// <summary>
    /// The invariant culture keeps the digits the same whatever the system's language; the places
    /// use it too.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
