/*
 * Shows room chat, emoticons and join and leave notices in a fixed set of row widgets used as a
 * ring. SetupChat builds the rows and must run before a line can appear, because ChatElement
 * ignores lines while the list is empty. Received messages are filtered by act_room_message, and
 * membership changes become delayed system lines; both end in ChatElement, which fills the next
 * row, sizes it through the CChat layout and leaves a scroll distance. ChatScroll then uses up
 * that distance in steps, moving the rows and the layout together.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

public sealed partial class CLobbyUI
{
    /// <summary>
    /// Received messages are Normal or Emoticon; System is used for join and leave lines, which
    /// have no sender, icon or bubble.
    /// </summary>
    public enum e_chat_type
    {
        Normal = 0,
        Emoticon = 1,
        System = 2,
    }

    /// <summary>One of the twenty chat rows.</summary>
    public readonly record struct chat_element(SceneObject go, Transform tran, UILabel? label, UISprite? sprite, string key);

    /// <summary>The longest line the input sends; a longer one is refused with a message.</summary>
    public const int MaxSendLength = 80;

    /// <summary>Received lines are cut to this many characters.</summary>
    public const int MaxShownLength = 80;

    /// <summary>
    /// In these offsets the _u values place this player's own lines and the _f values place lines
    /// from others; Sender picks the set.
    /// </summary>
    public static readonly Vector3 pos_group_u = new(195, 0, 0);
    public static readonly Vector3 pos_icon_f = new(-225, 0, 0);
    public static readonly Vector3 pos_icon_u = new(220, 0, 0);
    public static readonly Vector3 pos_gesture_f = new(-95, -45, 0);
    public static readonly Vector3 pos_gesture_u = new(-130, -45, 0);
    public static readonly Vector3 pos_sprite_u = new(-20, 0, 0);
    public static readonly Vector3 pos_label_u = new(-56, -16, 0);

    /// <summary>
    /// Ring position of the row the next line takes; it moves on only after a line has been placed.
    /// </summary>
    public byte index;
    /// <summary>
    /// Distance the rows still have to move up; zero or less means ChatScroll has nothing to do.
    /// </summary>
    public float scrollup_auto;
    /// <summary>
    /// Largest move per ChatScroll call, not per second.
    /// </summary>
    public float scrollup_speed = 10f;
    public readonly CChat c = new();
    public readonly List<chat_element> list_chat = [];
    /// <summary>
    /// Users already announced as present. The nick is kept with the id because a leave line still
    /// needs it once the room no longer lists the user.
    /// </summary>
    public List<RemoteClass.User> inout_chat = [];
    /// <summary>
    /// Held while a row is filled or scrolled, so the ring index, the row positions and the layout
    /// in c change together.
    /// </summary>
    private readonly object _lock = new();
    private readonly object m_inoutLock = new();

    // What another player's bubble and text look like in the row template, given back when an own line's row is reused.
    private Pivot m_bubblePivot = Pivot.TopLeft;
    private Vector3 m_bubblePos;
    private Pivot m_labelPivot = Pivot.TopLeft;
    private Vector3 m_labelPos;
    private int m_labelWidth = 300;
    private TextAlignment m_labelAlignment = TextAlignment.Left;

    /// <summary>
    /// Up to a height of 1024 the template's clip region stays. Above that the panel takes
    /// 0.68359375 of the height, capped at 850: a height of 1200 gives 820, and from 1244 on the
    /// cap applies.
    /// </summary>
    private void ChatPanelSize()
    {
        int h = (int)MathF.Ceiling(CalcScreenHeight(600));
        if (h <= 1024 || !GetUIComponent("chat_panel", out UIPanel? panel) || panel is null) return;
        panel.ClipRegion = new Vector4(0f, 0f, 560f, MathF.Min(MathF.Floor(h * 0.68359375f), 850f));
    }

    private void SetupChat()
    {
        // the prompt is the field's hint, not its value: it follows a language switch and is never sent
        InputDelegate("input_chat", "", new MethodCall(this, nameof(fn_chat_message)));
        InputHint("input_chat", 10394);
        EditButtonTrigger("input_chat", this, nameof(fn_chat_clear));
        if (!GetUIComponent("chat_panel", out UIPanel? panel) || panel is null) return;
        // The layout takes the panel's height here, once, so a later resize of the panel would not
        // reach c.
        c.SetWinHeight(panel.ViewSize.Y);
        if (GetUI("chat_grid") is null) return;
        list_chat.Clear();
        for (int i = 0; i < c.max_count; i++)
        {
            // The suffix makes each copy's widget names unique; row 3 is reached as
            // "element_chat_text_3", and ChatElement and Sender build names the same way.
            string key = "_" + i.ToString(CultureInfo.InvariantCulture);
            pVisualControl?.AddDynamicUI("prefabs/gesture/", "element_chatbase", key, "chat_grid");
            Component? row = GetUI("element_chatbase(Clone)" + key);
            if (row is null) break;
            row.Transform.LocalScale = Vector3.One;
            row.SceneObject.SetActive(false);
            var element = new chat_element(row.SceneObject, row.Transform,
                GetUI("element_chat_text" + key) as UILabel, GetUI("element_chat_bg" + key) as UISprite, key);
            // Taken before any line is shown, while the first row still has the template's look;
            // later an own line may have changed it.
            if (i == 0) KeepRowTemplate(element);
            list_chat.Add(element);
        }
    }

    private void KeepRowTemplate(chat_element row)
    {
        if (row.sprite is not null)
        {
            m_bubblePivot = row.sprite.Pivot;
            m_bubblePos = row.sprite.Transform.LocalPosition;
        }
        if (row.label is not null)
        {
            m_labelPivot = row.label.Pivot;
            m_labelPos = row.label.Transform.LocalPosition;
            m_labelWidth = row.label.Width;
            m_labelAlignment = row.label.Alignment;
        }
    }

    public void fn_chat_clear() => InputClear("input_chat");

    public void fn_chat_message()
    {
        string text = InputGetValue("input_chat");
        if (text.Length == 0) return;
        // Length counts UTF-16 units, so an emoji can use two or more. The refused text stays in
        // the field, since the return comes before the clear, and the player can shorten it.
        if (text.Length > MaxSendLength)
        {
            CSingleton<CGlobalUI>.Instance.PopupSetOk(UIEngine.Text(10815), null, nameof(CloseOk), this);
            return;
        }
        // Nothing is drawn here; rows are filled when act_room_message is called.
        Network?.room_message(UUID, ROOMID, false, text);
        InputClear("input_chat");
    }

    public void CloseOk() => RemovePopupUI("p_ok_base(Clone)", true);

    public void act_room_message(Guid uuid, Guid roomid, bool emoticon, string msg)
    {
        // A line is dropped if it belongs to another room, if its sender is not among the room's
        // users, or if the player has muted the sender.
        if (pGameControl is null || roomid != ROOMID) return;
        if (!pGameControl.UserTryUserinfo(uuid, out _)) return;
        if (pUserControl is not null && pUserControl.MuteCheck(uuid)) return;
        ChatElement(emoticon ? e_chat_type.Emoticon : e_chat_type.Normal, Cap(msg ?? ""), uuid);
    }

    /// <summary>Cuts a received line to <see cref="MaxShownLength"/> characters, never inside an emoji sequence, a surrogate pair or a letter's marks.</summary>
    public static string Cap(string msg)
    {
        if (msg.Length <= MaxShownLength) return msg;
        // The ellipsis comes on top of the cut, so a line cut at 80 characters ends up 81 long.
        return msg[..TextClusters.CutLength(msg, MaxShownLength)] + "…";
    }

    /// <summary>Places one line in the next row of the ring.</summary>
    public void ChatElement(e_chat_type type, string message, Guid uuid)
    {
        lock (_lock)
        {
            if (list_chat.Count == 0) return;
            Gesture? gesture = null;
            // An emoticon's message is the number of a gesture. NumberStyles.None accepts digits
            // alone, so "+5" or " 5" is refused, and an unknown number returns before a row is
            // touched or the ring moves.
            if (type == e_chat_type.Emoticon
                && (!int.TryParse(message, NumberStyles.None, CultureInfo.InvariantCulture, out int num) || !Table.Gesture.TryGetValue(num, out gesture)))
                return;

            chat_element r = list_chat[index % list_chat.Count];
            string k = r.key;
            // Clears the previous line's measurements. An emoticon calls no Calc method below, so
            // its row keeps the size set by this reset.
            c.CalcReset();
            ActiveUI("element_chat_group" + k, type != e_chat_type.System, false);
            ActiveUI("element_icon_group" + k, type != e_chat_type.System, false);
            ActiveUI("element_system_group" + k, type == e_chat_type.System, false);
            ActiveUI("element_chat_gesture" + k, type == e_chat_type.Emoticon, false);
            ActiveUI("element_chat_bg" + k, type == e_chat_type.Normal, false);

            switch (type)
            {
                case e_chat_type.System:
                    if (r.label is not null) r.label.Text = "";
                    c.CalcSystem();
                    EditUILabelText("system_text" + k, message);
                    break;
                case e_chat_type.Emoticon:
                    if (r.label is not null) r.label.Text = "";
                    if (gesture is not null) EditUISprite("element_chat_gesture" + k, gesture.sprite);
                    break;
                default:
                    if (r.label is not null)
                    {
                        // The row's last text shrank the label, so the full template width has to
                        // return before measuring; otherwise the new text would wrap at the old
                        // line's width.
                        r.label.Width = m_labelWidth;
                        r.label.Text = message;
                        Vector2 printed = r.label.PrintedSize;
                        c.CalcText(printed.X, printed.Y, r.label.FontSize);
                        // The label hugs its text, so either alignment keeps it inside the bubble.
                        r.label.Width = (int)MathF.Ceiling(printed.X) + 1;
                    }
                    break;
            }

            if (type != e_chat_type.System) Sender(r, uuid);
            if (r.sprite is not null)
            {
                r.sprite.Width = c.element_calc_width;
                r.sprite.Height = c.element_calc_height;
            }
            // The row is positioned from the layout's current height before PlaceRow accounts for
            // it; PlaceRow then reports how far the rows must scroll.
            r.tran.LocalPosition = new Vector3(0f, c.element_height, 0f);
            r.go.SetActive(true);
            c.PlaceRow(out float scroll);
            // A line that needs no scroll leaves one already under way untouched.
            if (scroll > 0f) scrollup_auto = scroll;
            index = (byte)((index + 1) % c.max_count);
        }
    }

    /// <summary>
    /// Rows are reused by own and other players' lines alike, so both branches must set the same
    /// properties. Anything changed for one side and not restored for the other would stay on the
    /// row's next line.
    /// </summary>
    private void Sender(chat_element r, Guid uuid)
    {
        string k = r.key;
        CUserInfo p = pGameControl is not null && pGameControl.UserTryUserinfo(uuid, out CUserInfo? info) ? info : new CUserInfo();
        EditUILabelText("element_nick_user" + k, p.Nick);
        bool own = uuid == UUID;
        // For an own line the portrait comes from the player's own profile first, and the room's
        // copy is the fallback.
        int portrait = own ? pUserControl?.pUserInfo?.Portrait ?? p.Portrait : p.Portrait;
        if (Table.Icon.TryGetValue(portrait, out Icon? icon)) EditUISprite("element_icon_user" + k, icon.sprite);
        Color tint = ProfileTint(p.Color);
        SetColor("element_icon_bg" + k, tint, false);
        SetColor("element_nick_bg" + k, tint, false);
        SetColor("element_nick_user" + k, NickTextOn(tint), false);
        if (!own)
        {
            if (r.sprite is not null)
            {
                r.sprite.SpriteName = "chat_bubble_02";
                r.sprite.Pivot = m_bubblePivot;
                r.sprite.Transform.LocalPosition = m_bubblePos;
            }
            if (r.label is not null)
            {
                r.label.Pivot = m_labelPivot;
                r.label.Alignment = m_labelAlignment;
                r.label.Transform.LocalPosition = m_labelPos;
            }
            SetLocalPosition("element_icon_group" + k, pos_icon_f);
            SetLocalPosition("element_chat_group" + k, Vector3.Zero);
            SetLocalPosition("element_chat_gesture" + k, pos_gesture_f);
            return;
        }
        if (r.sprite is not null)
        {
            r.sprite.SpriteName = "chat_bubble_01";
            r.sprite.Pivot = Pivot.TopRight;
            r.sprite.Transform.LocalPosition = pos_sprite_u;
        }
        if (r.label is not null)
        {
            r.label.Pivot = Pivot.TopRight;
            r.label.Alignment = TextAlignment.Right;
            r.label.Transform.LocalPosition = pos_label_u;
        }
        SetLocalPosition("element_icon_group" + k, pos_icon_u);
        SetLocalPosition("element_chat_group" + k, pos_group_u);
        SetLocalPosition("element_chat_gesture" + k, pos_gesture_u);
    }

    private void ChatScroll()
    {
        if (scrollup_auto <= 0f) return;
        lock (_lock)
        {
            // A distance of 25 at speed 10 is covered in three calls: 10, 10 and 5.
            float step = MathF.Min(scrollup_auto, scrollup_speed);
            foreach (chat_element r in list_chat)
            {
                if (!r.go.IsAlive() || !r.go.ActiveSelf) continue;
                Vector3 p = r.tran.LocalPosition;
                p.Y += step;
                r.tran.LocalPosition = p;
                float bubble = r.sprite?.Height ?? 0f;
                // The margin of one bubble height lets a row leave the window before it is hidden;
                // with a window of 700 and a bubble of 40 it goes past 740. Hidden rows are
                // skipped until ChatElement activates them again.
                if (p.Y > c.window_height + bubble) r.go.SetActive(false);
            }
            scrollup_auto -= step;
            // The layout must move by the same step as the rows, or the next line would be placed
            // at an outdated height.
            c.Scroll(step);
        }
    }

    // Join and leave lines -----------------------------------------------------------------------------------

    private void GameInDisplay(List<RemoteClass.User> list)
    {
        lock (m_inoutLock)
        {
            // Delays grow by 0.1 s so the lines appear one by one in list order: three newcomers
            // show at 0.1, 0.2 and 0.3 s.
            float d = 0.1f;
            foreach (RemoteClass.User u in list)
            {
                if (u.UUID == Guid.Empty || inout_chat.Exists(a => a.UUID == u.UUID)) continue;
                StartRoutine(SystemLine(d, u.Nick + " " + UIEngine.Text(10290)));
                d += 0.1f;
            }
            // Stored as a new list, so later changes to the caller's list do not alter it. Users
            // missing from it are forgotten without a leave line, so GameOutDisplay has to run
            // first if they are to be announced.
            inout_chat = [.. list];
        }
    }

    private void GameOutDisplay()
    {
        if (pGameControl is null) return;
        lock (m_inoutLock)
        {
            IReadOnlyList<Guid> members = pGameControl.UsersUUID;
            float d = 0.1f;
            var kept = new List<RemoteClass.User>();
            foreach (RemoteClass.User u in inout_chat)
            {
                if (u.UUID == Guid.Empty) continue;
                // Whoever was announced but is no longer a member gets a leave line and is not
                // kept, so the line is not repeated and a return is announced again.
                if (!members.Contains(u.UUID))
                {
                    StartRoutine(SystemLine(d, u.Nick + " " + UIEngine.Text(10291)));
                    d += 0.1f;
                    continue;
                }
                kept.Add(u);
            }
            inout_chat = kept;
        }
    }

    private IEnumerator SystemLine(float delay, string text)
    {
        yield return new WaitSeconds(delay);
        // The empty id is never looked up, because ChatElement skips Sender for system lines.
        ChatElement(e_chat_type.System, text, Guid.Empty);
    }
}
