/*
 * Keeps the players' accounts and decides which network session may act for which account. Calls
 * arrive through handlers on _stub, are checked by Own where they act on a player's account, and
 * are answered through _proxy; changed accounts go to Store. _sessionAccount and _bindings are the
 * two directions of a login: Bind writes both, Unlink removes the first and stamps the second as
 * dropped, and Tick deletes the second when the recovery grace is over. The rooms hear of these
 * steps through OnRelinked, OnLinkDropped and OnLinkExpired. A request that is turned down goes
 * through Refuse and SendFailure with a number from Result.
 */
using System.Net;
using RemoteClass;
using Tessel;
using Rmi;

namespace Velmora.TestPeer.Game.World;

/// <summary>A line of the world's own log: what it refused, dropped or noticed.</summary>
public sealed record WorldNote(string Kind, Guid Account, string Text);

/// <summary>
/// The game server's world on the peer's game loop: accounts and sessions, the login chain, the
/// heartbeat and recovery, rooms and matches, and every other call's server side. Every handler runs
/// on the loop, so the world needs no locks of its own; tests reach it through <see cref="Invoke{T}"/>.
/// </summary>
public sealed partial class GameWorld : IDisposable
{
    public static readonly CPackOption Basic = CPackOption.Basic;

    private readonly PeerServer _server;
    private readonly Stub _stub = new();
    private readonly Proxy _proxy = new();
    private readonly FaultySender _sender;
    private readonly Dictionary<Guid, Account> _accounts = [];
    /// <summary>
    /// The login type is part of the key, so the same login id under type 0 and type 1 belongs to
    /// two accounts. Index fills this map and the two beside it with the same Account objects.
    /// </summary>
    private readonly Dictionary<(byte, string), Account> _byLogin = [];
    private readonly Dictionary<long, Account> _byCode = [];
    private readonly Dictionary<RemoteID, Guid> _sessionAccount = [];
    /// <summary>
    /// Unlike one in _sessionAccount, an entry outlives its link: it stays with DroppedAt set until
    /// Tick finds the grace over, which lets Recover find the player's last address. It is held in
    /// memory only, so a restart ends pending recoveries.
    /// </summary>
    private readonly Dictionary<Guid, Binding> _bindings = [];
    private readonly BoundedLog<WorldNote> _notes = new(PeerServer.LogKept);
    private readonly Random _random;
    private readonly Timer _timer;
    private readonly List<(DateTime Due, Action Work)> _later = [];
    private int _nextMailId;
    private bool _disposed;

    /// <summary>
    /// A player's latest login. Bind replaces the whole object, which also clears DroppedAt, and
    /// Unlink sets DroppedAt only when the session named here goes.
    /// </summary>
    private sealed class Binding
    {
        public RemoteID Session { get; set; } = RemoteID.Remote_None;

        public IPAddress? Address { get; set; }

        /// <summary>When the link dropped (real time), or null while it is up.</summary>
        public DateTime? DroppedAt { get; set; }
    }

    public GameWorld(PeerServer server, WorldSettings? settings = null, ServerClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        _server = server;
        Settings = settings ?? new WorldSettings();
        Clock = clock ?? new ServerClock();
        Data = DesignData.Load(Settings.TablesFolder ?? DesignData.DefaultFolder());
        Store = Settings.DataFolder is string folder ? GameStore.Open(folder) : GameStore.InMemory();
        // A given seed makes the drawn bots, themes and player codes repeatable for the same data
        // and order of calls.
        _random = Settings.Seed is int seed ? new Random(seed) : new Random();
        foreach (Account a in Store.LoadAll())
        {
            Index(a);
        }

        _nextMailId = Store.MaxMailId() + 1;
        // The note is posted to the loop because a queued write can fail away from it, while Noted
        // is to be raised on the loop.
        Store.WriteFailed += e => _server.Loop.Post(() => Note("store", Guid.Empty, $"a queued write failed: {e.Message}"));
        _sender = new FaultySender(server, this);
        _proxy.SetOwner(_sender);
        _proxy.MaxMessageLength = Defines.RECV_BUFFER_SIZE;
        BindCore();
        BindRooms();
        BindOthers();
        server.Recorded += OnRecorded;
        // Comes after the accounts are indexed and the handlers are bound, so that a call cannot
        // meet a world without its players.
        server.AddStub(_stub);
        // The timer fires on a pool thread, so it only posts Tick and touches no world state
        // itself. The first run comes one TickPeriod after construction.
        _timer = new Timer(_ => _server.Loop.Post(Tick), null, Settings.TickPeriod, Settings.TickPeriod);
    }

    public WorldSettings Settings { get; }

    public ServerClock Clock { get; }

    public DesignData Data { get; }

    public GameStore Store { get; }

    /// <summary>Reply switches for tests: delay, drop or refuse a given call.</summary>
    public ReplyFaults Faults { get; } = new();

    /// <summary>Raised on the loop for every note, as it is made.</summary>
    public event Action<WorldNote>? Noted;

    /// <summary>Runs <paramref name="work"/> on the game loop and waits for it.</summary>
    public T Invoke<T>(Func<T> work) => _server.Loop.Invoke(work, TimeSpan.FromSeconds(10));

    public void Invoke(Action work) => Invoke(() =>
    {
        work();
        return true;
    });

    /// <summary>A copy of the world's notes so far.</summary>
    public IReadOnlyList<WorldNote> Notes
    {
        get
        {
            lock (_notes)
            {
                return [.. _notes];
            }
        }
    }

    /// <summary>Every account (on the loop).</summary>
    public IReadOnlyCollection<Account> Accounts => _accounts.Values;

    public Account? AccountOf(Guid uuid) => _accounts.TryGetValue(uuid, out Account? a) ? a : null;

    public Account? AccountByLogin(byte type, string loginId) => _byLogin.TryGetValue((type, loginId), out Account? a) ? a : null;

    /// <summary>
    /// The lock covers only the list, which Notes may read from another thread. The event is raised
    /// after its release, so a slow subscriber does not block such a reader.
    /// </summary>
    internal void Note(string kind, Guid account, string text)
    {
        var n = new WorldNote(kind, account, text);
        lock (_notes)
        {
            _notes.Add(n);
        }

        Noted?.Invoke(n);
    }

    /// <summary>Sends <c>serv_message</c> to one player (or every logged-in player when <paramref name="to"/> is empty).</summary>
    public void ServMessage(Guid to, short type, int value, string text) => Invoke(() =>
    {
        foreach ((Guid uuid, Binding b) in _bindings)
        {
            if ((to == Guid.Empty || to == uuid) && b.DroppedAt is null)
            {
                _proxy.serv_message(b.Session, Basic, type, value, text);
            }
        }
    });

    // ---- sessions ----

    private void Index(Account a)
    {
        _accounts[a.Uuid] = a;
        _byLogin[(a.LoginType, a.LoginId)] = a;
        _byCode[a.Code] = a;
    }

    private Account? Bound(RemoteID session) =>
        _sessionAccount.TryGetValue(session, out Guid uuid) ? AccountOf(uuid) : null;

    /// <summary>
    /// Gives Remote_None both for a player who has no binding and for one whose link is down, so
    /// callers need a single check before sending.
    /// </summary>
    private RemoteID SessionOf(Guid uuid) =>
        _bindings.TryGetValue(uuid, out Binding? b) && b.DroppedAt is null ? b.Session : RemoteID.Remote_None;

    public bool IsOnline(Guid uuid) => SessionOf(uuid) != RemoteID.Remote_None;

    private void Bind(RemoteID session, Account a)
    {
        // Say a player on session 5 logs in again on session 9. The entry for 5 goes now, so when
        // link 5 closes later, Unlink finds nothing and leaves the new login alone.
        if (_bindings.TryGetValue(a.Uuid, out Binding? old) && old.Session != session)
        {
            // the newer login wins; the old link keeps no account
            _sessionAccount.Remove(old.Session);
        }

        if (_sessionAccount.TryGetValue(session, out Guid previous) && previous != a.Uuid)
        {
            // one link logging in as another player leaves the first as if its link had dropped
            Unlink(session);
        }

        _sessionAccount[session] = a.Uuid;
        // The new binding must be in place before OnRelinked, which sends to the room through
        // SessionOf. The address kept here is the one Recover compares later.
        _bindings[a.Uuid] = new Binding { Session = session, Address = _server.Session(session)?.RemoteAddress };
        OnRelinked(a);
    }

    /// <summary>
    /// A closed link ends the session's login. Malformed and rate-limited calls only leave a note,
    /// under an empty account id if nobody is logged in on that session.
    /// </summary>
    private void OnRecorded(PeerRecord r)
    {
        if (r.Kind == PeerRecordKind.Closed)
        {
            Unlink(r.Session);
        }
        else if (r.Kind is PeerRecordKind.MalformedCall or PeerRecordKind.RateLimited)
        {
            Note(r.Kind == PeerRecordKind.MalformedCall ? "malformed" : "rate", Bound(r.Session)?.Uuid ?? Guid.Empty, $"{CallTable.Name((short)r.Type)}: {r.Text}");
        }
    }

    /// <summary>A session's link is gone: its player may come back with a recovery while the grace lasts.</summary>
    private void Unlink(RemoteID session)
    {
        if (!_sessionAccount.Remove(session, out Guid uuid))
        {
            return;
        }

        // Only the session named by the binding counts as the player's link. DroppedAt is set
        // before OnLinkDropped, so that SessionOf already reports the player as gone when the room
        // is pushed to the others.
        if (_bindings.TryGetValue(uuid, out Binding? b) && b.Session == session)
        {
            b.DroppedAt = DateTime.UtcNow;
            OnLinkDropped(uuid);
        }
    }

    /// <summary>
    /// The account a request may act on: the session's own, named by its own UUID. Anything else is
    /// refused with the call's failure reply and noted.
    /// </summary>
    private bool Own(RemoteID session, Guid uuid, short call, out Account account)
    {
        // Checks the login, then the UUID, then the test switch, so a switched refusal is met only
        // by a request that would have passed. After false the refusal has been dealt with and
        // account is null, so a handler just returns.
        Account? a = Bound(session);
        if (a is null)
        {
            Refuse(session, call, Result.SessionExpired, uuid, "request before login");
            account = null!;
            return false;
        }

        if (a.Uuid != uuid)
        {
            Refuse(session, call, Result.Failed, a.Uuid, $"request names another player's UUID {uuid}");
            account = null!;
            return false;
        }

        if (Faults.Refusal(call) is int code)
        {
            Refuse(session, call, code, a.Uuid, "refused by a test switch");
            account = null!;
            return false;
        }

        account = a;
        return true;
    }

    /// <summary>
    /// Makes both the note and the failure reply, so code that calls it must not answer again, or
    /// the client would get two replies to one request.
    /// </summary>
    private void Refuse(RemoteID session, short call, int code, Guid account, string why)
    {
        Note("refused", account, $"{CallTable.Name(call)}: {why}");
        SendFailure(session, call, code);
    }

    /// <summary>Saves the changed accounts in one transaction, then touches their update date.</summary>
    private void Save(params Account[] accounts)
    {
        // One reading of the clock gives the accounts of a call the same date. It is set before
        // Store.Save, so the date is part of what gets saved.
        DateTime now = Clock.Now;
        foreach (Account a in accounts)
        {
            a.UpdateDate = now;
        }

        Store.Save(accounts);
    }

    // ---- timer ----

    /// <summary>Runs <paramref name="work"/> on the loop after <paramref name="delay"/> (real time).</summary>
    internal void Later(TimeSpan delay, Action work) => _later.Add((DateTime.UtcNow + delay, work));

    /// <summary>
    /// A tick posted before Dispose can still run after it, hence the check. Due times and dropped
    /// links are measured in real time here, not on the world's Clock.
    /// </summary>
    private void Tick()
    {
        if (_disposed)
        {
            return;
        }

        DateTime now = DateTime.UtcNow;
        // Counts by index because work may call Later and grow the list. The entry is removed
        // before it runs, and i-- makes up for the shift: after index 2 is taken out, the old
        // index 3 is visited next.
        for (int i = 0; i < _later.Count; i++)
        {
            if (_later[i].Due <= now)
            {
                Action work = _later[i].Work;
                _later.RemoveAt(i--);
                work();
            }
        }

        TickFakes();
        TickRooms();
        // Loops over a copy since entries are removed on the way. The binding goes before
        // OnLinkExpired, and from then on Recover answers SessionExpired. A player who came back
        // has a fresh binding without DroppedAt and is passed over.
        foreach ((Guid uuid, Binding b) in _bindings.ToArray())
        {
            if (b.DroppedAt is DateTime dropped && now - dropped > Settings.RecoveryGrace)
            {
                _bindings.Remove(uuid);
                OnLinkExpired(uuid);
            }
        }
    }

    // ---- the login chain, heartbeat and recovery ----

    private void BindCore()
    {
        _stub.cs_refresh = (remote, _, uuid) =>
        {
            // the heartbeat needs no reply: one for a session that is not this player's stays unanswered
            if (Bound(remote) is Account a && a.Uuid == uuid)
            {
                _proxy.sc_refresh(remote, Basic, Clock.NowText());
            }
            else
            {
                Note("dropped", uuid, "cs_refresh from a session that is not this player's");
            }

            return true;
        };
        // Does not pass through Own, which would refuse a session without a login, the very state
        // a recovering client is in.
        _stub.cs_recovery = (remote, _, uuid) =>
        {
            _proxy.sc_recovery(remote, Basic, uuid, Recover(remote, uuid));
            return true;
        };
        _stub.cs_user_login = (remote, _, loginId, loginType, _) =>
        {
            Login(remote, loginId, loginType);
            return true;
        };
        _stub.cs_user_create = (remote, _, uuid, nick, _) =>
        {
            if (Own(remote, uuid, Common.cs_user_create, out Account a))
            {
                _proxy.sc_user_create(remote, Basic, Create(a, nick));
            }

            return true;
        };
        _stub.cs_user_info = (remote, _, uuid) =>
        {
            if (Own(remote, uuid, Common.cs_user_info, out Account a))
            {
                _proxy.sc_user_info(remote, Basic, a.UserInfoWire());
            }

            return true;
        };
        _stub.cs_inven_info = (remote, _, uuid) =>
        {
            if (Own(remote, uuid, Common.cs_inven_info, out Account a))
            {
                _proxy.sc_inven_info(remote, Basic, [.. a.Inventory]);
            }

            return true;
        };
        _stub.cs_quest_info = (remote, _, uuid) =>
        {
            if (Own(remote, uuid, Common.cs_quest_info, out Account a))
            {
                _proxy.sc_quest_info(remote, Basic, a.Quests.Select(q => q.ToWire()).ToList());
            }

            return true;
        };
        _stub.cs_coordi_info = (remote, _, uuid) =>
        {
            if (Own(remote, uuid, Common.cs_coordi_info, out Account a))
            {
                _proxy.sc_coordi_info(remote, Basic, Result.Ok, a.AllOutfits());
            }

            return true;
        };
        _stub.cs_coordi_update = (remote, _, uuid, slot, pieces) =>
        {
            if (Own(remote, uuid, Common.cs_coordi_update, out Account a))
            {
                // The slot cannot be negative, so only the upper end needs a test: 0 to 9 are
                // accepted. Slot 0 is also overwritten by the outfit worn in a match.
                if (slot > MaxOutfitSlot)
                {
                    Refuse(remote, Common.cs_coordi_update, Result.Failed, a.Uuid, $"outfit slot {slot}");
                    return true;
                }

                a.Outfits[slot] = CleanOutfit(a, pieces, slot);
                Save(a);
                _proxy.sc_coordi_info(remote, Basic, Result.Ok, a.AllOutfits());
            }

            return true;
        };
    }

    /// <summary>The sender the game's own mails show: the mailbox writes every mail's sender by name.</summary>
    public const string MailSender = "Velmora Runway";

    public const byte MaxOutfitSlot = 9;
    public const int MaxOutfitPieces = 64;

    /// <summary>
    /// The pieces kept of an outfit sent by a client: known items of their own category, at most
    /// <see cref="MaxOutfitPieces"/>, each given <paramref name="slot"/> (or keeping its own when null).
    /// </summary>
    private List<Coordi> CleanOutfit(Account a, List<Coordi> pieces, byte? slot)
    {
        var kept = new List<Coordi>();
        foreach (Coordi p in pieces)
        {
            // The limit counts kept pieces, not received ones. Of 70 pieces with 3 bad ones among
            // the first 67, those 3 are noted and skipped, 64 are kept, and piece 68 ends the loop
            // with one note for the rest.
            if (kept.Count == MaxOutfitPieces)
            {
                Note("dropped", a.Uuid, $"outfit beyond {MaxOutfitPieces} pieces");
                break;
            }

            // The category a client sends must be the one the design data has for the item.
            // Positions that are NaN or infinite are turned away too, as outfits are stored and
            // relayed to other players.
            if (Data.CategoryOf(p.Item) != p.Category || !float.IsFinite(p.PosX) || !float.IsFinite(p.PosY))
            {
                Note("dropped", a.Uuid, $"outfit piece {p.Item} of category {p.Category}");
                continue;
            }

            kept.Add(p with { Slot = slot ?? p.Slot });
        }

        return kept;
    }

    private void Login(RemoteID remote, string loginId, byte loginType)
    {
        string id = TextRules.Clean(loginId, TextRules.LoginIdMax);
        // An id that Clean would change is refused, not quietly altered, because two different
        // inputs could otherwise end up on one account.
        if (id.Length == 0 || loginType > 2 || id != loginId)
        {
            Note("refused", Guid.Empty, $"cs_user_login with login id \"{id}\" and type {loginType}");
            _proxy.sc_user_login(remote, Basic, Result.Failed, false, Guid.Empty);
            return;
        }

        // Login checks the test switch itself because a session without an account cannot go
        // through Own.
        if (Faults.Refusal(Common.cs_user_login) is int code)
        {
            _proxy.sc_user_login(remote, Basic, code, false, Guid.Empty);
            return;
        }

        // An unknown login id creates the account on the spot. Save comes before Index, so an
        // account whose save throws is not found by a later login.
        if (AccountByLogin(loginType, id) is not Account a)
        {
            a = NewAccount(id, loginType);
            Save(a);
            Index(a);
            Note("account", a.Uuid, $"new account for {(loginType == 0 ? "guest" : "platform")} login");
        }

        Bind(remote, a);
        // The flag stays true, on later logins too, until Create has accepted a nickname.
        _proxy.sc_user_login(remote, Basic, Result.Ok, !a.Created, a.Uuid);
    }

    /// <summary>
    /// Builds the account in memory only; Login saves and indexes it. The id is set first because
    /// the profile repeats it.
    /// </summary>
    private Account NewAccount(string loginId, byte loginType)
    {
        DateTime now = Clock.Now;
        var a = new Account
        {
            Uuid = Guid.NewGuid(),
            LoginId = loginId,
            LoginType = loginType,
            CreateDate = now,
            UpdateDate = now,
        };
        a.Profile = new User
        {
            UUID = a.Uuid,
            Code = NewPlayerCode(),
            Portrait = FirstOwned("Icon"),
            Title = FirstOwned("Rank"),
            // a colour the colour table has, so the player card shows it
            Color = (byte)FirstRow("RoundColor"),
        };
        a.Wallet = new Assets
        {
            Credit = Settings.StartCredit,
            Dust = Settings.StartDust,
            Candy = Settings.StartCandy,
            TicketNormal = Settings.StartTickets,
        };
        foreach ((int item, byte category) in Data.StarterItems())
        {
            a.Inventory.Add(new Items { Item = item, Category = category });
        }

        // one quest of the special group and of the first two normal groups: the quest panel's three slots
        DataTable quests = Data["Quest"];
        // Groups are taken in ascending order: rows of groups 4, 0, 1, 1, 2 give the first quest
        // of groups 0, 1 and 2. With fewer than three groups the account starts with fewer quests.
        foreach (int group in quests.Rows.Select(r => quests.Int(r, "questgroup")).Distinct().Order().Take(3))
        {
            int row = quests.Rows.First(r => quests.Int(r, "questgroup") == group);
            a.Quests.Add(new QuestEntry { Quest = quests.Int(row, "Num") });
        }

        a.Outfits[0] = Data.StarterOutfit().Select(p => new Coordi { Slot = 0, Item = p.Item, Category = p.Category }).ToList();
        return a;
    }

    /// <summary>
    /// Prefers the first row whose have_item is 1, then the first row of the table, then 0 when the
    /// table is empty.
    /// </summary>
    private int FirstOwned(string table)
    {
        DataTable t = Data[table];
        foreach (int r in t.Rows)
        {
            if (t.Int(r, "have_item") == 1)
            {
                return t.Int(r, "Num");
            }
        }

        return t.Count > 0 ? t.Int(0, "Num") : 0;
    }

    private int FirstRow(string table)
    {
        DataTable t = Data[table];
        return t.Count > 0 ? t.Int(0, "Num") : 0;
    }

        /// <summary>
        /// Repeats the draw until _byCode has no such code. The code counts as taken only once
        /// Index has stored the account, so one new account must be indexed before the next is
        /// built.
        /// </summary>
        private long NewPlayerCode()
    {
        while (true)
        {
            // nine digits: humans sort above every bot code (bots stay below 100 000 000)
            long code = _random.NextInt64(100_000_000, 1_000_000_000);
            if (!_byCode.ContainsKey(code))
            {
                return code;
            }
        }
    }

    private int Create(Account a, string nick)
    {
        // Nothing on the account changes until the three checks have passed. The welcome mail is
        // added before Save, so the nickname and the gift are saved by the same call.
        if (a.Created)
        {
            return Result.AlreadyCreated;
        }

        if (TextRules.NameRefusal(nick, TextRules.NickMax, out string clean) is string why)
        {
            Note("refused", a.Uuid, $"cs_user_create: the nickname has {why}");
            return Result.NickRefused;
        }

        if (NickTaken(clean, a.Uuid))
        {
            return Result.NickTaken;
        }

        a.Profile.Nick = clean;
        a.Created = true;
        AddMail(a, new MailEntry { SenderNick = MailSender, Content = $"Welcome to the runway, {clean}!", IsAdmin = true, AttachType = AttachType.Dust, AttachValue = 200 });
        Save(a);
        return Result.Ok;
    }

    private bool NickTaken(string nick, Guid except)
    {
        // Names are compared by NameKey, so two spellings with the same key count as one name.
        // Accounts without an accepted nickname, and the asker's own, do not block it.
        string key = TextRules.NameKey(nick);
        return _accounts.Values.Any(o => o.Uuid != except && o.Created && TextRules.NameKey(o.Profile.Nick ?? string.Empty) == key);
    }

    /// <summary>
    /// Rebinds a new session to a player whose link dropped: only while the grace lasts, only from the
    /// address the player logged in from, and never over a live session of that player.
    /// </summary>
    private int Recover(RemoteID remote, Guid uuid)
    {
        // A session that is already logged in is not moved: asking for its own player is answered
        // Ok without any change, and asking for another gives Failed.
        if (Bound(remote) is Account own)
        {
            return own.Uuid == uuid ? Result.Ok : Result.Failed;
        }

        if (!_bindings.TryGetValue(uuid, out Binding? b) || AccountOf(uuid) is not Account a)
        {
            Note("refused", uuid, "cs_recovery for a player with no recent session");
            return Result.SessionExpired;
        }

        PeerSession? old = _server.Session(b.Session);
        // One sign is enough for the old link to count as gone, so a session the server has closed
        // can be replaced even while DroppedAt is still null. An address missing on either side
        // refuses below.
        bool oldGone = b.DroppedAt is not null || old is null || old.IsClosed || old.LeaveAnswered;
        IPAddress? from = _server.Session(remote)?.RemoteAddress;
        if (!oldGone || b.Address is null || from is null || !b.Address.Equals(from))
        {
            Note("refused", uuid, "cs_recovery from another link while the player's own is up, or from another address");
            return Result.SessionExpired;
        }

        Bind(remote, a);
        return Result.Ok;
    }

    // ---- failure replies ----

    /// <summary>The failure form of a request's reply (a <c>serv_message</c> for replies that carry no result).</summary>
    private void SendFailure(RemoteID remote, short call, int code)
    {
        // Requests that share a reply are grouped. Other fields get empty or default values, so
        // they mean nothing beside a failure code. A new request whose reply carries a code needs
        // a case here, or it falls through to serv_message.
        switch (call)
        {
            case Common.cs_recovery: _proxy.sc_recovery(remote, Basic, Guid.Empty, code); break;
            case Common.cs_user_login: _proxy.sc_user_login(remote, Basic, code, false, Guid.Empty); break;
            case Common.cs_user_create: _proxy.sc_user_create(remote, Basic, code); break;
            case Common.cs_user_trans: _proxy.sc_user_trans(remote, Basic, code); break;
            case Common.cs_user_profile: _proxy.sc_user_profile(remote, Basic, code); break;
            case Common.cs_friend_info or Common.cs_friend_remove: _proxy.sc_friend_info(remote, Basic, code, [], []); break;
            case Common.cs_friend_gift or Common.cs_friend_gift_all: _proxy.sc_friend_gift(remote, Basic, code, default, []); break;
            case Common.cs_request_info or Common.cs_request_accept or Common.cs_request_remove: _proxy.sc_request_info(remote, Basic, code, []); break;
            case Common.cs_request_user: _proxy.sc_request_user(remote, Basic, code); break;
            case Common.cs_mail_info or Common.cs_mail_remove: _proxy.sc_mail_info(remote, Basic, code, []); break;
            case Common.cs_mail_receive or Common.cs_mail_receive_all: _proxy.sc_mail_receive(remote, Basic, code, default, []); break;
            case Common.cs_quest_refresh or Common.cs_quest_process: _proxy.sc_quest_update(remote, Basic, code, default); break;
            case Common.cs_quest_reward: _proxy.sc_quest_reward(remote, Basic, code, 0, default); break;
            case Common.cs_item_buy: _proxy.sc_item_buy(remote, Basic, code, 0, 0, default); break;
            case Common.cs_payment_secure: _proxy.sc_payment_secure(remote, Basic, code, 0, string.Empty); break;
            case Common.cs_payment_process: _proxy.sc_payment_process(remote, Basic, code, 0, default); break;
            case Common.cs_coordi_info or Common.cs_coordi_update: _proxy.sc_coordi_info(remote, Basic, code, []); break;
            case Common.cs_scratch_process: _proxy.sc_scratch_process(remote, Basic, code, new SCScratch()); break;
            case Common.cs_ads_rand: _proxy.sc_ads_rand(remote, Basic, code, new SCAdsRand()); break;
            case Common.cs_ads_cumulate: _proxy.sc_ads_cumulate(remote, Basic, code, 0, false, 0, new Record()); break;
            case Common.cs_report_bug: _proxy.sc_report_bug(remote, Basic, code); break;
            case Common.cs_room_out: _proxy.sc_room_out(remote, Basic, code); break;
            case Common.cs_room_result: _proxy.sc_room_result(remote, Basic, code, new User()); break;
            case Common.cs_refresh or Common.cs_quest_check or Common.sync_message or Common.room_message
                or Common.cc_room_equip or Common.cc_room_score:
                // no reply of their own: a refused heartbeat, seen-mark or relay is dropped
                break;
            // Reached by calls such as cs_room_join and cs_user_info, whose normal replies hold no
            // result code. The code goes out as the message's value, with a text to show.
            default:
                _proxy.serv_message(remote, Basic, 0, code, Result.Text(code));
                break;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Set first so that a Tick still waiting on the loop does nothing. The store is closed
        // last, after the timer and the server's event are off.
        _disposed = true;
        _timer.Dispose();
        _server.Recorded -= OnRecorded;
        Store.Dispose();
    }
}

/// <summary>The result codes the server answers with (the client's error table has a text per code).</summary>
public static class Result
{
    /// <summary>
    /// These numbers travel to the client as they are, so an existing one must keep its meaning; a
    /// full room, for example, is sent as 6.
    /// </summary>
    public const int Failed = 0;
    public const int Ok = 1;
    public const int AlreadyCreated = 2;
    public const int NickTaken = 3;
    public const int AlreadyOwned = 4;
    public const int RoomFull = 6;
    public const int TryAgain = 7;
    public const int RoomGone = 8;
    public const int ShowStarted = 9;
    public const int MailExpired = 10;
    public const int AlreadyClaimed = 11;
    public const int SessionExpired = 12;
    public const int FriendListFull = 13;
    public const int NickRefused = 14;

    /// <summary>
    /// SendFailure puts this text into serv_message. Codes without a line of their own, such as
    /// Failed and AlreadyCreated, get the general sentence at the end.
    /// </summary>
    public static string Text(int code) => code switch
    {
        NickTaken => "That nickname is taken.",
        AlreadyOwned => "You own that item already.",
        RoomFull => "The room is full.",
        RoomGone => "The room no longer exists.",
        ShowStarted => "The show has already started.",
        MailExpired => "The mail has expired.",
        AlreadyClaimed => "Already received.",
        SessionExpired => "Your session has expired. Please log in again.",
        FriendListFull => "The friend list is full.",
        NickRefused => "A nickname cannot contain invisible or control characters.",
        TryAgain => "Something went wrong. Please try again.",
        _ => "The server could not handle the request.",
    };
}
