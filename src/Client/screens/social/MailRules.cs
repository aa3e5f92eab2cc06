using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>What the mailbox shows and asks for, apart from its widgets.</summary>
public static class MailRules
{
    public const int LimitText = 15043;
    public const int MinutesAgoText = 15047;
    public const int HoursAgoText = 15048;
    public const int DaysAgoText = 15049;
    public const int RowLength = 40;
    public const int CutLength = 36;

    /// <summary>
    /// A mail whose attachment can still be taken: not taken yet, something attached and not expired. The server
    /// refuses an expired one, so asking for it would only end in an error.
    /// </summary>
    public static bool Takeable(CMail mail, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(mail);
        return mail.Status != e_mail_status.check && mail.AttachType != e_attach_type.none && mail.AttachValue != 0 && mail.LimitDate >= now;
    }

    /// <summary>Whole days until the mail expires, truncated toward zero (negative once expired).</summary>
    public static int LimitDays(DateTime limit, DateTime now) => (int)(limit - now).TotalDays;

    /// <summary>The text code and number of a mail's age: minutes under an hour, hours under a day, else days.</summary>
    public static (int Code, int Value) Age(DateTime sent, DateTime now)
    {
        TimeSpan age = now - sent;
        if (age.TotalMinutes < 60) return (MinutesAgoText, (int)age.TotalMinutes);
        if (age.TotalHours < 24) return (HoursAgoText, (int)age.TotalHours);
        return (DaysAgoText, (int)age.TotalDays);
    }

    /// <summary>
    /// A row's text: whole up to 40 UTF-16 units, else as many whole characters as fit in 36 units and "...";
    /// an emoji or a letter with its marks is never cut in two.
    /// </summary>
    public static string CutContent(string content)
    {
        content ??= "";
        if (content.Length <= RowLength) return content;
        return string.Concat(content.AsSpan(0, TextClusters.CutLength(content, CutLength)), "...");
    }

    /// <summary>The balances a take-all notes before its first request.</summary>
    public readonly record struct Balances(int Credit, int Dust, int Candy, short TicketNormal);

    /// <summary>
    /// The summary's rows: each currency that rose, by how much (rare and special tickets are not summarised), then
    /// one row per item taken, in the order taken.
    /// </summary>
    public static List<RemoteClass.RewardItem> Summary(Balances before, Balances after, IReadOnlyList<int> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var rows = new List<RemoteClass.RewardItem>();
        void Rise(e_attach_type type, long gain)
        {
            if (gain > 0) rows.Add(new RemoteClass.RewardItem { Type = (byte)type, Index = 0, Value = (int)Math.Min(gain, int.MaxValue) });
        }
        Rise(e_attach_type.credit, (long)after.Credit - before.Credit);
        Rise(e_attach_type.dust, (long)after.Dust - before.Dust);
        Rise(e_attach_type.candy, (long)after.Candy - before.Candy);
        Rise(e_attach_type.ticketNormal, after.TicketNormal - before.TicketNormal);
        foreach (int item in items) rows.Add(new RemoteClass.RewardItem { Type = (byte)e_attach_type.item, Index = item, Value = 1 });
        return rows;
    }

    /// <summary>The text code of a currency row of the summary; 0 for the kinds that have none.</summary>
    public static int SummaryLabel(e_attach_type type) => type switch
    {
        e_attach_type.credit => 10356,
        e_attach_type.dust => 10422,
        e_attach_type.candy => 10423,
        e_attach_type.ticketNormal => 10424,
        _ => 0,
    };

    /// <summary>The next mail a take-all asks for: the first takeable one in list order not asked for yet, or null.</summary>
    public static CMail? NextToAsk(IReadOnlyList<CMail> mails, ISet<int> asked, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(mails);
        ArgumentNullException.ThrowIfNull(asked);
        foreach (CMail m in mails)
            if (Takeable(m, now) && !asked.Contains(m.TableID)) return m;
        return null;
    }
}
