/*
 * Builds small headless scenes around a UIStage and checks that touches, drags and typed text
 * reach the methods bound to widgets by name. A test creates its widgets, calls InitUI so that
 * they are known by name, binds handlers and then runs frames so that input is processed. The
 * handlers leave their name, and some their argument, in stage.UI.Calls, which the assertions
 * compare. Positions are written in UI units and turned into pixels just before a touch is sent.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using static Velmora.Client.CChildUI;
using Velmora.Testing;

namespace Client.Tests.UI;

/// <summary>Buttons, sliders and inputs bound by name and driven by touches through hit testing.</summary>
public class BindingSceneTests
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>A touchable widget: sprite + collider at a place on the screen.</summary>
    private static SceneObject Touchable(string name, SceneObject parent, Vector2 at, int size = 100, Action<SceneObject>? first = null)
    {
        SceneObject o = UIScene.Node(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        // Runs before the sprite and collider are added, because component order decides which one
        // is registered under the object's name.
        first?.Invoke(o);
        UISprite s = o.AddComponent<UISprite>();
        s.Width = size;
        s.Height = size;
        s.Color = new Color(1f, 0.8f, 0.2f, 1f);
        // Gives the hit area the sprite's own size: a widget of 100 centred on x 0 takes touches
        // from -50 to 50.
        o.AddComponent<BoxCollider>().Size = new Vector3(size, size, 0f);
        return o;
    }

    /// <summary>
    /// The callback has to run before InitUI, so that widgets it hangs on the button are registered
    /// along with it. Anchor stays empty here; the popup test attaches its popup there.
    /// </summary>
    private static UIStage Stage(out SceneObject button, Action<SceneObject>? more = null)
    {
        var stage = new UIStage();
        UIScene.Panel("Anchor", 0, stage.Root);
        // The screen's own panel draws above a popup's template depth: only the raise puts a popup on top.
        UIPanel main = UIScene.Panel("panel_main", 5, stage.Root);
        button = Touchable("btn_ok", main.SceneObject, new Vector2(0f, -200f));
        button.AddComponent<UIButton>();
        more?.Invoke(button);
        stage.UI.InitUI();
        stage.Frames(1);
        return stage;
    }

    private static void TapUI(UIStage stage, Vector2 ui)
    {
        Vector2 px = stage.Host.Runtime.UI.UIToScreen(ui);
        stage.Host.Tap(px.X, px.Y);
        stage.Frames(1);
    }

    [Fact]
    public void A_button_under_a_higher_popup_does_not_receive_the_touch()
    {
        using UIStage stage = Stage(out _);
        stage.UI.EditButtonTrigger("btn_ok", stage.UI, "fn_ok");
        SceneObject popup = UIScene.Loose("p_ok_base(Clone)");
        popup.AddComponent<UIPanel>();
        // At 1298 units square around the centre, the block reaches 649 each way and so covers the
        // button at y -200. It has no handler, so an empty call list means that the touch stopped
        // there.
        Touchable("bg_block", popup, Vector2.Zero, 1298);
        Assert.True(stage.UI.AddDynamicUI(popup.Transform, "Anchor", ""));
        stage.UI.AddPopupUI("p_ok_base(Clone)", EChildID.none);
        stage.Frames(1);

        TapUI(stage, new Vector2(0f, -200f));
        Assert.Empty(stage.UI.Calls);

        // The popup is found although the name lacks its (Clone) suffix. The same tap then works,
        // which shows that the binding had survived and only the cover held the touch back.
        stage.UI.RemovePopupUI("p_ok_base", true);
        stage.Frames(1);
        TapUI(stage, new Vector2(0f, -200f));
        Assert.Equal(["fn_ok"], stage.UI.Calls);
    }

    [Fact]
    public void A_disabled_button_is_grey_records_its_press_and_calls_nothing()
    {
        SceneObject? icon = null;
        using UIStage stage = Stage(out SceneObject button, b =>
        {
            icon = Touchable("icon", b, Vector2.Zero, 40);
            icon.AddComponent<UIButton>();
        });
        stage.UI.EditButtonTrigger("btn_ok", stage.UI, "fn_ok");

        stage.UI.SetUIButtonEnabled("btn_ok", false, true);
        Assert.Equal(Grey, button.GetComponent<UISprite>()!.Color);
        Assert.Equal(Grey, icon!.GetComponent<UISprite>()!.Color);
        Assert.False(icon.GetComponent<UIButton>()!.IsEnabled);
        Assert.False(stage.UI.GetUIButtonEnabled("btn_ok"));

        float before = stage.Now;
        // Lands 30 units right of and below the button's centre: inside its half-size of 50 but
        // outside the icon's 20, so the button itself is hit and not its child.
        TapUI(stage, new Vector2(30f, -230f));
        Assert.Empty(stage.UI.Calls);
        Assert.True(button.GetComponent<UIButton>()!.LastPressTime >= before);

        stage.UI.SetUIButtonEnabled("btn_ok", true, true);
        Assert.Equal(new Color(1f, 0.8f, 0.2f, 1f), button.GetComponent<UISprite>()!.Color);
        TapUI(stage, new Vector2(30f, -230f));
        Assert.Equal(["fn_ok"], stage.UI.Calls);
    }

    [Fact]
    public void Binding_again_replaces_the_handler_and_its_arguments()
    {
        using UIStage stage = Stage(out _);
        stage.UI.EditButtonTrigger("btn_ok", stage.UI, "fn_tab", 1);
        // Were this binding added to the first, one tap would record both "fn_tab 1" and "fn_tab
        // 2".
        stage.UI.EditButtonTrigger("btn_ok", stage.UI, "fn_tab", 2);
        TapUI(stage, new Vector2(0f, -200f));
        Assert.Equal(["fn_tab 2"], stage.UI.Calls);
    }

    [Fact]
    public void A_missing_method_is_reported_once_by_name_and_skipped()
    {
        using UIStage stage = Stage(out _);
        stage.UI.EditButtonTrigger("btn_ok", stage.UI, "fn_not_there");
        TapUI(stage, new Vector2(0f, -200f));
        // The second tap meets the same missing name, so a report made per press would break the
        // Single check below.
        TapUI(stage, new Vector2(0f, -200f));
        Assert.Single(stage.Host.Reports, r => r.Contains("fn_not_there", StringComparison.Ordinal));
        Assert.Empty(stage.UI.Calls);
    }

    [Theory]
    [InlineData(0.1, true)]
    [InlineData(0.3, false)]
    public void Recent_presses_are_seen_for_a_fifth_of_a_second(double after, bool pressed)
    {
        using UIStage stage = Stage(out _);
        stage.Frame(1.0);   // past the screen's own press window
        TapUI(stage, new Vector2(0f, -200f));
        // Waits of 0.1 and 0.3 lie well to either side of the 0.2 second limit, leaving room for
        // the frame TapUI runs itself.
        stage.Frame(after);
        Assert.Equal(pressed, stage.UI.AllButtonPressed());
    }

    [Fact]
    public void A_slider_drag_calls_its_bound_method()
    {
        using var stage = new UIStage();
        // The slider comes first on its object, so it is the component registered under the name.
        SceneObject o = Touchable("slider_fx", stage.Root, new Vector2(0f, 100f), 200, so => so.AddComponent<UISlider>());
        UISlider slider = o.GetComponent<UISlider>()!;
        stage.UI.InitUI();
        stage.UI.EditSliderTrigger("slider_fx", stage.UI, "fn_volume");
        stage.Frames(1);

        Vector2 from = stage.Host.Runtime.UI.UIToScreen(new Vector2(-90f, 100f));
        Vector2 to = stage.Host.Runtime.UI.UIToScreen(new Vector2(50f, 100f));
        // Each phase gets a frame of its own, and the shared touch id 1 makes the three one drag.
        stage.Host.Input.Touch(1, TouchPhase.Began, from.X, from.Y);
        stage.Frames(1);
        stage.Host.Input.Touch(1, TouchPhase.Moved, to.X, to.Y);
        stage.Frames(1);
        stage.Host.Input.Touch(1, TouchPhase.Ended, to.X, to.Y);
        stage.Frames(1);

        // The track is 200 wide and runs from -100 to 100, so letting go at 50 gives (50 + 100) /
        // 200 = 0.75.
        Assert.Equal(0.75f, slider.Value, 2);
        // Only the last call is compared, since earlier positions of the drag may have reported
        // values too.
        Assert.Equal("fn_volume 0.75", stage.UI.Calls[^1]);
        Assert.Equal(0.75f, stage.UI.GetUISliderValue("slider_fx"), 2);
    }

    [Fact]
    public void An_input_submit_calls_its_bound_method()
    {
        using var stage = new UIStage();
        SceneObject o = Touchable("input_code", stage.Root, new Vector2(0f, 300f), 200);
        o.AddComponent<UIInput>();
        stage.UI.InitUI();
        stage.UI.InputDelegate("input_code", "", new MethodCall(stage.UI, "fn_submit"));
        stage.Frames(1);

        TapUI(stage, new Vector2(0f, 300f));
        stage.Host.Input.Type("  AB12  ");
        stage.Frames(1);
        stage.Host.Input.PressKey(Key.Enter);
        stage.Frames(2);

        // The handler gets the text untrimmed: one separating space plus the two typed ones make
        // three. InputGetValue gives the same text trimmed.
        Assert.Equal(["fn_submit   AB12  "], stage.UI.Calls);
        Assert.Equal("AB12", stage.UI.InputGetValue("input_code"));

        // A null handler unbinds the input while still setting its text, so the submit that
        // follows adds no second call.
        stage.UI.InputDelegate("input_code", "kept", null);
        stage.Host.Runtime.UI.HandleText("\n");
        Assert.Single(stage.UI.Calls);
        Assert.Equal("kept", stage.UI.InputGetValue("input_code"));
        stage.UI.InputClear("input_code");
        Assert.Equal("", stage.UI.InputGetValue("input_code"));
    }

    /// <summary>A change handler that moves the input over to another handler while the change is being told.</summary>
    public sealed class Rebinder : Component
    {
        /// <summary>
        /// Must be set before the first change arrives, as fn_rebind uses it without a check.
        /// </summary>
        public TestScreen? Screen;

        public void fn_rebind()
        {
            Screen!.Calls.Add("rebind " + UIInput.Current?.Value);
            // Hands the current text back, so that the rebinding changes the handler and not the
            // value.
            Screen.InputChanged("input_code", UIInput.Current?.Value ?? "", new MethodCall(Screen, "fn_ok"));
        }
    }

    [Fact]
    public void Rebinding_an_input_calls_no_handler_and_a_change_calls_those_bound_when_it_happened()
    {
        using var stage = new UIStage();
        SceneObject o = Touchable("input_code", stage.Root, new Vector2(0f, 300f), 200);
        UIInput input = o.AddComponent<UIInput>();
        stage.UI.InitUI();
        stage.UI.InputChanged("input_code", "", new MethodCall(stage.UI, "fn_submit"));
        stage.Frames(1);
        TapUI(stage, new Vector2(0f, 300f));
        stage.Host.Input.Type("A");
        stage.Frames(1);
        Assert.Equal(["fn_submit A"], stage.UI.Calls);

        // the handler being replaced hears nothing of the new text, nor does the new one
        stage.UI.InputChanged("input_code", "B", new MethodCall(stage.UI, "fn_ok"));
        Assert.Equal(["fn_submit A"], stage.UI.Calls);
        Assert.Equal("B", stage.UI.InputGetValue("input_code"));
        // No new tap is needed: the input keeps the focus through the rebinding.
        stage.Host.Input.Type("C");
        stage.Frames(1);
        Assert.Equal(["fn_submit A", "fn_ok"], stage.UI.Calls);

        // two handlers, the first rebinding: the second still hears this change, the new one only the next
        Rebinder rebinder = new SceneObject("rebinder").AddComponent<Rebinder>();
        rebinder.Screen = stage.UI;
        stage.UI.Calls.Clear();
        stage.UI.InputChanged("input_code", "", new MethodCall(rebinder, "fn_rebind"));
        // Goes straight into OnChange, because InputChanged would replace fn_rebind instead of
        // joining it.
        input.OnChange.Add(new MethodCall(stage.UI, "fn_submit"));
        // Assigning Value tells the handlers at once, without a frame. By the time fn_submit hears
        // D, fn_rebind has already put fn_ok in place; E then reaches fn_ok alone.
        input.Value = "D";
        Assert.Equal(["rebind D", "fn_submit D"], stage.UI.Calls);
        input.Value = "E";
        Assert.Equal(["rebind D", "fn_submit D", "fn_ok"], stage.UI.Calls);
    }
}
