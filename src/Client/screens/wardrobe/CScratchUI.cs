using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The scene "Scratch": one scratch-card group chosen in the hub's group panel. The player sees the group's banner,
/// price and sets with two dressed previews, pays a draw (the server takes the price), rubs the card laid over the
/// three symbols and sees the prizes; the prize list, the help and the header's panels open from here.
/// </summary>
public partial class CScratchUI : CUI
{
    public const string CardTemplate = "scratch_card";
    public const string CardName = "scratch_card(Clone)";
    public const string ClaimedPopup = "popup_scratch_claimed(Clone)";
    public const string LineupPopup = "popup_scratch_lineup(Clone)";
    public const string InfoPopup = "popup_scratch_info(Clone)";
    public const string QuestionPopup = "p_no_base(Clone)";
    public const string NoticePopup = "p_ok_base(Clone)";
    public const string ModelOne = "_one";
    public const string ModelTwo = "_two";
    public const int LineupNamedCells = 45;

    /// <summary>The price's colour when the player cannot pay it.</summary>
    public static readonly Color PriceShort = Color.FromBytes(255, 95, 109);

    /// <summary>How long a placed card may take to get ready before the paid result is shown without it.</summary>
    public const float CardSetupLimit = 5f;

    /// <summary>A card has been placed and its set-up is awaited.</summary>
    public bool card_setting;

    /// <summary>The reply of the last successful draw.</summary>
    public RemoteClass.SCScratch scratch_result = new();

    /// <summary>The Credit the last draw's wallet gained: what a rare rank's Gold slot shows.</summary>
    public int credit_gain;

    private float m_cardPlacedAt;
    private CUserControl? pUserControl;
    private CDataControl? pDataControl;
    private CVisualControl? pVisualControl;
    private CLanguageControl? pLangControl;

    private static CNetwork? Network => CSingletonMono<CNetwork>.Instance;

    protected override string? RootScene => CDefine.SCENE_SCRATCH;

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pUserControl = root.Control<CUserControl>();
        pDataControl = root.Control<CDataControl>();
        pVisualControl = root.Control<CVisualControl>();
        pLangControl = root.Control<CLanguageControl>();
        EditButtonTrigger("btn_profile", this, nameof(fn_profile));
        EditButtonTrigger("btn_option", this, nameof(fn_option));
        EditButtonTrigger("btn_friendlist", this, nameof(fn_friendlist));
        EditButtonTrigger("btn_cashshop", this, nameof(fn_cashshop));
        EditButtonTrigger("btn_main", this, nameof(fn_main));
        EditButtonTrigger("btn_lineup", this, nameof(fn_lineup));
        EditButtonTrigger("btn_scratch_help", this, nameof(fn_scratch_help));
        Network?.ListenServerMessages(this);
        FollowPlayer(ProfileUpdate);
        ScratchSetting();
    }

    protected override void OnFrame() => CardStep();

    private ScratchGroup? Group => pUserControl is not null && Table.ScratchGroup.TryGetValue(pUserControl.ScratchIndex, out ScratchGroup? row) ? row : null;

    // Header ---------------------------------------------------------------------------------------------------

    public void ProfileUpdate()
    {
        if (pUserControl is null) return;
        EditUILabelText("txt_gold", CDefine.InsertComma(pUserControl.Credit));
        EditUILabelText("txt_dust", CDefine.InsertComma(pUserControl.Dust));
        EditUILabelText("txt_scratch", CDefine.InsertComma(pUserControl.TicketNormal));
        EditUILabelText("txt_candy", CDefine.InsertComma(pUserControl.Candy));
        // Nicknames are the players' own words: shown as they are.
        EditUILabelText("txt_player_id", pUserControl.Nick);
        EditUILabelText("txt_player_level", pUserControl.Level.ToString(CultureInfo.InvariantCulture));
        EditUILabelText("txt_player_rank", pUserControl.Title);
        EditUILabelText("txt_btn_friendcount", pUserControl.pFriends.Count.ToString(CultureInfo.InvariantCulture));
        if (Table.Icon.TryGetValue(pUserControl.Portrait, out Icon? icon)) EditUISprite("profile_icon_scratch", icon.sprite);
    }

    // Group view -----------------------------------------------------------------------------------------------

    /// <summary>The group's banner, sets, title, price and previews, and the draw button bound to the group.</summary>
    public void ScratchSetting()
    {
        ScratchGroup? row = Group;
        if (row is null || pVisualControl is null || pUserControl is null) return;
        if (!pVisualControl.UIAtlasTryOut("", row.atlas, out Atlas? atlas) || atlas is null) return;
        foreach (string logo in new[] { "logo_scratch", "logo_scratch_shadow" })
        {
            EditUISpriteAtlas(logo, atlas);
            EditUISprite(logo, row.title_sprite);
        }
        bool candy = row.price_type == (byte)e_attach_type.candy;
        ActiveUI("item_set_info0", candy, true);
        ActiveUI("item_set_info1", !candy && row.set_equip1 > 0, true);
        ActiveUI("item_set_info2", !candy && row.set_equip2 > 0, true);
        EditUILabelText("txt_item_set1", Table.ItemSets.TryGetValue(row.set_equip1, out ItemSets? set1) ? set1.code_name : 0);
        EditUILabelText("txt_item_set2", Table.ItemSets.TryGetValue(row.set_equip2, out ItemSets? set2) ? set2.code_name : 0);
        EditUILabelText("title_scratch_area", row.title_code);
        string title = pLangControl?.GetText(row.title_code) ?? "";
        EditUILabelText("content_scratch_area", 15066, "#[scratch]", title);
        ShowInside("btn_scratch_type3", row.price_type == (byte)e_attach_type.candy);
        ShowInside("btn_scratch_type4", row.price_type == (byte)e_attach_type.ticketNormal);
        EditUILabelText("txt_scratch_price", row.price_value.ToString(CultureInfo.InvariantCulture));
        SetColor("txt_scratch_price", CanPay(row.price_type, row.price_value, pUserControl.Candy, pUserControl.TicketNormal) ? Color.White : PriceShort, false);
        EquipGroup(row.scratch, row.set_equip1, ModelOne);
        EquipGroup(row.scratch, row.set_equip2, ModelTwo);
        EditButtonTrigger("btn_scratch", this, nameof(fn_check_scratch), row);
        ActiveUI("group_scratch_", false, true);
    }

    // The currency icons sit on the draw button: showing one must not bring back a button hidden while a card lies.
    private void ShowInside(string name, bool shown) => GetUI(name)?.SceneObject.SetActive(shown);

    /// <summary>Dresses the preview model with that suffix in the set's clothes, or a random outfit of the pool.</summary>
    public void EquipGroup(int scratch, int set, string suffix)
    {
        if (pVisualControl is null || pDataControl is null) return;
        List<Item> clothes = PreviewClothes(scratch, set, CRand.NewRandom);
        DressPreview(clothes, new PreviewModel(this, pVisualControl, suffix), pDataControl.pTrigger);
    }

    private sealed class PreviewModel(CScratchUI ui, CVisualControl visual, string suffix) : IScratchModel
    {
        public void Reset() => visual.EquipReset(suffix);

        public void Wear(Item item) => visual.EquipCloth(item, true, suffix);

        public void TakeOff(Item item) => visual.UnEquipCloth(item, suffix);

        public void Inner(e_layer layer, bool equip) => visual.TriggerInner(layer, equip, suffix);

        public bool DressShown => ui.GetActiveUI(ModelWidgetNames.Part((int)e_layer.layer_dress, 1, suffix));
    }

    // Draw -----------------------------------------------------------------------------------------------------

    /// <summary>A draw can be paid with Candy (type 3) or normal tickets (type 4) when the balance reaches the price; no other type.</summary>
    public static bool CanPay(byte priceType, int price, int candy, int ticketNormal) => priceType switch
    {
        (byte)e_attach_type.ticketNormal => ticketNormal >= price,
        (byte)e_attach_type.candy => candy >= price,
        _ => false,
    };

    public void fn_check_scratch(ScratchGroup group)
    {
        if (group is null || pUserControl is null) return;
        bool candy = group.price_type == (byte)e_attach_type.candy;
        if (CanPay(group.price_type, group.price_value, pUserControl.Candy, pUserControl.TicketNormal))
            fn_no_base(candy ? 13008 : 10139, nameof(fn_view_scratch));
        else
            fn_ok_base(candy ? 10425 : 10157);
    }

    /// <summary>The yes/no question; yes calls the handler named.</summary>
    public void fn_no_base(int code, string handler)
    {
        if (pVisualControl?.AddPopupUI(CGlobalUI.strGlobalPath, CGlobalUI.QuestionTemplate, CChildUI.EChildID.none, "Anchor") is null) return;
        EditUILabelText("txt_no_label", 10333);
        EditUILabelText("txt_no_base", code);
        EditButtonTrigger("btn_no_base_ok", this, handler);
        EditButtonTrigger("btn_no_base_no", this, nameof(fn_ui_close), QuestionPopup);
        EditButtonTrigger("no_base_bg", this, nameof(fn_ui_close), QuestionPopup);
    }

    /// <summary>A notice with one button.</summary>
    public void fn_ok_base(int code)
    {
        if (pVisualControl?.AddPopupUI(CGlobalUI.strGlobalPath, CGlobalUI.OkTemplate, CChildUI.EChildID.none, "Anchor") is null) return;
        EditUILabelText("txt_ok_base", code);
        EditButtonTrigger("btn_ok_base_ok", this, nameof(fn_ui_close), NoticePopup);
        EditButtonTrigger("ok_base_bg", this, nameof(fn_ui_close), NoticePopup);
    }

    /// <summary>Pays the draw: the server takes the price and answers with the prizes and the new wallet.</summary>
    public void fn_view_scratch()
    {
        CNetwork? net = Network;
        ScratchSetting();
        RemovePopupUI(QuestionPopup, true);
        if (net is null || pUserControl is null) return;
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(this);
        SetReply(net, ref net.act_scratch_process, act_scratch_process);
        net.cs_scratch_process(pUserControl.UUID, pUserControl.ScratchGroup);
    }

    public void act_scratch_process(int result, RemoteClass.SCScratch scratch)
    {
        if (!this.IsAlive() || pUserControl is null) return;
        if (CNetwork.ReplyFailed(this, result, nameof(CNetwork.act_scratch_process))) return;
        scratch_result = scratch ?? new RemoteClass.SCScratch();
        credit_gain = Math.Max(0, scratch_result.assets.Credit - pUserControl.Credit);
        pUserControl.UpdateAssets(scratch_result.assets);
        foreach (RemoteClass.ScratchItem prize in scratch_result.scratchitem)
            if (!prize.Have && Table.Item.TryGetValue(prize.Item, out Item? row)) pUserControl.ClothUpdate(prize.Item, (e_category)row.category);
        ActiveUI("bg_cover", true, true);
        ActiveUI("btn_scratch", false, false);
        EditUILabelText("txt_scratch", pUserControl.TicketNormal.ToString(CultureInfo.InvariantCulture));
        EditUILabelText("txt_candy", pUserControl.Candy.ToString(CultureInfo.InvariantCulture));
        pVisualControl?.AddLocalUI(CGlobalUI.strGlobalPath, CardTemplate, "", "attach_area");
        card_setting = true;
        m_cardPlacedAt = Time.UnscaledTime;
        ScratchSetting();
    }

    // Card -----------------------------------------------------------------------------------------------------

    private ScratchCardManager? CardManager => FindUI(CardName)?.GetComponent<ScratchCardManager>();

    // Waits for the placed card to be ready; a card that never gets there still lets the paid result show.
    private void CardStep()
    {
        if (!card_setting) return;
        ScratchCardManager? manager = CardManager;
        if (manager is { RenderQueue: true })
        {
            CardUpdate(manager);
            return;
        }
        if (Time.UnscaledTime - m_cardPlacedAt < CardSetupLimit) return;
        card_setting = false;
        if (FindUI(CardName) is not null) RemoveDynamicUI(CardName, true);
        ShowSymbols();
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(this);
        ScratchClaimd();
    }

    private void CardUpdate(ScratchCardManager manager)
    {
        card_setting = false;
        manager.OnEraseEvent = ScratchClaimd;
        ShowSymbols();
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(this);
    }

    private void ShowSymbols()
    {
        RemoteClass.ScratchInfo info = scratch_result.scratchinfo;
        EditUISprite("img_result_item1", "scratch_icon_" + info.Value1.ToString(CultureInfo.InvariantCulture));
        EditUISprite("img_result_item2", "scratch_icon_" + info.Value2.ToString(CultureInfo.InvariantCulture));
        EditUISprite("img_result_item3", "scratch_icon_" + info.Value3.ToString(CultureInfo.InvariantCulture));
        ActiveUI("group_scratch_", true, true);
        ActiveUI("bg_cover", false, true);
    }

    // Result ---------------------------------------------------------------------------------------------------

    /// <summary>What each of the result's three slots shows: a prize of the list, the Gold a rare rank won, or nothing.</summary>
    public enum SlotKind { Empty, Prize, Credit }

    /// <summary>
    /// The prizes take the slots in list order; a rank of 1 or 2 that gained Gold shows it once in the first slot left
    /// of 2 and 3. A prize is never hidden behind the Gold, and the Gold shown is what the wallet gained.
    /// </summary>
    public static SlotKind[] ClaimedSlots(byte rank, int prizes, int creditGain)
    {
        var slots = new SlotKind[3];
        int n = 0;
        for (; n < Math.Min(3, prizes); n++) slots[n] = SlotKind.Prize;
        if (rank is 1 or 2 && creditGain > 0 && n < 3) slots[Math.Max(1, n)] = SlotKind.Credit;
        return slots;
    }

    /// <summary>The card is scratched off: the result popup with the prizes.</summary>
    public void ScratchClaimd()
    {
        if (!this.IsAlive()) return;
        if (pVisualControl?.AddPopupUI("prefabs/scratch/", "popup_scratch_claimed", CChildUI.EChildID.none, "Anchor") is null) return;
        EditButtonTrigger("bg_claimed", this, nameof(fn_reset_scratch));
        byte rank = scratch_result.scratchinfo.Rank;
        List<RemoteClass.ScratchItem> prizes = scratch_result.scratchitem;
        SlotKind[] slots = ClaimedSlots(rank, prizes.Count, credit_gain);
        for (int i = 0; i < slots.Length; i++)
        {
            int n = i + 1;
            ActiveUI("reward_claimed_" + n, slots[i] != SlotKind.Empty, false);
            if (slots[i] == SlotKind.Prize) ScratchClaimdItem(prizes[i], n);
            else if (slots[i] == SlotKind.Credit) ScratchClaimdCredit(rank, n);
        }
        ProfileUpdate();
    }

    private void ScratchClaimdItem(RemoteClass.ScratchItem prize, int n)
    {
        if (!Table.Item.TryGetValue(prize.Item, out Item? item)) return;
        string k = n.ToString(CultureInfo.InvariantCulture);
        ActiveUI("img_reward_claimed_" + k, true, true);
        ActiveUI("img_credit_claimed_" + k, false, true);
        ActiveUI("qty_credit_claimed_" + k, false, true);
        ActiveUI("qty_dust_claimed_" + k, prize.Have, true);
        ActiveUI("img_dust_claimed_" + k, prize.Have, true);
        EditUILabelText("qty_dust_claimed_" + k, prize.Dust.ToString(CultureInfo.InvariantCulture));
        EditUISprite("bg_reward_claimed_" + k, "item_frame_" + ((e_item_rare)item.rare).ToString());
        if (!CAssetControl.LoadAtlas(item.icon_atlas, out Atlas? atlas) || atlas is null) return;
        EditUISpriteAtlas("img_reward_claimed_" + k, atlas);
        EditUISprite("img_reward_claimed_" + k, item.icon);
        ItemGroup? color = pDataControl?.ItemGroupFindToSub(item.Num);
        ActiveUI("img_color_claimed_" + k, color is not null, true);
        if (color is not null) EditUISprite("img_color_claimed_" + k, color.sprite);
    }

    private void ScratchClaimdCredit(byte rank, int n)
    {
        if (Group is null) return;
        string k = n.ToString(CultureInfo.InvariantCulture);
        ActiveUI("img_reward_claimed_" + k, false, true);
        ActiveUI("img_credit_claimed_" + k, true, true);
        ActiveUI("qty_credit_claimed_" + k, true, true);
        ActiveUI("img_color_claimed_" + k, false, true);
        ActiveUI("img_dust_claimed_" + k, false, true);
        ActiveUI("qty_dust_claimed_" + k, false, true);
        EditUILabelText("qty_credit_claimed_" + k, CDefine.InsertComma(credit_gain));
        EditUISprite("bg_reward_claimed_" + k, "item_frame_" + (rank == 1 ? e_item_rare.artifact : e_item_rare.cosmicrare).ToString());
    }

    /// <summary>Clears the card and the result; the next draw starts from here.</summary>
    public void fn_reset_scratch()
    {
        if (FindUI(CardName) is not null) RemoveDynamicUI(CardName, true);
        card_setting = false;
        ActiveUI("group_scratch", true, true);
        ActiveUI("bg_cover", true, true);
        ActiveUI("btn_scratch", true, false);
        RemovePopupUI(ClaimedPopup, true);
    }

    // Prize list and help --------------------------------------------------------------------------------------

    /// <summary>The pool's rows, rarest first; equal rarities keep table order.</summary>
    public static List<ScratchItems> LineupRows(int scratch) =>
        [.. Table.ScratchItems.Values.Where(r => r.Scratch == scratch).OrderByDescending(r => r.rare)];

    public void fn_lineup()
    {
        if (pVisualControl?.AddPopupUI("prefabs/scratch/", "popup_scratch_lineup", CChildUI.EChildID.none, "Anchor") is null || pUserControl is null) return;
        EditButtonTrigger("popup_scratch_lineup", this, nameof(fn_ui_close), LineupPopup);
        EditButtonTrigger("btn_lineup_close", this, nameof(fn_ui_close), LineupPopup);
        const string grid = "lineup_grid";
        List<ScratchItems> rows = LineupRows(pUserControl.ScratchGroup);
        UIReuseGridInitData(grid);
        UIReuseGridClearItem(grid, false);
        for (int i = 0; i < rows.Count; i++)
        {
            UIReuseGridAddItem(grid, new CReuseCellData(i, rows[i]), false);
            if (i < LineupNamedCells) UIReuseCells.Name(this, grid, "element_scratch_lineup(Clone)", i);
        }
        UIReuseGridUpdateAllCellData(grid);
    }

    public void fn_scratch_help()
    {
        ScratchGroup? row = Group;
        if (row is null) return;
        if (pVisualControl?.AddPopupUI("prefabs/scratch/", "popup_scratch_info", CChildUI.EChildID.none, "Anchor") is null) return;
        EditButtonTrigger("bg_scratch_info", this, nameof(fn_ui_close), InfoPopup);
        EditButtonTrigger("btn_scratch_info_cancel", this, nameof(fn_ui_close), InfoPopup);
        ActiveUI("scratch_result_3", row.price_type == (byte)e_attach_type.candy, true);
        ActiveUI("scratch_result_4", row.price_type == (byte)e_attach_type.ticketNormal, true);
    }

    /// <summary>Closes a popup this screen opened (the cash shop's close too), after refreshing the group view.</summary>
    public override void fn_ui_close(string name)
    {
        ScratchSetting();
        RemovePopupUI(name, true);
    }

    // Header buttons and the back key -------------------------------------------------------------------------

    public void fn_profile() => AddChildUI(CChildUI.EChildID.profile);

    public void fn_option() => AddChildUI(CChildUI.EChildID.option);

    public void fn_friendlist() => AddChildUI(CChildUI.EChildID.friendlist);

    public void fn_cashshop() => AddChildUI(CChildUI.EChildID.cashshop);

    public void fn_main() => StartRoutine(LoadSceneAsync(CDefine.SCENE_MAIN, 0f));

    protected override void OnBackKey()
    {
        if (OfferBackKeyToPanels()) return;
        if (!RestPopupName(out string name)) fn_main();
        else if (name == ClaimedPopup) fn_reset_scratch();
        else RemovePopupUI();
    }
}

/// <summary>A prize's cell in the scratch screen's prize list.</summary>
public class EScratchLineup : UIReuseScrollViewCell
{
    public override void UpdateData(IReuseCellData CellData)
    {
        CScratchUI? ui = CSingletonMono<CScratchUI>.Instance;
        if (ui is null || CellData is not CReuseCellData { data: ScratchItems prize } || !Table.Item.TryGetValue(prize.Item, out Item? item)) return;
        string k = m_strIndex + "_elm";
        ui.EditUISprite("bg_lineup" + k, "item_frame_" + ((e_item_rare)prize.rare).ToString());
        ui.ActiveUI("img_lineup" + k, true, true);
        ui.ActiveUI("img_back" + k, false, true);
        ui.ActiveUI("img_color" + k, false, true);
        ui.ActiveUI("img_question" + k, false, true);
        if (!CAssetControl.LoadAtlas(item.icon_atlas, out Atlas? atlas) || atlas is null) return;
        ui.EditUISpriteAtlas("img_lineup" + k, atlas);
        ui.EditUISprite("img_lineup" + k, item.icon);
        if (UIEngine.TryControl<CDataControl>() is not CDataControl data || !data.ItemGroupTryValue(item.parent_item, out List<ItemGroup>? colours) || colours is null) return;
        ItemGroup? colour = colours.FirstOrDefault(c => c.sub_index == prize.Item);
        if (colour is null) return;
        ui.ActiveUI("img_back" + k, true, true);
        ui.ActiveUI("img_color" + k, true, true);
        ui.EditUISprite("img_color" + k, colour.sprite);
    }

    public override void UpdateMultiColumn(IReuseCellData CellData)
    {
    }
}
