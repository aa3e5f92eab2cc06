/*
 * Checks how server replies and local changes alter the player's collections: inventory, quests,
 * friends, requests, mail, mutes and saved outfits. Each test logs in through the shared base and
 * then feeds wire records to the user control, whose lists and lookup methods are compared with
 * the expected result. Replies differ in whether they replace a list, merge into it or keep the
 * first record of a repeated key, and the tests fix that choice for each kind. Tests that need
 * colour groups or icon portraits fill the static tables first.
 */
using Velmora.Client;

namespace Client.Tests.Service;

public class CollectionTests : ModelTestBase
{
    /// <summary>Three items: a colour group 100 with variants 101 and 102 in table order.</summary>
    private static void ThreeItemFixture()
    {
        // The three items name 100 as their parent, and the ItemGroup rows list 100, 101, 102 in
        // that order. ClothHaveIndex is expected to follow this order.
        Table.Item.Add(100, new Item { Num = 100, category = 4, parent_item = 100 });
        Table.Item.Add(101, new Item { Num = 101, category = 4, parent_item = 100 });
        Table.Item.Add(102, new Item { Num = 102, category = 4, parent_item = 100 });
        Table.ItemGroup.Add(1, new ItemGroup { Num = 1, item_index = 100, sub_index = 100 });
        Table.ItemGroup.Add(2, new ItemGroup { Num = 2, item_index = 100, sub_index = 101 });
        Table.ItemGroup.Add(3, new ItemGroup { Num = 3, item_index = 100, sub_index = 102 });
        Table.Icon.Add(30001, new Icon { Num = 30001 });
        Table.Icon.Add(30002, new Icon { Num = 30002 });
    }

    private static RemoteClass.Items Inv(int item, e_category category) => new() { Item = item, Category = (byte)category };

    private static RemoteClass.Friend Friend(Guid uuid, string nick, bool online = false) => new() { user = WireUser(uuid, 0, nick), Connect = online };

    private static RemoteClass.Mail Mail(int id, string content, byte status = 0) => new() { TableID = id, Content = content, Status = status };

    [Fact]
    public void Reply_operations_change_the_collections_as_their_replies_say()
    {
        ThreeItemFixture();
        LoggedIn();

        // inventory: each kind to its list; the first record already makes every icon portrait owned
        User.UpdateNetInven([Inv(102, e_category.Top), Inv(7, e_category.Sticker), Inv(30009, e_category.Portrait),
            Inv(40001, e_category.Gesture), Inv(50001, e_category.Title), Inv(101, e_category.Top)]);
        // Items keep the order in which they arrived, so 102 stands before 101 here, unlike in the
        // colour group below.
        Assert.Equal([102, 101], User.pCloth.Select(i => i.Item));
        Assert.Equal([7], User.pSticker.Select(i => i.Item));
        Assert.Equal([30001, 30002, 30009], User.pPortrait.Select(i => i.Item));
        Assert.Equal([40001], User.pGesture.Select(i => i.Item));
        Assert.Equal([50001], User.pTitle.Select(i => i.Item));
        Assert.True(User.ClothCheck(101) && User.StickerCheck(7) && User.PortraitCheck(30002));
        // Item 102 is owned as a cloth, and the sticker check must not find it: each kind is
        // looked up in its own list.
        Assert.False(User.ClothCheck(100) || User.StickerCheck(102));

        // colour groups: the parent once, and the owned variant in table order
        Assert.Equal([100], User.ClothParent(e_category.Top));
        // Item 102 arrived first, but 101 comes earlier in the group table. The parent 100 is not
        // owned yet and is passed over; once it is added below, it becomes the answer.
        Assert.Equal(101, User.ClothHaveIndex(100));
        User.ClothUpdate(100, e_category.Top);
        Assert.Equal(100, User.ClothHaveIndex(100));
        // Zero is the result when the group is unknown.
        Assert.Equal(0, User.ClothHaveIndex(555));

        // a purchase, a draw, a reward: added once, the first category kept
        User.ClothUpdate(100, e_category.Skin);
        // Adding 100 again under another category changes neither the count nor the stored
        // category: 102, 101 and 100 make three.
        Assert.Equal(3, User.ClothItems(e_category.Top).Count);
        Assert.Equal(e_category.Top, User.pCloth.Single(c => c.Item == 100).Category);

        // quests: replaced in place, new ones appended, removed by id
        User.UpdateNetQuest([new RemoteClass.Quests { Quest = 1 }, new RemoteClass.Quests { Quest = 2, Checked = true }]);
        User.QuestUpdate(new RemoteClass.Quests { Quest = 1, Process = 4, Checked = true });
        User.QuestUpdate(new RemoteClass.Quests { Quest = 3 });
        Assert.Equal([(1, 4), (2, 0), (3, 0)], User.pQuests.Select(q => (q.Quest, (int)q.Process)));
        // Quests 1 and 2 are marked as checked, so the newly appended quest 3 is the one that
        // counts as new.
        Assert.Equal((true, 1), (User.bQuestNew, User.QuestNewCount));
        User.QuestRemove(2);
        // Removing an id that is not in the list must do nothing.
        User.QuestRemove(99);
        User.QuestChecked();
        Assert.Equal([1, 3], User.pQuests.Select(q => q.Quest));
        Assert.False(User.bQuestNew);

        // friends: rebuilt by each reply; a UUID named twice keeps the first place and the second values
        User.UpdateNetFriends([Friend(G(2), "Ana"), Friend(G(3), "Bo"), Friend(G(2), "Ana2", online: true)]);
        Assert.Equal([("Ana2", true), ("Bo", false)], User.pFriends.Select(f => (f.Nick, f.Connect)));
        // G(77) is not a friend, and its gift must neither fail nor add an entry.
        User.UpdateNetFriendGifts([new RemoteClass.EventKeys { UUID = G(3) }, new RemoteClass.EventKeys { UUID = G(77) }]);
        Assert.Equal([false, true], User.pFriends.Select(f => f.Gift));
        // Each gift reply is the full set: Ana2 gains the mark and Bo, absent from this reply,
        // loses it.
        User.UpdateNetFriendGifts([new RemoteClass.EventKeys { UUID = G(2) }]);
        Assert.Equal([true, false], User.pFriends.Select(f => f.Gift));
        // FriendCheck also accepts the own player, so code that counts friends in a room has to
        // leave that player out itself.
        Assert.True(User.FriendCheck(G(3)) && User.FriendCheck(Me));
        Assert.False(User.FriendCheck(G(4)));

        // requests and mail: a repeated key keeps the first record
        User.UpdateNetRequest([Friend(G(5), "first"), Friend(G(5), "second")]);
        Assert.Equal(["first"], User.pRequests.Select(r => r.Nick));
        User.UpdateNetMail([Mail(10, "a"), Mail(11, "b", status: 1), Mail(10, "c")]);
        Assert.Equal(["a", "b"], User.pMails.Select(m => m.Content));
        // Mail 11 has status 1, already read, and the repeated 10 was dropped, which leaves one
        // new mail.
        Assert.Equal(1, User.MailNewCount);
        // A later mail reply replaces the list, so 10 and 11 are gone afterwards.
        User.UpdateNetMail([Mail(12, "d")]);
        Assert.Equal(["d"], User.pMails.Select(m => m.Content));

        // mutes: no duplicates
        User.MuteUpdate(G(8));
        User.MuteUpdate(G(8));
        Assert.Equal([G(8)], User.pMutes);
        Assert.True(User.MuteCheck(G(8)));
    }

    [Fact]
    public void An_empty_inventory_reply_owns_no_portrait()
    {
        ThreeItemFixture();
        LoggedIn();
        // The icon portraits are granted along with the first inventory record, so a reply without
        // records grants none. The single update below does grant them.
        User.UpdateNetInven([]);
        Assert.Empty(User.pPortrait);
        User.InvenUpdate(Inv(100, e_category.Top));
        Assert.Equal([30001, 30002], User.pPortrait.Select(p => p.Item));
    }

    [Fact]
    public void An_owned_cloth_without_an_item_row_is_left_out_of_the_colour_groups()
    {
        ThreeItemFixture();
        LoggedIn();
        // Item 999 has no table row and therefore no parent to look up. The group 100 in the
        // result comes from item 102 alone.
        User.ClothUpdate(999, e_category.Top);
        User.ClothUpdate(102, e_category.Top);
        Assert.Equal([100], User.ClothParent(e_category.Top));
    }

    [Fact]
    public void The_outfit_reply_rebuilds_slots_0_to_9_and_a_failed_one_keeps_them()
    {
        LoggedIn();
        // Slot 2 is filled locally and missing from the reply, so it must end up empty. Slot 12
        // lies outside 0 to 9 and must survive.
        User.CoordiListUpdate(2, [new CCoordi(5, e_category.Hair, 2, 0, 0)]);
        User.CoordiListUpdate(12, [new CCoordi(6, e_category.Hair, 12, 0, 0)]);
        User.UpdateNetCoodies([
            new RemoteClass.Coordi { Slot = 3, Item = 31 }, new RemoteClass.Coordi { Slot = 0, Item = 1 },
            new RemoteClass.Coordi { Slot = 3, Item = 32, Category = 20, PosX = 4, PosY = 5 },
        ]);
        Assert.Equal([1], User.CoordiListSlot(0).Select(c => c.Item));
        // The two pieces of slot 3 are separated by one of slot 0 in the reply, but keep their
        // order within the slot.
        Assert.Equal([31, 32], User.CoordiListSlot(3).Select(c => c.Item));
        Assert.Equal((4f, 5f), (User.CoordiListSlot(3)[1].PosX, User.CoordiListSlot(3)[1].PosY));
        foreach (byte empty in new byte[] { 1, 2, 4, 5, 6, 7, 8, 9 })
        {
            Assert.Empty(User.CoordiListSlot(empty));
        }
        Assert.Equal([6], User.CoordiListSlot(12).Select(c => c.Item));

        // Result 0 leaves the slots as they were, while result 1 with an empty list is a valid
        // answer that clears them. The list alone cannot tell the two apart.
        User.UpdateNetCoodies(result: 0, []);
        Assert.Equal([31, 32], User.CoordiListSlot(3).Select(c => c.Item));
        User.UpdateNetCoodies(result: 1, []);
        Assert.Empty(User.CoordiListSlot(3));

        User.CoordiResetSlot(12);
        Assert.Empty(User.CoordiListSlot(12));
    }

    [Fact]
    public void A_saved_slot_keeps_its_own_pieces_when_the_worn_outfit_changes()
    {
        LoggedIn();
        RoomReady();
        Game.UserUpdate(Me, 555, e_user_status.wait);
        Game.EquipCloth(Me, 110, e_category.Top, false);
        Game.EquipSticker(Me, 7, 10, 20);
        // The worn pieces are saved while the cloth is on and the sticker is at 10, 20. If the
        // slot shared these objects with the worn outfit, the move below would change the saved
        // position too.
        User.CoordiListUpdate(3, Game.EquipSlotItems(Me, CCoordi.SLOT_WORN));

        Game.UpdateSticker(Me, 7, new System.Numerics.Vector2(99, 98));
        Game.UnEquipCloth(Me, 110);

        Assert.Equal([(110, 0f, 0f), (7, 10f, 20f)], User.CoordiListSlot(3).Select(c => (c.Item, c.PosX, c.PosY)));
        Assert.Equal([(7, 99f, 98f)], Game.EquipAllItems(Me).Select(c => (c.Item, c.PosX, c.PosY)));
    }

    [Fact]
    public void Slot_names_ignore_empty_names()
    {
        LoggedIn();
        User.CoordiNameUpdate(2, "Gala");
        // An empty name does not erase the stored one, and null for slot 3 creates no entry.
        User.CoordiNameUpdate(2, "");
        User.CoordiNameUpdate(3, null);
        Assert.True(User.TryCoordiName(2, out string? name));
        Assert.Equal("Gala", name);
        Assert.False(User.TryCoordiName(3, out _));
        User.CoordiNameReset();
        Assert.False(User.TryCoordiName(2, out _));
    }

    [Fact]
    public void A_second_login_in_one_run_starts_from_empty_collections()
    {
        ThreeItemFixture();
        LoggedIn();
        User.UpdateNetInven([Inv(100, e_category.Top), Inv(7, e_category.Sticker)]);
        User.UpdateNetQuest([new RemoteClass.Quests { Quest = 1 }]);
        User.UpdateNetFriends([Friend(G(2), "Ana")]);
        User.UpdateNetMail([Mail(10, "a")]);
        User.UpdateNetCoodies([new RemoteClass.Coordi { Slot = 0, Item = 1 }]);
        User.MuteUpdate(G(8));
        User.CoordiNameUpdate(1, "Mine");

        // A different UUID marks a new player, and this call must clear what the previous player's
        // replies had filled.
        User.UpdateUserUUID(G(9));
        User.UpdateNetInven([Inv(101, e_category.Top)]);

        // Item 100 belonged to the first player; if it remained, the new player would seem to own
        // it.
        Assert.Equal([101], User.pCloth.Select(c => c.Item));
        Assert.False(User.ClothCheck(100));
        Assert.Empty(User.pSticker);
        Assert.Empty(User.pQuests);
        Assert.Empty(User.pFriends);
        Assert.Empty(User.pMails);
        Assert.Empty(User.CoordiListSlot(0));
        // what lives on the device stays
        Assert.True(User.MuteCheck(G(8)));
        Assert.True(User.TryCoordiName(1, out _));
    }

    [Fact]
    public void Lists_changed_behind_the_control_are_still_found()
    {
        LoggedIn();
        User.ClothUpdate(1, e_category.Top);
        // The list is changed directly, past ClothUpdate, so the ownership check may not rely on
        // an index that such a change leaves stale.
        User.pUser!.pCloth.Add(new CItem(2, e_category.Top));
        Assert.True(User.ClothCheck(2));
        User.pUser.pCloth.Clear();
        Assert.False(User.ClothCheck(1));
        // After the clear, item 1 must be added again. A stale duplicate check would refuse it and
        // leave the list empty.
        User.ClothUpdate(1, e_category.Top);
        Assert.Single(User.pCloth);
    }
}
