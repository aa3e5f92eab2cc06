using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using static Velmora.Client.CChildUI;
using Velmora.Testing;

namespace Client.Tests.UI;

/// <summary>Stacked popups over a screen, their buttons bound by name, driven by taps and the back key.</summary>
public class PopupTouchSceneTests
{
    public class StackScreen : BackKeyScreen
    {
        public void fn_pick(string which) => Calls.Add("pick " + which);
    }

    private static SceneObject Touchable(string name, SceneObject parent, Vector2 at, int size, string caption = "")
    {
        SceneObject o = UIScene.Node(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        UISprite s = o.AddComponent<UISprite>();
        s.Width = size;
        s.Height = size;
        o.AddComponent<BoxCollider>().Size = new Vector3(size, size, 0f);
        // the caption is what the draw list shows of the widget (the sprites have no atlas here)
        if (caption.Length > 0) UIScene.Add<UILabel>("lbl_" + name, o).Text = caption;
        return o;
    }

    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly StackScreen UI;

        public Rig()
        {
            var root = new SceneObject("UIRoot");
            root.AddComponent<UIPanel>();
            UIScene.Panel("Anchor", 0, root);
            UIPanel main = UIScene.Panel("panel_main", 5, root);
            SceneObject ok = Touchable("btn_ok", main.SceneObject, new Vector2(0f, -200f), 100, "ok");
            ok.AddComponent<UIButton>();
            // a high widget depth inside a lower panel: the panel order still decides
            ok.GetComponent<UISprite>()!.Depth = 100;
            ok.GetComponentInChildren<UILabel>()!.Depth = 100;
            UI = new SceneObject("Screen").AddComponent<StackScreen>();
            UI.m_goUIRoot = root;
            UI.InitUI();
            UI.EditButtonTrigger("btn_ok", UI, "fn_ok");
            Host.RunFrame();
        }

        /// <summary>
        /// A popup copy registered with a suffix: a blocker over the whole screen and a button at
        /// <paramref name="at"/>, both under an inner panel of template depth 0.
        /// </summary>
        public void Open(string suffix, Vector2 at)
        {
            SceneObject copy = UIScene.Loose("p_pick(Clone)");
            copy.AddComponent<UIPanel>();
            UIPanel inner = UIScene.Panel("panel_pick", 0, copy);
            Touchable("bg_block", inner.SceneObject, Vector2.Zero, 1298);
            Touchable("btn_pick", inner.SceneObject, at, 100, "pick" + suffix).AddComponent<UIButton>();
            Assert.True(UI.AddDynamicUI(copy.Transform, "Anchor", suffix));
            UI.AddPopupUI("p_pick(Clone)" + suffix, EChildID.none);
            UI.EditButtonTrigger("btn_pick" + suffix, UI, "fn_pick", suffix);
            Host.RunFrame();
        }

        public void Tap(Vector2 ui)
        {
            Vector2 px = Host.Runtime.UI.UIToScreen(ui);
            Host.Tap(px.X, px.Y);
            Host.RunFrame();
        }

        /// <summary>The captions drawn in the last frame, in draw order (back to front).</summary>
        public List<string> Drawn()
        {
            var texts = new List<string>();
            foreach (DrawCommand c in Host.Runtime.UI.DrawList.Commands)
                if (c.Kind == DrawKind.Text && c.Text is { } t) texts.Add(t);
            return texts;
        }

        public void Back()
        {
            Host.Input.PressKey(Key.Escape);
            Host.RunFrames(2);
        }
    }

    private static readonly Vector2 OkAt = new(0f, -200f), AAt = new(0f, 100f), BAt = new(0f, 300f);

    [Fact]
    public void Only_the_topmost_popup_takes_touches_and_each_back_key_uncovers_the_one_below()
    {
        var rig = new Rig();
        rig.Open("_a", AAt);
        rig.Open("_b", BAt);

        // every spot is covered by the upper popup's blocker: only its own button answers
        Assert.Equal(["ok", "pick_a", "pick_b"], rig.Drawn());
        foreach (Vector2 at in new[] { OkAt, AAt, BAt }) rig.Tap(at);
        Assert.Equal(["pick _b"], rig.UI.Calls);

        rig.Back();
        Assert.Equal(["ok", "pick_a"], rig.Drawn());
        rig.UI.Calls.Clear();
        foreach (Vector2 at in new[] { OkAt, AAt, BAt }) rig.Tap(at);
        Assert.Equal(["pick _a"], rig.UI.Calls);
        Assert.Null(rig.UI.GetUIButton("btn_pick_b"));

        rig.Back();
        rig.UI.Calls.Clear();
        foreach (Vector2 at in new[] { OkAt, AAt, BAt }) rig.Tap(at);
        Assert.Equal(["fn_ok"], rig.UI.Calls);

        rig.Back();   // nothing open: the screen's own back action
        Assert.Equal(["fn_ok", "back"], rig.UI.Calls);
    }

    [Fact]
    public void Closing_the_lower_popup_by_name_keeps_the_upper_one_on_top()
    {
        var rig = new Rig();
        rig.Open("_a", AAt);
        rig.Open("_b", BAt);
        rig.UI.RemovePopupUI("p_pick(Clone)_a", true);
        rig.Host.RunFrame();

        foreach (Vector2 at in new[] { OkAt, AAt, BAt }) rig.Tap(at);
        Assert.Equal(["pick _b"], rig.UI.Calls);

        // a popup opened now goes above the one left open
        rig.Open("_c", AAt);
        Assert.Equal(["ok", "pick_b", "pick_c"], rig.Drawn());
        rig.UI.Calls.Clear();
        foreach (Vector2 at in new[] { OkAt, AAt, BAt }) rig.Tap(at);
        Assert.Equal(["pick _c"], rig.UI.Calls);
    }

    [Theory]
    [InlineData(true)]    // closed by the back key
    [InlineData(false)]   // closed by name
    public void A_popup_opened_again_under_its_old_names_takes_touches_and_draws_on_top(bool byBackKey)
    {
        var rig = new Rig();
        rig.Open("_a", AAt);
        if (byBackKey) rig.Back();
        else rig.UI.RemovePopupUI("p_pick(Clone)_a", true);
        rig.Host.RunFrame();
        rig.Open("_a", AAt);

        Assert.Equal(["ok", "pick_a"], rig.Drawn());
        foreach (Vector2 at in new[] { OkAt, AAt }) rig.Tap(at);
        Assert.Equal(["pick _a"], rig.UI.Calls);
        // the inner panel is the second under the root: template depth 0 + 10 + 1
        Assert.Equal(11, rig.UI.GetUIComponent("panel_pick_a", out UIPanel? inner) ? inner!.Depth : -1);
    }

    [Fact]
    public void A_slider_and_an_input_of_a_suffixed_copy_are_bound_by_their_new_names()
    {
        var rig = new Rig();
        SceneObject copy = UIScene.Loose("p_option(Clone)");
        copy.AddComponent<UIPanel>();
        SceneObject sliderObject = UIScene.Node("slider_bgm", copy);
        sliderObject.Transform.LocalPosition = new Vector3(0f, 100f, 0f);
        UISlider slider = sliderObject.AddComponent<UISlider>();
        UISprite bar = sliderObject.AddComponent<UISprite>();
        bar.Width = 200;
        bar.Height = 100;
        sliderObject.AddComponent<BoxCollider>().Size = new Vector3(200f, 100f, 0f);
        SceneObject inputObject = Touchable("input_name", copy, new Vector2(0f, 300f), 200);
        inputObject.AddComponent<UIInput>();
        Assert.True(rig.UI.AddDynamicUI(copy.Transform, "Anchor", "_1"));
        rig.UI.AddPopupUI("p_option(Clone)_1", EChildID.none);
        rig.UI.EditSliderTrigger("slider_bgm_1", rig.UI, "fn_volume");
        rig.UI.InputDelegate("input_name_1", "", new MethodCall(rig.UI, "fn_submit"));
        rig.Host.RunFrame();

        UISystem ui = rig.Host.Runtime.UI;
        Vector2 from = ui.UIToScreen(new Vector2(-90f, 100f)), to = ui.UIToScreen(new Vector2(50f, 100f));
        rig.Host.Input.Touch(1, TouchPhase.Began, from.X, from.Y);
        rig.Host.RunFrame();
        rig.Host.Input.Touch(1, TouchPhase.Moved, to.X, to.Y);
        rig.Host.RunFrame();
        rig.Host.Input.Touch(1, TouchPhase.Ended, to.X, to.Y);
        rig.Host.RunFrame();
        Assert.Equal(0.75f, rig.UI.GetUISliderValue("slider_bgm_1"), 2);
        Assert.Equal(0.75f, slider.Value, 2);

        rig.Tap(new Vector2(0f, 300f));
        rig.Host.Input.Type("Mina");
        rig.Host.RunFrame();
        rig.Host.Input.PressKey(Key.Enter);
        rig.Host.RunFrames(2);
        // the press already moves the thumb under the finger, the drag carries it on
        Assert.Equal(["fn_volume 0.05", "fn_volume 0.75", "fn_submit Mina"], rig.UI.Calls.Distinct());
        Assert.Equal("Mina", rig.UI.InputGetValue("input_name_1"));
    }
}
