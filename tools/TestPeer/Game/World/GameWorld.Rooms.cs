/*
 * Runs the rooms: players join, chat, get ready, dress, rate each other and collect a result,
 * while bots fill the free seats of a match. BindRooms sets the handlers, which check the caller
 * through Own or InRoom, change the Room and relay to the sessions Linked yields. A room goes from
 * Wait to Join, Ready, Play and back to Wait. MemberStatus and Start ask for the early steps;
 * Advance decides when a match begins and ends, prompted by requests, dropped links and TickRooms.
 * Advance sends nothing, so its callers Push afterwards. _rooms, _roomOf and each room's Members
 * must be kept in step.
 */
using RemoteClass;
using Rmi;
using Tessel;

namespace Velmora.TestPeer.Game.World;

public sealed partial class GameWorld
{
    private readonly List<Room> _rooms = [];
    /// <summary>
    /// Maps a player to the one room they are in now. Someone who leaves during a match loses this
    /// entry at once but stays in that room's Members until EndMatch, so the two can differ while a
    /// match plays.
    /// </summary>
    private readonly Dictionary<Guid, Room> _roomOf = [];

    private static readonly string[] BotNicks =
    [
        "Mila", "Juno", "Aria", "Noor", "Kiko", "Lena", "Rosa", "Yuki", "Zara", "Ines", "Tali", "Vera",
    ];

    /// <summary>Dress-up, the switch cover, four models of 14 s and the result: when a match is over.</summary>
    public static readonly TimeSpan DressUp = TimeSpan.FromSeconds(105);

    public IReadOnlyList<Room> Rooms => _rooms;

    public Room? RoomOf(Guid uuid) => _roomOf.TryGetValue(uuid, out Room? r) ? r : null;

    private void BindRooms()
    {
        _stub.cs_room_join = (remote, _, uuid, roomId, mode) =>
        {
            if (Own(remote, uuid, Common.cs_room_join, out Account a))
            {
                Join(remote, a, roomId, mode);
            }

            return true;
        };
        _stub.cs_room_info = (remote, _, uuid, roomId) =>
        {
            if (InRoom(remote, uuid, roomId, Common.cs_room_info, out RoomMember _, out Room room))
            {
                _proxy.sc_room_info(remote, Basic, RoomInfo(room));
            }

            return true;
        };
        _stub.cs_room_user = (remote, _, uuid, roomId) =>
        {
            if (InRoom(remote, uuid, roomId, Common.cs_room_user, out RoomMember _, out Room room))
            {
                _proxy.sc_room_user(remote, Basic, room.Members.Select(m => m.Account.Profile).ToList());
            }

            return true;
        };
        _stub.cs_room_bot = (remote, _, uuid, roomId) =>
        {
            if (InRoom(remote, uuid, roomId, Common.cs_room_bot, out RoomMember _, out Room room))
            {
                _proxy.sc_room_bot(remote, Basic, BotInfo(room));
            }

            return true;
        };
        _stub.cs_room_status = (remote, _, uuid, roomId, status) =>
        {
            if (InRoom(remote, uuid, roomId, Common.cs_room_status, out RoomMember m, out Room room))
            {
                MemberStatus(room, m, status);
            }

            return true;
        };
        _stub.cs_room_start = (remote, _, uuid, roomId) =>
        {
            if (InRoom(remote, uuid, roomId, Common.cs_room_start, out RoomMember m, out Room room))
            {
                Start(room, m);
            }

            return true;
        };
        // Uses Own and not InRoom, because leaving must also succeed for a player who is in no
        // room; the answer is then simply Ok. An empty roomId means whatever room the player is
        // in, while another room's id is refused and changes nothing.
        _stub.cs_room_out = (remote, _, uuid, roomId) =>
        {
            if (Own(remote, uuid, Common.cs_room_out, out Account a))
            {
                Room? room = RoomOf(a.Uuid);
                if (room != null && roomId != Guid.Empty && roomId != room.Id)
                {
                    Refuse(remote, Common.cs_room_out, Result.Failed, a.Uuid, "cs_room_out names another room");
                    return true;
                }

                if (room != null)
                {
                    Leave(room, room.Member(a.Uuid)!);
                }

                _proxy.sc_room_out(remote, Basic, Result.Ok);
            }

            return true;
        };
        _stub.cs_room_result = (remote, _, uuid, roomId, rank, score) =>
        {
            if (InRoom(remote, uuid, roomId, Common.cs_room_result, out RoomMember m, out Room room))
            {
                CollectResult(remote, room, m, rank, score);
            }

            return true;
        };
        _stub.room_message = (remote, _, uuid, roomId, emoticon, msg) =>
        {
            if (InRoom(remote, uuid, roomId, Common.room_message, out RoomMember m, out Room room))
            {
                string text = TextRules.Clean(msg, TextRules.ChatMax);
                if (text.Length == 0)
                {
                    Note("dropped", uuid, "an empty chat line");
                    return true;
                }

                Credit(m.Account, room.Status == RoomStatus.Play ? QuestType.ChatInGame : QuestType.ChatInLobby, 0);
                foreach (RemoteID to in Linked(room))
                {
                    _proxy.room_message(to, Basic, uuid, room.Id, emoticon, text);
                }
            }

            return true;
        };
        _stub.cc_room_equip = (remote, _, uuid, roomId, coordi) =>
        {
            if (InRoom(remote, uuid, roomId, Common.cc_room_equip, out RoomMember m, out Room room))
            {
                if (room.Status != RoomStatus.Play || !room.Players.Contains(m.Code))
                {
                    Note("dropped", uuid, "cc_room_equip outside the member's match");
                    return true;
                }

                if (!MatchClock.Takes(room, Common.cc_room_equip, Clock.Now))
                {
                    Note("dropped", uuid, $"cc_room_equip in the match's {MatchClock.Phase(room, Clock.Now, out long _)} phase");
                    return true;
                }

                // The null slot lets each piece keep the slot it came with, for this match and for
                // the relay; the copy put on the account is rewritten to slot 0. CollectResult
                // later passes m.Outfit on to CreditStyles.
                List<Coordi> outfit = CleanOutfit(m.Account, coordi, null);
                m.Outfit = outfit;
                // the outfit last worn in a match is the one the player wears next (slot 0)
                m.Account.Outfits[0] = outfit.Select(c => c with { Slot = 0 }).ToList();
                m.Account.UpdateDate = Clock.Now;
                // written behind: two hundred outfits come at the dress-up's end, and the relay must not wait for the disk
                Store.SaveOutfitLater(m.Account, 0);
                foreach (RemoteID to in Linked(room))
                {
                    _proxy.cc_room_equip(to, Basic, uuid, room.Id, outfit);
                }
            }

            return true;
        };
        _stub.cc_room_score = (remote, _, uuid, roomId, code, score) =>
        {
            if (InRoom(remote, uuid, roomId, Common.cc_room_score, out RoomMember m, out Room room))
            {
                Rate(room, m, code, score);
            }

            return true;
        };
    }

    /// <summary>The request's member and room: the session's own player, in the room it names.</summary>
    private bool InRoom(RemoteID remote, Guid uuid, Guid roomId, short call, out RoomMember member, out Room room)
    {
        // The out values are null on failure, so a caller may use them only after true. Both
        // refusal paths have dealt with the reply by then.
        member = null!;
        room = null!;
        if (!Own(remote, uuid, call, out Account a))
        {
            return false;
        }

        if (RoomOf(a.Uuid) is not Room r || r.Id != roomId || r.Member(a.Uuid) is not RoomMember m || m.Left)
        {
            Refuse(remote, call, Result.RoomGone, a.Uuid, $"{CallTable.Name(call)} for a room the player is not in");
            return false;
        }

        member = m;
        room = r;
        return true;
    }

    /// <summary>
    /// Yields lazily: Members is read while the caller loops, so a loop body must not add or remove
    /// members. Unlink stamps DroppedAt before the room hears of it, so SessionOf already gives
    /// Remote_None for a player whose link has just gone.
    /// </summary>
    private IEnumerable<RemoteID> Linked(Room room)
    {
        foreach (RoomMember m in room.Members)
        {
            RemoteID s = SessionOf(m.Uuid);
            if (m.Linked && !m.Left && s != RemoteID.Remote_None)
            {
                yield return s;
            }
        }
    }

    private void Push(Room room)
    {
        SCRoomInfo info = RoomInfo(room);
        foreach (RemoteID to in Linked(room))
        {
            _proxy.sc_room_info(to, Basic, info);
        }
    }

    /// <summary>
    /// During a match sync_time holds its start, otherwise the current time, so it has to be read
    /// together with sync_status. Members whose link is down are listed too, with Remote_None as
    /// their remoteID.
    /// </summary>
    private SCRoomInfo RoomInfo(Room room) => new()
    {
        ROOMID = room.Id,
        room_mode = room.Mode,
        sync_status = room.Status,
        sync_room = room.Serial,
        sync_time = ServerClock.Format(room.Status == RoomStatus.Play ? room.PlayStart : Clock.Now),
        MASTERID = room.Master,
        users = room.Members.Select(m => new SCRoomUser
        {
            syncdata = new Syncdata { remoteID = SessionOf(m.Uuid), UUID = m.Uuid, Code = m.Code },
            sync_status = m.Status,
        }).ToList(),
    };

    /// <summary>
    /// The reply has three fixed bot slots plus lists they refer to: EquipN matches rows of
    /// bot_equip and ScoreN a row of bot_score. A bot that is missing leaves zeros in its slot.
    /// </summary>
    private SCBotInfo BotInfo(Room room)
    {
        var info = new SCBotInfo();
        RoomBot? Bot(int k) => k < room.Bots.Count ? room.Bots[k] : null;
        info.bot_info = new BotInfo
        {
            Theme = room.Theme,
            Bot1 = Bot(0)?.Code ?? 0,
            Bot2 = Bot(1)?.Code ?? 0,
            Bot3 = Bot(2)?.Code ?? 0,
            Equip1 = Bot(0)?.EquipIndex ?? 0,
            Equip2 = Bot(1)?.EquipIndex ?? 0,
            Equip3 = Bot(2)?.EquipIndex ?? 0,
            Score1 = Bot(0)?.ScoreIndex ?? 0,
            Score2 = Bot(1)?.ScoreIndex ?? 0,
            Score3 = Bot(2)?.ScoreIndex ?? 0,
        };
        DataTable items = Data["Item"];
        foreach (RoomBot b in room.Bots)
        {
            info.bot_user.Add(new BotUser { Code = b.Code, Nick = b.Nick, Exp = b.Exp, Title = b.Title, Portrait = b.Portrait, Color = b.Color });
            foreach (int r in items.Rows.Where(r => items.Int(r, "sets") == b.EquipIndex))
            {
                info.bot_equip.Add(new BotEquip { Equip = b.EquipIndex, Category = (byte)items.Int(r, "category"), Item = items.Int(r, "Num") });
            }

            info.bot_score.Add(new BotScore { Score = b.ScoreIndex, Value1 = b.Ratings[0], Value2 = b.Ratings[1], Value3 = b.Ratings[2] });
        }

        return info;
    }

    /// <summary>A new theme and three new bots, in code order, each in its own outfit set.</summary>
    private void PickBots(Room room)
    {
        DataTable themes = Data["Theme"];
        room.Theme = themes.Count > 0 ? themes.Int(_random.Next(themes.Count), "Num") : 0;
        DataTable sets = Data["ItemSets"];
        // Shuffling the keys and then taking k % length gives the bots different sets as long as
        // there are three or more. With only two keys, x and y, the bots get x, y, x; with none,
        // each gets 0.
        int[] setKeys = sets.Rows.Select(r => sets.Int(r, "Num")).OrderBy(_ => _random.Next()).ToArray();
        DataTable icons = Data["Icon"], ranks = Data["Rank"];
        var bots = new List<RoomBot>();
        var codes = new HashSet<int>();
        for (int k = 0; k < Room.Size - 1; k++)
        {
            int code;
            // Repeats the draw until the code is new among these bots. Codes run from 10000 to
            // 99999, far below the nine digits of NewPlayerCode, so a bot cannot share a code with
            // a newly made player.
            do
            {
                code = _random.Next(10_000, 100_000);
            }
            while (!codes.Add(code));

            bots.Add(new RoomBot
            {
                Code = code,
                Nick = BotNicks[_random.Next(BotNicks.Length)],
                Exp = _random.Next(0, 3000),
                Portrait = icons.Count > 0 ? icons.Int(_random.Next(icons.Count), "Num") : 0,
                Title = ranks.Count > 0 ? ranks.Int(_random.Next(ranks.Count), "Num") : 0,
                Color = (byte)_random.Next(0, 8),
                EquipIndex = setKeys.Length > 0 ? setKeys[k % setKeys.Length] : 0,
                ScoreIndex = k + 1,
                Ratings = [(byte)_random.Next(3, 11), (byte)_random.Next(3, 11), (byte)_random.Next(3, 11)],
            });
        }

        room.Bots = [.. bots.OrderBy(b => b.Code)];
    }

    private void Join(RemoteID remote, Account a, Guid roomId, byte mode)
    {
        if (mode > 2)
        {
            Refuse(remote, Common.cs_room_join, Result.Failed, a.Uuid, $"room mode {mode}");
            return;
        }

        // A repeated join to the current room only resends its state. Otherwise the old room is
        // left first, since _roomOf holds one room per player and the new entry would hide the old
        // seat.
        if (RoomOf(a.Uuid) is Room current)
        {
            if (current.Id == roomId && current.Member(a.Uuid) is { Left: false })
            {
                _proxy.sc_room_info(remote, Basic, RoomInfo(current));
                return;
            }

            Leave(current, current.Member(a.Uuid)!);
        }

        Room? room;
        if (roomId != Guid.Empty)
        {
            room = _rooms.Find(r => r.Id == roomId);
            // The order decides which reason the client is told: no such room, then a show under
            // way, then no free seat. For a named room the requested mode is not compared.
            int refusal = room is null ? Result.RoomGone
                : room.Status is RoomStatus.Play or RoomStatus.Ready ? Result.ShowStarted
                : room.Members.Count >= Room.Size ? Result.RoomFull : Result.Ok;
            if (refusal != Result.Ok)
            {
                Refuse(remote, Common.cs_room_join, refusal, a.Uuid, "cs_room_join to a room that takes nobody");
                return;
            }
        }
        else
        {
            room = _rooms.Find(r => r.Mode == mode && r.Status is RoomStatus.Join or RoomStatus.Wait && r.Members.Count < Room.Size);
        }

        if (room is null)
        {
            room = new Room { Mode = mode, StatusSince = Clock.Now };
            PickBots(room);
            _rooms.Add(room);
        }

        room.Members.Add(new RoomMember(a) { Status = UserStatus.Wait });
        _roomOf[a.Uuid] = room;
        if (room.Member(room.Master) is not { Linked: true, Left: false })
        {
            // a master whose link is down could never start the room: the newcomer takes over
            room.Master = a.Uuid;
        }

        if (room.Status == RoomStatus.Wait)
        {
            SetStatus(room, RoomStatus.Join);
        }

        _proxy.sc_room_info(remote, Basic, RoomInfo(room));
        foreach (RemoteID to in Linked(room).Where(s => s != remote))
        {
            _proxy.sc_room_info(to, Basic, RoomInfo(room));
        }
    }

    /// <summary>
    /// Later status changes go through here so that StatusSince restarts with them; Advance
    /// measures the Ready timeout from it.
    /// </summary>
    private void SetStatus(Room room, byte status)
    {
        room.Status = status;
        room.StatusSince = Clock.Now;
    }

    private void MemberStatus(Room room, RoomMember m, byte status)
    {
        if (status > UserStatus.Retry)
        {
            Note("dropped", m.Uuid, $"member status {status}");
            return;
        }

        m.Status = status;
        // After a match the room is back in Wait, where Start is dropped. The first member to
        // report Joined opens it again.
        if (room.Status == RoomStatus.Wait && status == UserStatus.Joined)
        {
            SetStatus(room, RoomStatus.Join);
        }

        Advance(room);
        Push(room);
    }

    private void Start(Room room, RoomMember m)
    {
        // The master may start, and so may any member once the master has left or lost the link.
        // This only moves the room to Ready; Advance begins the match when the members have
        // reported or the timeout has run out.
        if (room.Status != RoomStatus.Join || (room.Master != m.Uuid && room.Member(room.Master) is { Left: false, Linked: true }))
        {
            Note("dropped", m.Uuid, $"cs_room_start by {(room.Master == m.Uuid ? "the master" : "a member who is not the master")} in room status {room.Status}");
            return;
        }

        SetStatus(room, RoomStatus.Ready);
        Push(room);
    }

    /// <summary>Moves a room on when its members (or its time) say so.</summary>
    private void Advance(Room room)
    {
        DateTime now = Clock.Now;
        // A lazy query, evaluated where it is used. Members without a link are left out, so they
        // hold nobody up; with nobody present All is true, and a room in Ready or Play moves on at
        // once.
        IEnumerable<RoomMember> present = room.Members.Where(x => x.Linked && !x.Left);
        switch (room.Status)
        {
            case RoomStatus.Ready when present.All(x => x.Status >= UserStatus.Ready) || now - room.StatusSince >= Settings.ReadyTimeout:
                BeginMatch(room, now);
                break;
            case RoomStatus.Play:
                // PlayStart is compared on the world's Clock, but ShowBegan is stamped in real
                // time, so the limit below runs in real time as well. A match begun at 12:00:00
                // gets its stamp at the first call from 12:01:45 on.
                if (room.ShowBegan is null && now >= room.PlayStart + DressUp)
                {
                    room.ShowBegan = DateTime.UtcNow;
                }

                // While ShowBegan is null the subtraction gives null and the comparison false, so
                // ShowLimit cannot end a match before the dress-up time has passed. Members who
                // are all at Retry can end it at any moment.
                if (present.All(x => x.Status == UserStatus.Retry) || DateTime.UtcNow - room.ShowBegan >= Settings.ShowLimit)
                {
                    EndMatch(room);
                }

                break;
        }
    }

    /// <summary>
    /// What the previous match left behind is cleared here and not in EndMatch, so that its result
    /// can still be collected between matches. Outfits are emptied too, so only pieces worn in this
    /// match count for it.
    /// </summary>
    private void BeginMatch(Room room, DateTime now)
    {
        SetStatus(room, RoomStatus.Play);
        room.PlayStart = now;
        room.ShowBegan = null;
        room.Serial++;
        room.Ratings.Clear();
        room.Outcome = null;
        room.Collected.Clear();
        room.Players.Clear();
        foreach (RoomMember x in room.Members)
        {
            x.Outfit = [];
            x.Reported = null;
            room.Players.Add(x.Code);
        }

        // Bots take the seats left over: with three humans in a room of four, one bot plays. Bots
        // are kept in code order, so it is the one with the lowest code.
        if (room.Members.Count < Room.Size)
        {
            room.Players.AddRange(room.Bots.Take(Room.Size - room.Members.Count).Select(b => (long)b.Code));
        }

        // Rank relies on this ascending order twice, to hand out the bots' ratings and to break
        // ties.
        room.Players.Sort();
        Note("match", room.Master, $"room {room.Id} plays match {room.Serial} with {room.Members.Count} humans");
    }

    private void EndMatch(Room room)
    {
        SetStatus(room, RoomStatus.Wait);
        // leavers go now; a member whose link dropped keeps its seat while its recovery grace lasts
        foreach (RoomMember gone in room.Members.Where(x => x.Left).ToList())
        {
            Remove(room, gone);
        }

        foreach (RoomMember x in room.Members)
        {
            x.Status = UserStatus.Wait;
        }

        // This replaces the bots the finished match was played with, so its ranking can no longer
        // be worked out from the room. That is why CollectResult takes late requests only when
        // Outcome was stored before.
        PickBots(room);
        if (room.Members.Count == 0)
        {
            _rooms.Remove(room);
        }
    }

    private void Leave(Room room, RoomMember m)
    {
        if (room.Status == RoomStatus.Play)
        {
            // the match's member set is frozen: the leaver stays a player until the match ends
            m.Left = true;
            _roomOf.Remove(m.Uuid);
            Advance(room);
            Push(room);
            return;
        }

        Remove(room, m);
        if (room.Members.Count == 0)
        {
            _rooms.Remove(room);
            return;
        }

        Advance(room);
        Push(room);
    }

    private void Remove(Room room, RoomMember m)
    {
        room.Members.Remove(m);
        // The room is compared first because someone who left a running match may have joined
        // another since, and _roomOf then points there. Removing the entry unchecked would lose
        // that newer seat.
        if (_roomOf.TryGetValue(m.Uuid, out Room? r) && r == room)
        {
            _roomOf.Remove(m.Uuid);
        }

        // The first member still here takes over, linked or not; Join and Start both allow for a
        // master whose link is down. With nobody left the master is Guid.Empty.
        if (room.Master == m.Uuid)
        {
            room.Master = room.Members.FirstOrDefault(x => !x.Left)?.Uuid ?? Guid.Empty;
        }
    }

    private void Rate(Room room, RoomMember rater, long target, byte score)
    {
        // A rating has to pass three gates: both are players of a running match, the target is
        // someone else, and the clock accepts this target now. A failed gate leaves only a note
        // and no reply.
        if (room.Status != RoomStatus.Play || !room.Players.Contains(rater.Code) || !room.Players.Contains(target))
        {
            Note("dropped", rater.Uuid, $"cc_room_score for {target} outside a match both play in");
            return;
        }

        if (target == rater.Code)
        {
            Note("dropped", rater.Uuid, "a self-rating");
            return;
        }

        if (!MatchClock.Takes(room, Common.cc_room_score, Clock.Now, target))
        {
            Note("dropped", rater.Uuid, $"cc_room_score for {target}, who is not on the runway");
            return;
        }

        byte kept = Math.Min(score, MaxRating);
        if (kept != score)
        {
            Note("clamped", rater.Uuid, $"rating {score} kept as {kept}");
        }

        // Ratings is keyed by target and then by rater, so a new value replaces the old one: 6 and
        // then 8 from the same rater counts as 8, not 14.
        if (!room.Ratings.TryGetValue(target, out Dictionary<long, byte>? by))
        {
            room.Ratings[target] = by = [];
        }

        if (by.TryGetValue(rater.Code, out byte had) && had == kept)
        {
            // one counted value per rater and model: a repeat changes nothing and goes to nobody
            Note("dropped", rater.Uuid, $"a repeated rating {kept} for {target}");
            return;
        }

        by[rater.Code] = kept;
        foreach (RemoteID to in Linked(room))
        {
            _proxy.cc_room_score(to, Basic, rater.Uuid, room.Id, target, kept);
        }
    }

    /// <summary>
    /// Ratings drawn for bots end at the same value, so with three raters a player can reach 30
    /// points at most.
    /// </summary>
    public const byte MaxRating = 10;

    /// <summary>
    /// Ranks the match from what the server relayed and the bots' own ratings: each player's score is
    /// the sum of the last rating from each other player; equal scores keep code order.
    /// </summary>
    internal static Dictionary<long, MatchOutcome> Rank(Room room)
    {
        var scores = room.Players.ToDictionary(p => p, p => room.Ratings.TryGetValue(p, out var by) ? by.Where(kv => kv.Key != p).Sum(kv => kv.Value) : 0);
        // Counts the seats the humans left, so that a bot without a seat does not rate. Two humans
        // in a room of four make it 2.
        int free = Room.Size - room.Players.Count(p => !room.Bots.Any(b => b.Code == p));
        foreach (RoomBot bot in room.Bots.Where(b => room.Players.Contains(b.Code)).Take(Math.Max(free, 0)))
        {
            int i = 0;
            // A bot's ratings go to the other players in code order. With players 20000, 30000, A
            // and B, bot 20000 with ratings 5, 8, 3 gives 5 to 30000, 8 to A and 3 to B.
            foreach (long p in room.Players)
            {
                if (p != bot.Code && i < bot.Ratings.Length)
                {
                    scores[p] += bot.Ratings[i++];
                }
            }
        }

        var outcome = new Dictionary<long, MatchOutcome>();
        byte rank = 1;
        // The sort is stable and Players is in ascending code order, so scores of 20, 24, 20, 9
        // give ranks 2, 1, 3, 4. Ranks are not shared, and on a tie a bot's shorter code puts it
        // ahead of a human.
        foreach (long p in room.Players.OrderByDescending(p => scores[p]))
        {
            outcome[p] = new MatchOutcome(p, scores[p], rank, ExperienceFor(rank));
            rank++;
        }

        return outcome;
    }

    public static int ExperienceFor(byte rank) => rank switch
    {
        1 => 40,
        2 => 30,
        3 => 20,
        _ => 10,
    };

    private void CollectResult(RemoteID remote, Room room, RoomMember m, byte rank, byte score)
    {
        // A result may still be collected after the match has ended, provided Outcome was set
        // while it played. A member who joined since is refused, because their code is not in
        // Players.
        if (room.Serial == 0 || !room.Players.Contains(m.Code) || (room.Status != RoomStatus.Play && room.Outcome is null))
        {
            Refuse(remote, Common.cs_room_result, Result.Failed, m.Uuid, "cs_room_result outside a match");
            return;
        }

        if (room.Status == RoomStatus.Play && !MatchClock.Takes(room, Common.cs_room_result, Clock.Now))
        {
            Refuse(remote, Common.cs_room_result, Result.Failed, m.Uuid, $"cs_room_result in the match's {MatchClock.Phase(room, Clock.Now, out _)} phase");
            return;
        }

        if (!room.Collected.Add(m.Uuid))
        {
            Refuse(remote, Common.cs_room_result, Result.AlreadyClaimed, m.Uuid, "a second cs_room_result for one match");
            return;
        }

        // The first accepted request fixes the ranking for everyone; ratings that arrive later no
        // longer change it.
        room.Outcome ??= Rank(room);
        MatchOutcome mine = room.Outcome[m.Code];
        m.Reported = (rank, score);
        // The client's numbers are only compared and kept in Reported; the reward follows the
        // server's rank. The client sends its score as a byte, so the server's is capped at 255
        // for the comparison.
        if (mine.Rank != rank || Math.Min(mine.Score, 255) != score)
        {
            Note("compared", m.Uuid, $"client reported rank {rank} score {score}; server ranked {mine.Rank} with {mine.Score}");
        }

        Account a = m.Account;
        // The level has to be read before Exp grows, because GrantLevelRewards needs both ends.
        // Credits and rewards come before Save, so one save holds them together.
        int before = Data.LevelOf(a.Profile.Exp);
        a.Profile.Exp += mine.Exp;
        a.Play++;
        Credit(a, (short)(QuestType.PlayStandard + room.Mode), 0);
        if (room.Members.Any(o => o != m && a.Friends.Contains(o.Uuid)))
        {
            Credit(a, QuestType.FriendPlay, 0);
        }

        CreditStyles(a, m.Outfit);
        GrantLevelRewards(a, before, Data.LevelOf(a.Profile.Exp));
        Save(a);
        _proxy.sc_room_result(remote, Basic, Result.Ok, a.Profile);
    }

    /// <summary>
    /// Loops over a copy because EndMatch can take a room out of _rooms. The tick covers what no
    /// request triggers, the Ready timeout and ShowLimit, and pushes only when the status changed,
    /// so quiet rooms send nothing.
    /// </summary>
    private void TickRooms()
    {
        foreach (Room room in _rooms.ToArray())
        {
            byte before = room.Status;
            Advance(room);
            if (room.Status != before)
            {
                Push(room);
            }
        }
    }

    /// <summary>
    /// Bind calls this once the new binding is stored, so the push reaches the returning player
    /// too. A member who was linked all along causes no push.
    /// </summary>
    private void OnRelinked(Account a)
    {
        if (RoomOf(a.Uuid) is Room room && room.Member(a.Uuid) is RoomMember m && !m.Linked)
        {
            m.Linked = true;
            Push(room);
        }
    }

    /// <summary>
    /// The seat is kept for the recovery grace. Advance runs because the others may have been
    /// waiting for this member alone.
    /// </summary>
    private void OnLinkDropped(Guid uuid)
    {
        if (RoomOf(uuid) is Room room && room.Member(uuid) is RoomMember m)
        {
            m.Linked = false;
            if (room.Master == uuid && room.Members.FirstOrDefault(x => x.Linked && !x.Left) is RoomMember next)
            {
                // a room whose master is gone could never start: the next member present takes over
                room.Master = next.Uuid;
            }

            Advance(room);
            Push(room);
        }
    }

    /// <summary>
    /// Tick calls this when the grace has run out. From here the player is treated like one who
    /// left by request.
    /// </summary>
    private void OnLinkExpired(Guid uuid)
    {
        if (RoomOf(uuid) is Room room && room.Member(uuid) is RoomMember m)
        {
            Leave(room, m);
        }
    }
}
