/*
 * Follows touches from screen to handler: which collider a touch reaches, what counts as a click,
 * and how buttons, sliders, inputs and toggles react. Each test builds a UIScene and mostly runs
 * one frame before it sends touches or keys. Results are read from the components themselves or
 * from a Handler, whose Calls list keeps the bound methods in the order they ran, with their
 * argument after a colon. MethodCall binds by name, so the strings must match the handler's method
 * names. UI coordinates have their origin in the middle of the screen with y pointing up.
 */
using System.Numerics;
using Velmora.Testing;

namespace Velmora.Engine.Tests.UI;

public sealed class TouchTests
{
    [Fact]
    public void A_button_under_a_higher_panel_does_not_receive_the_touch()
    {
        var s = new UIScene();
        var handler = UIScene.Node("screen").AddComponent<Handler>();
        var low = UIScene.Button("btn_low", UIScene.Panel("low", 1).SceneObject);
        low.OnClickList.Add(new MethodCall(handler, "fn_ok"));
        // The cover lies in the panel with the higher number, 11 against 1, and at 600 by 600 it
        // hides the whole button below.
        var cover = UIScene.Button("cover", UIScene.Panel("popup", 11).SceneObject, w: 600, h: 600);
        cover.OnClickList.Add(new MethodCall(handler, "fn_tab", 7));
        s.Host.RunFrame();

        s.Tap(Vector2.Zero);
        Assert.Equal(["fn_tab:7"], handler.Calls);
        // Negative infinity is the press time of a button that was never pressed, so the covered
        // button did not even see the start of the touch.
        Assert.Equal(float.NegativeInfinity, low.LastPressTime);

        // with the popup gone the same touch reaches the button below
        cover.SceneObject.Parent!.SetActive(false);
        s.Host.RunFrame();
        s.Tap(Vector2.Zero);
        Assert.Equal(["fn_tab:7", "fn_ok"], handler.Calls);
    }

    [Theory]
    [InlineData(TouchPhase.Ended, 0f, 0f, true)]
    [InlineData(TouchPhase.Ended, 5f, 5f, true)]       // a wobble below the drag threshold still clicks
    [InlineData(TouchPhase.Ended, 30f, 0f, false)]     // a drag, even ending on the button, does not
    [InlineData(TouchPhase.Ended, 200f, 200f, false)]  // released elsewhere
    [InlineData(TouchPhase.Cancelled, 0f, 0f, false)]
    public void A_click_is_a_release_on_the_pressed_button_without_a_drag(TouchPhase end, float x, float y, bool clicks)
    {
        var s = new UIScene();
        var handler = UIScene.Node("screen").AddComponent<Handler>();
        // The button reaches 50 units from its centre, so (30, 0) is still on it and fails only as
        // a drag, while (200, 200) is off it. The wobble of (5, 5) is about 7 units long.
        var b = UIScene.Button("btn", UIScene.Panel("p", 0).SceneObject, w: 100, h: 100);
        b.OnClickList.Add(new MethodCall(handler, "fn_ok"));
        s.Host.RunFrame();
        s.Touch(TouchPhase.Began, Vector2.Zero);
        s.Touch(TouchPhase.Moved, new Vector2(x, y));
        s.Touch(end, new Vector2(x, y));
        Assert.Equal(clicks ? 1 : 0, handler.Calls.Count);
        // The press must end in each case, a cancelled touch included; otherwise the button would
        // stay held down.
        Assert.False(b.IsPressed);
        Assert.True(b.LastReleaseTime >= b.LastPressTime);
    }

    [Fact]
    public void Within_a_panel_the_deeper_widget_takes_the_touch_and_a_miss_reaches_nothing()
    {
        var s = new UIScene();
        var handler = UIScene.Node("screen").AddComponent<Handler>();
        var p = UIScene.Panel("p", 0).SceneObject;
        // Both buttons share one place and one panel, so only the widget depth, 5 against 2, can
        // decide. The second tap hits neither, which is why the log holds a single entry.
        UIScene.Button("front", p, depth: 5).OnClickList.Add(new MethodCall(handler, "fn_tab", 1));
        UIScene.Button("back", p, depth: 2).OnClickList.Add(new MethodCall(handler, "fn_tab", 2));
        s.Host.RunFrame();
        s.Tap(Vector2.Zero);
        s.Tap(new Vector2(200, 200));
        Assert.Equal(["fn_tab:1"], handler.Calls);
    }

    [Fact]
    public void A_collider_outside_its_clipping_panel_is_not_hit()
    {
        var s = new UIScene();
        var handler = UIScene.Node("screen").AddComponent<Handler>();
        var clip = UIScene.Panel("list", 0);
        clip.Clipping = true;
        // Centre (0, 0) and size 200 by 200, so the visible part ends at y = 100. The first tap
        // goes to the exact middle of the button at 250 and can fail only because of the clipping.
        clip.ClipRegion = new Vector4(0, 0, 200, 200);
        UIScene.Button("cell_out", clip.SceneObject, y: 250).OnClickList.Add(new MethodCall(handler, "fn_tab", 1));
        UIScene.Button("cell_in", clip.SceneObject, y: 0).OnClickList.Add(new MethodCall(handler, "fn_tab", 2));
        s.Host.RunFrame();
        s.Tap(new Vector2(0, 250));
        s.Tap(new Vector2(0, 0));
        Assert.Equal(["fn_tab:2"], handler.Calls);
    }

    [Fact]
    public void A_disabled_button_records_its_press_times_calls_nothing_and_shows_its_disabled_colour()
    {
        var s = new UIScene();
        var handler = UIScene.Node("screen").AddComponent<Handler>();
        var b = UIScene.Button("btn", UIScene.Panel("p", 0).SceneObject);
        // Set before the first frame, so the button takes it as its normal colour and can bring it
        // back when enabled again.
        b.SceneObject.GetComponent<UISprite>()!.Color = new Color(0.2f, 0.6f, 1f, 1f);
        b.OnClickList.Add(new MethodCall(handler, "fn_ok"));
        b.IsEnabled = false;
        s.Host.RunFrame();
        Assert.Equal(b.DisabledColor, b.SceneObject.GetComponent<UISprite>()!.Color);

        s.Touch(TouchPhase.Began, Vector2.Zero);
        // Read between the two touches, because game time moves on before the release.
        var pressedAt = s.Runtime.Time.GameTime;
        s.Touch(TouchPhase.Ended, Vector2.Zero);
        Assert.Empty(handler.Calls);
        // A disabled button still notes both times; only the bound calls are held back.
        Assert.Equal(pressedAt, b.LastPressTime, 4);
        Assert.Equal(s.Runtime.Time.GameTime, b.LastReleaseTime, 4);
        Assert.True(b.LastReleaseTime > b.LastPressTime);

        b.IsEnabled = true;
        // The colour returns as soon as the property is set, without a frame.
        Assert.Equal(new Color(0.2f, 0.6f, 1f, 1f), b.SceneObject.GetComponent<UISprite>()!.Color);
        s.Tap(Vector2.Zero);
        Assert.Equal(["fn_ok"], handler.Calls);
    }

    [Fact]
    public void State_colours_switched_off_leave_the_widget_colour_alone()
    {
        var s = new UIScene();
        var b = UIScene.Button("btn", UIScene.Panel("p", 0).SceneObject);
        var sprite = b.SceneObject.GetComponent<UISprite>()!;
        // Must be off before the first frame and the press, so that neither the pressed nor the
        // disabled state ever writes to the sprite.
        b.StateColors = false;
        sprite.Color = new Color(1, 0, 0, 1);
        s.Host.RunFrame();
        s.Touch(TouchPhase.Began, Vector2.Zero);
        Assert.Equal(new Color(1, 0, 0, 1), sprite.Color);
        b.IsEnabled = false;
        Assert.Equal(new Color(1, 0, 0, 1), sprite.Color);
    }

    [Fact]
    public void A_bound_method_that_does_not_exist_is_reported_once_with_its_name_and_skipped()
    {
        var s = new UIScene();
        var handler = UIScene.Node("screen").AddComponent<Handler>();
        var b = UIScene.Button("btn", UIScene.Panel("p", 0).SceneObject);
        // The missing method stands first, so fn_ok can run only if the failed call does not end
        // the list.
        b.OnClickList.Add(new MethodCall(handler, "fn_missing"));
        b.OnClickList.Add(new MethodCall(handler, "fn_ok"));
        s.Host.RunFrame();
        s.Tap(Vector2.Zero);
        s.Tap(Vector2.Zero);
        Assert.Equal(["fn_ok", "fn_ok"], handler.Calls);
        // Two taps hit the missing method twice, yet exactly one report may name it.
        Assert.Single(s.Host.Reports, r => r.Contains("fn_missing"));
    }

    [Fact]
    public void A_slider_drag_sets_its_value_and_calls_its_bound_method_by_name()
    {
        var s = new UIScene();
        var handler = UIScene.Node("screen").AddComponent<Handler>();
        var o = UIScene.Node("slider_volume", UIScene.Panel("p", 0).SceneObject);
        var box = o.AddComponent<BoxCollider>();
        // The track runs from -100 to 100, so a touch at x gives (x + 100) / 200: 0 at the start
        // of the drag and 150 / 200 = 0.75 at its end.
        box.Size = new Vector3(200, 40, 0);
        var fg = UIScene.Sprite("fg", o, sprite: "bar");
        fg.Type = SpriteType.Filled;
        var slider = o.AddComponent<UISlider>();
        slider.Foreground = fg;
        slider.OnChange.Add(new MethodCall(handler, "fn_volume"));
        s.Host.RunFrame();

        s.Drag(new Vector2(-100, 0), new Vector2(50, 0));
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, fg.FillAmount, 3);
        Assert.Equal("fn_volume:0.75", handler.Calls[^1]);
        // The first call already carries the value at the point where the drag began.
        Assert.Equal("fn_volume:0.00", handler.Calls[0]);
    }

    /// <summary>
    /// The thumb stands at the start edge plus or minus value * 200: -100 + 50 = -50, 100 - 50 =
    /// 50, -100 + 150 = 50 and 100 - 150 = -50. The pivot names the edge that stays in place while
    /// the bar grows, so it has to agree with the direction.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, Pivot.Left, 0.25f, -50f)]
    [InlineData(SliderDirection.RightToLeft, Pivot.Right, 0.25f, 50f)]
    [InlineData(SliderDirection.BottomToTop, Pivot.Bottom, 0.75f, 50f)]
    [InlineData(SliderDirection.TopToBottom, Pivot.Top, 0.75f, -50f)]
    public void A_slider_thumb_follows_the_growing_end_of_its_bar(SliderDirection direction, Pivot pivot, float value, float expected)
    {
        var s = new UIScene();
        var o = UIScene.Node("slider_hp", UIScene.Panel("p", 0).SceneObject);
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // the bar starts at the slider's start edge, 200 long
        float start = direction is SliderDirection.LeftToRight or SliderDirection.BottomToTop ? -100 : 100;
        var fg = vertical ? UIScene.Sprite("fg", o, y: start, w: 20, h: 200, sprite: "bar") : UIScene.Sprite("fg", o, x: start, w: 200, h: 20, sprite: "bar");
        fg.Pivot = pivot;
        var thumb = UIScene.Node("thumb", o);
        var slider = o.AddComponent<UISlider>();
        slider.Foreground = fg;
        slider.Thumb = thumb;
        slider.Direction = direction;
        s.Host.RunFrame();
        // Set from code and read back without a frame, so the setter itself has to move the thumb.
        slider.Value = value;
        var at = thumb.Transform.LocalPosition;
        Assert.Equal(expected, vertical ? at.Y : at.X, 3);
    }

    [Fact]
    public void An_input_takes_focus_on_a_tap_submits_on_enter_and_loses_focus_on_a_touch_elsewhere()
    {
        var s = new UIScene();
        var handler = UIScene.Node("screen").AddComponent<Handler>();
        var p = UIScene.Panel("p", 0).SceneObject;
        var o = UIScene.Node("input_chat", p);
        o.AddComponent<BoxCollider>().Size = new Vector3(300, 50, 0);
        var label = UIScene.Node("txt", o).AddComponent<UILabel>();
        var input = o.AddComponent<UIInput>();
        input.Label = label;
        input.DefaultText = "Say something";
        input.OnSubmit.Add(new MethodCall(handler, "fn_send"));
        input.OnChange.Add(new MethodCall(handler, "fn_changed"));
        s.Host.RunFrame();
        // While the value is empty the label shows the default text, which is not part of the
        // value.
        Assert.Equal("Say something", label.Text);

        s.Tap(Vector2.Zero);
        Assert.True(input.IsSelected);
        // Both letters arrive in one frame, so the change handler is called once with the whole
        // text and not once per letter.
        s.Host.Input.Type("hi");
        s.Host.RunFrame();
        s.Host.Input.PressKey(Key.Enter);
        s.Host.RunFrame();
        // Submitting keeps the text; it is still in the label here and in the value at the end.
        Assert.Equal(["fn_changed:hi", "fn_send:hi"], handler.Calls);
        Assert.Equal("hi", label.Text);

        // The input's box ends at y = 25, so this tap misses it and must take the focus away. The
        // x typed afterwards then has nowhere to go.
        s.Tap(new Vector2(0, 400));
        Assert.False(input.IsSelected);
        s.Host.Input.Type("x");
        s.Host.RunFrame();
        Assert.Equal("hi", input.Value);
    }

    // Typing, the limit and the backspace work in whole characters: no emoji, pair of UTF-16 units or
    // letter with its marks is ever left in half.
    [Theory]
    [InlineData(0, "hi\U0001F600", "hi\U0001F600")]
    [InlineData(3, "ab\U0001F600", "ab")]                                   // the emoji does not fit whole
    [InlineData(4, "ab\U0001F600\U0001F600", "ab\U0001F600")]
    [InlineData(4, "ab\U0001F44D\U0001F3FD", "ab\U0001F44D")]             // a skin tone past the limit is left off
    [InlineData(0, "ab\U0001F600\b", "ab")]                                 // backspace takes the whole emoji
    [InlineData(0, "a\U0001F468\u200D\U0001F469\u200D\U0001F467\b", "a")]   // and a whole family
    [InlineData(0, "x\u0E19\u0E49\u0E33\b", "x")]                          // a Thai letter with its marks
    [InlineData(0, "\b\bab\b", "a")]
    public void Typing_keeps_characters_whole(int limit, string typed, string value)
    {
        var s = new UIScene();
        var o = UIScene.Node("input_chat", UIScene.Panel("p", 0).SceneObject);
        o.AddComponent<BoxCollider>().Size = new Vector3(300, 50, 0);
        var input = o.AddComponent<UIInput>();
        input.CharacterLimit = limit;
        s.Host.RunFrame();
        s.Tap(Vector2.Zero);
        s.Host.Input.Type(typed);
        s.Host.RunFrame();
        Assert.Equal(value, input.Value);
        // Text set from code has to obey the same limit as typed text.
        input.Value = "ab\U0001F600cd";
        Assert.Equal(limit > 0 ? TextClusters.Cut("ab\U0001F600cd", limit) : "ab\U0001F600cd", input.Value);
    }

    /// <summary>
    /// Two ways to lose the focus: the parent object is hidden, or only the input component is
    /// switched off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_focused_input_that_is_hidden_or_switched_off_loses_the_focus_and_takes_no_keys(bool hideObject)
    {
        var s = new UIScene();
        var handler = UIScene.Node("screen").AddComponent<Handler>();
        var popup = UIScene.Node("popup_chat", UIScene.Panel("p", 0).SceneObject);
        var o = UIScene.Node("input_chat", popup);
        o.AddComponent<BoxCollider>().Size = new Vector3(300, 50, 0);
        var input = o.AddComponent<UIInput>();
        input.OnSubmit.Add(new MethodCall(handler, "fn_send"));
        s.Host.RunFrame();
        s.Tap(Vector2.Zero);
        Assert.True(input.IsSelected);

        // Done with no frame before the typing, so the input must already have let go when the
        // next frame hands out the keys.
        if (hideObject) popup.SetActive(false);
        else input.Enabled = false;
        s.Host.Input.Type("x");
        s.Host.RunFrame();
        s.Host.Input.PressKey(Key.Enter);
        s.Host.RunFrame();
        Assert.False(input.IsSelected);
        // The UI system keeps its own reference to the focused input, which has to be cleared
        // along with the input's state.
        Assert.Null(s.UISystem.SelectedInput);
        Assert.Equal("", input.Value);
        Assert.Empty(handler.Calls);
    }

    [Fact]
    public void A_toggle_group_keeps_one_on()
    {
        var s = new UIScene();
        var p = UIScene.Panel("p", 0).SceneObject;
        // Toggles with the same group number exclude each other. They stand 400 units apart, and
        // the taps go to their centres.
        UIToggle Make(string name, float x)
        {
            var o = UIScene.Node(name, p, x);
            o.AddComponent<BoxCollider>();
            var t = o.AddComponent<UIToggle>();
            t.Group = 3;
            return t;
        }
        var a = Make("a", -200);
        var b = Make("b", 200);
        s.Host.RunFrame();
        s.Tap(new Vector2(-200, 0));
        Assert.Equal((true, false), (a.Value, b.Value));
        s.Tap(new Vector2(200, 0));
        Assert.Equal((false, true), (a.Value, b.Value));
        // Tapping the toggle that is already on must not switch it off, or the group would have
        // none on.
        s.Tap(new Vector2(200, 0));
        Assert.Equal((false, true), (a.Value, b.Value));
    }

    /// <summary>Shows its page when a toggle changes, as a tab opens its page.</summary>
    public sealed class PageOpener : Component
    {
        public SceneObject? Page { get; set; }

        /// <summary>
        /// Called by name through MethodCall, so renaming it means changing the string in the test
        /// too. Without a page it does nothing.
        /// </summary>
        public void fn_page() => Page?.SetActive(true);
    }

    [Fact]
    public void A_group_change_that_opens_a_page_with_more_toggles_does_not_break_the_switch()
    {
        var s = new UIScene();
        var p = UIScene.Panel("p", 0).SceneObject;
        var page = UIScene.Node("page", p);
        // The page's toggle belongs to the same group but starts hidden, so it comes to life only
        // in the middle of the switch, when the group is already being changed.
        page.AddComponent<UIToggle>().Group = 3;
        page.SetActive(false);
        var opener = UIScene.Node("opener").AddComponent<PageOpener>();
        opener.Page = page;
        UIToggle Make(string name, float x)
        {
            var o = UIScene.Node(name, p, x);
            o.AddComponent<BoxCollider>();
            var t = o.AddComponent<UIToggle>();
            t.Group = 3;
            return t;
        }
        var a = Make("a", -200);
        var b = Make("b", 200);
        s.Host.RunFrame();
        s.Tap(new Vector2(-200, 0));
        // Bound after the first tap, so the page is not opened by a being switched on. It opens
        // when the tap on b switches a off.
        a.OnChange.Add(new MethodCall(opener, "fn_page"));
        s.Tap(new Vector2(200, 0));
        Assert.Equal((false, true), (a.Value, b.Value));
        Assert.True(page.ActiveInHierarchy);
    }

    [Fact]
    public void Touch_positions_map_from_screen_pixels_to_ui_units_on_any_window()
    {
        var s = new UIScene();
        s.Runtime.Screen.Width = 1200;
        s.Runtime.Screen.Height = 1298;
        // At 1200 by 1298 one pixel is one unit; the extra width widens the view and does not
        // enlarge it. Screen positions count from the bottom left, so (300, 1298) becomes (300 -
        // 600, 1298 - 649) = (-300, 649).
        Assert.Equal(1f, s.UISystem.PixelScale);
        Assert.Equal(new Vector2(-300, 649), s.UISystem.ScreenToUI(new Vector2(300, 1298)));
        s.Runtime.Screen.Width = 300;
        s.Runtime.Screen.Height = 649;
        Assert.Equal(new Vector2(0, 0), s.UISystem.ScreenToUI(new Vector2(150, 324.5f)));
        // At half the size the scale is 649 / 1298 = 0.5, so the UI point (300, 649) lies (150,
        // 324.5) pixels from the screen's centre, which is the top right corner.
        Assert.Equal(new Vector2(300, 649), s.UISystem.UIToScreen(new Vector2(300, 649)));
    }

    /// <summary>
    /// A turn of 90 degrees lays the button's own x axis along the screen's y. With scale (1, 0.2)
    /// the touch (40, 0) is then 40 / 0.2 = 200 units out on the short axis and misses, while (0,
    /// 40) is 40 along the long one and hits. With scale (0.2, 1) the touch (0, 8) is 8 / 0.2 = 40
    /// along x and hits. A button scaled to 0 in x and y has no area, so even its centre misses.
    /// </summary>
    public static TheoryData<Vector3, float, Vector2, bool> ShapeCases => new()
    {
        // button scale, rotation about z (degrees), touch point, hit
        { new Vector3(1, 1, 0), 0f, new Vector2(40, 0), true },   // tweens of x and y leave z at 0
        { new Vector3(2, 2, 1), 0f, new Vector2(90, 0), true },
        { new Vector3(1, 1, 1), 0f, new Vector2(90, 0), false },
        { new Vector3(1, 0.2f, 1), 90f, new Vector2(40, 0), false },
        { new Vector3(1, 0.2f, 1), 90f, new Vector2(0, 40), true },
        { new Vector3(0.2f, 1, 1), 90f, new Vector2(0, 8), true },
        { new Vector3(0, 0, 0), 0f, Vector2.Zero, false },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Hits_follow_the_scale_and_rotation_of_the_collider(Vector3 scale, float rotation, Vector2 touch, bool hit)
    {
        var s = new UIScene();
        var b = UIScene.Button("btn", UIScene.Panel("p", 0).SceneObject);
        b.Transform.LocalScale = scale;
        b.Transform.LocalEulerAngles = new Vector3(0, 0, rotation);
        // The transform is changed before this frame, so the hit test sees the final scale and
        // rotation.
        s.Host.RunFrame();
        Assert.Equal(hit, s.UISystem.HitTest(touch) is not null);
    }
}
