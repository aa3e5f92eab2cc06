using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using static Velmora.Client.CChildUI;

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
        SceneObject o = UIStage.Node(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        UISprite s = o.AddComponent<UISprite>();
        s.Width = size;
        s.Height = size;
        o.AddComponent<BoxCollider>().Size = new Vector3(size, size, 0f);
        // the caption is what the draw list shows of the widget (the sprites have no atlas here)
        if (caption.Length > 0) UIStage.Add<UILabel>("lbl_" + name, o).Text = caption;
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
            UIStage.Panel("Anchor", root, 0);
            UIPanel main = UIStage.Panel("panel_main", root, 5);
            Touchable("btn_ok", main.SceneObject, new Vector2(0f, -200f), 100, "ok").AddComponent<UIButton>();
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
            SceneObject copy = UIStage.Loose("p_pick(Clone)");
            copy.AddComponent<UIPanel>();
            UIPanel inner = UIStage.Panel("panel_pick", copy, 0);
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
}
