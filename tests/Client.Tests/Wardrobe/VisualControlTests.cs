/*
 * Checks how the visual control dresses copies of the model template and opens popup templates. A
 * model widget is named by its layer, a part number from 1 to 3 and the suffix of its model copy,
 * as in layer_top1_mz, and this is how several models share one screen. Dressed adds a model per
 * suffix and puts the base clothes from BaseRows on it; the tests then equip or remove rows and
 * read sprite name, depth and visibility back. TemplateOpeningTests counts the copies in the scene
 * to show that a popup is made once.
 */
using Velmora.Client;
using Velmora.Engine;
using static Client.Tests.Wardrobe.DressStage;
using static Velmora.Client.e_layer;

namespace Client.Tests.Wardrobe;

/// <summary>Dressing models by layer from item rows, on copies of the sample model template.</summary>
public class VisualControlTests
{
    // Base clothes: the skin layers, the underwear, a hair; light skin is group 1, tan group 2.
    private static void BaseRows()
    {
        // Rows marked baseEquip are what EquipReset puts on. The sprite names of a row fill parts
        // 1, 2 and 3 in order, so bob_back is layer_hair1 and bob_front layer_hair2. Row 101009 is
        // alone in skin group 7: that group has a body but no head or arm.
        Add(Table.Item,
            Cloth(100001, e_category.Body, layer_skin_head, "head_light", baseEquip: true, skin: 1),
            Cloth(101001, e_category.Skin, layer_skin_body, "body_light", baseEquip: true, skin: 1),
            Cloth(100004, e_category.Body, layer_skin_arm, "arm_light", baseEquip: true, skin: 1),
            Cloth(100002, e_category.Body, layer_skin_head, "head_tan", skin: 2),
            Cloth(101002, e_category.Skin, layer_skin_body, "body_tan", skin: 2),
            Cloth(100005, e_category.Body, layer_skin_arm, "arm_tan", skin: 2),
            Cloth(100007, e_category.Body, layer_underwear_bragier, "bra", baseEquip: true),
            Cloth(100008, e_category.Body, layer_underwear_pants, "pants", baseEquip: true),
            Cloth(102001, e_category.Hair, layer_hair, "bob_back", "bob_front", baseEquip: true),
            Cloth(104001, e_category.Top, layer_top, "tee"),
            Cloth(105001, e_category.Bottom, layer_bottoms, "skirt"),
            Cloth(106001, e_category.Onepiece, layer_dress, "dress", "train"),
            Cloth(107001, e_category.Jacket, layer_jacket, "jacket", "sleeve"),
            Cloth(101009, e_category.Skin, layer_skin_body, "body_odd", skin: 7));
    }

    /// <summary>
    /// The model has to exist before EquipReset, which finds its widgets by the same suffix. The
    /// empty suffix gives plain names such as layer_top1.
    /// </summary>
    private static DressStage Dressed(params string[] suffixes)
    {
        var stage = new DressStage(BaseRows);
        foreach (string s in suffixes)
        {
            stage.AddModel(s);
            stage.Visual.EquipReset(s);
        }
        return stage;
    }

    [Fact]
    public void Every_layer_of_the_model_template_has_its_three_parts_under_each_suffix()
    {
        DressStage stage = Dressed("_eff1", "_mz");
        foreach (e_layer layer in Enum.GetValues<e_layer>())
        foreach (string suffix in new[] { "_eff1", "_mz" })
        for (int k = 1; k <= 3; k++)
            Assert.NotNull(stage.Sprite(layer.ToString() + k + suffix));
        // The copy's root takes the suffix too, after the (Clone) that marks a template copy.
        Assert.NotNull(stage.UI.GetUI("dress_model(Clone)_mz"));
    }

    [Fact]
    public void Base_clothes_show_the_base_rows_and_hide_the_layers_without_one()
    {
        DressStage stage = Dressed("");
        Assert.Equal("body_light", stage.Sprite("layer_skin_body1")!.SpriteName);
        Assert.Equal("bob_front", stage.Sprite("layer_hair2")!.SpriteName);
        Assert.True(stage.Shown("layer_hair2"));
        // Depth rises with the part number in the rows used here: the tests expect 10 for part 1,
        // 11 for part 2 and 12 for part 3.
        Assert.Equal(11, stage.Sprite("layer_hair2")!.Depth);
        // a base row's empty part and the layers without a base row are hidden
        Assert.False(stage.Shown("layer_hair3"));
        Assert.False(stage.Shown("layer_top1"));
        Assert.True(stage.Shown("layer_underwear_bragier1"));
        Assert.True(stage.Shown("layer_underwear_pants1"));
    }

    /// <summary>
    /// A top covers the bra, a skirt the pants, a dress both and a jacket neither. The rows with
    /// equip false take off a piece that was not put on before, so the base underwear must simply
    /// stay visible.
    /// </summary>
    public static TheoryData<int, bool, bool, bool> UnderwearRules => new()
    {
        // item, equip -> bra shown, pants shown
        { 104001, true, false, true },
        { 104001, false, true, true },
        { 105001, true, true, false },
        { 105001, false, true, true },
        { 106001, true, false, false },
        { 106001, false, true, true },
        { 107001, true, true, true },
    };

    [Theory]
    [MemberData(nameof(UnderwearRules))]
    public void Underwear_shows_exactly_where_no_covering_layer_is_worn(int item, bool equip, bool bra, bool pants)
    {
        // Two models are dressed so that a change meant for _mz would be noticed if it reached
        // _eff1.
        DressStage stage = Dressed("_eff1", "_mz");
        stage.Visual.EquipCloth(Table.Item[item], equip, "_mz");
        Assert.Equal(bra, stage.Shown("layer_underwear_bragier1_mz"));
        Assert.Equal(pants, stage.Shown("layer_underwear_pants1_mz"));
        // the other model is untouched
        Assert.True(stage.Shown("layer_underwear_bragier1_eff1"));
        Assert.True(stage.Shown("layer_underwear_pants1_eff1"));
        // classification holds the layer's enum value, and its name is the first part of the
        // widget name: 104001 gives layer_top and so layer_top1_mz.
        string layer = ((e_layer)Table.Item[item].classification).ToString();
        Assert.Equal(equip, stage.Shown(layer + "1_mz"));
        Assert.False(stage.Shown(layer + "1_eff1"));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("")]
    public void A_part_without_a_sprite_is_hidden_while_the_others_are_put_on(string none)
    {
        DressStage stage = Dressed("");
        // The row is passed straight in and is not in the table. Its middle sprite is either empty
        // or the text null, and both mean that there is no sprite.
        var row = Cloth(104009, e_category.Top, layer_top, "tee_body", none, "tee_trim");
        stage.Visual.EquipCloth(row, true, "");
        Assert.True(stage.Shown("layer_top1"));
        Assert.False(stage.Shown("layer_top2"));
        // An empty part 2 does not shift the next one: tee_trim stays on part 3, with that part's
        // depth of 12.
        Assert.True(stage.Shown("layer_top3"));
        Assert.Equal("tee_trim", stage.Sprite("layer_top3")!.SpriteName);
        Assert.Equal(12, stage.Sprite("layer_top3")!.Depth);
    }

    [Fact]
    public void Taking_a_piece_off_hides_it_and_leaves_its_sprite_and_depth()
    {
        DressStage stage = Dressed("");
        stage.Visual.EquipCloth(Table.Item[107001], true, "");
        // With equip false the other arguments are ignored. The widget keeps the sprite jacket and
        // depth 10, not other and 99.
        stage.Visual.EquipItem("layer_jacket1", "other", false, 99, null);
        UISprite jacket = stage.Sprite("layer_jacket1")!;
        Assert.False(stage.Shown("layer_jacket1"));
        Assert.Equal("jacket", jacket.SpriteName);
        Assert.Equal(10, jacket.Depth);

        // The call above hid part 1 alone, so the sleeve on part 2 is still worn until the whole
        // row is taken off here.
        stage.Visual.UnEquipCloth(Table.Item[107001], "");
        Assert.False(stage.Shown("layer_jacket2"));
    }

    [Fact]
    public void A_skin_item_reskins_part_one_of_its_group_and_nothing_else()
    {
        DressStage stage = Dressed("");
        // Hiding the arm first separates the two effects: the reskin must rename its sprite
        // without showing it again.
        stage.Visual.UnEquipItem("layer_skin_arm1");
        // Row 101002 is a body in skin group 2. The head and arm sprites come from that group's
        // other rows, 100002 and 100005.
        stage.Visual.EquipCloth(Table.Item[101002], true, "");
        Assert.Equal("head_tan", stage.Sprite("layer_skin_head1")!.SpriteName);
        Assert.Equal("body_tan", stage.Sprite("layer_skin_body1")!.SpriteName);
        Assert.Equal("arm_tan", stage.Sprite("layer_skin_arm1")!.SpriteName);
        // only the sprite name changes: a hidden part stays hidden
        Assert.False(stage.Shown("layer_skin_arm1"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void A_skin_item_without_a_group_changes_only_its_own_widgets(byte skin)
    {
        DressStage stage = Dressed("");
        // This item is not in the table either. For skin 7 the group's one row is a body, so the
        // head has nothing to change to and stays head_light.
        Item odd = Cloth(101010, e_category.Skin, layer_skin_body, "body_odd", skin: skin);
        stage.Visual.EquipCloth(odd, true, "");
        Assert.Equal("body_odd", stage.Sprite("layer_skin_body1")!.SpriteName);
        Assert.Equal("head_light", stage.Sprite("layer_skin_head1")!.SpriteName);
    }

    [Fact]
    public void A_classification_that_is_no_layer_matches_no_widget()
    {
        DressStage stage = Dressed("");
        // A number without an enum name is written as digits, so layer 999 with part 1 and no
        // suffix reads 9991. No widget has that name, and equipping such a row leaves the model as
        // it was.
        Assert.Equal("9991", ModelWidgetNames.Part(999, 1, ""));
        var stray = new Item { Num = 5, classification = 999, sprite1 = "x", atlas = "atlas_cloth" };
        stage.Visual.EquipCloth(stray, true, "");
        Assert.Equal("bob_back", stage.Sprite("layer_hair1")!.SpriteName);
    }

    [Fact]
    public void A_second_copy_of_a_template_under_the_empty_suffix_is_not_made()
    {
        DressStage stage = Dressed("");
        // The root count is taken first because a refused copy left lying in the scene would raise
        // it.
        int before = stage.Host.Runtime.Roots.Count;
        // Models with different suffixes can stand side by side, as the tests with _eff1 and _mz
        // show, but not beside a copy whose names have no suffix.
        stage.AddModel("_sc1");
        Assert.Equal(before, stage.Host.Runtime.Roots.Count);
        Assert.Null(stage.Sprite("layer_top1_sc1"));
    }
}

/// <summary>Opening a template once under a parent: the visual control's popup and copy calls and the global popups share one step.</summary>
public class TemplateOpeningTests
{
    /// <summary>
    /// Walks the whole scene, inactive objects included, so a hidden second copy is counted too.
    /// The name must match exactly, with (Clone) at its end.
    /// </summary>
    private static int Copies(DressStage stage, string name)
    {
        var all = new List<Transform>();
        stage.Host.Runtime.FindAll(all, includeInactive: true);
        return all.Count(t => t.SceneObject.Name == name);
    }

    [Fact]
    public void A_popup_opens_once_and_every_later_call_hands_back_the_same_copy()
    {
        var stage = new DressStage();
        Component? first = stage.Visual.AddPopupUI("prefabs/ui/", "popup_exit", CChildUI.EChildID.none, "Anchor");
        Component? again = stage.Visual.AddPopupUI("prefabs/ui/", "popup_exit", CChildUI.EChildID.none, "Anchor");
        Assert.NotNull(first);
        Assert.Same(first, again);
        Assert.Equal(1, Copies(stage, "popup_exit(Clone)"));
        Assert.Equal("Anchor", first!.SceneObject.Transform.Parent!.SceneObject.Name);
        // The popup is registered with the screen under the copy's name, not the template's.
        Assert.NotNull(stage.UI.GetPopupUI("popup_exit(Clone)"));

        // the global popups open through the same step on the screen they are given
        CGlobalUI.AddPopupUI(CGlobalUI.strGlobalPath, CGlobalUI.OkTemplate, stage.UI);
        // The result is not used here; the count below shows that the second call made nothing.
        CGlobalUI.AddPopupUI(CGlobalUI.strGlobalPath, CGlobalUI.OkTemplate, stage.UI);
        Assert.Equal(1, Copies(stage, CGlobalUI.OkTemplate + "(Clone)"));
        Assert.NotNull(stage.UI.GetPopupUI(CGlobalUI.OkTemplate + "(Clone)"));
    }

    [Fact]
    public void A_template_that_is_not_there_or_no_screen_opens_nothing()
    {
        var stage = new DressStage();
        Assert.Null(stage.Visual.AddPopupUI("prefabs/ui/", "no_such_popup", CChildUI.EChildID.none, "Anchor"));
        // The shared step takes the screen as an argument and answers a null screen with null
        // instead of throwing.
        Assert.Null(CVisualControl.OpenPopup(null, "prefabs/ui/", "popup_exit", CChildUI.EChildID.none, "Anchor"));
        Assert.Null(stage.UI.GetPopupUI("no_such_popup(Clone)"));
        // A failed opening must not leave the screen believing that a popup is open.
        Assert.False(stage.UI.IsOpenedPopUI());
    }
}
