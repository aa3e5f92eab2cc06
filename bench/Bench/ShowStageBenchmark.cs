using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using RemoteClass;
using Velmora.Client;
using Velmora.ContentBuilder.Tables;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Bench;

/// <summary>
/// A headless frame of the show's stage: the "Game" scene from the built content with four dressed players, the
/// first model on stage 6.5 s into its timeline (covers, effects, stickers and the rating panel up), measured
/// frame by frame for time and allocation. The sample tables, templates and atlases are the real ones.
/// </summary>
internal static class ShowStageBenchmark
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 20000;
        string repo = PatchBenchmark.RepoRoot();
        var errors = new List<string>();
        var tables = TableCompiler.Compile(Path.Combine(repo, "content", "tables"), errors);
        if (errors.Count > 0) throw new InvalidOperationException(string.Join("\n", errors));

        var host = new HeadlessHost { FrameSeconds = 1f / 60f };
        EngineRuntime rt = host.Runtime;
        ClientStartup.Prepare(rt, Path.Combine(repo, "out", "content", "builtin"));
        string built = Path.Combine(repo, "out", "content", "server", "VelmoraRunway", "81");
        rt.Assets.AddSource(BuiltTemplates.Of(built, "prefabs_game"));
        rt.Assets.AddSource(BuiltTemplates.Of(built, "global_prefabs"));
        Table.Clear();
        var loader = new SceneObject(nameof(TableLoad)).AddComponent<TableLoad>();
        loader.Streaming = new DictionaryTableSource(tables);
        loader.BuiltIn = new DictionaryTableSource(new Dictionary<string, byte[]> { [TableSchema.BuiltInStringPath] = tables[TableCompiler.BuiltInStringName] });
        loader.DoTableLoad(() => { }, e => throw new InvalidOperationException(e.ToString()));

        // unconnected for sure: the game's ports name a bound socket that does not listen, so a local server another
        // program runs on the default ports cannot answer the room polls and change the figure
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        CDefine.SERVER_IP = "127.0.0.1";
        CDefine.LoginPort = CDefine.ChannelPort = ((IPEndPoint)closed.LocalEndPoint!).Port;
        CClient client = CSingleton<CClient>.Instance;
        client.Init();
        ((CDataControl)client.Control(CControl.EControlID.CI_DATA_CONTROL)!).LoadTableData();
        var sound = (CSoundControl)client.Control(CControl.EControlID.CI_SOUND_CONTROL)!;
        sound.LoadSoundRoot();
        var game = (CGameControl)client.Control(CControl.EControlID.CI_GAME_CONTROL)!;
        game.OnLoadControl();
        var user = (CUserControl)client.Control(CControl.EControlID.CI_USER_CONTROL)!;
        user.UserCreate("bench");
        user.UpdateUserUUID(Guid.NewGuid());

        // four players in a room, each in a full outfit and two stickers
        Guid room = Guid.NewGuid();
        Guid[] ids = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];
        SCRoomInfo Info(byte status) => new()
        {
            ROOMID = room,
            sync_status = status,
            MASTERID = ids[0],
            sync_time = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            users = [.. ids.Select((id, i) => new SCRoomUser { syncdata = new Syncdata { UUID = id, Code = 100 + i }, sync_status = status })],
        };
        game.GameRoomUpdate(Info(1));
        game.GameUserUpdate([.. ids.Select((id, i) => new User { UUID = id, Code = 100 + i, Nick = "Model " + i, Title = 500001 })]);
        game.GameRoomUpdate(Info(3));
        game.GameInfoPlayers();
        List<Coordi> outfit =
        [
            .. new[] { 101002, 102003, 103001, 104002, 105001, 107001, 108001, 109001, 110001, 111001, 112001 }
                .Select(item => new Coordi { Item = item, Category = (byte)Table.Item[item].category }),
            .. Table.Sticker.Values.Take(2).Select((s, i) => new Coordi { Item = s.Num, Category = 20, PosX = -40 + (80 * i), PosY = 60 }),
        ];
        foreach (Guid id in ids) game.EquipUpdateCoordi(id, room, outfit);

        rt.Scenes.LoadSceneAsync(CDefine.SCENE_GAME);
        if (!host.RunUntil(() => rt.FindFirst<CGameUI>() is { Phase: CGameUI.game_scene.coordi }, 600))
            throw new InvalidOperationException("the show screen did not start");
        CGameUI show = rt.FindFirst<CGameUI>()!;
        host.RunFrames(30);
        long idleBefore = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);
        Console.WriteLine($"dress-up phase: {(GC.GetAllocatedBytesForCurrentThread() - idleBefore) / 600.0:0.#} bytes allocated per frame");
        show.UpdateInGameScene(CGameUI.game_scene.show);
        if (!host.RunUntil(() => show.IndexPlayer == 1, 600)) throw new InvalidOperationException("no model came on stage");
        host.RunFor(6.5);

        // warm-up, then frames of the same model's stage (the next model comes at 14 s: stay inside one turn)
        int turn = (int)(7.0 * 60);
        int measured = 0;
        double ms = 0;
        long bytes = 0;
        int allocating = 0;
        var sw = new Stopwatch();
        while (measured < frames)
        {
            int batch = Math.Min(turn, frames - measured);
            sw.Restart();
            for (int i = 0; i < batch; i++)
            {
                // the count of frames that allocate tells a burst now and then from a few bytes in every frame
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                long d = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += d;
                if (d != 0) allocating++;
            }
            sw.Stop();
            ms += sw.Elapsed.TotalMilliseconds;
            measured += batch;
            // back to the same moment of a model's turn for the next batch
            host.RunFor(14.0 - 7.0);
            if (show.Phase != CGameUI.game_scene.show) break;
        }

        Console.WriteLine($"{measured} frames on stage: {ms * 1000 / measured:0.0} us per frame, {bytes / (double)measured:0.#} bytes allocated per frame ({allocating} frames allocated)");
        return 0;
    }
}
