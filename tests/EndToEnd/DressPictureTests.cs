/*
 * Stages a dressed model with its clothes and sticker panels on a UI root built by hand, then
 * checks sprite names, visibility and some painted pixels. The constructor prepares the client in
 * a fixed order: singletons reset, content copied and loaded, client started, user created, model
 * added. The tests dress the model through Wear, which updates both the game's outfit record and
 * the visible model, and take pictures through Picture. Where no frame can be captured, the state
 * assertions still run and the pixel probes are skipped.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Desktop.Rendering;
using static Velmora.Client.CControl.EControlID;

namespace EndToEnd;

/// <summary>
/// The model and the clothes and sticker panels from the built content (bundles, atlases and tables as the
/// client downloads them), painted by a real window: a picture per skin tone fully dressed and of each panel
/// open, kept in the artifacts folder, with pixel probes at the places the layer sprites cover.
/// </summary>
public sealed class DressPictureTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// A temporary copy of the served content that acts as the client's data folder. It belongs to
    /// this instance and goes in Dispose.
    /// </summary>
    private readonly string _data;
    private readonly DressScreen _ui;
    /// <summary>
    /// One fixed id for the user control, the game control and the equip calls, so that they all
    /// speak of the same player.
    /// </summary>
    private readonly Guid _me = Guid.Parse("5e1f0000-0000-4000-8000-0000000000aa");

    public sealed class DressScreen : CUI
    {
        // the frame of a root screen, so the client root's controls run as in the game
        protected override void OnFrame()
        {
            CSingleton<CClient>.Instance.Update();
            UpdateUI();
        }
    }

    public DressPictureTests()
    {
        // The singletons and tables are shared by the whole process, so whatever an earlier test
        // left must go before anything is loaded.
        SingletonResets.ResetAllForTests();
        Table.Clear();
        _data = Directory.CreateTempSubdirectory("velmora-dress-").FullName;
        CDefine.DataFolder = _data;
        string served = Path.Combine(GameRig.ContentFolder, "server", "VelmoraRunway", "81");
        // Only the files directly inside the folder are copied. The target is new, so no name can
        // be taken already.
        foreach (string file in Directory.GetFiles(served)) File.Copy(file, Path.Combine(_data, Path.GetFileName(file)));
        _host = new HeadlessHost();
        Assert.True(ClientStartup.Prepare(_host.Runtime, Path.Combine(GameRig.ContentFolder, "builtin")), "build the solution first");

        // the content as the title screen leaves it: tables from "streaming", the global bundles loaded
        CAssetControl.LoadBundleStream("streaming");
        TableLoad loader = CSingletonMono<TableLoad>.newInstance;
        // The loader is given the tables that the stream load above provides, so the two cannot
        // change places.
        loader.Streaming = CAssetControl.StreamingTables;
        TableLoadError? error = null;
        // A failed load is reported through the second callback, which keeps the error for the
        // assertion; success needs no action.
        loader.DoTableLoad(() => { }, e => error = e);
        Assert.Null(error);
        CAssetControl.SettingBundle();

        var root = new SceneObject("UI Root");
        root.AddComponent<UIPanel>();
        Sprite(root, "img_background", "white_square", 600, 1298, 0, new Vector2(0, 0), "#ffe3ef", sliced: true);
        Sprite(root, "img_spot", "spotlight", 420, 900, 1, new Vector2(-40, 190), "#ffffffaa");
        Sprite(root, "img_stage", "stage_floor", 600, 440, 2, new Vector2(0, -470), null, sliced: true);
        new SceneObject("Anchor").Transform.SetParent(root.Transform, false);
        var top = new SceneObject("Anchor_Top");
        top.Transform.SetParent(root.Transform, false);
        // 649 is half the backdrop's height of 1298, which puts this anchor on the top edge of the
        // centred backdrop.
        top.Transform.LocalPosition = new Vector3(0f, 649f, 0f);
        var messages = new SceneObject("message_panel");
        messages.Transform.SetParent(root.Transform, false);
        messages.AddComponent<UIPanel>().Depth = 40;
        _ui = new SceneObject("DressUI").AddComponent<DressScreen>();
        // The root is assigned before InitUI, so the screen starts with the objects built above in
        // place.
        _ui.m_goUIRoot = root;
        _ui.InitUI();

        CClient client = CSingleton<CClient>.Instance;
        client.Init();
        Data.LoadTableData();
        Game.OnLoadControl();
        User.UserCreate("dress-pictures");
        User.UpdateUserUUID(_me);
        // The user owns each item and sticker in the tables, so a test can put on any number from
        // them. Both loops need the tables loaded and the user created.
        foreach (Item row in Table.Item.Values) User.ClothUpdate(row.Num, (e_category)row.category);
        foreach (Sticker row in Table.Sticker.Values) User.StickerUpdate(row.Num, e_category.Sticker);
        Game.UserReset();
        Game.UserUpdate(_me, 1, e_user_status.wait);

        // The stage hangs on the Anchor object built above. The model asks for model_root, which
        // this constructor does not build itself, so the stage is added first.
        Visual.AddDynamicUI("prefabs/model/", "dress_stage", "", "Anchor");
        Visual.AddDynamicUI("prefabs/model/", "dress_model", "", "model_root");
        Visual.EquipReset("");
        _host.RunFrame();
    }

    /// <summary>
    /// A null color leaves the sprite's own colour alone, and a text that is no hex colour throws
    /// in Hex.
    /// </summary>
    private static void Sprite(SceneObject parent, string name, string sprite, int w, int h, int depth, Vector2 at, string? color, bool sliced = false)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        UISprite s = o.AddComponent<UISprite>();
        s.AtlasName = "atlas_base_ui";
        s.SpriteName = sprite;
        s.Width = w;
        s.Height = h;
        s.Depth = depth;
        if (sliced) s.Type = SpriteType.Sliced;
        if (color is not null) s.Color = Hex(color);
    }

    /// <summary>
    /// These four properties look their control up at each use, so no reference outlives a reset of
    /// the singletons.
    /// </summary>
    private CVisualControl Visual => (CVisualControl)CSingleton<CClient>.Instance.Control(CI_VISUAL_CONTROL)!;
    private CDataControl Data => (CDataControl)CSingleton<CClient>.Instance.Control(CI_DATA_CONTROL)!;
    private CGameControl Game => (CGameControl)CSingleton<CClient>.Instance.Control(CI_GAME_CONTROL)!;
    private CUserControl User => (CUserControl)CSingleton<CClient>.Instance.Control(CI_USER_CONTROL)!;

    public void Dispose()
    {
        SingletonResets.ResetAllForTests();
        try
        {
            // An IOException, such as one from a file still in use, is ignored: a folder left
            // behind does not fail the test.
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Puts the pieces on as a saved outfit is loaded: the worn outfit, then the model.</summary>
    private void Wear(params int[] items)
    {
        foreach (int item in items)
        {
            Item row = Table.Item[item];
            // Both calls are needed: this one records the piece for the player, the next one shows
            // it on the model.
            Game.EquipCloth(_me, item, (e_category)row.category, false);
            Visual.EquipCloth(row, true, "");
        }
        _host.RunFrame();
    }

    private FrameImage? Picture(string name)
    {
        // The extra frame draws the latest changes before the capture. A null frame means there is
        // nothing to save, and the caller has to expect it.
        _host.RunFrame();
        FrameImage? frame = ScreenPictures.TryCapture(_host.Runtime);
        frame?.SavePng(GameRig.ArtifactPath(name + ".png"));
        return frame;
    }

    /// <summary>The window pixel over a point of the model's 200 x 440 sprite canvas.</summary>
    private (byte R, byte G, byte B, byte A) ModelPixel(FrameImage frame, float sx, float sy)
    {
        // The body layer serves as the reference: its position is taken as the canvas centre and
        // its scale as the canvas scale.
        Component canvas = _ui.GetUI("layer_skin_body1")!;
        Vector3 centre = canvas.Transform.Position;
        float scale = canvas.Transform.LossyScale.X;
        // Canvas points count from the top left, UI points upwards from the centre (100, 220). The
        // hair probe 70,90 thus lies 30 units left of the centre and 130 above it, times the
        // scale.
        var ui = new Vector2(centre.X + (sx - 100f) * scale, centre.Y + (220f - sy) * scale);
        Vector2 px = _host.Runtime.UI.UIToScreen(ui);
        // The frame may have more pixels than the screen has units: at twice the width k is 2. The
        // same factor serves the height.
        float k = frame.Width / (float)_host.Runtime.Screen.Width;
        // Screen y grows upwards but frame rows run downwards, so y 0 is the row Height - 1.
        return frame[(int)(px.X * k), frame.Height - 1 - (int)(px.Y * k)];
    }

    private static Color Palette(string name)
    {
        // Expected colours come from the art palette, not from the painted sprites. A name missing
        // there throws.
        string path = Path.Combine(GameRig.RepositoryRoot, "content", "art", "palette.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        return Hex(doc.RootElement.GetProperty(name).GetString()!);
    }

    private static Color Hex(string text) => Color.TryParseHex(text, out Color c) ? c : throw new FormatException(text);

    private static void Near(string what, Color expected, (byte R, byte G, byte B, byte A) seen, int tolerance = 34)
    {
        // Each channel is compared alone on the 0 to 255 scale and alpha is ignored. With the
        // default tolerance an expected 255 accepts 221 but not 220.
        int dr = Math.Abs(seen.R - (int)(expected.R * 255f)), dg = Math.Abs(seen.G - (int)(expected.G * 255f)), db = Math.Abs(seen.B - (int)(expected.B * 255f));
        Assert.True(dr <= tolerance && dg <= tolerance && db <= tolerance,
            $"{what}: expected about {expected} but the window shows ({seen.R}, {seen.G}, {seen.B})");
    }

    // Probes: a point of the 200 x 440 sprite canvas and the palette colour the layer on top paints there.
    public static TheoryData<string, int, int[], string> Outfits => new()
    {
        { "light", 101001, [102003, 103001, 104002, 105001, 108001, 109001, 110001, 111001],
            "hair 70,90 hair_brown; hand 145,268 skin; top 100,175 red_cloth; skirt 100,250 denim_shade; sneakers 112,410 white_cloth" },
        { "tan", 101002, [102002, 103003, 106001, 109004, 110004, 112001, 111003],
            "hair 70,90 hair_black; arm 78,175 skin_tan; hand 145,268 skin_tan; dress 100,175 yellow_cloth; dress 100,250 yellow_cloth; heels 112,410 red_cloth" },
        { "deep", 101003, [102007, 103002, 104005, 105003, 107001, 108003, 109005, 112003],
            "hair 70,90 hair_purple; hand 145,268 skin_deep; blouse 100,175 white_shade; jacket 78,175 denim; pants 100,250 brown_cloth; heels 112,410 black_cloth" },
    };

    [Theory]
    [MemberData(nameof(Outfits))]
    public void The_model_in_each_skin_tone_fully_dressed(string tone, int skin, int[] outfit, string probes)
    {
        Wear([skin, .. outfit]);
        Assert.Equal(Table.Item[skin].sprite1, _ui.GetUISpriteDataName("layer_skin_body1"));
        // Each outfit covers the body above and below, with a dress or with two pieces, so both
        // underwear layers must be hidden.
        Assert.False(_ui.GetActiveUI("layer_underwear_bragier1"));
        Assert.False(_ui.GetActiveUI("layer_underwear_pants1"));
        FrameImage? frame = Picture("dress-model-" + tone);
        if (frame is null) return;
        foreach (string probe in probes.Split(';', StringSplitOptions.TrimEntries))
        {
            // "hair 70,90 hair_brown" splits into the label, the canvas point and the palette
            // name.
            string[] p = probe.Split(' ');
            string[] xy = p[1].Split(',');
            // The invariant culture keeps the parsing independent of the machine's number format.
            float sx = float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture);
            float sy = float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture);
            Near($"{tone} {p[0]} at ({p[1]})", Palette(p[2]), ModelPixel(frame, sx, sy));
        }
    }

    [Theory]
    [InlineData(E_LANG.LANG_ENG)]
    [InlineData(E_LANG.LANG_DEU)]
    [InlineData(E_LANG.LANG_ARE)]
    public void The_clothes_panel_and_the_sticker_panel_open(E_LANG lang)
    {
        var language = (CLanguageControl)CSingleton<CClient>.Instance.Control(CI_LANG_CONTROL)!;
        language.SetDefaultLang(lang);
        Wear(101002, 102003, 103001, 104004, 105001, 109004, 110001);
        _ui.AddChildUI(CChildUI.EChildID.coordi);
        _ui.AddChildUI(CChildUI.EChildID.sticker);
        _host.RunFrame();
        var clothes = (CChildCoordiUI)_ui.GetChildUI(CChildUI.EChildID.coordi)!;
        var stickers = (CChildStickerUI)_ui.GetChildUI(CChildUI.EChildID.sticker)!;
        _host.RunFor(0.1);
        // Just one of the two panels is in its active mode at a time; the second half of the test
        // swaps them.
        clothes.UpdateModeSetting(true);
        stickers.UpdateModeSetting(false);
        // Three moves end on the page whose color_group is asserted below.
        clothes.fn_category_next(false);
        clothes.fn_category_next(false);
        clothes.fn_category_next(false);
        _ui.EditLanguageText();
        // other players' chat flies across while dressing
        Visual.DisplayerMessage("Love that blouse!");
        Visual.DisplayerMessage("Cute skirt");
        // far enough into their flight to be out beside the column
        _host.RunFor(2.5);
        // Both lines must still be in flight after 2.5 seconds, so that the picture shows them.
        Assert.Equal(2, Visual.active_message);
        Assert.True(_ui.GetActiveUI("color_group"));
        Assert.True(_ui.GetActiveUI(CChildCoordiUI.CellRoot + CChildCoordiUI.CellSuffix(0)));
        string code = CLanguageControl.LangCodeOf(lang);
        Picture("dress-clothes-panel-" + code);

        clothes.UpdateModeSetting(false);
        stickers.UpdateModeSetting(true);
        foreach (int sticker in new[] { 200001, 200005, 200007 })
        {
            Sticker row = Table.Sticker[sticker];
            // As with clothes, the game's record comes first and the panel second. The position is
            // the one in the sticker's table row.
            Game.EquipSticker(_me, sticker, row.position_x, row.position_y);
            stickers.fn_sticker_select(row);
        }
        stickers.fn_sticker_scroll(1);
        _host.RunFor(0.5);
        Assert.True(_ui.GetActiveUI("sticker_empty_200001"));
        Assert.True(_ui.GetActiveUI("select_sticker0_elm"));
        Picture("dress-sticker-panel-" + code);
    }
}
