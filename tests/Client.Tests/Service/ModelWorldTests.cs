/*
 * Runs the real network client against a local game server and checks that its replies fill the
 * player model. The one test follows a chain in which each step needs the last: log in to get an
 * id, create the player, fetch info, inventory and quests, save an outfit to slot 3, then load it
 * back. Replies arrive through callback slots on Net, and stage.Until waits until the callback has
 * stored something.
 */
using Client.Tests.Network;
using Velmora.Client;
using Velmora.TestPeer.Game.World;

namespace Client.Tests.Service;

/// <summary>The player model filled from the local game server's replies, as the login chain fills it.</summary>
public sealed class ModelWorldTests : IDisposable
{
    private readonly NetworkStage stage = new(settles: true);

    public ModelWorldTests()
    {
        // The server clock starts from a fixed date, so the run does not depend on the real one.
        stage.RunWorld(new ServerClock(new DateTime(2031, 3, 4, 12, 0, 0)));
        foreach (CControl control in stage.Client.dicControl!.Values)
        {
            control.dicControl = stage.Client.dicControl;
        }
        stage.Game.OnLoadControl();
        // Random hex digits give each test instance its own account name.
        User.UserCreate("guest-" + Guid.NewGuid().ToString("N")[..8]);
    }

    public void Dispose() => stage.Dispose();

    private CNetwork Net => stage.Network;

    private CUserControl User => (CUserControl)stage.Client.Control(CControl.EControlID.CI_USER_CONTROL)!;

    /// <summary>
    /// The callback goes in before the request is sent, so the reply cannot arrive with nobody
    /// listening. Null means no reply yet, which is why T must be a class.
    /// </summary>
    private T Ask<T>(Action<Action<T>> slot, Action send, string what) where T : class
    {
        T? got = null;
        slot(v => got = v);
        send();
        stage.Until(() => got is not null, what);
        return got!;
    }

    [Fact]
    public void The_login_chain_fills_the_player_and_a_saved_slot_comes_back_with_the_next_login()
    {
        (int result, bool isNew, Guid id)? login = null;
        Net.act_user_login = (r, n, id) =>
        {
            login = (r, n, id);
            // Only result 1 gives the player an id. On another result the wait below still ends,
            // and the id comparison after it is what fails.
            if (r == 1)
            {
                User.UpdateUserUUID(id);
            }
        };
        Net.cs_user_login(User.account_id, 0, 0);
        stage.Until(() => login is not null, "the login reply");
        Assert.Equal(login!.Value.id, User.UUID);
        // Zero stands for no answer yet, so the wait ends on any other result; the nickname and
        // balances checked further down show that the player exists.
        int created = 0;
        Net.act_user_create = r => created = r;
        Net.cs_user_create(User.UUID, "Runway", 0);
        stage.Until(() => created != 0, "the new player is created");

        RemoteClass.SCUserInfo info = Ask<RemoteClass.SCUserInfo>(a => Net.act_user_info = a, () => Net.cs_user_info(User.UUID), "the player's info");
        User.UpdateNetUserInfo(info);
        Assert.Equal(("Runway", 1000, 500), (User.Nick, User.Credit, User.Dust));
        Assert.Equal(info.user.Code, User.Code);
        Assert.NotEqual(DateTime.MinValue, User.pUser!.CreateDate);

        List<RemoteClass.Items> inven = Ask<List<RemoteClass.Items>>(a => Net.act_inven_info = a, () => Net.cs_inven_info(User.UUID), "the inventory");
        User.UpdateNetInven(inven);
        Assert.All(inven, i => Assert.True(Owned(i)));

        List<RemoteClass.Quests> quests = Ask<List<RemoteClass.Quests>>(a => Net.act_quest_info = a, () => Net.cs_quest_info(User.UUID), "the quests");
        User.UpdateNetQuest(quests);
        Assert.Equal(quests.Select(q => q.Quest), User.pQuests.Select(q => q.Quest));

        // the dress room saves the worn outfit to slot 3, then moves a sticker
        Guid me = User.UUID;
        stage.Game.UserReset();
        stage.Game.UserUpdate(me, User.Code, e_user_status.wait);
        // pieces the server knows: a skin of the sample tables and their first sticker
        stage.Game.EquipCloth(me, 101001, e_category.Skin, false);
        stage.Game.EquipSticker(me, 200001, 12, 34);
        IReadOnlyList<CCoordi> worn = stage.Game.EquipSlotItems(me, CCoordi.SLOT_WORN);
        // The worn pieces are converted to wire rows marked with slot 3, the slot they are saved
        // under.
        List<RemoteClass.Coordi> sent = [.. worn.Select(p => CConv.value(3, p))];
        (int result, List<RemoteClass.Coordi> list) saved = default;
        Net.act_coordi_info = (r, l) =>
        {
            saved = (r, l);
            // The local slot is filled only once the server has accepted the save, and from the
            // worn pieces, not from the reply's list.
            if (r == 1)
            {
                User.CoordiListUpdate(3, worn);
            }
        };
        Net.cs_coordi_update(me, 3, sent);
        stage.Until(() => saved.list is not null, "the save reply");
        Assert.Equal(1, saved.result);
        // Moves the worn sticker after the save. Slot 3 must still read 12, 34, so it cannot share
        // its position with the worn piece; index 1 is the sticker because the skin was put on
        // first.
        stage.Game.UpdateSticker(me, 200001, new System.Numerics.Vector2(0, 0));
        Assert.Equal((12f, 34f), (User.CoordiListSlot(3)[1].PosX, User.CoordiListSlot(3)[1].PosY));

        // the next login's outfit reply rebuilds the slots from what the server stored
        (int result, List<RemoteClass.Coordi> list) all = default;
        // Replaces the save callback before asking again; otherwise this reply would be handled as
        // another save and would refill slot 3 from the worn pieces.
        Net.act_coordi_info = (r, l) =>
        {
            all = (r, l);
            User.UpdateNetCoodies(r, l);
        };
        Net.cs_coordi_info(me);
        stage.Until(() => all.list is not null, "the outfit reply");
        Assert.Equal([(101001, 0f, 0f), (200001, 12f, 34f)], User.CoordiListSlot(3).Select(c => (c.Item, c.PosX, c.PosY)));
    }

    /// <summary>
    /// Ownership is kept in a separate list per kind, so the category decides which one to ask.
    /// Categories not named here count as clothing.
    /// </summary>
    private bool Owned(RemoteClass.Items item) => (e_category)item.Category switch
    {
        e_category.Sticker => User.StickerCheck(item.Item),
        e_category.Portrait => User.PortraitCheck(item.Item),
        e_category.Gesture => User.pGesture.Any(g => g.Item == item.Item),
        e_category.Title => User.pTitle.Any(t => t.Item == item.Item),
        _ => User.ClothCheck(item.Item),
    };
}
