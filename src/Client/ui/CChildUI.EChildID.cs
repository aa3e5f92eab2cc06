using System.Collections.Frozen;
using Velmora.Engine;

namespace Velmora.Client;

public partial class CChildUI
{
    /// <summary>The child panels a screen creates by id.</summary>
    public enum EChildID
    {
        none = 0,
        profile = 1,
        coordi = 2,
        option = 3,
        nickname = 4,
        chatting = 5,
        sticker = 6,
        friendlist = 7,
        friendlobby = 8,
        friendcode = 9,
        playerlist = 10,
        gestures = 11,
        friendinfo = 12,
        gamemenu = 13,
        quest = 14,
        cashshop = 15,
        scratch = 16,
        news = 17,
        marquee = 18,
        toast = 19,
        support = 20,
        emoticon = 21,
        screenshot = 22,
        mail = 23,
        vhs = 24,
        craftcloth = 25,
        error = 26,
    }

    /// <summary>A panel's template: the folder it loads from, its name and the anchor widget it opens under.</summary>
    /// <param name="RoomName">The template the panel opens instead while its screen is a room, when it has one.</param>
    public sealed record ChildTemplate(string Folder, string Name, string Anchor, string? RoomName = null)
    {
        /// <summary>The name its open copy is registered under.</summary>
        public string CopyName { get; } = EngineObject.CopyName(Name);

        /// <summary>Where the content keeps it.</summary>
        public string Path => Folder + Name;

        /// <summary>The room form of the template, null when it has none.</summary>
        public ChildTemplate? InRoom { get; } = RoomName is null ? null : new ChildTemplate(Folder, RoomName, Anchor);
    }

    /// <summary>One panel: its class, and the template it opens (folder, name, anchor).</summary>
    public sealed record ChildPanel(Type Class, ChildTemplate Template);

    private static ChildPanel Row<T>(string folder, string name, string anchor, string? roomName = null)
        where T : CChildUI => new(typeof(T), new ChildTemplate(folder, name, anchor, roomName));

    // The one table of panels: every id with a panel has its row here, and no other.
    private static readonly FrozenDictionary<EChildID, ChildPanel> s_panels = new Dictionary<EChildID, ChildPanel>
    {
        [EChildID.profile] = Row<CChildProfileUI>("prefabs/ui/", "child_profile", "Anchor"),
        [EChildID.coordi] = Row<CChildCoordiUI>("prefabs/game/", "child_coordi", "Anchor"),
        [EChildID.option] = Row<CChildOptionUI>("prefabs/ui/", "child_option", "Anchor"),
        [EChildID.nickname] = Row<CChildNicknameUI>(CGlobalUI.strGlobalPath, "child_nickname", "Anchor"),
        [EChildID.chatting] = Row<CChildChatUI>("prefabs/game/", "child_chat_game", "Anchor_Bottom"),
        [EChildID.sticker] = Row<CChildStickerUI>("prefabs/sticker/", "child_sticker", "Anchor_Top"),
        [EChildID.friendlist] = Row<CChildFriendlistUI>("prefabs/main/", "child_friendlist", "Anchor"),
        [EChildID.friendcode] = Row<CChildFriendCodeUI>("prefabs/ui/", "child_friendcode", "Anchor"),
        [EChildID.playerlist] = Row<CChildPlayerlistUI>("prefabs/lobby/", "child_playerlist", "Anchor"),
        [EChildID.gestures] = Row<CChildGestureUI>("prefabs/gesture/", "child_gestures", "Anchor_Bottom"),
        [EChildID.friendinfo] = Row<CChildFriendInfoUI>("prefabs/ui/", "child_friendinfo", "Anchor"),
        [EChildID.gamemenu] = Row<CChildGameMenuUI>("prefabs/ui/", "child_gamemenu", "Anchor", "child_gamemenu_b"),
        [EChildID.quest] = Row<CChildQuestUI>("prefabs/main/", "child_quest", "Anchor"),
        [EChildID.cashshop] = Row<CChildCashShopUI>("prefabs/main/", "child_cash_shop", "Anchor_Top"),
        [EChildID.scratch] = Row<CChildScratchUI>("prefabs/scratch/", "child_scratch", "Anchor_Top"),
        [EChildID.news] = Row<CChildNewsUI>("prefabs/ui/", "child_news", "Anchor"),
        [EChildID.marquee] = Row<CChildMarqueeUI>("prefabs/ui/", "child_marquee", "Anchor"),
        [EChildID.toast] = Row<CChildToastUI>("prefabs/ui/", "child_toast", "Anchor_Top"),
        [EChildID.support] = Row<CChildSupportUI>("prefabs/ui/", "child_support", "Anchor"),
        [EChildID.emoticon] = Row<CChildEmoticonUI>("prefabs/ui/", "child_emoticon", "Anchor_Bottom"),
        [EChildID.screenshot] = Row<CChildScreenshotUI>("prefabs/main/", "child_screenshot", "Anchor"),
        [EChildID.mail] = Row<CChildMailUI>("prefabs/main/", "child_mail", "Anchor_Top"),
        [EChildID.vhs] = Row<CChildVhsUI>("prefabs/main/", "child_vhs", "Anchor_Top"),
        [EChildID.craftcloth] = Row<CChildCraftClothUI>("prefabs/collect/", "child_craft_cloth", "Anchor"),
        // the error panel shows its message in the global one-button template
        [EChildID.error] = Row<CChildErrorUI>(CGlobalUI.strGlobalPath, CGlobalUI.OkTemplate, "Anchor"),
    }.ToFrozenDictionary();

    private static readonly FrozenDictionary<EChildID, ChildTemplate> s_templates =
        s_panels.ToFrozenDictionary(kv => kv.Key, kv => kv.Value.Template);

    /// <summary>Every panel by its id; the ids without a panel have no row.</summary>
    public static IReadOnlyDictionary<EChildID, ChildPanel> ChildPanels => s_panels;

    /// <summary>Every panel's template by the panel's id; the ids without a panel have none.</summary>
    public static IReadOnlyDictionary<EChildID, ChildTemplate> ChildTemplates => s_templates;

    /// <summary>The name the open copy of that panel's template is registered under.</summary>
    public static string CopyNameOf(EChildID id) => s_templates[id].CopyName;
}
