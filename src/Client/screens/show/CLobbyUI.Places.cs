using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

public sealed partial class CLobbyUI
{
    private static readonly Color NickPillDefault = new(0.91f, 0.34f, 0.56f, 1f);

    // A profile colour without a row (a new player's 0) would tint a nick pill white under its white nick.
    private Color ProfileTint(byte color) =>
        Table.RoundColor.ContainsKey(color) && pDataControl is not null ? pDataControl.ColorRound(color) : NickPillDefault;

    private static readonly Color NickInk = new(0x4a / 255f, 0x35 / 255f, 0x57 / 255f, 1f);

    /// <summary>
    /// The nick colour on a pill of <paramref name="pill"/>: white on the strong tints, ink on the pastel
    /// ones, whichever stands out more.
    /// </summary>
    public static Color NickTextOn(Color pill)
    {
        float lum = Luminance(pill);
        float onWhite = 1.05f / (lum + 0.05f);
        float onInk = (lum + 0.05f) / (Luminance(NickInk) + 0.05f);
        return onInk > onWhite ? NickInk : Color.White;
    }

    private static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    public const int Places = 4;
    private const string ModelTemplatePath = "prefabs/model/";
    private const string ModelTemplate = "dress_model";

    // What each place shows now, so a place is dressed again only when its wearer or outfit changed.
    private readonly string[] m_placeShown = new string[Places];

    /// <summary>The model suffix of place <paramref name="i"/> (1 to 4).</summary>
    public static string PlaceKey(int i) => "_p" + i.ToString(CultureInfo.InvariantCulture);

    private static string Place(string name, int i) => name + i.ToString(CultureInfo.InvariantCulture);

    private void SetupPlaces()
    {
        for (int i = 1; i <= Places; i++)
        {
            pVisualControl?.AddDynamicUI(ModelTemplatePath, ModelTemplate, PlaceKey(i), Place("place_model_", i));
            m_placeShown[i - 1] = "";
        }
    }

    /// <summary>
    /// The four places on the stage: the members in table order, then the bots that fill the free places,
    /// each with nick, level, status and the worn outfit; the others wait empty.
    /// </summary>
    private void PlacesDisplay()
    {
        if (pGameControl is null) return;
        var shown = new List<CRoomUser>(Places);
        foreach (Guid uuid in pGameControl.UsersUUID)
            if (shown.Count < Places && pGameControl.UserTryRoomUser(uuid, out CRoomUser? member)) shown.Add(member);
        List<CRoomUser>? bots = pGameControl.m_pGameData?.pRoomBot;
        if (bots is not null)
            foreach (CRoomUser bot in bots)
                if (shown.Count < Places) shown.Add(bot);

        for (int i = 1; i <= Places; i++)
        {
            CRoomUser? who = i <= shown.Count ? shown[i - 1] : null;
            bool filled = who is not null && (who.IsBot || who.UserInfoLoaded || who.UUID == UUID);
            ActiveUI(Place("place_info_", i), filled, false);
            ActiveUI(Place("place_wait_", i), !filled, false);
            if (!filled || who is null) continue;
            CUserInfo p = who.UUID == UUID && pUserControl?.pUserInfo is { } own ? own : who.pUserinfo;
            EditUILabelText(Place("txt_place_nick_", i), p.Nick);
            string level = Number(pDataControl?.ExpToLevel(p.Exp) ?? 1);
            EditUILabelText(Place("txt_place_lvl_", i), 10812, t => t + " " + level);
            Color tint = ProfileTint(p.Color);
            SetColor(Place("img_place_nick_", i), tint, false);
            SetColor(Place("txt_place_nick_", i), NickTextOn(tint), false);
            bool ready = who.IsBot || who.sync_status >= e_user_status.ready;
            EditUISprite(Place("img_place_status_", i), ready ? "status_ready" : "status_wait");
            ActiveUI(Place("img_place_crown_", i), !who.IsBot && pGameControl.GameRoomMaster(who.UUID), false);
            ActiveUI(Place("img_place_bot_", i), who.IsBot, true);
            Dress(i, who);
        }
    }

    private void Dress(int i, CRoomUser who)
    {
        IReadOnlyList<CCoordi> outfit = who.UUID == UUID && pGameControl is not null
            ? pGameControl.EquipAllItems(UUID)
            : who.pCoordi;
        // the room knows the own outfit only after a dress-up: until then the place wears what the hub shows
        if (who.UUID == UUID && outfit.Count == 0 && pUserControl is not null) outfit = pUserControl.CoordiListSlot(0);
        string signature = who.Code.ToString(CultureInfo.InvariantCulture) + ":" + string.Join(",", outfit.Select(o => o.Item));
        if (m_placeShown[i - 1] == signature || pVisualControl is null) return;
        m_placeShown[i - 1] = signature;
        string key = PlaceKey(i);
        pVisualControl.EquipReset(key);
        foreach (CCoordi piece in outfit)
            if (Table.Item.TryGetValue(piece.Item, out Item? item)) pVisualControl.EquipCloth(item, true, key);
    }
}
