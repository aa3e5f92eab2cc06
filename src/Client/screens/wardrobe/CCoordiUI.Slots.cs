using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

public sealed partial class CCoordiUI
{
    public const string SlotPopup = "popup_dress_file(Clone)";

    /// <summary>The named outfit slots, 1 to 8.</summary>
    public const byte FirstNamedSlot = 1;
    public const byte LastNamedSlot = 8;

    private static readonly string[] s_slotNumbers = [.. Enumerable.Range(0, LastNamedSlot + 1).Select(n => n.ToString(CultureInfo.InvariantCulture))];

    private static string N(int slot) => s_slotNumbers[slot];

    /// <summary>The name a slot shows: its stored one, else the default "Outfit" and its number.</summary>
    public string SlotName(byte slot) =>
        pUserControl is not null && pUserControl.TryCoordiName(slot, out string? name) ? name : Text(10410) + " " + N(slot);

    public void fn_slot_popup()
    {
        pVisualControl?.AddPopupUI("prefabs/ui/", "popup_dress_file", CChildUI.EChildID.none, "Anchor");
        EditButtonTrigger("dress_file_back", this, nameof(fn_ui_close), SlotPopup);
        EditButtonTrigger("btn_close_dress", this, nameof(fn_ui_close), SlotPopup);
        EditButtonTrigger("btn_save_dress", this, nameof(fn_slot_save));
        EditButtonTrigger("btn_load_dress", this, nameof(fn_slot_load));
        for (byte n = FirstNamedSlot; n <= LastNamedSlot; n++)
        {
            ActiveUI("select_dress_slot" + N(n), false, true);
            EditButtonTrigger("btn_dress_slot" + N(n), this, nameof(fn_slot_select), n);
            EditButtonTrigger("edit_mode_slot" + N(n), this, nameof(fn_slot_edit), n);
            InputDelegate("edit_mode_slot" + N(n), SlotName(n), new MethodCall(this, "fn_edit_slotname" + N(n)));
        }
        fn_slot_select(CCoordi.SLOT_CURRENT);
    }

    public void fn_slot_select(byte slot)
    {
        SetUIButtonEnabled("btn_save_dress", true, true);
        SetUIButtonEnabled("btn_load_dress", true, true);
        slot_index = slot;
        for (byte n = FirstNamedSlot; n <= LastNamedSlot; n++)
        {
            ActiveUI("select_dress_slot" + N(n), n == slot, true);
            ActiveUI("back_dress_slot" + N(n), false, true);
        }
    }

    public void fn_slot_edit(byte slot)
    {
        for (byte n = FirstNamedSlot; n <= LastNamedSlot; n++) ActiveUI("back_dress_slot" + N(n), n == slot, true);
    }

    public void fn_edit_slotname1() => EditSlotName(1, InputGetValue("edit_mode_slot1"));
    public void fn_edit_slotname2() => EditSlotName(2, InputGetValue("edit_mode_slot2"));
    public void fn_edit_slotname3() => EditSlotName(3, InputGetValue("edit_mode_slot3"));
    public void fn_edit_slotname4() => EditSlotName(4, InputGetValue("edit_mode_slot4"));
    public void fn_edit_slotname5() => EditSlotName(5, InputGetValue("edit_mode_slot5"));
    public void fn_edit_slotname6() => EditSlotName(6, InputGetValue("edit_mode_slot6"));
    public void fn_edit_slotname7() => EditSlotName(7, InputGetValue("edit_mode_slot7"));
    public void fn_edit_slotname8() => EditSlotName(8, InputGetValue("edit_mode_slot8"));

    /// <summary>
    /// A submitted slot name: a non-empty one is kept on the device; an empty one changes nothing and the field
    /// shows the name the slot still has (its stored one, else the default), not the default over a stored name.
    /// </summary>
    public void EditSlotName(byte index, string value)
    {
        if (index < FirstNamedSlot || index > LastNamedSlot) return;
        string input = "edit_mode_slot" + N(index);
        InputOutFocus(input);
        for (byte n = FirstNamedSlot; n <= LastNamedSlot; n++) ActiveUI("back_dress_slot" + N(n), false, true);
        value = value?.Trim() ?? "";
        if (value.Length > 0 && pUserControl is not null)
        {
            pUserControl.CoordiNameUpdate(index, value);
            CSingleton<CFileControl>.Instance.SaveAccount();
        }
        InputSetValue(input, SlotName(index));
    }

    /// <summary>Sends the worn outfit as the selected slot; the slot's list follows once the server took it.</summary>
    public void fn_slot_save()
    {
        CNetwork? net = Net;
        if (net is null || pGameControl is null) return;
        byte slot = slot_index;
        // copies: the worn pieces are reused by later re-dressing, and the reply stores what was sent
        List<CCoordi> worn = [.. pGameControl.EquipSlotItems(MyUUID, CCoordi.SLOT_WORN).Select(p => p.Copy())];
        var records = new List<RemoteClass.Coordi>(worn.Count);
        foreach (CCoordi piece in worn) records.Add(CConv.value(slot, piece));
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(this);
        SetReply(net, ref net.act_coordi_info, (result, _) => act_coordi_save(result, slot, worn));
        net.cs_coordi_update(MyUUID, slot, records);
    }

    private void act_coordi_save(int result, byte slot, IReadOnlyList<CCoordi> sent)
    {
        if (!this.IsAlive()) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(this);
        if (CNetwork.ReplyFailed(this, result, nameof(CNetwork.act_coordi_info))) return;
        pUserControl?.CoordiListUpdate(slot, sent);
    }

    public void fn_slot_load() => SlotLoad(slot_index);

    /// <summary>
    /// Dresses the model in the slot's outfit: the stickers of the outfit on the model come off the screen first
    /// (read before the worn list is cleared, so none stays behind), then the base clothes, then the slot's pieces
    /// that have a table row, in order.
    /// </summary>
    public void SlotLoad(byte slot)
    {
        IReadOnlyList<CCoordi> saved = pUserControl?.CoordiListSlot(slot) ?? CUserControl.empty_coordi;
        Guid me = MyUUID;
        if (pGameControl is not null)
        {
            foreach (CCoordi piece in pGameControl.EquipSlotItems(me, CCoordi.SLOT_WORN))
                if (piece.Category == e_category.Sticker) RemoveDynamicUI(CVisualControl.StickerObjectName(piece.Item), true);
            pGameControl.EquipReset(me);
        }
        pVisualControl?.EquipReset("");
        foreach (CCoordi piece in saved)
        {
            if (piece.Category == e_category.Sticker)
            {
                if (!Table.Sticker.TryGetValue(piece.Item, out Sticker? sticker)) continue;
                pGameControl?.EquipSticker(me, piece.Item, piece.PosX, piece.PosY);
                pVisualControl?.EquipSticker(sticker, new System.Numerics.Vector2(piece.PosX, piece.PosY));
            }
            else if (Table.Item.TryGetValue(piece.Item, out Item? item))
            {
                pGameControl?.EquipCloth(me, piece.Item, piece.Category, false);
                pVisualControl?.EquipCloth(item, true, "");
            }
        }
        UIReuseGridUpdateMultiColumn(CChildCoordiUI.Grid);
    }
}
