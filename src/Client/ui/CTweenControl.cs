/*
 * Keeps tweeners in groups keyed by widget name, so that the animations under one widget can be
 * replayed, retargeted, stopped or frozen together. load_tween has to run first: it finds the
 * widget on the current screen and stores its tweeners by kind in m_dicTween. The calls that play,
 * stop or retarget fetch the group by name and do nothing when it is missing. A group is a
 * snapshot: its tweeners are checked with IsAlive before use, and ones added later are left out
 * until the group is loaded again.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>One named group: the tweeners of each kind found under a widget when the group was collected.</summary>
public class tween_object
{
    public string key = "";
    public TweenRotation[] tweenrotation = [];
    public TweenPosition[] tweenposition = [];
    public TweenScale[] tweenscale = [];
    public TweenAlpha[] tweenalpha = [];
}

/// <summary>Control 7: named groups of tweeners found under a widget: replay, retarget, stop.</summary>
public sealed class CTweenControl : CControl
{
    private readonly Dictionary<string, tween_object> m_dicTween = new();

    public CTweenControl(EControlID id, float period) : base(id, period)
    {
    }

    private CUI? Screen => pUI.IsAlive() ? pUI : null;

    // Groups ---------------------------------------------------------------------------------------------------

    /// <summary>(Re)collects the group <paramref name="name"/> from the widget of that name on the current screen.</summary>
    public void load_tween(string name, bool active, bool proeccss_active)
    {
        // Dropped before the lookup, so a missing screen or widget leaves the name without a group
        // instead of with the tweeners of an earlier load.
        m_dicTween.Remove(name);
        var group = new tween_object { key = name };
        CUI? ui = Screen;
        // The active argument counts only when proeccss_active is true; otherwise the widget's
        // state is left as it is.
        if (proeccss_active) ui?.ActiveUI(name, active, false);
        Component? widget = ui?.GetUI(name);
        if (widget is null) return;
        SceneObject o = widget.SceneObject;
        group.tweenscale = o.GetComponentsInChildren<TweenScale>(true);
        group.tweenposition = o.GetComponentsInChildren<TweenPosition>(true);
        group.tweenrotation = o.GetComponentsInChildren<TweenRotation>(true);
        group.tweenalpha = o.GetComponentsInChildren<TweenAlpha>(true);
        m_dicTween[name] = group;
    }

    public void remove_tween(string name) => m_dicTween.Remove(name);

    public void remove_all_tween() => m_dicTween.Clear();

    /// <summary>
    /// True even for a group whose four arrays are empty, since load_tween stores the group once
    /// the widget is found.
    /// </summary>
    public bool check_tween(string name) => m_dicTween.ContainsKey(name);

    private tween_object? Group(string name) => m_dicTween.TryGetValue(name, out tween_object? g) ? g : null;

    // Whole groups ---------------------------------------------------------------------------------------------

    public void reset_to_play(string name)
    {
        tween_object? g = Group(name);
        if (g is null) return;
        // Reached only with a loaded group, so a widget that was never loaded is not shown either.
        Screen?.ActiveUI(name, true, false);
        foreach (UITweener t in g.tweenrotation) Replay(t);
        foreach (UITweener t in g.tweenposition) Replay(t);
        foreach (UITweener t in g.tweenscale) Replay(t);
        foreach (UITweener t in g.tweenalpha) Replay(t);
    }

    public void enable_to_alltween(string name, bool enable)
    {
        tween_object? g = Group(name);
        if (g is null) return;
        foreach (UITweener t in g.tweenrotation) Enable(t, enable);
        foreach (UITweener t in g.tweenposition) Enable(t, enable);
        foreach (UITweener t in g.tweenscale) Enable(t, enable);
        foreach (UITweener t in g.tweenalpha) Enable(t, enable);
    }

    private static void Enable(UITweener t, bool enable)
    {
        // Only flips the flag: unlike Replay, it does not rewind the tweener or stop its routines.
        if (t.IsAlive()) t.Enabled = enable;
    }

    private static void Replay(UITweener t)
    {
        if (!t.IsAlive()) return;
        // Routines still running from an earlier play are stopped first, so they cannot act on the
        // tweener after it has been rewound.
        t.StopAllRoutines();
        t.ResetToBeginning();
        t.PlayForward();
    }

    // Stopping chosen tweeners ---------------------------------------------------------------------------------

    private static void StopNamed(UITweener[]? tweens, string target)
    {
        // Null arrives here when the group is not loaded, through the callers' Group(name)?.
        // access.
        if (tweens is null) return;
        foreach (UITweener t in tweens)
            if (t.IsAlive() && t.Name == target) t.Enabled = false;
    }

    public void stop_to_rotation(string name, string target) => StopNamed(Group(name)?.tweenrotation, target);

    public void stop_to_position(string name, string target) => StopNamed(Group(name)?.tweenposition, target);

    public void stop_to_scale(string name, string target) => StopNamed(Group(name)?.tweenscale, target);

    public void stop_to_alpha(string name, string target) => StopNamed(Group(name)?.tweenalpha, target);

    // Retargeting ----------------------------------------------------------------------------------------------

    private static void Retarget<T>(T[]? tweens, Func<T, bool> chosen, Action<T> set, float duration) where T : UITweener
    {
        if (tweens is null) return;
        foreach (T t in tweens)
        {
            if (!t.IsAlive() || !chosen(t)) continue;
            // The new end points are set between stopping and rewinding, so the replay begins at
            // the new From and not at the old one.
            t.StopAllRoutines();
            set(t);
            // Zero or less keeps the tweener's own duration: 0f leaves a 0.5 s tween at 0.5 s,
            // while 0.2f makes it 0.2 s.
            if (duration > 0f) t.Duration = duration;
            t.ResetToBeginning();
            t.PlayForward();
        }
    }

    /// <summary>
    /// Z becomes 0 for scales as well as positions: (2, 3) turns into (2, 3, 0).
    /// </summary>
    private static Vector3 Flat(Vector2 v) => new(v.X, v.Y, 0f);

    /// <summary>
    /// A null list takes every scale tweener of the group, an empty one takes none. A bare null
    /// argument is ambiguous with the string overload below, so it needs a cast.
    /// </summary>
    public void scale_tween(string name, Vector2 from, Vector2 to, float duration, List<string>? apply) =>
        Retarget(Group(name)?.tweenscale, t => apply is null || apply.Contains(t.Name),
            t => { t.From = Flat(from); t.To = Flat(to); }, duration);

    public void scale_tween(string name, Vector2 from, Vector2 to, float duration, string child) =>
        Retarget(Group(name)?.tweenscale, t => t.Name == child,
            t => { t.From = Flat(from); t.To = Flat(to); }, duration);

    public void position_tween(string name, Vector2 from, Vector2 to, float duration, List<string>? apply) =>
        Retarget(Group(name)?.tweenposition, t => apply is null || apply.Contains(t.Name),
            t => { t.From = Flat(from); t.To = Flat(to); }, duration);

    public void position_tween(string name, Vector2 from, Vector2 to, float duration, string child, float delay) =>
        Retarget(Group(name)?.tweenposition, t => t.Name == child,
            t =>
            {
                t.From = Flat(from);
                t.To = Flat(to);
                // Here 0 is a real value and removes the delay; only a negative number keeps the
                // current one, unlike duration, where 0 also means keep.
                if (delay >= 0f) t.Delay = delay;
            }, duration);

    public void alpha_tween(string name, float from, float to, float duration, string child) =>
        Retarget(Group(name)?.tweenalpha, t => t.Name == child, t => { t.From = from; t.To = to; }, duration);

    public void rotation_tween(string name, Vector3 from, Vector3 to, float duration, string child) =>
        Retarget(Group(name)?.tweenrotation, t => t.Name == child, t => { t.From = from; t.To = to; }, duration);

    /// <summary>Freezes every position tweener of the group not listed in <paramref name="ignore"/> where its object stands.</summary>
    public void end_tween_position(string name, List<string>? ignore)
    {
        tween_object? g = Group(name);
        if (g is null) return;
        foreach (TweenPosition t in g.tweenposition)
        {
            if (!t.IsAlive() || (ignore is not null && ignore.Contains(t.Name))) continue;
            // With both ends at the current place, say (40, 0, 0), the tweener has no distance
            // left to cover, yet it stays enabled. The old end points are lost, so a later
            // reset_to_play moves nothing until position_tween sets new ones.
            Vector3 here = t.Transform.LocalPosition;
            t.From = here;
            t.To = here;
        }
    }
}
