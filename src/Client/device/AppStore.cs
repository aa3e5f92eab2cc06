using System.Globalization;
using System.Text;

namespace Velmora.Client;

/// <summary>Why the store did not sell.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>A product as the store knows it: whether it sells now, and its price in the player's currency.</summary>
public sealed record StoreProduct(string Id, bool AvailableToPurchase, decimal LocalizedPrice, string IsoCurrencyCode);

/// <summary>A purchase the store made: the product, the payload it was bought with, and the store's own id.</summary>
public sealed record StorePurchase(string ProductId, string Payload, string TransactionId);

/// <summary>What the store tells the shop, always on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized();

    void OnInitializeFailed(string reason);

    /// <summary>A purchase to grant; true when it is done with, false to keep it pending with the store.</summary>
    bool ProcessPurchase(StorePurchase purchase);

    void OnPurchaseFailed(string productId, PurchaseFailureReason reason);
}

/// <summary>
/// The platform's in-app purchase service as the shop uses it. A purchase answered pending stays with the
/// store, which delivers it again at the next initialisation until it is confirmed.
/// </summary>
public interface IAppStore
{
    bool IsInitialized { get; }

    void Initialize(IReadOnlyList<string> consumables, IStoreListener listener);

    StoreProduct? Product(string productId);

    void Purchase(string productId, string payload);

    void ConfirmPendingPurchase(StorePurchase purchase);

    /// <summary>Delivers what the store has for the listener; called once per frame on the main thread.</summary>
    void Pump();
}

/// <summary>The desktop has no store: initialising reports it unavailable, on the next pump as a real one would.</summary>
public sealed class UnavailableStore : IAppStore
{
    public const string Reason = "PurchasingUnavailable";

    private IStoreListener? m_pending;

    public bool IsInitialized => false;

    public void Initialize(IReadOnlyList<string> consumables, IStoreListener listener) => m_pending = listener;

    public StoreProduct? Product(string productId) => null;

    public void Purchase(string productId, string payload)
    {
    }

    public void ConfirmPendingPurchase(StorePurchase purchase)
    {
    }

    public void Pump()
    {
        IStoreListener? l = m_pending;
        m_pending = null;
        l?.OnInitializeFailed(Reason);
    }
}

/// <summary>
/// A store stand-in for playing and testing the purchase path on the desktop: it sells every registered
/// product at a fixed price, and by its mode delivers the purchase, is cancelled, is declined, or defers it to
/// the next start. Purchases not confirmed are kept in a file and delivered again at the next initialisation.
/// </summary>
public sealed class LocalStore : IAppStore
{
    public enum EMode
    {
        deliver,
        cancel,
        decline,
        pending,
    }

    public const string FileName = "store_purchases.txt";
    public const decimal Price = 1.99m;
    public const string Currency = "USD";

    private readonly string m_file;
    private readonly List<StorePurchase> m_unconfirmed = [];
    private readonly Queue<Action> m_outbox = new();
    private readonly HashSet<string> m_products = new(StringComparer.Ordinal);
    private IStoreListener? m_listener;
    private bool m_initialized;

    public LocalStore(EMode mode, string folder)
    {
        Mode = mode;
        m_file = Path.Combine(folder, FileName);
    }

    public EMode Mode { get; set; }

    /// <summary>Purchases the store still holds for the game to confirm.</summary>
    public IReadOnlyList<StorePurchase> Unconfirmed => m_unconfirmed;

    public bool IsInitialized => m_initialized;

    public void Initialize(IReadOnlyList<string> consumables, IStoreListener listener)
    {
        ArgumentNullException.ThrowIfNull(consumables);
        m_listener = listener;
        m_products.Clear();
        m_products.UnionWith(consumables);
        m_unconfirmed.Clear();
        m_unconfirmed.AddRange(Read());
        m_outbox.Enqueue(() =>
        {
            m_initialized = true;
            listener.OnInitialized();
            foreach (StorePurchase p in m_unconfirmed.ToList()) Deliver(p);
        });
    }

    public StoreProduct? Product(string productId) =>
        m_initialized && m_products.Contains(productId) ? new StoreProduct(productId, true, Price, Currency) : null;

    public void Purchase(string productId, string payload)
    {
        IStoreListener? l = m_listener;
        if (l is null) return;
        switch (Mode)
        {
            case EMode.cancel:
                m_outbox.Enqueue(() => l.OnPurchaseFailed(productId, PurchaseFailureReason.UserCancelled));
                return;
            case EMode.decline:
                m_outbox.Enqueue(() => l.OnPurchaseFailed(productId, PurchaseFailureReason.PaymentDeclined));
                return;
        }
        var purchase = new StorePurchase(productId, payload, "local-" + Guid.NewGuid().ToString("N"));
        m_unconfirmed.Add(purchase);
        Write();
        if (Mode == EMode.deliver) m_outbox.Enqueue(() => Deliver(purchase));
        // a deferred payment is kept and arrives at the next start; the shop hears that it waits
        else m_outbox.Enqueue(() => l.OnPurchaseFailed(productId, PurchaseFailureReason.ExistingPurchasePending));
    }

    private void Deliver(StorePurchase purchase)
    {
        if (m_listener is { } l && l.ProcessPurchase(purchase)) ConfirmPendingPurchase(purchase);
    }

    public void ConfirmPendingPurchase(StorePurchase purchase)
    {
        if (m_unconfirmed.RemoveAll(p => p.TransactionId == purchase.TransactionId) > 0) Write();
    }

    public void Pump()
    {
        int n = m_outbox.Count;
        for (int i = 0; i < n; i++) m_outbox.Dequeue()();
    }

    // one purchase a line: product, payload, transaction, tab-separated; a line that does not read is left out
    private List<StorePurchase> Read()
    {
        var list = new List<StorePurchase>();
        if (!File.Exists(m_file)) return list;
        foreach (string line in File.ReadAllLines(m_file, Encoding.UTF8))
        {
            string[] f = line.Split('\t');
            if (f.Length == 3 && f.All(x => x.Length > 0)) list.Add(new StorePurchase(f[0], f[1], f[2]));
        }
        return list;
    }

    private void Write()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(m_file)!);
        string temp = m_file + ".tmp";
        File.WriteAllLines(temp, m_unconfirmed.Select(p => string.Join('\t', p.ProductId, p.Payload, p.TransactionId)), new UTF8Encoding(false));
        File.Move(temp, m_file, overwrite: true);
    }

    /// <summary>
    /// Reads the setting: "off" (or empty) is no store; "deliver", "cancel", "decline" or "pending" the stand-in.
    /// Anything else is refused with a reason and gives no store.
    /// </summary>
    public static IAppStore FromSetting(string? value, string folder, out string? problem)
    {
        problem = null;
        string v = (value ?? "").Trim();
        if (v.Length == 0 || v == "off") return new UnavailableStore();
        if (Enum.TryParse(v, ignoreCase: false, out EMode mode) && Enum.IsDefined(mode) && !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            return new LocalStore(mode, folder);
        problem = $"store: \"{v}\" is none of off, deliver, cancel, decline, pending; off applies";
        return new UnavailableStore();
    }
}

/// <summary>Which store this run has.</summary>
public static class AppStores
{
    private static IAppStore? s_current;

    static AppStores() => SingletonResets.Register(() => s_current = null);

    /// <summary>The run's store; none (unavailable) until the App or a test sets one.</summary>
    public static IAppStore Current
    {
        get => s_current ??= new UnavailableStore();
        set => s_current = value;
    }
}
