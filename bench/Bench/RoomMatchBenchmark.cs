/*
 * Plays one full match with many clients and reports how many relays were lost or reordered and
 * how long they took. Run sends a phase's calls, then PumpUntil turns the clients' NetLoop until
 * the Sim fields show that the replies have come, so one phase ends before the next begins. NewSim
 * wires the handlers that write those fields. The chat and outfit handlers also add to one shared
 * latencies list, which Run empties between phases to get separate percentiles. Outfits and
 * ratings are timed by the server clock, whose scale Run changes on the way.
 */
using System.Diagnostics;
using System.Globalization;
using RemoteClass;
using Tessel;
using Velmora.TestPeer.Game;
using Velmora.TestPeer.Game.World;

namespace Velmora.Bench;

/// <summary>
/// Simulated clients in rooms of four play a whole match against the test peer's game world on
/// loopback, on a server clock running faster than real time: login, join, start, ready, chat lines,
/// outfits and ratings relayed to every member, results and retry back to wait. Every relay carries
/// its sender's sequence number and send time, so a lost or reordered relay is counted and each
/// delivery's time is measured. A measured run rather than a BenchmarkDotNet job (one run is one match).
/// Run: dotnet run -c Release --project bench/Bench -- rooms [clients] [lines per client] [clock scale] [clock scale of the show]
/// </summary>
public static class RoomMatchBenchmark
{
    /// <summary>
    /// One client's state, written by the handlers in NewSim and read by the waits in Run. The
    /// counters run on through the whole match, so a later phase must raise its target or subtract
    /// what came before.
    /// </summary>
    private sealed class Sim
    {
        public int Index;
        public CoreClientNet Net = null!;
        public Rmi.Proxy Proxy = null!;
        public Guid Uuid;
        public long Code;
        public Guid Room;
        public Guid Master;
        /// <summary>
        /// 255 is none of the values Run waits for (2, 3 and 0), so no wait can pass before a room
        /// info has arrived.
        /// </summary>
        public byte RoomStatus = 255;
        public bool Joined, LoggedIn, Created, Resulted;
        /// <summary>
        /// Highest sequence number seen from each sender. A sender not yet in it reads as 0, which
        /// makes 1 the first number expected.
        /// </summary>
        public readonly Dictionary<Guid, int> LastSeq = [];
        public int Lines, Equips, Scores, Lost, Reordered;
    }

    /// <summary>
    /// Returns 0 when nothing was lost or reordered and 1 otherwise. A phase that stalls throws
    /// TimeoutException from PumpUntil instead.
    /// </summary>
    public static int Run(string[] args)
    {
        int clients = Arg(args, 0, 200);
        int lines = Arg(args, 1, 25);
        double scale = Arg(args, 2, 30);
        double showScale = Arg(args, 3, 5);
        var clock = new ServerClock();
        var peerSettings = PeerSettings.Ephemeral();
        using var peer = new PeerServer(peerSettings);
        using var world = new GameWorld(peer, new WorldSettings { Seed = 1 }, clock);
        peer.Start();

        // Sized for one chat phase in rooms of four, e.g. 200 clients with 25 lines give 20,000
        // relays plus 3,200 spare. Clear keeps the capacity, so the list need not grow while times
        // are taken.
        var latencies = new List<double>(clients * lines * 4 + clients * 16);
        // ToList matters: a lazy query would build new clients each time it was enumerated.
        var sims = Enumerable.Range(0, clients).Select(i => NewSim(i, latencies)).ToList();
        var total = Stopwatch.StartNew();

        foreach (Sim s in sims)
            s.Net.Connect(peerSettings.LoginAddress, (ushort)peer.LoginPort, 0, 0, true, false);
        PumpUntil(sims, () => sims.All(s => s.Joined), "channel joins");

        foreach (Sim s in sims)
            s.Proxy.cs_user_login(RemoteID.Remote_Server, CPackOption.Basic, $"bench-{s.Index}-{Guid.NewGuid():N}", 0, 0);
        // A refused login or creation leaves its flag false, so it shows up here as a timeout. The
        // login reply also brings the Uuid that the later calls send.
        PumpUntil(sims, () => sims.All(s => s.LoggedIn), "logins");
        foreach (Sim s in sims)
            s.Proxy.cs_user_create(RemoteID.Remote_Server, CPackOption.Basic, s.Uuid, $"Bench {s.Index}", 0);
        PumpUntil(sims, () => sims.All(s => s.Created), "new players");

        foreach (Sim s in sims)
        {
            // Joins go one by one: the next client asks only after this one has its room id.
            s.Proxy.cs_room_join(RemoteID.Remote_Server, CPackOption.Basic, s.Uuid, Guid.Empty, 0);
            PumpUntil(sims, () => s.Room != Guid.Empty, "a room");
        }

        var rooms = sims.GroupBy(s => s.Room).ToList();
        foreach (Sim s in sims.Where(s => s.Master == s.Uuid))
            s.Proxy.cs_room_start(RemoteID.Remote_Server, CPackOption.Basic, s.Uuid, s.Room);
        PumpUntil(sims, () => sims.All(s => s.RoomStatus == 2), "ready rooms");
        foreach (Sim s in sims)
            s.Proxy.cs_room_status(RemoteID.Remote_Server, CPackOption.Basic, s.Uuid, s.Room, UserStatus.Ready);
        PumpUntil(sims, () => sims.All(s => s.RoomStatus == 3), "playing rooms");
        foreach (Sim s in sims)
            s.Proxy.cs_room_status(RemoteID.Remote_Server, CPackOption.Basic, s.Uuid, s.Room, UserStatus.Play);

        // Sped up only now that each room is playing; the phases before this ran at the clock's
        // starting scale.
        clock.Scale = scale;
        // The first client's room supplies the start and show length by which the outfits and
        // ratings of all rooms are timed.
        DateTime start = world.Invoke(() => world.RoomOf(sims[0].Uuid)!.PlayStart);
        TimeSpan showLength = world.Invoke(() => GameWorld.ShowLength(world.RoomOf(sims[0].Uuid)!));
        // the dress-up's chat as fast as the clients can send it: every line goes to every member of the room
        var chat = Stopwatch.StartNew();
        for (int seq = 1; seq <= lines; seq++)
        {
            foreach (Sim s in sims)
                s.Proxy.room_message(RemoteID.Remote_Server, CPackOption.Basic, s.Uuid, s.Room, false, Stamp(seq));
            PumpAll(sims);
        }

        // A sender gets its own line back too, so a room of four with 25 lines means 100 per
        // client. A gap counts towards the target once a later line from that sender reveals it;
        // if a sender's last line is missing, the wait times out.
        PumpUntil(sims, () => sims.All(s => s.Lines + s.Lost >= lines * RoomSize(sims, s)), "the chat relays");
        double chatWindow = chat.Elapsed.TotalSeconds;
        long chatRelays = sims.Sum(s => (long)s.Lines);
        double[] flood = Percentiles(latencies);

        // then at a player's pace: each client one line every 100 ms
        latencies.Clear();
        var paced = Stopwatch.StartNew();
        // Numbering goes on from the flood because LastSeq is kept; starting again at 1 would
        // count these lines as reordered.
        for (int seq = lines + 1; seq <= 2 * lines; seq++)
        {
            foreach (Sim s in sims)
                s.Proxy.room_message(RemoteID.Remote_Server, CPackOption.Basic, s.Uuid, s.Room, false, Stamp(seq));
            // Deadlines are measured from the start of the phase, not from the previous line: with
            // 25 lines, number 26 holds until 0.1 s and number 50 until 2.5 s. A slow round
            // therefore does not push back the later ones.
            while (paced.Elapsed.TotalSeconds < (seq - lines) * 0.1)
                PumpAll(sims);
        }

        PumpUntil(sims, () => sims.All(s => s.Lines + s.Lost >= 2 * lines * RoomSize(sims, s)), "the paced chat relays");
        double pacedWindow = paced.Elapsed.TotalSeconds;
        long pacedRelays = sims.Sum(s => (long)s.Lines) - chatRelays;
        double[] steady = Percentiles(latencies);
        latencies.Clear();

        // outfits at the end of the dress-up, ratings in the show (each model while it walks), then the result and retry
        Dictionary<Guid, List<long>> players = world.Invoke(() => rooms.ToDictionary(r => r.Key, r => world.RoomOf(r.First().Uuid)!.Players.ToList()));
        // The loop passes through the same turn many times; a pair is added once, so each model is
        // rated once.
        var ratedModels = new HashSet<(Guid Room, long Model)>();
        bool equipped = false, rated = false, slowed = false;
        while (true)
        {
            DateTime now = clock.Now;

            // the server takes an outfit until the first model walks and a rating while its model does: on a clock
            // thirty times real time those windows would be shorter than the world's own work on 200 outfits
            if (!slowed && now >= start + GameWorld.DressUp - TimeSpan.FromSeconds(3))
            {
                // The three seconds are server time, about 0.1 s of real time at scale 30, and
                // leave the loop room to slow the clock before the outfits are due.
                slowed = true;
                clock.Scale = showScale;
            }

            if (!equipped && now >= start + GameWorld.DressUp)
            {
                equipped = true;
                foreach (Sim s in sims)
                    s.Proxy.cc_room_equip(RemoteID.Remote_Server, CPackOption.Basic, s.Uuid, s.Room, [new Coordi { Item = 104001, Category = 4, PosX = (float)Stopwatch.GetTimestamp() }]);
            }

            // the model on stage is rated by the others six seconds into its turn, highest code first
            TimeSpan intoRunway = now - MatchClock.RunwayStart(start);
            // The division rounds towards zero, so without the sign test a moment just before the
            // runway would already count as turn 0.
            int turn = intoRunway < TimeSpan.Zero ? -1 : (int)(intoRunway.Ticks / MatchClock.Turn.Ticks);
            if (turn >= 0 && intoRunway - (MatchClock.Turn * turn) >= TimeSpan.FromSeconds(6))
            {
                foreach ((Guid room, List<long> codes) in players)
                {
                    if (turn >= codes.Count || !ratedModels.Add((room, codes[codes.Count - 1 - turn])))
                        continue;
                    // Taken from the end of the list: with four codes, turn 0 rates index 3 and
                    // turn 3 rates index 0.
                    long model = codes[codes.Count - 1 - turn];
                    foreach (Sim s in sims.Where(o => o.Room == room && o.Code != model))
                        s.Proxy.cc_room_score(RemoteID.Remote_Server, CPackOption.Basic, s.Uuid, s.Room, model, (byte)(5 + (s.Index % 5)));
                }

                // True once the turn reaches the last model of the largest room, e.g. turn 3 with
                // four players. Smaller rooms have run out of models by then and are skipped
                // above.
                rated = turn >= players.Values.Max(c => c.Count) - 1;
            }

            if (now >= start + showLength && rated)
                break;
            PumpAll(sims);
        }

        // Each member rates all the others and each rating reaches the whole room, so four members
        // give 3 * 4 = 12 scores per client, and 4 outfits. A room of two expects 2 and 2.
        PumpUntil(sims, () => sims.All(s => s.Scores >= (RoomSize(sims, s) - 1) * RoomSize(sims, s) && s.Equips >= RoomSize(sims, s)), "the last relays");
        foreach (Sim s in sims)
            s.Proxy.cs_room_result(RemoteID.Remote_Server, CPackOption.Basic, s.Uuid, s.Room, 1, 10);
        PumpUntil(sims, () => sims.All(s => s.Resulted), "results");
        foreach (Sim s in sims)
            s.Proxy.cs_room_status(RemoteID.Remote_Server, CPackOption.Basic, s.Uuid, s.Room, UserStatus.Retry);
        PumpUntil(sims, () => sims.All(s => s.RoomStatus == 0), "rooms back in wait");

        long delivered = sims.Sum(s => (long)s.Lines + s.Equips + s.Scores);
        // Max stops a surplus at one client from hiding a shortage at another.
        int lost = sims.Sum(s => s.Lost) + sims.Sum(s => Math.Max(0, (RoomSize(sims, s) - 1) * RoomSize(sims, s) - s.Scores)) + sims.Sum(s => Math.Max(0, RoomSize(sims, s) - s.Equips));
        int reordered = sims.Sum(s => s.Reordered);
        // Rating handlers record no time, so since the last Clear only outfit relays have filled
        // the list.
        double[] show = Percentiles(latencies);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rooms: {clients} clients in {rooms.Count} rooms, one match at clock x{scale} (the show x{showScale}): {delivered} relays delivered, lost {lost}, reordered {reordered}; whole run {total.Elapsed.TotalSeconds:0.0} s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  chat flood: {chatRelays} relays in {chatWindow:0.000} s = {chatRelays / chatWindow:0} relays per second; relay time p50 {flood[0]:0.00} ms, p99 {flood[1]:0.00} ms, max {flood[2]:0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  chat at 10 lines a second per client: {pacedRelays} relays in {pacedWindow:0.000} s = {pacedRelays / pacedWindow:0} relays per second; relay time p50 {steady[0]:0.00} ms, p99 {steady[1]:0.00} ms, max {steady[2]:0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  outfits at the dress-up's end (all clients at once): relay time p50 {show[0]:0.00} ms, p99 {show[1]:0.00} ms, max {show[2]:0.00} ms"));
        foreach (Sim s in sims)
            s.Net.Dispose();
        return lost == 0 && reordered == 0 ? 0 : 1;
    }

    /// <summary>p50, p99 and max of the times (ms).</summary>
    private static double[] Percentiles(List<double> times)
    {
        var sorted = times.Order().ToList();
        // Nearest rank: 200 times put p99 at ceil(198) - 1 = index 197, and five times put p50 at
        // index 2. An empty list gives 0.
        double P(double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
        return [P(0.5), P(0.99), P(1)];
    }

    private static int RoomSize(List<Sim> sims, Sim s) => sims.Count(o => o.Room == s.Room);

    /// <summary>
    /// The receiver subtracts this timestamp from its own, which works because sender and receiver
    /// read the same Stopwatch on one machine.
    /// </summary>
    private static string Stamp(int seq) => string.Create(CultureInfo.InvariantCulture, $"{seq}|{Stopwatch.GetTimestamp()}");

    private static Sim NewSim(int index, List<double> latencies)
    {
        var s = new Sim { Index = index, Net = new CoreClientNet(), Proxy = new Rmi.Proxy() };
        void Took(long sentAt) => latencies.Add(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
        var stub = new Rmi.Stub
        {
            sc_user_login = (_, _, result, _, uuid) =>
            {
                s.Uuid = uuid;
                s.LoggedIn = result == 1;
                return true;
            },
            sc_user_create = (_, _, result) => s.Created = result == 1,
            sc_user_info = (_, _, info) =>
            {
                s.Code = info.user.Code;
                return true;
            },
            sc_room_info = (_, _, info) =>
            {
                s.Room = info.ROOMID;
                s.Master = info.MASTERID;
                s.RoomStatus = info.sync_status;
                // Keeps the code already known when the room's user list does not hold this
                // client.
                s.Code = info.users.FirstOrDefault(u => u.syncdata.UUID == s.Uuid)?.syncdata.Code ?? s.Code;
                return true;
            },
            room_message = (_, _, from, _, _, msg) =>
            {
                // read in place: the simulated clients' own garbage would add collections to the server they share a process with
                ReadOnlySpan<char> line = msg;
                int bar = line.IndexOf('|');
                int seq = int.Parse(line[..bar], CultureInfo.InvariantCulture);
                Took(long.Parse(line[(bar + 1)..], CultureInfo.InvariantCulture));
                int last = s.LastSeq.GetValueOrDefault(from);
                // With 3 as the last number, a 5 adds one to Lost; a 4 arriving afterwards adds
                // one to Reordered and leaves the last number at 5. A duplicate also counts as
                // reordered.
                if (seq < last + 1)
                    s.Reordered++;
                else
                    s.Lost += seq - last - 1;
                s.LastSeq[from] = Math.Max(last, seq);
                s.Lines++;
                return true;
            },
            cc_room_equip = (_, _, _, _, coordi) =>
            {
                Took((long)coordi[0].PosX);
                s.Equips++;
                return true;
            },
            cc_room_score = (_, _, _, _, _, _) =>
            {
                s.Scores++;
                return true;
            },
            sc_room_result = (_, _, result, _) => s.Resulted = result == 1,
        };
        s.Net.Attach(s.Proxy, stub);
        // Or-ed in, so a later event with moved false does not undo a join.
        s.Net.server_join_handler = info => s.Joined |= info.moved;
        return s;
    }

    private static void PumpAll(List<Sim> sims)
    {
        foreach (Sim s in sims)
            s.Net.NetLoop();
    }

    /// <summary>
    /// The limit is 60 s of real time for each wait, whatever the server clock's scale. The
    /// condition is tested before pumping, so a wait already met returns at once.
    /// </summary>
    private static void PumpUntil(List<Sim> sims, Func<bool> done, string what)
    {
        var wait = Stopwatch.StartNew();
        while (!done())
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException($"rooms benchmark: no {what} after 60 s");
            PumpAll(sims);
            // The server runs in this same process, so the loop offers its time slice between
            // passes.
            Thread.Yield();
        }
    }

    /// <summary>
    /// A missing or unreadable argument gives the fallback. Only whole numbers are read, so a clock
    /// scale of "2.5" becomes 30, while zero and negative values pass through as given.
    /// </summary>
    private static int Arg(string[] args, int i, int fallback) =>
        args.Length > i && int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
