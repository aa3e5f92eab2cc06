/*
 * Feeds the game control room replies, profiles and outfit changes, then reads back what a client
 * would show: status and play times, members, master, theme and worn items. Only the first test
 * skips RoomReady, and there the updates leave no trace; the others call it before their first
 * update. Members come in through the user list of a room reply or through UserUpdate, and
 * profiles and outfits are kept only for ids held as members. Worn reduces the local player's
 * outfit to item numbers in stored order.
 */
using Velmora.Client;

namespace Client.Tests.Service;

public class RoomTests : ModelTestBase
{
    /// <summary>
    /// Must stay different from G(101), which the outfit relay test uses as the id of another room.
    /// </summary>
    private static readonly Guid Room = G(100);

    [Fact]
    public void Before_the_post_load_step_the_room_gives_neutral_values_and_ignores_updates()
    {
        // RoomReady has not run, so m_pGameData is still null while a room reply, a member update
        // and an outfit change arrive. None of them may throw, create the data or leave a member
        // behind.
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.join, users: Member(Me, 1)));
        Game.UserUpdate(Me, 1, e_user_status.ready);
        Game.EquipCloth(Me, 5, e_category.Top, true);
        Assert.Null(Game.m_pGameData);
        Assert.Equal((e_room_mode.standard, e_room_status.wait, false, 80001, false),
            (Game.GameMode, Game.GameState, Game.ReadyDate, Game.ThemeCode, Game.GameUserNeedLoad));
        Assert.Empty(Game.UsersUUID);
        Assert.Empty(Game.EquipAllItems(Me));
        Assert.Empty(Game.Players);
        Assert.Empty(Game.GameInfoShowPlayer());
        Assert.Equal(e_room_status.wait, Game.PrevState);
    }

    [Fact]
    public void Room_status_sequence_computes_the_play_times_once_per_play_phase()
    {
        RoomReady();
        // The sync time is the start plus 10 seconds and the game time the start plus 105 seconds:
        // 12:00:00 gives 12:00:10 and 12:01:45. The second play row starts at 12:30 but follows
        // play, so the times stay. The ready row clears only the flag, and the play row after it
        // opens a new phase and computes again.
        var steps = new (e_room_status status, string time, bool ready, string sync, string game)[]
        {
            (e_room_status.wait, "2024-05-01 11:00:00", false, "", ""),
            (e_room_status.play, "2024-05-01 12:00:00", true, "12:00:10", "12:01:45"),
            (e_room_status.play, "2024-05-01 12:30:00", true, "12:00:10", "12:01:45"),
            (e_room_status.ready, "2024-05-01 12:40:00", false, "12:00:10", "12:01:45"),
            (e_room_status.play, "2024-05-01 13:00:00", true, "13:00:10", "13:01:45"),
        };
        // Holds the status of the reply before the current one. PrevState moves on every reply,
        // even a repeated one, so after the second play row it reads play.
        e_room_status held = e_room_status.wait;
        foreach (var step in steps)
        {
            Game.GameRoomUpdate(RoomInfo(Room, step.status, step.time, users: Member(Me, 1)));
            Assert.Equal(held, Game.PrevState);
            Assert.Equal(step.status, Game.GameState);
            Assert.Equal(step.ready, Game.ReadyDate);
            // The first row has empty texts because no play phase has begun and there are no times
            // to compare.
            if (step.sync.Length > 0)
            {
                Assert.Equal(step.sync, Game.SyndDate.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
                Assert.Equal(step.game, Game.GameDate.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
                // The two texts above carry only the time of day, so the date needs its own check.
                Assert.Equal(new DateTime(2024, 5, 1), Game.SyndDate.Date);
            }
            held = step.status;
        }
    }

    [Fact]
    public void An_unreadable_start_time_leaves_the_phase_without_a_countdown()
    {
        RoomReady();
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.play, "2024-05-01 12:00:00"));
        // Leaving play here makes the next play reply count as a new phase; without it the start
        // time would not be read again.
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.wait, "2024-05-01 12:05:00"));
        // This day-first text does not parse, so ReadyDate stays false and SyndDate still holds
        // 12:00:10 from the first phase.
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.play, "01.05.2024 13:00"));
        Assert.False(Game.ReadyDate);
        Assert.Equal(new DateTime(2024, 5, 1, 12, 0, 10), Game.SyndDate);
    }

    [Fact]
    public void A_reply_with_an_empty_room_id_changes_nothing()
    {
        RoomReady();
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.join, master: G(2), users: [Member(Me, 1), Member(G(2), 2)]));
        // Status, mode and members all differ from the held ones, so any value taken from this
        // reply would show in the checks below.
        Game.GameRoomUpdate(RoomInfo(Guid.Empty, e_room_status.play, "2024-05-01 12:00:00", mode: e_room_mode.alien, users: Member(G(3), 3)));
        Assert.Equal((Room, e_room_status.join, e_room_status.wait, e_room_mode.standard), (Game.ROOMID, Game.GameState, Game.PrevState, Game.GameMode));
        Assert.Equal([Me, G(2)], Game.UsersUUID);
        Assert.True(Game.GameRoomMaster(G(2)));
        Assert.False(Game.GameRoomMaster(Me));
    }

    [Fact]
    public void Members_follow_the_replies_and_are_frozen_during_play()
    {
        RoomReady();
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.join, users: [Member(Me, 1, e_user_status.joined), Member(G(2), 2), Member(G(3), 3)]));
        // G(2) gets an outfit and a profile here so that their removal can be seen once a reply
        // leaves G(2) out.
        Game.EquipCloth(G(2), 5, e_category.Top, true);
        Game.UserInfoUpdate(G(2), WireUser(G(2), 2, "Ana"));

        // gone from the reply: member, profile and outfit go; a known member keeps its code
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.join, users: [Member(G(3), 33, e_user_status.ready), Member(Me, 1)]));
        // The reply named G(3) first, yet the held order stays: a known member keeps its place in
        // the list.
        Assert.Equal([Me, G(3)], Game.UsersUUID);
        Assert.False(Game.UserTryRoomUser(G(2), out _));
        Assert.Empty(Game.EquipAllItems(G(2)));
        Assert.True(Game.UserTryRoomUser(G(3), out CRoomUser? three));
        Assert.Equal((3L, e_user_status.ready), (three.Code, three.sync_status));

        // during play nobody joins or leaves, statuses still change
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.play, "2024-05-01 12:00:00", users: [Member(Me, 1, e_user_status.play), Member(G(4), 4)]));
        // G(3) was missing from the play reply and is still held, while G(4) was in it and is not.
        Assert.Equal([Me, G(3)], Game.UsersUUID);
        Assert.Equal((e_user_status.play, e_user_status.wait), (Game.UserStatus(Me), Game.UserStatus(G(4))));

        // the next reply out of play adds the newcomer and drops the absent
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.wait, users: [Member(Me, 1), Member(G(4), 4)]));
        Assert.Equal([Me, G(4)], Game.UsersUUID);
    }

    [Fact]
    public void Profiles_arrive_for_members_only()
    {
        RoomReady();
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.join, users: [Member(Me, 1), Member(G(2), 2)]));
        Assert.True(Game.GameUserNeedLoad);
        // A member has a profile entry from the moment of joining, with an empty UUID until the
        // real one arrives. A true result alone therefore does not mean that the profile is
        // loaded.
        Assert.True(Game.UserTryUserinfo(G(2), out CUserInfo? empty));
        Assert.Equal(Guid.Empty, empty.UUID);

        Game.GameUserUpdate([WireUser(Me, 1, "Me"), WireUser(G(2), 2, "Ana"), WireUser(G(9), 9, "Stranger")]);
        Assert.False(Game.GameUserNeedLoad);
        Assert.True(Game.UserTryUserinfo(G(2), out CUserInfo? ana));
        Assert.Equal("Ana", ana.Nick);
        Assert.False(Game.UserTryUserinfo(G(9), out CUserInfo? none));
        Assert.Null(none);
        Assert.Equal(e_user_status.wait, Game.UserStatus(G(9)));
    }

    /// <summary>
    /// With G(0) or G(9) as master no held member has that id, so the answer is true for both. With
    /// G(2) held, only G(2) is master.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(2, false, true)]
    [InlineData(9, true, true)]
    public void The_master_is_everyone_while_no_member_is_master(int master, bool meIsMaster, bool twoIsMaster)
    {
        RoomReady();
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.join, master: G(master), users: [Member(Me, 1), Member(G(2), 2)]));
        Assert.Equal((meIsMaster, twoIsMaster), (Game.GameRoomMaster(Me), Game.GameRoomMaster(G(2))));
    }

    [Fact]
    public void Theme_code_and_reset()
    {
        // This row turns theme number 4 into text code 80004. Until the bot info names a theme,
        // ThemeCode gives 80001.
        Table.Theme.Add(4, new Theme { Num = 4, code_name = 80004 });
        RoomReady();
        Assert.Equal(80001, Game.ThemeCode);
        Game.GameInfoUpdate(new RemoteClass.SCBotInfo { bot_info = new RemoteClass.BotInfo { Theme = 4 } });
        Assert.Equal(80004, Game.ThemeCode);

        // Brings in a member and a status other than wait, so that the reset has something to
        // clear.
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.ready, users: Member(Me, 1)));
        Game.GameReset();
        Assert.Empty(Game.UsersUUID);
        Assert.Equal((Guid.Empty, 80001, e_room_status.wait), (Game.ROOMID, Game.ThemeCode, Game.GameState));
        Assert.Equal(e_room_status.wait, Game.PrevState);
        Assert.Empty(Game.Players);
    }

    [Fact]
    public void Worn_outfit_rules()
    {
        RoomReady();
        Game.UserReset();
        // Makes the player a member without a room reply; EquipCloth does nothing for an id that
        // is not held.
        Game.UserUpdate(Me, 1, e_user_status.wait);

        // With false as the last argument a cloth toggles: 120 replaces 110 in the same category,
        // and 120 again takes it off. With true, as for 130 below, a repeated call leaves it on.
        Game.EquipCloth(Me, 110, e_category.Top, false);
        Game.EquipCloth(Me, 120, e_category.Top, false);
        Assert.Equal([120], Worn());
        Game.EquipCloth(Me, 120, e_category.Top, false);
        Assert.Empty(Worn());
        Game.EquipCloth(Me, 130, e_category.Bottom, true);
        Game.EquipCloth(Me, 130, e_category.Bottom, true);
        Assert.Equal([130], Worn());
        Assert.Equal(130, Game.EquipCategoryItem(Me, e_category.Bottom)!.Item);
        Assert.Null(Game.EquipCategoryItem(Me, e_category.Top));

        Game.EquipSticker(Me, 7, 1, 2);
        Game.EquipSticker(Me, 8, 3, 4);
        // Stickers do not replace each other, but equipping a worn one again removes it, whatever
        // the new position: 7, 8, 7 leaves only 8.
        Game.EquipSticker(Me, 7, 50, 60);
        Assert.Equal([130, 8], Worn());
        Game.UpdateSticker(Me, 8, new System.Numerics.Vector3(9, 10, 11));
        Assert.Equal((9f, 10f), (Game.EquipAllItems(Me)[1].PosX, Game.EquipAllItems(Me)[1].PosY));
        Assert.All(Game.EquipAllItems(Me), c => Assert.Equal(CCoordi.SLOT_WORN, c.Slot));
        Assert.True(Game.EquipCheck(Me, 8));
        Game.RemoveSticker(Me, 8);
        Assert.False(Game.EquipCheck(Me, 8));
        Game.EquipReset(Me);
        Assert.Empty(Worn());

        // a stranger's outfit is never touched, and lookups give the shared empties
        Game.EquipCloth(G(5), 1, e_category.Top, true);
        Assert.Same(CGameControl.empty_coordi, Game.EquipAllItems(G(5)));
        Assert.Same(CGameControl.empty_coordi, Game.EquipSlotItems(G(5), 255));
    }

    [Fact]
    public void An_outfit_relay_replaces_the_members_list_for_this_room_only()
    {
        RoomReady();
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.join, users: [Member(Me, 1)]));
        Game.EquipCloth(Me, 110, e_category.Top, false);
        // Keeps the list object itself, to show that a relay puts a new list in place and leaves
        // this one with its old content for whoever still holds it.
        IReadOnlyList<CCoordi> before = Game.EquipAllItems(Me);

        // G(101) is not the current room, so even the list object must stay the same.
        Game.EquipUpdateCoordi(Me, G(101), [new RemoteClass.Coordi { Slot = 0, Item = 5 }]);
        Assert.Same(before, Game.EquipAllItems(Me));

        Game.EquipUpdateCoordi(Me, Room, [new RemoteClass.Coordi { Slot = 0, Item = 5, Category = 2 }, new RemoteClass.Coordi { Slot = 255, Item = 7, Category = 20 }]);
        Assert.NotSame(before, Game.EquipAllItems(Me));
        Assert.Equal([110], before.Select(c => c.Item));
        Assert.Equal([(0, 5), (255, 7)], Game.EquipAllItems(Me).Select(c => ((int)c.Slot, c.Item)));
        Assert.Equal([7], Game.EquipSlotItems(Me, 255).Select(c => c.Item));
    }

    private int[] Worn() => [.. Game.EquipAllItems(Me).Select(c => c.Item)];
}
