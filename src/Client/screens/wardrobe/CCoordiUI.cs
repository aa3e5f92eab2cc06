using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using static Velmora.Client.CControl.EControlID;

namespace Velmora.Client;

/// <summary>
/// Root screen of "Coordi", the dress room outside any room: the player dresses the own model with the clothes and
/// sticker panels, turns the clothes pages by swiping, keeps outfits in eight named slots, steps through the music,
/// chats with the players online and takes pictures of the outfit.
/// </summary>
public sealed partial class CCoordiUI : CDressUpUI
{
    public const string ChatInput = "input_chat";
    public const string TrackLabel = "txt_sound_track";

    public int sound_index;
    public int sc_x = FullWidth;
    public int sc_y = FullHeight;
    public byte slot_index;
    public bool bTouchSlide;
    public Vector2 movestart;
    public Vector2 moveend;

    public CVisualControl? pVisualControl;
    public CUserControl? pUserControl;
    public CGameControl? pGameControl;
    public CSoundControl? pSoundControl;
    public CDataControl? pDataControl;
    public CLanguageControl? pLangControl;
    public COptionControl? pOptionControl;
    public CTrackingControl? pTrackControl;

    /// <summary>The editing mode (the clothes or the sticker panel).</summary>
    public e_coordi_mode swapmode => CoordiMode;

    protected override string? RootScene => CDefine.SCENE_COORDI;

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.Control<CVisualControl>();
        pUserControl = root.Control<CUserControl>();
        pGameControl = root.Control<CGameControl>();
        pSoundControl = root.Control<CSoundControl>();
        pDataControl = root.Control<CDataControl>();
        pLangControl = root.Control<CLanguageControl>();
        pOptionControl = root.Control<COptionControl>();
        pTrackControl = root.Control<CTrackingControl>();

        FollowPlayer(ShowFriends);
        EditButtonTrigger("btn_friendlist", this, nameof(fn_friendlist));
        EditButtonTrigger("btn_saveload", this, nameof(fn_slot_popup));
        EditButtonTrigger("btn_capture", this, nameof(fn_photo_popup));
        EditButtonTrigger("btn_option", this, nameof(fn_gamemenu));
        EditButtonTrigger("btn_gestures", this, nameof(fn_emoticon_open));
        BindDressUpButtons();

        // the model stands on the stage the clothes and sticker panels work with
        pVisualControl?.AddDynamicUI("prefabs/model/", "dress_stage", "", "player_basic");
        AddModel("model_root", "");
        AddChildUI(CChildUI.EChildID.coordi);
        AddChildUI(CChildUI.EChildID.sticker);
        AddChildUI(CChildUI.EChildID.toast);
        Invoke(nameof(SettingPlay), 0.1f);
        ChatSetting();
        SoundSetting();
        Net?.ListenServerMessages(this);
        pTrackControl?.fb_log("Dressroom");
    }

    // the back key and the swipe wait until the controls and the account are loaded
    private static bool Prepared
    {
        get
        {
            CClient root = CSingleton<CClient>.Instance;
            return root.IsControlLoadComplete() && root.IsFileLoadComplete() && CSingleton<CFileControl>.Instance.bLoadAccount;
        }
    }

    protected override void OnFrame()
    {
        if (Prepared) SwipeStep();
    }

    private static CNetwork? Net => CSingletonMono<CNetwork>.Instance;

    // the friend count follows a friend reply that comes while the room is open
    private void ShowFriends() => EditUILabelText("txt_btn_friendcount", Num(pUserControl?.pFriends.Count ?? 0));

    private Guid MyUUID => pUserControl?.UUID ?? Guid.Empty;

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    private string Text(int code) => pLangControl?.GetText(code) ?? "";

    /// <summary>0.1 s after the start: clothes mode, the model shown, slot 0 worn.</summary>
    public void SettingPlay()
    {
        ApplyMode(e_coordi_mode.coordi);
        ActiveUI("player_basic", true, true);
        slot_index = CCoordi.SLOT_CURRENT;
        SlotLoad(slot_index);
    }

    // Swipes ----------------------------------------------------------------------------------------------------

    // A swipe is read once its touch has stopped moving, from where it began to where it was last.
    private void SwipeStep()
    {
        CInput input = CSingleton<CInput>.Instance;
        if (!bTouchSlide)
        {
            if (input.IsCanScreen()) bTouchSlide = true;
            return;
        }
        if (input.IsCanScreen()) return;
        bTouchSlide = false;
        // a placed sticker's drag is no page turn
        if (CChildStickerUI.bDragActive) return;
        movestart = input.GetTouchStartPosition(CInput.e_Touch.screen);
        moveend = input.GetTouchMovePosition(CInput.e_Touch.screen);
        if (CoordiMode != e_coordi_mode.coordi) return;
        e_swipe_page page = CoordiSwipe.Page(movestart, moveend);
        if (page == e_swipe_page.none) return;
        (GetChildUI(CChildUI.EChildID.coordi) as CChildCoordiUI)?.UpdateSlideInput(page == e_swipe_page.previous);
    }

    // Music -----------------------------------------------------------------------------------------------------

    private void SoundSetting()
    {
        EditButtonTrigger("btn_sound_prev", this, nameof(fn_sound_select), -1);
        EditButtonTrigger("btn_sound_next", this, nameof(fn_sound_select), 1);
        List<Sound> tracks = pDataControl?.pSound ?? [];
        string playing = pSoundControl?.strMainBGM ?? "";
        int at = tracks.FindIndex(s => s.filename == playing);
        if (at < 0) return;
        sound_index = at;
        SoundPlayTrack(tracks[at].filename);
    }

    /// <summary>The next index when stepping <paramref name="step"/> from <paramref name="index"/> through <paramref name="count"/> tracks; wraps both ways.</summary>
    public static int StepTrack(int index, int step, int count)
    {
        if (count <= 0) return 0;
        int next = index + step;
        if (next < 0) return count - 1;
        if (next >= count) return 0;
        return next;
    }

    public void fn_sound_select(int index)
    {
        List<Sound> tracks = pDataControl?.pSound ?? [];
        sound_index = StepTrack(sound_index, index, tracks.Count);
        if (sound_index < tracks.Count) SoundPlayTrack(tracks[sound_index].filename);
    }

    public void SoundPlayTrack(string track)
    {
        CSoundControl? sound = pSoundControl;
        if (sound is not null && track != sound.strMainBGM)
        {
            // the music that plays stops, not whichever source comes first (a button's click would leave two tracks)
            sound.Stop(sound.strMainBGM);
            sound.strMainBGM = track;
            sound.PlayBGM(track);
        }
        List<Sound> tracks = pDataControl?.pSound ?? [];
        if (sound_index >= 0 && sound_index < tracks.Count) EditUILabelText(TrackLabel, tracks[sound_index].name);
    }

    // Chat ------------------------------------------------------------------------------------------------------

    private void ChatSetting()
    {
        // the prompt is the field's hint, not its value: a line sent unchanged would be the prompt itself
        InputDelegate(ChatInput, "", new MethodCall(this, nameof(fn_chat_send)));
        InputHint(ChatInput, 10394);
        EditButtonTrigger(ChatInput, this, nameof(fn_chat_clear));
        EditButtonTrigger("btn_chat_enable", this, nameof(fn_chat_mode), true);
        EditButtonTrigger("btn_chat_disable", this, nameof(fn_chat_mode), false);
        ApplyChat();
    }

    public void fn_chat_mode(bool mode)
    {
        if (pOptionControl is not null) pOptionControl.bChatEnable = mode;
        CSingleton<CFileControl>.Instance.SaveAccount();
        ApplyChat();
    }

    private bool ChatOn => pOptionControl?.bChatEnable ?? true;

    private void ApplyChat()
    {
        bool on = ChatOn;
        ActiveUI("btn_chat_enable", !on, true);
        ActiveUI("btn_chat_disable", on, true);
        CNetwork? net = Net;
        if (net is null) return;
        if (on) SetReply(net, ref net.act_sync_message, act_sync_message);
        else net.act_sync_message = null;
    }

    public void act_sync_message(Guid uuid, string msg)
    {
        if (!this.IsAlive() || !ChatOn) return;
        pVisualControl?.DisplayerMessage(msg ?? "");
    }

    public void fn_chat_clear() => InputClear(ChatInput);

    public void fn_chat_send() => SendChat(InputGetValue(ChatInput));

    // The same bound as the lobby's chat: far inside one message of the network engine and what the server keeps.
    private void SendChat(string text)
    {
        text = text.Trim();
        if (text.Length == 0) return;
        if (text.Length > CLobbyUI.MaxSendLength)
        {
            CSingleton<CGlobalUI>.Instance.PopupSetOk(Text(10815), null, nameof(CloseOk), this);
            return;
        }
        Net?.sync_message(MyUUID, text);
        InputClear(ChatInput);
    }

    public void CloseOk() => RemovePopupUI("p_ok_base(Clone)", true);

    // Phrases ---------------------------------------------------------------------------------------------------

    public void fn_emoticon_open() => AddChildUI(CChildUI.EChildID.emoticon);

    /// <summary>A phrase of the picker: into the chat input, sent as a line, and the picker closes.</summary>
    public void fn_emoticon_select(string value)
    {
        InputSetValue(ChatInput, value ?? "");
        SendChat(value ?? "");
        RemovePopupUI(CChildUI.CopyNameOf(CChildUI.EChildID.emoticon), true);
    }

    // Back key --------------------------------------------------------------------------------------------------

    protected override void OnBackKey()
    {
        if (!Prepared || OfferBackKeyToPanels()) return;
        if (RestPopupUI())
        {
            RemovePopupUI();
            return;
        }
        AddChildUI(CChildUI.EChildID.gamemenu);
    }
}
