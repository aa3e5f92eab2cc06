using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Animates one property from <c>From</c> to <c>To</c> over <see cref="Duration"/> game seconds after
/// <see cref="Delay"/>, shaped by <see cref="Method"/> and then <see cref="Curve"/>. A tweener runs while it is
/// enabled; a one-shot tweener switches itself off at its end and then runs its finished calls.
/// </summary>
public abstract class UITweener : Component
{
    private float _factor;
    private int _direction = 1;
    private bool _started;
    private float _startTime;

    public float Duration { get; set; } = 1f;

    /// <summary>Seconds between (re)starting and the first change.</summary>
    public float Delay { get; set; }

    public TweenMethod Method { get; set; } = TweenMethod.Linear;

    public TweenStyle Style { get; set; } = TweenStyle.Once;

    /// <summary>Maps the shaped progress to the blend of From and To; null for a straight line.</summary>
    public Curve? Curve { get; set; }

    public bool IgnoreTimeScale { get; set; }

    [ContentField] public List<MethodCall> OnFinished { get; private set; } = new();

    /// <summary>Raised after the finished calls, with the tweener that finished.</summary>
    public event Action<UITweener>? Finished;

    /// <summary>The tweener whose finished calls are running.</summary>
    /// <remarks>Of the current runtime: each runtime keeps its own.</remarks>
    public static UITweener? Current => UISystem.OfCurrent?.currentTweener;

    /// <summary>Progress from 0 to 1, before shaping.</summary>
    public float Factor => _factor;

    /// <summary>1 playing forward, −1 playing back.</summary>
    public int Direction => _direction;

    /// <summary>The blend of From and To at the current progress.</summary>
    public float Value => Shape(_factor);

    private float Shape(float f)
    {
        var v = Easing.Apply(Method, f);
        return Curve is null ? v : Curve.Evaluate(v);
    }

    /// <summary>Back to the start of the current direction (and shows it), waiting for the delay again.</summary>
    public void ResetToBeginning()
    {
        _started = false;
        _factor = _direction < 0 ? 1f : 0f;
        Sample(_factor, false);
    }

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        Enabled = true;
    }

    /// <summary>Jumps to a progress and shows it.</summary>
    public void Sample(float factor, bool isFinished)
    {
        _factor = Math.Clamp(factor, 0f, 1f);
        OnUpdate(Shape(_factor), isFinished);
    }

    /// <summary>Applies the blend <paramref name="value"/> (0 = From, 1 = To; a curve may overshoot).</summary>
    protected abstract void OnUpdate(float value, bool isFinished);

    protected internal override void Update()
    {
        var time = Runtime.Time;
        var now = IgnoreTimeScale ? time.UnscaledTime : time.GameTime;
        var dt = IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime;
        if (!_started)
        {
            _started = true;
            _startTime = now + Delay;
            if (Delay > 0f) return;
            dt = 0f;
        }
        if (now < _startTime) return;
        // the frame that ends the delay counts only the time since the start, not the whole frame
        if (now - _startTime < dt) dt = now - _startTime;
        Step(Duration > 0f ? dt / Duration : 1f);
    }

    /// <summary>Advances the progress by a fraction of the duration.</summary>
    internal void Step(float amount)
    {
        _factor += amount * _direction;
        switch (Style)
        {
            case TweenStyle.Loop:
                if (_factor > 1f) _factor -= MathF.Floor(_factor);
                else if (_factor < 0f) _factor += MathF.Ceiling(-_factor);
                break;
            case TweenStyle.PingPong:
                if (_factor > 1f) { _factor = 1f - (_factor - MathF.Floor(_factor)); _direction = -1; }
                else if (_factor < 0f) { _factor = -_factor; _factor -= MathF.Floor(_factor); _direction = 1; }
                break;
        }
        if (Style == TweenStyle.Once && (_direction > 0 ? _factor >= 1f : _factor <= 0f))
        {
            _factor = Math.Clamp(_factor, 0f, 1f);
            OnUpdate(Shape(_factor), true);
            Enabled = false;
            RunFinished();
            return;
        }
        OnUpdate(Shape(_factor), false);
    }

    private void RunFinished()
    {
        var ui = Runtime.UI;
        using var scope = Runtime.Enter();
        var previous = ui.currentTweener;
        ui.currentTweener = this;
        try
        {
            for (int i = 0; i < OnFinished.Count; i++) OnFinished[i].Invoke();
            Finished?.Invoke(this);
        }
        finally
        {
            ui.currentTweener = previous;
        }
    }

    protected internal override void OnEnable()
    {
        // a one-shot tweener enabled at its end starts over (a replay without reset)
        if (Style == TweenStyle.Once && ((_direction > 0 && _factor >= 1f) || (_direction < 0 && _factor <= 0f)))
        {
            _factor = _direction > 0 ? 0f : 1f;
            _started = false;
        }
    }

    protected static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

public class TweenPosition : UITweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }

    protected override void OnUpdate(float value, bool isFinished) => Transform.LocalPosition = From + (To - From) * value;
}

public class TweenScale : UITweener
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;

    protected override void OnUpdate(float value, bool isFinished) => Transform.LocalScale = From + (To - From) * value;
}

/// <summary>Turns the object between two sets of Euler angles (degrees), blending the angles.</summary>
public class TweenRotation : UITweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }

    protected override void OnUpdate(float value, bool isFinished) => Transform.LocalEulerAngles = From + (To - From) * value;
}

/// <summary>Fades the widget on its object, or the panel when the object has no widget.</summary>
public class TweenAlpha : UITweener
{
    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;

    protected override void OnUpdate(float value, bool isFinished)
    {
        var a = Lerp(From, To, value);
        var w = GetComponent<UIWidget>();
        if (w is not null) { w.Alpha = a; return; }
        var p = GetComponent<UIPanel>();
        if (p is not null) p.Alpha = a;
    }
}

public class TweenColor : UITweener
{
    public Color From { get; set; } = Color.White;
    public Color To { get; set; } = Color.White;

    protected override void OnUpdate(float value, bool isFinished)
    {
        var w = GetComponent<UIWidget>();
        if (w is not null) w.Color = Color.Lerp(From, To, value);
    }
}
