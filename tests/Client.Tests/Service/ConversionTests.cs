/*
 * Checks the conversions between wire records and the client's own model types, in both directions
 * where both exist. Most tests build a record with distinct values, pass it through a CConv.value
 * overload or a model constructor and compare the result field by field. Missing strings must come
 * out as empty text, and unreadable dates must not throw. The last test runs the date reader under
 * several device cultures, since the result may not depend on them.
 */
using System.Globalization;
using Velmora.Client;

namespace Client.Tests.Service;

public class ConversionTests : ModelTestBase
{
    /// <summary>
    /// Each number is different and none is zero, so a dropped or swapped field shows up in the
    /// comparison.
    /// </summary>
    private static readonly RemoteClass.User FullUser = new()
    {
        UUID = G(7), Code = 1234567, Nick = "Mira", Exp = 420, Portrait = 30001, Title = 50002, Color = 3,
        Nationality = 4, Gender = 2, Age = 19, Personality = 5, Interests = "hats", About = "runway",
    };

    [Fact]
    public void A_profile_converts_both_ways_with_every_field()
    {
        CUserInfo info = CConv.value(FullUser);
        Assert.Equal((G(7), 1234567L, "Mira", 420, 30001, 50002), (info.UUID, info.Code, info.Nick, info.Exp, info.Portrait, info.Title));
        Assert.Equal(((byte)3, (byte)4, (byte)2, (byte)19, (byte)5), (info.Color, info.Nationality, info.Gender, info.Age, info.Personality));
        Assert.Equal(("hats", "runway"), (info.Interests, info.About));
        Assert.Equal("1,234,567", info.CodeComma);

        RemoteClass.User back = CConv.value(info);
        // Comparing the whole record after the round trip also covers fields that the checks above
        // might miss.
        Assert.Equal(FullUser, back);
    }

    [Fact]
    public void Absent_strings_of_a_wire_record_become_empty_texts()
    {
        // a record that was never constructed carries null strings
        RemoteClass.User bare = default;
        CUserInfo info = CConv.value(bare);
        Assert.Equal(("", "", ""), (info.Nick, info.Interests, info.About));
        // The opposite direction is held to the same rule: a model object with nothing set still
        // yields empty strings for the wire.
        RemoteClass.User wire = CConv.value(new CUserInfo());
        Assert.Equal(("", "", ""), (wire.Nick, wire.Interests, wire.About));
        var mail = new CMail(default);
        Assert.Equal(("", ""), (mail.Nick, mail.Content));
        var bot = CConv.value(default(RemoteClass.BotUser));
        Assert.Equal("", bot.pUserinfo.Nick);
    }

    [Fact]
    public void Outfit_pieces_convert_with_their_slots()
    {
        var worn = new List<CCoordi>
        {
            new(110, e_category.Top, CCoordi.SLOT_WORN, 0, 0),
            new(7, e_category.Sticker, CCoordi.SLOT_WORN, 12.5f, -40f),
        };
        // The list overload keeps each piece's own slot, here the worn slot, which goes out as 0.
        List<RemoteClass.Coordi> sent = CConv.value(worn);
        Assert.Equal([(0, 110, 4, 0f, 0f), (0, 7, 20, 12.5f, -40f)], sent.Select(c => ((int)c.Slot, c.Item, (int)c.Category, c.PosX, c.PosY)));

        // This overload takes the slot from its argument: the same sticker, stored as worn, is
        // sent under slot 3.
        RemoteClass.Coordi one = CConv.value(3, worn[1]);
        Assert.Equal((3, 7, 20, 12.5f, -40f), ((int)one.Slot, one.Item, (int)one.Category, one.PosX, one.PosY));

        List<CCoordi> received = CConv.value(new List<RemoteClass.Coordi>
        {
            new() { Slot = 255, Item = 9, Category = 20, PosX = 1, PosY = 2 },
            new() { Slot = 0, Item = 5, Category = 2 },
        });
        // Slot 255 passes through unchanged, and the category bytes 20 and 2 become Sticker and
        // Hair.
        Assert.Equal([(255, 9, e_category.Sticker, 1f, 2f), (0, 5, e_category.Hair, 0f, 0f)],
            received.Select(c => ((int)c.Slot, c.Item, c.Category, c.PosX, c.PosY)));

        Assert.Empty(CConv.value(new List<CCoordi>()));
        Assert.Empty(CConv.value(new List<RemoteClass.Coordi>()));
    }

    [Fact]
    public void Quests_bot_plans_and_bot_members_convert()
    {
        CConv.value(new RemoteClass.Quests { Quest = 9001, Process = 3, Refresh = true, Checked = false }, out CQuest quest);
        Assert.Equal((9001, (short)3, true, false), (quest.Quest, quest.Process, quest.Refresh, quest.Checked));

        CRoomInfo plan = CConv.value(new RemoteClass.BotInfo
        {
            Theme = 5, Bot1 = 11, Bot2 = 12, Bot3 = 13, Equip1 = 21, Equip2 = 22, Equip3 = 23, Score1 = 31, Score2 = 32, Score3 = 33,
        });
        // The ten values are read out in one array, so a mix-up between bots, equipment and scores
        // shows as a wrong position.
        Assert.Equal([5, 11, 12, 13, 21, 22, 23, 31, 32, 33], new[]
        {
            plan.Theme, plan.BotCode1, plan.BotCode2, plan.BotCode3, plan.EquipIndex1, plan.EquipIndex2, plan.EquipIndex3,
            plan.ScoreIndex1, plan.ScoreIndex2, plan.ScoreIndex3,
        });

        CRoomUser bot = CConv.value(new RemoteClass.BotUser { Code = 70, Nick = "Bot", Exp = 9, Title = 50001, Portrait = 30002, Color = 2 });
        // A bot has no UUID, so Guid.Empty is expected in the room user and in the profile, and
        // Code is what tells bots apart.
        Assert.Equal((Guid.Empty, 70L, true, e_user_status.wait), (bot.UUID, bot.Code, bot.IsBot, bot.sync_status));
        Assert.Empty(bot.pCoordi);
        CUserInfo p = bot.pUserinfo;
        Assert.Equal((Guid.Empty, 70L, "Bot", 9, 50001, 30002, (byte)2), (p.UUID, p.Code, p.Nick, p.Exp, p.Title, p.Portrait, p.Color));
        Assert.Equal(("", ""), (p.Interests, p.About));
        // The profile is filled from the bot record, yet UserInfoLoaded must stay false.
        Assert.False(bot.UserInfoLoaded);
    }

    [Fact]
    public void Friends_and_mails_are_built_from_the_wire()
    {
        var friend = new CFriend(new RemoteClass.Friend { user = FullUser, Connect = true });
        // Gift starts as false, since the friend record fills the other fields and gift marks come
        // with a separate reply.
        Assert.Equal((G(7), "Mira", true, false), (friend.UUID, friend.Nick, friend.Connect, friend.Gift));

        var mail = new CMail(new RemoteClass.Mail
        {
            TableID = 40, SenderCode = 88, SenderNick = "Ops", Content = "Hi", AttachType = 10, AttachIndex = 110,
            AttachValue = 1, IsAdmin = true, Status = 1, SendDate = "2024-05-01 12:00:00", LimitDate = "next week",
        });
        Assert.Equal((40, 88L, "Ops", "Hi", e_attach_type.item, 110, 1, true, e_mail_status.check),
            (mail.TableID, mail.Code, mail.Nick, mail.Content, mail.AttachType, mail.AttachIndex, mail.AttachValue, mail.IsAdmin, mail.Status));
        Assert.Equal(new DateTime(2024, 5, 1, 12, 0, 0), mail.SendDate);
        // "next week" is not a date, and the mail is still built, with DateTime.MinValue in place
        // of the limit.
        Assert.Equal(DateTime.MinValue, mail.LimitDate);
    }

    [Theory]
    [InlineData("2024-05-01 12:00:00", true)]
    [InlineData("2024-05-01", true)]
    [InlineData("2024-05-01T12:00:00", true)]
    [InlineData("2024-05-01 12:00:00.123", true)]
    [InlineData("05/01/2024 12:00:00", false)]
    [InlineData("01.05.2024 12:00:00", false)]
    [InlineData("2024-13-01 00:00:00", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Server_dates_are_read_in_fixed_forms_whatever_the_device_culture(string? text, bool parses)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // The cultures differ in date order and separators, and ar-SA and th-TH also in their
            // default calendar. A reader that used the current culture could take 2024 for a
            // Buddhist year or accept 01.05.2024 under de-DE.
            foreach (string culture in new[] { "en-US", "de-DE", "ar-SA", "th-TH" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                Assert.Equal(parses, CDateText.TryParse(text, out DateTime value));
                if (parses)
                {
                    // The accepted forms carry different times of day or none, so the date part is
                    // what they share.
                    Assert.Equal(new DateTime(2024, 5, 1), value.Date);
                }
            }
        }
        finally
        {
            // The culture is restored even when a check fails, so that later code on this thread
            // does not run under a foreign one.
            CultureInfo.CurrentCulture = before;
        }
    }
}
