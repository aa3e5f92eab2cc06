/*
 * Calls the patcher's static rules on CAssetControl directly, with no server and no frames to run.
 * The version and maintenance rules read shared static state, m_status and Now, so a test sets
 * those first and then asks. The constructor and Dispose both reset the singletons, which keeps
 * one test's status and clock out of the next.
 */
using System.Globalization;
using Velmora.Client;

namespace Client.Tests.Content;

/// <summary>The patcher's pure rules: versions, the maintenance window and bundle names from the server.</summary>
public sealed class PatchRuleTests : IDisposable
{
    public PatchRuleTests() => Singletons.Reset();

    public void Dispose() => Singletons.Reset();

    /// <summary>
    /// The three parts fold as major * 10000 + minor * 100 + patch, so 1.2.10 gives 10000 + 200 +
    /// 10 = 10210. A minor of 100 carries into the major: 1.100.0 gives 20000, the same as 2.0.0,
    /// so the number alone cannot order versions. Spaces and a sign are accepted in a part; a text
    /// that fails leaves 0 in the out value.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", true, 10203)]
    [InlineData("1.2.10", true, 10210)]
    [InlineData(" 1 . +2 . 3 ", true, 10203)]
    [InlineData("1.100.0", true, 20000)]
    [InlineData("2.0.0", true, 20000)]
    [InlineData("-1.0.0", true, -10000)]
    [InlineData("1.2", false, 0)]
    [InlineData("1.2.3.4", false, 0)]
    [InlineData("1.x.3", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("1..3", false, 0)]
    public void VersionParse_folds_three_integers(string text, bool ok, int number)
    {
        Assert.Equal(ok, CAssetControl.VersionParse(text, out int data));
        Assert.Equal(number, data);
    }

    /// <summary>
    /// Parts compare as numbers, not as text: as text, 1.2.10 would sort below 1.2.3. An app
    /// version that cannot be read, such as abc, asks for no update either.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.3", false)]
    [InlineData("1.2.3", "1.3.0", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.100.0", "2.0.0", true)]   // both fold to 20000: compared part by part
    [InlineData("2.0.0", "1.100.0", false)]
    [InlineData("1.99.99", "2.0.0", true)]
    [InlineData("1.0.0", "1.2", false)]      // a server version that is no version demands nothing
    [InlineData("abc", "9.9.9", false)]
    [InlineData("1.0.0", "", false)]
    [InlineData("1.0.0", null, false)]
    public void CheckVersionUpdate_demands_an_update_only_for_a_lower_app(string app, string? server, bool update)
    {
        CAssetControl.m_status = new CServerStatus { version = server };
        Assert.Equal(update, CAssetControl.CheckVersionUpdate(app));
    }

    private static readonly DateTimeOffset Noon = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The clock is fixed at noon UTC so that rows can sit exactly on the borders. The +02:00 row
    /// spans 11:00 to 13:00 UTC, which holds noon.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10T12:00:00Z", "2026-03-10T14:00:00Z", true)]   // now equal to the start: closed
    [InlineData("2026-03-10T10:00:00Z", "2026-03-10T12:00:00Z", false)]  // now equal to the end: open
    [InlineData("2026-03-10T11:59:59Z", "2026-03-10T12:00:01Z", true)]
    [InlineData("2026-03-10T13:00:00+02:00", "2026-03-10T15:00:00+02:00", true)]
    [InlineData("2026-03-10T14:00:00Z", "2026-03-10T10:00:00Z", false)]  // end before start
    [InlineData("", "2026-03-10T14:00:00Z", false)]
    [InlineData("not a date", "2026-03-10T14:00:00Z", false)]
    [InlineData("2026-03-10T10:00:00Z", "31/31/2026", false)]
    public void CheckServerClose_is_closed_from_the_start_up_to_the_end(string stime, string etime, bool closed)
    {
        CAssetControl.Now = () => Noon;
        CAssetControl.m_status = new CServerStatus { stime = stime, etime = etime };
        Assert.Equal(closed, CAssetControl.CheckServerClose(out DateTime end));
        // The end comes back in the machine's local time, so the expected value is converted as
        // well.
        if (closed)
            Assert.Equal(DateTimeOffset.Parse(etime, CultureInfo.InvariantCulture).LocalDateTime, end);
    }

    [Fact]
    public void CheckServerClose_without_a_status_is_open_and_gives_now()
    {
        CAssetControl.Now = () => Noon;
        Assert.False(CAssetControl.CheckServerClose(out DateTime end));
        Assert.Equal(Noon.LocalDateTime, end);
    }

    [Fact]
    public void Window_times_read_the_same_under_a_decimal_comma_culture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // German order reads 03/10 as 3 October, which would put noon on 10 March before the
            // window and report the server open. True therefore shows that the times are parsed
            // without the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            CAssetControl.Now = () => Noon;
            CAssetControl.m_status = new CServerStatus { stime = "03/10/2026 11:00:00 +00:00", etime = "03/10/2026 13:00:00 +00:00" };
            Assert.True(CAssetControl.CheckServerClose(out _));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// android and patch are refused in lower case too, since on a file system that ignores case
    /// they would land on the client's manifests Android and Patch.
    /// </summary>
    [Theory]
    [InlineData("streaming", true)]
    [InlineData("atlas_base_ui", true)]
    [InlineData("scene_lobby-2", true)]
    [InlineData("Android", false)]
    [InlineData("android", false)]
    [InlineData("patch", false)]
    [InlineData("state.xml", false)]
    [InlineData("account.xml", false)]
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("c:x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_flat_bundle_names_that_are_not_the_clients_own_files_are_accepted(string? name, bool ok) =>
        Assert.Equal(ok, CAssetControl.IsSafeBundleName(name));

    [Fact]
    public void SbString_joins_the_texts_of_its_arguments()
    {
        Assert.Equal("", CAssetControl.SbString());
        Assert.Equal("", CAssetControl.SbString(null));
        Assert.Equal("http://h/81/item1.5", CAssetControl.SbString("http://h/81/", "item", 1.5));
    }
}
