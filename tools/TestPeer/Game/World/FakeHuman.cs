using RemoteClass;
using Tessel;

namespace Velmora.TestPeer.Game.World;

/// <summary>
/// A scripted human member for tests: an account of its own acting through the same handlers as a
/// client's requests, on a session with no socket (what the server sends it goes nowhere). Every
/// step runs on the game loop; with <see cref="AutoPlay"/> it follows the room through a match by itself.
/// </summary>
public sealed class FakeHuman
{
    private readonly GameWorld _world;

    internal FakeHuman(GameWorld world, RemoteID id, Account account)
    {
        _world = world;
        Id = id;
        Uuid = account.Uuid;
        Code = account.Code;
        Nick = account.Profile.Nick;
    }

    public RemoteID Id { get; }

    public Guid Uuid { get; }

    public long Code { get; }

    public string Nick { get; }

    /// <summary>Reports ready, play and retry as the room moves, wears its outfit and rates every model 7.</summary>
    public bool AutoPlay { get; set; }

    /// <summary>The outfit it shows in a match (auto play sends it at the end of the dress-up).</summary>
    public List<Coordi> Outfit { get; set; } = [new() { Item = 104004, Category = 4 }, new() { Item = 105001, Category = 5 }];

    internal bool SentOutfit { get; set; }

    internal HashSet<long> RatedModels { get; } = [];

    internal bool Reported { get; set; }

    /// <summary>The room it is in, or empty.</summary>
    public Guid RoomId => _world.Invoke(() => _world.RoomOf(Uuid)?.Id ?? Guid.Empty);

    /// <summary>Joins a room: the given one, or the first of the mode with a seat (a new one when none has).</summary>
    public Guid Join(byte mode = 0, Guid room = default)
    {
        _world.Invoke(() => _world.FakeStub.cs_room_join(Id, CPackOption.Basic, Uuid, room, mode));
        return RoomId;
    }

    public void Status(byte status) => Do(room => _world.FakeStub.cs_room_status(Id, CPackOption.Basic, Uuid, room, status));

    public void Start() => Do(room => _world.FakeStub.cs_room_start(Id, CPackOption.Basic, Uuid, room));

    public void Chat(string text) => Do(room => _world.FakeStub.room_message(Id, CPackOption.Basic, Uuid, room, false, text));

    public void Gesture(int index) => Do(room => _world.FakeStub.room_message(Id, CPackOption.Basic, Uuid, room, true, index.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public void Equip(List<Coordi>? outfit = null) => Do(room => _world.FakeStub.cc_room_equip(Id, CPackOption.Basic, Uuid, room, outfit ?? Outfit));

    public void Rate(long code, byte score) => Do(room => _world.FakeStub.cc_room_score(Id, CPackOption.Basic, Uuid, room, code, score));

    public void Result(byte rank = 1, byte score = 10) => Do(room => _world.FakeStub.cs_room_result(Id, CPackOption.Basic, Uuid, room, rank, score));

    public void Leave() => Do(room => _world.FakeStub.cs_room_out(Id, CPackOption.Basic, Uuid, room));

    /// <summary>Its link drops as a lost connection would: a recovery may bring it back while the grace lasts.</summary>
    public void DropLink() => _world.Invoke(() => _world.DropFake(this));

    /// <summary>Comes back on its own session after <see cref="DropLink"/>.</summary>
    public void Recover() => _world.Invoke(() => _world.RecoverFake(this));

    private void Do(Func<Guid, bool> step) => _world.Invoke(() =>
    {
        Guid room = _world.RoomOf(Uuid)?.Id ?? Guid.Empty;
        step(room);
    });
}

public sealed partial class GameWorld
{
    private readonly List<FakeHuman> _fakes = [];
    private int _nextFake;

    internal Rmi.Stub FakeStub => _stub;

    /// <summary>A new scripted human with a created account, logged in on a session with no socket.</summary>
    /// <param name="platformId">when given, the account is a platform account of that id rather than a guest</param>
    public FakeHuman AddFakeHuman(string nick, string? platformId = null) => Invoke(() =>
    {
        var id = (RemoteID)(-1000 - _nextFake++);
        Account a = platformId is null ? NewAccount($"fake-{Guid.NewGuid():N}", 0) : NewAccount(platformId, 1);
        a.Created = true;
        a.Profile.Nick = TextRules.Clean(nick, TextRules.NickMax);
        Save(a);
        Index(a);
        Bind(id, a);
        var fake = new FakeHuman(this, id, a);
        _fakes.Add(fake);
        return fake;
    });

    internal void DropFake(FakeHuman f) => Unlink(f.Id);

    internal void RecoverFake(FakeHuman f)
    {
        if (AccountOf(f.Uuid) is Account a)
        {
            Bind(f.Id, a);
        }
    }

    /// <summary>One step of every auto-playing fake: follow the room's status, dress, rate and report.</summary>
    private void TickFakes()
    {
        DateTime now = Clock.Now;
        foreach (FakeHuman f in _fakes.Where(f => f.AutoPlay && Bound(f.Id) is not null))
        {
            if (RoomOf(f.Uuid) is not Room room || room.Member(f.Uuid) is not RoomMember m)
            {
                continue;
            }

            void Status(byte s)
            {
                if (m.Status != s)
                {
                    _stub.cs_room_status(f.Id, CPackOption.Basic, f.Uuid, room.Id, s);
                }
            }

            switch (room.Status)
            {
                case RoomStatus.Wait or RoomStatus.Join:
                    f.SentOutfit = f.Reported = false;
                    f.RatedModels.Clear();
                    Status(UserStatus.Joined);
                    break;
                case RoomStatus.Ready:
                    Status(UserStatus.Ready);
                    break;
                case RoomStatus.Play:
                    TimeSpan t = now - room.PlayStart;
                    if (m.Status < UserStatus.Play)
                    {
                        Status(UserStatus.Play);
                    }

                    if (!f.SentOutfit && t > DressUp)
                    {
                        f.SentOutfit = true;
                        _stub.cc_room_equip(f.Id, CPackOption.Basic, f.Uuid, room.Id, f.Outfit);
                    }

                    // each other model is rated once, while it is on stage
                    if (MatchClock.Phase(room, now, out long onStage) == MatchPhase.Runway && onStage != f.Code
                        && now - MatchClock.RunwayStart(room.PlayStart) >= MatchClock.Turn * (room.Players.Count - 1 - room.Players.IndexOf(onStage)) + TimeSpan.FromSeconds(6)
                        && f.RatedModels.Add(onStage))
                    {
                        _stub.cc_room_score(f.Id, CPackOption.Basic, f.Uuid, room.Id, onStage, 7);
                    }

                    if (!f.Reported && t > ShowLength(room))
                    {
                        f.Reported = true;
                        _stub.cs_room_result(f.Id, CPackOption.Basic, f.Uuid, room.Id, 1, 10);
                        Status(UserStatus.Retry);
                    }

                    break;
            }
        }
    }

    /// <summary>Dress-up, the switch cover, one 14 s turn per model and the result's count-up.</summary>
    public static TimeSpan ShowLength(Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        return DressUp + TimeSpan.FromSeconds(2 + (14 * room.Players.Count) + 16);
    }
}
