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

    /// <summary>
    /// The class name of each id's panel; null for the ids that have none. The classes live with the
    /// features that own them, so they are found by name rather than referenced here.
    /// </summary>
    public static string? PanelClassName(EChildID id) => id switch
    {
        EChildID.profile => "CChildProfileUI",
        EChildID.coordi => "CChildCoordiUI",
        EChildID.option => "CChildOptionUI",
        EChildID.nickname => "CChildNicknameUI",
        EChildID.chatting => "CChildChatUI",
        EChildID.sticker => "CChildStickerUI",
        EChildID.friendlist => "CChildFriendlistUI",
        EChildID.friendcode => "CChildFriendCodeUI",
        EChildID.playerlist => "CChildPlayerlistUI",
        EChildID.gestures => "CChildGestureUI",
        EChildID.friendinfo => "CChildFriendInfoUI",
        EChildID.gamemenu => "CChildGameMenuUI",
        EChildID.quest => "CChildQuestUI",
        EChildID.cashshop => "CChildCashShopUI",
        EChildID.scratch => "CChildScratchUI",
        EChildID.news => "CChildNewsUI",
        EChildID.marquee => "CChildMarqueeUI",
        EChildID.toast => "CChildToastUI",
        EChildID.support => "CChildSupportUI",
        EChildID.emoticon => "CChildEmoticonUI",
        EChildID.screenshot => "CChildScreenshotUI",
        EChildID.mail => "CChildMailUI",
        EChildID.vhs => "CChildVhsUI",
        EChildID.craftcloth => "CChildCraftClothUI",
        EChildID.error => "CChildErrorUI",
        _ => null,
    };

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

    // Each panel's template by the panel's id; the panels, and the screens that close them, read it here.
    private static readonly FrozenDictionary<EChildID, ChildTemplate> s_templates = new Dictionary<EChildID, ChildTemplate>
    {
        [EChildID.profile] = new("prefabs/ui/", "child_profile", "Anchor"),
        [EChildID.coordi] = new("prefabs/game/", "child_coordi", "Anchor"),
        [EChildID.option] = new("prefabs/ui/", "child_option", "Anchor"),
        [EChildID.nickname] = new(CGlobalUI.strGlobalPath, "child_nickname", "Anchor"),
        [EChildID.chatting] = new("prefabs/game/", "child_chat_game", "Anchor_Bottom"),
        [EChildID.sticker] = new("prefabs/sticker/", "child_sticker", "Anchor_Top"),
        [EChildID.friendlist] = new("prefabs/main/", "child_friendlist", "Anchor"),
        [EChildID.friendcode] = new("prefabs/ui/", "child_friendcode", "Anchor"),
        [EChildID.playerlist] = new("prefabs/lobby/", "child_playerlist", "Anchor"),
        [EChildID.gestures] = new("prefabs/gesture/", "child_gestures", "Anchor_Bottom"),
        [EChildID.friendinfo] = new("prefabs/ui/", "child_friendinfo", "Anchor"),
        [EChildID.gamemenu] = new("prefabs/ui/", "child_gamemenu", "Anchor", RoomName: "child_gamemenu_b"),
        [EChildID.quest] = new("prefabs/main/", "child_quest", "Anchor"),
        [EChildID.cashshop] = new("prefabs/main/", "child_cash_shop", "Anchor_Top"),
        [EChildID.scratch] = new("prefabs/scratch/", "child_scratch", "Anchor_Top"),
        [EChildID.news] = new("prefabs/ui/", "child_news", "Anchor"),
        [EChildID.marquee] = new("prefabs/ui/", "child_marquee", "Anchor"),
        [EChildID.toast] = new("prefabs/ui/", "child_toast", "Anchor_Top"),
        [EChildID.support] = new("prefabs/ui/", "child_support", "Anchor"),
        [EChildID.emoticon] = new("prefabs/ui/", "child_emoticon", "Anchor_Bottom"),
        [EChildID.screenshot] = new("prefabs/main/", "child_screenshot", "Anchor"),
        [EChildID.mail] = new("prefabs/main/", "child_mail", "Anchor_Top"),
        [EChildID.vhs] = new("prefabs/main/", "child_vhs", "Anchor_Top"),
        [EChildID.craftcloth] = new("prefabs/collect/", "child_craft_cloth", "Anchor"),
        // the error panel shows its message in the global one-button template
        [EChildID.error] = new(CGlobalUI.strGlobalPath, CGlobalUI.OkTemplate, "Anchor"),
    }.ToFrozenDictionary();

    /// <summary>Every panel's template by the panel's id; the ids without a panel have none.</summary>
    public static IReadOnlyDictionary<EChildID, ChildTemplate> ChildTemplates => s_templates;

    /// <summary>The name the open copy of that panel's template is registered under.</summary>
    public static string CopyNameOf(EChildID id) => s_templates[id].CopyName;
}
