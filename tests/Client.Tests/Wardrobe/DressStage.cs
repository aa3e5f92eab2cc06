using System.Numerics;
using Client.Tests.UI;
using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests.Wardrobe;

/// <summary>
/// A headless screen with the client root running and the sample templates of content/ loaded from the
/// repository: the model group "player_group", the sticker layer "trans_child" and "message_panel".
/// </summary>
internal sealed class DressStage
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Root;
    public readonly TestScreen UI;
    public readonly CClient Client;

    public DressStage(Action? fillTables = null)
    {
        Table.Clear();
        Host = Singletons.FreshHost();
        EngineRuntime rt = Host.Runtime;
        rt.Kinds.RegisterAssembly(typeof(CDefine).Assembly, t => rt.Kinds.Find(t) is null && !rt.Kinds.TryGet(t.Name, out _));
        string repo = RepoRoot();
        rt.Assets.AddFallbackSource(new FolderResourceSource(Path.Combine(repo, "content", "bundles", "global_prefabs")));
        // the built-in resources are the last source
        rt.Assets.AddFallbackSource(new FolderResourceSource(Path.Combine(repo, "content", "builtin")));

        Root = new SceneObject("UIRoot");
        Root.AddComponent<UIPanel>();
        UIStage.Panel("Anchor", Root, 0);
        UIStage.Node("player_group", Root);
        UIStage.Node("trans_child", Root);
        UIStage.Panel("message_panel", Root, 40);
        UI = new SceneObject("Screen").AddComponent<TestScreen>();
        UI.m_goUIRoot = Root;
        UI.InitUI();

        fillTables?.Invoke();
        Client = CSingleton<CClient>.Instance;
        Client.Init();
        Data.LoadTableData();
        Host.RunFrame();
    }

    public CVisualControl Visual => (CVisualControl)Client.Control(CControl.EControlID.CI_VISUAL_CONTROL)!;

    public CDataControl Data => (CDataControl)Client.Control(CControl.EControlID.CI_DATA_CONTROL)!;

    /// <summary>A copy of the sample model under "player_group", its widgets named with <paramref name="suffix"/>.</summary>
    public void AddModel(string suffix)
    {
        Visual.AddDynamicUI("prefabs/model/", "dress_model", suffix, "player_group");
        Host.RunFrame();
    }

    public UISprite? Sprite(string name) => UI.GetUISpriteComponent(name);

    /// <summary>Whether the widget is drawn: registered and active in the hierarchy.</summary>
    public bool Shown(string name) => UI.GetActiveUI(name);

    public static string RepoRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "VelmoraRunway.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    public static void Add<T>(OrderedDictionary<int, T> table, params T[] rows) where T : BReader
    {
        foreach (T r in rows) table.Add(r.NUM, r);
    }

    /// <summary>A clothing row; <paramref name="parts"/> are the three sprite names.</summary>
    public static Item Cloth(int num, e_category category, e_layer layer, string? s1, string? s2 = "", string? s3 = "",
        bool baseEquip = false, byte skin = 0, int parent = 0, bool necessary = false, byte rare = 0) => new()
    {
        Num = num, category = (byte)category, classification = (short)layer, base_equip = baseEquip, skin = skin,
        parent_item = parent == 0 ? num : parent, necessary = necessary, rare = rare, atlas = "atlas_cloth",
        sprite1 = s1 ?? "", depth1 = 10, sprite2 = s2 ?? "", depth2 = 11, sprite3 = s3 ?? "", depth3 = 12,
        icon_atlas = "atlas_icon", icon = "icon_" + num,
    };

    public static Vector2 V(float x, float y) => new(x, y);
}
