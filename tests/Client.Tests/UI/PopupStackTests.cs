/*
 * Checks the popup stack behind CUI: the draw depths its panels get, lookups by name or id, and
 * the tie between an open popup and its child panel. Stage builds a scene with an Anchor, Open
 * registers a copy and pushes it, and the tests then remove or rebind popups and read depths from
 * the panels Open returned. With small template depths the expected numbers are template depth,
 * plus ten per place in the stack counted from one, plus the panel's index in its popup. Panel
 * types are registered on CUI itself, not on a stage, so tests clear them in a finally block.
 */
using Velmora.Client;
using Velmora.Engine;
using static Velmora.Client.CChildUI;
using Velmora.Testing;

namespace Client.Tests.UI;

public class PopupStackTests
{
    /// <summary>Registers a copy named <paramref name="name"/> with one panel per given template depth.</summary>
    private static List<UIPanel> Open(UIStage stage, string name, EChildID id, params int[] depths)
    {
        SceneObject copy = UIScene.Loose(name);
        var panels = new List<UIPanel>();
        SceneObject parent = copy;
        // The first depth goes to a panel on the copy's root and each later one to a child of the
        // panel before it, so the list index is also the nesting level.
        for (int i = 0; i < depths.Length; i++)
        {
            UIPanel p = i == 0 ? copy.AddComponent<UIPanel>() : UIScene.Panel(name + "_panel" + i, 0, parent);
            p.Depth = depths[i];
            panels.Add(p);
            parent = p.SceneObject;
        }
        // Registration has to come first: AddPopupUI finds the copy by its registered name and
        // pushes nothing for a name it does not know.
        Assert.True(stage.UI.AddDynamicUI(copy.Transform, "Anchor", ""));
        stage.UI.AddPopupUI(name, id);
        return panels;
    }

    /// <summary>
    /// The Anchor is added before InitUI so that the registration walk meets it. The caller owns
    /// the stage and disposes it.
    /// </summary>
    private static UIStage Stage()
    {
        var stage = new UIStage();
        UIScene.Add<UIPanel>("Anchor", stage.Root);
        stage.UI.InitUI();
        return stage;
    }

    private static int[] Depths(List<UIPanel> panels) => panels.Select(p => p.Depth).ToArray();

    /// <summary>
    /// The middle case shows why ten per place is not enough: templates 0 and 45 become 10 and 56,
    /// while a second popup placed from 20 would get 22 and 24 and draw beneath the 56.
    /// </summary>
    [Theory]
    [InlineData(new[] { 60 }, new[] { 0 })]
    [InlineData(new[] { 0, 45 }, new[] { 2, 3 })]
    [InlineData(new[] { 2 }, new[] { 0 })]
    public void A_popup_opened_later_draws_above_every_panel_of_the_open_ones_whatever_their_template_depths(int[] menu, int[] question)
    {
        using UIStage stage = Stage();
        List<UIPanel> below = Open(stage, "child_gamemenu_b(Clone)", EChildID.gamemenu, menu);
        List<UIPanel> above = Open(stage, "popup_exit(Clone)", EChildID.none, question);
        // The lowest panel above is held against the highest below, so an overlap of even one
        // inner panel fails.
        Assert.True(above.Min(p => p.Depth) > below.Max(p => p.Depth), $"{string.Join(",", Depths(above))} over {string.Join(",", Depths(below))}");
        // the order within the later popup is kept
        Assert.Equal(Depths(above).Order(), Depths(above));

        // a third one, then the middle closes: the top one is raised again over what stays
        List<UIPanel> top = Open(stage, "p_ok_base(Clone)", EChildID.none, 1);
        Assert.True(top[0].Depth > above.Max(p => p.Depth));
        stage.UI.RemovePopupUI("popup_exit(Clone)", true);
        Assert.True(top[0].Depth > below.Max(p => p.Depth));
    }

    [Fact]
    public void Depths_rise_with_the_stack_and_fall_back_after_a_removal()
    {
        using UIStage stage = Stage();
        List<UIPanel> ok = Open(stage, "p_ok_base(Clone)", EChildID.none, 2);
        // First place: 2 + 10 + 0 = 12.
        Assert.Equal([12], Depths(ok));

        List<UIPanel> friends = Open(stage, "child_friendlist(Clone)", EChildID.friendlist, 0, 1);
        // Second place: 0 + 20 + 0 = 20 for the root panel and 1 + 20 + 1 = 22 for the inner one.
        Assert.Equal([20, 22], Depths(friends));

        stage.UI.RemovePopupUI("p_ok_base(Clone)", true);
        // Now in first place, the popup gets 10 and 12. The sums start again from the template
        // depths 0 and 1, not from the raised values.
        Assert.Equal([10, 12], Depths(friends));
        Assert.Null(stage.UI.FindUI("p_ok_base(Clone)"));
        Assert.Single(stage.UI.lstPopupUI);
    }

    [Fact]
    public void No_two_popups_share_a_depth_after_removals_below_them()
    {
        using UIStage stage = Stage();
        Open(stage, "p_a(Clone)", EChildID.none, 0);
        Open(stage, "p_b(Clone)", EChildID.none, 0);
        List<UIPanel> c = Open(stage, "p_c(Clone)", EChildID.none, 0);
        stage.UI.RemovePopupUI("p_a(Clone)", true);
        stage.UI.RemovePopupUI("p_b(Clone)", true);
        List<UIPanel> d = Open(stage, "p_d(Clone)", EChildID.none, 0);

        // With both popups below it gone, c ends in first place at 10, and d, opened afterwards,
        // takes the second at 20. The places come from what is open now, not from how many were
        // ever opened.
        Assert.Equal([10], Depths(c));
        Assert.Equal([20], Depths(d));
    }

    [Fact]
    public void Back_close_keeps_the_loading_popup_and_lowers_it()
    {
        using UIStage stage = Stage();
        Open(stage, "p_ok_base(Clone)", EChildID.none, 0);
        List<UIPanel> loading = Open(stage, CUI.LoadingPopupName, EChildID.none, 5);
        // Second place with template depth 5: 5 + 20 + 0 = 25. Losing the popup below brings it to
        // 15.
        Assert.Equal([25], Depths(loading));
        Assert.True(stage.UI.RestPopupUI());

        // Without a name the call closes a popup other than the loading one, so here it reaches
        // past the top entry and takes p_ok_base.
        stage.UI.RemovePopupUI();

        Assert.Equal([CUI.LoadingPopupName], stage.UI.lstPopupUI.Select(p => p.strName));
        Assert.Equal([15], Depths(loading));
        // RestPopupUI does not count the loading popup, whereas RestPopupName still reports it.
        Assert.False(stage.UI.RestPopupUI());
        Assert.True(stage.UI.RestPopupName(out string lowest));
        Assert.Equal(CUI.LoadingPopupName, lowest);

        stage.UI.RemovePopupUI();   // only the loading popup: nothing happens
        Assert.Single(stage.UI.lstPopupUI);
    }

    [Fact]
    public void Lookups_match_by_containment_from_the_bottom()
    {
        using UIStage stage = Stage();
        Open(stage, "p_ok_base(Clone)", EChildID.none, 0);
        Open(stage, "child_friendlist(Clone)", EChildID.friendlist, 0);

        Assert.Equal("p_ok_base(Clone)", stage.UI.GetPopupUI("p_ok")!.strName);
        Assert.Equal("child_friendlist(Clone)", stage.UI.GetPopupUI(EChildID.friendlist)!.strName);
        Assert.True(stage.UI.IsExistPopUIName("friendlist"));
        Assert.Null(stage.UI.GetPopupUI("p_empty"));
        // The iCount of the second popup is 1, so it counts places from zero, unlike the depth
        // steps.
        Assert.Equal(1, stage.UI.GetPopupUI("child_")!.iCount);

        stage.UI.RemovePopupUI("p_ok_base", true);
        Assert.False(stage.UI.IsExistPopUIName("p_ok_base"));
        Assert.True(stage.UI.IsOpenedPopUI());
    }

    [Fact]
    public void A_copys_full_name_means_that_copy_alone()
    {
        using UIStage stage = Stage();
        CUI.RegisterPanelType(EChildID.mail, typeof(ProbePanel));
        try
        {
            // The type must be registered before this call, since AddChildUI gets only the id.
            stage.UI.AddChildUI(EChildID.mail);
            CChildUI panel = stage.UI.GetChildUI(EChildID.mail)!;
            SceneObject suffixed = UIScene.Loose("p_msg(Clone)");
            suffixed.AddComponent<UIPanel>();
            Assert.True(stage.UI.AddDynamicUI(suffixed.Transform, "Anchor", "_1"));
            stage.UI.AddPopupUI("p_msg(Clone)_1", EChildID.mail);
            // The text p_msg(Clone) is contained in p_msg(Clone)_1, yet the lookup misses: a plain
            // containment match would hand back, and on removal close, the wrong copy.
            Assert.Null(stage.UI.GetPopupUI("p_msg(Clone)"));
            stage.UI.RemovePopupUI("p_msg(Clone)", true);   // not open: the other copy stays
            Assert.NotNull(stage.UI.GetUI("p_msg(Clone)_1"));

            // pushing the plain copy is a second popup, not a rebinding of the suffixed one
            Open(stage, "p_msg(Clone)", EChildID.none, 0);
            Assert.Equal(["p_msg(Clone)_1", "p_msg(Clone)"], stage.UI.lstPopupUI.Select(p => p.strName));
            Assert.Equal(EChildID.mail, stage.UI.GetPopupUI("p_msg(Clone)_1")!.eChildID);
            Assert.True(panel.IsAlive());

            stage.UI.RemovePopupUI("p_msg(Clone)", true);
            Assert.Equal(["p_msg(Clone)_1"], stage.UI.lstPopupUI.Select(p => p.strName));
            Assert.True(panel.IsAlive());
            Assert.NotNull(stage.UI.GetUI("p_msg(Clone)_1"));
        }
        finally
        {
            CUI.ForgetPanelTypes();
        }
    }

    [Fact]
    public void Empty_stack_and_unknown_names_change_nothing()
    {
        using UIStage stage = Stage();
        stage.UI.RemovePopupUI();
        stage.UI.RemovePopupUI("p_ok_base", true);
        // A name absent from the registry is ignored without an exception, which leaves the stack
        // empty for the checks below.
        stage.UI.AddPopupUI("never_registered", EChildID.none);
        Assert.False(stage.UI.IsOpenedPopUI());
        Assert.False(stage.UI.RestPopupName(out string name));
        Assert.Equal("", name);
    }

    [Theory]
    [InlineData(EChildID.friendlist, EChildID.mail, false)]        // another panel: the earlier one ends
    [InlineData(EChildID.friendlist, EChildID.friendlist, true)]   // the same panel: it keeps running
    public void Rebinding_an_open_popup(EChildID first, EChildID second, bool firstSurvives)
    {
        using UIStage stage = Stage();
        CUI.RegisterPanelType(first, typeof(ProbePanel));
        CUI.RegisterPanelType(second, typeof(ProbePanel));
        try
        {
            stage.UI.AddChildUI(first);
            CChildUI panel = stage.UI.GetChildUI(first)!;
            List<UIPanel> popup = Open(stage, "child_friendlist(Clone)", first, 3);

            // Pushing a name that is already open changes its id in place: the depth stays 3 + 10
            // = 13 and there is still one entry. The old panel ends only if the id differs.
            stage.UI.AddPopupUI("child_friendlist(Clone)", second);

            Assert.Equal(firstSurvives, panel.IsAlive());
            Assert.Equal(second, stage.UI.GetPopupUI("child_friendlist")!.eChildID);
            Assert.Equal([13], Depths(popup));
            Assert.Single(stage.UI.lstPopupUI);
        }
        finally
        {
            CUI.RegisterPanelType(first, null);
            CUI.RegisterPanelType(second, null);
            CUI.ForgetPanelTypes();
        }
    }

    [Fact]
    public void Closing_a_bound_popup_ends_its_panel()
    {
        using UIStage stage = Stage();
        CUI.RegisterPanelType(EChildID.mail, typeof(ProbePanel));
        try
        {
            stage.UI.AddChildUI(EChildID.mail);
            CChildUI panel = stage.UI.GetChildUI(EChildID.mail)!;
            Open(stage, "child_mail(Clone)", EChildID.none, 0);
            // The popup was opened with no id, so this later binding alone is what makes its
            // removal end the mail panel.
            stage.UI.SetPopupChildID("child_mail(Clone)", EChildID.mail);

            stage.UI.RemovePopupUI("child_mail(Clone)", true);

            Assert.False(panel.IsAlive());
            Assert.Null(stage.UI.GetChildUI(EChildID.mail));
        }
        finally
        {
            CUI.ForgetPanelTypes();
        }
    }
}

/// <summary>A panel that declines the back key and records nothing; used where only its life matters.</summary>
public class ProbePanel : CChildUI
{
}
