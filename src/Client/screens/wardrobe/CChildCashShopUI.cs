using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 15, the cash shop: six products of the <c>Cash</c> table. Gold products are paid in Credit and
/// granted by the game server; store products are bought through the platform store and then granted. Every
/// purchase takes a single-use key from the server first. A store purchase stays pending with the store until
/// the server granted it, so a grant lost on the way is delivered again at the next start; one the server had
/// granted before (only its reply was lost) is then settled with the store without paying again.
/// </summary>
public class CChildCashShopUI : CChildUI, IStoreListener
{
    public const EChildID ID = EChildID.cashshop;
    public static readonly string PanelName = CopyNameOf(ID);
    public static readonly string QuestionPopup = EngineObject.CopyName(CGlobalUI.QuestionTemplate);
    public const int Slots = 6;

    /// <summary>Shown in place of a store price the store does not give.</summary>
    public const int UnavailableText = 10882;

    // kept for the run, one set per runtime
    private sealed class CashRun
    {
        public string cash_key = "";
    }

    private static CashRun Cash => RunState<CashRun>.Value;

    /// <summary>The key of the purchase in progress, from the last key reply.</summary>
    public static string cash_key { get => Cash.cash_key; set => Cash.cash_key = value; }

    // one purchase at a time: set from the key request to the grant's answer (or the store's refusal)
    private bool s_busy;

    // the store purchases whose grants are awaited, in the order they were asked (the replies come in that order);
    // each is confirmed with the store only once the server granted it
    private readonly Queue<StorePurchase> s_granting = new();

    private CVisualControl? pVisualControl;
    private CDataControl? pDataControl;
    private CUserControl? pUserControl;
    private CLanguageControl? pLanguageControl;

    /// <summary>Whether a purchase is under way.</summary>
    public bool Busy => s_busy;

    private static IAppStore Store => AppStores.Current;

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.Control<CVisualControl>();
        pDataControl = root.Control<CDataControl>();
        pUserControl = root.Control<CUserControl>();
        pLanguageControl = root.Control<CLanguageControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        PlaceTemplate(pVisualControl, ID);
        ui.EditButtonTrigger("cash_shop_back", this, nameof(fn_ui_close), PanelName);
        bool scratch = ui.strThisScene == CDefine.SCENE_SCRATCH;
        ui.ActiveUI("bg_vhs", !scratch, true);
        ui.ActiveUI("btn_shop_cancel", scratch, true);
        if (scratch) ui.EditButtonTrigger("btn_shop_cancel", this, nameof(fn_ui_close), PanelName);
        if (CSingletonMono<CNetwork>.Instance is { } net)
        {
            SetReply(net, ref net.act_payment_secure, act_payment_secure);
            SetReply(net, ref net.act_payment_process, act_payment_process);
        }
        InitStore();
    }

    public override bool Escape() => EscapeClosing(ID);

    protected override void Update() => Store.Pump();


    // Store -------------------------------------------------------------------------------------------------

    private void InitStore()
    {
        if (Store.IsInitialized)
        {
            ResetScrollItem();
            return;
        }
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(m_CUI);
        var ids = (pDataControl?.pCash ?? []).Where(c => c.pricetype != 0 && c.code_google.Length > 0).Select(c => c.code_google).ToList();
        Store.Initialize(ids, this);
    }

    public void OnInitialized()
    {
        if (!this.IsAlive()) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(m_CUI);
        ResetScrollItem();
    }

    // Without a store the gold products still sell: the store's are shown unavailable, no message.
    public void OnInitializeFailed(string reason)
    {
        _ = reason;
        if (!this.IsAlive()) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(m_CUI);
        ResetScrollItem();
    }

    /// <summary>The store's price of a product and its currency; (0, "") when the store does not sell it now.</summary>
    public static (decimal Price, string Currency) ProductPrice(string productId) =>
        Store.IsInitialized && Store.Product(productId) is { AvailableToPurchase: true } p && p.IsoCurrencyCode.Length > 0
            ? (p.LocalizedPrice, p.IsoCurrencyCode)
            : (0m, "");

    /// <summary>What a slot shows and whether a tap buys: a store product needs the store's price with its currency.</summary>
    public static (bool Gold, string Price, bool Buyable) SlotState(Cash row, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (row.pricetype == 0) return (true, row.price.ToString("N0", culture), true);
        (decimal price, string currency) = ProductPrice(row.code_google);
        return price > 0m ? (false, price.ToString("N2", culture) + " " + currency, true) : (false, "", false);
    }

    public void ResetScrollItem()
    {
        CUI? ui = m_CUI;
        if (ui is null || pDataControl is null) return;
        for (int n = 1; n <= Slots; n++)
        {
            string s = n.ToString(CultureInfo.InvariantCulture);
            Cash? row = n - 1 < pDataControl.pCash.Count ? pDataControl.pCash[n - 1] : null;
            if (row is null || !Table.Cash.ContainsKey(row.Num))
            {
                ui.ActiveUI("element_cashitem" + s, false, true);
                continue;
            }
            ui.ActiveUI("element_cashitem" + s, true, true);
            ui.ActiveUI("group_first" + s, false, true);
            ui.EditUILabelText("txt_cash_name" + s, row.code_name);
            (bool gold, string price, bool buyable) = SlotState(row, CultureInfo.CurrentCulture);
            ui.ActiveUI("group_cash" + s, !gold, true);
            ui.ActiveUI("group_gold" + s, gold, true);
            if (gold) ui.EditUILabelText("txt_gold_price" + s, price);
            else if (buyable) ui.EditUILabelText("txt_cash_price" + s, price);
            else ui.EditUILabelText("txt_cash_price" + s, UnavailableText);
            ui.EditButtonTrigger("cash_item_group" + s, this, nameof(fn_SelectItem), row);
            ui.SetUIButtonEnabled("cash_item_group" + s, buyable, true);
        }
    }

    // Buying --------------------------------------------------------------------------------------------------

    private string Words(int code) => pLanguageControl?.GetText(code) ?? "";

    public void fn_SelectItem(Cash item)
    {
        CUI? ui = m_CUI;
        if (ui is null || item is null || s_busy || pUserControl is null) return;
        if (item.pricetype != 0)
        {
            if (!SlotState(item, CultureInfo.CurrentCulture).Buyable) return;
            if (pVisualControl?.AddPopupUI(CGlobalUI.strGlobalPath, CGlobalUI.QuestionTemplate, EChildID.none, "Anchor") is null) return;
            ui.EditUILabelText("txt_no_base", Words(10136).Replace("#[itemname]", Words(item.code_name), StringComparison.Ordinal));
            ui.EditButtonTrigger("btn_no_base_ok", this, nameof(fn_shop_buy), item);
            ui.EditButtonTrigger("btn_no_base_no", this, nameof(fn_ui_close), QuestionPopup);
            return;
        }
        if (pUserControl.Credit < item.price)
        {
            PopupMessage(Words(10144));
            return;
        }
        AskKey(item);
    }

    public void fn_shop_buy(Cash item)
    {
        m_CUI?.RemovePopupUI(QuestionPopup, true);
        if (s_busy || item is null) return;
        AskKey(item);
    }

    private void AskKey(Cash item)
    {
        if (CSingletonMono<CNetwork>.Instance is not { } net || pUserControl is null) return;
        s_busy = true;
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(m_CUI);
        net.cs_payment_secure(pUserControl.UUID, item.Num);
    }

    public void act_payment_secure(int result, int product, string code)
    {
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(m_CUI);
        Cash? row = Table.Cash.GetValueOrDefault(product);
        if (result != 1 || row is null)
        {
            s_busy = false;
            PopupMessage(Words(result != 1 ? 10145 : 10146));
            return;
        }
        cash_key = code;
        ProcessBuyItem(row, code);
    }

    private void ProcessBuyItem(Cash row, string key)
    {
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(m_CUI);
        if (row.pricetype == 0)
        {
            if (CSingletonMono<CNetwork>.Instance is { } net && pUserControl is not null)
                net.cs_payment_process(pUserControl.UUID, row.Num, key);
            return;
        }
        BuyProductID(row.code_google, key);
    }

    public void BuyProductID(string productId, string key)
    {
        string? refusal = string.IsNullOrEmpty(productId) ? "product id is null"
            : !Store.IsInitialized ? "not IsInitialized"
            : Store.Product(productId) is not { } p ? "product not found"
            : !p.AvailableToPurchase ? "product availableToPurchase false"
            : pDataControl?.pCash.Exists(c => c.pricetype != 0 && c.code_google == productId) != true ? "product check failed"
            : null;
        if (refusal is not null)
        {
            s_busy = false;
            PopupMessage(refusal);
            return;
        }
        Store.Purchase(productId, key);
    }

    public bool ProcessPurchase(StorePurchase purchase)
    {
        Cash? row = purchase is null ? null : pDataControl?.CashItem(purchase.ProductId);
        if (row is null || purchase is null || CSingletonMono<CNetwork>.Instance is not { } net || pUserControl is null)
        {
            s_busy = s_granting.Count > 0;
            PopupMessage(purchase is null ? "purchasedProduct is null" : "purchasedProduct definition id not found");
            return false;
        }
        // the purchase's own key, not the last one asked for: a purchase delivered again at a start has its own
        s_busy = true;
        s_granting.Enqueue(purchase);
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(m_CUI);
        net.cs_payment_process(pUserControl.UUID, row.Num, purchase.Payload);
        // pending until the server granted it: a grant lost on the way comes back at the next start
        return false;
    }

    public void OnPurchaseFailed(string productId, PurchaseFailureReason reason)
    {
        s_busy = s_granting.Count > 0;
        PopupMessage(Words(reason switch
        {
            PurchaseFailureReason.PurchasingUnavailable => 10279,
            PurchaseFailureReason.ExistingPurchasePending => 10280,
            PurchaseFailureReason.ProductUnavailable => 10281,
            PurchaseFailureReason.SignatureInvalid => 10282,
            PurchaseFailureReason.UserCancelled => 10283,
            PurchaseFailureReason.PaymentDeclined => 10284,
            PurchaseFailureReason.DuplicateTransaction => 10285,
            _ => 10286,
        }));
    }

    public void act_payment_process(int result, int product, RemoteClass.Assets assets)
    {
        // a gold grant has no store purchase; a store grant is never asked while a gold one is under way
        StorePurchase? granting = s_granting.Count > 0 ? s_granting.Dequeue() : null;
        s_busy = s_granting.Count > 0;
        CUI? ui = m_CUI;
        if (ui is null) return;
        if (result == CNetwork.ResultAlreadyClaimed && granting is not null)
        {
            // granted before with this key, its reply lost: done with the store, nothing shown; the refusal
            // carries no wallet, so the server's is asked for
            CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
            Store.ConfirmPendingPurchase(granting);
            AskWallet();
            return;
        }
        // a store purchase the server refused stays pending with the store and is tried again at the next start
        if (CNetwork.ReplyFailed(ui, result, "ResultBuyItem")) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        if (granting is not null) Store.ConfirmPendingPurchase(granting);
        if (Table.Cash.GetValueOrDefault(product) is not { } row)
        {
            PopupMessage(Words(10141));
            return;
        }
        CSingleton<CClient>.Instance.TryControl<CTrackingControl>()?.track_payment(row.name, row.price);
        ShowWallet(ui, assets);
        PopupMessage(Words(10142).Replace("#[itemname]", Words(row.code_name), StringComparison.Ordinal));
        ui.EditUILabelText("txt_ok_label", 12068);
        CSingleton<CFileControl>.Instance.SaveAccount();
    }

    private void AskWallet()
    {
        if (CSingletonMono<CNetwork>.Instance is not { } net || pUserControl is null) return;
        SetReply(net, ref net.act_user_info, act_user_info);
        net.cs_user_info(pUserControl.UUID);
    }

    public void act_user_info(RemoteClass.SCUserInfo info)
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null || info is null || info.user.UUID != pUserControl.UUID) return;
        ShowWallet(ui, info.assets);
        CSingleton<CFileControl>.Instance.SaveAccount();
    }

    private void ShowWallet(CUI ui, RemoteClass.Assets assets)
    {
        if (pUserControl is null) return;
        // the wallet's followers (the hub's header and every label that shows it) refresh from here
        pUserControl.UpdateAssets(assets);
        // not every screen shows all three
        foreach ((string label, int value) in new[] { ("txt_ticket", (int)pUserControl.TicketNormal), ("txt_gold", pUserControl.Credit), ("txt_dust", pUserControl.Dust) })
            if (ui.FindUI(label) is not null) ui.EditUILabelText(label, CDefine.InsertComma(value));
        if (ui.strThisScene == CDefine.SCENE_SCRATCH && ui.FindUI("txt_scratch") is not null)
            ui.EditUILabelText("txt_scratch", pUserControl.TicketNormal.ToString(CultureInfo.InvariantCulture));
    }

}
