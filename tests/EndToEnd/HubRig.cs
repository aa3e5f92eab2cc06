using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Game;
using Velmora.TestPeer.Game.World;
using Velmora.Testing;

namespace EndToEnd;

/// <summary>The steps the hub's scenarios share: reaching the title's buttons, the nickname, the play button.</summary>
internal static class HubSteps
{
    public const string Nick = "Runway Miko";

    /// <summary>
    /// Runs frames until the condition holds, letting real time pass between them for the sockets and the HTTP
    /// downloads; fails after <paramref name="seconds"/> of real time.
    /// </summary>
    public static void WaitReal(this GameRig rig, string what, Func<bool> condition, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"{what}: not after {seconds} s (scene \"{rig.Scene}\", frame {rig.Host.FrameCount}); server: {ServerNotes(rig)}");
            rig.Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    private static string ServerNotes(GameRig rig)
    {
        var lines = new List<string>();
        foreach (var r in rig.Game.Log.TakeLast(12)) lines.Add($"{r.Kind} {r.Listener} {r.Text}");
        return string.Join(" | ", lines);
    }

    /// <summary>Points the client at the rig's servers (the rig's own pointing stays as it is).</summary>
    public static void UseServers(this GameRig rig)
    {
        CDefine.SERVER_IP = "127.0.0.1";
        CDefine.LoginPort = rig.Game.LoginPort;
        CDefine.ChannelPort = rig.Game.ChannelPort;
        CAssetControl.SetContentAddress(rig.ContentUrl);
    }

    /// <summary>
    /// Boots and answers the download question of a first run, up to the title's login buttons;
    /// <paramref name="beforeDownload"/> runs on the title before the question is answered.
    /// </summary>
    public static void BootToLoginButtons(this GameRig rig, int? loginPort = null, Action? beforeDownload = null)
    {
        rig.UseServers();
        if (loginPort is int port) CDefine.LoginPort = port;
        rig.Step("boot", rig.Boot);
        rig.Step("title", () => rig.WaitForScene(CDefine.SCENE_TITLE, 300));
        if (beforeDownload is not null) rig.Step("before the download", beforeDownload);
        rig.Step("download question", () =>
        {
            rig.WaitReal("the download question", () => rig.IsShown("btn_ok_base_ok"));
            rig.Tap("btn_ok_base_ok");
        });
        rig.Step("patch and tables", () => rig.WaitReal("the guest button and the settings read",
            () => rig.CanTap("btn_type_guest") && CSingleton<CClient>.Instance.IsFileLoadComplete()));
    }

    /// <summary>Types into a text input the way a player does: a tap for the focus, then the keys.</summary>
    public static void TypeInto(this GameRig rig, string input, string text)
    {
        rig.Tap(input);
        rig.Host.Input.Type(text);
        rig.Host.RunFrame();
    }

    /// <summary>Whether two widgets' rectangles (centre pivot, world units) share any area.</summary>
    public static bool Overlap(this GameRig rig, string a, string b) =>
        WidgetTouch.Overlap(rig.Find(a)!.GetComponent<UIWidget>()!, rig.Find(b)!.GetComponent<UIWidget>()!);

    /// <summary>
    /// How far (layout units, up positive) the middle of a label's printed lines sits from the middle of
    /// <paramref name="field"/>: a label prints from the top of its box, so a box taller than its lines lifts them.
    /// </summary>
    public static float PrintedOffMiddle(this GameRig rig, string label, string field)
    {
        UILabel text = rig.Find(label)!.GetComponent<UILabel>()!;
        var box = WidgetTouch.WorldBox(text);
        var around = WidgetTouch.WorldBox(rig.Find(field)!.GetComponent<UIWidget>()!);
        float scale = text.Transform.LossyScale.Y;
        float lines = box.T - text.PrintedSize.Y * scale / 2;
        return (lines - (around.B + around.T) / 2) / scale;
    }

    public static void ChooseNick(this GameRig rig, string nick)
    {
        rig.Step("nickname panel", () => rig.WaitReal("the nickname panel", () => rig.CanTap("btn_save_nick")));
        rig.Step("type the nick", () =>
        {
            rig.TypeInto("input_nick", nick);
            rig.Tap("btn_save_nick");
        });
        rig.Step("confirm the nick", () =>
        {
            rig.WaitUntil("the confirm question", () => rig.CanTap("btn_no_base_ok"), 10);
            rig.Tap("btn_no_base_ok");
        });
    }

    /// <summary>A new guest from the boot through the hub's play button into a room's lobby.</summary>
    public static void GuestIntoLobby(this GameRig rig, string nick)
    {
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(nick);
        rig.PlayIntoMain();
        rig.Step("play and join", () =>
        {
            // a new player's quest notice comes first; a tap on its background closes it
            rig.Wait(1);
            if (rig.Screen!.GetPopupUI(CMainUI.QuestEffectPopup) is not null) rig.Tap("quest_effect_back");
            rig.Tap("btn_play");
            rig.WaitReal("the play-mode popup", () => rig.CanTap("btn_join"));
            rig.Tap("btn_join");
            rig.WaitReal("the lobby", () => rig.Scene == CDefine.SCENE_LOBBY && rig.Screen is CLobbyUI);
        });
    }

    public static void PlayIntoMain(this GameRig rig)
    {
        rig.Step("play button", () => rig.WaitReal("the play button", () => rig.CanTap("btn_play_game")));
        rig.Step("into the hub", () =>
        {
            rig.Tap("btn_play_game");
            rig.WaitReal("the hub", () => rig.Scene == CDefine.SCENE_MAIN && rig.Screen is CMainUI);
            // the hub's start: the home tab is the open one
            rig.WaitUntil("the hub's start", () => rig.Screen is CMainUI hub && !hub.GetUIButtonEnabled("btn_home"), 10);
        });
    }

    /// <summary>
    /// A player who has played before: a first game signs a guest up and reaches the hub, its data folder and
    /// the server's database are kept, and a second game starts from them. <paramref name="arrange"/> may change
    /// the account on the server before the second game boots.
    /// </summary>
    public static GameRig Returning(string worldFolder, Action<GameWorld, Account>? arrange = null)
    {
        string kept = Directory.CreateTempSubdirectory("velmora-keep-").FullName;
        string deviceId;
        using (var first = new GameRig(world: new WorldSettings { Seed = 1, DataFolder = worldFolder }))
        {
            first.BootToLoginButtons();
            first.Step("guest", () => first.Tap("btn_type_guest"));
            first.ChooseNick(Nick);
            first.PlayIntoMain();
            deviceId = CSingleton<CGlobalUI>.Instance.m_strDeviceID;
            CopyFolder(first.DataFolder, kept);
        }
        var rig = new GameRig(world: new WorldSettings { Seed = 1, DataFolder = worldFolder });
        CopyFolder(kept, rig.DataFolder);
        Directory.Delete(kept, recursive: true);
        if (arrange is not null)
        {
            Account account = rig.World.AccountByLogin(0, deviceId) ?? throw new InvalidOperationException("the first game left no account");
            rig.World.Invoke(() => arrange(rig.World, account));
        }
        return rig;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>The call ids the game server received, in order.</summary>
    public static List<short> Calls(this GameRig rig) =>
        rig.Game.Log.Where(r => r.Kind == PeerRecordKind.Message).Select(r => (short)r.Type).ToList();

    /// <summary>How many copies of the popup are on the current screen's stack.</summary>
    public static int PopupCount(this GameRig rig, string name) =>
        rig.Screen?.lstPopupUI.Count(p => p.strName == name) ?? 0;

    public static string Label(this GameRig rig, string name) => rig.Screen?.FindUI(name) is null ? "" : rig.Screen.GetUILabelText(name);

    public static CUserControl User => (CUserControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_USER_CONTROL)!;

    public static T Screen<T>(this GameRig rig) where T : CUI => (T)(rig.Screen ?? throw new InvalidOperationException("no screen"));
}
