using Tessel;

namespace EndToEnd;

/// <summary>A second player on the same game server, a raw client with what the dress-room chat and the friend scenarios need.</summary>
internal sealed class SecondPlayer : IDisposable
{
    private readonly GameRig _rig;
    private readonly CoreClientNet _net = new();
    private readonly Rmi.Proxy _proxy = new();
    private readonly Rmi.Stub _stub = new();
    private bool _joined;
    private (int Result, Guid Uuid, bool Fresh)? _login;
    private int _created;

    public SecondPlayer(GameRig rig)
    {
        _rig = rig;
        _net.Attach(_proxy, _stub);
        _net.server_join_handler = info => _joined |= info.moved;
        _stub.sc_user_login = (_, _, result, fresh, uuid) =>
        {
            _login = (result, uuid, fresh);
            return true;
        };
        _stub.sc_user_create = (_, _, result) =>
        {
            _created = result;
            return true;
        };
        _stub.sc_request_user = (_, _, result) =>
        {
            RequestResult = result;
            return true;
        };
        _stub.sc_friend_info = (_, _, _, friends, _) =>
        {
            Friends = friends;
            return true;
        };
        _stub.sc_mail_info = (_, _, _, mails) =>
        {
            Mails = mails;
            return true;
        };
        _stub.sync_message = (_, _, uuid, msg) =>
        {
            Lines.Add((uuid, msg));
            if (uuid == Uuid) Echoes++;
            return true;
        };
    }

    public List<(Guid From, string Text)> Lines { get; } = [];

    /// <summary>How many of its own lines came back from the server.</summary>
    public int Echoes { get; private set; }

    public Guid Uuid { get; private set; }

    /// <summary>Pumps this player and runs the game's frames until the condition holds.</summary>
    public void WaitFor(string what, Func<bool> condition, GameRig rig) => rig.WaitReal(what, () =>
    {
        _net.NetLoop();
        return condition();
    });

    public void Login(string device, string nick)
    {
        _net.Connect("127.0.0.1", (ushort)_rig.Game.LoginPort, 0, 0, true, false);
        WaitFor("the channel", () => _joined, _rig);
        _proxy.cs_user_login(RemoteID.Remote_Server, CPackOption.Basic, device, 0, 0);
        WaitFor("the login", () => _login is not null, _rig);
        Assert.Equal(1, _login!.Value.Result);
        Uuid = _login.Value.Uuid;
        if (!_login.Value.Fresh) return;
        _proxy.cs_user_create(RemoteID.Remote_Server, CPackOption.Basic, Uuid, nick, 0);
        WaitFor("the new player", () => _created != 0, _rig);
    }

    public void Say(string text) => _proxy.sync_message(RemoteID.Remote_Server, CPackOption.Basic, Uuid, text);

    /// <summary>The answer to this player's last friend request.</summary>
    public int? RequestResult { get; private set; }

    /// <summary>This player's mailbox as the last mail list gave it.</summary>
    public List<RemoteClass.Mail>? Mails { get; private set; }

    /// <summary>Sends a friend request to <paramref name="to"/> and waits for its answer.</summary>
    public int RequestFriend(Guid to)
    {
        RequestResult = null;
        _proxy.cs_request_user(RemoteID.Remote_Server, CPackOption.Basic, Uuid, to);
        WaitFor("the friend request's answer", () => RequestResult is not null, _rig);
        return RequestResult!.Value;
    }

    /// <summary>This player's friends as the last friend list gave them.</summary>
    public List<RemoteClass.Friend>? Friends { get; private set; }

    /// <summary>Asks for the friend list and waits for it.</summary>
    public List<RemoteClass.Friend> AskFriends()
    {
        Friends = null;
        _proxy.cs_friend_info(RemoteID.Remote_Server, CPackOption.Basic, Uuid);
        WaitFor("the friend list", () => Friends is not null, _rig);
        return Friends!;
    }

    /// <summary>Asks for the mailbox and waits for it.</summary>
    public List<RemoteClass.Mail> AskMail()
    {
        Mails = null;
        _proxy.cs_mail_info(RemoteID.Remote_Server, CPackOption.Basic, Uuid);
        WaitFor("the mailbox", () => Mails is not null, _rig);
        return Mails!;
    }

    public void Dispose() => _net.Dispose();
}
