/*
 * Plays the friend features and the profile editor through the real client, tapping widgets by
 * name, and checks each result in the client's user data, on the screen and in the server's
 * accounts. Both tests boot as a guest, choose a nick and enter the hub, then run named steps that
 * build on each other: a later step relies on the friends, open panels and picked rows the earlier
 * ones left. Extra players act on the same server without a screen of their own. Waits matter
 * because the servers answer on their own threads, so server state is compared only after the
 * client shows that the reply came.
 */
using System.Globalization;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Game.World;

namespace EndToEnd;

/// <summary>
/// The friend list, the friend code and the friend profile played from the hub by touches, with two other players
/// on the same server: a request answered, a gift that arrives as Candy mail, a profile card, a code looked up and a
/// request sent, a removal after its question; the lists the client shows agree with the server's.
/// </summary>
public sealed class FriendTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own servers,
    /// accounts and data folder, and nothing carries over from one test to the other.
    /// </summary>
    private readonly GameRig rig = new();

    public void Dispose() => rig.Dispose();

    private static CUserControl User => HubSteps.User;

    /// <summary>
    /// The lookup runs through the world's Invoke because the server works on its own threads. An
    /// unknown uuid is not handled here: the null goes to the caller and fails at its first member
    /// access.
    /// </summary>
    private Account Server(Guid uuid) => rig.World.Invoke(() => rig.World.AccountOf(uuid)!);

    private static string Text(int code) => UIEngine.Text(code);

    /// <summary>
    /// Builds the name of a repeated row's widget: Cell("btn_request_ok", 0) gives
    /// "btn_request_ok0_elm". Rows count from 0, and the invariant culture keeps the digits the
    /// same on any machine.
    /// </summary>
    private static string Cell(string widget, int i) => widget + i.ToString(CultureInfo.InvariantCulture) + "_elm";

    /// <summary>
    /// The player's nick is added to the names passed in, so callers list only the other texts:
    /// "Bella", "0" becomes "Bella", "0" and the nick.
    /// </summary>
    private void Pictures(string name, params string[] own) => rig.KeepInLanguages(name, own.Append(User.Nick));

    private void CloseQuestNotice()
    {
        // A quest popup may come up shortly after the hub opens. It gets one second of game time
        // to appear and is closed only if it did; left open it could cover the hub's buttons, and
        // Tap fails on a covered widget.
        rig.Wait(1);
        if (rig.Screen!.GetPopupUI(CMainUI.QuestEffectPopup) is not null) rig.Tap("quest_effect_back");
    }

    /// <summary>
    /// The steps form one chain: the request from the first becomes the friendship that the gift,
    /// profile and removal steps use, and row 0 is Bella throughout because Cara is only sent a
    /// request and never accepts it.
    /// </summary>
    [Fact]
    public void A_player_answers_a_request_sends_a_gift_reads_a_profile_finds_a_code_and_removes_a_friend()
    {
        // Both players are disposed when the method returns, which is before the rig and its
        // servers go.
        using var bella = new SecondPlayer(rig);
        using var cara = new SecondPlayer(rig);
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        // This has to come after the nick is chosen, since the request needs the player's UUID,
        // and before entering the hub, so that the request is already waiting there.
        rig.Step("two other players; one asks to be a friend", () =>
        {
            bella.Login("bella-device", "Bella");
            cara.Login("cara-device", "Cara");
            Assert.Equal(1, bella.RequestFriend(User.UUID));
        });
        rig.PlayIntoMain();
        rig.Step("the hub's friend button shows the request", () =>
        {
            CloseQuestNotice();
            // The request list comes from the server, so the badge is checked only once the list
            // has arrived.
            rig.WaitUntil("the request list", () => User.pRequests.Count == 1);
            Assert.True(rig.IsShown("new_friendreq"));
            Assert.Equal("1", rig.Label("new_friendreq_txt"));
        });
        rig.Step("the friend list opens on its friends tab, empty", () =>
        {
            rig.Tap("btn_friendlist");
            rig.WaitUntil("the friend list", () => rig.IsShown(CChildFriendlistUI.PanelName), 60);
            Assert.True(rig.IsShown("friend_emtpy"));
            Assert.Equal(Text(CChildFriendlistUI.TextNoFriends), rig.Label("txt_empty"));
            Assert.True(rig.IsShown("new_tab_request"));
            Assert.Equal("1", rig.Label("new_request_txt"));
        });
        rig.Step("the requests tab lists Bella with accept and decline", () =>
        {
            rig.Tap("btn_tab_request");
            Assert.False(rig.IsShown("friend_emtpy"));
            Assert.Equal("Bella", rig.Label(Cell("friend_item_name", 0)));
            Assert.True(rig.CanTap(Cell("btn_request_ok", 0)));
            // Request rows and friend rows share widget names such as friend_item_name, so the
            // gift heart must be hidden while the row stands for a request.
            Assert.False(rig.IsShown(Cell("btn_friend_heart", 0)));
            Pictures("friends-requests", "Bella");
        });
        rig.Step("accepting keeps the loading popup until the friend list comes, then both are friends", () =>
        {
            rig.Tap(Cell("btn_request_ok", 0));
            // Both conditions are needed: the list may be filled while the loading popup is still
            // up, and the popup would get in the way of the taps that follow.
            rig.WaitReal("the friend list after the answer", () => User.pFriends.Count == 1 && rig.Screen!.FindUI(CUI.LoadingPopupName) is null);
            Assert.Empty(User.pRequests);
            Assert.False(rig.IsShown("new_tab_request"));
            Assert.False(rig.IsShown("new_friendreq"));
            Assert.Equal(Text(CChildFriendlistUI.TextNoRequests), rig.Label("txt_empty"));
            // A friendship is stored on both accounts, so each side is checked for the other's
            // UUID.
            Assert.Contains(bella.Uuid, Server(User.UUID).Friends);
            Assert.Contains(User.UUID, Server(bella.Uuid).Friends);
        });
        rig.Step("the friends tab shows Bella online, with a gift to send", () =>
        {
            rig.Tap("btn_tab_friend");
            Assert.Equal("Bella", rig.Label(Cell("friend_item_name", 0)));
            Assert.Equal(Text(CChildFriendlistUI.TextOnline), rig.Label(Cell("friend_item_online", 0)));
            Assert.True(rig.CanTap(Cell("btn_friend_heart", 0)));
            Assert.Equal("1", rig.Label("txt_btn_friendcount"));
            Pictures("friends-list", "Bella");
        });
        rig.Step("a gift: the message names Bella, the heart greys, Bella finds Candy in her mail", () =>
        {
            rig.Tap(Cell("btn_friend_heart", 0));
            rig.WaitReal("the gift's message", () => rig.IsShown("p_ok_base(Clone)"));
            // The text table holds a template with the mark #[nickname]; the expected message is
            // that template with the friend's nick put in, which keeps the check independent of
            // the wording.
            Assert.Equal(Text(CChildFriendlistUI.TextGiftSent).Replace("#[nickname]", "Bella", StringComparison.Ordinal), rig.Label("txt_ok_base"));
            rig.Tap("btn_ok_base_ok");
            Assert.False(rig.IsShown("p_ok_base(Clone)"));
            // After the gift the heart stays on the row but is disabled, so the same friend cannot
            // be tapped for a second one.
            Assert.False(rig.Screen!.GetUIButtonEnabled(Cell("btn_friend_heart", 0)));
            Assert.Contains(bella.AskMail(), m => m.AttachType == AttachType.Candy && m.SenderNick == User.Nick);
        });
        rig.Step("Bella's profile card", () =>
        {
            rig.Tap(Cell("btn_friend_info", 0));
            rig.WaitUntil("the profile card", () => rig.IsShown(CChildFriendInfoUI.PanelName), 60);
            Assert.Equal("Bella", rig.Label("friend_nick_txt"));
            Assert.True(rig.IsShown("profile_icon_online"));
            Pictures("friend-profile", "Bella", "0");
            rig.Tap("btn_profile_close");
            Assert.Null(rig.Screen!.FindUI(CChildFriendInfoUI.PanelName));
        });
        // The code is taken from the server's account because the player would get it from Cara,
        // not from the client.
        long caraCode = Server(cara.Uuid).Code;
        rig.Step("the code panel refuses what is not a plain code, and sends nothing", () =>
        {
            rig.Tap("btn_add_friend");
            rig.WaitUntil("the code panel", () => rig.IsShown(CChildFriendCodeUI.PanelName), 60);
            Pictures("friend-code", "Bella");
            // Two forms a lenient number parser would accept: for a code of 1234567 they are
            // "1,234,567" and "-1234567". The first contains a comma only when the code is 1000 or
            // more.
            foreach (string typed in new[] { caraCode.ToString("N0", CultureInfo.InvariantCulture), "-" + caraCode.ToString(CultureInfo.InvariantCulture) })
            {
                rig.Screen!.InputClear("input_code");
                rig.TypeInto("input_code", typed);
                rig.Tap("btn_find");
                // The popup is checked right after the tap with no wait for a server, so the
                // refusal has to come from the client itself. The typed text is the failure
                // message and tells which form got through.
                Assert.True(rig.IsShown("p_ok_base(Clone)"), typed);
                Assert.Equal(Text(CChildFriendCodeUI.TextBadCode), rig.Label("txt_ok_base"));
                rig.Tap("btn_ok_base_ok");
            }
            // This must stay ahead of the next step, whose valid code does go to the server.
            Assert.DoesNotContain(Rmi.Common.cs_user_code, rig.Calls());
        });
        rig.Step("Cara's code with spaces around it finds her and sends the request", () =>
        {
            rig.Screen!.InputClear("input_code");
            // Spaces on either side are the one liberty allowed: "  1234567 " has to find the same
            // player as "1234567".
            rig.TypeInto("input_code", "  " + caraCode.ToString(CultureInfo.InvariantCulture) + " ");
            rig.Tap("btn_find");
            rig.WaitReal("the request's message", () => rig.IsShown("p_ok_base(Clone)"));
            Assert.Equal(Text(CChildFriendCodeUI.TextSent).Replace("#[nickname]", "Cara", StringComparison.Ordinal), rig.Label("txt_ok_base"));
            Assert.Contains(User.UUID, Server(cara.Uuid).Requests);
            rig.Tap("btn_ok_base_ok");
            rig.Tap("btn_cancel");
            Assert.Null(rig.Screen!.FindUI(CChildFriendCodeUI.PanelName));
        });
        rig.Step("the remove button waits for a row to be picked", () =>
        {
            Assert.False(rig.Screen!.GetUIButtonEnabled("btn_remove_friend"));
            // the button greys, its word keeps its ink: grey on the greyed white button could not be read
            Velmora.Engine.Color ink = rig.Find("txt_remove_friend")!.GetComponent<Velmora.Engine.UIWidget>()!.Color;
            Velmora.Engine.Color button = rig.Find("btn_remove_friend")!.GetComponent<Velmora.Engine.UIWidget>()!.Color;
            // Colour channels run from 0 to 1, and the label must be darker than the button by
            // more than 0.15 in both red and green: on a button with red 0.8, the label's red has
            // to be below 0.65.
            Assert.True(ink.R < button.R - 0.15f && ink.G < button.G - 0.15f, $"the label is {ink} on a button tinted {button}");
            rig.Tap(Cell("element_frienditem(Clone)", 0));
            rig.Wait(0.2);
            Assert.True(rig.Screen!.GetUIButtonEnabled("btn_remove_friend"));
            Assert.True(rig.IsShown(Cell("friend_item_select", 0)));
        });
        rig.Step("refusing the question keeps the friend; confirming removes her on both sides", () =>
        {
            // The question popup has two buttons, btn_no_base_no and btn_no_base_ok. It is opened
            // twice, first to show that refusing changes nothing, then to confirm.
            rig.Tap("btn_remove_friend");
            Assert.Equal(Text(CChildFriendlistUI.TextRemoveQuestion).Replace("#[nickname]", "Bella", StringComparison.Ordinal), rig.Label("txt_no_base"));
            rig.Tap("btn_no_base_no");
            Assert.False(rig.IsShown("p_no_base(Clone)"));
            Assert.Single(User.pFriends);
            rig.Tap("btn_remove_friend");
            rig.Tap("btn_no_base_ok");
            // The client's list empties only after the server's answer, so the two server checks
            // below cannot run too early.
            rig.WaitReal("the friend list after the removal", () => User.pFriends.Count == 0);
            Assert.True(rig.IsShown("friend_emtpy"));
            Assert.DoesNotContain(bella.Uuid, Server(User.UUID).Friends);
            Assert.DoesNotContain(User.UUID, Server(bella.Uuid).Friends);
            Assert.Equal("0", rig.Label("txt_btn_friendcount"));
        });
        rig.Step("the back key closes the panel", () =>
        {
            rig.PressBack();
            Assert.Null(rig.Screen!.FindUI(CChildFriendlistUI.PanelName));
        });
    }

    /// <summary>
    /// Covers the two ways out of the profile panel: confirm, which sends the edit, and the back
    /// key, which restores the values from before it. The second part needs the first, as the saved
    /// profile is what must come back.
    /// </summary>
    [Fact]
    public void A_profile_edit_is_sent_on_confirm_and_a_friend_sees_it_and_one_put_back_by_the_back_key_is_not()
    {
        using var bella = new SecondPlayer(rig);
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.PlayIntoMain();
        rig.Step("Bella and the player are friends", () =>
        {
            CloseQuestNotice();
            bella.Login("bella-device", "Bella");
            // The friendship is written straight into both accounts, skipping the request. Bella
            // logs in first because her account must exist by then. The player's client is not
            // told, which is enough here since only Bella's list is asked for later.
            rig.World.Invoke(() =>
            {
                rig.World.AccountOf(User.UUID)!.Friends.Add(bella.Uuid);
                rig.World.AccountOf(bella.Uuid)!.Friends.Add(User.UUID);
            });
        });
        // Read once the hub is reached, when the tables are loaded. Positions 1 and 2 match the
        // picker cells tapped below, while the saved profile is compared by each entry's own index
        // field, which need not equal its position.
        CDataControl data = CSingleton<CClient>.Instance.Control<CDataControl>();
        ProfileItem nationality = data.pNationality[1];
        IndexColor colour = data.pProfileColor[2];
        rig.Step("the profile panel opens with the player's nick", () =>
        {
            rig.Tap("btn_profile");
            rig.WaitUntil("the profile panel", () => rig.IsShown(CChildProfileUI.PanelName), 60);
            Assert.Equal(User.Nick, rig.Label("profile_nick_txt"));
            Pictures("profile", "0");
        });
        rig.Step("a nationality picked and kept", () =>
        {
            rig.Tap("btn_profile_nationality");
            rig.WaitUntil("the choice picker", () => rig.IsShown(CChildProfileUI.ItemsPopup), 30);
            rig.Tap("element_profileitem(Clone)1_elm");
            rig.Wait(0.2);
            Assert.True(rig.IsShown("img_check1_elm"));
            Assert.False(rig.IsShown("img_check0_elm"));
            Pictures("profile-choices", "0");
            rig.Tap("btn_item_confirm");
            Assert.Null(rig.Screen!.FindUI(CChildProfileUI.ItemsPopup));
            // The label shows the text of the entry's code, whereas the profile stores its index;
            // the two numbers are not interchangeable.
            Assert.Equal(Text(nationality.code), rig.Label("profile_nationality_txt"));
        });
        rig.Step("a colour picked and kept", () =>
        {
            rig.Tap("btn_profile_color");
            rig.WaitUntil("the colour picker", () => rig.IsShown(CChildProfileUI.ColorPopup), 30);
            rig.Tap("element_profilecolor(Clone)2_elm");
            rig.Wait(0.2);
            Assert.True(rig.IsShown("profile_color_select2_elm"));
            Pictures("profile-colours", "0");
            rig.Tap("btn_color_confirm");
            // Confirming the picker already changes the client's user data; nothing is sent until
            // the whole panel is confirmed.
            Assert.Equal(colour.index, User.Color);
        });
        rig.Step("the portrait picker shows the owned portraits", () =>
        {
            rig.Tap("btn_profile_icon");
            rig.WaitUntil("the portrait picker", () => rig.IsShown(CChildProfileUI.IconsPopup), 30);
            Assert.True(rig.IsShown("element_profileicon(Clone)0_elm"));
            Pictures("profile-portraits", "0");
            rig.Tap("btn_icon_cancel");
            Assert.Null(rig.Screen!.FindUI(CChildProfileUI.IconsPopup));
        });
        rig.Step("an age past a byte is not taken; age, interests and about typed", () =>
        {
            // A byte ends at 255, and 300 cut down to one would become 44. The age has to stay 0,
            // so the entry is dropped, neither wrapped nor clamped. The field is cleared again
            // before 25 is typed so that no digits are left over.
            rig.Screen!.InputClear("group_age");
            rig.TypeInto("group_age", "300");
            Assert.Equal(0, User.Age);
            rig.Screen!.InputClear("group_age");
            rig.TypeInto("group_age", "25");
            rig.TypeInto("group_interests", "runway walks");
            rig.TypeInto("about", "I dress for the stage.");
            Assert.Equal((25, "runway walks", "I dress for the stage."), ((int)User.Age, User.Interests, User.About));
        });
        rig.Step("confirm sends it, the server keeps it, the panel closes", () =>
        {
            rig.Tap("btn_profile_confirm");
            // The panel closes when the reply comes, so its absence tells that the server has
            // handled the profile and its account can be read.
            rig.WaitReal("the profile reply", () => rig.Screen!.FindUI(CChildProfileUI.PanelName) is null);
            RemoteClass.User stored = Server(User.UUID).Profile;
            Assert.Equal((nationality.index, colour.index, 25, "runway walks", "I dress for the stage."),
                ((int)stored.Nationality, stored.Color, (int)stored.Age, stored.Interests, stored.About));
        });
        rig.Step("Bella's friend list shows the new profile", () =>
        {
            // Single also fails when the player is missing from Bella's list or is in it twice.
            RemoteClass.User seen = bella.AskFriends().Single(f => f.user.UUID == User.UUID).user;
            Assert.Equal((nationality.index, (int)seen.Age, "runway walks"), ((int)seen.Nationality, (int)seen.Age, seen.Interests));
        });
        rig.Step("an edit put back by the back key is neither kept nor sent", () =>
        {
            // The earlier confirm has already sent this call, so the count before the edit is the
            // baseline, not zero.
            int sent = rig.Calls().Count(c => c == Rmi.Common.cs_user_profile);
            rig.Tap("btn_profile");
            rig.WaitUntil("the profile panel", () => rig.IsShown(CChildProfileUI.PanelName), 60);
            rig.Tap("btn_profile_nationality");
            rig.WaitUntil("the choice picker", () => rig.IsShown(CChildProfileUI.ItemsPopup), 30);
            rig.Tap("element_profileitem(Clone)2_elm");
            rig.Wait(0.2);
            // This confirms only the picker, so the new nationality is in the edited profile when
            // the back key is pressed and really has to be put back.
            rig.Tap("btn_item_confirm");
            rig.Screen!.InputClear("about");
            rig.TypeInto("about", "not sent");
            rig.PressBack();
            Assert.Null(rig.Screen!.FindUI(CChildProfileUI.PanelName));
            Assert.Equal(nationality.index, (int)User.pUserInfo!.Nationality);
            Assert.Equal("I dress for the stage.", User.About);
            // Half a second of game time lets a delayed send show up before the calls are counted
            // again.
            rig.Wait(0.5);
            Assert.Equal(sent, rig.Calls().Count(c => c == Rmi.Common.cs_user_profile));
        });
    }
}
