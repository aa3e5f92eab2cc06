using Velmora.Client;
using Velmora.Engine;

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

    /// <summary>Boots and answers the download question of a first run, up to the title's login buttons.</summary>
    public static void BootToLoginButtons(this GameRig rig)
    {
        rig.UseServers();
        rig.Step("boot", rig.Boot);
        rig.Step("title", () => rig.WaitForScene(CDefine.SCENE_TITLE, 300));
        rig.Step("download question", () =>
        {
            rig.WaitReal("the download question", () => rig.IsShown("btn_ok_base_ok"));
            rig.Tap("btn_ok_base_ok");
        });
        rig.Step("patch and tables", () => rig.WaitReal("the guest button", () => rig.CanTap("btn_type_guest")));
    }

    /// <summary>Types into a text input the way a player does: a tap for the focus, then the keys.</summary>
    public static void TypeInto(this GameRig rig, string input, string text)
    {
        rig.Tap(input);
        rig.Host.Input.Type(text);
        rig.Host.RunFrame();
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

    public static void PlayIntoMain(this GameRig rig)
    {
        rig.Step("play button", () => rig.WaitReal("the play button", () => rig.CanTap("btn_play_game")));
        rig.Step("into the hub", () =>
        {
            rig.Tap("btn_play_game");
            rig.WaitReal("the hub", () => rig.Scene == CDefine.SCENE_MAIN && rig.Screen is CMainUI);
            // the hub's start: the home tab is the open one
            rig.WaitUntil("the hub's start", () => !rig.Screen!.GetUIButtonEnabled("btn_home"), 10);
        });
    }

    public static CUserControl User => (CUserControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_USER_CONTROL)!;

    public static T Screen<T>(this GameRig rig) where T : CUI => (T)(rig.Screen ?? throw new InvalidOperationException("no screen"));
}
