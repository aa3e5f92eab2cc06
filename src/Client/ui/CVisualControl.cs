using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Control 5: instantiates UI templates into the current screen, dresses models by layer from item rows,
/// places draggable stickers and flies chat messages across the screen. It keeps no model state: the
/// widgets are the only picture of a model.
/// </summary>
public sealed class CVisualControl : CControl
{
    /// <summary>At most this many messages fly at once: a new one is dropped while more than 50 fly.</summary>
    public const int MaxFlyingMessages = 51;

    private const string StickerTemplate = "prefabs/sticker/sticker_empty";
    private const string MessageTemplate = "global_prefabs/move_message";

    /// <summary>Flying messages now on screen.</summary>
    public int active_message;

    // kept for the run, one set per runtime
    private sealed class VisualRun
    {
        public int message_count;
    }

    private static VisualRun Visual => RunState<VisualRun>.Value;

    /// <summary>Flying messages ever started in this run (wraps before the largest 32-bit value).</summary>
    public static int message_count { get => Visual.message_count; set => Visual.message_count = value; }

    /// <summary>The default colour list.</summary>
    public readonly List<Color> m_lstColor = [];

    // The copies still flying. A scene change destroys them without their tween finishing, so the count
    // is taken from the copies that are alive rather than from finished callbacks alone.
    private readonly List<SceneObject> m_flying = [];
    private readonly Action<UITweener> m_onMessageFinished;

    public CVisualControl(EControlID id, float period) : base(id, period)
    {
        m_onMessageFinished = OnMessageFinished;
    }

    public override void Init()
    {
        SettingDefaultColor();
        ReportLoaded();
    }

    private void SettingDefaultColor()
    {
        m_lstColor.Clear();
        m_lstColor.Add(new Color(1f, 0f, 1f, 1f));
        m_lstColor.Add(new Color(0f, 1f, 1f, 1f));
        m_lstColor.Add(new Color(1f, 0.92f, 0.016f, 1f));
        m_lstColor.Add(Color.White);
        m_lstColor.Add(new Color(0f, 0f, 1f, 1f));
        m_lstColor.Add(new Color(0f, 1f, 0f, 1f));
        m_lstColor.Add(new Color(1f, 0f, 0f, 1f));
    }

    private CUI? Screen => pUI.IsAlive() ? pUI : null;

    // Templates -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Opens a template of the content as a popup under <paramref name="parent"/> of the current screen, once.
    /// </summary>
    /// <returns>The open copy's entry (opened now or before); null when there is no screen or no such template.</returns>
    public Component? AddPopupUI(string strPath, string strResource, CChildUI.EChildID eChildID, string parent) =>
        OpenPopup(Screen, strPath, strResource, eChildID, parent);

    /// <summary>As <see cref="AddPopupUI"/>, on a screen given by the caller rather than the current one.</summary>
    public static Component? OpenPopup(CUI? ui, string strPath, string strResource, CChildUI.EChildID eChildID, string parent)
    {
        string copyName = EngineObject.CopyName(strResource);
        if (!OpenOnce(ui, strPath, strResource, copyName, "", parent, builtIn: false)) return ui.IsAlive() ? ui.GetUI(copyName) : null;
        ui!.AddPopupUI(copyName, eChildID);
        return ui.GetUI(copyName);
    }

    /// <summary>Instantiates a template of the content under <paramref name="parent"/>, every name followed by <paramref name="key"/>.</summary>
    public void AddDynamicUI(string strPath, string strResource, string key, string parent) =>
        OpenOnce(Screen, strPath, strResource, EngineObject.CopyName(strResource), key ?? "", parent, builtIn: false);

    /// <summary>As <see cref="AddDynamicUI"/>, from the built-in resources.</summary>
    public void AddLocalUI(string strPath, string strResource, string key, string parent) =>
        OpenOnce(Screen, strPath, strResource, EngineObject.CopyName(strResource), key ?? "", parent, builtIn: true);

    // The one "open a template once under a parent" step every caller shares. The template is only loaded when
    // no copy is open; the check ignores the key, so a copy under the empty suffix blocks every later one.
    // True only when a copy was added just now.
    private static bool OpenOnce(CUI? ui, string strPath, string strResource, string copyName, string key, string parent, bool builtIn)
    {
        if (!ui.IsAlive() || ui.FindUI(copyName) is not null) return false;
        string path = strPath + strResource;
        SceneObject? copy = VisualAssets.Instantiate(builtIn ? VisualAssets.Local(path) : VisualAssets.Load(path));
        return copy is not null && ui.AddDynamicUI(copy.Transform, parent, key);
    }

    // Dressing --------------------------------------------------------------------------------------------------

    /// <summary>The atlas of that name, or null.</summary>
    public Atlas? GetAtlas(string atlas) => VisualAssets.Atlas(atlas);

    /// <summary>Loads the atlas named <paramref name="file"/>; <paramref name="dir"/> is not used.</summary>
    public bool UIAtlasTryOut(string dir, string file, out Atlas? atlas)
    {
        _ = dir;
        atlas = VisualAssets.Atlas(file);
        return atlas is not null;
    }

    /// <summary>
    /// Dresses one widget: a missing or "null" sprite hides it whatever <paramref name="equip"/> says;
    /// otherwise it is shown or hidden, and when shown gets the atlas, the sprite and the depth.
    /// </summary>
    public void EquipItem(string key, string? sprite, bool equip, byte depth, Atlas? atlas)
    {
        CUI? ui = Screen;
        if (ui is null) return;
        if (string.IsNullOrEmpty(sprite) || sprite == "null")
        {
            ui.ActiveUI(key, false, true);
            return;
        }
        ui.ActiveUI(key, equip, true);
        if (!equip) return;
        if (atlas is not null) ui.EditUISpriteAtlas(key, atlas);
        ui.EditUISprite(key, sprite);
        ui.SetUISpriteDepth(key, depth);
    }

    /// <summary>Sets the atlas (when given) and the sprite of one widget; visibility and depth stay.</summary>
    public void EquipItem(string key, string sprite, Atlas? atlas)
    {
        CUI? ui = Screen;
        if (ui is null) return;
        if (atlas is not null) ui.EditUISpriteAtlas(key, atlas);
        ui.EditUISprite(key, sprite);
    }

    /// <summary>Shows a portrait of the icon table in a sprite widget, with the portrait's own atlas; false when the table has no row for it.</summary>
    public bool ShowPortrait(string key, int portrait)
    {
        if (!Table.Icon.TryGetValue(portrait, out Icon? icon)) return false;
        EquipItem(key, icon.sprite, GetAtlas(icon.atlas));
        return true;
    }

    /// <summary>Hides a widget and its subtree.</summary>
    public void UnEquipItem(string ui) => Screen?.ActiveUI(ui, false, true);

    /// <summary>Puts the item on the model with suffix <paramref name="index"/>, or takes it off; underwear and skin follow.</summary>
    public void EquipCloth(Item item, bool equip, string index)
    {
        if (item is null) return;
        index ??= "";
        Atlas? atlas = GetAtlas(item.atlas);
        string[] parts = ModelWidgetNames.Parts(item.classification, index);
        EquipItem(parts[0], item.sprite1, equip, item.depth1, atlas);
        EquipItem(parts[1], item.sprite2, equip, item.depth2, atlas);
        EquipItem(parts[2], item.sprite3, equip, item.depth3, atlas);
        TriggerInner((e_layer)item.classification, equip, index);
        TriggerSkin(item, index);
    }

    /// <summary>Hides the three widgets of the item's layer; the underwear is the caller's.</summary>
    public void UnEquipCloth(Item item, string index)
    {
        if (item is null) return;
        UnEquipLayer((e_layer)item.classification, index);
    }

    /// <summary>Hides the three widgets of a layer; the underwear is the caller's.</summary>
    public void UnEquipLayer(e_layer layer, string index)
    {
        string[] parts = ModelWidgetNames.Parts((int)layer, index ?? "");
        UnEquipItem(parts[0]);
        UnEquipItem(parts[1]);
        UnEquipItem(parts[2]);
    }

    /// <summary>Dresses every layer of the model in its base clothes; a layer without one is hidden.</summary>
    public void EquipReset(string index)
    {
        index ??= "";
        List<Item>? bases = Data?.pClothBase;
        foreach (int layer in s_layerValues)
        {
            Item? b = FirstOfLayer(bases, layer);
            string[] parts = ModelWidgetNames.Parts(layer, index);
            if (b is null)
            {
                UnEquipItem(parts[0]);
                UnEquipItem(parts[1]);
                UnEquipItem(parts[2]);
                continue;
            }
            Atlas? atlas = GetAtlas(b.atlas);
            EquipItem(parts[0], b.sprite1, true, b.depth1, atlas);
            EquipItem(parts[1], b.sprite2, true, b.depth2, atlas);
            EquipItem(parts[2], b.sprite3, true, b.depth3, atlas);
        }
    }

    private static readonly int[] s_layerValues = Array.ConvertAll(Enum.GetValues<e_layer>(), l => (int)l);

    private static Item? FirstOfLayer(List<Item>? rows, int layer)
    {
        if (rows is null) return null;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].classification == layer) return rows[i];
        return null;
    }

    /// <summary>The underwear rule: what a covering layer hides shows again when it comes off.</summary>
    public void TriggerInner(e_layer layer, bool equip, string index)
    {
        CUI? ui = Screen;
        if (ui is null) return;
        index ??= "";
        bool show = !equip;
        switch (layer)
        {
            case e_layer.layer_top:
                ui.ActiveUI(ModelWidgetNames.Part((int)e_layer.layer_underwear_bragier, 1, index), show, true);
                break;
            case e_layer.layer_bottoms:
                ui.ActiveUI(ModelWidgetNames.Part((int)e_layer.layer_underwear_pants, 1, index), show, true);
                break;
            case e_layer.layer_dress:
                ui.ActiveUI(ModelWidgetNames.Part((int)e_layer.layer_underwear_bragier, 1, index), show, true);
                ui.ActiveUI(ModelWidgetNames.Part((int)e_layer.layer_underwear_pants, 1, index), show, true);
                break;
        }
    }

    /// <summary>The skin rule: a skin item re-skins part 1 of every layer that shares its skin number.</summary>
    public void TriggerSkin(Item item, string index)
    {
        if (item is null || item.category != (byte)e_category.Skin) return;
        if (Data is not { } data || !data.pSkin.TryGetValue(item.skin, out List<Item>? group)) return;
        index ??= "";
        for (int i = 0; i < group.Count; i++)
        {
            Item r = group[i];
            EquipItem(ModelWidgetNames.Part(r.classification, 1, index), r.sprite1, null);
        }
    }

    private CDataControl? Data => TryControl<CDataControl>();

    // Stickers --------------------------------------------------------------------------------------------------

    /// <summary>Places one draggable copy of the sticker under "trans_child" at the local position <paramref name="pos"/>.</summary>
    public void EquipSticker(Sticker sticker, Vector2 pos)
    {
        CUI? ui = Screen;
        if (ui is null || sticker is null) return;
        SceneObject? copy = VisualAssets.Instantiate(VisualAssets.Load(StickerTemplate));
        if (copy is null) return;
        UISprite? sprite = copy.GetComponent<UISprite>();
        BoxCollider? box = copy.GetComponent<BoxCollider>();
        EDragDropItem? drag = copy.GetComponent<EDragDropItem>();
        if (sprite is null || box is null || drag is null)
        {
            // a copy that cannot be a sticker must not stay in the scene
            EngineObject.Destroy(copy);
            return;
        }
        sprite.SpriteName = sticker.sprite_sticker;
        sprite.Width = sticker.display_x;
        sprite.Height = sticker.display_y;
        box.Size = new Vector3(sticker.display_x, sticker.display_y, 0f);
        drag.StickerIndex = sticker.Num;
        copy.Name = StickerObjectName(sticker.Num);
        if (!ui.AddDynamicUI(copy.Transform, "trans_child", "")) return;
        ui.SetLocalPosition(copy.Name, new Vector3(pos.X, pos.Y, 0f));
    }

    /// <summary>The name of a placed sticker's object.</summary>
    public static string StickerObjectName(int num) => "sticker_empty_" + num.ToString(CultureInfo.InvariantCulture);

    // Flying messages -------------------------------------------------------------------------------------------

    /// <summary>Flies one chat message from right to left at a random height.</summary>
    public void DisplayerMessage(string message)
    {
        CUI? ui = Screen;
        if (ui is null) return;
        CountFlying();
        if (active_message >= MaxFlyingMessages) return;
        message_count++;
        if (message_count == int.MaxValue) message_count = 0;
        string suffix = "_" + message_count.ToString(CultureInfo.InvariantCulture);

        SceneObject? copy = VisualAssets.Instantiate(VisualAssets.Local(MessageTemplate));
        if (copy is null) return;
        TweenPosition? tween = copy.GetComponent<TweenPosition>();
        if (tween is null)
        {
            EngineObject.Destroy(copy);
            return;
        }
        int y = CRand.NewRandom(-400, 280);
        string rootName = copy.Name + suffix;
        if (!ui.AddDynamicUI(copy.Transform, "message_panel", suffix)) return;
        m_flying.Add(copy);
        active_message = m_flying.Count;

        // the line flies across the part of the screen that no side column covers, clipped to it, so it
        // never runs over the clothes column; with nothing open that is the whole width, 600 to -600
        (float left, float right) = RefreshLane(ui, copy.Parent);
        var start = new Vector3(right + UISystem.LayoutWidth / 2f, y, 0f);
        ui.SetLocalPosition(rootName, start);
        ui.EditUILabelText(rootName, message ?? "");
        int width = ui.GetLabelWidth(rootName);
        ui.EditUISpriteSize("move_back" + suffix, width + 40, 48);

        tween.From = start;
        tween.To = new Vector3(left - UISystem.LayoutWidth / 2f, y, 0f);
        tween.Duration = 4f + (float)Random.Shared.NextDouble() * 2f;
        tween.Finished += m_onMessageFinished;
        tween.ResetToBeginning();
        tween.PlayForward();
    }

    /// <summary>The panels' columns that stand at a side of the screen beside the model while they are open.</summary>
    public static readonly string[] SideColumnWidgets = ["coordi_inven_bg"];

    /// <summary>
    /// The widest stretch of <paramref name="left"/> to <paramref name="right"/> that no column (min x, max x)
    /// covers; the whole stretch when every column lies outside it. The list is clipped and sorted in place.
    /// </summary>
    public static (float Left, float Right) FreeLane(float left, float right, List<(float Min, float Max)> columns)
    {
        for (int i = columns.Count - 1; i >= 0; i--)
        {
            float a = MathF.Max(columns[i].Min, left), b = MathF.Min(columns[i].Max, right);
            if (b > a) columns[i] = (a, b);
            else columns.RemoveAt(i);
        }
        columns.Sort(s_byMin);
        (float Left, float Right) best = (left, left);
        float from = left;
        foreach ((float min, float max) in columns)
        {
            if (min - from > best.Right - best.Left) best = (from, min);
            from = MathF.Max(from, max);
        }
        if (right - from > best.Right - best.Left) best = (from, right);
        return best;
    }

    private static readonly Comparison<(float Min, float Max)> s_byMin = (p, q) => p.Min.CompareTo(q.Min);
    private readonly List<(float Min, float Max)> m_columns = [];

    // A column slides in and out while lines fly, so the lane follows it every frame that a line is up.
    public override void Update()
    {
        if (m_flying.Count > 0 && Screen is { } ui) RefreshLane(ui, m_flying[^1].Parent);
    }

    // The lane a line flies in now, with the panel the lines fly under clipped to it.
    private (float Left, float Right) RefreshLane(CUI ui, SceneObject? lines)
    {
        m_columns.Clear();
        foreach (string name in SideColumnWidgets)
        {
            if (ui.FindUI(name) is not { } c || !c.SceneObject.ActiveInHierarchy) continue;
            if (c.SceneObject.GetComponent<UIWidget>() is not { } w) continue;
            Matrix4x4 m = w.Transform.WorldMatrix;
            float a = Vector2.Transform(new Vector2(w.LocalRect.MinX, 0f), m).X;
            float b = Vector2.Transform(new Vector2(w.LocalRect.MaxX, 0f), m).X;
            m_columns.Add((MathF.Min(a, b), MathF.Max(a, b)));
        }
        (float left, float right) = FreeLane(-UISystem.LayoutWidth / 2f, UISystem.LayoutWidth / 2f, m_columns);
        if (lines.IsAlive() && lines.GetComponent<UIPanel>() is { } panel)
        {
            float at = panel.Transform.Position.X;
            panel.Clipping = true;
            panel.SetRect((left + right) / 2f - at, 0f, right - left, UISystem.LayoutHeight * 2f);
        }
        return (left, right);
    }

    private void OnMessageFinished(UITweener tween)
    {
        tween.Finished -= m_onMessageFinished;
        m_flying.Remove(tween.SceneObject);
        active_message = m_flying.Count;
        Screen?.RemoveDynamicUI(tween.SceneObject.Name, true);
    }

    /// <summary>Forgets the copies that are gone (a scene change destroys them mid-flight).</summary>
    private void CountFlying()
    {
        m_flying.RemoveAll(o => !o.IsAlive());
        active_message = m_flying.Count;
    }
}

/// <summary>Where the visual service's templates and atlases come from: the content first, then the built-in resources.</summary>
internal static class VisualAssets
{
    public static TemplateAsset? Load(string path) => CAssetControl.Load<TemplateAsset>(path);

    public static TemplateAsset? Local(string path) => CAssetControl.Local<TemplateAsset>(path);

    public static SceneObject? Instantiate(TemplateAsset? template) => template is null ? null : EngineObject.Instantiate(template);

    // atlas name -> its built-in asset path, so re-dressing a model builds no strings
    private sealed class AtlasRun
    {
        public readonly Dictionary<string, string> s_atlasPaths = new(StringComparer.Ordinal);
    }

    private static AtlasRun Atlases => RunState<AtlasRun>.Value;

    private static Dictionary<string, string> s_atlasPaths => Atlases.s_atlasPaths;

    public static Atlas? Atlas(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (CAssetControl.LoadAtlas(name, out Atlas? fromBundle)) return fromBundle;
        if (!s_atlasPaths.TryGetValue(name, out string? path))
        {
            path = "atlas/" + name;
            s_atlasPaths.Add(name, path);
        }
        return CAssetControl.Local<Atlas>(path);
    }
}
