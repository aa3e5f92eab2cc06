namespace Velmora.Client;

/// <summary>The worn outfit of each member (slot 255), the local player's included.</summary>
public sealed partial class CGameControl
{
    private CRoomUser? Member(Guid uuid) =>
        m_pGameData is not null && m_pGameData.pRoomUser.TryGetValue(uuid, out CRoomUser? member) ? member : null;

    /// <summary>Takes off everything the member wears.</summary>
    public void EquipReset(Guid uuid) => Member(uuid)?.pCoordi.Clear();

    /// <summary>Whether the member wears the item.</summary>
    public bool EquipCheck(Guid uuid, int item)
    {
        CRoomUser? member = Member(uuid);
        return member is not null && IndexOf(member.pCoordi, item) >= 0;
    }

    /// <summary>The first worn piece of the category, or null.</summary>
    public CCoordi? EquipCategoryItem(Guid uuid, e_category category)
    {
        CRoomUser? member = Member(uuid);
        if (member is null)
        {
            return null;
        }
        lock (member.CoordiLock)
        {
            foreach (CCoordi piece in member.pCoordi)
            {
                if (piece.Category == category)
                {
                    return piece;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Puts a piece on in place of its category's piece; a worn piece that is not necessary comes off instead.
    /// </summary>
    public void EquipCloth(Guid uuid, int item, e_category category, bool necessary)
    {
        CRoomUser? member = Member(uuid);
        if (member is null)
        {
            return;
        }
        lock (member.CoordiLock)
        {
            List<CCoordi> worn = member.pCoordi;
            if (!necessary && IndexOf(worn, item) >= 0)
            {
                RemoveItem(worn, item);
                return;
            }
            // re-dressing runs in the frame: a piece taken off becomes the new one instead of a new object
            CCoordi? freed = null;
            for (int i = worn.Count - 1; i >= 0; i--)
            {
                if (worn[i].Category != category) continue;
                freed ??= worn[i];
                worn.RemoveAt(i);
            }
            if (freed is null)
            {
                worn.Add(new CCoordi(item, category, CCoordi.SLOT_WORN, 0, 0));
                return;
            }
            freed.Item = item;
            freed.Category = category;
            freed.Slot = CCoordi.SLOT_WORN;
            freed.PosX = 0;
            freed.PosY = 0;
            worn.Add(freed);
        }
    }

    // by index, not by a predicate: taking a piece off runs in the frame and makes no closure
    private static void RemoveItem(List<CCoordi> worn, int item)
    {
        for (int i = worn.Count - 1; i >= 0; i--)
            if (worn[i].Item == item) worn.RemoveAt(i);
    }

    /// <summary>Takes off every piece with the item.</summary>
    public void UnEquipCloth(Guid uuid, int item) => RemoveSticker(uuid, item);

    /// <summary>Places a sticker, or takes it off when it is already placed.</summary>
    public void EquipSticker(Guid uuid, int item, float x, float y)
    {
        CRoomUser? member = Member(uuid);
        if (member is null)
        {
            return;
        }
        lock (member.CoordiLock)
        {
            List<CCoordi> worn = member.pCoordi;
            if (IndexOf(worn, item) >= 0)
            {
                RemoveItem(worn, item);
                return;
            }
            worn.Add(new CCoordi(item, e_category.Sticker, CCoordi.SLOT_WORN, x, y));
        }
    }

    /// <summary>Moves a placed sticker.</summary>
    public void UpdateSticker(Guid uuid, int item, System.Numerics.Vector2 position)
    {
        CRoomUser? member = Member(uuid);
        if (member is null)
        {
            return;
        }
        lock (member.CoordiLock)
        {
            int index = IndexOf(member.pCoordi, item);
            if (index >= 0)
            {
                member.pCoordi[index].PosX = position.X;
                member.pCoordi[index].PosY = position.Y;
            }
        }
    }

    /// <summary>Moves a placed sticker to the x and y of a local position.</summary>
    public void UpdateSticker(Guid uuid, int item, System.Numerics.Vector3 position) =>
        UpdateSticker(uuid, item, new System.Numerics.Vector2(position.X, position.Y));

    /// <summary>Removes every piece with the item.</summary>
    public void RemoveSticker(Guid uuid, int item)
    {
        CRoomUser? member = Member(uuid);
        if (member is null)
        {
            return;
        }
        lock (member.CoordiLock)
        {
            RemoveItem(member.pCoordi, item);
        }
    }

    /// <summary>A new list of the worn pieces that carry the slot.</summary>
    public IReadOnlyList<CCoordi> EquipSlotItems(Guid uuid, byte slot)
    {
        CRoomUser? member = Member(uuid);
        if (member is null)
        {
            return s_emptyCoordi;
        }
        lock (member.CoordiLock)
        {
            return member.pCoordi.FindAll(p => p.Slot == slot);
        }
    }

    /// <summary>The member's own outfit list (not a copy); a relay later replaces it with a new one.</summary>
    public IReadOnlyList<CCoordi> EquipAllItems(Guid uuid) => Member(uuid)?.pCoordi ?? s_emptyCoordi;

    /// <summary>A member's outfit relayed by the server; ignored for another room.</summary>
    public void EquipUpdateCoordi(Guid uuid, Guid roomId, IReadOnlyList<RemoteClass.Coordi> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        if (m_pGameData is null || roomId != m_pGameData.ROOMID)
        {
            return;
        }
        CRoomUser? member = Member(uuid);
        if (member is not null)
        {
            member.pCoordi = CConv.value(records);
        }
    }

    private static int IndexOf(List<CCoordi> worn, int item)
    {
        for (int i = 0; i < worn.Count; i++)
        {
            if (worn[i].Item == item)
            {
                return i;
            }
        }
        return -1;
    }
}
