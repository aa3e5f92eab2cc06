/*
 * Tests nickname rules from end to end and the cleaning of other player text directly. Create logs
 * a device in and asks for a name, returning the result code; Stored then reads what the account
 * really holds. Comparing both shows that a refused or taken name leaves nothing behind and that
 * an accepted one is kept in its normalised form.
 */
using RemoteClass;
using Velmora.TestPeer.Game.World;

namespace Server.Tests;

/// <summary>What a nickname may hold, how it is kept, and when two are one.</summary>
public sealed class NicknameTests
{
    /// <summary>
    /// Each call opens its own connection and closes it on return, so one test can create several
    /// players on the same host, one per device id.
    /// </summary>
    private static int Create(WorldHost host, string device, string nick)
    {
        using TestClient c = host.Client().Connect();
        c.Proxy.cs_user_login(TestClient.Server, TestClient.Basic, device, 0, 0);
        Guid uuid = c.Next("sc_user_login").Arg<Guid>(2);
        c.Proxy.cs_user_create(TestClient.Server, TestClient.Basic, uuid, nick, 0);
        return c.Next("sc_user_create").Arg<int>(0);
    }

    /// <summary>
    /// Null stands both for no account and for one that has logged in but has no accepted name yet.
    /// </summary>
    private static string? Stored(WorldHost host, string device) =>
        host.World.Invoke(() => host.World.AccountByLogin(0, device) is { Created: true } a ? a.Profile.Nick : null);

    /// <summary>
    /// A null second value means refused. The joiner U+200D shows that context matters: it is
    /// refused between "a" and "b" but kept inside an emoji family.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        // refused: invisible and format characters, bidirectional controls, controls, separators, only spaces
        { "Vic\u200Br3", null },
        { "Ri\uFEFFta", null },
        { "\u202EatiR", null },
        { "Ri\u2066ta\u2069", null },
        { "Ri\u200Eta", null },
        { "Ri\u0007ta", null },
        { "Ri\u2028ta", null },
        { "Ri\u2029ta", null },
        { "a\u200Db", null },
        { "\u3164", null },
        { "   ", null },
        { "\u3000\u3000", null },

        // kept, normalised (NFC) and trimmed: accents, the game's scripts, emoji and their sequences
        { "Zoë", "Zoë" },
        { "Zoe\u0308", "Zoë" },
        { "  José María ", "José María" },
        { "سارة", "سارة" },
        { "สมหญิง", "สมหญิง" },
        { "민지", "민지" },
        { "Ана", "Ана" },
        { "美咲", "美咲" },
        { "Ana 🌸", "Ana 🌸" },
        { "👩\u200D👩\u200D👧", "👩\u200D👩\u200D👧" },
        { "👍🏽", "👍🏽" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_nickname_is_refused_or_kept_normalised(string nick, string? kept)
    {
        using var host = new WorldHost();
        int result = Create(host, "device-nick", nick);
        Assert.Equal(kept is null ? Result.NickRefused : Result.Ok, result);
        Assert.Equal(kept, Stored(host, "device-nick"));
        if (kept is null)
        {
            // The note must give the nickname as the reason, so a refusal for some other cause
            // does not pass.
            Assert.Contains(host.World.Notes, n => n.Kind == "refused" && n.Text.StartsWith("cs_user_create: the nickname has", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The pairs differ by case, full-width letters, the single-character "fi" ligature, a
    /// combining accent and outer spaces. "ZOE" with U+0308, for example, composes to "ZOË" and
    /// then matches "Zoë" without regard to case.
    /// </summary>
    [Theory]
    [InlineData("Vicr3", "VICR3")]
    [InlineData("Vic", "Ｖｉｃ")]
    [InlineData("Fiona", "ﬁona")]
    [InlineData("Zoë", "ZOE\u0308")]
    [InlineData("Mila", " mila ")]
    public void Two_names_equal_after_folding_are_one_and_the_second_is_taken(string first, string second)
    {
        using var host = new WorldHost();
        Assert.Equal(Result.Ok, Create(host, "device-first", first));
        Assert.Equal(Result.NickTaken, Create(host, "device-second", second));
        Assert.Null(Stored(host, "device-second"));
        // A longer name that merely begins with the taken one is free, so the comparison covers
        // the whole name.
        Assert.Equal(Result.Ok, Create(host, "device-third", first + "2"));
    }

    // chat lines, profile texts and reports: what a name refuses is taken out, the rest kept normalised
    [Theory]
    [InlineData("hi\u200Bthere", "hithere")]
    [InlineData("\u202Eevil\u202C", "evil")]
    [InlineData("line\u2028two\u2029", "linetwo")]
    [InlineData("a\u200Db\u0007", "ab")]
    [InlineData("Zoe\u0308!", "Zoë!")]
    [InlineData("👩\u200D👧 ok", "👩\u200D👧 ok")]
    public void Player_text_loses_invisible_and_format_characters_and_is_kept_normalised(string text, string kept) =>
        Assert.Equal(kept, TextRules.Clean(text, TextRules.ChatMax));
}
