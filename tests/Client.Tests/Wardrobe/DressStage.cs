using System.Numerics;
using Client.Tests.Content;
using Client.Tests.UI;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Testing;

namespace Client.Tests.Wardrobe;

/// <summary>
/// A headless screen with the client root running and the sample templates of content/ read from the
/// repository: the model stage (model group, sticker drop area and sticker layer) under "Anchor", and
/// "message_panel". Touches go through hit testing, aimed at widgets by name.
/// </summary>
internal sealed class DressStage
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Root;
    public readonly TestScreen UI;
    public readonly CClient Client;

    private static readonly string[] s_atlases = ["atlas_cloth", "atlas_icon", "atlas_sticker", "atlas_base_ui"];

    public DressStage(Action? fillTables = null)
    {
        Table.Clear();
        Host = Singletons.FreshHost();
        EngineRuntime rt = Host.Runtime;
        rt.Kinds.RegisterAssembly(typeof(CDefine).Assembly, t => rt.Kinds.Find(t) is null && !rt.Kinds.TryGet(t.Name, out _));
        string repo = RepoRoot();
        // atlases without pictures: the headless host draws nothing, yet the atlas must be found by name
        var atlases = new MemoryResourceSource("atlases");
        foreach (string a in s_atlases)
            atlases.Add("atlas/" + a + ".atlas.json", $"{{\"name\":\"{a}\",\"texture\":\"atlas/{a}.png\",\"width\":64,\"height\":64,\"sprites\":[]}}");
        rt.Assets.AddFallbackSource(atlases);
        rt.Assets.AddFallbackSource(BuiltTemplates.Of(SampleContent.Folder, "global_prefabs"));
        // the built-in resources are the last source
        rt.Assets.AddFallbackSource(new FolderResourceSource(Path.Combine(repo, "out", "content", "builtin")));

        Root = new SceneObject("UIRoot");
        Root.AddComponent<UIPanel>();
        UIScene.Node("Anchor", Root);
        // the top anchor sits on the layout's top edge
        UIScene.Node("Anchor_Top", Root).Transform.LocalPosition = new Vector3(0f, 649f, 0f);
        UIScene.Panel("message_panel", 40, Root);
        UI = new SceneObject("Screen").AddComponent<TestScreen>();
        UI.m_goUIRoot = Root;
        UI.InitUI();

        fillTables?.Invoke();
        Client = CSingleton<CClient>.Instance;
        Client.Init();
        Data.LoadTableData();
        Game.OnLoadControl();
        Visual.AddDynamicUI("prefabs/model/", "dress_stage", "", "Anchor");
        Host.RunFrame();
    }

    public CVisualControl Visual => (CVisualControl)Client.Control(CControl.EControlID.CI_VISUAL_CONTROL)!;

    public CDataControl Data => (CDataControl)Client.Control(CControl.EControlID.CI_DATA_CONTROL)!;

    public CGameControl Game => (CGameControl)Client.Control(CControl.EControlID.CI_GAME_CONTROL)!;

    public CUserControl User => (CUserControl)Client.Control(CControl.EControlID.CI_USER_CONTROL)!;

    /// <summary>A copy of the sample model under "model_root", its widgets named with <paramref name="suffix"/>.</summary>
    public void AddModel(string suffix)
    {
        Visual.AddDynamicUI("prefabs/model/", "dress_model", suffix, "model_root");
        Host.RunFrame();
    }

    /// <summary>The local player, registered alone in the room model as the main screen does, owning <paramref name="items"/>.</summary>
    public Guid Player(params int[] items)
    {
        var uuid = Guid.Parse("6d1f5a30-0000-4000-8000-00000000c0de");
        User.UserCreate("device");
        User.UpdateUserUUID(uuid);
        foreach (int item in items)
        {
            if (Table.Sticker.ContainsKey(item)) User.StickerUpdate(item, e_category.Sticker);
            else if (Table.Item.TryGetValue(item, out Item? row)) User.ClothUpdate(item, (e_category)row.category);
        }
        Game.UserReset();
        Game.UserUpdate(uuid, 1, e_user_status.wait);
        return uuid;
    }

    public UISprite? Sprite(string name) => UI.GetUISpriteComponent(name);

    /// <summary>Whether the widget is drawn: registered and active in the hierarchy.</summary>
    public bool Shown(string name) => UI.GetActiveUI(name);

    // Touches ---------------------------------------------------------------------------------------------------

    /// <summary>Where a registered widget is, in UI units: the middle of its collider when it has one.</summary>
    public Vector2 At(string name)
    {
        Component c = UI.GetUI(name) ?? throw new InvalidOperationException($"no widget '{name}' on the screen");
        Vector3 p = c.Transform.Position;
        if (c.SceneObject.GetComponent<BoxCollider>() is { } box) p += box.Center * c.Transform.LossyScale;
        return new Vector2(p.X, p.Y);
    }

    private Vector2 Pixel(Vector2 ui) => Host.Runtime.UI.UIToScreen(ui);

    /// <summary>A tap on the widget, through hit testing: it must be what the finger finds there.</summary>
    public void Tap(string name)
    {
        Vector2 px = Pixel(At(name));
        Host.Tap(px.X, px.Y);
    }

    public void Down(Vector2 ui, int finger = 1)
    {
        Vector2 px = Pixel(ui);
        Host.Input.Touch(finger, TouchPhase.Began, px.X, px.Y);
        Host.RunFrame();
    }

    /// <summary>Moves a finger that is down to <paramref name="to"/> in <paramref name="steps"/> frames.</summary>
    public void MoveTo(Vector2 from, Vector2 to, int steps = 6, int finger = 1)
    {
        for (int i = 1; i <= steps; i++)
        {
            Vector2 px = Pixel(Vector2.Lerp(from, to, i / (float)steps));
            Host.Input.Touch(finger, TouchPhase.Moved, px.X, px.Y);
            Host.RunFrame();
        }
    }

    public void Up(Vector2 ui, int finger = 1)
    {
        Vector2 px = Pixel(ui);
        Host.Input.Touch(finger, TouchPhase.Ended, px.X, px.Y);
        Host.RunFrame();
    }

    /// <summary>Presses the widget, drags it to <paramref name="to"/> and lets go there.</summary>
    public void Drag(string name, Vector2 to)
    {
        Vector2 from = At(name);
        Down(from);
        MoveTo(from, to);
        Up(to);
    }

    public static string RepoRoot() => Repository.Root;

    public static void Add<T>(OrderedDictionary<int, T> table, params T[] rows) where T : BReader
    {
        foreach (T r in rows) table.Add(r.NUM, r);
    }

    /// <summary>A clothing row with its three sprite names.</summary>
    public static Item Cloth(int num, e_category category, e_layer layer, string? s1, string? s2 = "", string? s3 = "",
        bool baseEquip = false, byte skin = 0, int parent = 0, bool necessary = false, byte rare = 0) => new()
    {
        Num = num, category = (byte)category, classification = (short)layer, base_equip = baseEquip, skin = skin,
        parent_item = parent == 0 ? num : parent, necessary = necessary, rare = rare, atlas = "atlas_cloth",
        sprite1 = s1 ?? "", depth1 = 10, sprite2 = s2 ?? "", depth2 = 11, sprite3 = s3 ?? "", depth3 = 12,
        icon_atlas = "atlas_icon", icon = "icon_" + num.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public static Vector2 V(float x, float y) => new(x, y);
}
