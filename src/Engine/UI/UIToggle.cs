namespace Velmora.Engine;

/// <summary>
/// An on/off switch flipped by a click. Toggles sharing a non-zero <see cref="Group"/> are exclusive: turning one
/// on turns the others off, and a click on the one that is on keeps it on unless <see cref="OptionCanBeNone"/>.
/// The checkmark widget is shown by its alpha. Every change runs the <see cref="OnChange"/> calls.
/// </summary>
public class UIToggle : Component, IClickHandler
{
    private bool _value;

    [ContentField] public List<MethodCall> OnChange { get; private set; } = new();

    /// <remarks>Of the current runtime: each runtime keeps its own.</remarks>
    public static UIToggle? Current => UISystem.OfCurrent?.currentToggle;

    public int Group { get; set; }

    public bool OptionCanBeNone { get; set; }

    public UIWidget? Checkmark { get; set; }

    public bool Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void Set(bool value, bool notify)
    {
        if (value == _value) { Show(); return; }
        _value = value;
        if (value && Group != 0)
        {
            // a change call may show or hide toggles, which changes the list: walk a copy
            foreach (var other in Runtime.UI.Toggles.ToArray())
                if (other != this && other.Group == Group && other._value && other.IsAlive()) other.Set(false, notify);
        }
        Show();
        if (notify) CallRunner.RunAs(Runtime, ref Runtime.UI.currentToggle, this, OnChange);
    }

    private void Show()
    {
        if (Checkmark.IsAlive()) Checkmark.Alpha = _value ? 1f : 0f;
    }

    protected internal override void OnEnable()
    {
        Runtime.UI.Toggles.Add(this);
        Show();
    }

    protected internal override void OnDisable() => Runtime.UI.Toggles.Remove(this);

    public void OnClick()
    {
        if (Group != 0 && _value && !OptionCanBeNone) return;
        Value = !_value;
    }
}
