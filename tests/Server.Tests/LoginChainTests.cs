/*
 * Drives a guest's login, naming and first information requests through a real client connection
 * and checks the replies. A test starts its own WorldHost, connects a TestClient, sends calls
 * through the proxy and takes the replies by name with Next. The order matters: cs_user_login
 * gives the UUID that the later calls must carry, and cs_user_create gives the account its
 * nickname. Further tests cover state kept over a restart, refused requests, taken nicknames and
 * the server clock.
 */
using System.Globalization;
using RemoteClass;
using Velmora.TestPeer.Game.World;

namespace Server.Tests;

public sealed class LoginChainTests
{
    [Fact]
    public void A_new_guest_goes_through_the_whole_chain_and_gets_a_starting_player()
    {
        using var host = new WorldHost();
        using TestClient c = host.Client().Connect();

        // The chain is sent by hand here, not through the Login helper, so that each reply can be
        // checked on its own.
        c.Proxy.cs_user_login(TestClient.Server, TestClient.Basic, "device-new", 0, 0);
        Received login = c.Next("sc_user_login");
        Assert.Equal(1, login.Arg<int>(0));
        Assert.True(login.Arg<bool>(1));
        Guid uuid = login.Arg<Guid>(2);
        Assert.NotEqual(Guid.Empty, uuid);

        // The spaces around the name are deliberate: the profile read below must hold "Rita",
        // which shows that the server trims it.
        c.Proxy.cs_user_create(TestClient.Server, TestClient.Basic, uuid, "  Rita ", 0);
        Assert.Equal(1, c.Next("sc_user_create").Arg<int>(0));

        c.Proxy.cs_user_info(TestClient.Server, TestClient.Basic, uuid);
        SCUserInfo info = c.Next("sc_user_info").Arg<SCUserInfo>(0);
        Assert.Equal(uuid, info.user.UUID);
        Assert.Equal("Rita", info.user.Nick);
        // A player code has nine digits, so neither a leading zero nor a tenth digit can occur.
        Assert.InRange(info.user.Code, 100_000_000, 999_999_999);
        Assert.Equal(uuid, info.record.UUID);
        Assert.True(DateTime.TryParseExact(info.record.CreateDate, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _));
        Assert.True(info.assets.Credit > 0);

        c.Proxy.cs_inven_info(TestClient.Server, TestClient.Basic, uuid);
        var inven = c.Next("sc_inven_info").Arg<List<Items>>(0);
        Assert.Contains(inven, i => i.Item == 101001 && i.Category == 1);
        // The portrait shown in the profile must also be an item the player owns, listed under
        // category 30.
        Assert.Contains(inven, i => i.Item == info.user.Portrait && i.Category == 30);

        c.Proxy.cs_quest_info(TestClient.Server, TestClient.Basic, uuid);
        var quests = c.Next("sc_quest_info").Arg<List<Quests>>(0);
        Assert.Equal(3, quests.Count);
        Assert.All(quests, q => Assert.Equal(0, q.Process));

        c.Proxy.cs_coordi_info(TestClient.Server, TestClient.Basic, uuid);
        Received outfits = c.Next("sc_coordi_info");
        Assert.Equal(1, outfits.Arg<int>(0));
        // dressed in slot 0 with pieces it owns, and owning clothes in every category of the dress-up
        List<Coordi> worn = outfits.Arg<List<Coordi>>(1);
        // Sorting makes the check independent of the order sent, and comparing the whole list also
        // fixes the count: exactly three pieces, one each of categories 4, 5 and 9.
        Assert.Equal([4, 5, 9], worn.Select(p => (int)p.Category).Order());
        Assert.All(worn, p => Assert.Equal(0, p.Slot));
        Assert.All(worn, p => Assert.Contains(inven, i => i.Item == p.Item));
        for (byte category = 1; category <= 12; category++)
            Assert.True(inven.Any(i => i.Category == category), $"a new player owns nothing of category {category}");
        Assert.InRange(info.user.Color, 1, 7);
    }

    [Fact]
    public void A_returning_player_finds_the_state_kept_across_a_server_restart()
    {
        // A folder with a fresh Guid in its name keeps this test's database apart from other runs,
        // while both hosts below share it.
        string folder = Path.Combine(Path.GetTempPath(), "velmora-world-" + Guid.NewGuid().ToString("N"));
        try
        {
            Guid uuid;
            // The client and then the host are disposed at the end of this block, so the second
            // host opens the folder only after the first has let go of it.
            using (var first = new WorldHost(folder))
            using (TestClient c = first.Client().Connect())
            {
                c.Login("device-back", "Nova");
                uuid = c.Uuid;
                // The first piece claims slot 9 and the second leaves its slot at 0, yet both must
                // come back in slot 3, the one named by the call. The slot inside a piece is
                // therefore not what decides.
                var worn = new List<Coordi> { new() { Slot = 9, Item = 102001, Category = 2 }, new() { Item = 200001, Category = 20, PosX = 12.5f, PosY = -3f } };
                c.Proxy.cs_coordi_update(TestClient.Server, TestClient.Basic, uuid, 3, worn);
                Received saved = c.Next("sc_coordi_info");
                Assert.Equal(1, saved.Arg<int>(0));
                // the saved slot beside the starter outfit of slot 0
                Assert.Equal([0, 0, 0, 3, 3], saved.Arg<List<Coordi>>(1).Select(p => (int)p.Slot).Order());
            }

            using var second = new WorldHost(folder);
            using TestClient again = second.Client().Connect();
            again.Proxy.cs_user_login(TestClient.Server, TestClient.Basic, "device-back", 0, 0);
            Received login = again.Next("sc_user_login");
            // False marks a known device. With the same UUID below, it shows that the login found
            // the old account and made no new one.
            Assert.False(login.Arg<bool>(1));
            Assert.Equal(uuid, login.Arg<Guid>(2));
            again.Uuid = uuid;
            again.Proxy.cs_user_info(TestClient.Server, TestClient.Basic, uuid);
            Assert.Equal("Nova", again.Next("sc_user_info").Arg<SCUserInfo>(0).user.Nick);
            again.Proxy.cs_coordi_info(TestClient.Server, TestClient.Basic, uuid);
            List<Coordi> kept = again.Next("sc_coordi_info").Arg<List<Coordi>>(1);
            // The positions are compared too: 12.5 and -3 must survive the restart exactly, and
            // the piece sent without a position reads back as 0, 0.
            Assert.Equal([(3, 102001, 2, 0f, 0f), (3, 200001, 20, 12.5f, -3f)], kept.Where(p => p.Slot == 3).Select(p => ((int)p.Slot, p.Item, (int)p.Category, p.PosX, p.PosY)));
            Assert.Equal(3, kept.Count(p => p.Slot == 0));
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the hosts are gone,
            // and on some systems the folder could then not be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Requests_before_login_or_for_another_player_are_refused_with_a_failure()
    {
        using var host = new WorldHost();
        using TestClient other = host.Client().Connect();
        other.Login("device-other", "Other");
        using TestClient c = host.Client().Connect();

        // The UUID belongs to an existing player, so the refusal comes from this connection not
        // having logged in, not from an unknown id.
        c.Proxy.cs_user_info(TestClient.Server, TestClient.Basic, other.Uuid);
        Received before = c.Next("serv_message");
        Assert.Equal(Result.SessionExpired, before.Arg<int>(1));
        // The failure comes in the call's own reply here, with the code as argument 0, whereas
        // cs_user_info above is answered by serv_message with the code as argument 1.
        c.Proxy.cs_coordi_info(TestClient.Server, TestClient.Basic, other.Uuid);
        Assert.Equal(Result.SessionExpired, c.Next("sc_coordi_info").Arg<int>(0));

        // From here the connection has a player of its own, so the same requests for the other's
        // UUID change from SessionExpired to Failed.
        c.Login("device-me", "Mine");
        c.Proxy.cs_inven_info(TestClient.Server, TestClient.Basic, other.Uuid);
        Assert.Equal(Result.Failed, c.Next("serv_message").Arg<int>(1));
        c.Proxy.cs_coordi_update(TestClient.Server, TestClient.Basic, other.Uuid, 0, []);
        Assert.Equal(Result.Failed, c.Next("sc_coordi_info").Arg<int>(0));
        Assert.Contains(host.World.Notes, n => n.Kind == "refused" && n.Text.Contains("another player's UUID", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover the exact name, another case, control characters only, a zero-width space
    /// inside, full-width letters that fold to the taken name, and a free name with an inner space.
    /// </summary>
    [Theory]
    [InlineData("Other", Result.NickTaken)]
    [InlineData("oTHER", Result.NickTaken)]
    [InlineData("\u0001\u0002", Result.NickRefused)]
    [InlineData("Vi\u200Bcky", Result.NickRefused)]
    [InlineData("ＯＴＨＥＲ", Result.NickTaken)]
    [InlineData("Fresh name", Result.Ok)]
    public void A_nickname_is_checked_against_the_taken_ones(string nick, int expected)
    {
        using var host = new WorldHost();
        using TestClient other = host.Client().Connect();
        other.Login("device-other", "Other");
        using TestClient c = host.Client().Connect();
        // Only the login is sent, because the Login helper also creates the nickname and the
        // create under test would then answer AlreadyCreated.
        c.Proxy.cs_user_login(TestClient.Server, TestClient.Basic, "device-new", 0, 0);
        Guid uuid = c.Next("sc_user_login").Arg<Guid>(2);

        c.Proxy.cs_user_create(TestClient.Server, TestClient.Basic, uuid, nick, 0);
        Assert.Equal(expected, c.Next("sc_user_create").Arg<int>(0));
    }

    [Fact]
    public void A_second_create_continues_with_2_and_keeps_the_first_nickname()
    {
        using var host = new WorldHost();
        using TestClient c = host.Client().Connect();
        c.Login("device-1", "First");
        c.Proxy.cs_user_create(TestClient.Server, TestClient.Basic, c.Uuid, "Second", 0);
        Assert.Equal(Result.AlreadyCreated, c.Next("sc_user_create").Arg<int>(0));
        // The reply does not show which name was kept, so the account itself is read.
        Assert.Equal("First", host.World.Invoke(() => host.World.AccountOf(c.Uuid)!.Profile.Nick));
    }

    [Fact]
    public void The_heartbeat_reports_the_server_clock_as_set_and_scaled()
    {
        // Two seconds before midnight on a leap day, so the clock soon passes into 1 March. The
        // range below allows for that and gives 32 seconds for the login and the reply.
        var clock = new ServerClock(new DateTime(2020, 2, 29, 23, 59, 58));
        using var host = new WorldHost(clock: clock);
        using TestClient c = host.Client().Connect();
        c.Login("device-clock");

        c.Proxy.cs_refresh(TestClient.Server, TestClient.Basic, c.Uuid);
        DateTime first = DateTime.ParseExact(c.Next("sc_refresh").Arg<string>(0), "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        Assert.InRange(first, new DateTime(2020, 2, 29, 23, 59, 58), new DateTime(2020, 3, 1, 0, 0, 30));

        clock.Set(new DateTime(2026, 5, 1, 12, 0, 0));
        clock.Scale = 1000;
        // At scale 1000, 100 ms of real time are 100 seconds on the server clock, so it should
        // read about 12:01:40. The check asks for 12:01:30, which leaves a little room for timer
        // error.
        Thread.Sleep(100);
        c.Proxy.cs_refresh(TestClient.Server, TestClient.Basic, c.Uuid);
        DateTime fast = DateTime.ParseExact(c.Next("sc_refresh").Arg<string>(0), "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        Assert.True(fast >= new DateTime(2026, 5, 1, 12, 1, 30), $"scaled clock read {fast}");

        // a heartbeat naming someone else gets no answer
        c.Proxy.cs_refresh(TestClient.Server, TestClient.Basic, Guid.NewGuid());
        Assert.Empty(c.Collect("sc_refresh", TimeSpan.FromMilliseconds(300)));
    }
}
