/*
 * Checks how child panels are created by id, kept in a map, tied to popups on a stack and closed
 * by the back key. OpenPanel and OpenPlain build that stack: a panel's popup carries the panel's
 * id, a plain one carries none. Back handling is tried at three levels: OfferBackKeyToPanels
 * alone, EscProcessDefault with the screen's own action as the last resort, and a real Escape key
 * press through BackKeyScreen. RecordingPanel stands in for real panel classes where only the
 * order of the offers matters, and its static fields are reset before each test.
 */
using Velmora.Client;
using Velmora.Engine;
using static Velmora.Client.CChildUI;
using Velmora.Testing;

namespace Client.Tests.UI;

/// <summary>A panel that notes each back key it is offered and answers as told.</summary>
public class RecordingPanel : CChildUI
{
    /// <summary>
    /// Static, because the panels are created from their registered type and a test has no instance
    /// to hand a list to. The list is therefore shared by the instances and must be emptied between
    /// tests.
    /// </summary>
    public static readonly List<string> Offered = new();
    /// <summary>
    /// The answer given by the recording panels: false declines the key, so the offer moves on to
    /// the next panel.
    /// </summary>
    public static bool Takes;

    public override bool Escape()
    {
        Offered.Add(Name);
        return Takes;
    }
}

public sealed class ChildPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this clears what the previous
    /// test left in the static fields.
    /// </summary>
    public ChildPanelTests()
    {
        RecordingPanel.Offered.Clear();
        RecordingPanel.Takes = false;
    }

    /// <summary>
    /// Drops the types a test put in through RegisterPanelType, so that later tests get the real
    /// panel classes again.
    /// </summary>
    public void Dispose() => CUI.ForgetPanelTypes();

    private static UIStage Stage()
    {
        var stage = new UIStage();
        UIScene.Add<UIPanel>("Anchor", stage.Root);
        stage.UI.InitUI();
        return stage;
    }

    /// <summary>Opens a panel with its template copy on the stack, bound to it, as the panel's set-up does.</summary>
    private static CChildUI OpenPanel(UIStage stage, EChildID id, string template)
    {
        // The panel is created first, then its template copy is attached under Anchor, and last
        // the copy goes on the stack with the panel's id. That id is what links popup and panel
        // when the back key closes one of them.
        stage.UI.AddChildUI(id);
        SceneObject copy = UIScene.Loose(template + "(Clone)");
        copy.AddComponent<UIPanel>();
        Assert.True(stage.UI.AddDynamicUI(copy.Transform, "Anchor", ""));
        stage.UI.AddPopupUI(template + "(Clone)", id);
        return stage.UI.GetChildUI(id)!;
    }

    private static void OpenPlain(UIStage stage, string name)
    {
        SceneObject copy = UIScene.Loose(name);
        copy.AddComponent<UIPanel>();
        Assert.True(stage.UI.AddDynamicUI(copy.Transform, "Anchor", ""));
        // With the id none the popup belongs to no panel, so it is closed on its own.
        stage.UI.AddPopupUI(name, EChildID.none);
    }

    [Theory]
    [InlineData(EChildID.profile, "CChildProfileUI")]
    [InlineData(EChildID.friendcode, "CChildFriendCodeUI")]
    [InlineData(EChildID.craftcloth, "CChildCraftClothUI")]
    [InlineData(EChildID.screenshot, "CChildScreenshotUI")]
    public void A_panel_is_created_once_on_an_object_named_after_its_class(EChildID id, string className)
    {
        using UIStage stage = Stage();
        stage.UI.AddChildUI(id);
        stage.UI.AddChildUI(id);

        var all = new List<CChildUI>();
        // Inactive objects are searched too; otherwise a second, hidden panel from the repeated
        // AddChildUI would go unnoticed.
        stage.Host.Runtime.FindAll(all, includeInactive: true);
        CChildUI panel = Assert.Single(all);
        Assert.Equal(className, panel.GetType().Name);
        Assert.Equal(className, panel.SceneObject.Name);
        Assert.Same(stage.UI, panel.m_CUI);
        Assert.Same(panel, stage.UI.GetChildUI(id));
    }

    [Theory]
    [InlineData(EChildID.none)]
    [InlineData(EChildID.friendlobby)]
    [InlineData((EChildID)27)]
    [InlineData((EChildID)(-1))]
    public void Ids_without_a_panel_class_create_nothing(EChildID id)
    {
        using UIStage stage = Stage();
        stage.UI.AddChildUI(id);
        Assert.Empty(stage.UI.dicChildUI);
        // Has no assertion of its own: destroying an id that was never created simply must not
        // throw.
        stage.UI.DestroyChildUI(id);
    }

    [Fact]
    public void Every_named_panel_class_exists_with_its_back_key_answer()
    {
        // These panels keep the base class's Escape and so decline the back key. A new panel class
        // must either override Escape or be listed here.
        var declining = new[] { EChildID.coordi, EChildID.chatting, EChildID.sticker, EChildID.nickname, EChildID.marquee, EChildID.toast };
        foreach (EChildID id in Enum.GetValues<EChildID>())
        {
            Type? type = CUI.PanelType(id);
            if (type is null) continue;
            string name = type.Name;
            // Reflection returns the most derived Escape, so its declaring type is CChildUI only
            // when no class below has overridden it.
            bool overrides = type.GetMethod(nameof(CChildUI.Escape))!.DeclaringType != typeof(CChildUI);
            Assert.Equal(!declining.Contains(id), overrides);
        }
        Assert.Null(CUI.PanelType(EChildID.friendlobby));
        Assert.Null(CUI.PanelType(EChildID.none));
    }

    [Fact]
    public void Every_panel_id_and_only_those_has_a_template_row()
    {
        foreach (EChildID id in Enum.GetValues<EChildID>())
            Assert.True((CUI.PanelType(id) is not null) == ChildTemplates.ContainsKey(id), id.ToString());
        Assert.Equal("child_toast(Clone)", CopyNameOf(EChildID.toast));
        // The game menu has a second template for use in a room, while the toast has none and
        // leaves InRoom null.
        Assert.Equal("child_gamemenu_b(Clone)", ChildTemplates[EChildID.gamemenu].InRoom!.CopyName);
        Assert.Null(ChildTemplates[EChildID.toast].InRoom);
    }

    [Fact]
    public void DestroyChildUI_of_none_leaves_a_plain_popup_alone()
    {
        using UIStage stage = Stage();
        OpenPlain(stage, "p_ok_base(Clone)");
        // Plain popups are stacked under this same id, so a removal that simply matched ids would
        // take the message popup with it.
        stage.UI.DestroyChildUI(EChildID.none);
        Assert.True(stage.UI.RestPopupUI());
        Assert.NotNull(stage.UI.GetUI("p_ok_base(Clone)"));
    }

    [Fact]
    public void A_panel_added_after_a_removal_takes_the_removed_ones_place_in_the_map()
    {
        using UIStage stage = Stage();
        CUI.RegisterPanelType(EChildID.profile, typeof(RecordingPanel));
        CUI.RegisterPanelType(EChildID.option, typeof(RecordingPanel));
        CUI.RegisterPanelType(EChildID.quest, typeof(RecordingPanel));
        stage.UI.AddChildUI(EChildID.profile);
        stage.UI.AddChildUI(EChildID.option);
        stage.UI.DestroyChildUI(EChildID.profile);
        stage.UI.AddChildUI(EChildID.quest);

        // Quest was added last but fills the slot that profile left, so it comes before option. A
        // map that kept the order of adding would give option, quest.
        Assert.Equal([EChildID.quest, EChildID.option], stage.UI.dicChildUI.Keys);
        // Both panels are of the same class, so names are needed to tell them apart in Offered.
        stage.UI.GetChildUI(EChildID.quest)!.Name = "C";
        stage.UI.GetChildUI(EChildID.option)!.Name = "B";

        // Without popups the back key follows the map's order.
        Assert.False(stage.UI.OfferBackKeyToPanels());
        Assert.Equal(["C", "B"], RecordingPanel.Offered);
    }

    [Fact]
    public void The_back_key_closes_the_topmost_panel_first()
    {
        using UIStage stage = Stage();
        CChildUI friends = OpenPanel(stage, EChildID.friendlist, "child_friendlist");
        CChildUI mail = OpenPanel(stage, EChildID.mail, "child_mail");

        // Mail was opened last and lies on top. Its popup has to go together with the panel, or
        // the next key press would meet a leftover entry on the stack.
        Assert.True(stage.UI.OfferBackKeyToPanels());
        Assert.False(mail.IsAlive());
        Assert.True(friends.IsAlive());
        Assert.Null(stage.UI.FindUI("child_mail(Clone)"));

        Assert.True(stage.UI.OfferBackKeyToPanels());
        Assert.False(friends.IsAlive());
        Assert.False(stage.UI.OfferBackKeyToPanels());
        Assert.Empty(stage.UI.lstPopupUI);
    }

    [Fact]
    public void A_message_popup_over_a_panel_closes_before_the_panel()
    {
        using UIStage stage = Stage();
        CChildUI friends = OpenPanel(stage, EChildID.friendlist, "child_friendlist");
        OpenPlain(stage, "p_ok_base(Clone)");

        Assert.True(stage.UI.OfferBackKeyToPanels());
        Assert.True(friends.IsAlive());
        Assert.Null(stage.UI.FindUI("p_ok_base(Clone)"));
        Assert.NotNull(stage.UI.GetUI("child_friendlist(Clone)"));
    }

    [Fact]
    public void A_panel_whose_popup_was_closed_without_it_ends_and_passes_the_back_key_on()
    {
        using UIStage stage = Stage();
        CChildUI friends = OpenPanel(stage, EChildID.friendlist, "child_friendlist");
        // Removes only the popup: the panel lives on in the map with nothing to show. The next
        // back key ends it without being used up, so the screen's own action still runs.
        stage.UI.RemovePopupUI("child_friendlist(Clone)", false);
        Assert.True(friends.IsAlive());

        stage.UI.EscProcessDefault(stage.UI.Back);

        Assert.Equal(["back"], stage.UI.Calls);
        Assert.False(friends.IsAlive());
        Assert.Null(stage.UI.GetChildUI(EChildID.friendlist));
        // and the panel can be opened again
        Assert.NotNull(OpenPanel(stage, EChildID.friendlist, "child_friendlist"));
    }

    [Theory]
    [InlineData(false, false, "back")]          // only the loading popup: the screen's own action
    [InlineData(true, false, "popup")]          // a plain popup closes
    [InlineData(true, true, "panel")]           // a declining panel on top passes the key down to the one below
    public void Back_handling_falls_through_panels_popups_and_the_screen(bool messagePopup, bool panels, string expected)
    {
        using UIStage stage = Stage();
        OpenPlain(stage, CUI.LoadingPopupName);
        CChildUI? friends = panels ? OpenPanel(stage, EChildID.friendlist, "child_friendlist") : null;
        // Nickname is one of the declining panels. Opened last, it lies above the friend list and
        // has to let the key through.
        if (panels) OpenPanel(stage, EChildID.nickname, "child_nickname");
        if (messagePopup && !panels) OpenPlain(stage, "p_ok_base(Clone)");

        stage.UI.EscProcessDefault(stage.UI.Back);

        // The order of the checks matters. In the panel case p_ok_base was never opened, so the
        // popup check would hold as well and must come after the panel check.
        string happened = stage.UI.Calls.Contains("back") ? "back"
            : friends is not null && !friends.IsAlive() ? "panel"
            : stage.UI.FindUI("p_ok_base(Clone)") is null && messagePopup ? "popup" : "nothing";
        Assert.Equal(expected, happened);
        Assert.NotNull(stage.UI.GetUI(CUI.LoadingPopupName));
    }
}

/// <summary>A root screen that runs its back handling when the platform's back key goes down.</summary>
public class BackKeyScreen : TestScreen
{
    /// <summary>
    /// Opts this screen in to the platform's back key, which then arrives in OnBackKey.
    /// </summary>
    protected override bool TakesBackKey => true;

    protected override void OnFrame() => UpdateUI();

    protected override void OnBackKey() => EscProcessDefault(Back);
}

public class BackKeySceneTests
{
    [Fact]
    public void Each_back_key_press_closes_one_thing_from_the_top()
    {
        // the friend list reads the client's controls: earlier tests may have left the root without them
        HeadlessHost host = Singletons.FreshHost();
        var root = new SceneObject("UIRoot");
        root.AddComponent<UIPanel>();
        UIScene.Add<UIPanel>("Anchor", root);
        BackKeyScreen ui = new SceneObject("Screen").AddComponent<BackKeyScreen>();
        // The screen needs its root before InitUI, which takes the widgets from there.
        ui.m_goUIRoot = root;
        ui.InitUI();
        ui.AddChildUI(CChildUI.EChildID.friendlist);
        // The message popup is added second and so lies above the friend list, which makes it the
        // first to close.
        foreach (string name in new[] { "child_friendlist(Clone)", "p_ok_base(Clone)" })
        {
            SceneObject copy = UIScene.Loose(name);
            copy.AddComponent<UIPanel>();
            Assert.True(ui.AddDynamicUI(copy.Transform, "Anchor", ""));
            ui.AddPopupUI(name, name.StartsWith("child_", StringComparison.Ordinal) ? CChildUI.EChildID.friendlist : CChildUI.EChildID.none);
        }
        host.RunFrame();

        var open = new List<int>();
        for (int press = 0; press < 3; press++)
        {
            host.Input.PressKey(Key.Escape);
            host.RunFrames(2);
            open.Add(ui.lstPopupUI.Count);
        }

        // Two popups are open at the start. The first press closes the message, the second the
        // friend list with its panel, and the third finds the stack empty and runs the screen's
        // back action.
        Assert.Equal([1, 0, 0], open);
        Assert.Null(ui.GetChildUI(CChildUI.EChildID.friendlist));
        Assert.Equal(["back"], ui.Calls);
    }
}
