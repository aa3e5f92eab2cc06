/*
 * Checks the runner that plays timed effects on widgets. A test puts a record under a name in the
 * map of its effect, then calls Update with an absolute game time, not a time step, and looks at
 * the widget and at whether the record was dropped. Delayed shows do not touch a widget here: they
 * go out through the callback given to the constructor, which notes them in _shown. The host only
 * has to run a frame where a test needs destroyed objects to be really gone.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests.UI;

/// <summary>The effect runner on its own: records advanced to a given game time, no screen around it.</summary>
public class UIEffectRunnerTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _shown = new();
    private readonly UIEffectRunner _runner;

    public UIEffectRunnerTests()
    {
        // Each call becomes one line of name, active flag and child flag, such as "hide False
        // False", so a single list comparison checks order, arguments and number of calls.
        _runner = new UIEffectRunner((name, active, child) => _shown.Add($"{name} {active} {child}"));
    }

    private static T Widget<T>(string name) where T : Component, new() => new SceneObject(name).AddComponent<T>();

    [Fact]
    public void A_delayed_show_waits_for_its_time_then_runs_once_through_the_screen()
    {
        // Added first but due last, at 2 against 1 for "hide", so the expected order shows that
        // time decides and not the order of adding.
        _runner.Actives!["later"] = new CUI.CActiveUI { fStartTime = 2f, bActive = true, bChild = true };
        _runner.Actives["hide"] = new CUI.CActiveUI { fStartTime = 1f, bActive = false };
        Assert.False(_runner.IsIdle);

        _runner.Update(0.5f);
        Assert.Empty(_shown);
        // Exactly the start time of "hide": a record is due at its start time, not only after it.
        _runner.Update(1f);
        Assert.Equal(["hide False False"], _shown);
        _runner.Update(3f);
        // A further update past both times must not show anything again, since finished records
        // have left the map.
        _runner.Update(4f);

        Assert.Equal(["hide False False", "later True True"], _shown);
        Assert.Empty(_runner.Actives);
        Assert.True(_runner.IsIdle);
        Assert.Empty(_runner.FinishedActives!);
    }

    [Fact]
    public void Records_whose_widget_is_gone_are_dropped_at_their_next_visit()
    {
        UISprite sprite = Widget<UISprite>("s");
        UILabel label = Widget<UILabel>("l");
        // All the records start at 5 while the update below runs at 1, so they can only be dropped
        // because of their component, not because their time has passed.
        _runner.FillAmounts!["s"] = new CUI.CUISpriteFillAmount { pComponent = sprite, fStartTime = 5f, fEndTime = 6f };
        _runner.LabelNumbers!["l"] = new CUI.CEditUILabelTextNumber { pComponent = label, fStartTime = 5f, fEndTime = 6f };
        _runner.Rotations!["s"] = new CUI.CRotatingUI { pComponent = sprite, fStartTime = 5f, fEndTime = 6f };
        _runner.Impacts!["s"] = new CUI.CImpactUI { pComponent = sprite, fStartTime = 5f, fEndTime = 6f };
        _runner.Fades!["s"] = new CUI.CFadeUI { pComponent = sprite, fStartTime = 5f, fEndTime = 6f };
        // a record whose component is of another kind than its effect needs finishes too
        _runner.FillAmounts["wrong"] = new CUI.CUISpriteFillAmount { pComponent = label, fStartTime = 5f, fEndTime = 6f };
        Component.Destroy(sprite.SceneObject);
        Component.Destroy(label.SceneObject);
        _host.RunFrame();

        _runner.Update(1f);

        Assert.Empty(_runner.FillAmounts);
        Assert.Empty(_runner.LabelNumbers);
        Assert.Empty(_runner.Rotations);
        Assert.Empty(_runner.Impacts);
        Assert.Empty(_runner.Fades);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_fade_whose_span_one_update_jumps_over_ends_where_it_would_have(bool fadeIn, bool asPanel)
    {
        var o = new SceneObject("fx");
        // A fade in begins on a hidden object and a fade out on a visible one, so the final
        // ActiveSelf has to be the work of the fade.
        o.SetActive(!fadeIn);
        Component target;
        if (asPanel)
        {
            UIPanel panel = o.AddComponent<UIPanel>();
            panel.Alpha = 0.7f;
            target = panel;
        }
        else
        {
            UISprite sprite = o.AddComponent<UISprite>();
            sprite.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
            target = sprite;
        }
        _runner.Fades!["fx"] = new CUI.CFadeUI { pComponent = target, fStartTime = 1f, fEndTime = 2f, bFadeIn = fadeIn };

        // The first visit comes at 10, well after the span from 1 to 2, so the start and the end
        // of the fade both have to be handled in this single call.
        _runner.Update(10f);

        Assert.Equal(fadeIn, o.ActiveSelf);
        // A fade in ends at the alpha the widget had before, 0.7 for the panel and 0.8 for the
        // sprite, and not at full opacity.
        if (fadeIn && asPanel) Assert.Equal(0.7f, ((UIPanel)target).Alpha, 4);
        if (fadeIn && !asPanel) Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), ((UISprite)target).Color);
        Assert.Empty(_runner.Fades);
    }

    [Fact]
    public void A_fade_in_starts_from_clear_and_a_transparent_widget_fades_to_opaque()
    {
        UISprite sprite = Widget<UISprite>("fx");
        // With an alpha of 0 the widget's own value would leave it invisible after fading in, so 1
        // is used as the goal. Over the span from 1 to 3, time 2 is halfway and gives 0.5; 3.5 is
        // past the end and gives 1, with the red kept.
        sprite.Color = new Color(1f, 0f, 0f, 0f);
        _runner.Fades!["fx"] = new CUI.CFadeUI { pComponent = sprite, fStartTime = 1f, fEndTime = 3f, bFadeIn = true };

        _runner.Update(1f);
        Assert.Equal(0f, sprite.Alpha);
        _runner.Update(2f);
        Assert.Equal(0.5f, sprite.Alpha, 4);
        _runner.Update(3.5f);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), sprite.Color);
    }

    [Fact]
    public void An_unknown_impact_mode_leaves_the_scale_until_the_end()
    {
        UISprite sprite = Widget<UISprite>("pulse");
        // The current scale, 3, differs from the record's v3Scale, 2, so the test can tell a scale
        // left alone from one that was written. The record still starts at 0.5, and its end sets
        // the scale to 2.
        sprite.Transform.LocalScale = new Vector3(3f);
        _runner.Impacts!["pulse"] = new CUI.CImpactUI
        {
            pComponent = sprite, fStartTime = 0f, fEndTime = 1f, btImpactMode = 9, fScaleDifference = 0.5f, v3Scale = new Vector3(2f),
        };

        _runner.Update(0.5f);
        Assert.Equal(new Vector3(3f), sprite.Transform.LocalScale);
        Assert.True(_runner.Impacts["pulse"].bStart);
        _runner.Update(1.5f);
        Assert.Equal(new Vector3(2f), sprite.Transform.LocalScale);
        Assert.Empty(_runner.Impacts);
    }

    [Fact]
    public void A_plain_rotation_turns_each_axis_its_count_of_times_in_its_direction()
    {
        UISprite sprite = Widget<UISprite>("spin");
        _runner.Rotations!["spin"] = new CUI.CRotatingUI
        {
            pComponent = sprite, fStartTime = 0f, fEndTime = 4f, btRotatingCount_Z = 2, bRotatingClockwise_Z = false,
            btRotatingCount_X = 1, bRotatingClockwise_X = true, v3Rotation = new Vector3(0f, 0f, 15f),
        };

        // A quarter of the span: X has made a quarter of one turn, 90 degrees, and Z a quarter of
        // two turns, 180. The 15 degrees in v3Rotation are not added on the way, or Z would read
        // 195; they are the angle the widget is left at when the effect ends.
        _runner.Update(1f);
        Vector3 quarter = sprite.Transform.LocalEulerAngles;
        _runner.Update(5f);

        Assert.Equal(90f, Normalised(quarter.X), 2);
        Assert.Equal(180f, Normalised(quarter.Z), 2);   // a quarter of two turns backwards
        Assert.Equal(15f, Normalised(sprite.Transform.LocalEulerAngles.Z), 2);
        Assert.Empty(_runner.Rotations);
    }

    /// <summary>
    /// Brings an angle into the range from 0 up to but not including 360, so equal directions
    /// compare equal: -180 gives -180, then 180, then 180, and 450 gives 90.
    /// </summary>
    private static float Normalised(float degrees) => ((degrees % 360f) + 360f) % 360f;

    /// <summary>
    /// -0.4 rounds to zero and must not keep a minus sign, 999.5 rounds up and so gains a
    /// separator, and the last row keeps one decimal between its head and tail.
    /// </summary>
    [Theory]
    [InlineData(-0.4, 0, "", "", "0")]
    [InlineData(999.5, 0, "", "", "1,000")]
    [InlineData(1234567.891, 1, "x", "!", "x1,234,567.9!")]
    public void Count_text_rounds_half_away_from_zero_and_separates_thousands(double v, double digits, string head, string tail, string expected)
    {
        var record = new CUI.CEditUILabelTextNumber { dPointDigits = digits, strAddHead = head, strAddTail = tail };
        Assert.Equal(expected, UIEffectRunner.CountText(record, v));
    }

    [Fact]
    public void After_release_updates_and_clears_do_nothing()
    {
        UISprite sprite = Widget<UISprite>("bar");
        sprite.FillAmount = 0.25f;
        // Without the release, an update at 5 would be past the end of this record and fill the
        // bar to 1; the 0.25 checked at the end proves that it was not run.
        _runner.FillAmounts!["bar"] = new CUI.CUISpriteFillAmount { pComponent = sprite, fStartTime = 0f, fEndTime = 1f, fEndValue = 1f };
        _runner.Actives!["later"] = new CUI.CActiveUI { fStartTime = 0f, bActive = true };

        _runner.Release();
        _runner.Update(5f);
        // The maps are null by now, so the clear has to cope with that instead of throwing.
        _runner.ClearFades();

        Assert.True(_runner.Released);
        Assert.True(_runner.IsIdle);
        Assert.Null(_runner.FillAmounts);
        Assert.Null(_runner.FinishedActives);
        Assert.Empty(_shown);
        Assert.Equal(0.25f, sprite.FillAmount);
    }
}
