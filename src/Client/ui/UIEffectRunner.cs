/*
 * Drives delayed show or hide, sprite fills, counting labels, rotations, scale impacts and fades
 * from records that hold a start time and, for the animated kinds, a component and an end time.
 * The records sit in public maps that no method here adds to. Update takes the current game time
 * through Run, which calls a static step per record and drops those whose step returns true.
 * Animated values are worked out from the record and the time, not from the previous frame, so a
 * slow frame causes no drift. Release is final: the maps become null and are not made again.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>A screen's six timed widget effects, kept by widget name and advanced once a frame.</summary>
public sealed class UIEffectRunner
{
    // The delayed show or hide goes through the screen, which restores colours from its records.
    private readonly Action<string, bool, bool> m_activeUI;

    public UIEffectRunner(Action<string, bool, bool> activeUI)
    {
        m_activeUI = activeUI ?? throw new ArgumentNullException(nameof(activeUI));
    }

    /// <summary>
    /// The widget name is the key, so a widget has at most one record per kind but may have several
    /// kinds running at once. A map is null only after Release.
    /// </summary>
    public Dictionary<string, CUI.CUISpriteFillAmount>? FillAmounts { get; private set; } = new();
    public Dictionary<string, CUI.CEditUILabelTextNumber>? LabelNumbers { get; private set; } = new();
    public Dictionary<string, CUI.CActiveUI>? Actives { get; private set; } = new();
    public Dictionary<string, CUI.CRotatingUI>? Rotations { get; private set; } = new();
    public Dictionary<string, CUI.CImpactUI>? Impacts { get; private set; } = new();
    public Dictionary<string, CUI.CFadeUI>? Fades { get; private set; } = new();

    // One pending-removal list per map: finished names are dropped after the visit, never during it.
    public List<string>? FinishedFillAmounts { get; private set; } = new();
    public List<string>? FinishedLabelNumbers { get; private set; } = new();
    public List<string>? FinishedActives { get; private set; } = new();
    public List<string>? FinishedRotations { get; private set; } = new();
    public List<string>? FinishedImpacts { get; private set; } = new();
    public List<string>? FinishedFades { get; private set; } = new();

    /// <summary>Whether the maps were let go of at the screen's teardown.</summary>
    public bool Released => Actives is null;

    /// <summary>Whether no map holds a record, so a frame has nothing to advance.</summary>
    public bool IsIdle =>
        (Actives?.Count ?? 0) == 0 && (FillAmounts?.Count ?? 0) == 0 && (LabelNumbers?.Count ?? 0) == 0
        && (Rotations?.Count ?? 0) == 0 && (Impacts?.Count ?? 0) == 0 && (Fades?.Count ?? 0) == 0;

    /// <summary>Advances every effect to game time <paramref name="t"/>, in the fixed order of the kinds.</summary>
    public void Update(float t)
    {
        // The order matters when kinds share a widget: a running rotation activates its object,
        // and a fade-out that ends in the same frame comes later and so leaves it inactive.
        UpdateActives(t);
        UpdateFillAmounts(t);
        UpdateLabelNumbers(t);
        UpdateRotations(t);
        UpdateImpacts(t);
        UpdateFades(t);
    }

    /// <summary>
    /// The span goes first and the elapsed or remaining time second, the reverse of the usual way
    /// to write a division.
    /// </summary>
    private static float Progress(float denominator, float numerator) => CDefine.CalPercent(denominator, numerator);

    // Visits a map, collecting finished names, and removes them after the visit.
    // The steps are static so that a frame allocates nothing.
    private void Run<T>(Dictionary<string, T>? map, List<string>? finished, float t, Func<UIEffectRunner, string, T, float, bool> step)
    {
        if (map is null || finished is null || map.Count == 0) return;
        // A step must not add a new name to the map being visited, because the dictionary's
        // enumerator would then throw.
        foreach (KeyValuePair<string, T> kv in map)
            if (step(this, kv.Key, kv.Value, t)) finished.Add(kv.Key);
        foreach (string name in finished) map.Remove(name);
        // Emptied but kept, so the next frame reuses the list and starts without stale names.
        finished.Clear();
    }

    public void UpdateActives(float t)
    {
        Run(Actives, FinishedActives, t, static (runner, name, r, now) =>
        {
            if (r.fStartTime > now) return false;
            // This calls into the screen while Actives is being visited, so the callback must not
            // add a new name to Actives. The record is dropped afterwards, so it fires once.
            runner.m_activeUI(name, r.bActive, r.bChild);
            return true;
        });
    }

    public void UpdateFillAmounts(float t)
    {
        Run(FillAmounts, FinishedFillAmounts, t, static (_, _, r, now) =>
        {
            // A destroyed component, or one that is not a sprite, counts as finished, which drops
            // its record.
            if (!r.pComponent.IsAlive() || r.pComponent is not UISprite sprite) return true;
            // The comparison is strict: at exactly the end time the progress branch below still
            // runs, and the record goes on a later frame. Writing the end value here makes the
            // result exact even when a frame jumps past the span.
            if (r.fEndTime < now)
            {
                sprite.FillAmount = r.fEndValue;
                return true;
            }
            if (r.fStartTime <= now)
                sprite.FillAmount = r.fStartValue + (r.fEndValue - r.fStartValue) * Progress(r.fEndTime - r.fStartTime, now - r.fStartTime);
            return false;
        });
    }

    public void UpdateLabelNumbers(float t)
    {
        Run(LabelNumbers, FinishedLabelNumbers, t, static (_, _, r, now) =>
        {
            if (!r.pComponent.IsAlive() || r.pComponent is not UILabel label) return true;
            if (r.fEndTime < now)
            {
                label.Text = CountText(r, r.dEndValue);
                return true;
            }
            if (r.fStartTime <= now)
            {
                // The double argument selects a different overload from the one Progress uses, so
                // the count is interpolated in double.
                double p = CDefine.CalPercent((double)(r.fEndTime - r.fStartTime), now - r.fStartTime);
                label.Text = CountText(r, r.dStartValue + (r.dEndValue - r.dStartValue) * p);
            }
            return false;
        });
    }

    /// <summary>The text a counting label shows for <paramref name="v"/>: rounded, thousands-separated, with head and tail.</summary>
    public static string CountText(CUI.CEditUILabelTextNumber r, double v)
    {
        double rounded = CDefine.ToHalfAdjust(v, r.dPointDigits);
        // A count that ends on zero from above would round to -0 and show a minus sign.
        if (rounded == 0d) rounded = 0d;
        // G15 drops binary noise, so 0.1 + 0.2 prints as 0.3, and the invariant culture gives
        // InsertComma a point as decimal separator whatever the device's language.
        string digits = rounded.ToString("G15", CultureInfo.InvariantCulture);
        return r.strAddHead + CDefine.InsertComma(digits) + r.strAddTail;
    }

    public void UpdateRotations(float t)
    {
        Run(Rotations, FinishedRotations, t, static (_, _, r, now) =>
        {
            if (!r.pComponent.IsAlive()) return true;
            Transform tr = r.pComponent.Transform;
            SceneObject o = r.pComponent.SceneObject;
            if (r.fEndTime < now)
            {
                // The resting angles come from the record, so they need not match where the
                // turning stopped.
                tr.LocalEulerAngles = r.v3Rotation;
                return true;
            }
            if (now < r.fStartTime)
            {
                // Repeated on each frame of the wait, so a change made elsewhere to the object's
                // active state is overridden until the start time.
                o.SetActive(r.bStartWithActive);
                if (r.bStartWithActive) UIWalk.ActivateUpwards(o);
                UIWalk.SetActiveDown(o, r.bStartWithActive);
                return false;
            }
            float p = Progress(r.fEndTime - r.fStartTime, now - r.fStartTime);
            if (r.bFlip)
            {
                // A flip covers the second half turn, from 180 to 360 degrees: halfway through,
                // the angle is 270. Here the clockwise flags choose the axes that turn, not a
                // direction, and the other axes keep the record's angles.
                float a = 180f * p + 180f;
                if (r.bRotatingClockwise_X || r.bRotatingClockwise_Y || r.bRotatingClockwise_Z)
                {
                    Vector3 e = r.v3Rotation;
                    if (r.bRotatingClockwise_X) e.X = a;
                    if (r.bRotatingClockwise_Y) e.Y = a;
                    if (r.bRotatingClockwise_Z) e.Z = a;
                    tr.LocalEulerAngles = e;
                }
            }
            else
            {
                // Angles count from zero, not from the record's rotation. Two clockwise turns
                // stand at 360 degrees halfway; one turn the other way stands at -90 after a
                // quarter of the span. An axis with count 0 is held at 0.
                tr.LocalEulerAngles = new Vector3(
                    p * r.btRotatingCount_X * (r.bRotatingClockwise_X ? 360f : -360f),
                    p * r.btRotatingCount_Y * (r.bRotatingClockwise_Y ? 360f : -360f),
                    p * r.btRotatingCount_Z * (r.bRotatingClockwise_Z ? 360f : -360f));
            }
            UIWalk.ActivateUpwards(o);
            UIWalk.SetActiveDown(o, true);
            return false;
        });
    }

    public void UpdateImpacts(float t)
    {
        Run(Impacts, FinishedImpacts, t, static (_, _, r, now) =>
        {
            if (!r.pComponent.IsAlive()) return true;
            // Set on the first visit to a live component, even before the start time, unlike the
            // flag of a fade.
            r.bStart = true;
            Transform tr = r.pComponent.Transform;
            float s = r.fStartTime, e = r.fEndTime, d = e - s, k = r.fScaleDifference, h = d * 0.5f;
            if (e < now)
            {
                tr.LocalScale = r.v3Scale;
                return true;
            }
            if (now < s) return false;
            float f;
            // With k = 0.2, mode 0 shrinks from 1.2 to 1 and mode 1 grows from 0.8 to 1. Mode 2
            // rises to 1.2 at half time and returns, and mode 3 dips to 0.8 and returns. An
            // unknown mode leaves the scale alone until the end time.
            switch (r.btImpactMode)
            {
                case 0: f = 1f + k * Progress(d, e - now); break;
                case 1: f = 1f - k + k * Progress(d, now - s); break;
                case 2: f = 1f + k * (now < s + h ? Progress(h, now - s) : Progress(h, e - now)); break;
                case 3: f = 1f - k * (now < s + h ? Progress(h, now - s) : Progress(h, e - now)); break;
                default: return false;
            }
            // Multiplies the recorded scale, not the current one, so the factors do not build up
            // from frame to frame.
            tr.LocalScale = r.v3Scale * f;
            return false;
        });
    }

    public void UpdateFades(float t)
    {
        Run(Fades, FinishedFades, t, static (_, _, r, now) =>
        {
            if (!r.pComponent.IsAlive()) return true;
            Component c = r.pComponent;
            if (r.fEndTime < now)
            {
                // a frame that jumps over the whole span still ends at the widget's own colour
                if (r.bFadeIn && !r.bStart) StartFade(r, c);
                if (!r.bFadeIn) c.SceneObject.SetActive(false);
                else if (CUI.IsUIPanel(c)) ((UIPanel)c).Alpha = r.color.A;
                else if (CUI.IsUIWidget(c)) ((UIWidget)c).Color = r.color;
                return true;
            }
            if (now < r.fStartTime) return false;
            // Must run before the alpha is written below, since a fade-in reads its target from
            // the widget's current colour.
            if (!r.bStart) StartFade(r, c);
            float d = r.fEndTime - r.fStartTime;
            // A fade-in measures the time elapsed and a fade-out the time left, so both scale the
            // same target: with alpha 0.8, either stands at 0.4 halfway.
            float p = r.bFadeIn ? Progress(d, now - r.fStartTime) : Progress(d, r.fEndTime - now);
            if (CUI.IsUIPanel(c)) ((UIPanel)c).Alpha = p * r.color.A;
            else if (CUI.IsUIWidget(c)) ((UIWidget)c).Alpha = p * r.color.A;
            return false;
        });
    }

    // The first step of a fade: the widget shows, and a fade-in remembers the colour it ends at.
    private static void StartFade(CUI.CFadeUI r, Component c)
    {
        // The flag keeps this to one run per record; a second run would take the half-faded colour
        // as the target.
        r.bStart = true;
        UIWalk.ActivateUpwards(c.SceneObject);
        if (r.bFadeIn)
        {
            if (CUI.IsUIPanel(c))
            {
                var panel = (UIPanel)c;
                r.color = new Color(1f, 1f, 1f, panel.Alpha);
                panel.Alpha = 0f;
            }
            else if (CUI.IsUIWidget(c))
            {
                var w = (UIWidget)c;
                r.color = w.Color;
                w.Alpha = 0f;
            }
        }
        // A target alpha of zero would keep the widget invisible for the whole fade, so it becomes
        // fully opaque instead.
        if (r.color.A == 0f) r.color = r.color with { A = 1f };
    }

    /// <summary>
    /// Clearing drops records where they stand: a waiting show or hide never happens, and in the
    /// other maps a half-run effect leaves its widget at the last value written.
    /// </summary>
    public void ClearActives() { Actives?.Clear(); FinishedActives?.Clear(); }

    public void ClearFillAmounts() { FillAmounts?.Clear(); FinishedFillAmounts?.Clear(); }

    public void ClearLabelNumbers() { LabelNumbers?.Clear(); FinishedLabelNumbers?.Clear(); }

    public void ClearRotations() { Rotations?.Clear(); FinishedRotations?.Clear(); }

    public void ClearImpacts() { Impacts?.Clear(); FinishedImpacts?.Clear(); }

    public void ClearFades() { Fades?.Clear(); FinishedFades?.Clear(); }

    /// <summary>Empties every map and its pending list and lets go of them; updates then do nothing.</summary>
    public void Release()
    {
        // Emptied before the references go, so code still holding one of the maps finds no records
        // in it.
        ClearActives();
        ClearFillAmounts();
        ClearLabelNumbers();
        ClearRotations();
        ClearImpacts();
        ClearFades();
        FillAmounts = null;
        LabelNumbers = null;
        Actives = null;
        Rotations = null;
        Impacts = null;
        Fades = null;
        FinishedFillAmounts = null;
        FinishedLabelNumbers = null;
        FinishedActives = null;
        FinishedRotations = null;
        FinishedImpacts = null;
        FinishedFades = null;
    }
}
