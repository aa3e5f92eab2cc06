/*
 * Checks how a screen's child panels are opened, found, destroyed and offered the back key. Most
 * tests open panels through Open, which adds by id and then sets up the probe that the panel set
 * created; the popup test also pushes registered popups, whose stack order decides who is asked
 * first. The probes write to one static list, and the mapping from id to panel class is static
 * too. So the constructor clears the list and registers the probes before each test, and Dispose
 * forgets the mapping afterwards.
 */
using Velmora.Client;
using Velmora.Engine;
using static Velmora.Client.CChildUI;

namespace Client.Tests.UI;

/// <summary>A panel for the panel-set tests: it answers the back key as told and notes each offer.</summary>
public class BackKeyProbe : CChildUI
{
    /// <summary>
    /// Static because the panel set creates the probes from their type, so a test cannot hand a
    /// list to each one. Entries stand in the order in which the panels were asked.
    /// </summary>
    public static readonly List<EChildID> Offers = new();
    public EChildID Id;
    public bool Takes;

    public override bool Escape()
    {
        Offers.Add(Id);
        return Takes;
    }
}

/// <summary>The child panel set on its own, beside a popup stack, with its panel classes replaced by probes.</summary>
public sealed class UIChildPanelsTests : IDisposable
{
    /// <summary>
    /// Toast is not replaced, so the first test still gets its real class, CChildToastUI.
    /// </summary>
    private static readonly EChildID[] ProbeIds = [EChildID.profile, EChildID.option, EChildID.quest, EChildID.mail];

    private readonly HeadlessHost _host = new();
    private readonly UIWidgetRegistry _registry = new();
    private readonly UIPopupStack _popups;
    private readonly UIChildPanels _panels;
    private readonly CUI _screen;

    public UIChildPanelsTests()
    {
        BackKeyProbe.Offers.Clear();
        foreach (EChildID id in ProbeIds) UIChildPanels.RegisterPanelType(id, typeof(BackKeyProbe));
        _screen = new SceneObject("Screen").AddComponent<CUI>();
        _popups = new UIPopupStack(_registry, _ => { });
        _panels = new UIChildPanels(_screen, _popups);
    }

    public void Dispose() => UIChildPanels.ForgetPanelTypes();

    /// <summary>
    /// Id and Takes can only be set after Add, since the panel set makes the instance. The cast
    /// fails for an id outside ProbeIds whose panel is of another class.
    /// </summary>
    private BackKeyProbe Open(EChildID id, bool takes = false)
    {
        _panels.Add(id);
        var probe = (BackKeyProbe)_panels.Get(id)!;
        probe.Id = id;
        probe.Takes = takes;
        return probe;
    }

    /// <summary>
    /// The root has to be registered before Push, because the stack ignores a name that the
    /// registry does not know.
    /// </summary>
    private void Popup(string name, EChildID id)
    {
        var root = new SceneObject(name);
        root.AddComponent<UIPanel>();
        _registry.RegisterAll(root, full: false);
        _popups.Push(name, id);
    }

    private int ObjectsNamed(string name) => _host.Runtime.Roots.Count(o => o.IsAlive() && o.Name == name);

    [Fact]
    public void A_panel_is_made_once_on_a_top_level_object_named_after_its_class_and_owned_by_the_screen()
    {
        _panels.Add(EChildID.toast);
        _panels.Add(EChildID.toast);
        _panels.Add(EChildID.profile);

        CChildUI toast = _panels.Get(EChildID.toast)!;
        Assert.IsType<CChildToastUI>(toast);
        Assert.Equal("CChildToastUI", toast.SceneObject.Name);
        Assert.Null(toast.SceneObject.Parent);
        Assert.Same(_screen, toast.m_CUI);
        Assert.Equal(1, ObjectsNamed("CChildToastUI"));
        Assert.Equal([EChildID.toast, EChildID.profile], _panels.Panels.Keys);
    }

    [Theory]
    [InlineData(EChildID.none)]
    [InlineData(EChildID.friendlobby)]
    [InlineData((EChildID)27)]
    [InlineData((EChildID)(-1))]
    public void Ids_without_a_panel_class_make_nothing(EChildID id)
    {
        // Comparing the number of root objects also catches an object that was made but never
        // entered in the panel set.
        int before = _host.Runtime.Roots.Count;

        _panels.Add(id);

        Assert.Empty(_panels.Panels);
        Assert.Null(_panels.Get(id));
        Assert.Equal(before, _host.Runtime.Roots.Count);
    }

    [Fact]
    public void Destroying_by_id_or_by_panel_ends_it_and_none_or_unknown_ids_change_nothing()
    {
        BackKeyProbe profile = Open(EChildID.profile);
        BackKeyProbe option = Open(EChildID.option);
        // Made directly instead of through Add, so the panel set holds no entry for it.
        var stray = new SceneObject("stray").AddComponent<BackKeyProbe>();

        _panels.Destroy(EChildID.none);
        _panels.Destroy(EChildID.quest);
        Assert.Equal(2, _panels.Panels.Count);

        _panels.Destroy(EChildID.profile);
        _panels.Destroy(option);
        _panels.Destroy(stray);   // not one of the screen's: it still ends
        _host.RunFrame();

        Assert.Empty(_panels.Panels);
        Assert.False(profile.IsAlive());
        Assert.False(option.IsAlive());
        Assert.False(stray.IsAlive());
    }

    [Fact]
    public void An_id_whose_panel_was_destroyed_elsewhere_opens_a_fresh_panel()
    {
        BackKeyProbe first = Open(EChildID.quest);
        // The object is destroyed without telling the panel set, so its entry now points at a dead
        // panel; Get must answer null for it and Add must not treat the id as open.
        Component.Destroy(first.SceneObject);
        _host.RunFrame();
        Assert.Null(_panels.Get(EChildID.quest));

        BackKeyProbe second = Open(EChildID.quest);

        Assert.NotSame(first, second);
        Assert.Same(second, _panels.Get(EChildID.quest));
    }

    [Fact]
    public void A_panel_added_after_a_removal_takes_the_removed_ones_place()
    {
        Open(EChildID.profile);
        Open(EChildID.option);
        // Profile held the first place. Quest is expected there afterwards, ahead of the older
        // option, just as a .NET Dictionary refills a freed slot; code that needs opening order
        // cannot rely on Panels.
        _panels.Destroy(EChildID.profile);
        Open(EChildID.quest);

        Assert.Equal([EChildID.quest, EChildID.option], _panels.Panels.Keys);
        Assert.Equal([EChildID.quest, EChildID.option], _panels.BackKeyOrder().Cast<BackKeyProbe>().Select(p => p.Id));
    }

    [Fact]
    public void The_back_key_visits_panels_by_their_highest_popup_then_those_without_one()
    {
        Open(EChildID.profile);
        Open(EChildID.option);
        Open(EChildID.quest);
        Open(EChildID.mail);
        // The stack becomes quest 0, profile 1, plain popup 2, quest 3. Quest counts by its
        // highest position, 3, so it comes before profile at 1; option and mail have no popup and
        // follow in panel order.
        Popup("child_quest(Clone)", EChildID.quest);
        Popup("child_profile(Clone)", EChildID.profile);
        Popup("p_ok_base(Clone)", EChildID.none);
        Popup("child_quest(Clone)_2", EChildID.quest);   // the quest panel's second popup is the topmost

        Assert.False(_panels.OfferBackKey());

        Assert.Equal([EChildID.quest, EChildID.profile, EChildID.option, EChildID.mail], BackKeyProbe.Offers);
    }

    [Fact]
    public void The_first_panel_that_takes_the_key_ends_the_offer()
    {
        Open(EChildID.profile);
        // Quest would take the key as well, but it must not appear in Offers because option, asked
        // earlier, already took it.
        Open(EChildID.option, takes: true);
        Open(EChildID.quest, takes: true);

        Assert.True(_panels.OfferBackKey());

        Assert.Equal([EChildID.profile, EChildID.option], BackKeyProbe.Offers);
    }
}
