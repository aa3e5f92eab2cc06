using System.Globalization;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Bundles;
using static Velmora.Client.CControl.EControlID;

namespace Velmora.App;

/// <summary>
/// Where a template of the built content lives and how its opener shows it: the bundle that holds it, the scene
/// group that loads that bundle, and the child panel (with its anchor) that opens it, when one does.
/// </summary>
internal static class PreviewTemplates
{
    private const string AssetPrefix = "assets/resources/";
    private const string TemplateSuffix = ".prefab";

    /// <summary>The first bundle of <paramref name="bundles"/> in the data folder holding the template; null when none does.</summary>
    public static string? BundleOf(string template, IEnumerable<string> bundles, string dataFolder)
    {
        string asset = AssetPrefix + template + TemplateSuffix;
        foreach (string name in bundles)
        {
            // the names come from the manifest: only plain bundle names become paths
            if (!CAssetControl.IsSafeBundleName(name)) continue;
            string file = Path.Combine(dataFolder, name);
            if (!File.Exists(file)) continue;
            AssetBundle? bundle = AssetBundle.TryRead(File.ReadAllBytes(file), out _);
            if (bundle is not null && Array.IndexOf(bundle.GetAllAssetNames(), asset) >= 0) return name;
        }
        return null;
    }

    /// <summary>The scene group the bundle table loads the bundle with ("game", "lobby", "global"); "" when none does.</summary>
    public static string GroupOf(string bundle)
    {
        foreach (Bundles row in Table.Bundles.Values)
            if (row.Bundle == bundle) return row.Scene ?? "";
        return "";
    }

    /// <summary>How a screen opens one of its own templates: the anchor, and what it does to the copy before it is seen.</summary>
    public sealed record ScreenOpening(string Anchor, Action<CUI, CClient>? Settle = null);

    // The templates the screens open themselves under another anchor than "Anchor", or set before they show them;
    // the panels' templates are in the panel table instead.
    private static readonly Dictionary<string, ScreenOpening> s_screenOpened = new(StringComparer.Ordinal)
    {
        ["prefabs/main/popup_collection"] = new("Anchor_Top"),
        ["prefabs/game/show_rank_top"] = new("Anchor_Top"),
        ["prefabs/game/show_rank_bottom"] = new("Anchor_Bottom"),
        ["prefabs/game/cover_magazine"] = new("Anchor", FillMagazine),
        ["prefabs/game/result_rank"] = new("Anchor", FillResultRank),
    };

    /// <summary>How the screen that shows the template opens it; null for templates opened plainly under "Anchor".</summary>
    public static ScreenOpening? ScreenOpeningOf(string template) => s_screenOpened.GetValueOrDefault(template);

    // The show's winner on the cover, as the show's result does it: the player with the best score.
    private static void FillMagazine(CUI ui, CClient client)
    {
        if (client.TryControl<CGameControl>() is not CGameControl game) return;
        foreach (CGamePlayer player in game.Players.OrderByDescending(p => p.Score))
        {
            if (!game.GameInfoShowPlayerInfo(player, out CRoomUser? winner)) continue;
            string nick = winner.pUserinfo.Nick;
            int title = TitleText(client, winner.pUserinfo);
            ui.EditUILabelText("nick_magazine", nick);
            ui.EditUILabelText("nick_shadow", nick);
            ui.EditUILabelText("rank_magazine", title);
            ui.EditUILabelText("rank_shadow", title);
            ui.EditUILabelText("title_magazine", game.ThemeCode);
            ui.EditUILabelText("title_shadow", game.ThemeCode);
            DateTime today = DateTime.Now;
            ui.EditUISprite("img_year", "year_" + Num(today.Year));
            ui.EditUISprite("img_month", "month_" + Num(today.Month));
            DressModel(ui, client, "model_mz", "_mz", winner);
            return;
        }
    }

    // The board held in place, where the result stops it before it slides aside, with the room's players in
    // the order of their scores.
    private static void FillResultRank(CUI ui, CClient client)
    {
        const string copy = "result_rank(Clone)";
        if (client.TryControl<CTweenControl>() is CTweenControl tween)
        {
            tween.load_tween(copy, false, false);
            tween.stop_to_position(copy, "tween_rank_pos");
        }
        if (client.TryControl<CGameControl>() is not CGameControl game) return;
        int rank = 0;
        foreach (CGamePlayer player in game.Players.OrderByDescending(p => p.Score))
        {
            if (!game.GameInfoShowPlayerInfo(player, out CRoomUser? member)) continue;
            string key = "_rank" + Num(++rank);
            ui.EditUILabelText("txt_rank" + key, TitleText(client, member.pUserinfo));
            ui.EditUILabelText("txt_nick" + key, member.pUserinfo.Nick);
            ui.EditUILabelText("txt_score" + key, "x" + Num(player.Score));
            if (rank <= 3) DressModel(ui, client, "model" + key, key, member);
        }
    }

    // The player's model on its podium or cover, in the outfit the room gave it; stickers are not worn.
    private static void DressModel(CUI ui, CClient client, string parent, string key, CRoomUser member)
    {
        if (client.TryControl<CVisualControl>() is not CVisualControl visual || ui.GetUI(parent) is null) return;
        visual.AddDynamicUI("prefabs/model/", "dress_model", key, parent);
        // the model's own panel draws just above the panel it stands in
        if (ui.GetUI("dress_model(Clone)" + key)?.SceneObject.GetComponent<UIPanel>() is { } panel
            && ui.GetTransform(parent)?.SceneObject.GetComponentInParent<UIPanel>() is { } holder)
            panel.Depth = holder.Depth + 1;
        visual.EquipReset(key);
        foreach (CCoordi piece in member.pCoordi)
            if (piece.Category != e_category.Sticker && Table.Item.TryGetValue(piece.Item, out Item? item)) visual.EquipCloth(item, true, key);
    }

    private static int TitleText(CClient client, CUserInfo info) =>
        client.TryControl<CDataControl>() is CDataControl data ? data.ProfileTitle(info.Title) : CUserControl.title_code;

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The child panel whose template (or whose room form) this is; null for templates no panel opens.</summary>
    public static (CChildUI.EChildID Id, CChildUI.ChildTemplate Template, bool RoomForm)? PanelOf(string template)
    {
        foreach ((CChildUI.EChildID id, CChildUI.ChildTemplate t) in CChildUI.ChildTemplates.OrderBy(kv => kv.Key))
        {
            // the error panel only borrows the shared one-button popup: that template stays the shared popup's
            if (id == CChildUI.EChildID.error) continue;
            if (t.Path == template) return (id, t, false);
            if (t.InRoom is { } room && room.Path == template) return (id, room, true);
        }
        return null;
    }
}
