using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 23, the mailbox: the list of mails, one mail's detail, taking one attachment or all of them with a
/// summary of the gains, and removing taken mails. It keeps no mail of its own: every reply is written into the
/// player state first and the list is rebuilt from there.
/// </summary>
public class CChildMailUI : CChildUI
{
    public const EChildID ID = EChildID.mail;
    public static readonly string PanelName = CopyNameOf(ID);
    public const string InfoPopup = "popup_mail_info(Clone)";
    public const string SummaryPopup = "popup_mail_receiveall(Clone)";
    public const string Grid = "mail_list_grid";
    public const string SummaryGrid = "receive_all_grid";

    /// <summary>Mail rows registered by name; the list recycles them for the others.</summary>
    public const int NamedRows = 9;

    /// <summary>Summary rows registered by name.</summary>
    public const int NamedSummaryRows = 16;

    private CVisualControl? pVisualControl;
    private CUserControl? pUserControl;
    private CDataControl? pDataControl;

    // what each listed mail's row shows, made when the list is rebuilt
    private readonly Dictionary<CMail, MailRowTexts> m_rowTexts = new(ReferenceEqualityComparer.Instance);

    // the take-all chain: balances before it, the item mails it may take, the mails it asked for one by one
    private MailRules.Balances m_before;
    private readonly List<CMail> m_itemMails = [];
    private readonly HashSet<int> m_asked = [];

    private static CNetwork? Network => CSingletonMono<CNetwork>.Instance;

    internal CVisualControl? Visual => pVisualControl;

    internal CDataControl? Data => pDataControl;

    internal CUserControl? User => pUserControl;

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.Control<CVisualControl>();
        pUserControl = root.Control<CUserControl>();
        pDataControl = root.Control<CDataControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        PlaceTemplate(pVisualControl, ID);
        ui.EditButtonTrigger("btn_close_mail", this, nameof(fn_ui_close), PanelName);
        ui.EditButtonTrigger("btn_acceptall_mail", this, nameof(fn_mail_receive_all));
        ResetScrollItem();
    }

    public override bool Escape() => EscapeClosing(ID);


    private DateTime Now => DateTime.Now;

    // List ---------------------------------------------------------------------------------------------------

    /// <summary>Rebuilds the list from the player's mails.</summary>
    public void ResetScrollItem()
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        IReadOnlyList<CMail> mails = pUserControl?.pMails ?? CUserControl.empty_mail;
        ui.ActiveUI("mail_empty", mails.Count == 0, true);
        ui.UIReuseGridInitData(Grid);
        ui.UIReuseGridClearItem(Grid, false);
        m_rowTexts.Clear();
        DateTime now = Now;
        for (int i = 0; i < mails.Count; i++)
        {
            m_rowTexts[mails[i]] = new MailRowTexts(mails[i], now);
            ui.UIReuseGridAddItem(Grid, new CReuseCellData(i, mails[i]), false);
            if (i < NamedRows) UIReuseCells.Name(ui, Grid, "element_mailitem(Clone)", i);
        }
        ui.UIReuseGridUpdateAllCellData(Grid);
    }


    internal MailRowTexts? RowTexts(CMail mail) => m_rowTexts.GetValueOrDefault(mail);

    /// <summary>The hub's unread badge.</summary>
    public void UpdateBadge()
    {
        if (m_CUI is null || pUserControl is null) return;
        int n = pUserControl.MailNewCount;
        m_CUI.ActiveUI("new_mail", n > 0, true);
        m_CUI.EditUILabelText("new_mail_txt", n.ToString(CultureInfo.InvariantCulture));
    }

    internal static string Days(CMail mail) => MailRules.LimitDays(mail.LimitDate, DateTime.Now).ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the attachment's kind and amount in a reward group; an item also gets its picture.</summary>
    internal ItemPicture? ShowAttachment(CUI ui, CMail mail, string suffix)
    {
        foreach (e_attach_type kind in CRewardPopup.IconKinds)
            ui.ActiveUI("reward_item_" + ((int)kind).ToString(CultureInfo.InvariantCulture) + suffix, false, true);
        ui.ActiveUI("reward_item_" + ((int)mail.AttachType).ToString(CultureInfo.InvariantCulture) + suffix, true, true);
        ui.EditUILabelText("reward_item_count" + suffix, "x" + mail.AttachValue.ToString(CultureInfo.InvariantCulture));
        return mail.AttachType == e_attach_type.item
            ? CRewardPopup.DrawItem(ui, pVisualControl, pDataControl, "reward_item_10" + suffix, mail.AttachIndex)
            : null;
    }

    // Detail -------------------------------------------------------------------------------------------------

    public void MailDetailPopup(CMail mail)
    {
        CUI? ui = m_CUI;
        if (ui is null || mail is null) return;
        if (ui.FindUI(InfoPopup) is null && pVisualControl?.AddPopupUI("prefabs/main/", "popup_mail_info", EChildID.none, "Anchor") is null) return;
        DateTime now = Now;
        ui.EditUILabelText("info_from_limit", MailRules.LimitText, "#[limit]", Days(mail));
        (int code, int value) = MailRules.Age(mail.SendDate, now);
        ui.EditUILabelText("info_from_date", code, "#[receive]", value.ToString(CultureInfo.InvariantCulture));
        ui.EditUILabelText("info_from_nick", 12028, "#[playerid]", mail.Nick);
        bool takeable = MailRules.Takeable(mail, now);
        ui.ActiveUI("info_reward_group", takeable, true);
        if (takeable) ShowAttachment(ui, mail, "");
        if (mail.AttachType == e_attach_type.candy && !mail.IsAdmin)
            ui.EditUILabelText("info_content_txt", 12024, "#[nickname]", mail.Nick);
        else
            ui.EditUILabelText("info_content_txt", mail.Content);
        ui.EditButtonTrigger("btn_close_mailinfo", this, nameof(fn_ui_close), InfoPopup);
        ui.EditButtonTrigger("btn_mail_ok", this, nameof(fn_mail_receive), mail);
        ui.EditButtonTrigger("btn_mail_remove", this, nameof(fn_mail_remove), mail);
        ui.SetUIButtonEnabled("btn_mail_ok", mail.Status != e_mail_status.check && mail.LimitDate >= now, true);
        ui.SetUIButtonEnabled("btn_mail_remove", mail.Status == e_mail_status.check, true);
    }

    // Take one -----------------------------------------------------------------------------------------------

    public void fn_mail_receive(CMail mail)
    {
        CNetwork? net = Network;
        if (m_CUI is null || net is null || pUserControl is null || mail is null) return;
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(m_CUI);
        SetReply(net, ref net.act_mail_receive, (result, assets, list) => OnReceive(mail, result, assets, list));
        net.cs_mail_receive(pUserControl.UUID, mail.TableID);
    }

    private void OnReceive(CMail mail, int result, RemoteClass.Assets assets, List<RemoteClass.Mail> list)
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        if (CNetwork.ReplyFailed(m_CUI, result, nameof(CNetwork.act_mail_receive))) return;
        Apply(assets, list);
        // a mail with nothing attached is only marked read: no popup with nothing in it
        if (mail.AttachType != e_attach_type.none && mail.AttachValue != 0)
            CRewardPopup.Display(ui, this, pVisualControl, pDataControl, mail.AttachType, mail.AttachIndex, mail.AttachValue);
        ui.RemovePopupUI(InfoPopup, true);
    }

    private void Apply(RemoteClass.Assets assets, List<RemoteClass.Mail> list)
    {
        if (pUserControl is null) return;
        pUserControl.UpdateAssets(assets);
        pUserControl.UpdateNetMail(list ?? []);
        UpdateBadge();
        ResetScrollItem();
    }


    // Take all -----------------------------------------------------------------------------------------------

    public void fn_mail_receive_all()
    {
        CNetwork? net = Network;
        if (m_CUI is null || net is null || pUserControl is null || pUserControl.pMails.Count == 0) return;
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(m_CUI);
        m_before = new MailRules.Balances(pUserControl.Credit, pUserControl.Dust, pUserControl.Candy, pUserControl.TicketNormal);
        DateTime now = Now;
        m_itemMails.Clear();
        foreach (CMail m in pUserControl.pMails)
            if (m.AttachType == e_attach_type.item && MailRules.Takeable(m, now)) m_itemMails.Add(m);
        m_asked.Clear();
        SetReply(net, ref net.act_mail_receive, OnReceiveAll);
        net.cs_mail_receive_all(pUserControl.UUID);
    }

    // Every reply of the chain is applied as it arrives; the chain asks for each takeable mail the server still
    // lists at most once, so it ends even when the server never marks one.
    private void OnReceiveAll(int result, RemoteClass.Assets assets, List<RemoteClass.Mail> list)
    {
        CUI? ui = m_CUI;
        CNetwork? net = Network;
        if (ui is null || pUserControl is null) return;
        if (CNetwork.ReplyFailed(m_CUI, result, nameof(CNetwork.act_mail_receive))) return;
        Apply(assets, list);
        CMail? next = MailRules.NextToAsk(pUserControl.pMails, m_asked, Now);
        if (next is not null && net is not null)
        {
            m_asked.Add(next.TableID);
            net.cs_mail_receive(pUserControl.UUID, next.TableID);
            return;
        }
        DisplayRewardAll();
    }

    private void DisplayRewardAll()
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        var after = new MailRules.Balances(pUserControl.Credit, pUserControl.Dust, pUserControl.Candy, pUserControl.TicketNormal);
        var items = new List<int>();
        foreach (CMail taken in m_itemMails)
            if (pUserControl.pMails.Any(m => m.TableID == taken.TableID && m.Status == e_mail_status.check)) items.Add(taken.AttachIndex);
        List<RemoteClass.RewardItem> rows = MailRules.Summary(m_before, after, items);
        ui.RemovePopupUI(SummaryPopup, true);
        if (pVisualControl?.AddPopupUI("prefabs/main/", "popup_mail_receiveall", EChildID.none, "Anchor") is null) return;
        ui.EditButtonTrigger("bg_mail_receiveall", this, nameof(fn_ui_close), SummaryPopup);
        ui.UIReuseGridInitData(SummaryGrid);
        ui.UIReuseGridClearItem(SummaryGrid, false);
        for (int i = 0; i < rows.Count; i++)
        {
            ui.UIReuseGridAddItem(SummaryGrid, new CReuseCellData(i, rows[i]), false);
            if (i < NamedSummaryRows) UIReuseCells.Name(ui, SummaryGrid, "element_mail_all(Clone)", i);
        }
        ui.UIReuseGridUpdateAllCellData(SummaryGrid);
    }

    // Remove -------------------------------------------------------------------------------------------------

    public void fn_mail_remove(CMail mail)
    {
        CNetwork? net = Network;
        if (m_CUI is null || net is null || pUserControl is null || mail is null || pUserControl.pMails.Count == 0) return;
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(m_CUI);
        SetReply(net, ref net.act_mail_info, OnRemoved);
        net.cs_mail_remove(pUserControl.UUID, mail.TableID);
    }

    private void OnRemoved(int result, List<RemoteClass.Mail> list)
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        if (CNetwork.ReplyFailed(m_CUI, result, nameof(CNetwork.act_mail_info))) return;
        pUserControl.UpdateNetMail(list ?? []);
        UpdateBadge();
        ResetScrollItem();
        ui.RemovePopupUI(InfoPopup, true);
    }
}

/// <summary>
/// What a mail row shows, made once per mail when the list is rebuilt, so scrolling through the list refills its
/// rows without making new texts. The texts that come from a text code are filled per language and kept.
/// </summary>
internal sealed class MailRowTexts
{
    public readonly CachedFill Limit;
    public readonly CachedFill Nick;
    public readonly Func<string, string> Content;
    public readonly string Count;
    public readonly bool Takeable;

    public MailRowTexts(CMail mail, DateTime now)
    {
        Limit = new CachedFill("#[limit]", MailRules.LimitDays(mail.LimitDate, now).ToString(CultureInfo.InvariantCulture));
        Nick = new CachedFill("#[playerid]", mail.Nick);
        // a friend's Candy gift reads as the gift text; any other mail shows its own words, cut
        string own = MailRules.CutContent(mail.Content);
        Content = mail.AttachType == e_attach_type.candy && !mail.IsAdmin ? new CachedFill("#[nickname]", mail.Nick).Apply : _ => own;
        Count = "x" + mail.AttachValue.ToString(CultureInfo.InvariantCulture);
        Takeable = MailRules.Takeable(mail, now);
    }
}

/// <summary>A placeholder filled into a language's text, kept until the text changes (a language switch).</summary>
internal sealed class CachedFill
{
    private readonly string m_placeholder;
    private readonly string m_value;
    private string? m_from;
    private string m_filled = "";

    public CachedFill(string placeholder, string value)
    {
        m_placeholder = placeholder;
        m_value = value;
        Apply = Fill;
    }

    public Func<string, string> Apply { get; }

    private string Fill(string text)
    {
        if (!ReferenceEquals(text, m_from))
        {
            m_from = text;
            m_filled = text.Replace(m_placeholder, m_value, StringComparison.Ordinal);
        }
        return m_filled;
    }
}

/// <summary>One mail row of the mailbox; its widget names are made once, when the list first fills it.</summary>
public class EMailItem : UIReuseScrollViewCell
{
    private string? m_index;
    private string m_limit = "", m_nick = "", m_button = "", m_content = "", m_group = "", m_label = "", m_count = "", m_picture = "", m_root = "";
    private string[] m_kinds = [];

    private void NameWidgets(CUI ui)
    {
        if (ReferenceEquals(GetIndex(), m_index)) return;
        m_index = GetIndex();
        string k = m_index + "_elm";
        m_limit = "limit_date" + k;
        m_nick = "from_nick" + k;
        m_button = "btn_mail_receive" + k;
        m_content = "mail_content" + k;
        m_group = "mail_reward_group" + k;
        m_label = "txt_mail_receive" + k;
        m_count = "reward_item_count" + k;
        m_picture = "reward_item_10" + k;
        m_root = "element_mailitem(Clone)" + k;
        // a loop, not a lambda: a closure over k would be made on every call, the early return included
        m_kinds = new string[CRewardPopup.IconKinds.Count];
        for (int i = 0; i < m_kinds.Length; i++) m_kinds[i] = "reward_item_" + ((int)CRewardPopup.IconKinds[i]).ToString(CultureInfo.InvariantCulture) + k;
        ui.EditButtonTrigger(m_button, this, nameof(fn_item_receive));
        ui.EditButtonTrigger(m_root, this, nameof(fn_mail_select));
    }

    public override void UpdateData(IReuseCellData CellData)
    {
        if (CellData is not CReuseCellData { data: CMail mail } record) return;
        CUI? ui = CSingleton<CClient>.Instance.GetComponentCUI();
        if (ui is null || ui.GetChildUI(CChildMailUI.ID) is not CChildMailUI panel || panel.RowTexts(mail) is not { } texts) return;
        m_CellData = record;
        NameWidgets(ui);
        ui.EditUILabelText(m_limit, MailRules.LimitText, texts.Limit.Apply);
        ui.EditUILabelText(m_nick, 12028, texts.Nick.Apply);
        // the content label keeps a fill whether the row shows the gift text or the mail's own words: giving the fill
        // up and taking it again as rows scroll by would grow the table of fills
        ui.EditUILabelText(m_content, 12024, texts.Content);
        ui.ActiveUI(m_group, texts.Takeable, true);
        ui.EditUILabelText(m_label, texts.Takeable ? 15044 : 10183);
        // the button holds no other button: greying it alone needs no walk of its children
        if (ui.GetUIButtonEnabled(m_button) != texts.Takeable) ui.SetUIButtonEnabled(m_button, texts.Takeable, false);
        if (!texts.Takeable) return;
        for (int i = 0; i < m_kinds.Length; i++) ui.ActiveUI(m_kinds[i], CRewardPopup.IconKinds[i] == mail.AttachType, true);
        ui.EditUILabelText(m_count, texts.Count);
        if (mail.AttachType == e_attach_type.item
            && CRewardPopup.DrawItem(ui, panel.Visual, panel.Data, m_picture, mail.AttachIndex) is { BuiltIn: false })
            ui.ActiveUI(m_count, false, true);
    }

    public override void UpdateMultiColumn(IReuseCellData CellData)
    {
    }

    private CMail? Mail => m_CellData?.data as CMail;

    /// <summary>Opens the row's mail in the detail popup.</summary>
    public void fn_mail_select()
    {
        if (Mail is CMail mail) CSingletonMono<CChildMailUI>.Instance?.MailDetailPopup(mail);
    }

    /// <summary>Takes the row's mail's attachment.</summary>
    public void fn_item_receive()
    {
        if (Mail is CMail mail) CSingletonMono<CChildMailUI>.Instance?.fn_mail_receive(mail);
    }
}

/// <summary>One row of the take-all summary.</summary>
public class EMailAll : UIReuseScrollViewCell
{
    public override void UpdateData(IReuseCellData CellData)
    {
        if (CellData is not CReuseCellData { data: RemoteClass.RewardItem row } record) return;
        CUI? ui = CSingleton<CClient>.Instance.GetComponentCUI();
        if (ui is null || ui.GetChildUI(CChildMailUI.ID) is not CChildMailUI panel) return;
        m_CellData = record;
        string k = GetIndex() + "_elm";
        var type = (e_attach_type)row.Type;
        ui.EditUILabelText("qty_reward_count" + k, "x" + row.Value.ToString(CultureInfo.InvariantCulture));
        ui.ActiveUI("qty_reward_count" + k, true, true);
        foreach (e_attach_type kind in CRewardPopup.IconKinds)
            ui.ActiveUI("reward_all_" + ((int)kind).ToString(CultureInfo.InvariantCulture) + k, kind == type, true);
        if (type != e_attach_type.item)
        {
            ui.EditUILabelText("txt_reward_all" + k, MailRules.SummaryLabel(type));
            return;
        }
        if (CRewardPopup.TryPicture(panel.Data, row.Index, out ItemPicture named)) ui.EditUILabelText("txt_reward_all" + k, named.LabelCode);
        if (CRewardPopup.DrawItem(ui, panel.Visual, panel.Data, "reward_all_10" + k, row.Index) is { BuiltIn: false })
            ui.ActiveUI("qty_reward_count" + k, false, true);
    }

    public override void UpdateMultiColumn(IReuseCellData CellData)
    {
    }
}
