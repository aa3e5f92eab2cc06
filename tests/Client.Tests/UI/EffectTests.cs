/*
 * Checks the timed effects that CUI keeps in maps, one map per kind of effect. A test puts a
 * record with start and end times straight into a map, moves the clock with Advance and reads the
 * widget. UpdateUI does the work: it sets the value for the current time and, once the end has
 * passed, applies the final state and removes the record. That is why most tests look at the
 * widget midway, then step past the end and expect an empty map.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Testing;

namespace Client.Tests.UI;

/// <summary>The six per-frame widget effects, advanced the way a root screen does: one UpdateUI per step.</summary>
public class EffectTests
{
    // Game time moves in exact quarter seconds so that the expected values are exact too.
    private static void Advance(UIStage stage, double seconds)
    {
        // Runs whole quarter-second frames until the time is reached, so other amounts round up:
        // 0.3 would take two frames, or 0.5 seconds. UpdateUI follows once, after the last frame.
        for (double done = 0; done < seconds; done += 0.25) stage.Frame(0.25);
        stage.UI.UpdateUI();
    }

    [Fact]
    public void Fill_amount_runs_between_its_values_and_ends_exactly()
    {
        using var stage = new UIStage();
        UISprite bar = UIScene.Add<UISprite>("bar", stage.Root);
        stage.UI.InitUI();
        float t = stage.Now;
        stage.UI.FillAmounts["bar"] = new CUI.CUISpriteFillAmount { pComponent = bar, fStartTime = t, fEndTime = t + 2f, fStartValue = 0f, fEndValue = 1f };

        Advance(stage, 1.0);
        // One second into a span of two is halfway from 0 to 1.
        Assert.Equal(0.5f, bar.FillAmount, 4);
        // Brings the clock to 2.25, past the end at 2. The value must then be exactly 1, hence no
        // tolerance, and not run on beyond it.
        Advance(stage, 1.25);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Empty(stage.UI.FillAmounts);
    }

    [Theory]
    [InlineData(0, 12345, 0, "", "", "12,345")]
    [InlineData(0, 1234.567, 2, "+", " pts", "+1,234.57 pts")]
    [InlineData(5000, 0, 0, "", "", "0")]     // counting down to zero shows no minus sign
    [InlineData(0, -2.5, 0, "", "", "-3")]   // half away from zero
    public void Counting_label_ends_on_its_rounded_separated_value(double from, double to, double digits, string head, string tail, string expected)
    {
        using var stage = new UIStage();
        UILabel label = UIScene.Add<UILabel>("score", stage.Root);
        stage.UI.InitUI();
        float t = stage.Now;
        stage.UI.LabelNumbers["score"] = new CUI.CEditUILabelTextNumber
        {
            pComponent = label, fStartTime = t, fEndTime = t + 1f, dStartValue = from, dEndValue = to, dPointDigits = digits,
            strAddHead = head, strAddTail = tail,
        };

        // Ends after the one-second span, so only the final text is checked: 1234.567 with two
        // digits, a head and a tail becomes "+1,234.57 pts".
        Advance(stage, 1.25);

        Assert.Equal(expected, label.Text);
        Assert.Empty(stage.UI.LabelNumbers);
    }

    [Fact]
    public void Flip_rotation_turns_only_the_flagged_axis_from_180_to_360()
    {
        using var stage = new UIStage();
        UISprite card = UIScene.Add<UISprite>("card", stage.Root);
        stage.UI.InitUI();
        float t = stage.Now;
        var rest = new Vector3(10f, 0f, 5f);
        stage.UI.Rotations["card"] = new CUI.CRotatingUI
        {
            pComponent = card, fStartTime = t, fEndTime = t + 1f, bFlip = true, bRotatingClockwise_Y = true, v3Rotation = rest,
        };

        Advance(stage, 0.5);
        Vector3 mid = card.Transform.LocalEulerAngles;
        Assert.Equal(10f, mid.X, 3);
        // Halfway from 180 to 360 is 270. X and Z keep the 10 and 5 of the resting rotation, as
        // only the Y flag is set.
        Assert.Equal(270f, Normalise(mid.Y), 3);
        Assert.Equal(5f, mid.Z, 3);

        Advance(stage, 0.75);
        Assert.Equal(rest.X, card.Transform.LocalEulerAngles.X, 3);
        // The turn ends on 360, the same angle as the resting 0, so the card comes to lie as it
        // did before the flip.
        Assert.Equal(rest.Y, Normalise(card.Transform.LocalEulerAngles.Y), 3);
        Assert.Empty(stage.UI.Rotations);
    }

    /// <summary>
    /// Brings an angle into the range from 0 up to 360, because equal directions may be stored
    /// differently. C# keeps the sign in a remainder, hence the added 360: -90 becomes 270, and 360
    /// becomes 0.
    /// </summary>
    private static float Normalise(float degrees) => ((degrees % 360f) + 360f) % 360f;

    [Fact]
    public void A_rotation_not_yet_started_holds_its_object_hidden_or_shown()
    {
        using var stage = new UIStage();
        UISprite star = UIScene.Add<UISprite>("star", stage.Root);
        SceneObject sparkle = UIScene.Node("sparkle", star.SceneObject);
        stage.UI.InitUI();
        float t = stage.Now;
        stage.UI.Rotations["star"] = new CUI.CRotatingUI
        {
            pComponent = star, fStartTime = t + 1f, fEndTime = t + 2f, btRotatingCount_Z = 2, bRotatingClockwise_Z = true,
        };

        Advance(stage, 0.5);
        // The clock stands at 0.5 and the turn starts at 1. While it waits, the child is switched
        // off by its own flag too, not merely hidden through its parent.
        Assert.False(star.SceneObject.ActiveSelf);
        Assert.False(sparkle.ActiveSelf);

        Advance(stage, 0.75);   // a quarter of the turn: two full turns times a quarter = 180 degrees
        // ActiveInHierarchy needs both the star and its child switched on again.
        Assert.True(sparkle.ActiveInHierarchy);
        Assert.Equal(180f, Normalise(star.Transform.LocalEulerAngles.Z), 2);
    }

    [Theory]
    [InlineData(0, 0.2f, 0.5, 1.1f)]
    [InlineData(1, 0.2f, 0.5, 0.9f)]
    [InlineData(2, 0.2f, 0.5, 1.2f)]
    [InlineData(2, 0.2f, 0.25, 1.1f)]
    [InlineData(3, 0.2f, 0.5, 0.8f)]
    [InlineData(9, 0.2f, 0.5, 3f)]     // an unknown mode leaves the scale alone until the end
    public void Impact_scales_by_its_mode(byte mode, float k, double at, float factor)
    {
        using var stage = new UIStage();
        UISprite icon = UIScene.Add<UISprite>("icon", stage.Root);
        // Differs from the resting scale on purpose, so that a mode which leaves the scale alone
        // can be told from one that sets it.
        icon.Transform.LocalScale = new Vector3(3f);
        stage.UI.InitUI();
        float t = stage.Now;
        var rest = new Vector3(1f, 2f, 1f);
        stage.UI.Impacts["icon"] = new CUI.CImpactUI { pComponent = icon, fStartTime = t, fEndTime = t + 1f, btImpactMode = mode, fScaleDifference = k, v3Scale = rest };

        Advance(stage, at);
        // The factor applies to the resting scale on each axis. With a difference of 0.2 at half
        // time, mode 0 gives 1 + 0.2 * 0.5 = 1.1, so (1, 2, 1) becomes (1.1, 2.2, 1.1). Mode 2 has
        // its full 1.2 at half time and 1.1 at a quarter.
        Vector3 expected = mode == 9 ? new Vector3(3f) : rest * factor;
        Assert.Equal(expected.X, icon.Transform.LocalScale.X, 4);
        Assert.Equal(expected.Y, icon.Transform.LocalScale.Y, 4);

        Advance(stage, 1.0);
        // The end restores the resting scale exactly, even for the unknown mode.
        Assert.Equal(rest, icon.Transform.LocalScale);
        Assert.Empty(stage.UI.Impacts);
    }

    [Fact]
    public void Fade_out_lowers_the_alpha_and_hides_the_widget_at_the_end()
    {
        using var stage = new UIStage();
        UISprite veil = UIScene.Add<UISprite>("veil", stage.Root);
        stage.UI.InitUI();
        float t = stage.Now;
        stage.UI.Fades["veil"] = new CUI.CFadeUI { pComponent = veil, fStartTime = t, fEndTime = t + 1f, bFadeIn = false, color = new Color(1f, 1f, 1f, 1f) };

        Advance(stage, 0.25);
        // A quarter of the way from 1 to 0 leaves 0.75.
        Assert.Equal(0.75f, veil.Alpha, 3);
        Advance(stage, 1.0);
        Assert.False(veil.SceneObject.ActiveSelf);
        Assert.Empty(stage.UI.Fades);
    }

    [Fact]
    public void Fade_in_of_a_panel_rises_to_its_alpha()
    {
        using var stage = new UIStage();
        UIPanel panel = UIScene.Add<UIPanel>("panel", stage.Root);
        panel.Alpha = 0.8f;
        panel.SceneObject.SetActive(false);
        stage.UI.InitUI();
        float t = stage.Now;
        // The record names no colour, so the fade rises to the 0.8 the panel already had: 0.4 at
        // half time. The panel starts inactive, and the fade has to switch it on.
        stage.UI.Fades["panel"] = new CUI.CFadeUI { pComponent = panel, fStartTime = t, fEndTime = t + 1f, bFadeIn = true };

        Advance(stage, 0.5);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(0.4f, panel.Alpha, 3);
        Advance(stage, 0.75);
        Assert.Equal(0.8f, panel.Alpha, 3);
    }

    [Theory]
    [InlineData(false)]   // a widget
    [InlineData(true)]    // a panel
    public void Fade_in_whose_span_one_frame_jumps_over_ends_at_the_widgets_own_colour(bool asPanel)
    {
        using var stage = new UIStage();
        UIPanel panel = UIScene.Add<UIPanel>("panel", stage.Root);
        panel.Alpha = 0.8f;
        UISprite badge = UIScene.Add<UISprite>("badge", stage.Root);
        badge.Color = new Color(1f, 0.5f, 0.25f, 0.9f);
        Component target = asPanel ? panel : badge;
        target.SceneObject.SetActive(false);
        stage.UI.InitUI();
        float t = stage.Now;
        // The key matches no widget here; the fade works on the component in the record.
        stage.UI.Fades["fx"] = new CUI.CFadeUI { pComponent = target, fStartTime = t, fEndTime = t + 0.1f, bFadeIn = true };

        Advance(stage, 0.25);   // one long frame: past the end before the fade ever started

        Assert.True(target.SceneObject.ActiveSelf);
        // No step fell inside the 0.1 second span, so the end state cannot lean on anything an
        // earlier step set up. The widget must still show its own colour and alpha.
        if (asPanel) Assert.Equal(0.8f, panel.Alpha, 3);
        else Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.9f), badge.Color);
        Assert.Empty(stage.UI.Fades);
    }

    [Fact]
    public void Delayed_show_waits_for_its_time_and_records_of_destroyed_widgets_are_dropped()
    {
        using var stage = new UIStage();
        UISprite later = UIScene.Add<UISprite>("later", stage.Root);
        later.SceneObject.SetActive(false);
        UISprite gone = UIScene.Add<UISprite>("gone", stage.Root);
        stage.UI.InitUI();
        float t = stage.Now;
        // This record holds no component, so the key has to be the widget's name.
        stage.UI.Actives["later"] = new CUI.CActiveUI { fStartTime = t + 0.5f, bActive = true };
        // Starts only at 5 seconds, yet it must be gone after the first step: a destroyed widget's
        // record is dropped without waiting for its time.
        stage.UI.FillAmounts["gone"] = new CUI.CUISpriteFillAmount { pComponent = gone, fStartTime = t + 5f, fEndTime = t + 6f };
        Component.Destroy(gone.SceneObject);

        Advance(stage, 0.25);
        Assert.False(later.SceneObject.ActiveSelf);
        Assert.Empty(stage.UI.FillAmounts);
        Advance(stage, 0.5);
        Assert.True(later.SceneObject.ActiveSelf);
        Assert.Empty(stage.UI.Actives);
    }

    [Fact]
    public void Clearing_the_moving_effects_leaves_the_others()
    {
        using var stage = new UIStage();
        UISprite s = UIScene.Add<UISprite>("s", stage.Root);
        stage.UI.InitUI();
        stage.UI.Rotations["s"] = new CUI.CRotatingUI { pComponent = s };
        stage.UI.Impacts["s"] = new CUI.CImpactUI { pComponent = s };
        stage.UI.Fades["s"] = new CUI.CFadeUI { pComponent = s };
        stage.UI.FillAmounts["s"] = new CUI.CUISpriteFillAmount { pComponent = s };

        // No step runs between adding and clearing, so the empty maps can only come from this
        // call. The fill amount is not one of the moving effects and keeps its record.
        stage.UI.ClearUIEffect();

        Assert.Empty(stage.UI.Rotations);
        Assert.Empty(stage.UI.Impacts);
        Assert.Empty(stage.UI.Fades);
        Assert.Single(stage.UI.FillAmounts);
    }
}
