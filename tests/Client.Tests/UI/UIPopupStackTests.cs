/*
 * Checks the stack of open popups, which knows each one by the name of its registered root object
 * and may tie it to a child panel id. Open builds such a root with its panels, registers it and
 * pushes it, handing back the panels so that a test can read the depths the stack gave them.
 * Position in the stack, counted from 0 at the bottom, sets those depths, and a removal shifts the
 * popups above. When a popup's child panel should end, the stack calls back with its id, which is
 * noted in _ended.
 */
using Velmora.Client;
using Velmora.Engine;
using static Velmora.Client.CChildUI;

namespace Client.Tests.UI;

/// <summary>The popup stack on its own, over a widget registry, with the panel ends it asks for recorded.</summary>
public class UIPopupStackTests
{
    private readonly HeadlessHost _host = new();
    private readonly UIWidgetRegistry _registry = new();
    private readonly List<EChildID> _ended = new();
    private readonly UIPopupStack _stack;

    public UIPopupStackTests()
    {
        _stack = new UIPopupStack(_registry, _ended.Add);
    }

    // A registered popup root carrying one panel per template depth, each nested under the previous one.
    private List<UIPanel> Popup(string name, params int[] depths)
    {
        // The first depth belongs to a panel on the root itself and each later one to a new object
        // under the previous, so the list runs from the outermost panel inwards. Registering with
        // the full walk puts the inner objects in the registry as well.
        var root = new SceneObject(name);
        var panels = new List<UIPanel>();
        SceneObject parent = root;
        for (int i = 0; i < depths.Length; i++)
        {
            SceneObject o = root;
            if (i > 0)
            {
                o = new SceneObject(name + "_panel" + i);
                o.Transform.SetParent(parent.Transform, false);
            }
            UIPanel p = o.AddComponent<UIPanel>();
            p.Depth = depths[i];
            panels.Add(p);
            parent = o;
        }
        _registry.RegisterAll(root, full: true);
        return panels;
    }

    private List<UIPanel> Open(string name, EChildID id, params int[] depths)
    {
        List<UIPanel> panels = Popup(name, depths);
        _stack.Push(name, id);
        return panels;
    }

    private static int[] Depths(List<UIPanel> panels) => panels.Select(p => p.Depth).ToArray();

    /// <summary>
    /// Bottom of the stack first, so an index here is also the popup's position.
    /// </summary>
    private string[] Names() => _stack.Entries.Select(e => e.strName).ToArray();

    [Fact]
    public void Each_push_raises_its_panels_ten_above_the_last_and_a_removal_lowers_those_above()
    {
        List<UIPanel> ok = Open("p_ok_base(Clone)", EChildID.none, 2);
        List<UIPanel> friends = Open("child_friendlist(Clone)", EChildID.friendlist, 0, 1);
        // The base is ten times the position plus one, and the template depth is added: 10 + 2 =
        // 12 at position 0. At position 1 the base is 20, so the first panel gets 20 and the
        // second 22, from its template depth 1 and a further 1 for its place in the popup.
        Assert.Equal([12], Depths(ok));
        Assert.Equal([20, 22], Depths(friends));
        Assert.Equal([0, 1], _stack.Entries.Select(e => e.iCount));

        // Friends moves down to position 0, and both its depths drop by ten, keeping their
        // distance.
        _stack.Remove("p_ok_base(Clone)", bDestroyChildUI: true);

        Assert.Equal([10, 12], Depths(friends));
        Assert.Equal(["child_friendlist(Clone)"], Names());
        Assert.Equal([EChildID.none], _ended);   // a plain popup asks to end no real panel
    }

    [Theory]
    [InlineData("p_msg(Clone)", 1)]      // a copy's full name means that copy alone
    [InlineData("p_msg(Clone)_1", 0)]
    [InlineData("p_msg(Clone)_2", -1)]   // never a longer or other-suffixed copy
    [InlineData("p_msg", 0)]             // a shorter key: the lowest name that contains it
    [InlineData("ok_base", 2)]
    [InlineData("(Clone)", -1)]
    [InlineData("p_none", -1)]
    [InlineData(null, -1)]
    public void Names_match_exactly_for_a_copys_full_name_and_by_containment_otherwise(string? asked, int expected)
    {
        // The suffixed copy is pushed first, so it is the lowest name that contains
        // "p_msg(Clone)". Only an exact match gives 1 for that key, where containment would give
        // 0. "(Clone)" is contained in all three names and still finds nothing.
        Open("p_msg(Clone)_1", EChildID.none, 0);
        Open("p_msg(Clone)", EChildID.none, 0);
        Open("p_ok_base(Clone)", EChildID.none, 0);

        Assert.Equal(expected, _stack.Find(asked!));
        // A position of -1 stands for not found and cannot be used as an index, so Get is expected
        // to give null in that case.
        Assert.Equal(expected < 0 ? null : _stack.Entries[expected], _stack.Get(asked!));
    }

    [Fact]
    public void Pushing_an_open_name_again_rebinds_it_ending_only_a_different_panel()
    {
        List<UIPanel> panels = Open("child_profile(Clone)", EChildID.profile, 3);

        // The same id again keeps the panel running; only the next call, with another id, makes
        // the stack ask for the old one to end.
        _stack.Push("child_profile(Clone)", EChildID.profile);
        Assert.Empty(_ended);
        _stack.Push("child_profile(Clone)", EChildID.option);

        Assert.Equal([EChildID.profile], _ended);
        Assert.Equal(EChildID.option, Assert.Single(_stack.Entries).eChildID);
        // Still 10 + 3: pushing again must not add the base a second time.
        Assert.Equal([13], Depths(panels));
    }

    [Fact]
    public void The_back_close_takes_the_topmost_popup_but_never_the_loading_popup()
    {
        Open("p_ok_base(Clone)", EChildID.none, 0);
        Open("child_quest(Clone)", EChildID.quest, 0);
        Open(UIPopupStack.LoadingPopupName, EChildID.none, 0);

        // Loading is on top but is passed over, so quest, the next one down, is closed and its
        // panel ended.
        _stack.RemoveTop();
        Assert.Equal(["p_ok_base(Clone)", UIPopupStack.LoadingPopupName], Names());
        Assert.Equal([EChildID.quest], _ended);
        Assert.True(_stack.HasPlainPopup());

        _stack.RemoveTop();
        Assert.Equal([UIPopupStack.LoadingPopupName], Names());
        // The two queries treat the loading popup differently: HasPlainPopup does not count it,
        // while LowestPlainPopup does return it.
        Assert.False(_stack.HasPlainPopup());
        Assert.True(_stack.LowestPlainPopup(out string lowest));
        Assert.Equal(UIPopupStack.LoadingPopupName, lowest);

        _stack.RemoveTop();
        Assert.Single(_stack.Entries);
    }

    [Fact]
    public void Closing_hides_the_whole_popup_unregisters_and_destroys_it()
    {
        List<UIPanel> panels = Open("p_ok_base(Clone)", EChildID.none, 0, 0);
        SceneObject root = panels[0].SceneObject;
        SceneObject inner = panels[1].SceneObject;

        // The short key is resolved to the full name, and the registry entry must go under that
        // full name. With false as the second argument no panel is asked to end, so _ended stays
        // empty.
        _stack.Remove("p_ok_base", bDestroyChildUI: false);

        Assert.False(root.ActiveSelf);
        // ActiveSelf is the object's own flag, which hiding a parent does not change, so the inner
        // object has to be switched off itself.
        Assert.False(inner.ActiveSelf);
        Assert.Null(_registry.Get("p_ok_base(Clone)"));
        Assert.Null(_registry.Get(inner.Name));
        Assert.Empty(_stack.Entries);
        Assert.Empty(_ended);
        _host.RunFrame();
        Assert.False(root.IsAlive());
    }

    [Fact]
    public void Unregistered_names_change_nothing()
    {
        Open("p_ok_base(Clone)", EChildID.none, 0);

        _stack.Push("p_never(Clone)", EChildID.none);
        _stack.Remove("p_never(Clone)", true);
        // Bind only changes an entry that is already open; it must not create one, so the toast id
        // finds nothing below.
        _stack.Bind("p_never(Clone)", EChildID.toast);

        Assert.Equal(["p_ok_base(Clone)"], Names());
        Assert.Empty(_ended);
        Assert.Null(_stack.Get(EChildID.toast));
    }

    [Fact]
    public void Bind_and_the_id_lookups_find_the_lowest_and_the_topmost_entry_of_an_id()
    {
        Open("child_toast(Clone)", EChildID.none, 0);
        Open("p_ok_base(Clone)", EChildID.none, 0);
        Open("child_toast(Clone)_2", EChildID.toast, 0);

        // Positions 0 and 2 now both carry the toast id: Get answers with the lower one and
        // TopmostPositionOf with the higher. Position 0 is no longer a plain popup once bound,
        // which makes position 1 the lowest plain one.
        _stack.Bind("child_toast(Clone)", EChildID.toast);

        Assert.Same(_stack.Entries[0], _stack.Get(EChildID.toast));
        Assert.Equal(2, _stack.TopmostPositionOf(EChildID.toast));
        Assert.Equal(-1, _stack.TopmostPositionOf(EChildID.mail));
        Assert.True(_stack.LowestPlainPopup(out string plain));
        Assert.Equal("p_ok_base(Clone)", plain);
    }

    [Fact]
    public void A_popup_destroyed_by_other_means_stays_open_and_is_passed_over_when_raising()
    {
        Open("p_a(Clone)", EChildID.none, 0);
        List<UIPanel> gone = Open("p_b(Clone)", EChildID.none, 0);
        List<UIPanel> top = Open("p_c(Clone)", EChildID.none, 0);
        // Destroyed behind the stack's back, so its entry remains and still takes up a position.
        Component.Destroy(gone[0].SceneObject);
        _host.RunFrame();

        // The top popup goes from 30 to 20 and not to 10, because the dead entry below it still
        // counts. Only removing that entry by name closes the gap.
        _stack.Remove("p_a(Clone)", true);

        Assert.Equal(["p_b(Clone)", "p_c(Clone)"], Names());
        Assert.Equal([20], Depths(top));   // now at position 1
        _stack.Remove("p_b(Clone)", true);
        Assert.Equal(["p_c(Clone)"], Names());
        Assert.Equal([10], Depths(top));
    }
}
