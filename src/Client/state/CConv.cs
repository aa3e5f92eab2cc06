namespace Velmora.Client;

/// <summary>Stateless conversions between the player and room records and the wire records.</summary>
public static class CConv
{
    /// <summary>The profile as the wire carries it; the profile panel commits with it.</summary>
    public static RemoteClass.User value(CUserInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return new RemoteClass.User
        {
            UUID = info.UUID,
            Code = info.Code,
            Nick = info.Nick ?? "",
            Exp = info.Exp,
            Portrait = info.Portrait,
            Title = info.Title,
            Color = info.Color,
            Nationality = info.Nationality,
            Gender = info.Gender,
            Age = info.Age,
            Personality = info.Personality,
            Interests = info.Interests ?? "",
            About = info.About ?? "",
        };
    }

    /// <summary>A new profile from the wire record.</summary>
    public static CUserInfo value(RemoteClass.User user) => new()
    {
        UUID = user.UUID,
        Code = user.Code,
        Nick = user.Nick ?? "",
        Exp = user.Exp,
        Portrait = user.Portrait,
        Title = user.Title,
        Color = user.Color,
        Nationality = user.Nationality,
        Gender = user.Gender,
        Age = user.Age,
        Personality = user.Personality,
        Interests = user.Interests ?? "",
        About = user.About ?? "",
    };

    /// <summary>One piece on the wire, tagged with the given slot.</summary>
    public static RemoteClass.Coordi value(byte slot, CCoordi piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        return new RemoteClass.Coordi
        {
            Slot = slot,
            Item = piece.Item,
            Category = (byte)piece.Category,
            PosX = piece.PosX,
            PosY = piece.PosY,
        };
    }

    /// <summary>The worn outfit as sent to the room: every piece with slot 0.</summary>
    public static List<RemoteClass.Coordi> value(IReadOnlyList<CCoordi> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var list = new List<RemoteClass.Coordi>(pieces.Count);
        for (int i = 0; i < pieces.Count; i++)
        {
            list.Add(value(CCoordi.SLOT_CURRENT, pieces[i]));
        }
        return list;
    }

    /// <summary>New pieces from the wire, each keeping the slot it was sent with.</summary>
    public static List<CCoordi> value(IReadOnlyList<RemoteClass.Coordi> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        var list = new List<CCoordi>(records.Count);
        for (int i = 0; i < records.Count; i++)
        {
            list.Add(new CCoordi(records[i]));
        }
        return list;
    }

    /// <summary>A new quest from the wire.</summary>
    public static void value(RemoteClass.Quests record, out CQuest quest) => quest = new CQuest
    {
        Quest = record.Quest,
        Process = record.Process,
        Refresh = record.Refresh,
        Checked = record.Checked,
    };

    /// <summary>The room's bot plan.</summary>
    public static CRoomInfo value(RemoteClass.BotInfo info) => new()
    {
        Theme = info.Theme,
        BotCode1 = info.Bot1,
        BotCode2 = info.Bot2,
        BotCode3 = info.Bot3,
        EquipIndex1 = info.Equip1,
        EquipIndex2 = info.Equip2,
        EquipIndex3 = info.Equip3,
        ScoreIndex1 = info.Score1,
        ScoreIndex2 = info.Score2,
        ScoreIndex3 = info.Score3,
    };

    /// <summary>A bot member: no GUID, its code, waiting, no outfit, a profile with the bot's public values.</summary>
    public static CRoomUser value(RemoteClass.BotUser bot)
    {
        var member = new CRoomUser(Guid.Empty, bot.Code) { IsBot = true };
        member.UpdateInfo(new CUserInfo
        {
            Code = bot.Code,
            Nick = bot.Nick ?? "",
            Exp = bot.Exp,
            Title = bot.Title,
            Portrait = bot.Portrait,
            Color = bot.Color,
        });
        return member;
    }
}
