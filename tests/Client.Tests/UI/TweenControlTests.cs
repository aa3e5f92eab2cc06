/*
 * Drives the tween control against a small menu whose two children carry position, scale and alpha
 * tweeners. A group is first collected with load_tween under the menu's name; the later calls then
 * replay, retarget, stop or freeze its tweeners, some of them narrowed to a child's name. Results
 * are read straight from the tweeners and transforms, with stage frames run only where motion
 * itself matters. Names that match no group or child must leave things as they were.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Testing;

namespace Client.Tests.UI;

public class TweenControlTests
{
    private sealed class Rig : IDisposable
    {
        public readonly UIStage Stage = new();
        public readonly CTweenControl Tweens = new(CControl.EControlID.CI_TWEEN_CONTROL, CPeriodUpdate.PERIOD_NEVER);
        public readonly SceneObject Menu;
        public readonly TweenPosition SlideA, SlideB;
        public readonly TweenScale Pop;
        public readonly TweenAlpha FadeA, FadeB;

        public Rig()
        {
            Menu = UIScene.Add<UIPanel>("menu", Stage.Root).SceneObject;
            SceneObject a = UIScene.Add<UISprite>("a", Menu).SceneObject;
            SceneObject b = UIScene.Add<UISprite>("b", Menu).SceneObject;
            b.SetActive(false);   // hidden tweeners belong to the group too
            SlideA = Tween<TweenPosition>(a);
            SlideB = Tween<TweenPosition>(b);
            Pop = Tween<TweenScale>(a);
            FadeA = Tween<TweenAlpha>(a);
            FadeB = Tween<TweenAlpha>(b);
            Stage.UI.InitUI();
            // The control reaches widgets through this reference, so it has to be set before the
            // first load_tween.
            Tweens.pUI = Stage.UI;
        }

        /// <summary>
        /// One second makes a frame of 0.25 s a quarter of the way. Starting disabled means that an
        /// enabled tweener later on was switched on by the control.
        /// </summary>
        private static T Tween<T>(SceneObject o) where T : UITweener, new()
        {
            T t = o.AddComponent<T>();
            t.Duration = 1f;
            t.Enabled = false;
            return t;
        }

        public void Dispose() => Stage.Dispose();
    }

    [Fact]
    public void A_group_is_collected_hidden_ones_included_and_forgotten_when_its_widget_is_gone()
    {
        using var rig = new Rig();
        // The second argument decides whether the menu is shown after loading; false hides it
        // here.
        rig.Tweens.load_tween("menu", false, true);

        Assert.False(rig.Menu.ActiveSelf);
        Assert.True(rig.Tweens.check_tween("menu"));
        rig.Tweens.enable_to_alltween("menu", true);
        Assert.True(rig.SlideB.Enabled);
        Assert.True(rig.FadeB.Enabled);

        rig.Stage.UI.RemoveDynamicUI("menu", true);
        // Loading the same name again once the widget is gone must drop the old group, not keep
        // tweeners of a removed object.
        rig.Tweens.load_tween("menu", true, false);
        Assert.False(rig.Tweens.check_tween("menu"));
    }

    [Fact]
    public void Replay_shows_the_widget_and_plays_every_tweener_from_its_start()
    {
        using var rig = new Rig();
        rig.SlideA.From = Vector3.Zero;
        rig.SlideA.To = new Vector3(100f, 0f, 0f);
        rig.Tweens.load_tween("menu", false, true);
        // Moved off the path's start, so the zero expected right after the replay can only come
        // from the reset.
        rig.SlideA.Transform.LocalPosition = new Vector3(55f, 0f, 0f);

        rig.Tweens.reset_to_play("menu");
        Assert.True(rig.Menu.ActiveSelf);
        Assert.Equal(Vector3.Zero, rig.SlideA.Transform.LocalPosition);
        // This frame gets the tweener going without measurable progress; the two quarter-second
        // frames then cover half of the 100 units.
        rig.Stage.Frames(1);
        rig.Stage.Frame(0.25);
        rig.Stage.Frame(0.25);
        Assert.Equal(50f, rig.SlideA.Transform.LocalPosition.X, 1);
    }

    [Theory]
    [InlineData(0.5, 0.0)]   // replayed half-way through
    [InlineData(3.0, 0.0)]   // replayed after it finished and switched itself off
    [InlineData(3.0, 0.5)]   // the same with a start delay: it waits at its start again
    public void Replaying_again_starts_over_from_the_start(double firstRun, double delay)
    {
        using var rig = new Rig();
        rig.SlideA.From = Vector3.Zero;
        rig.SlideA.To = new Vector3(100f, 0f, 0f);
        rig.SlideA.Delay = (float)delay;
        rig.Tweens.load_tween("menu", true, true);
        rig.Tweens.reset_to_play("menu");
        rig.Stage.Frames(1);
        // Includes the delay in the first run: with 3.0 and 0.5 it makes 14 frames, enough to
        // wait, play out and switch off.
        for (double t = 0; t < firstRun + delay; t += 0.25) rig.Stage.Frame(0.25);

        rig.Tweens.reset_to_play("menu");
        Assert.Equal(0f, rig.SlideA.Transform.LocalPosition.X, 1);
        rig.Stage.Frames(1);
        // The replay must wait out the delay again, so after these frames the position is still 0
        // and the halfway point comes two frames later.
        for (double t = 0; t < delay; t += 0.25) rig.Stage.Frame(0.25);
        Assert.Equal(0f, rig.SlideA.Transform.LocalPosition.X, 1);
        rig.Stage.Frame(0.25);
        rig.Stage.Frame(0.25);
        Assert.Equal(50f, rig.SlideA.Transform.LocalPosition.X, 1);
        Assert.True(rig.SlideA.Enabled);
    }

    /// <summary>
    /// A duration of zero or less keeps the tweener's own, which the rig set to 1; a positive one
    /// replaces it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1.5f, 1.5f)]
    public void Retargeting_keeps_or_sets_the_duration(float duration, float expected)
    {
        using var rig = new Rig();
        rig.Tweens.load_tween("menu", true, false);
        rig.Tweens.scale_tween("menu", new Vector2(0.5f, 0.5f), new Vector2(2f, 3f), duration, "a");
        Assert.Equal(expected, rig.Pop.Duration);
        // The two-part target is widened with z = 0, and the retargeted tweener is started as
        // well.
        Assert.Equal(new Vector3(2f, 3f, 0f), rig.Pop.To);
        Assert.True(rig.Pop.Enabled);
    }

    /// <summary>
    /// Null and empty differ: null chooses both children, an empty list neither, and a filled list
    /// only the children it names.
    /// </summary>
    public static TheoryData<List<string>?, bool, bool> ApplyLists => new()
    {
        { null, true, true },
        { new List<string>(), false, false },
        { new List<string> { "b" }, false, true },
    };

    [Theory]
    [MemberData(nameof(ApplyLists))]
    public void Position_retarget_chooses_by_the_list(List<string>? apply, bool aChosen, bool bChosen)
    {
        using var rig = new Rig();
        rig.Tweens.load_tween("menu", true, false);
        rig.Tweens.position_tween("menu", new Vector2(1f, 2f), new Vector2(3f, 4f), 0f, apply);
        Assert.Equal(aChosen, rig.SlideA.To == new Vector3(3f, 4f, 0f));
        Assert.Equal(bChosen, rig.SlideB.To == new Vector3(3f, 4f, 0f));
    }

    [Theory]
    [InlineData("a", 0.5f, 0.5f, true)]
    [InlineData("a", -1f, 0f, true)]         // a negative delay keeps the tweener's own
    [InlineData("nobody", 0.5f, 0f, false)]  // no tweener of that name: nothing changes or plays
    public void Position_retarget_of_one_child_with_a_delay(string child, float delay, float expectedDelay, bool played)
    {
        using var rig = new Rig();
        rig.Tweens.load_tween("menu", true, false);
        rig.Tweens.position_tween("menu", Vector2.Zero, new Vector2(9f, 9f), 0f, child, delay);
        Assert.Equal(expectedDelay, rig.SlideA.Delay);
        Assert.Equal(played, rig.SlideA.Enabled);
        // The other child's tweener belongs to the same group and must not start, whichever name
        // was given.
        Assert.False(rig.SlideB.Enabled);
    }

    [Fact]
    public void Stopping_by_name_touches_only_that_kind_and_name()
    {
        using var rig = new Rig();
        rig.Tweens.load_tween("menu", true, false);
        rig.Tweens.enable_to_alltween("menu", true);

        // One call is checked against both limits: FadeB has the right kind but the wrong name,
        // SlideA and Pop the right name but another kind.
        rig.Tweens.stop_to_alpha("menu", "a");

        Assert.False(rig.FadeA.Enabled);
        Assert.True(rig.FadeB.Enabled);
        Assert.True(rig.SlideA.Enabled);
        Assert.True(rig.Pop.Enabled);
    }

    [Fact]
    public void Ending_positions_freezes_all_but_the_ignored()
    {
        using var rig = new Rig();
        rig.Tweens.load_tween("menu", true, false);
        rig.SlideA.Transform.LocalPosition = new Vector3(7f, 8f, 0f);
        rig.SlideB.To = new Vector3(99f, 0f, 0f);

        rig.Tweens.end_tween_position("menu", ["b"]);

        // Start and target both become the current place, so the tweener has nowhere to move even
        // if it plays; the ignored child keeps its target of 99.
        Assert.Equal((new Vector3(7f, 8f, 0f), new Vector3(7f, 8f, 0f)), (rig.SlideA.From, rig.SlideA.To));
        Assert.Equal(new Vector3(99f, 0f, 0f), rig.SlideB.To);
    }

    [Fact]
    public void Unknown_groups_are_skipped()
    {
        using var rig = new Rig();
        // These calls pass by not throwing, as no group of that name was loaded.
        rig.Tweens.reset_to_play("none");
        rig.Tweens.alpha_tween("none", 0f, 1f, 1f, "a");
        rig.Tweens.rotation_tween("none", Vector3.Zero, Vector3.One, 1f, "a");
        rig.Tweens.load_tween("menu", true, false);
        // Empties the control, so even the group loaded just before is no longer known.
        rig.Tweens.remove_all_tween();
        Assert.False(rig.Tweens.check_tween("menu"));
    }
}
