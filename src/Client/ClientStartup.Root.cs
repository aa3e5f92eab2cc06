/*
 * Hands the client its concrete pieces as soon as the assembly loads: a parts object for the
 * client root, a view for web requests, the panel table and the table resolver. Compose only
 * stores these. The controls and the network come into being later, when the members of Parts are
 * called through IClientParts. Links between the pieces are passed as delegates, such as the
 * device ID and the quest sender, so they are looked up at the time of use and not during the
 * wiring.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using static Velmora.Client.CChildUI;

namespace Velmora.Client;

// The one place that wires the folders together: the client root's controls and network service, the web
// requests' popups and the panels' table. Every user of the client (the App, the tests, the benchmarks) gets
// the same wiring.
public static partial class ClientStartup
{
    // Runs when the assembly loads, before anything can ask for the client root or open a panel, so no
    // caller can end up with a half-wired client.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The client's own wiring, needed by every caller.")]
    internal static void Compose()
    {
        // Creating Parts starts nothing: its controls are built when CreateControls is enumerated,
        // and the network when StartNetwork is called.
        CClient.Parts = new Parts();
        CWebManager.View = new CWebView();
        // The whole table is built here, inside the module initializer, so an exception from any
        // row would surface as a type initialization failure in whatever code first touches the
        // assembly.
        SetChildPanels(Panels());
        // a run that loaded its own tables reads them; one that never did reads the process's
        Table.Resolver = static () => TableLoad.RunTables;
    }

    /// <summary>
    /// Each row ties a panel ID to its component type, prefab folder, prefab name and anchor;
    /// gamemenu also names a second prefab. The indexer form lets a repeated ID silently replace
    /// the earlier row, where Add would throw, so check that a new ID is not already listed.
    /// </summary>
    private static Dictionary<EChildID, ChildPanel> Panels() => new()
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
    };

    private sealed class Parts : IClientParts
    {
        /// <summary>
        /// An iterator: each control is constructed only when the caller asks for the next one, in
        /// the order written here. Enumerating the result twice would construct a second set.
        /// </summary>
        public IEnumerable<CControl> CreateControls()
        {
            // The second constructor argument is the update period. Sound, visual, tutorial and
            // advert take everyFrame; the others take never.
            const float never = CPeriodUpdate.PERIOD_NEVER;
            const float everyFrame = CPeriodUpdate.PERIOD_EVERY_FRAME;
            // DeviceID is a lambda, so the global UI singleton is read on each call and a device
            // ID set after this point is still seen.
            yield return new CUserControl(CControl.EControlID.CI_START_INIT, never)
            {
                DeviceID = () => CSingleton<CGlobalUI>.Instance.m_strDeviceID,
            };
            yield return new CDataControl(CControl.EControlID.CI_DATA_CONTROL, never);
            yield return new CLanguageControl(CControl.EControlID.CI_LANG_CONTROL, never);
            yield return new COptionControl(CControl.EControlID.CI_OPTION_CONTROL, never);
            yield return new CSoundControl(CControl.EControlID.CI_SOUND_CONTROL, everyFrame);
            yield return new CVisualControl(CControl.EControlID.CI_VISUAL_CONTROL, everyFrame);
            yield return new CGameControl(CControl.EControlID.CI_GAME_CONTROL, never);
            yield return new CTweenControl(CControl.EControlID.CI_TWEEN_CONTROL, never);
            // QuestSender is passed as a method, not called, so the control can be created before
            // the network exists.
            yield return new CQuestControl(CControl.EControlID.CI_QUEST_CONTROL, never)
            {
                ServiceSender = QuestSender,
            };
            yield return new CTutorialControl(CControl.EControlID.CI_TUTORIAL_CONTROL, everyFrame);
            yield return new CAdvertControl(CControl.EControlID.CI_ADVERT_CONTROL, everyFrame);
            yield return new CTrackingControl(CControl.EControlID.CI_TRACK_CONTROL, never);
        }

        public void StartNetwork()
        {
            CNetwork network = CSingletonMono<CNetwork>.newInstance;
            // The view is attached before Init, so it is already in place for anything Init sets
            // off.
            network.View = new CNetworkView(network);
            network.Init();
        }

        public void LoadAccount() => CSingleton<CFileControl>.Instance.LoadAccount();

        /// <summary>
        /// Does nothing when the client has no user control.
        /// </summary>
        public void CreateMyUser(CClient client) => client.TryControl<CUserControl>()?.UserCreate();

        /// <summary>
        /// Looks the network up on each call and gives null when there is none, so the caller must
        /// check before sending. The returned delegate stays bound to the network found at that
        /// moment; ask again after StartNetwork rather than keeping an old one.
        /// </summary>
        private static Action<Guid, int, short>? QuestSender() =>
            CSingletonMono<CNetwork>.Instance is CNetwork network
                ? (uuid, quest, process) => network.cs_quest_process(uuid, quest, process)
                : null;
    }
}
