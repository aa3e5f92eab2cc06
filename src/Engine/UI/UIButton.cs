using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A clickable widget: a click runs its <see cref="OnClickList"/> calls (bound by method name) while it is enabled.
/// Every press and release records the game time, enabled or not. With <see cref="StateColors"/> on, the widget
/// of <see cref="TweenTarget"/> (this object by default) shows the normal, pressed and disabled colours.
/// </summary>
public class UIButton : Component, IPressHandler, IClickHandler
{
    private bool _enabled = true;
    private bool _pressed;
    private bool _captured;
    private Color _defaultColor = Color.White;

    [ContentField] public List<MethodCall> OnClickList { get; private set; } = new();

    /// <summary>The button being clicked while its calls run.</summary>
    /// <remarks>Of the current runtime: each runtime keeps its own.</remarks>
    public static UIButton? Current => UISystem.OfCurrent?.currentButton;

    /// <summary>Object whose widget shows the state colours; this object when null.</summary>
    public SceneObject? TweenTarget { get; set; }

    public bool StateColors { get; set; } = true;

    public Color PressedColor { get; set; } = new(0.72f, 0.72f, 0.72f, 1f);
    public Color DisabledColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The normal colour, taken from the target widget when first needed.</summary>
    public Color DefaultColor
    {
        get
        {
            Capture();
            return _defaultColor;
        }
        set
        {
            _captured = true;
            _defaultColor = value;
        }
    }

    /// <summary>Game time of the last press; −infinity before the first.</summary>
    public float LastPressTime { get; private set; } = float.NegativeInfinity;

    /// <summary>Game time of the last release; −infinity before the first.</summary>
    public float LastReleaseTime { get; private set; } = float.NegativeInfinity;

    /// <summary>An enabled button accepts clicks; a disabled one shows its disabled colour and calls nothing.</summary>
    public bool IsEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            Capture();
            _enabled = value;
            _pressed = false;
            ShowState();
        }
    }

    public bool IsPressed => _pressed;

    private UIWidget? Target => (TweenTarget ?? SceneObject)?.GetComponent<UIWidget>();

    private void Capture()
    {
        if (_captured) return;
        var w = Target;
        if (w is null) return;
        _captured = true;
        _defaultColor = w.Color;
    }

    /// <summary>Switches the state colouring off; the widget keeps whatever colour it is given.</summary>
    public void StopStateColors() => StateColors = false;

    private void ShowState()
    {
        if (!StateColors) return;
        var w = Target;
        if (w is null) return;
        w.Color = !_enabled ? DisabledColor : _pressed ? PressedColor : _defaultColor;
    }

    public virtual void OnPress(bool pressed)
    {
        var now = Runtime.Time.GameTime;
        if (pressed) LastPressTime = now;
        else LastReleaseTime = now;
        if (!_enabled) return;
        Capture();
        _pressed = pressed;
        ShowState();
    }

    public virtual void OnClick()
    {
        if (!_enabled) return;
        Click();
    }

    /// <summary>Runs the click calls as a click would (tests and keyboard shortcuts use it); nothing when disabled.</summary>
    public void Click()
    {
        if (!_enabled) return;
        var ui = Runtime.UI;
        using var scope = Runtime.Enter();
        var previous = ui.currentButton;
        ui.currentButton = this;
        try
        {
            for (int i = 0; i < OnClickList.Count; i++)
            {
                var list = OnClickList;
                if (i >= list.Count) break;
                list[i].Invoke();
            }
        }
        finally
        {
            ui.currentButton = previous;
        }
    }
}

/// <summary>Moves its object by <see cref="Pressed"/> while pressed, from a rest position that <see cref="SetPos"/> can replace.</summary>
public class UIButtonOffset : Component, IPressHandler
{
    private Vector3 _rest;
    private bool _hasRest;

    public Vector3 Pressed { get; set; } = new(2f, -2f, 0f);

    public Vector3 RestPosition => _hasRest ? _rest : Transform.LocalPosition;

    /// <summary>Replaces the rest position (a recycled list cell moves, so its rest moves with it).</summary>
    public void SetPos(Vector3 position)
    {
        _rest = position;
        _hasRest = true;
    }

    public void OnPress(bool pressed)
    {
        if (!_hasRest) SetPos(Transform.LocalPosition);
        Transform.LocalPosition = pressed ? _rest + Pressed : _rest;
    }
}
