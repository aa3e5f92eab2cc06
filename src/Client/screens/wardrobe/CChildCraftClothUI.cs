/*
 * Takes a craft from preview to server reply through a chain of UI callbacks. CraftUpdate fills
 * the labels and colour row for a piece and ends in fn_craft_select, which sorts the variant into
 * missing, locked, owned or craftable and binds the material and craft buttons only for the last.
 * fn_craft_material then flips insert_material1, fn_craft_confirm checks that flag against the
 * Dust and opens a popup, and fn_craft_cloth sends the request. On success OnItemBuy stores the
 * piece and runs CraftUpdate again. Handlers are bound by name, so their parameters must match the
 * values given to EditButtonTrigger.
 */
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 25, the craft panel of the collection book: one piece on a preview model, its colour variants with
/// their owned marks, and for a variant the player lacks and that is not locked, the Dust price to put in as the
/// material before the server is asked to make it. The server decides; the panel shows what it answered.
/// </summary>
public class CChildCraftClothUI : CChildUI
{
    public const EChildID ID = EChildID.craftcloth;

    public static readonly string PopupName = CopyNameOf(ID);
    public const string ConfirmPopup = "popup_buy_check(Clone)";
    public const int ColorButtons = 6;

    /// <summary>
    /// Text codes: TextConfirm is turned into a string through Text because an item name has to be
    /// filled in; the others are handed on as numbers.
    /// </summary>
    public const int TitleOops = 20010;
    public const int TextNoDust = 15062;
    public const int TextCraftFailed = 10149;
    public const int TextConfirm = 15061;
    public const int TextNotAvailable = 28004;
    public const int TextOwned = 28005;

    /// <summary>The base widgets a piece of make-up is seen on; other pieces are seen without them.</summary>
    private static readonly string[] s_makeupBase = ["layer_skin_head1", "layer_skin_body1", "layer_skin_arm1", "layer_underwear_bragier1"];

    /// <summary>
    /// Whether the material is in for the variant on show. Choosing a craftable variant sets it
    /// back to false, so material put in at one price never counts for another.
    /// </summary>
    public bool insert_material1;
    public CVisualControl? pVisualControl;
    public CDataControl? pDataControl;
    public CUserControl? pUserControl;

    /// <summary>The variant the material and the craft button stand for.</summary>
    public Item? selected;

    private static CClient Root => CSingleton<CClient>.Instance;

    protected override void OnStart()
    {
        pVisualControl = Root.Control<CVisualControl>();
        pDataControl = Root.Control<CDataControl>();
        pUserControl = Root.Control<CUserControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        PlaceTemplate(pVisualControl, ID);
        ui.EditButtonTrigger("buy_item_back", this, nameof(fn_close));
        ui.EditButtonTrigger("btn_buy_cancel", this, nameof(fn_close));
        // CraftSelected must be set before the panel starts; a number without a row in the item
        // table leaves the panel unfilled.
        if (pUserControl is not null && Table.Item.TryGetValue(pUserControl.CraftSelected, out Item? piece)) CraftUpdate(piece);
    }

    public override bool Escape() => EscapeClosing(ID);

    public void fn_close() => m_CUI?.RemovePopupUI(PopupName, true);

    /// <summary>
    /// Gives an empty string when there is no language control or no text, so callers can use the
    /// result without a null check.
    /// </summary>
    private string Text(int code) => (Root.TryControl<CLanguageControl>())?.GetText(code) ?? "";

    private static string K(int k) => k.ToString(CultureInfo.InvariantCulture);

    // Showing a piece ------------------------------------------------------------------------------------------

    public void CraftUpdate(Item craft)
    {
        CUI? ui = m_CUI;
        if (ui is null || craft is null) return;
        pVisualControl?.EquipReset("");
        // Needed although fn_craft_select also equips: for a locked piece that method returns
        // before its own EquipCloth, so this call is the one that draws it.
        EquipCraft(craft);

        ui.EditUILabelText("txt_buyinfo_name", craft.code_name);
        if (pDataControl is not null) ui.SetColor("txt_buyinfo_name", pDataControl.ColorRare(craft.rare), false);
        ui.ActiveUI("txt_artist_name", false, false);
        // catalogue numbers are shown as the table has them
        ui.EditUILabelText("txt_buyinfo_no", craft.numbering);

        string icon;
        if (Table.ItemStyle.TryGetValue(craft.style1, out ItemStyle? style))
        {
            ui.EditUILabelText("txt_subtype_item", style.code_style);
            icon = style.icon;
        }
        else
        {
            // Without a style row the icon name comes from the collection number padded to two
            // digits: collection 3 gives "collections_icon_03".
            icon = "collections_icon_" + craft.collection.ToString("00", CultureInfo.InvariantCulture);
        }
        ui.EditUISprite("bg_subtype_item_icon", icon);

        List<ItemGroup>? family = null;
        // The && order means has is true only with a non-null family, which is what lets the loop
        // below use family! without a check.
        bool has = pDataControl is not null && pDataControl.ItemGroupTryValue(craft.parent_item, out family) && family is not null;
        ui.ActiveUI("group_color", has, false);
        if (has)
        {
            // k counts from 1 to match the widget names while the family counts from 0. A family
            // of four fills buttons 1 to 4 from family[0] to family[3] and hides 5 and 6; a
            // seventh variant would get no button.
            for (int k = 1; k <= ColorButtons; k++)
            {
                string n = K(k);
                if (k > family!.Count)
                {
                    ui.ActiveUI("btn_color" + n, false, false);
                    continue;
                }
                ItemGroup row = family[k - 1];
                ui.ActiveUI("btn_color" + n, true, false);
                ui.ActiveUI("btn_select_color" + n, row.sub_index == craft.Num, false);
                // The cover marks a variant the player lacks, and without a user control that is
                // every variant. A covered button still gets its trigger, since lacking variants
                // are the ones to craft.
                ui.ActiveUI("btn_cover_color" + n, !(pUserControl?.ClothCheck(row.sub_index) ?? false), false);
                ui.EditUISprite("btn_img_color" + n, row.sprite);
                ui.EditUILabelText("txt_color" + n, row.code_color);
                ui.EditButtonTrigger("btn_color" + n, this, nameof(fn_craft_select), row.sub_index);
            }
        }
        // Runs last to set the craft area for the piece itself, the same way a tap on its colour
        // button would.
        fn_craft_select(craft.Num);
    }

    /// <summary>The model group stands where the piece's section is in view; make-up is seen on the face and body.</summary>
    private void EquipCraft(Item craft)
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        System.Numerics.Vector2 at = CollectionBook.PreviewPosition(craft.collection);
        ui.SetLocalPosition(CChildCoordiUI.m_str_key, new System.Numerics.Vector3(at.X, at.Y, 0f));
        bool makeup = craft.collection == (byte)e_collection.Makeup;
        foreach (string w in s_makeupBase) ui.ActiveUI(w, makeup, false);
        pVisualControl?.EquipCloth(craft, true, "");
    }

    // Variants -------------------------------------------------------------------------------------------------

    public void fn_craft_select(int index)
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        Table.Item.TryGetValue(index, out Item? row);
        // A failed lookup leaves row null and is passed on as such. The row! uses after the switch
        // rely on VariantState answering Missing or Locked for a null row.
        ECraftState state = CollectionBook.VariantState(row, i => pUserControl?.ClothCheck(i) ?? false);
        switch (state)
        {
            // Missing and Locked both return before MarkSelected, so a tap on such a variant
            // leaves the ring where it was.
            case ECraftState.Missing:
                selected = null;
                ui.ActiveUI("group_craft", false, false);
                ui.ActiveUI("group_craft_unavailable", true, false);
                ui.ActiveUI("craft_lock", false, false);
                ui.ActiveUI("txt_unavailable", true, false);
                ui.EditUILabelText("txt_unavailable", TextNotAvailable);
                return;
            case ECraftState.Locked:
                // the preview keeps showing the variant before
                selected = null;
                ui.ActiveUI("group_craft", false, false);
                ui.ActiveUI("group_craft_unavailable", true, false);
                ui.ActiveUI("craft_lock", true, false);
                ui.ActiveUI("txt_unavailable", false, false);
                return;
        }

        pVisualControl?.EquipCloth(row!, true, "");
        bool owned = state == ECraftState.Owned;
        ui.ActiveUI("group_craft", !owned, false);
        ui.ActiveUI("group_craft_unavailable", owned, false);
        MarkSelected(row!);
        // An owned variant is still drawn and ringed, but it has no craft group and the buttons
        // are not bound to it.
        if (owned)
        {
            selected = null;
            ui.ActiveUI("craft_lock", false, false);
            ui.ActiveUI("txt_unavailable", true, false);
            ui.EditUILabelText("txt_unavailable", TextOwned);
            return;
        }

        selected = row;
        // The material starts out, and the widgets set below must agree with what ShowMaterial(1)
        // shows for a false flag.
        insert_material1 = false;
        ui.ActiveUI("group_material1", true, false);
        ui.ActiveUI("group_disable_material1", true, false);
        ui.ActiveUI("group_material2", false, false);
        ui.ActiveUI("group_material3", false, false);
        ui.ActiveUI("material_enable_round1", false, false);
        ui.ActiveUI("group_craft_on", false, false);
        ui.ActiveUI("group_craft_off", true, false);
        ui.EditUILabelText("txt_quantity_material1", CDefine.InsertComma(row!.price));
        ui.EditButtonTrigger("btn_material1", this, nameof(fn_craft_material), (byte)1, row.price);
        // The row travels with the button, so the confirm step works on this bound piece and not
        // on selected; each craftable choice has to bind it anew.
        ui.EditButtonTrigger("btn_craft_item", this, nameof(fn_craft_confirm), row);
    }

    // the ring goes to the family's row of this variant
    private void MarkSelected(Item row)
    {
        CUI? ui = m_CUI;
        if (ui is null || pDataControl is null || !pDataControl.ItemGroupTryValue(row.parent_item, out List<ItemGroup>? family) || family is null) return;
        for (int k = 1; k <= ColorButtons && k <= family.Count; k++)
            ui.ActiveUI("btn_select_color" + K(k), family[k - 1].sub_index == row.Num, false);
    }

    // Material and craft ---------------------------------------------------------------------------------------

    public void fn_craft_material(byte material, short price)
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        // MaterialToggle gives both the new flag and whether it refused. A missing user control
        // counts as 0 Dust, and a refusal shows the message without redrawing the material
        // widgets.
        insert_material1 = CollectionBook.MaterialToggle(insert_material1, pUserControl?.Dust ?? 0, price, out bool refused);
        if (refused)
        {
            PopupMessage(TitleOops, TextNoDust);
            return;
        }
        ShowMaterial(material);
    }

    /// <summary>
    /// The number becomes the widget suffix, so 1 addresses "group_disable_material1". In each
    /// on/off pair exactly one widget is switched on, following insert_material1.
    /// </summary>
    private void ShowMaterial(byte material)
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        string m = material.ToString(CultureInfo.InvariantCulture);
        ui.ActiveUI("group_disable_material" + m, !insert_material1, false);
        ui.ActiveUI("material_enable_round" + m, insert_material1, false);
        ui.ActiveUI("group_craft_off", !insert_material1, false);
        ui.ActiveUI("group_craft_on", insert_material1, false);
    }

    public void fn_craft_confirm(Item cloth)
    {
        CUI? ui = m_CUI;
        if (ui is null || cloth is null) return;
        // the button acts only with the material in and the Dust for it, whatever the template shows
        if (!insert_material1) return;
        // The Dust is checked again because it can change after the material went in. On failure
        // the flag is cleared before ShowMaterial, which draws from it.
        if (!CollectionBook.CanCraft(insert_material1, pUserControl?.Dust ?? 0, cloth.price))
        {
            insert_material1 = false;
            ShowMaterial(1);
            PopupMessage(TitleOops, TextNoDust);
            return;
        }
        string message = Text(TextConfirm).Replace("#[itemname]", Text(cloth.code_name), StringComparison.Ordinal);
        // The popup has to exist before its label and buttons are set; if it could not be added,
        // nothing is bound and no request can follow.
        if (pVisualControl?.AddPopupUI("prefabs/ui/", "popup_buy_check", EChildID.none, "Anchor") is null) return;
        ui.EditUILabelText("txt_no_base", message);
        ui.EditButtonTrigger("btn_no_base_ok", this, nameof(fn_craft_cloth), cloth);
        ui.EditButtonTrigger("btn_no_base_no", this, nameof(fn_close_popup), ConfirmPopup);
        ui.EditButtonTrigger("no_base_bg", this, nameof(fn_close_popup), ConfirmPopup);
    }

    public void fn_close_popup(string name) => m_CUI?.RemovePopupUI(name, true);

    public void fn_craft_cloth(Item cloth)
    {
        CUI? ui = m_CUI;
        CNetwork? net = CSingletonMono<CNetwork>.Instance;
        if (ui is null || cloth is null || net is null || pUserControl is null) return;
        CGlobalUI global = CSingleton<CGlobalUI>.Instance;
        global.PopupSetLoading(ui);
        ui.RemovePopupUI(ConfirmPopup, true);
        // The reply handler is set before the request goes out, so an answer cannot arrive without
        // one.
        SetReply(net, ref net.act_item_buy, OnItemBuy);
        if (!net.cs_item_buy(pUserControl.UUID, cloth.Num, cloth.category))
        {
            // nothing went out: no reply will come to close the wait
            global.PopupCloseLoading(ui);
            PopupMessage(TitleOops, TextCraftFailed);
        }
    }

    private void OnItemBuy(int result, int item, byte category, RemoteClass.Assets assets)
    {
        CUI? ui = m_CUI;
        // The reply can come after the panel is gone, and then no widget or user data is touched
        // here.
        if (!this.IsAlive() || ui is null) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        if (result != 1)
        {
            // A refused craft leaves the variant, the material and the buttons as they were, so
            // the player can try again.
            PopupMessage(TitleOops, TextCraftFailed);
            return;
        }
        // Clothes are updated before CraftUpdate because it reads ClothCheck: done later, the new
        // piece would still show its cover and the craft button. The Dust is not subtracted
        // locally but comes with the assets in the reply.
        pUserControl?.ClothUpdate(item, (e_category)category);
        pUserControl?.UpdateAssets(assets);
        if (Table.Item.TryGetValue(item, out Item? crafted)) CraftUpdate(crafted);
        CCollectionUI? book = CSingletonMono<CCollectionUI>.Instance;
        // The book is refreshed only if it exists, after the user data is updated, so that it
        // reads the new state.
        if (book is not null)
        {
            book.ProfileUpdate();
            book.ClothMenuReload();
        }
    }

}
