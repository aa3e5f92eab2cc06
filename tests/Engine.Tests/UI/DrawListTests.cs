/*
 * Tests the draw list that the UI system builds from panels and widgets each frame. The tests set
 * up a small scene, run a frame, then read either the drawn names in order or the commands
 * themselves. They cover sorting, which panel owns a widget, alpha, clipping, vertex and texture
 * coordinates, and the reuse of list entries. A change to the scene is checked after another frame
 * has run.
 */
using System.Numerics;
using Velmora.Testing;

namespace Velmora.Engine.Tests.UI;

public sealed class DrawListTests
{
    /// <summary>
    /// In "l h" the widget at depth 99 still draws first, because its panel is at depth 1 and the
    /// other at 5; widget depth counts only within one panel.
    /// </summary>
    public static TheoryData<string, string[], string> OrderCases => new()
    {
        // layout: panels "name:depth" at the root, widgets "name@panel:depth", in hierarchy order
        { "widget depth orders inside a panel", ["P:0", "a@P:2", "b@P:1", "c@P:3"], "b a c" },
        { "equal depths keep hierarchy order", ["P:0", "a@P:1", "b@P:1", "c@P:1"], "a b c" },
        { "panel depth wins over widget depth", ["Hi:5", "Lo:1", "h@Hi:0", "l@Lo:99"], "l h" },
        { "equal panel depths keep hierarchy order", ["A:3", "B:3", "b@B:0", "a@A:9"], "a b" },
        { "negative depths draw first", ["P:0", "a@P:0", "b@P:-4"], "b a" },
    };

    /// <summary>
    /// The first string of a case is just its title for the test runner, hence the discarded
    /// parameter.
    /// </summary>
    [Theory]
    [MemberData(nameof(OrderCases))]
    public void Draw_order_is_panel_depth_then_widget_depth_then_hierarchy(string _, string[] layout, string expected)
    {
        var s = new UIScene();
        var panels = new Dictionary<string, UIPanel>();
        foreach (var item in layout)
        {
            var parts = item.Split(':');
            // An entry without "@" is a panel. "a@P:2" splits into the widget a, its panel P and
            // the depth 2.
            if (!parts[0].Contains('@'))
            {
                panels[parts[0]] = UIScene.Panel(parts[0], int.Parse(parts[1]));
                continue;
            }
            // The panel is looked up by name, so a layout must list a panel before its widgets;
            // otherwise the dictionary throws.
            var np = parts[0].Split('@');
            UIScene.Sprite(np[0], panels[np[1]].SceneObject, int.Parse(parts[1]));
        }
        s.Host.RunFrame();
        Assert.Equal(expected, string.Join(' ', s.DrawnNames()));
    }

    [Fact]
    public void Only_widgets_under_an_enabled_panel_are_drawn()
    {
        var s = new UIScene();
        // Has no panel above it, so it must be missing from each of the results below.
        UIScene.Sprite("loose", UIScene.Node("no_panel"));
        var outer = UIScene.Panel("outer", 0);
        var inner = UIScene.Panel("inner", 5, outer.SceneObject);
        UIScene.Sprite("a", inner.SceneObject, 1);
        UIScene.Sprite("b", outer.SceneObject, 2);
        s.Host.RunFrame();
        // b comes first in spite of its higher depth, because its panel is at 0 and a's is at 5.
        Assert.Equal("b a", string.Join(' ', s.DrawnNames()));
        // a switched-off panel leaves its widgets to the panel above it
        inner.Enabled = false;
        s.Host.RunFrame();
        // Both widgets now belong to the outer panel, so their own depths 1 and 2 decide and the
        // order flips.
        Assert.Equal("a b", string.Join(' ', s.DrawnNames()));
        outer.Enabled = false;
        s.Host.RunFrame();
        Assert.Empty(s.DrawnNames());
    }

    [Fact]
    public void A_panel_takes_the_widget_on_its_own_object_whatever_their_order()
    {
        var s = new UIScene();
        var root = UIScene.Panel("root", 0).SceneObject;
        UIScene.Sprite("low", root, 50);
        var popup = UIScene.Node("p_ok_base", root);
        // The sprite is added before the panel on the same object, so ownership cannot be settled
        // once and for all when a widget is added.
        var sprite = popup.AddComponent<UISprite>();
        sprite.AtlasName = "common";
        sprite.SpriteName = "box";
        popup.AddComponent<UIPanel>().Depth = 12;
        s.Host.RunFrame();
        // Under its own panel at depth 12 the popup's sprite draws after the root's. Had it stayed
        // with the root panel, it would have been sorted against the depth 50 of "low".
        Assert.Equal("low p_ok_base", string.Join(' ', s.DrawnNames()));
    }

    [Fact]
    public void Nested_panel_draws_by_its_own_depth_and_hidden_or_disabled_widgets_are_left_out()
    {
        var s = new UIScene();
        var outer = UIScene.Panel("outer", 1);
        var inner = UIScene.Panel("inner", 0, outer.SceneObject);
        UIScene.Sprite("o", outer.SceneObject, 5);
        UIScene.Sprite("i", inner.SceneObject, 9);
        var hidden = UIScene.Sprite("hidden", outer.SceneObject, 1);
        hidden.SceneObject.SetActive(false);
        var off = UIScene.Sprite("off", outer.SceneObject, 1);
        off.Enabled = false;
        s.Host.RunFrame();
        // Nesting does not lift a panel: the inner one at depth 0 draws before its parent at 1,
        // and the widget depths 9 and 5 do not matter across panels.
        Assert.Equal("i o", string.Join(' ', s.DrawnNames()));
    }

    /// <summary>
    /// The factors multiply along the whole chain: in the fourth row 1 x 0.8 x 0.5 x 0.5 gives 0.2.
    /// </summary>
    public static TheoryData<float, float, float, float, float> AlphaCases => new()
    {
        // outer panel, inner panel, parent widget, widget, expected final alpha
        { 1f, 1f, 1f, 1f, 1f },
        { 0.5f, 1f, 1f, 1f, 0.5f },
        { 0.5f, 0.5f, 1f, 1f, 0.25f },
        { 1f, 0.8f, 0.5f, 0.5f, 0.2f },
        { 1f, 1f, 0f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(AlphaCases))]
    public void Panel_and_parent_widget_alpha_multiply_the_widget(float outerAlpha, float innerAlpha, float parentAlpha, float alpha, float expected)
    {
        var s = new UIScene();
        var outer = UIScene.Panel("outer", 0, alpha: outerAlpha);
        var inner = UIScene.Panel("inner", 1, outer.SceneObject, innerAlpha);
        var parent = UIScene.Sprite("parent", inner.SceneObject);
        parent.Alpha = parentAlpha;
        var child = UIScene.Sprite("child", parent.SceneObject);
        child.Color = new Color(0.2f, 0.4f, 0.6f, alpha);
        s.Host.RunFrame();
        // The parent sprite can emit a command too, so the list is narrowed to the child's.
        var drawn = s.UISystem.DrawList.Commands.ToArray().Where(c => c.Widget == child).ToArray();
        // A widget whose final alpha is 0 must produce no command at all, not an invisible one.
        if (expected == 0f)
        {
            Assert.Empty(drawn);
            return;
        }
        var cmd = Assert.Single(drawn);
        Assert.Equal(expected, cmd.Color.A, 4);
        // Alpha touches only the fourth channel; the colour is not premultiplied.
        Assert.Equal((0.2f, 0.4f, 0.6f), (cmd.Color.R, cmd.Color.G, cmd.Color.B));
    }

    /// <summary>
    /// A region is a centre and a size, a ClipRect is two opposite corners in world space. In the
    /// second row the centre is (10 + 100, 20 - 100) = (110, -80), and half of 200 by 100 to each
    /// side gives 10 to 210 and -130 to -30. In the third the inner region spans x from -50 to 150
    /// and the outer ends at 100, so -50 to 100 remains.
    /// </summary>
    public static TheoryData<Vector4, Vector3, Vector4?, ClipRect?> ClipCases => new()
    {
        // panel clip region (cx, cy, w, h), panel position, inner clip region, expected clip of the inner widget
        { new Vector4(0, 0, 200, 100), Vector3.Zero, null, new ClipRect(-100, -50, 100, 50) },
        { new Vector4(10, 20, 200, 100), new Vector3(100, -100, 0), null, new ClipRect(10, -130, 210, -30) },
        { new Vector4(0, 0, 200, 100), Vector3.Zero, new Vector4(50, 0, 200, 200), new ClipRect(-50, -50, 100, 50) },
    };

    [Theory]
    [MemberData(nameof(ClipCases))]
    public void A_clipping_panel_clips_its_subtree_and_nested_clips_intersect(Vector4 region, Vector3 position, Vector4? innerRegion, ClipRect? expected)
    {
        var s = new UIScene();
        // Sits under a separate panel without clipping, to show that a clip does not leak to
        // widgets outside the subtree.
        var outside = UIScene.Sprite("outside", UIScene.Panel("plain", 9).SceneObject);
        var clip = UIScene.Panel("clip", 0);
        clip.Clipping = true;
        clip.ClipRegion = region;
        clip.Transform.LocalPosition = position;
        var host = clip.SceneObject;
        if (innerRegion is { } ir)
        {
            var inner = UIScene.Panel("inner", 1, host);
            inner.Clipping = true;
            inner.ClipRegion = ir;
            host = inner.SceneObject;
        }
        // The plain node in between shows that the clip reaches deeper descendants, not just
        // direct children.
        var w = UIScene.Sprite("w", UIScene.Node("deep", host));
        s.Host.RunFrame();
        var cmds = s.UISystem.DrawList.Commands.ToArray();
        var c = cmds.Single(x => x.Widget == w);
        Assert.True(c.HasClip);
        Assert.Equal(expected, c.Clip);
        Assert.False(cmds.Single(x => x.Widget == outside).HasClip);
    }

    [Fact]
    public void Widgets_clipped_away_entirely_are_left_out_and_partly_clipped_ones_kept()
    {
        var s = new UIScene();
        var clip = UIScene.Panel("list", 0);
        clip.Clipping = true;
        clip.ClipRegion = new Vector4(0, 0, 200, 200);
        UIScene.Sprite("inside", clip.SceneObject);
        // The clip ends at y = 100, so this sprite's centre is already outside; it is kept because
        // its lower part still reaches in.
        UIScene.Sprite("edge", clip.SceneObject, y: 140);
        UIScene.Sprite("below", clip.SceneObject, y: -300);
        // Labels go through the same test: at x = 400 the text lies wholly right of the edge at
        // 100.
        var label = UIScene.Node("txt_far", clip.SceneObject, 400, 0).AddComponent<UILabel>();
        label.Text = "far";
        s.Host.RunFrame();
        Assert.Equal("inside edge", string.Join(' ', s.DrawnNames()));
    }

    [Fact]
    public void Commands_carry_world_corners_texture_and_normalised_uvs()
    {
        var s = new UIScene();
        var root = UIScene.Panel("p", 0).SceneObject;
        var holder = UIScene.Node("holder", root, 100, 50);
        holder.Transform.LocalScale = new Vector3(2, 2, 1);
        var sp = UIScene.Sprite("s", holder, x: 10, y: 0, w: 40, h: 20);
        // With this pivot the position is the sprite's lower left corner. The holder's scale of 2
        // puts it at 100 + 2 x 10 = 120, and the size of 40 by 20 becomes 80 by 40, so the
        // opposite corner is (200, 90).
        sp.Pivot = Pivot.BottomLeft;
        s.Host.RunFrame();
        var c = Assert.Single(s.UISystem.DrawList.Commands.ToArray());
        Assert.Equal(DrawKind.Quad, c.Kind);
        Assert.Equal("tex/common", c.TextureKey);
        Assert.Equal(new Vector2(120, 50), c.V0);
        Assert.Equal(new Vector2(200, 90), c.V2);
        // Texture coordinates are divided by the texture size of 256. V runs down from the top of
        // the texture, so the lower corner V0 has the larger v.
        Assert.Equal(new Vector2(0, 40 / 256f), c.UV0);
        Assert.Equal(new Vector2(40 / 256f, 0), c.UV2);
    }

    [Fact]
    public void A_sprite_recuts_its_pieces_when_its_shape_or_atlas_changes()
    {
        var s = new UIScene();
        var sp = UIScene.Sprite("s", UIScene.Panel("p", 0).SceneObject, w: 100, h: 100, sprite: "frame");
        sp.Type = SpriteType.Sliced;
        s.Host.RunFrame();
        // Slicing cuts the sprite along its four borders into a 3 by 3 grid, one command for each
        // piece.
        Assert.Equal(9, s.UISystem.DrawList.Count);
        sp.Type = SpriteType.Filled;
        sp.FillAmount = 0.5f;
        s.Host.RunFrame();
        var half = Assert.Single(s.UISystem.DrawList.Commands.ToArray());
        // Half of a width of 100 centred on 0 leaves x from -50 to 0, so the right edge is at 0.
        Assert.Equal(new Vector2(0, 50), half.V2);
        // Changing the width alone must also recut the piece: half of 200 now spans -100 to 0.
        sp.Width = 200;
        s.Host.RunFrame();
        Assert.Equal(new Vector2(0, 50), s.UISystem.DrawList[0].V2);
        Assert.Equal(new Vector2(-100, -50), s.UISystem.DrawList[0].V0);
        // the same sprite rectangle in a larger texture maps to other texture points
        var big = new Atlas("common", "tex/big", 512, 512, [new AtlasSprite("frame", 40, 0, 60, 60, 10, 10, 10, 10)]);
        // The name and rectangle of the sprite stay the same, so pieces kept from before would
        // still carry the old texture key and u = 40 / 256 instead of 40 / 512.
        sp.Atlas = big;
        s.Host.RunFrame();
        Assert.Equal(("tex/big", 40 / 512f), (s.UISystem.DrawList[0].TextureKey, s.UISystem.DrawList[0].UV0.X));
    }

    [Fact]
    public void A_label_emits_text_with_its_printed_font_and_gradient()
    {
        var s = new UIScene();
        var l = UIScene.Node("l", UIScene.Panel("p", 0).SceneObject).AddComponent<UILabel>();
        l.Width = 300;
        l.Height = 40;
        l.FontSize = 20;
        l.Text = "Hello";
        l.ApplyGradient = true;
        l.GradientTop = new Color(1, 0, 0, 1);
        // The label's alpha also applies to the gradient: the opaque red top comes out with alpha
        // 0.5.
        l.Color = new Color(1, 1, 1, 0.5f);
        s.Host.RunFrame();
        var c = Assert.Single(s.UISystem.DrawList.Commands.ToArray());
        Assert.Equal(DrawKind.Text, c.Kind);
        Assert.Equal("Hello", c.Text);
        Assert.Equal(20, c.FontSize);
        Assert.True(c.Gradient);
        Assert.Equal(new Color(1, 0, 0, 0.5f), c.GradientTop);
        // A 300 by 40 label centred on the origin has its lower left corner at (-150, -20).
        Assert.Equal(new Vector2(-150, -20), c.V0);
    }

    [Fact]
    public void A_reused_entry_keeps_nothing_of_the_previous_frame()
    {
        var s = new UIScene();
        var p = UIScene.Panel("p", 0).SceneObject;
        var label = UIScene.Node("l", p).AddComponent<UILabel>();
        label.Text = "old";
        label.ApplyGradient = true;
        s.Host.RunFrame();
        // Hiding the label leaves the sprite to fill the first entry in the next frame, the one
        // that held text before.
        label.SceneObject.SetActive(false);
        var sprite = UIScene.Sprite("s", p);
        s.Host.RunFrame();
        var c = Assert.Single(s.UISystem.DrawList.Commands.ToArray());
        // The fields a quad does not use must be back at their defaults; a leftover text, gradient
        // flag or font size would come from the label of the last frame.
        Assert.Equal((DrawKind.Quad, null, false, 0), (c.Kind, c.Text, c.Gradient, c.FontSize));
        Assert.Same(sprite, c.Widget);
    }
}
