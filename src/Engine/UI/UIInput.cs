namespace Velmora.Engine;

/// <summary>
/// A text field: a click gives it the keyboard focus, typed text changes <see cref="Value"/> (running
/// <see cref="OnChange"/>), Enter runs <see cref="OnSubmit"/>. A touch elsewhere takes the focus away.
/// Its label shows the value, or the default text while the value is empty.
/// </summary>
public class UIInput : Component, IPressHandler, IClickHandler
{
    private string _value = "";
    private string _defaultText = "";

    [ContentField] public List<MethodCall> OnSubmit { get; private set; } = new();
    [ContentField] public List<MethodCall> OnChange { get; private set; } = new();

    /// <summary>The input whose submit or change calls are running.</summary>
    /// <remarks>Of the current runtime: each runtime keeps its own.</remarks>
    public static UIInput? Current => UISystem.OfCurrent?.currentInput;

    public UILabel? Label { get; set; }

    /// <summary>Most characters the value can hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsSelected { get; private set; }

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            // the limit never cuts an emoji, a pair of UTF-16 units or a letter from its marks in two
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = TextClusters.Cut(value, CharacterLimit);
            if (value == _value) { Show(); return; }
            _value = value;
            Show();
            Run(OnChange);
        }
    }

    public string DefaultText
    {
        get => _defaultText;
        set
        {
            _defaultText = value ?? "";
            Show();
        }
    }

    protected internal override void Start() => Show();

    // a hidden field (a closed popup) must not go on taking keys and submitting
    protected internal override void OnDisable() => RemoveFocus();

    private void Show()
    {
        if (Label.IsAlive()) Label.Text = _value.Length > 0 ? _value : _defaultText;
    }

    private void Run(List<MethodCall> calls) => CallRunner.RunAs(Runtime, ref Runtime.UI.currentInput, this, calls);

    /// <summary>Runs the submit calls as Enter would.</summary>
    public void Submit() => Run(OnSubmit);

    /// <summary>Gives up the keyboard focus.</summary>
    public void RemoveFocus()
    {
        if (IsSelected) Runtime.UI.Select(null);
    }

    /// <summary>Takes the keyboard focus.</summary>
    public void Focus() => Runtime.UI.Select(this);

    internal void SetFocus(bool selected)
    {
        IsSelected = selected;
        UISystem.Send<ISelectHandler, bool>(SceneObject, selected, static (h, s) => h.OnSelect(s));
    }

    internal void Type(string text)
    {
        var v = _value;
        bool pairOpen = false;
        foreach (var c in text)
        {
            switch (c)
            {
                case '\b':
                    if (v.Length > 0) v = v[..TextClusters.LastClusterStart(v)];
                    break;
                case '\n':
                case '\r':
                    Value = v;
                    Submit();
                    v = _value;
                    break;
                default:
                    // a pair's second unit follows its first in or out; the value's own limit then cuts whole clusters
                    if (char.IsLowSurrogate(c))
                    {
                        if (pairOpen) v += c;
                    }
                    else if (!char.IsControl(c) && (CharacterLimit <= 0 || v.Length < CharacterLimit))
                    {
                        v += c;
                        pairOpen = char.IsHighSurrogate(c);
                        break;
                    }
                    pairOpen = false;
                    break;
            }
        }
        Value = v;
    }

    public void OnPress(bool pressed)
    {
        if (pressed) Focus();
    }

    public void OnClick() => Focus();
}
