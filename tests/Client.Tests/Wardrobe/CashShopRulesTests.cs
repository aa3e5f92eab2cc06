/*
 * Checks what a shop slot shows for a product row and how the two store implementations report and
 * keep purchases. A store is given product ids and a listener in Initialize, and the listener
 * hears the results when Pump is called, so each step here is followed by a pump. LocalStore
 * writes unconfirmed purchases to a file in its folder, which lets a second store on the same
 * folder play the next start of the program. The current store is static and is put back after
 * each test.
 */
using System.Globalization;
using Velmora.Client;

namespace Client.Tests.Wardrobe;

/// <summary>What a shop slot shows for each kind of product and store, and the store stand-in's keeping of purchases.</summary>
public sealed class CashShopRulesTests : IDisposable
{
    /// <summary>
    /// Each test gets its own instance and so its own folder; a purchase kept by one test cannot be
    /// delivered in another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-store-").FullName;

    public void Dispose()
    {
        AppStores.Current = new UnavailableStore();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Writes every call down as one string, so a single list comparison checks the kind, content
    /// and order of what the store reported.
    /// </summary>
    private sealed class Listener : IStoreListener
    {
        public readonly List<string> Heard = [];
        /// <summary>
        /// The answer given to ProcessPurchase. False leaves the purchase unconfirmed, so the store
        /// must go on keeping it.
        /// </summary>
        public bool Complete;

        public void OnInitialized() => Heard.Add("initialized");

        public void OnInitializeFailed(string reason) => Heard.Add("failed " + reason);

        public bool ProcessPurchase(StorePurchase purchase)
        {
            Heard.Add("purchase " + purchase.ProductId + " " + purchase.Payload);
            return Complete;
        }

        public void OnPurchaseFailed(string productId, PurchaseFailureReason reason) => Heard.Add("refused " + reason);
    }

    private static Cash Row(byte pricetype, int price, string id) => new() { Num = 9, pricetype = pricetype, price = price, code_google = id };

    /// <summary>
    /// A row of price type 0 is sold for gold and shows its own price, grouped by culture: 1500
    /// gives "1,500" or, in German, "1.500". A row of type 1 shows the store's text, so its own 99
    /// never appears and without a known product there is no price to show.
    /// </summary>
    public static TheoryData<string, Cash, bool, bool, string, bool> Slots => new()
    {
        // store, row, gold?, buyable?, price text
        { "none", Row(1, 99, "gold.100"), false, false, "", false },
        { "local", Row(1, 99, "gold.100"), false, true, "1.99 USD", false },
        { "local", Row(1, 99, "gold.unknown"), false, false, "", false },
        { "none", Row(0, 1500, ""), true, true, "1,500", false },
        { "local", Row(0, 150, ""), true, true, "150", false },
        { "local", Row(0, 1500, ""), true, true, "1.500", true },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_slot_shows_a_store_price_only_with_its_currency(string store, Cash row, bool gold, bool buyable, string price, bool german)
    {
        var listener = new Listener();
        if (store == "local")
        {
            var local = new LocalStore(LocalStore.EMode.deliver, folder);
            AppStores.Current = local;
            // Just gold.100 is offered, which makes gold.unknown a product the store has no price
            // for.
            local.Initialize(["gold.100"], listener);
            local.Pump();
        }
        else
        {
            AppStores.Current = new UnavailableStore();
        }
        CultureInfo culture = german ? CultureInfo.GetCultureInfo("de-DE") : CultureInfo.InvariantCulture;
        // The tuple's order is gold, price, buyable, while the test's parameters run gold,
        // buyable, price.
        Assert.Equal((gold, price, buyable), CChildCashShopUI.SlotState(row, culture));
    }

    [Fact]
    public void Without_a_store_the_initialisation_fails_on_the_next_pump()
    {
        var store = new UnavailableStore();
        var listener = new Listener();
        store.Initialize(["gold.100"], listener);
        // The failure is not reported from inside Initialize; it waits for the pump.
        Assert.Empty(listener.Heard);
        store.Pump();
        Assert.Equal(["failed " + UnavailableStore.Reason], listener.Heard);
        Assert.False(store.IsInitialized);
    }

    /// <summary>
    /// The last value is how many purchases remain unconfirmed. Delivery keeps one because the
    /// listener answers false, and a pending one is kept although it is reported as refused;
    /// cancelled and declined ones leave nothing.
    /// </summary>
    [Theory]
    [InlineData(LocalStore.EMode.deliver, "purchase gold.100 key-1", 1)]
    [InlineData(LocalStore.EMode.cancel, "refused UserCancelled", 0)]
    [InlineData(LocalStore.EMode.decline, "refused PaymentDeclined", 0)]
    [InlineData(LocalStore.EMode.pending, "refused ExistingPurchasePending", 1)]
    public void The_stand_in_delivers_refuses_or_defers_and_keeps_what_is_not_confirmed(LocalStore.EMode mode, string? heard, int kept)
    {
        var listener = new Listener();
        var store = new LocalStore(mode, folder);
        store.Initialize(["gold.100"], listener);
        store.Pump();
        store.Purchase("gold.100", "key-1");
        store.Pump();
        Assert.Equal(heard is null ? ["initialized"] : ["initialized", heard], listener.Heard);
        Assert.Equal(kept, store.Unconfirmed.Count);

        // the next start: what was kept is delivered again, with its own key, until it is confirmed
        var next = new LocalStore(LocalStore.EMode.deliver, folder);
        var again = new Listener();
        next.Initialize(["gold.100"], again);
        next.Pump();
        // The kept count is also the number of deliveries expected now, 0 or 1. A purchase that
        // was pending before arrives here as an ordinary delivery.
        Assert.Equal(kept, again.Heard.Count(h => h == "purchase gold.100 key-1"));
        if (kept == 0) return;
        // Confirming must also take the purchase out of the file, since the third store reads that
        // same folder and hears nothing but its initialisation.
        next.ConfirmPendingPurchase(next.Unconfirmed[0]);
        var third = new LocalStore(LocalStore.EMode.deliver, folder);
        var last = new Listener();
        third.Initialize(["gold.100"], last);
        third.Pump();
        Assert.Equal(["initialized"], last.Heard);
    }

    [Fact]
    public void A_purchase_answered_complete_is_not_kept()
    {
        var listener = new Listener { Complete = true };
        var store = new LocalStore(LocalStore.EMode.deliver, folder);
        store.Initialize(["gold.100"], listener);
        store.Pump();
        store.Purchase("gold.100", "key-2");
        store.Pump();
        Assert.Empty(store.Unconfirmed);
        // The file has to exist, as reading a missing one would throw, but it may hold nothing
        // except white space.
        Assert.Equal("", File.ReadAllText(Path.Combine(folder, LocalStore.FileName)).Trim());
    }

    [Fact]
    public void A_kept_line_that_does_not_read_is_left_out()
    {
        // A good line has three fields parted by tabs. The second line has no tabs at all; the
        // third has the right number of fields but all of them empty, so counting fields is not
        // enough to accept it.
        File.WriteAllLines(Path.Combine(folder, LocalStore.FileName), ["gold.100\tkey-3\tt-3", "broken line", "\t\t"]);
        var store = new LocalStore(LocalStore.EMode.deliver, folder);
        var listener = new Listener();
        store.Initialize(["gold.100"], listener);
        store.Pump();
        Assert.Equal(["initialized", "purchase gold.100 key-3"], listener.Heard);
    }

    /// <summary>
    /// Names must match exactly. "1" and "Deliver" are listed because a lenient enum parse would
    /// accept a number or another casing. A refused value gives the unavailable store together with
    /// a reason, while an empty value or "off" gives it without one.
    /// </summary>
    [Theory]
    [InlineData("", typeof(UnavailableStore), false)]
    [InlineData("off", typeof(UnavailableStore), false)]
    [InlineData("deliver", typeof(LocalStore), false)]
    [InlineData("pending", typeof(LocalStore), false)]
    [InlineData("1", typeof(UnavailableStore), true)]
    [InlineData("Deliver", typeof(UnavailableStore), true)]
    [InlineData("free", typeof(UnavailableStore), true)]
    public void The_store_setting_chooses_the_stand_in_or_none(string value, Type kind, bool problem)
    {
        IAppStore store = LocalStore.FromSetting(value, folder, out string? why);
        Assert.IsType(kind, store);
        Assert.Equal(problem, why is not null);
    }
}
