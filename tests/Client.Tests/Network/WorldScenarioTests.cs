/*
 * Drives the client's network service through whole conversations with a simulated game world. The
 * constructor starts the world on a fixed clock, and each test first logs in a fresh guest through
 * LogInAsNewGuest, whose Guid the later requests carry. Each step sets the reply callback, sends
 * the request and then pumps the stage with Until, because the captured variable changes when the
 * reply is handled.
 */
using RemoteClass;
using Velmora.Client;
using Velmora.TestPeer.Game.World;

namespace Client.Tests.Network;

/// <summary>The network service against the local game server's world: login chain, clock, room, a lost link.</summary>
public sealed class WorldScenarioTests : IDisposable
{
    private static readonly DateTime ServerStart = new(2031, 3, 4, 12, 0, 0);
    private readonly NetworkStage stage = new();
    private readonly ServerClock clock = new(ServerStart);

    public WorldScenarioTests()
    {
        stage.RunWorld(clock);
        stage.Game.OnLoadControl();
    }

    public void Dispose() => stage.Dispose();

    private CNetwork Net => stage.Network;

    /// <summary>Guest login made at once (it waits for the channel), then a new player's nick.</summary>
    private Guid LogInAsNewGuest()
    {
        (int Result, bool New, Guid Id)? login = null;
        Net.act_user_login = (r, n, id) => login = (r, n, id);
        // Eight hex digits of a fresh Guid give each run its own login id, which is why the reply
        // is expected to report a new player.
        Net.cs_user_login("guest-" + Guid.NewGuid().ToString("N")[..8], 0, 0);
        stage.Until(() => login is not null, "the login reply");
        Assert.Equal(1, login!.Value.Result);
        Assert.True(login.Value.New);

        // Zero means no reply yet, so a refusal also ends the wait and then fails on the check for
        // 1.
        int created = 0;
        Net.act_user_create = r => created = r;
        Net.cs_user_create(login.Value.Id, "Runway", 0);
        stage.Until(() => created != 0, "the new player is created");
        Assert.Equal(1, created);
        return login.Value.Id;
    }

    [Fact]
    public void The_login_chain_reaches_the_player_and_the_heartbeat_brings_the_server_clock()
    {
        Guid me = LogInAsNewGuest();
        SCUserInfo? info = null;
        Net.act_user_info = u => info = u;
        Net.cs_user_info(me);
        stage.Until(() => info is not null, "the player's info");
        Assert.Equal("Runway", info!.user.Nick);

        // The world's clock stands in 2031, so the year matches once a server time has been taken
        // over.
        stage.Until(() => Net.ServerTime.Year == ServerStart.Year, "a heartbeat reply sets the server clock");
        Assert.InRange(Net.ServerTime, ServerStart, ServerStart.AddMinutes(5));
    }

    [Fact]
    public void A_room_join_updates_the_room_model_before_its_slot_runs()
    {
        Guid me = LogInAsNewGuest();
        Guid roomAtSlot = Guid.Empty;
        // The slot copies the room id at the moment it runs. If the model were updated afterwards,
        // it would copy Guid.Empty and the wait would not end.
        Net.act_room_info = () => roomAtSlot = stage.Game.ROOMID;
        Net.cs_room_join(me, Guid.Empty, 0);
        stage.Until(() => roomAtSlot != Guid.Empty, "the room reply");
        Assert.Contains(me, stage.Game.UsersUUID);
    }

    [Fact]
    public void After_a_lost_link_the_server_takes_the_player_back_and_the_held_request_is_answered()
    {
        Guid me = LogInAsNewGuest();
        stage.DropLink();
        List<Items>? inventory = null;
        Net.act_inven_info = items => inventory = items;
        Net.cs_inven_info(me);
        Assert.Equal(1, Net.HeldCount);

        stage.Until(() => inventory is not null, "the held request is answered after the recovery");
        // Login calls before the recovery are skipped, and cs_refresh is dropped because it may
        // fall between the two calls compared.
        Assert.Equal(["cs_recovery", "cs_inven_info"], stage.ChannelCalls.SkipWhile(c => c != "cs_recovery").Where(c => c != "cs_refresh").Take(2));
        Assert.DoesNotContain(stage.World!.Notes, n => n.Kind == "refused");
    }
}
