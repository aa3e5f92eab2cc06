using System.Globalization;
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Bundles;
using static Velmora.Client.CControl.EControlID;

namespace Velmora.App;

/// <summary>
/// What the command line asked for: the game from its first scene, or a preview of one scene or one template
/// with sample data, and how many frames to run and which to keep as a picture.
/// </summary>
public sealed class LaunchOptions
{
    public string? Scene { get; private set; }
    public string? Template { get; private set; }
    public int Frames { get; private set; } = -1;
    public string? Screenshot { get; private set; }
    public string? Language { get; private set; }
    public string? ContentFolder { get; private set; }
    public List<(string Label, string Text)> Labels { get; } = [];
    public List<string> Problems { get; } = [];

    public bool IsPreview => Scene is not null || Template is not null;

    public const string Usage =
        "VelmoraRunway [--scene NAME | --template PATH] [--lang CODE] [--label NAME=TEXT]... [--content FOLDER] [--frames N] [--screenshot FILE.png]";

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string key = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            if (value is null)
            {
                o.Problems.Add($"{key}: a value must follow");
                break;
            }
            i++;
            switch (key)
            {
                case "--scene": o.Scene = value; break;
                case "--template": o.Template = value.EndsWith(".json", StringComparison.Ordinal) ? value[..^5] : value; break;
                case "--lang": o.Language = value; break;
                case "--content": o.ContentFolder = value; break;
                case "--screenshot": o.Screenshot = value; break;
                case "--frames":
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) o.Frames = n;
                    else o.Problems.Add($"--frames: \"{value}\" is no number of frames");
                    break;
                case "--label":
                    int eq = value.IndexOf('=', StringComparison.Ordinal);
                    if (eq > 0) o.Labels.Add((value[..eq], value[(eq + 1)..].Replace("\\n", "\n", StringComparison.Ordinal)));
                    else o.Problems.Add($"--label: \"{value}\" is not NAME=TEXT");
                    break;
                default:
                    o.Problems.Add($"unknown option \"{key}\"");
                    break;
            }
        }
        if (o.Scene is not null && o.Template is not null) o.Problems.Add("--scene and --template: one at a time");
        if (o.Screenshot is not null && o.Frames < 0) o.Frames = 30;
        return o;
    }
}

/// <summary>
/// Opens one scene or one template without servers: the built content is taken from the content server's
/// folder as if it had been patched, a sample player fills the models, and the network service stays quiet.
/// </summary>
public sealed class Preview
{
    public const string PreviewScene = "Preview";

    private readonly LaunchOptions _options;
    private readonly EngineRuntime _runtime;
    private PreviewContentServer? _server;

    private Preview(LaunchOptions options, EngineRuntime runtime)
    {
        _options = options;
        _runtime = runtime;
    }

    /// <summary>Sets the preview up and queues its scene; null with the reason when it cannot.</summary>
    public static Preview? Start(LaunchOptions options, EngineRuntime runtime, string contentFolder, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(runtime);
        var preview = new Preview(options, runtime);
        problem = preview.Load(contentFolder);
        return problem is null ? preview : null;
    }

    /// <summary>The content server's folder of the built content, found above the program; null when there is none.</summary>
    public static string? FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "out", "content", "server", "VelmoraRunway", "81");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    private string? Load(string contentFolder)
    {
        if (!Directory.Exists(contentFolder)) return $"no built content at {contentFolder} (build the solution, or give --content)";
        // the bundles as a finished patch leaves them in the data folder
        string data = Directory.CreateTempSubdirectory("velmora-preview-").FullName;
        foreach (string file in Directory.GetFiles(contentFolder))
            if (Path.GetFileName(file) != "state.xml") File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
        CDefine.DataFolder = data;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(data);

        CClient client = CSingleton<CClient>.Instance;
        client.CreateMyUser();
        // the loader takes the table sources there are when it is made: the streaming texts first
        CAssetControl.LoadBundleStream("streaming");
        var loader = CSingletonMono<TableLoad>.newInstance;
        loader.LoadBuiltInString();
        bool loaded = false;
        string? failure = null;
        loader.DoTableLoad(() =>
        {
            (client.TryControl<CDataControl>())?.LoadTableData();
            CAssetControl.SettingBundle();
            loaded = true;
        }, e => failure = e.ToString());
        if (!loaded) return "the sample tables did not load: " + (failure ?? "the streaming bundle is missing");
        if (_options.Language is string code && client.TryControl<CLanguageControl>() is CLanguageControl lang)
        {
            if (LanguageOf(code) is not E_LANG chosen) return $"--lang: \"{code}\" is none of the game's languages";
            // kept in the settings file too, as the player's choice is: screens that read the file again keep it
            CFileControl files = CSingleton<CFileControl>.Instance;
            files.LoadAccount();
            lang.SetDefaultLang(chosen);
            files.SaveAccount();
        }
        SampleData.Fill(client);
        // the title asks the content server for its status and the patch: a loopback one serves the built content
        _server = PreviewContentServer.Start(contentFolder, out string? serverProblem);
        if (_server is null) return serverProblem;
        CAssetControl.SetContentAddress(_server.FolderUrl);
        // the bundles the patch found on the server, as its manifest names them (the scenes' bundles among them)
        string manifestFile = Path.Combine(data, CAssetControl.MANIFEST_FILE);
        AssetBundle? manifestBundle = File.Exists(manifestFile) ? AssetBundle.TryRead(File.ReadAllBytes(manifestFile), out _) : null;
        if (manifestBundle?.ReadBytes(BundleFormat.ManifestAsset) is not byte[] manifest) return $"the built content at {contentFolder} has no manifest";
        try
        {
            foreach (BundleManifest.Entry entry in BundleManifest.Parse(manifest).Entries)
                if (!CAssetControl.bundle_list.Contains(entry.Name)) CAssetControl.bundle_list.Add(entry.Name);
        }
        catch (InvalidDataException e)
        {
            return "the built content's manifest does not read: " + e.Message;
        }
        CWebManager.TimeServerAddress = _server.FolderUrl + CAssetControl.STATE_FILE;

        if (_options.Scene is string scene)
        {
            // the scene comes from its content bundle, as the loading screen takes it
            if (!CAssetControl.BundleScene("scene_" + scene.ToLowerInvariant())) CAssetControl.UnloadScene();
            CAssetControl.LoadCustomBundle(scene.ToLowerInvariant());
            if (!_runtime.Scenes.Exists(scene)) return $"no scene \"{scene}\" in the built content";
            // the room screens show a room of four: the player, a friend and two bots
            if (scene == CDefine.SCENE_LOBBY) SampleData.Room(client, playing: false);
            else if (scene == CDefine.SCENE_GAME) SampleData.Room(client, playing: true);
            // the scratch screen shows the first group of the tables, as the group panel would choose it
            else if (scene == CDefine.SCENE_SCRATCH && client.Control(CI_USER_CONTROL) is CUserControl user && Table.ScratchGroup.Values.FirstOrDefault() is ScratchGroup group)
                (user.ScratchIndex, user.ScratchGroup) = (group.Num, group.scratch);
            CGlobalUI global = CSingleton<CGlobalUI>.Instance;
            global.strPrevScene = CDefine.SCENE_TITLE;
            global.strNextScene = scene;
            _runtime.Scenes.LoadSceneAsync(scene);
        }
        else
        {
            string template = _options.Template!;
            // a template of a content bundle comes with the group its scene loads, and the room screens' with their room
            if (PreviewTemplates.BundleOf(template, CAssetControl.bundle_list, data) is string bundle)
            {
                string group = PreviewTemplates.GroupOf(bundle);
                if (group.Length > 0) CAssetControl.LoadCustomBundle(group);
                CAssetControl.LoadObjectDependAll(bundle);
                if (group == CDefine.SCENE_LOBBY.ToLowerInvariant()) SampleData.Room(client, playing: false);
                else if (group == CDefine.SCENE_GAME.ToLowerInvariant()) SampleData.Room(client, playing: true);
            }
            if (UIContentProbe.Template(template) is null) return $"no template \"{template}\" in the built content";
            _runtime.Scenes.Register(PreviewScene, _ => PreviewScreen.Build(template, _options.Labels));
            _runtime.Scenes.LoadSceneAsync(PreviewScene);
        }
        return null;
    }

    /// <summary>The language of a code: the game's own ("deu"), its enumerator ("DEU") or its first two letters ("de").</summary>
    public static E_LANG? LanguageOf(string code)
    {
        for (E_LANG l = E_LANG.LANG_ENG; l < E_LANG.LANG_MAX; l++)
        {
            string own = CLanguageControl.LangCodeOf(l);
            string name = l.ToString()["LANG_".Length..];
            if (string.Equals(code, own, StringComparison.OrdinalIgnoreCase) || string.Equals(code, name, StringComparison.OrdinalIgnoreCase)
                || (code.Length == 2 && own.StartsWith(code, StringComparison.OrdinalIgnoreCase)))
                return l;
        }
        return null;
    }

    /// <summary>Before each frame: the network service never starts, and labels asked for show their text.</summary>
    public void BeforeFrame()
    {
        var services = new List<CNetwork>();
        _runtime.FindAll(services);
        foreach (CNetwork n in services)
        {
            n.Enabled = false;
            // the sample player counts as connected: requests the screens send wait unseen instead of a reconnect popup
            if (n.View is not QuietNetworkView) n.View = new QuietNetworkView();
        }
        if (_options.Scene is not null && _options.Labels.Count > 0 && _runtime.FindFirst<CUI>() is CUI ui)
            foreach (var (label, text) in _options.Labels) ui.EditUILabelText(label, text);
    }

    /// <summary>After the last frame: why the preview did not show what was asked for; null when it did.</summary>
    public string? Problem()
    {
        if (_options.Template is not string template) return null;
        if (_runtime.FindFirst<PreviewScreen>() is not PreviewScreen screen) return $"the preview of \"{template}\" has no screen";
        return screen.TemplateOpen ? null : $"the template \"{template}\" did not open (no copy \"{screen.TemplateCopy}\" on the screen)";
    }

    /// <summary>The name of the template's open copy; null for a scene preview or a template that is not open.</summary>
    public string? OpenCopy() => _runtime.FindFirst<PreviewScreen>() is { TemplateOpen: true } screen ? screen.TemplateCopy : null;

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temporary-file cleaning
        }
    }
}

/// <summary>A preview has no servers: the network service's waits show nothing, and it never asks to retry.</summary>
internal sealed class QuietNetworkView : INetworkView
{
    public void ShowReconnect()
    {
    }

    public void CloseReconnect()
    {
    }

    public bool OfferRetryOrQuit(Action retry, Action quit) => false;

    public bool IsOfferOpen() => false;

    public void CloseOffer()
    {
    }
}

/// <summary>The template lookup the preview checks with before it builds its scene.</summary>
internal static class UIContentProbe
{
    public static TemplateAsset? Template(string path) => CAssetControl.Load<TemplateAsset>(path);
}

/// <summary>A sample player for previews: a name, a wallet, every item and the first quests.</summary>
internal static class SampleData
{
    public static void Fill(CClient client)
    {
        if (client.TryControl<CUserControl>() is not CUserControl user || user.pUser is null) return;
        CUser u = user.pUser;
        u.pUserInfo.UUID = new Guid("0f8fad5b-d9cb-469f-a165-70867728950e");
        u.pUserInfo.Nick = "Runway Miko";
        u.pUserInfo.Code = 20_481_337;
        u.pUserInfo.Exp = 1_250;
        u.pAssets.Credit = 12_500;
        u.pAssets.Dust = 480;
        u.pAssets.Candy = 35;
        u.pAssets.TicketNormal = 3;
        u.pAssets.TicketRare = 1;
        foreach (Item item in Table.Item.Values) u.pCloth.Add(new CItem(item.Num, (e_category)item.category));
        foreach (Quest quest in Table.Quest.Values.Take(3)) u.pQuest.Add(new CQuest { Quest = quest.Num, Process = 1 });
    }

    public static readonly Guid RoomId = new("6b1d3f52-2c4e-4d8a-9a57-0c1f6e3b9d21");
    public static readonly Guid FriendId = new("c2a7e9f0-5d3b-4e61-8f2a-7b9c4d1e0a36");

    /// <summary>
    /// A room of four as the game server's replies leave it: the player (its master), a friend and two of the three
    /// bots offered, every one in an outfit set of its own. Playing: the match started two minutes ago, so its
    /// dress-up time is over and the show is on.
    /// </summary>
    public static void Room(CClient client, bool playing)
    {
        if (client.TryControl<CUserControl>() is not CUserControl { pUser: CUser user } || client.TryControl<CGameControl>() is not CGameControl game) return;
        game.OnLoadControl();
        CUserInfo me = user.pUserInfo;
        const long friendCode = 20_514_002;
        var status = playing ? e_user_status.play : e_user_status.ready;
        var room = new RemoteClass.SCRoomInfo(RoomId)
        {
            MASTERID = me.UUID,
            room_mode = (byte)e_room_mode.standard,
            sync_status = (byte)e_room_status.join,
            sync_time = DateTime.Now.AddMinutes(-2).ToString(CDateText.ServerFormat, CultureInfo.InvariantCulture),
        };
        room.users.Add(new RemoteClass.SCRoomUser { syncdata = new RemoteClass.Syncdata { UUID = me.UUID, Code = me.Code }, sync_status = (byte)status });
        room.users.Add(new RemoteClass.SCRoomUser { syncdata = new RemoteClass.Syncdata { UUID = FriendId, Code = friendCode }, sync_status = (byte)status });
        // members join while the room is open: a room that is already playing only takes their statuses
        game.GameRoomUpdate(room);
        if (playing)
        {
            room.sync_status = (byte)e_room_status.play;
            game.GameRoomUpdate(room);
        }
        int[] icons = [.. Table.Icon.Keys], ranks = [.. Table.Rank.Keys];
        int Pick(int[] keys, int i) => keys.Length == 0 ? 0 : keys[i % keys.Length];
        game.GameUserUpdate(
        [
            new RemoteClass.User { UUID = me.UUID, Code = me.Code, Nick = me.Nick, Exp = me.Exp, Portrait = Pick(icons, 0), Title = Pick(ranks, 1), Color = 1 },
            new RemoteClass.User { UUID = FriendId, Code = friendCode, Nick = "Lena Rose", Exp = 2_400, Portrait = Pick(icons, 2), Title = Pick(ranks, 3), Color = 4, Interests = "", About = "" },
        ]);

        short[] sets = [.. Table.ItemSets.Values.Select(s => s.Num)];
        List<Item> Outfit(int i) => sets.Length == 0 ? [] : [.. Table.Item.Values.Where(item => item.sets == sets[i % sets.Length])];
        foreach (Item item in Outfit(0)) game.EquipCloth(me.UUID, item.Num, (e_category)item.category, true);
        game.EquipUpdateCoordi(FriendId, RoomId, [.. Outfit(1).Select(item => new RemoteClass.Coordi { Slot = CCoordi.SLOT_WORN, Item = item.Num, Category = item.category })]);

        var bots = new RemoteClass.SCBotInfo();
        string[] nicks = ["Coco Vale", "Mira Lux", "Juno Bell"];
        int[] codes = [31_007, 47_215, 68_940];
        bots.bot_info = new RemoteClass.BotInfo
        {
            Theme = Table.Theme.Keys.FirstOrDefault(),
            Bot1 = codes[0], Bot2 = codes[1], Bot3 = codes[2],
            Equip1 = sets.Length > 2 ? sets[2 % sets.Length] : 0, Equip2 = sets.Length > 0 ? sets[3 % sets.Length] : 0, Equip3 = sets.Length > 0 ? sets[4 % sets.Length] : 0,
            Score1 = 1, Score2 = 2, Score3 = 3,
        };
        for (int k = 0; k < codes.Length; k++)
        {
            bots.bot_user.Add(new RemoteClass.BotUser { Code = codes[k], Nick = nicks[k], Exp = 600 + (k * 700), Title = Pick(ranks, k + 4), Portrait = Pick(icons, k + 4), Color = (byte)(k + 2) });
            foreach (Item item in Outfit(k + 2))
                bots.bot_equip.Add(new RemoteClass.BotEquip { Equip = sets[(k + 2) % sets.Length], Category = item.category, Item = item.Num });
            bots.bot_score.Add(new RemoteClass.BotScore { Score = k + 1, Value1 = (byte)(6 + k), Value2 = 8, Value3 = (byte)(9 - k) });
        }
        game.GameInfoUpdate(bots);
        if (playing) game.GameInfoPlayers();
    }
}

/// <summary>The root screen of a template preview: the splash's backdrop with the template open over it.</summary>
public sealed class PreviewScreen : CUI
{
    private string _template = "";
    private List<(string Label, string Text)> _labels = [];

    public static void Build(string template, List<(string Label, string Text)> labels)
    {
        var root = new SceneObject("UI Root");
        root.AddComponent<UIPanel>();
        var backdrop = new SceneObject("img_background");
        backdrop.Transform.SetParent(root.Transform, false);
        UISprite sprite = backdrop.AddComponent<UISprite>();
        sprite.AtlasName = "atlas_base_ui";
        sprite.SpriteName = "white_square";
        sprite.Type = SpriteType.Sliced;
        sprite.Width = 2400;
        sprite.Height = 3200;
        sprite.Color = new Color(1f, 0.89f, 0.937f, 1f);
        foreach ((string name, Vector3 at) in new[] { ("Anchor", Vector3.Zero), ("Anchor_Top", new Vector3(0f, 649f, 0f)), ("Anchor_Bottom", new Vector3(0f, -649f, 0f)) })
        {
            var anchor = new SceneObject(name);
            anchor.Transform.SetParent(root.Transform, false);
            anchor.Transform.LocalPosition = at;
        }
        var screen = new SceneObject("PreviewUI").AddComponent<PreviewScreen>();
        screen._template = template;
        screen._labels = labels;
        screen.m_goUIRoot = root;
    }

    protected override string? RootScene => Preview.PreviewScene;

    // a preview only shows: the back key closes nothing
    protected override bool TakesBackKey => false;

    protected override void OnCreate()
    {
        int slash = _template.LastIndexOf('/');
        string folder = slash < 0 ? "" : _template[..(slash + 1)];
        string name = _template[(slash + 1)..];
        if (CSingleton<CClient>.Instance.TryControl<CVisualControl>() is CVisualControl visual)
        {
            // a panel's template is opened by its panel, which fills it from the sample data and places it under
            // the anchor it always takes; a room form, or a panel without a class here, is placed by the same table
            var panel = PreviewTemplates.PanelOf(_template);
            PreviewTemplates.ScreenOpening? opening = PreviewTemplates.ScreenOpeningOf(_template);
            if (panel is { RoomForm: false } p && CUI.PanelType(p.Id) is not null) AddChildUI(p.Id);
            else visual.AddPopupUI(folder, name, CChildUI.EChildID.none, panel?.Template.Anchor ?? opening?.Anchor ?? "Anchor");
            opening?.Settle?.Invoke(this, CSingleton<CClient>.Instance);
            // a template that carries a model shows it in its base clothes
            visual.EquipReset("");
        }
        // the messages the game puts into the shared popups, unless the command line gives its own
        if (folder == CGlobalUI.strGlobalPath)
        {
            switch (name)
            {
                case CGlobalUI.OkTemplate: EditUILabelText("txt_ok_base", 13022); break;
                case CGlobalUI.EmptyTemplate: EditUILabelText("txt_empty_base", 10225); break;
                case CGlobalUI.QuestionTemplate: EditUILabelText("txt_no_base", CNetworkView.RetryQuestionText); break;
                case CGlobalUI.LoadingTemplate: EditUILabelText("recovery_txt", CGlobalUI.ReconnectText); break;
            }
        }
        foreach (var (label, text) in _labels) EditUILabelText(label, text);
    }

    /// <summary>The name the template's open copy has.</summary>
    public string TemplateCopy => CopyName(_template[(_template.LastIndexOf('/') + 1)..]);

    /// <summary>True while the template's copy is open on this screen.</summary>
    public bool TemplateOpen => GetUI(TemplateCopy) is not null;

}
