/*
 * Turns chat lines into timed bubbles over the show. OnStart fills a map from member to bubble
 * place and hooks the room message reply; lines from the network pass act_room_message, local ones
 * NonNetworkChatMessage, and both end in ShowLine. That picks the stage bubble or a numbered place
 * and arms a timer by method name, whose callback hides the bubble and frees the place through
 * ResetChatIndex. The map is shared by these steps and is read and written under m_userLock.
 */
using System.Globalization;
using Velmora.Engine;
using static Velmora.Client.CControl.EControlID;

namespace Velmora.Client;

/// <summary>
/// Child panel 5, the chat of the show: a text input and a gesture button; every line received shows for 3 s as
/// a bubble, the model on stage in its own bubble, every other member in one of six places handed out here.
/// </summary>
public class CChildChatUI : CChildUI
{
    public const EChildID ID = EChildID.chatting;
    /// <summary>
    /// Lies outside 1 to 6, so a member who last spoke on stage is given a fresh numbered place for
    /// the next line shown off stage.
    /// </summary>
    public const byte StageBubble = 255;
    public const float BubbleSeconds = 3f;
    public const string BubbleTemplate = "show_chat_comment";

    private Guid show_id = Guid.Empty;
    private bool show_active;
    private bool quest_send;
    /// <summary>
    /// The order matters to ChoosePlace: the last entry is also the place handed out when all six
    /// are taken.
    /// </summary>
    private readonly List<byte> base_count = [1, 2, 3, 4, 5, 6];
    private Dictionary<string, SoundSource> m_dicFx = new(StringComparer.Ordinal);
    /// <summary>
    /// The keys decide who may speak: a line from a sender without an entry is dropped.
    /// </summary>
    private readonly OrderedDictionary<Guid, byte> m_dicUser = new();
    private readonly Lock m_userLock = new();

    private CVisualControl? pVisualControl;
    private CUserControl? pUserControl;
    private CSoundControl? pSoundControl;
    private CQuestControl? pQuestControl;
    private CGameControl? pGameControl;
    private CLanguageControl? pLangControl;

    /// <summary>Picks the bubble place among the free ones (0 to count - 1); a test may fix it.</summary>
    internal Func<int, int> PickPlace { get; set; } = n => Random.Shared.Next(n);

    public Guid ShowId => show_id;

    public bool ShowActive => show_active;

    public bool QuestSent => quest_send;

    /// <summary>The bubble each chat member holds: 0 none, 1 to 6 a place, 255 the stage bubble.</summary>
    public byte Place(Guid uuid)
    {
        lock (m_userLock)
        {
            return m_dicUser.TryGetValue(uuid, out byte place) ? place : (byte)0;
        }
    }

    public bool IsMember(Guid uuid)
    {
        lock (m_userLock)
        {
            return m_dicUser.ContainsKey(uuid);
        }
    }

    public void SettingShowUser(Guid uuid) => show_id = uuid;

    public void SettingShowActive(bool on) => show_active = on;

    protected override void OnStart()
    {
        CClient client = CSingleton<CClient>.Instance;
        pVisualControl = client.TryControl<CVisualControl>();
        pUserControl = client.TryControl<CUserControl>();
        pSoundControl = client.TryControl<CSoundControl>();
        pQuestControl = client.TryControl<CQuestControl>();
        pGameControl = client.TryControl<CGameControl>();
        pLangControl = client.TryControl<CLanguageControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;

        PlaceTemplate(pVisualControl, ID);
        if (ui.FindUI(EngineObject.CopyName(BubbleTemplate)) is null)
            pVisualControl?.AddDynamicUI(CGameUI.PathGame, BubbleTemplate, "", "Anchor");
        m_dicFx = CSoundControl.loadAudioSource("chat_effect_fx");

        ui.ActiveUI("comment_player", false, true);
        for (int p = 1; p <= 6; p++) ui.ActiveUI("comment_user" + Digit(p), false, true);

        lock (m_userLock)
        {
            m_dicUser.Clear();
            if (pGameControl is not null)
            {
                foreach (Guid uuid in pGameControl.UsersUUID)
                {
                    // Members start at 0, which means no bubble; a user whose info is missing or
                    // has an empty id gets no entry and so no bubbles.
                    if (pGameControl.UserTryUserinfo(uuid, out CUserInfo? info) && info.UUID != Guid.Empty)
                        m_dicUser[info.UUID] = 0;
                }
            }
        }

        // Hooked after the map is filled, so a reply finds the members already there.
        if (CSingletonMono<CNetwork>.Instance is { } net) SetReply(net, ref net.act_room_message, act_room_message);
        // the prompt is the field's hint, not its value: it follows a language switch and is never sent
        ui.InputDelegate("input_chat", "", new MethodCall(this, nameof(fn_send_message)));
        ui.InputHint("input_chat", 10394);
        ui.EditButtonTrigger("input_chat", this, nameof(fn_clean_chat));
        ui.EditButtonTrigger("btn_gestures", this, nameof(fn_gesture));
    }

    private static string Digit(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void act_room_message(Guid UUID, Guid ROOMID, bool emoticon, string msg)
    {
        if (!this.IsAlive()) return;
        // Without a user control nobody counts as muted.
        if (pUserControl?.MuteCheck(UUID) ?? false) return;
        if (pGameControl is null || ROOMID != pGameControl.ROOMID) return;
        ShowLine(UUID, msg, emoticon);
    }

    /// <summary>A line shown exactly as a received text line would be.</summary>
    public void NonNetworkChatMessage(Guid uuid, string nick, int icon, string text)
    {
        _ = nick;
        _ = icon;
        // Skips the mute and room checks of act_room_message, but the sender must still be a
        // member.
        ShowLine(uuid, text, false);
    }

    private void ShowLine(Guid sender, string text, bool emoticon)
    {
        CUI? ui = m_CUI;
        if (ui is null || !IsMember(sender)) return;
        Gesture? gesture = null;
        // An emoticon line carries the gesture's key as text. If it does not parse or has no table
        // row, gesture stays null and the text itself is shown.
        if (emoticon && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int key))
            Table.Gesture.TryGetValue(key, out gesture);

        if (sender == show_id && show_active && StageVisible(ui))
        {
            // Overwriting the entry also gives up a numbered place the sender held; that place's
            // running timer then just hides its bubble and finds no holder.
            lock (m_userLock) m_dicUser[sender] = StageBubble;
            // The old timer has to go first, or it would cut the new line short: lines at 0 s and
            // 2 s hide at 5 s, not at 3 s.
            CancelInvoke(nameof(disp_chat_disableLocal));
            ui.ActiveUI("comment_player", true, true);
            ShowContent(ui, "gesture_player_comment", "txt_player_comment", gesture, text);
            Invoke(nameof(disp_chat_disableLocal), BubbleSeconds);
            return;
        }

        byte place;
        lock (m_userLock)
        {
            place = m_dicUser[sender];
            // A member whose bubble is still up keeps the place, so a second line replaces the
            // first instead of opening another bubble.
            if (place is < 1 or > 6)
            {
                place = ChoosePlace();
                m_dicUser[sender] = place;
            }
        }

        string p = Digit(place);
        CancelInvoke("disp_chat_disable" + p);
        ui.ActiveUI("comment_user" + p, true, true);
        ShowContent(ui, "gesture_user_comment" + p, "txt_user_comment" + p, gesture, text);
        // The name is built from the place, so disp_chat_disable1 to disp_chat_disable6 must keep
        // their names and match the widget numbers.
        Invoke("disp_chat_disable" + p, BubbleSeconds);
    }

    // The last free place is never taken while another is free; called under the map's lock.
    private byte ChoosePlace()
    {
        // A stage holder's 255 may land in this set, but it matches no entry of base_count and so
        // blocks no place.
        var used = new HashSet<byte>(m_dicUser.Values.Where(v => v != 0));
        List<byte> free = [.. base_count.Where(b => !used.Contains(b))];
        if (free.Count == 0) return base_count[^1];
        if (free.Count == 1) return free[0];
        // The upper bound leaves out the last free entry: with 2, 4 and 6 free, PickPlace(2) gives
        // 0 or 1, so the result is 2 or 4.
        return free[PickPlace(free.Count - 1)];
    }

    /// <summary>
    /// Only full opacity counts; while the group is fading, the performer's line goes to a numbered
    /// bubble like anyone else's.
    /// </summary>
    private static bool StageVisible(CUI ui) =>
        ui.FindUI("group_show") is { } group && group.SceneObject.GetComponent<UIPanel>() is { } panel && panel.Alpha == 1f;

    /// <summary>
    /// Bubbles are reused, so each branch sets both widgets; otherwise an earlier sprite or text
    /// would stay beside the new content.
    /// </summary>
    private static void ShowContent(CUI ui, string gestureWidget, string textWidget, Gesture? gesture, string text)
    {
        if (gesture is not null)
        {
            ui.ActiveUI(gestureWidget, true, true);
            ui.EditUISprite(gestureWidget, gesture.sprite);
            ui.EditUILabelText(textWidget, "");
            return;
        }
        ui.ActiveUI(gestureWidget, false, true);
        ui.EditUILabelText(textWidget, text);
    }

    public void disp_chat_disable1() => ResetChatIndex(1);

    public void disp_chat_disable2() => ResetChatIndex(2);

    public void disp_chat_disable3() => ResetChatIndex(3);

    public void disp_chat_disable4() => ResetChatIndex(4);

    public void disp_chat_disable5() => ResetChatIndex(5);

    public void disp_chat_disable6() => ResetChatIndex(6);

    public void disp_chat_disableLocal() => ResetChatIndex(StageBubble);

    private void ResetChatIndex(byte place)
    {
        m_CUI?.ActiveUI(place == StageBubble ? "comment_player" : "comment_user" + Digit(place), false, true);
        lock (m_userLock)
        {
            foreach (KeyValuePair<Guid, byte> kv in m_dicUser)
            {
                if (kv.Value != place) continue;
                Guid holder = kv.Key;
                // The break right after this write leaves the loop before the enumerator moves on
                // over a changed map.
                m_dicUser[holder] = 0;
                break;
            }
        }
    }

    public void fn_send_message()
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        string text = ui.InputGetValue("input_chat");
        // Empty input sends nothing and does not count for the quest.
        if (text.Length == 0) return;
        // Draws no bubble here; the text only goes out to the room.
        CSingletonMono<CNetwork>.Instance?.room_message(pUserControl?.UUID ?? Guid.Empty, pGameControl?.ROOMID ?? Guid.Empty, false, text);
        ui.InputClear("input_chat");
        // The quest step is reported once per panel, on the first line sent.
        if (quest_send) return;
        quest_send = true;
        pQuestControl?.process_ment_ingame();
    }

    public void fn_clean_chat() => m_CUI?.InputClear("input_chat");

    public void fn_gesture()
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        // The button is a toggle: a press while the gesture popup is open only closes it.
        if (ui.GetActiveUI(CChildGestureUI.Popup))
        {
            ui.RemovePopupUI(CChildGestureUI.Popup, true);
            return;
        }
        ui.AddChildUI(EChildID.gestures);
        ui.EditUISprite("btn_gestures_bg", "chat_button_gestures_02");
    }
}
