/*
 * Plays tweens on a headless host and checks the values they leave on transforms, widgets and
 * panels, then checks the easing functions and the key curve with no scene at all. Most scene
 * tests share Setup, which hands back a disabled tween; they call ResetToBeginning, then
 * PlayForward, and advance time through the host. Tests that expect an exact value midway run a
 * zero-length frame before time is counted, while those without that frame accept a range or look
 * only at start and end values.
 */
using System.Numerics;
using Velmora.Testing;

namespace Velmora.Engine.Tests.UI;

public sealed class TweenTests
{
    /// <summary>
    /// The tween runs from x 0 to x 100, so x reads directly as percent of progress: 0.25 s of a 1
    /// s tween gives 25.
    /// </summary>
    private static (UIScene s, TweenPosition tween, Handler handler) Setup(float duration = 1f, float delay = 0f)
    {
        var s = new UIScene();
        var handler = UIScene.Node("screen").AddComponent<Handler>();
        var o = UIScene.Node("toast_item0", UIScene.Panel("p", 0).SceneObject);
        var t = o.AddComponent<TweenPosition>();
        t.From = new Vector3(0, 0, 0);
        t.To = new Vector3(100, 0, 0);
        t.Duration = duration;
        t.Delay = delay;
        // The handler method is bound by name and writes the current tween's name into its call
        // list, which is how "toast_item0" turns up in the assertions.
        t.OnFinished.Add(new MethodCall(handler, "fn_done"));
        // Switched off here so that nothing moves until a test calls PlayForward.
        t.Enabled = false;
        return (s, t, handler);
    }

    [Theory]
    [InlineData(0.25, 25f)]
    [InlineData(0.5, 50f)]
    [InlineData(2.0, 100f)]
    public void A_played_tween_moves_linearly_and_holds_its_end(double seconds, float x)
    {
        var (s, t, _) = Setup();
        t.ResetToBeginning();
        t.PlayForward();
        s.Host.RunFrame(0);
        s.Host.RunFor(seconds);
        Assert.Equal(x, t.Transform.LocalPosition.X, 0);
    }

    [Fact]
    public void Finishing_disables_the_tween_and_runs_the_finished_calls_once_per_play()
    {
        // One second is run on a half-second tween, so a finished call repeated on later frames
        // would be counted.
        var (s, t, handler) = Setup(duration: 0.5f);
        int events = 0;
        t.Finished += _ => events++;
        t.ResetToBeginning();
        t.PlayForward();
        s.Host.RunFor(1.0);
        Assert.False(t.Enabled);
        Assert.Equal(["fn_done:toast_item0"], handler.Calls);
        Assert.Equal(1, events);

        // replay: reset and play again from the start
        t.ResetToBeginning();
        // No frame has run since the reset, so ResetToBeginning itself must write the start value.
        Assert.Equal(0f, t.Transform.LocalPosition.X);
        t.PlayForward();
        s.Host.RunFor(0.25);
        // 0.25 s of 0.5 s is halfway, about 50; the half second after it passes the end and brings
        // the second finished call.
        Assert.InRange(t.Transform.LocalPosition.X, 40f, 60f);
        s.Host.RunFor(0.5);
        Assert.Equal(2, handler.Calls.Count);
        Assert.Equal(100f, t.Transform.LocalPosition.X);
    }

    [Fact]
    public void Retargeting_a_running_tween_replays_it_with_the_new_values()
    {
        var (s, t, _) = Setup(duration: 1f);
        t.ResetToBeginning();
        t.PlayForward();
        s.Host.RunFor(0.5);
        t.From = new Vector3(0, -36, 0);
        t.To = new Vector3(0, 0, 0);
        t.Duration = 0.4f;
        t.ResetToBeginning();
        t.PlayForward();
        // Checked before any frame: the reset must drop the half-finished x movement and apply the
        // new From at once.
        Assert.Equal(new Vector3(0, -36, 0), t.Transform.LocalPosition);
        // Half a second is longer than the new 0.4 s but shorter than the old 1 s, so the tween
        // ends here only if the new duration is used.
        s.Host.RunFor(0.5);
        Assert.Equal(Vector3.Zero, t.Transform.LocalPosition);
        Assert.False(t.Enabled);
    }

    [Fact]
    public void The_delay_holds_the_start_value_after_each_reset()
    {
        var (s, t, _) = Setup(duration: 1f, delay: 0.5f);
        t.ResetToBeginning();
        t.PlayForward();
        s.Host.RunFor(0.4);
        Assert.Equal(0f, t.Transform.LocalPosition.X);
        // 0.4 + 0.6 s is 1.0 s in all; less the 0.5 s delay, half of the 1 s movement is done, so
        // x is near 50.
        s.Host.RunFor(0.6);
        Assert.InRange(t.Transform.LocalPosition.X, 40f, 60f);
    }

    /// <summary>
    /// Frames of 0.25 s end exactly on the delay, whereas 0.3 s frames step over it: after the
    /// second, 0.6 s have passed and x must be 10, neither 0 nor 30.
    /// </summary>
    [Theory]
    [InlineData(0.25)]
    [InlineData(0.1)]
    [InlineData(0.3)]
    public void The_frame_that_ends_the_delay_moves_only_by_the_time_past_it(double frame)
    {
        var (s, t, _) = Setup(duration: 1f, delay: 0.5f);
        t.ResetToBeginning();
        t.PlayForward();
        s.Host.RunFrame(0);
        double elapsed = 0;
        // The small tolerance keeps rounding in the repeated additions from dropping the last
        // frame, for example the twelfth one of 0.1 s.
        while (elapsed + frame <= 1.2 + 1e-9)
        {
            s.Host.RunFrame(frame);
            elapsed += frame;
        }
        // 0.5 s of delay, then 100 units per second
        var expected = (float)Math.Clamp((elapsed - 0.5) * 100, 0, 100);
        Assert.Equal(expected, t.Transform.LocalPosition.X, 1);
    }

    /// <summary>
    /// With a 1 s duration, 1.25 s is a quarter into the second pass: Loop starts over and gives
    /// 25, PingPong is on its way back and gives 75. At 2.25 s PingPong moves forward again, hence
    /// 25.
    /// </summary>
    public static TheoryData<TweenStyle, double, float> StyleCases => new()
    {
        { TweenStyle.Loop, 1.25, 25f },
        { TweenStyle.PingPong, 1.25, 75f },
        { TweenStyle.PingPong, 2.25, 25f },
    };

    [Theory]
    [MemberData(nameof(StyleCases))]
    public void Looping_styles_wrap_or_run_back(TweenStyle style, double seconds, float x)
    {
        var (s, t, handler) = Setup();
        t.Style = style;
        t.ResetToBeginning();
        t.PlayForward();
        s.Host.RunFrame(0);
        s.Host.RunFor(seconds);
        Assert.Equal(x, t.Transform.LocalPosition.X, 0);
        // These styles have no end, so the tween stays enabled and its finished calls do not run.
        Assert.True(t.Enabled);
        Assert.Empty(handler.Calls);
    }

    /// <summary>
    /// These tweens are neither reset nor played by hand: adding the component is enough to start
    /// them, and 1 s covers their 0.5 s durations.
    /// </summary>
    [Fact]
    public void Alpha_colour_scale_and_rotation_tweens_reach_their_targets()
    {
        var s = new UIScene();
        var p = UIScene.Panel("p", 0);
        var sprite = UIScene.Sprite("s", p.SceneObject);
        var alpha = sprite.SceneObject.AddComponent<TweenAlpha>();
        (alpha.From, alpha.To, alpha.Duration) = (1f, 0.2f, 0.5f);
        // The same component type drives the sprite's own alpha on the sprite's object and the
        // panel's alpha on the panel's object.
        var panelFade = p.SceneObject.AddComponent<TweenAlpha>();
        (panelFade.From, panelFade.To, panelFade.Duration) = (1f, 0.5f, 0.5f);
        var colour = UIScene.Sprite("c", p.SceneObject).SceneObject.AddComponent<TweenColor>();
        (colour.From, colour.To, colour.Duration) = (new Color(1, 1, 1, 1), new Color(1, 0, 0, 1), 0.5f);
        var scale = sprite.SceneObject.AddComponent<TweenScale>();
        (scale.From, scale.To, scale.Duration) = (Vector3.One, new Vector3(1.2f, 1.2f, 1f), 0.5f);
        var rot = sprite.SceneObject.AddComponent<TweenRotation>();
        (rot.From, rot.To, rot.Duration) = (new Vector3(0, 0, -88), Vector3.Zero, 0.5f);
        s.Host.RunFor(1.0);
        Assert.Equal(0.2f, sprite.Alpha, 4);
        Assert.Equal(0.5f, p.Alpha, 4);
        Assert.Equal(new Color(1, 0, 0, 1), colour.GetComponent<UIWidget>()!.Color);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), sprite.Transform.LocalScale);
        Assert.Equal(0f, sprite.Transform.LocalEulerAngles.Z, 3);
    }

    /// <summary>
    /// The eased values fit a sine shape: EaseOut at 0.5 is sin(45°) = 0.7071, EaseIn is 1 - 0.7071
    /// = 0.2929, and EaseInOut at 0.25 is 0.25 - sin(90°)/2π = 0.0908. The bounces are checked only
    /// at one end each, where they must meet 0 or 1.
    /// </summary>
    public static TheoryData<TweenMethod, float, float> MethodCases => new()
    {
        { TweenMethod.Linear, 0.5f, 0.5f },
        { TweenMethod.EaseIn, 0.5f, 0.2929f },
        { TweenMethod.EaseOut, 0.5f, 0.7071f },
        { TweenMethod.EaseInOut, 0.5f, 0.5f },
        { TweenMethod.EaseInOut, 0.25f, 0.0908f },
        { TweenMethod.BounceOut, 1f, 1f },
        { TweenMethod.BounceIn, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(MethodCases))]
    public void Easing_shapes_the_progress(TweenMethod method, float t, float expected) =>
        Assert.Equal(expected, Easing.Apply(method, t), 3);

    [Fact]
    public void A_curve_runs_through_its_keys_and_holds_beyond_them()
    {
        // Keys rise from 0 to 1 at 0.5 and fall back to 0, so times -1 and 2 must return the
        // nearest end key's value, while 0.25 lies halfway up.
        var c = new Curve(new CurveKey(0f, 0f), new CurveKey(0.5f, 1f), new CurveKey(1f, 0f));
        Assert.Equal([0f, 1f, 0f, 0f, 0f], new[] { c.Evaluate(0f), c.Evaluate(0.5f), c.Evaluate(1f), c.Evaluate(-1f), c.Evaluate(2f) });
        Assert.Equal(0.5f, c.Evaluate(0.25f), 3);
        Assert.Equal(0.5f, Curve.Linear().Evaluate(0.5f), 4);
    }
}
