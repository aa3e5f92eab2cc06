/*
 * Exercises the control that holds the local player's record: account, profile, play record,
 * wallet, level and error text. Without a record, reads give neutral values and updates are
 * ignored, so the tests that need one first create it through OnLoadControl, UserCreate, LoggedIn
 * or ProfileOf. Profile edits act on the field named by ProfileItemGroup, which has to be set
 * before each pick, and they can be saved, reverted or undone field by field. ProfileOf supplies
 * the starting values through a server reply, and EditAll changes the editable ones.
 */
using System.Globalization;
using Velmora.Client;

namespace Client.Tests.Service;

public class UserControlTests : ModelTestBase
{
    [Fact]
    public void Without_a_user_every_read_gives_its_neutral_value_and_updates_do_nothing()
    {
        Assert.Null(User.pUser);
        Assert.Equal(("Undefine", "Undefine", "Undefine"), (User.Nick, User.CodeComma, User.IssuedDate));
        // These are the values for a missing record. A present record can give them too: a
        // personality without a table row also reads 15801.
        Assert.Equal((1, 11001, 15501, 15701, 15801), (User.Level, User.Title, User.Nationality, User.Gender, User.Personality));
        Assert.Equal((Guid.Empty, 0L, 0, 0, (byte)0, (byte)0), (User.UUID, User.Code, User.Exp, User.Portrait, User.Color, User.Age));
        Assert.Equal(("", "", ""), (User.account_id, User.Interests, User.About));
        Assert.Equal((e_login_type.Guest, (byte)0, false, AppType.Free), (User.account_type, User.login_type, User.account_selected, User.appType));
        Assert.Equal((0, 0, 0, (short)0), (User.Credit, User.Dust, User.Candy, User.TicketNormal));
        Assert.Equal(new DateTime(2000, 1, 1), User.AdsRndDate);
        Assert.Equal((byte)0, User.AdsAccrueView(0));
        Assert.Null(User.pUserInfo);
        Assert.Empty(User.pCloth);
        Assert.Empty(User.pSticker);
        Assert.Empty(User.pPortrait);
        Assert.Empty(User.pGesture);
        Assert.Empty(User.pTitle);
        Assert.Empty(User.pQuests);
        Assert.Empty(User.pFriends);
        Assert.Empty(User.pRequests);
        Assert.Empty(User.pMails);
        Assert.Empty(User.pMutes);
        Assert.Empty(User.ClothItems(e_category.Top));
        Assert.Empty(User.ClothParent(e_category.Top));
        Assert.Equal((false, 0, 0, 0), (User.bQuestNew, User.QuestNewCount, User.MailNewCount, User.ClothHaveIndex(5)));
        Assert.False(User.TryCoordiName(1, out string? name));
        Assert.Null(name);

        // None of the calls from here to QuestChecked may throw or create a record. The null check
        // on pUser after them proves the second part, and Credit and Age show that no value was
        // kept elsewhere.
        User.AccountUpdate("x", e_login_type.Google);
        User.ClothUpdate(1, e_category.Top);
        User.MuteUpdate(G(2));
        User.UpdateNetInven([new RemoteClass.Items { Item = 1, Category = 4 }]);
        User.UpdateUserUUID(G(3));
        User.UpdateAssets(new RemoteClass.Assets { Credit = 5 });
        User.UpdateRecord(new RemoteClass.Record { Like = 5 });
        User.ProfileAgeUpdate(30);
        User.RevertUserInfo();
        User.SavedUserInfo();
        User.QuestChecked();
        Assert.Empty(User.CoordiListSlot(0));
        Assert.Null(User.pUser);
        Assert.Equal((0, (byte)0), (User.Credit, User.Age));
        Assert.False(User.ClothCheck(1) || User.MuteCheck(G(2)) || User.FriendCheck(Guid.Empty));
    }

    [Fact]
    public void A_new_record_starts_as_a_guest_with_the_device_id()
    {
        // The record is created with an empty folder as its data folder, so no file from an
        // earlier run can supply one.
        string folder = Directory.CreateTempSubdirectory("velmora-user-").FullName;
        string before = CDefine.DataFolder;
        try
        {
            CDefine.DataFolder = folder;
            User.OnLoadControl();
        }
        finally
        {
            // DataFolder is static and outlives this test, so it has to be put back before the
            // folder is deleted, even when the load throws.
            CDefine.DataFolder = before;
            Directory.Delete(folder, recursive: true);
        }
        CUser user = User.pUser!;
        // The first account id is the device id held by the CGlobalUI singleton, which is why a
        // guest has an id before choosing any account.
        Assert.Equal(CSingleton<CGlobalUI>.Instance.m_strDeviceID, user.account_id);
        Assert.NotEmpty(user.account_id);
        Assert.Equal((e_login_type.Guest, false, AppType.Free), (user.account_type, user.account_selected, user.appType));
        Assert.Equal(Guid.Empty, user.pRemoteUser.UUID);
        Assert.Equal("", user.pRemoteUser.Nick);
        Assert.Empty(user.pCoordi);

        // the post-load step keeps a record that exists
        User.OnLoadControl();
        // Compares the object, not its values: a second load that built an equal record would
        // still break whoever holds the first one.
        Assert.Same(user, User.pUser);
    }

    [Theory]
    [InlineData("device-1", "stored", "device-1")]
    [InlineData("", "stored", "stored")]
    [InlineData("", "", "")]
    public void AccountIdUpdate_takes_the_stored_id_only_for_a_record_without_one(string device, string stored, string expected)
    {
        User.UserCreate(device);
        // The id given at creation wins. The stored one only fills a gap, so it cannot replace
        // device-1.
        User.AccountIdUpdate(stored);
        Assert.Equal(expected, User.account_id);
    }

    [Fact]
    public void Account_choice_is_stored_as_the_title_screen_and_the_settings_file_give_it()
    {
        User.UserCreate("device-1");
        // Setting an account also marks it as selected, without a call to AccountSelectedUpdate.
        User.AccountUpdate("g-player", e_login_type.Google);
        Assert.Equal(("g-player", e_login_type.Google, (byte)1, true), (User.account_id, User.account_type, User.login_type, User.account_selected));
        User.AccountSelectedUpdate(false);
        // The type arrives here as a plain number and reads back as the enum: 2 is Apple, just as
        // Google reads as 1 through login_type.
        User.AccountTypeUpdate(2);
        Assert.Equal((e_login_type.Apple, false), (User.account_type, User.account_selected));
    }

    /// <summary>
    /// The odd keys are picked to collide once cut to a byte: 257 - 256 = 1 and -255 + 256 = 1,
    /// both equal to the stored nationality 1. The comparison must use the whole number, so both
    /// are not selected. Title keys such as 50001 are beyond a byte anyway.
    /// </summary>
    [Theory]
    [InlineData(e_profile_item.nationality, 1, true)]
    [InlineData(e_profile_item.nationality, 257, false)]
    [InlineData(e_profile_item.nationality, -255, false)]
    [InlineData(e_profile_item.gender, 2, true)]
    [InlineData(e_profile_item.personality, 3, true)]
    [InlineData(e_profile_item.title, 1, false)]
    [InlineData(e_profile_item.title, 50001, true)]
    [InlineData(e_profile_item.title, 257, false)]
    [InlineData(e_profile_item.none, 1, false)]
    public void ProfileItemSelected_compares_whole_keys(e_profile_item group, int item, bool selected)
    {
        ProfileOf(nationality: 1, gender: 2, personality: 3, title: 50001);
        // The group decides which profile field the item is compared with; with none, no item is
        // selected.
        User.ProfileItemGroup = group;
        Assert.Equal(selected, User.ProfileItemSelected(item));
    }

    /// <summary>
    /// Nationality, gender and personality take 0 to 255, so 255 is stored while 300 and -1 are
    /// refused, not wrapped to 44 and 255. Title is wider and takes 70000. A refused key leaves the
    /// old value, and group none stores nothing.
    /// </summary>
    [Theory]
    [InlineData(e_profile_item.nationality, 257, 1, 2, 3, 50001)]
    [InlineData(e_profile_item.nationality, 9, 9, 2, 3, 50001)]
    [InlineData(e_profile_item.gender, 300, 1, 2, 3, 50001)]
    [InlineData(e_profile_item.gender, 8, 1, 8, 3, 50001)]
    [InlineData(e_profile_item.personality, -1, 1, 2, 3, 50001)]
    [InlineData(e_profile_item.personality, 255, 1, 2, 255, 50001)]
    [InlineData(e_profile_item.title, 70000, 1, 2, 3, 70000)]
    [InlineData(e_profile_item.none, 9, 1, 2, 3, 50001)]
    public void ProfileItemUpdate_refuses_keys_a_byte_field_cannot_hold(e_profile_item group, int item, int nat, int gen, int per, int title)
    {
        ProfileOf(nationality: 1, gender: 2, personality: 3, title: 50001);
        User.ProfileItemGroup = group;
        User.ProfileItemUpdate(item);
        CUserInfo p = User.pUserInfo!;
        // All four fields are compared in each row, so an edit that landed in the wrong field
        // would show as well.
        Assert.Equal((nat, gen, per, title), (p.Nationality, p.Gender, p.Personality, p.Title));
    }

    [Fact]
    public void Picker_cancel_restores_its_field_and_none_restores_nothing()
    {
        ProfileOf(nationality: 1, gender: 2, personality: 3, title: 50001);
        User.ProfileItemGroup = e_profile_item.gender;
        User.ProfileItemUpdate(7);
        User.ProfileIconUpdate(30009);
        User.ProfileColorUpdate(6);
        // Clearing the group first shows that recovery follows the current group and not the last
        // edited field: gender stays 7 until the group is gender again.
        User.ProfileItemGroup = e_profile_item.none;
        User.ProfileItemRecovery();
        Assert.Equal(7, User.pUserInfo!.Gender);
        User.ProfileItemGroup = e_profile_item.gender;
        User.ProfileItemRecovery();
        User.ProfileIconRecovery();
        User.ProfileColorRecovery();
        // These are the values ProfileOf supplied. Icon and colour have recovery calls of their
        // own, which do not depend on the group.
        Assert.Equal((2, 30001, 4), (User.pUserInfo.Gender, User.Portrait, User.Color));
    }

    [Fact]
    public void Revert_after_save_restores_what_was_confirmed_and_leaves_identity_alone()
    {
        ProfileOf(nationality: 1, gender: 2, personality: 3, title: 50001);
        // Two rounds of edits stand on either side of the save, so the revert must land on the
        // first round and not on the server values from ProfileOf.
        EditAll(nat: 10, age: 20, text: "first");
        User.SavedUserInfo();
        EditAll(nat: 11, age: 21, text: "second");
        User.RevertUserInfo();

        CUserInfo p = User.pUserInfo!;
        // Follows from 10 and 20 in the first round: the byte fields and colour are 10, the
        // portrait 30000 + 10, the title 50000 + 10 and the age 20.
        Assert.Equal((10, 10, 10, 20, 10, 30010, 50010, "first", "first"),
            (p.Nationality, p.Gender, p.Personality, p.Age, p.Color, p.Portrait, p.Title, p.Interests, p.About));
        Assert.Equal((Me, 555L, "Mira", 1200), (p.UUID, p.Code, p.Nick, p.Exp));
        RemoteClass.User saved = User.pUser!.pRemoteUser;
        // After the save and the revert the copy has no id, code, name or experience, while the
        // live profile still has them. A revert that copied every field back would wipe the
        // player's identity.
        Assert.Equal((Guid.Empty, 0L, "", 0), (saved.UUID, saved.Code, saved.Nick, saved.Exp));
    }

    /// <summary>
    /// Derives distinct values from one number so that a round of edits is easy to recognise: with
    /// nat 10 the title becomes 50010 and the portrait 30010. It leaves ProfileItemGroup at title.
    /// </summary>
    private void EditAll(byte nat, byte age, string text)
    {
        foreach (e_profile_item group in new[] { e_profile_item.nationality, e_profile_item.gender, e_profile_item.personality })
        {
            User.ProfileItemGroup = group;
            User.ProfileItemUpdate(nat);
        }
        User.ProfileItemGroup = e_profile_item.title;
        User.ProfileItemUpdate(50000 + nat);
        User.ProfileAgeUpdate(age);
        User.ProfileColorUpdate(nat);
        User.ProfileIconUpdate(30000 + nat);
        User.ProfileInterestsUpdate(text);
        User.ProfileAboutUpdate(text);
    }

    [Fact]
    public void A_user_info_reply_for_another_player_changes_nothing_at_all()
    {
        ProfileOf(nationality: 1, gender: 2, personality: 3, title: 50001);
        // Only the user id G(9) marks this reply as foreign. The record and assets carry no id of
        // their own, so they have to be dropped along with the user.
        var other = new RemoteClass.SCUserInfo
        {
            user = new RemoteClass.User { UUID = G(9), Nick = "Someone", Exp = 5 },
            @record = new RemoteClass.Record { Like = 99, CreateDate = "2020-01-02 00:00:00" },
            assets = new RemoteClass.Assets { Credit = 1_000_000 },
        };
        User.UpdateNetUserInfo(other);
        // Like and Credit would read 99 and 1000000 if the reply had been taken; Dust 50 comes
        // from ProfileOf.
        Assert.Equal(("Mira", 0, 0, 50), (User.Nick, User.pUser!.Like, User.Credit, User.Dust));
        Assert.Equal("Mira", User.pUser.pRemoteUser.Nick);
        // The bare profile update is a separate way in and has to make the same id check.
        User.UpdateUserInfo(other.user);
        Assert.Equal("Mira", User.Nick);
    }

    [Fact]
    public void Play_records_keep_a_date_whose_text_does_not_parse()
    {
        LoggedIn();
        User.UpdateRecord(new RemoteClass.Record
        {
            Like = 1, Play = 2, Tutorial = 3, AdsCumDate = "2024-05-01 00:00:00", AdsRndDate = "2024-05-01 10:30:00",
            UpdateDate = "2024-05-02 00:00:00", CreateDate = "2023-11-09 08:00:00",
        });
        // The numbers are taken although both dates fail to parse, because one bad date must not
        // discard the rest of the reply. Each date then keeps its earlier value.
        User.UpdateRecord(new RemoteClass.Record { Like = 4, Play = 5, Tutorial = 6, AdsRndDate = "05/03/2024", CreateDate = "garbage" });
        CUser u = User.pUser!;
        Assert.Equal((4, 5, (short)6), (u.Like, u.Play, u.Tutorial));
        Assert.Equal(new DateTime(2024, 5, 1, 10, 30, 0), User.AdsRndDate);
        Assert.Equal(new DateTime(2023, 11, 9, 8, 0, 0), u.CreateDate);

        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // The date is written month first, so 9 November 2023 reads 11-09-2023 whatever the
            // current culture. The Saudi culture tests this hardest, as its default calendar is
            // not Gregorian and would give another year.
            foreach (string culture in new[] { "de-DE", "ar-SA", "ja-JP" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                Assert.Equal("11-09-2023", User.IssuedDate);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Wallet_and_video_counter_take_the_reply_values()
    {
        LoggedIn();
        User.UpdateAssets(new RemoteClass.Assets { Credit = 10, Dust = 20, Candy = 30, TicketNormal = 4, TicketRare = 5, TicketSpecial = 6 });
        CAsset w = User.pUser!.pAssets;
        Assert.Equal((10, 20, 30, (short)4, (short)5, (short)6), (w.Credit, w.Dust, w.Candy, w.TicketNormal, w.TicketRare, w.TicketSpecial));
        // The index comes first, then the count. Counters are kept per index, so index 4 stays at
        // 0.
        User.UpdateAdsViewAccrue(3, 2);
        Assert.Equal(((byte)2, (byte)0), (User.AdsAccrueView(3), User.AdsAccrueView(4)));
    }

    [Fact]
    public void Level_follows_experience_through_a_cache()
    {
        // An experience of 150 lies between the 100 and the 250 of the second row, which gives
        // level 2.
        Table.Level.Add(1, new Level { Num = 1, Total = 0, Next = 100 });
        Table.Level.Add(2, new Level { Num = 2, Total = 100, Next = 250 });
        LoggedIn();
        Assert.Equal(1, User.Level);
        Data.LoadTableData();
        User.UpdateUserInfo(new RemoteClass.User { UUID = Me, Exp = 150 });
        // The pair keeps the experience last worked out and the level it gave. Both are reached
        // through the type, so they are shared between instances. Tuple parts run left to right,
        // so Level is read before them.
        Assert.Equal((2, 150, 2), (User.Level, CUserControl.level_checked, CUserControl.level_calc));
    }

    [Fact]
    public void Profile_text_codes_come_from_their_tables_or_the_defaults()
    {
        // Each text code is looked up in a table under the profile's own key. Personality 3 gets
        // no row here, so it falls back to 15801.
        Table.Rank.Add(50001, new Rank { Num = 50001, code_rank = 11005 });
        Table.Country.Add(1, new Country { Num = 1, code_name = 15510 });
        Table.Genders.Add(2, new Genders { Num = 2, code_name = 15702 });
        ProfileOf(nationality: 1, gender: 2, personality: 3, title: 50001);
        Assert.Equal((11005, 15510, 15702, 15801), (User.Title, User.Nationality, User.Gender, User.Personality));
    }

    [Fact]
    public void Error_panel_text_uses_the_error_row_or_the_stored_slot_name()
    {
        // Error 7 has a row, so its text is looked up by code 20001, and error_process 1 makes
        // ErrorLeavesRoom true. Error 5 has none, so the stored name is shown and the player
        // stays. The error number follows in brackets either way.
        Table.ErrorProcess.Add(7, new ErrorProcess { Num = 7, error_code = 20001, error_process = 1 });
        User.SetError(5, "act_mail_info");
        Assert.Equal("act_mail_info\n(5)", User.ErrorText(code => "text " + code));
        Assert.False(User.ErrorLeavesRoom);
        User.SetError(7, "act_room_info");
        Assert.Equal("text 20001\n(7)", User.ErrorText(code => "text " + code));
        Assert.True(User.ErrorLeavesRoom);
    }

    /// <summary>A logged-in player whose server profile (and copy) has the given values.</summary>
    private void ProfileOf(byte nationality, byte gender, byte personality, int title)
    {
        // The record has to exist and belong to the same player first, because a reply for another
        // id is ignored.
        LoggedIn();
        User.UpdateNetUserInfo(new RemoteClass.SCUserInfo
        {
            user = new RemoteClass.User
            {
                UUID = Me, Code = 555, Nick = "Mira", Exp = 1200, Portrait = 30001, Title = title, Color = 4,
                Nationality = nationality, Gender = gender, Personality = personality, Age = 18,
            },
            @record = new RemoteClass.Record(),
            assets = new RemoteClass.Assets { Dust = 50 },
        });
    }
}
