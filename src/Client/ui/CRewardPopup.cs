using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>Where a reward item's picture comes from and what names it in a summary.</summary>
/// <param name="BuiltIn">a title: drawn from the built-in atlas, and its count label stays</param>
public readonly record struct ItemPicture(string Atlas, string Sprite, int LabelCode, bool BuiltIn);

/// <summary>
/// The one reward popup and item-picture rule of the mailbox, the quest panel, the video panel and the hub:
/// every reward kind has its icon, currencies and tickets their amount, an item its picture and rarity frame.
/// </summary>
public static class CRewardPopup
{
    public const string Template = "popup_reward";
    public const string Folder = "prefabs/ui/";
    public static readonly string PopupName = EngineObject.CopyName(Template);
    public const string TitleAtlas = "atlas_base_ui";
    public const string TitleSprite = "icon_questionmark_big";
    public const int StickerLabel = 10256;
    public const int GestureLabel = 10401;

    /// <summary>The reward kinds that have an icon of their own.</summary>
    public static readonly IReadOnlyList<e_attach_type> IconKinds =
        [e_attach_type.credit, e_attach_type.dust, e_attach_type.candy, e_attach_type.ticketNormal, e_attach_type.item];

    /// <summary>The icon of a reward kind, as the quest slots show it beside the amount.</summary>
    public static string KindSprite(e_attach_type type) => type switch
    {
        e_attach_type.credit => "icon_coin",
        e_attach_type.dust => "icon_dust",
        e_attach_type.candy => "icon_candy",
        e_attach_type.ticketNormal => "icon_ticket_normal",
        e_attach_type.ticketRare => "icon_ticket_rare",
        e_attach_type.ticketSpecial => "icon_ticket_special",
        _ => "icon_gift",
    };

    /// <summary>The picture of a reward item by its category; false for an id no table has.</summary>
    public static bool TryPicture(CDataControl? data, int item, out ItemPicture picture)
    {
        picture = default;
        if (data is null || !data.CategoryTryout(item, out byte category)) return false;
        switch (category)
        {
            case 20 when Table.Sticker.TryGetValue(item, out Sticker? s):
                picture = new ItemPicture(s.atlas_sticker, s.sprite_sticker, StickerLabel, false);
                return true;
            case 30 when Table.Icon.TryGetValue(item, out Icon? i):
                picture = new ItemPicture(i.atlas, i.sprite, i.code_name, false);
                return true;
            case 40 when Table.Gesture.TryGetValue(item, out Gesture? g):
                picture = new ItemPicture(g.atlas, g.sprite, GestureLabel, false);
                return true;
            case 50 when Table.Rank.TryGetValue(item, out Rank? r):
                picture = new ItemPicture(TitleAtlas, TitleSprite, r.code_rank, true);
                return true;
            case 20 or 30 or 40 or 50:
                return false;
            default:
                if (!Table.Item.TryGetValue(item, out Item? it)) return false;
                picture = new ItemPicture(it.icon_atlas, it.icon, it.code_name, false);
                return true;
        }
    }

    /// <summary>Draws the item's picture into the sprite widget; the picture drawn, or null when there was none to draw.</summary>
    public static ItemPicture? DrawItem(CUI ui, CVisualControl? visual, CDataControl? data, string widget, int item)
    {
        ArgumentNullException.ThrowIfNull(ui);
        if (visual is null || !TryPicture(data, item, out ItemPicture picture)) return null;
        if (!visual.UIAtlasTryOut("", picture.Atlas, out Atlas? atlas) || atlas is null) return null;
        ui.EditUISpriteAtlas(widget, atlas);
        ui.EditUISprite(widget, picture.Sprite);
        return picture;
    }

    /// <summary>The rarity frame's sprite of a clothes item.</summary>
    public static string FrameOf(byte rare) => "item_frame_" + (Enum.IsDefined((e_item_rare)rare) ? ((e_item_rare)rare).ToString() : nameof(e_item_rare.regular));

    /// <summary>
    /// Opens the popup for one reward, closed by a tap on its background. An item whose picture cannot be drawn
    /// keeps the template's gift picture and shows its amount, so the popup never shows an empty picture.
    /// </summary>
    public static void Display(CUI ui, Component closer, CVisualControl? visual, CDataControl? data, e_attach_type type, int index, int value)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ui.RemovePopupUI(PopupName, true);
        if (visual?.AddPopupUI(Folder, Template, CChildUI.EChildID.none, "Anchor") is null) return;
        ui.EditButtonTrigger("bg_claimed", closer, "fn_ui_close", PopupName);
        ui.ActiveUI("reward_claimed_1", false, true);
        ui.ActiveUI("reward_claimed_3", false, true);
        ui.ActiveUI("reward_claimed_2", true, false);
        foreach (e_attach_type kind in IconKinds)
            ui.ActiveUI("img_reward_type" + ((int)kind).ToString(CultureInfo.InvariantCulture) + "_2", kind == type, true);
        bool drawn = false;
        if (type == e_attach_type.item)
        {
            drawn = DrawItem(ui, visual, data, "img_reward_type10_2", index) is not null;
            if (drawn && Table.Item.TryGetValue(index, out Item? row)) ui.EditUISprite("bg_reward_claimed_2", FrameOf(row.rare));
        }
        ui.ActiveUI("qty_reward_claimed_2", !drawn, true);
        if (!drawn) ui.EditUILabelText("qty_reward_claimed_2", value.ToString(CultureInfo.InvariantCulture));
    }
}
