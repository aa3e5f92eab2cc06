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
}
