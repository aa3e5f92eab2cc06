/*
 * Checks the registry that lets a screen find its widgets, buttons and sounds by object name.
 * InitUI fills it by walking the tree under the stage's root, AddDynamicUI adds a loose copy with
 * an optional name suffix, and RemoveDynamicUI takes a subtree out again. Names may repeat, so the
 * tests compare object identity to see which holder of a name won. Several also look a name up
 * before changing the tree, so that a remembered result that has gone stale would show. The last
 * tests cover teardown and the scaling of anchors to the screen's aspect.
 */
using Velmora.Client;
using Velmora.Engine;
using Velmora.Testing;

namespace Client.Tests.UI;

public class RegistryTests
{
    /// <summary>
    /// Maps the kind words of the layout strings to component types. Button is listed although
    /// GetUI does not register it, because one case needs an object that carries nothing else.
    /// </summary>
    private static readonly Dictionary<string, Type> Kinds = new()
    {
        ["label"] = typeof(UILabel),
        ["sprite"] = typeof(UISprite),
        ["panel"] = typeof(UIPanel),
        ["texture"] = typeof(UITexture),
        ["slider"] = typeof(UISlider),
        ["button"] = typeof(UIButton),
    };

    // Objects under the root in walk order: "name=kind+kind" (the node is always there), ';' between.
    // Expected: the index of the object whose component is registered, and that component's kind.
    [Theory]
    [InlineData("a;a=label", "a", 1, "UILabel")]             // a label takes the place of a plain node
    [InlineData("a=label;a=sprite", "a", 0, "UILabel")]      // the first widget of a name wins
    [InlineData("a=panel+sprite", "a", 0, "UIPanel")]        // on one object the first component wins
    [InlineData("a=sprite+panel", "a", 0, "UISprite")]
    [InlineData("a;a", "a", 1, "Transform")]                 // among plain nodes the last one holds
    [InlineData("a=button", "a", 0, "Transform")]            // a button alone is not a registrable kind
    [InlineData("a=label;a;a=sprite", "a", 0, "UILabel")]
    public void Registration_walk(string objects, string lookup, int objectIndex, string kind)
    {
        using var stage = new UIStage();
        List<SceneObject> made = Build(stage.Root, objects);
        stage.UI.InitUI();

        // In the case "a;a=label" Build returns the plain node as index 0 and the labelled one as
        // index 1, and the lookup must give the label on index 1.
        Component? found = stage.UI.GetUI(lookup);
        Assert.NotNull(found);
        Assert.Equal(kind, found.GetType().Name);
        // The type alone cannot tell two objects of one name apart, so the owner is compared too.
        Assert.Same(made[objectIndex], found.SceneObject);
    }

    /// <summary>
    /// Adds the objects in the order they are written, which sets both the walk order and the
    /// indexes used by the cases. An item without '=' stays a bare node.
    /// </summary>
    private static List<SceneObject> Build(SceneObject root, string layout)
    {
        var made = new List<SceneObject>();
        foreach (string item in layout.Split(';'))
        {
            string[] parts = item.Split('=');
            SceneObject o = UIScene.Node(parts[0], root);
            // Components are added in written order, so "panel+sprite" and "sprite+panel" differ
            // only in which one comes first on the object.
            if (parts.Length > 1)
                foreach (string k in parts[1].Split('+')) o.AddComponent(Kinds[k]);
            made.Add(o);
        }
        return made;
    }

    [Fact]
    public void First_button_of_a_name_is_the_one_bound()
    {
        using var stage = new UIStage();
        UIButton first = UIScene.Add<UIButton>("btn", stage.Root);
        UIScene.Add<UIButton>("btn", stage.Root);
        stage.UI.InitUI();

        stage.UI.EditButtonTrigger("btn", stage.UI, "fn_ok");
        // The click handler lands on the earlier button, although both have the same name and
        // parent.
        Assert.Single(first.OnClickList);
    }

    [Fact]
    public void Suffixed_copy_is_renamed_registered_and_hung_under_its_parent()
    {
        using var stage = new UIStage();
        SceneObject anchor = UIScene.Add<UIPanel>("Anchor", stage.Root).SceneObject;
        stage.UI.InitUI();
        SceneObject copy = UIScene.Loose("R");
        copy.Transform.LocalPosition = UIScene.V(40, 50);
        copy.Transform.LocalScale = UIScene.V(2, 2, 2);
        UISprite child = UIScene.Add<UISprite>("C", copy);
        UIScene.Add<UIButton>("B", copy);

        // The suffix is added to the root and to the objects below it, so B answers only as B_7
        // afterwards.
        Assert.True(stage.UI.AddDynamicUI(copy.Transform, "Anchor", "_7"));

        Assert.Equal("R_7", copy.Name);
        Assert.Equal("C_7", child.Name);
        Assert.Same(child, stage.UI.GetUI("C_7"));
        // The root carries no widget, so its Transform stands for it in the registry.
        Assert.Same(copy.Transform, stage.UI.GetUI("R_7"));
        Assert.True(stage.UI.SetUIButton("B_7"));
        Assert.Same(anchor, copy.Parent);
        // Hanging the copy under the anchor resets its own placement: the offset of 40, 50 and the
        // scale of 2 are gone.
        Assert.Equal(UIScene.V(0, 0), copy.Transform.LocalPosition);
        Assert.Equal(UIScene.V(1, 1, 1), copy.Transform.LocalScale);
    }

    [Fact]
    public void Copy_whose_root_name_is_taken_is_destroyed_and_refused()
    {
        using var stage = new UIStage();
        UIScene.Add<UIPanel>("Anchor", stage.Root);
        SceneObject first = UIScene.Loose("p_ok_base(Clone)");
        UILabel firstText = UIScene.Add<UILabel>("txt", first);
        Assert.True(stage.UI.AddDynamicUI(first.Transform, "Anchor", ""));

        SceneObject second = UIScene.Loose("p_ok_base(Clone)");
        UIScene.Add<UILabel>("txt2", second);
        // A live object holds the root name, so the call returns false and destroys the copy that
        // was passed in. A caller must not use that copy afterwards.
        Assert.False(stage.UI.AddDynamicUI(second.Transform, "Anchor", ""));

        Assert.False(second.IsAlive());
        // The refusal comes before any child is registered, so the fresh name txt2 is unknown as
        // well.
        Assert.Null(stage.UI.FindUI("txt2"));
        Assert.Same(first.Transform, stage.UI.GetUI("p_ok_base(Clone)"));
        Assert.Same(firstText, stage.UI.GetUI("txt"));
        stage.Frames(1);
        Assert.DoesNotContain(stage.Host.Runtime.Roots, r => r == second);
    }

    [Fact]
    public void A_name_whose_widget_was_destroyed_elsewhere_can_be_registered_again()
    {
        using var stage = new UIStage();
        UIScene.Add<UIPanel>("Anchor", stage.Root);
        stage.UI.InitUI();
        SceneObject first = UIScene.Loose("p_ok_base(Clone)");
        Assert.True(stage.UI.AddDynamicUI(first.Transform, "Anchor", ""));
        // Destroyed directly and not through RemoveDynamicUI, so the registry is not told. The
        // name becomes free because its holder is dead, whereas a live holder would have the
        // second copy refused.
        Component.Destroy(first);
        stage.Frames(1);
        Assert.Null(stage.UI.FindUI("p_ok_base(Clone)"));

        SceneObject second = UIScene.Loose("p_ok_base(Clone)");
        Assert.True(stage.UI.AddDynamicUI(second.Transform, "Anchor", ""));
        Assert.Same(second.Transform, stage.UI.GetUI("p_ok_base(Clone)"));
    }

    [Fact]
    public void A_copy_registered_again_after_its_predecessor_was_destroyed_is_reachable_and_bindable()
    {
        // A list cell registered without re-parenting, destroyed with its pool, and its successor
        // registered under the same suffixed names.
        using var stage = new UIStage();
        stage.UI.InitUI();
        SceneObject first = UIScene.Loose("cell");
        UIScene.Add<UIButton>("btn_pick", first);
        UIScene.Add<SoundSource>("fx_pick", first);
        Assert.True(stage.UI.AddDynamicUI(first.Transform, "", "_0"));
        // Widgets, buttons and sounds have separate lookups, and each is used once while the first
        // cell lives, so that anything they remember points at objects about to die.
        Assert.NotNull(stage.UI.GetUI("cell_0"));
        Assert.NotNull(stage.UI.GetUIButton("btn_pick_0"));
        Assert.NotNull(stage.UI.GetAudioSource("fx_pick_0"));
        Component.Destroy(first);
        stage.Frames(1);

        SceneObject second = UIScene.Loose("cell");
        UIButton pick = UIScene.Add<UIButton>("btn_pick", second);
        SoundSource fx = UIScene.Add<SoundSource>("fx_pick", second);
        // The empty parent name leaves the cell where it is and only registers it.
        Assert.True(stage.UI.AddDynamicUI(second.Transform, "", "_0"));

        Assert.Same(second.Transform, stage.UI.GetUI("cell_0"));
        Assert.Same(pick, stage.UI.GetUIButton("btn_pick_0"));
        Assert.Same(fx, stage.UI.GetAudioSource("fx_pick_0"));
        stage.UI.EditButtonTrigger("btn_pick_0", stage.UI, "fn_ok");
        Assert.Single(pick.OnClickList);
    }

    [Fact]
    public void Removing_a_subtree_drops_only_the_entries_that_lie_in_it()
    {
        using var stage = new UIStage();
        UIScene.Add<UIPanel>("Anchor", stage.Root);
        // Registered by InitUI before the popup arrives, so the screen's button and sprite hold
        // the name btn_close and the popup's do not replace them.
        UIButton screenClose = UIScene.Add<UIButton>("btn_close", stage.Root);
        UISprite screenIcon = screenClose.SceneObject.AddComponent<UISprite>();
        UIButton other = UIScene.Add<UIButton>("btn_other", stage.Root);
        stage.UI.InitUI();

        SceneObject popup = UIScene.Loose("child_friendlist");
        UIScene.Add<UIPanel>("panel_list", popup);
        SceneObject close = UIScene.Add<UIButton>("btn_close", popup).SceneObject;   // same name as the screen's
        close.AddComponent<UISprite>();
        UIScene.Add<SoundSource>("fx_open", popup);
        // Renamed before registration, because the registry takes the name the object has at the
        // time of AddDynamicUI.
        popup.Name = "child_friendlist(Clone)";
        Assert.True(stage.UI.AddDynamicUI(popup.Transform, "Anchor", ""));
        Assert.NotNull(stage.UI.GetAudioSource("fx_open"));

        Assert.True(stage.UI.RemoveDynamicUI("child_friendlist(Clone)", true));

        Assert.Null(stage.UI.FindUI("child_friendlist(Clone)"));
        Assert.Null(stage.UI.FindUI("panel_list"));
        Assert.Null(stage.UI.GetAudioSource("fx_open"));
        // Dropping entries by the names found in the popup would have lost this one too. Removal
        // has to check that the registered object itself lies in the subtree. GetUI gives the
        // sprite, since a button is not a widget kind.
        Assert.Same(screenIcon, stage.UI.GetUI("btn_close"));
        Assert.Same(screenClose, stage.UI.GetUIButton("btn_close"));
        Assert.Same(other, stage.UI.GetUIButton("btn_other"));
        Assert.False(popup.IsAlive());
        Assert.True(screenClose.IsAlive());
    }

    [Fact]
    public void Removing_an_unknown_name_changes_nothing()
    {
        using var stage = new UIStage();
        UIScene.Add<UILabel>("txt", stage.Root);
        stage.UI.InitUI();
        // The result is false for a name that is not registered, and existing entries stay.
        Assert.False(stage.UI.RemoveDynamicUI("never", true));
        Assert.NotNull(stage.UI.GetUI("txt"));
    }

    [Fact]
    public void Lookup_cache_follows_a_node_replaced_by_a_widget()
    {
        using var stage = new UIStage();
        UIScene.Add<UIPanel>("Anchor", stage.Root);
        SceneObject holder = UIScene.Node("slot", stage.Root);
        stage.UI.InitUI();
        Assert.Same(holder.Transform, stage.UI.GetUI("slot"));   // now the last one found

        SceneObject copy = UIScene.Loose("copy");
        UILabel label = UIScene.Add<UILabel>("slot", copy);
        // The copy's label takes the name over from the plain node, by the same rule as in the
        // registration walk. The lookup made before it must not keep answering with the node.
        Assert.True(stage.UI.AddDynamicUI(copy.Transform, "Anchor", ""));

        Assert.Same(label, stage.UI.GetUI("slot"));
    }

    [Fact]
    public void After_teardown_every_lookup_misses_and_copies_are_refused()
    {
        using var stage = new UIStage();
        UIScene.Add<UILabel>("txt", stage.Root);
        UIScene.Add<UIButton>("btn", stage.Root);
        UIScene.Add<SoundSource>("fx", stage.Root);
        stage.UI.InitUI();
        Assert.NotNull(stage.UI.GetUI("txt"));

        stage.UI.baseOnDestroy();

        Assert.Null(stage.UI.FindUI("txt"));
        Assert.Null(stage.UI.GetUIButton("btn"));
        Assert.Null(stage.UI.GetAudioSource("fx"));
        // The parent name is empty, so the refusal cannot come from a missing parent: after
        // teardown the registry takes no copies at all.
        Assert.False(stage.UI.AddDynamicUI(UIScene.Loose("late").Transform, "", ""));
        stage.UI.UpdateUI();   // the effect maps are gone; a frame step still does nothing
    }

    /// <summary>
    /// The expected scale is (width / height) * (1298 / 600). For 600 by 1000 that is 0.6 * 2.1633
    /// = 1.298, and for 1080 by 2596 it is 0.416 * 2.1633 = 0.9, so a relatively narrower screen
    /// shrinks the anchors.
    /// </summary>
    [Theory]
    [InlineData(600, 1298, 1f)]          // the reference aspect leaves the anchors alone
    [InlineData(600, 1000, 1.298f)]
    [InlineData(1080, 2596, 0.9f)]
    public void Anchor_scale_follows_the_screen_aspect(int width, int height, float scale)
    {
        using var stage = new UIStage();
        stage.Host.Runtime.Screen.Width = width;
        stage.Host.Runtime.Screen.Height = height;
        Transform anchor = UIScene.Node("Anchor_Top", stage.Root).Transform;
        anchor.LocalScale = UIScene.V(1, 1, 1);
        // The anchor has to be in the tree by now, so that it is registered before SetAnchorScale
        // runs.
        stage.UI.InitUI();

        stage.UI.SetAnchorScale();

        Assert.Equal(scale, anchor.LocalScale.X, 4);
        Assert.Equal(scale, anchor.LocalScale.Z, 4);
    }
}
