using System.Diagnostics.CodeAnalysis;

namespace Velmora.Client;

/// <summary>The player's collections: owned items, quests, friends and requests, mail, mutes, outfit slots.</summary>
public sealed partial class CUserControl
{
    private static readonly List<Guid> s_emptyGuid = [];
    private static readonly List<CQuest> s_emptyQuest = [];
    private static readonly List<CItem> s_emptyItem = [];
    private static readonly List<CFriend> s_emptyFriend = [];
    private static readonly List<CCoordi> s_emptyCoordi = [];
    private static readonly List<CMail> s_emptyMail = [];

    // Item keys per owned-item list, so an inventory of a thousand items is applied without a quadratic scan.
    private readonly ItemIndex m_clothIndex = new();
    private readonly ItemIndex m_stickerIndex = new();
    private readonly ItemIndex m_portraitIndex = new();
    private readonly ItemIndex m_gestureIndex = new();
    private readonly ItemIndex m_titleIndex = new();

    public static IReadOnlyList<Guid> empty_guid => s_emptyGuid;
    public static IReadOnlyList<CQuest> empty_quest => s_emptyQuest;
    public static IReadOnlyList<CItem> empty_item => s_emptyItem;
    public static IReadOnlyList<CFriend> empty_friend => s_emptyFriend;
    public static IReadOnlyList<CCoordi> empty_coordi => s_emptyCoordi;
    public static IReadOnlyList<CMail> empty_mail => s_emptyMail;

    // ---- list reads

    public IReadOnlyList<CItem> pCloth => m_pUser?.pCloth ?? s_emptyItem;
    public IReadOnlyList<CItem> pSticker => m_pUser?.pSticker ?? s_emptyItem;
    public IReadOnlyList<CItem> pPortrait => m_pUser?.pPortrait ?? s_emptyItem;
    public IReadOnlyList<CItem> pGesture => m_pUser?.pGesture ?? s_emptyItem;
    public IReadOnlyList<CItem> pTitle => m_pUser?.pTitle ?? s_emptyItem;
    public IReadOnlyList<CQuest> pQuests => m_pUser?.pQuest ?? s_emptyQuest;
    public IReadOnlyList<CFriend> pFriends => m_pUser?.pFriends ?? s_emptyFriend;
    public IReadOnlyList<CFriend> pRequests => m_pUser?.pRequests ?? s_emptyFriend;
    public IReadOnlyList<CMail> pMails => m_pUser?.pMails ?? s_emptyMail;
    public IReadOnlyList<Guid> pMutes => m_pUser?.pMutes ?? s_emptyGuid;

    // ---- owned items

    public bool ClothCheck(int item) => m_pUser is not null && m_clothIndex.Contains(m_pUser.pCloth, item);

    public bool StickerCheck(int item) => m_pUser is not null && m_stickerIndex.Contains(m_pUser.pSticker, item);

    public bool PortraitCheck(int item) => m_pUser is not null && m_portraitIndex.Contains(m_pUser.pPortrait, item);

    /// <summary>Adds an owned cloth unless one with that key is owned; the category is kept as given.</summary>
    public void ClothUpdate(int item, e_category category)
    {
        if (m_pUser is not null)
        {
            m_clothIndex.Add(m_pUser.pCloth, item, category);
        }
    }

    public void StickerUpdate(int item, e_category category)
    {
        if (m_pUser is not null)
        {
            m_stickerIndex.Add(m_pUser.pSticker, item, category);
        }
    }

    public void PortraitUpdate(int item, e_category category)
    {
        if (m_pUser is not null)
        {
            m_portraitIndex.Add(m_pUser.pPortrait, item, category);
        }
    }

    public void GestureUpdate(int item, e_category category)
    {
        if (m_pUser is not null)
        {
            m_gestureIndex.Add(m_pUser.pGesture, item, category);
        }
    }

    public void TitleUpdate(int item, e_category category)
    {
        if (m_pUser is not null)
        {
            m_titleIndex.Add(m_pUser.pTitle, item, category);
        }
    }

    /// <summary>Adds an owned item to the list of its kind.</summary>
    public void InvenUpdate(int item, e_category category)
    {
        switch (category)
        {
            case e_category.Sticker:
                StickerUpdate(item, e_category.Sticker);
                break;
            case e_category.Portrait:
                PortraitUpdate(item, e_category.Portrait);
                break;
            case e_category.Gesture:
                GestureUpdate(item, e_category.Gesture);
                break;
            case e_category.Title:
                TitleUpdate(item, e_category.Title);
                break;
            default:
                ClothUpdate(item, category);
                break;
        }
    }

    /// <summary>One inventory record: the item, then every portrait of the icon table counts as owned.</summary>
    public void InvenUpdate(RemoteClass.Items record)
    {
        if (m_pUser is null)
        {
            return;
        }
        InvenUpdate(record.Item, (e_category)record.Category);
        OwnAllPortraits();
    }

    /// <summary>Applies the inventory reply; nothing is removed.</summary>
    public void UpdateNetInven(IReadOnlyList<RemoteClass.Items> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (m_pUser is null)
        {
            return;
        }
        ReserveInven(m_pUser, list);
        for (int i = 0; i < list.Count; i++)
        {
            InvenUpdate(list[i].Item, (e_category)list[i].Category);
            // marking the portraits after the first record gives the same lists as after every record
            if (i == 0)
            {
                OwnAllPortraits();
            }
        }
    }

    // One array per list for a login's whole inventory instead of a doubling series.
    private static void ReserveInven(CUser user, IReadOnlyList<RemoteClass.Items> list)
    {
        int stickers = 0, portraits = 0, gestures = 0, titles = 0;
        for (int i = 0; i < list.Count; i++)
        {
            switch ((e_category)list[i].Category)
            {
                case e_category.Sticker:
                    stickers++;
                    break;
                case e_category.Portrait:
                    portraits++;
                    break;
                case e_category.Gesture:
                    gestures++;
                    break;
                case e_category.Title:
                    titles++;
                    break;
            }
        }
        int clothes = list.Count - stickers - portraits - gestures - titles;
        Reserve(user.pCloth, clothes);
        Reserve(user.pSticker, stickers);
        Reserve(user.pPortrait, portraits + (list.Count > 0 ? Table.Icon.Count : 0));
        Reserve(user.pGesture, gestures);
        Reserve(user.pTitle, titles);
    }

    // only a list that starts empty (a login's inventory): a repeated reply adds little or nothing
    private static void Reserve(List<CItem> owned, int count)
    {
        if (owned.Count == 0)
        {
            owned.EnsureCapacity(count);
        }
    }

    private void OwnAllPortraits()
    {
        foreach (int key in Table.Icon.Keys)
        {
            PortraitUpdate(key, e_category.Portrait);
        }
    }

    /// <summary>A new list of the owned clothes of the category, in list order.</summary>
    public IReadOnlyList<CItem> ClothItems(e_category category) =>
        m_pUser is null ? s_emptyItem : m_pUser.pCloth.FindAll(c => c.Category == category);

    /// <summary>The distinct colour-group parents of the owned clothes of the category, in order of first appearance.</summary>
    public List<int> ClothParent(e_category category)
    {
        var parents = new List<int>();
        foreach (CItem cloth in ClothItems(category))
        {
            if (Table.Item.TryGetValue(cloth.Item, out Item? row) && !parents.Contains(row.parent_item))
            {
                parents.Add(row.parent_item);
            }
        }
        return parents;
    }

    /// <summary>The owned variant that stands for a colour group: the parent itself, else the first owned variant; 0 for none.</summary>
    public int ClothHaveIndex(int parent)
    {
        if (m_pUser is null)
        {
            return 0;
        }
        if (ClothCheck(parent))
        {
            return parent;
        }
        foreach (ItemGroup row in Table.ItemGroup.Values)
        {
            if (row.item_index == parent && ClothCheck(row.sub_index))
            {
                return row.sub_index;
            }
        }
        return 0;
    }

    private void ClearItemIndex()
    {
        m_clothIndex.Clear();
        m_stickerIndex.Clear();
        m_portraitIndex.Clear();
        m_gestureIndex.Clear();
        m_titleIndex.Clear();
    }

    // ---- quests

    public bool bQuestNew => m_pUser is not null && m_pUser.pQuest.Exists(q => !q.Checked);

    public int QuestNewCount => m_pUser?.pQuest.Count(q => !q.Checked) ?? 0;

    /// <summary>Marks every quest seen.</summary>
    public void QuestChecked()
    {
        foreach (CQuest quest in m_pUser?.pQuest ?? s_emptyQuest)
        {
            quest.Checked = true;
        }
        Changed();
    }

    /// <summary>Replaces the quest in place, or appends it.</summary>
    public void QuestUpdate(RemoteClass.Quests record)
    {
        if (m_pUser is null)
        {
            return;
        }
        CConv.value(record, out CQuest quest);
        int at = m_pUser.pQuest.FindIndex(q => q.Quest == quest.Quest);
        if (at >= 0)
        {
            m_pUser.pQuest[at] = quest;
        }
        else
        {
            m_pUser.pQuest.Add(quest);
        }
        Changed();
    }

    public void QuestRemove(int quest)
    {
        if (m_pUser is null)
        {
            return;
        }
        int at = m_pUser.pQuest.FindIndex(q => q.Quest == quest);
        if (at >= 0)
        {
            m_pUser.pQuest.RemoveAt(at);
        }
        Changed();
    }

    public void UpdateNetQuest(IReadOnlyList<RemoteClass.Quests> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = 0; i < list.Count; i++)
        {
            QuestUpdate(list[i]);
        }
        Changed();
    }

    /// <summary>Replaces the whole quest list with the server's, in the server's order.</summary>
    public void ReplaceNetQuest(IReadOnlyList<RemoteClass.Quests> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        m_pUser?.pQuest.Clear();
        UpdateNetQuest(list);
    }

    // ---- friends and requests

    public void FriendsReset()
    {
        m_pUser?.pFriends.Clear();
        Changed();
    }

    /// <summary>Updates the friend with the same UUID in place, or appends the friend.</summary>
    public void FriendUpdate(CFriend friend)
    {
        ArgumentNullException.ThrowIfNull(friend);
        if (m_pUser is null)
        {
            return;
        }
        CFriend? known = m_pUser.pFriends.Find(f => f.UUID == friend.UUID);
        if (known is null)
        {
            m_pUser.pFriends.Add(friend);
            return;
        }
        known.pUserInfo = friend.pUserInfo;
        known.Connect = friend.Connect;
        known.Gift = friend.Gift;
        Changed();
    }

    public void FriendGiftReset()
    {
        m_pUser?.pFriends.ForEach(f => f.Gift = false);
        Changed();
    }

    public void FriendGift(Guid uuid)
    {
        CFriend? friend = m_pUser?.pFriends.Find(f => f.UUID == uuid);
        if (friend is not null)
        {
            friend.Gift = true;
        }
        Changed();
    }

    /// <summary>True for the own UUID and for a friend's.</summary>
    public bool FriendCheck(Guid uuid)
    {
        if (m_pUser is null) return false;
        if (uuid == m_pUser.UUID) return true;
        // a loop, not a predicate: a list row asks on every refill, and a closure over uuid would be made each time
        foreach (CFriend f in m_pUser.pFriends)
            if (f.UUID == uuid) return true;
        return false;
    }

    public void UpdateNetFriends(IReadOnlyList<RemoteClass.Friend> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (m_pUser is null)
        {
            return;
        }
        FriendsReset();
        for (int i = 0; i < list.Count; i++)
        {
            FriendUpdate(new CFriend(list[i]));
        }
        Changed();
    }

    public void UpdateNetFriendGifts(IReadOnlyList<RemoteClass.EventKeys> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (m_pUser is null)
        {
            return;
        }
        FriendGiftReset();
        for (int i = 0; i < list.Count; i++)
        {
            FriendGift(list[i].UUID);
        }
        Changed();
    }

    public void RequestReset()
    {
        m_pUser?.pRequests.Clear();
        Changed();
    }

    /// <summary>Appends the request unless one with the same UUID is there.</summary>
    public void RequestUpdate(CFriend request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (m_pUser is not null && !m_pUser.pRequests.Exists(r => r.UUID == request.UUID))
        {
            m_pUser.pRequests.Add(request);
        }
        Changed();
    }

    public void UpdateNetRequest(IReadOnlyList<RemoteClass.Friend> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (m_pUser is null)
        {
            return;
        }
        RequestReset();
        for (int i = 0; i < list.Count; i++)
        {
            RequestUpdate(new CFriend(list[i]));
        }
        Changed();
    }

    // ---- mail

    public void MailReset()
    {
        m_pUser?.pMails.Clear();
        Changed();
    }

    /// <summary>Appends the mail unless one with the same id is there.</summary>
    public void MailUpdate(CMail mail)
    {
        ArgumentNullException.ThrowIfNull(mail);
        if (m_pUser is not null && !m_pUser.pMails.Exists(m => m.TableID == mail.TableID))
        {
            m_pUser.pMails.Add(mail);
        }
        Changed();
    }

    /// <summary>Mails whose attachment is not collected yet.</summary>
    public int MailNewCount => m_pUser?.pMails.Count(m => m.Status == e_mail_status.receive) ?? 0;

    public void UpdateNetMail(IReadOnlyList<RemoteClass.Mail> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (m_pUser is null)
        {
            return;
        }
        MailReset();
        for (int i = 0; i < list.Count; i++)
        {
            MailUpdate(new CMail(list[i]));
        }
        Changed();
    }

    // ---- muted players

    public void MuteReset() => m_pUser?.pMutes.Clear();

    /// <summary>Mutes a player; there is no unmute.</summary>
    public void MuteUpdate(Guid uuid)
    {
        if (m_pUser is not null && !m_pUser.pMutes.Contains(uuid))
        {
            m_pUser.pMutes.Add(uuid);
        }
    }

    public bool MuteCheck(Guid uuid) => m_pUser is not null && m_pUser.pMutes.Contains(uuid);

    // ---- outfit slots

    public void CoordiResetSlot(byte slot) => m_pUser?.pCoordi.Remove(slot);

    /// <summary>The slot's list := its own copies of the pieces, so later edits of the worn outfit leave it alone.</summary>
    public void CoordiListUpdate(byte slot, IEnumerable<CCoordi> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        if (m_pUser is null)
        {
            return;
        }
        var own = new List<CCoordi>();
        foreach (CCoordi piece in pieces)
        {
            own.Add(piece.Copy());
        }
        m_pUser.pCoordi[slot] = own;
    }

    /// <summary>The slot's pieces, or the shared empty list.</summary>
    public IReadOnlyList<CCoordi> CoordiListSlot(byte slot)
    {
        return m_pUser is not null && m_pUser.pCoordi.TryGetValue(slot, out List<CCoordi>? list) ? list : s_emptyCoordi;
    }

    /// <summary>Rebuilds slots 0 to 9 from the login's outfit reply, each piece in its slot in reply order.</summary>
    public void UpdateNetCoodies(IReadOnlyList<RemoteClass.Coordi> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (m_pUser is null)
        {
            return;
        }
        for (byte slot = CCoordi.SLOT_CURRENT; slot <= CCoordi.SLOT_SERVER_LAST; slot++)
        {
            m_pUser.pCoordi.Remove(slot);
        }
        var groups = new SortedDictionary<byte, List<CCoordi>>();
        for (int i = 0; i < list.Count; i++)
        {
            if (!groups.TryGetValue(list[i].Slot, out List<CCoordi>? group))
            {
                group = [];
                groups.Add(list[i].Slot, group);
            }
            group.Add(new CCoordi(list[i]));
        }
        foreach ((byte slot, List<CCoordi> group) in groups)
        {
            m_pUser.pCoordi[slot] = group;
        }
    }

    /// <summary>The outfit reply of the login with its result: a failed reply leaves the slots as they were.</summary>
    public void UpdateNetCoodies(int result, IReadOnlyList<RemoteClass.Coordi> list)
    {
        if (result == 1)
        {
            UpdateNetCoodies(list);
        }
    }

    public void CoordiNameReset() => m_pUser?.pSlotName.Clear();

    /// <summary>Names a slot; an empty name changes nothing.</summary>
    public void CoordiNameUpdate(byte slot, string? name)
    {
        if (m_pUser is not null && !string.IsNullOrEmpty(name))
        {
            m_pUser.pSlotName[slot] = name;
        }
    }

    public bool TryCoordiName(byte slot, [NotNullWhen(true)] out string? name)
    {
        name = null;
        return m_pUser is not null && m_pUser.pSlotName.TryGetValue(slot, out name);
    }

    /// <summary>The keys of one owned-item list, rebuilt when the list was changed behind its back.</summary>
    private sealed class ItemIndex
    {
        private readonly HashSet<int> m_keys = [];
        private List<CItem>? m_list;

        public void Clear()
        {
            m_keys.Clear();
            m_list = null;
        }

        public bool Contains(List<CItem> list, int item)
        {
            Sync(list);
            return m_keys.Contains(item);
        }

        public void Add(List<CItem> list, int item, e_category category)
        {
            Sync(list);
            if (m_keys.Add(item))
            {
                list.Add(new CItem(item, category));
            }
        }

        private void Sync(List<CItem> list)
        {
            if (ReferenceEquals(m_list, list) && m_keys.Count == list.Count)
            {
                return;
            }
            m_list = list;
            m_keys.Clear();
            foreach (CItem owned in list)
            {
                m_keys.Add(owned.Item);
            }
        }
    }
}
