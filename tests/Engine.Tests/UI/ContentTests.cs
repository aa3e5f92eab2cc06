/*
 * Tests the path from a JSON widget template to a working object tree. ContentReader turns the
 * bytes into a template using the runtime's registered kinds, EngineObject.Instantiate makes a
 * live copy, and the tests inspect its components, tap its button or move its slider. Members that
 * cannot be read must stop the reading with a ContentFormatException that names them.
 */
using System.Numerics;
using System.Text;
using Velmora.Testing;

namespace Velmora.Engine.Tests.UI;

public sealed class WidgetContentTests
{
    /// <summary>
    /// One template covers the forms a member can take: numbers, booleans, enum names, a hex
    /// colour, vectors with the last axis left out, a lower-case member name, curve keys and a call
    /// bound to a click.
    /// </summary>
    private const string Popup = """
    {
      "name": "p_ok_base",
      "components": [ { "kind": "UIPanel", "Depth": 2, "Alpha": 0.5, "Clipping": true, "ClipRegion": [0, 0, 400, 300] } ],
      "children": [
        { "name": "txt_ok_base", "components": [ { "kind": "UILabel", "Text": "Hello", "FontSize": 24, "Overflow": "ResizeHeight",
            "Width": 300, "ApplyGradient": true, "GradientTop": "#FF0000FF", "languageCode": 15039 } ] },
        { "name": "btn_ok_base_ok", "transform": { "position": [0, -100] },
          "components": [
            { "kind": "UISprite", "AtlasName": "common", "SpriteName": "frame", "Type": "Sliced", "Width": 160, "Height": 60, "Depth": 3 },
            { "kind": "BoxCollider", "Size": [160, 60] },
            { "kind": "UIButton", "StateColors": false, "OnClickList": [ { "target": "p_ok_base", "kind": "Handler", "method": "fn_tab", "args": [4] } ] },
            { "kind": "TweenScale", "From": [0.8, 0.8], "To": [1, 1], "Duration": 0.3, "Method": "EaseOut",
              "Curve": [[0, 0, 0, 2], [1, 1, 0, 0]] }
          ] }
      ]
    }
    """;

    [Fact]
    public void A_widget_template_reads_and_instantiates_with_its_kinds_and_members()
    {
        var s = new UIScene();
        // The kind must be registered before the template is read, because the JSON refers to it
        // by name.
        s.Runtime.Kinds.Register<Handler>();
        // Puts a Handler on the root ahead of its panel, giving the button's OnClickList a
        // component to call.
        var json = Popup.Replace("\"components\": [ { \"kind\": \"UIPanel\"", "\"components\": [ { \"kind\": \"Handler\" }, { \"kind\": \"UIPanel\"");
        var template = ContentReader.ReadTemplate(s.Runtime.Kinds, "prefabs/p_ok_base.json", Encoding.UTF8.GetBytes(json));
        var root = EngineObject.Instantiate(template);
        Assert.Equal("p_ok_base(Clone)", root.Name);
        var panel = root.GetComponent<UIPanel>()!;
        Assert.Equal((2, 0.5f, true, new Vector4(0, 0, 400, 300)), (panel.Depth, panel.Alpha, panel.Clipping, panel.ClipRegion));
        var label = root.Transform.Find("txt_ok_base")!.SceneObject.GetComponent<UILabel>()!;
        Assert.Equal(("Hello", 24, 15039, LabelOverflow.ResizeHeight), (label.Text, label.FontSize, label.languageCode, label.Overflow));
        Assert.Equal(new Color(1, 0, 0, 1), label.GradientTop);
        var btn = root.Transform.Find("btn_ok_base_ok")!.SceneObject;
        Assert.Equal(SpriteType.Sliced, btn.GetComponent<UISprite>()!.Type);
        // Finding the sprite shows that the atlas and sprite names from the file also resolve, not
        // just that the strings were stored.
        Assert.NotNull(btn.GetComponent<UISprite>()!.GetAtlasSprite());
        Assert.NotNull(btn.GetComponent<TweenScale>()!.Curve);

        s.Host.RunFrame();
        // The button sits at (0, -100) with a 160 by 60 collider, so this tap hits its centre. The
        // binding targets "p_ok_base" while the instance is named "p_ok_base(Clone)", so the
        // target must have been tied to the new root and not looked up by its present name.
        s.Tap(new Vector2(0, -100));
        Assert.Equal(["fn_tab:4"], root.GetComponent<Handler>()!.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_slider_from_a_template_fills_its_foreground_over_the_foreground_s_own_length(bool active)
    {
        var s = new UIScene();
        const string json = """
        { "name": "bar", "components": [ { "kind": "UIPanel" } ], "children": [
          { "name": "slider", "components": [ { "kind": "UISlider", "Foreground": { "ref": "bar/slider/fill" }, "Value": 0 } ], "children": [
            { "name": "fill", "components": [ { "kind": "UISprite", "Width": 360, "Height": 28, "Pivot": "Left" } ] } ] } ] }
        """;
        var root = EngineObject.Instantiate(ContentReader.ReadTemplate(s.Runtime.Kinds, "prefabs/bar.json", Encoding.UTF8.GetBytes(json)));
        // Switched off before the first frame, the slider gets its value before it has ever run;
        // the active case sets it after a frame at value 0.
        if (!active) root.SetActive(false);
        var slider = root.Transform.Find("slider")!.SceneObject.GetComponent<UISlider>()!;
        var fill = root.Transform.Find("slider/fill")!.SceneObject.GetComponent<UISprite>()!;
        s.Host.RunFrame();
        // set before or after the slider first runs, the value is a share of the foreground's own 360
        slider.Value = 0.4f;
        if (!active) root.SetActive(true);
        s.Host.RunFrame();
        // 0.4 of 360 is 144. In the active case a frame has already passed at value 0, so the
        // slider must remember the full length and not take the fill's current width for it.
        Assert.Equal(144, fill.Width);
        // No frame runs before the next check, so a running slider must resize its foreground
        // within the setter.
        slider.Value = 1f;
        Assert.Equal(360, fill.Width);
    }

    [Theory]
    [InlineData("\"Type\": \"Round\"", "Type")]
    [InlineData("\"Curve\": [[0]]", "Curve")]
    [InlineData("\"Fill\": 1", "Fill")]
    public void A_bad_widget_member_is_a_clear_content_error(string member, string named)
    {
        var s = new UIScene();
        // In a raw string opened with two dollar signs single braces are plain JSON, and the
        // doubled ones insert the member under test.
        var json = $$"""{ "name": "r", "components": [ { "kind": "UISprite", {{member}} } ] }""";
        var e = Assert.Throws<ContentFormatException>(() => ContentReader.ReadTemplate(s.Runtime.Kinds, "r.json", Encoding.UTF8.GetBytes(json)));
        // The message must contain the name of the faulty member, so that whoever edits the
        // content can find it.
        Assert.Contains(named, e.Message);
    }
}
