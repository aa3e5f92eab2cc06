/*
 * Drives the shop's screens through a GameRig and compares the client's wallet, the header and the
 * server's account after each purchase. FirstGame has to run first: it creates the rig and stores
 * the account id in me, which Server needs. Restart then swaps the rig for a new one over the same
 * world folder, so faults set on the old world are gone and have to be set again. The store is a
 * process-wide setting, replaced at each start and put back in Dispose.
 */
using Rmi;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Game.World;

namespace EndToEnd;

/// <summary>
/// The cash shop played from the hub by touches against the test peer: gold products bought with Credit, store
/// products through the store stand-in with its refusals, a store purchase whose grant was lost granted
/// once when the client starts again, and one whose grant's reply was lost settled without paying twice.
/// </summary>
public sealed class CashShopTests : IDisposable
{
    private const int Tickets = 4;    // 5 tickets for 150 Credit
    private const int Gold100 = 1;    // a store product: 100 + 0 Credit
    private GameRig? current;
    private readonly string worldFolder = Directory.CreateTempSubdirectory("velmora-world-").FullName;
    private readonly string keptFolder = Directory.CreateTempSubdirectory("velmora-keep-").FullName;
    /// <summary>
    /// Set by FirstGame once the guest has signed up; Restart compares it with the id after the
    /// next login, to prove that the same account came back.
    /// </summary>
    private Guid me;

    /// <summary>
    /// Reads current on each use, so a step that runs after Restart gets the new game; before
    /// FirstGame it throws instead of returning null.
    /// </summary>
    private GameRig rig => current ?? throw new InvalidOperationException("no game");

    private static CUserControl User => HubSteps.User;

    private static CLanguageControl Language => CSingleton<CClient>.Instance.Control<CLanguageControl>();

    /// <summary>
    /// The game goes first, as its server works on worldFolder. The static store is reset so that
    /// the next test does not inherit this one's purchases.
    /// </summary>
    public void Dispose()
    {
        current?.Dispose();
        AppStores.Current = new UnavailableStore();
        Directory.Delete(worldFolder, recursive: true);
        Directory.Delete(keptFolder, recursive: true);
    }

    /// <summary>
    /// Looks the account up afresh at each use, through the world's Invoke, so a test that waits on
    /// Server sees the grant as soon as it is booked.
    /// </summary>
    private Account Server => rig.World.Invoke(() => rig.World.AccountOf(me)!);

    /// <summary>
    /// Counts the messages with this id among the rig's recorded calls; tests use it to show that a
    /// request went out exactly once.
    /// </summary>
    private int Calls(short id) => rig.Calls().Count(c => c == id);

    /// <summary>A first game: a guest signs up and reaches the hub, the store being <paramref name="store"/>.</summary>
    private void FirstGame(LocalStore.EMode? store)
    {
        current = new GameRig(world: new WorldSettings { Seed = 1, DataFolder = worldFolder });
        // With null the store that is already in place stays, which is how the test without a
        // store runs.
        if (store is { } mode) AppStores.Current = new LocalStore(mode, rig.DataFolder);
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.PlayIntoMain();
        me = User.UUID;
        CloseNotices();
    }

    /// <summary>The client quits and starts again on the same machine: its data folder (device id, store) and the server's database kept.</summary>
    private void Restart(LocalStore.EMode store)
    {
        // Copied out while the old rig still exists and copied back below before the store and the
        // client start on the new folder. keptFolder serves several restarts, hence the
        // overwriting.
        foreach (string file in Directory.GetFiles(rig.DataFolder)) File.Copy(file, Path.Combine(keptFolder, Path.GetFileName(file)), overwrite: true);
        current!.Dispose();
        current = new GameRig(world: new WorldSettings { Seed = 1, DataFolder = worldFolder });
        foreach (string file in Directory.GetFiles(keptFolder)) File.Copy(file, Path.Combine(rig.DataFolder, Path.GetFileName(file)), overwrite: true);
        AppStores.Current = new LocalStore(store, rig.DataFolder);
        rig.UseServers();
        rig.Step("boot again", rig.Boot);
        // No login buttons and no nickname this time: the kept files lead the client straight back
        // to its account, as the id check below confirms.
        rig.PlayIntoMain();
        Assert.Equal(me, User.UUID);
        CloseNotices();
    }

    /// <summary>
    /// The quest notice may or may not come, so the step gives it a second and presses back only if
    /// it is open; otherwise the key would act on the hub itself.
    /// </summary>
    private void CloseNotices() => rig.Step("close the hub's notices", () =>
    {
        rig.Wait(1);
        if (rig.Screen!.GetPopupUI(CMainUI.QuestEffectPopup) is not null) rig.PressBack();
    });

    /// <summary>
    /// Waits for the first slot and for the loading popup to go, so that the taps that follow do
    /// not meet the popup.
    /// </summary>
    private void OpenShop() => rig.Step("the shop tab", () =>
    {
        rig.Tap("btn_cashshop");
        rig.WaitReal("the shop's slots", () => rig.IsShown("element_cashitem1") && rig.Screen!.GetPopupUI(CUI.LoadingPopupName) is null);
        Assert.IsType<CChildCashShopUI>(rig.Screen!.GetChildUI(CChildUI.EChildID.cashshop));
    });

    /// <summary>
    /// Compares three views: the server's account, the client's copy and the header's text. The
    /// label is matched in its comma form, so 1500 Credit has to read as InsertComma writes it.
    /// </summary>
    private void AssertWalletAgrees()
    {
        RemoteClass.Assets w = Server.Wallet;
        Assert.Equal((w.Credit, w.TicketNormal, w.Dust), (User.Credit, User.TicketNormal, User.Dust));
        Assert.Equal(CDefine.InsertComma(w.Credit), rig.Label("txt_gold"));
    }

    /// <summary>
    /// Waits for the exact text in the current language, not just for a popup, so an unexpected
    /// message ends in a timeout. Product 0 means a text without a name; for Tickets the
    /// placeholder #[itemname] in text 10142 is first replaced by that product's name.
    /// </summary>
    private void WaitMessage(int code, int product = 0)
    {
        string expected = Language.GetText(code);
        if (product != 0) expected = expected.Replace("#[itemname]", Language.GetText(Table.Cash[product].code_name), StringComparison.Ordinal);
        rig.WaitReal($"the message {code}", () => rig.IsShown("txt_ok_base") && rig.Label("txt_ok_base") == expected
            && rig.Screen!.GetPopupUI(CUI.LoadingPopupName) is null);
    }

    [Fact]
    public void Without_a_store_only_gold_products_sell_and_a_gold_purchase_changes_the_wallet_once()
    {
        FirstGame(store: null);
        OpenShop();
        rig.Step("store products show unavailable and take no tap; gold ones show their Credit price", () =>
        {
            // Slots 1 to 3 hold store products here and slot 4 a gold one, so the two kinds of
            // price are checked side by side.
            for (int n = 1; n <= 3; n++)
            {
                Assert.True(rig.IsShown("group_cash" + n));
                Assert.Equal(Language.GetText(CChildCashShopUI.UnavailableText), rig.Label("txt_cash_price" + n));
                Assert.False(rig.Screen!.GetUIButtonEnabled("cash_item_group" + n));
            }
            for (int n = 1; n <= 5; n++) Assert.False(rig.IsShown("group_first" + n));
            Assert.Equal("150", rig.Label("txt_gold_price4"));
            Assert.True(rig.IsShown("group_gold4"));
            Assert.False(rig.IsShown("group_cash4"));
            Assert.False(rig.IsShown("element_cashitem6"));
            Assert.True(rig.IsShown("bg_vhs"));
            Assert.False(rig.IsShown("btn_shop_cancel"));
            KeepPictures("shop");
        });
        rig.Step("5 tickets for 150 Credit: one key, one grant, the hub's header and the server agree", () =>
        {
            // Taken before the tap, since the check below is on the difference: 150 Credit less
            // and 5 tickets more.
            int credit = User.Credit, tickets = User.TicketNormal;
            rig.Tap("cash_item_group" + Tickets);
            // a second tap while the first is under way does nothing
            var shop = (CChildCashShopUI)rig.Screen!.GetChildUI(CChildUI.EChildID.cashshop)!;
            Assert.True(shop.Busy);
            // Calls the handler directly, past the touch layer, so it is the shop's own Busy state
            // that has to turn the second purchase away.
            shop.fn_SelectItem(Table.Cash[Tickets]);
            WaitMessage(10142, Tickets);
            Assert.Equal(Language.GetText(12068), rig.Label("txt_ok_label"));
            Assert.Equal((credit - 150, tickets + 5), (User.Credit, (int)User.TicketNormal));
            AssertWalletAgrees();
            // One request for the key and one for the grant; had the second selection gone
            // through, either count would be 2.
            Assert.Equal((1, 1), (Calls(Common.cs_payment_secure), Calls(Common.cs_payment_process)));
            rig.Tap("btn_ok_base_ok");
        });
        rig.Step("the scratch screen shows the new wallet", () =>
        {
            rig.Tap("btn_scratch");
            rig.WaitUntil("the groups", () => rig.IsShown(CChildScratchUI.CellRoot + "0_elm"), 60);
            rig.Tap(CChildScratchUI.CellRoot + "0_elm");
            rig.WaitReal("the scratch screen", () => rig.Scene == CDefine.SCENE_SCRATCH && rig.Screen is CScratchUI);
            rig.Host.RunFrames(2);
            AssertWalletAgrees();
        });
        rig.Step("the shop on the scratch screen: its own close button, and the tickets count there too", () =>
        {
            rig.Tap("btn_cashshop");
            rig.WaitReal("the shop's slots", () => rig.IsShown("element_cashitem1") && rig.Screen!.GetPopupUI(CUI.LoadingPopupName) is null);
            Assert.False(rig.IsShown("bg_vhs"));
            Assert.True(rig.IsShown("btn_shop_cancel"));
            // Read again because the purchase in the hub already added 5; this screen's purchase
            // has to add 5 more.
            int tickets = User.TicketNormal;
            rig.Tap("cash_item_group" + Tickets);
            WaitMessage(10142, Tickets);
            Assert.Equal(tickets + 5, User.TicketNormal);
            Assert.Equal(User.TicketNormal.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Label("txt_scratch"));
            AssertWalletAgrees();
            rig.Tap("btn_ok_base_ok");
            rig.Tap("btn_shop_cancel");
            Assert.Null(rig.Screen!.GetChildUI(CChildUI.EChildID.cashshop));
        });
    }

    /// <summary>
    /// Takes the current screen in three languages. The setting is put back after each picture, so
    /// before holds the starting language in each round.
    /// </summary>
    private void KeepPictures(string name)
    {
        foreach (E_LANG l in new[] { E_LANG.LANG_ENG, E_LANG.LANG_DEU, E_LANG.LANG_ARE })
        {
            E_LANG before = Language.GetDefaultLang();
            Language.SetDefaultLang(l);
            rig.Screen!.EditLanguageText();
            rig.Host.RunFrame();
            Assert.NotEmpty(rig.KeepScreen($"{name}-{CLanguageControl.LangCodeOf(l)}"));
            Language.SetDefaultLang(before);
        }
        // The loop restores the language setting but leaves the last picture's texts on screen;
        // later label checks would compare against Arabic without this refresh.
        rig.Screen!.EditLanguageText();
        rig.Host.RunFrame();
    }

    /// <summary>
    /// A store product asks for confirmation first, unlike the gold products. The method returns
    /// right after the yes; the caller waits for whichever outcome its store mode brings.
    /// </summary>
    private void BuyGold100()
    {
        rig.Tap("cash_item_group" + Gold100);
        rig.WaitUntil("the question", () => rig.CanTap("btn_no_base_ok"), 30);
        rig.Tap("btn_no_base_ok");
    }

    /// <summary>
    /// Resolved at each use, so after Restart it is the new store; the cast throws if the test runs
    /// without a LocalStore.
    /// </summary>
    private static LocalStore Store => (LocalStore)AppStores.Current;

    [Fact]
    public void The_store_stand_in_sells_refuses_and_a_lost_grant_is_granted_once_at_the_next_start()
    {
        FirstGame(LocalStore.EMode.deliver);
        OpenShop();
        rig.Step("store products show the store's price with its currency", () =>
        {
            Assert.Equal("1.99 USD", rig.Label("txt_cash_price1"));
            Assert.True(rig.Screen!.GetUIButtonEnabled("cash_item_group1"));
        });
        rig.Step("delivered: granted, then confirmed with the store", () =>
        {
            int credit = User.Credit;
            BuyGold100();
            WaitMessage(10142, Gold100);
            Assert.Equal(credit + 100, User.Credit);
            AssertWalletAgrees();
            Assert.Empty(Store.Unconfirmed);
            rig.Tap("btn_ok_base_ok");
        });
        // Each refusal has its own message: cancel gives 10283 and decline 10284, and in both
        // cases the Credit stays as it was.
        foreach ((LocalStore.EMode mode, int text) in new[] { (LocalStore.EMode.cancel, 10283), (LocalStore.EMode.decline, 10284) })
        {
            rig.Step($"{mode}: the store's reason, the wallet unchanged", () =>
            {
                int credit = User.Credit;
                Store.Mode = mode;
                BuyGold100();
                WaitMessage(text);
                Assert.Equal(Language.GetText(text), rig.Label("txt_ok_base"));
                Assert.Equal(credit, User.Credit);
                AssertWalletAgrees();
                rig.Tap("btn_ok_base_ok");
            });
        }
        int before = 0;
        rig.Step("a grant that fails leaves the purchase pending with the store", () =>
        {
            before = User.Credit;
            Store.Mode = LocalStore.EMode.deliver;
            // The store has already delivered when the server refuses the grant, once. So the
            // purchase must stay unconfirmed: it is the one record from which the next start can
            // grant it.
            rig.World.Faults.Set(Common.cs_payment_process, ReplyFaultKind.Refuse, times: 1);
            BuyGold100();
            rig.WaitReal("the error panel", () => rig.Screen!.GetChildUI(CChildUI.EChildID.error) is not null);
            Assert.Equal(before, Server.Wallet.Credit);
            Assert.Single(Store.Unconfirmed);
        });
        Restart(LocalStore.EMode.deliver);
        OpenShop();
        rig.Step("at the next start the pending purchase is granted once and confirmed", () =>
        {
            WaitMessage(10142, Gold100);
            // The refused grant added nothing and the restart's grant adds 100, so before + 100
            // shows that it was booked once.
            Assert.Equal(before + 100, Server.Wallet.Credit);
            AssertWalletAgrees();
            Assert.Empty(Store.Unconfirmed);
            rig.Tap("btn_ok_base_ok");
        });
        string refused = "";
        rig.Step("two deferred payments wait with the store", () =>
        {
            before = User.Credit;
            Store.Mode = LocalStore.EMode.pending;
            for (int i = 0; i < 2; i++)
            {
                BuyGold100();
                WaitMessage(10280);
                rig.Tap("btn_ok_base_ok");
            }
            Assert.Equal(2, Store.Unconfirmed.Count);
            // The transaction id outlives the restart and tells the two equal purchases apart
            // later on.
            refused = Store.Unconfirmed[0].TransactionId;
            Assert.Equal(before, Server.Wallet.Credit);
        });
        Restart(LocalStore.EMode.deliver);
        // Set after Restart, which builds a new world, and before the shop opens, so that it meets
        // the first of the two grants; the second goes through.
        rig.Step("the first grant at the next start is refused", () => rig.World.Faults.Set(Common.cs_payment_process, ReplyFaultKind.Refuse, times: 1));
        OpenShopWaitingForGrant();
        rig.Step("both arrive; each answer settles its own purchase: the refused one stays pending, the granted one is confirmed", () =>
        {
            rig.WaitReal("both answers", () => Store.Unconfirmed.Count == 1 && rig.Screen!.GetChildUI(CChildUI.EChildID.error) is not null);
            // A count of one would also fit if the wrong purchase had been confirmed, so the id is
            // compared: the refused one has to be the one left.
            Assert.Equal(refused, Store.Unconfirmed[0].TransactionId);
            Assert.Equal(before + 100, Server.Wallet.Credit);
        });
        Restart(LocalStore.EMode.deliver);
        // The fault sits on the reply's id, not the request's: the server books the 100 Credit and
        // only its answer is missing, so the client cannot confirm the purchase.
        rig.Step("the reply to the refused one's grant is lost this time", () => rig.World.Faults.Set(Common.sc_payment_process, ReplyFaultKind.Drop, times: 1));
        OpenShopWaitingForGrant();
        rig.Step("granted by the server once; the store delivers it again at the start after", () =>
        {
            rig.WaitReal("the server's grant", () => Server.Wallet.Credit == before + 200);
            Assert.Single(Store.Unconfirmed);
        });
        Restart(LocalStore.EMode.deliver);
        int asked = 0;
        rig.Step("meanwhile the wallet moved on the server, unknown to the client", () =>
        {
            // Changed and saved within one Invoke. The client logged in before this and goes on
            // showing 25 Credit less until it asks again.
            rig.World.Invoke(() =>
            {
                Account a = rig.World.AccountOf(me)!;
                a.Wallet.Credit += 25;
                rig.World.Store.Save(a);
            });
            asked = Calls(Common.cs_user_info);
        });
        OpenShopWaitingForGrant();
        rig.Step("delivered twice: the server says it was granted; the store is settled with no error and the wallet is the server's", () =>
        {
            // 225 is the two grants of 100 and the 25 added on the server. A second booking of the
            // redelivered purchase would give 325; a client that did not fetch the wallet would
            // stop at 200.
            rig.WaitReal("the server's wallet", () => Store.Unconfirmed.Count == 0 && User.Credit == before + 225);
            Assert.Equal(before + 225, Server.Wallet.Credit);
            AssertWalletAgrees();
            // Exactly one more request for the user's data: the answer that the purchase was
            // already granted makes the client fetch the wallet instead of adding to its own.
            Assert.Equal(asked + 1, Calls(Common.cs_user_info));
            Assert.Null(rig.Screen!.GetChildUI(CChildUI.EChildID.error));
            Assert.Null(rig.Screen!.GetPopupUI(CUI.LoadingPopupName));
            Assert.False(rig.IsShown(CChildCashShopUI.MessagePopup));
            Assert.False(((CChildCashShopUI)rig.Screen!.GetChildUI(CChildUI.EChildID.cashshop)!).Busy);
        });
        Restart(LocalStore.EMode.deliver);
        OpenShop();
        rig.Step("the start after has nothing to deliver and shows no error", () =>
        {
            Assert.Null(rig.Screen!.GetChildUI(CChildUI.EChildID.error));
            Assert.Equal(before + 225, User.Credit);
            AssertWalletAgrees();
        });
    }

    /// <summary>
    /// Does not wait for the loading popup to go, as OpenShop does: grants under way when the shop
    /// opens may be refused or stay unanswered, and the caller checks their outcome itself.
    /// </summary>
    private void OpenShopWaitingForGrant() => rig.Step("the shop tab, the store delivering what it holds", () =>
    {
        rig.Tap("btn_cashshop");
        rig.WaitReal("the shop's slots", () => rig.IsShown("element_cashitem1"));
    });
}
