using Velmora.Engine;

namespace Velmora.Client;

public partial class CUI
{
    private const float PressWindow = 0.2f;

    public bool SetUIButton(string strKey) => GetUIButton(strKey) is not null;

    public UIButton? GetUIButton(string strKey) => m_registry.GetButton(strKey);

    /// <summary>Binds a button's click to a method of <paramref name="mono"/> by name, replacing any earlier handler.</summary>
    public void EditButtonTrigger(string strUIName, Component mono, string callback) =>
        EditButtonTrigger(strUIName, mono, callback, null);

    public void EditButtonTrigger(string strUIName, Component mono, string callback, params object?[]? args)
    {
        UIButton? button = GetUIButton(strUIName);
        if (button is null) return;
        button.OnClickList.Clear();
        button.OnClickList.Add(new MethodCall(mono, callback, args ?? []));
    }

    /// <summary>
    /// Binds a button's click to a call the caller keeps, replacing any earlier handler; a button bound to just
    /// that call already is left alone. Panels that rebind on every outfit change allocate nothing then.
    /// </summary>
    public void EditButtonTrigger(string strUIName, MethodCall call)
    {
        UIButton? button = GetUIButton(strUIName);
        if (button is null) return;
        List<MethodCall> calls = button.OnClickList;
        if (calls.Count == 1 && ReferenceEquals(calls[0], call)) return;
        calls.Clear();
        calls.Add(call);
    }

    public void EditSliderTrigger(string strUIName, Component mono, string callback)
    {
        UISlider? slider = Get<UISlider>(strUIName);
        if (slider is null) return;
        slider.OnChange.Clear();
        slider.OnChange.Add(new MethodCall(mono, callback));
    }

    /// <summary>Enables or disables a button; a disabled button turns grey, an enabled one gets its colour back.</summary>
    public void SetUIButtonEnabled(string strUIName, bool bValue, bool bChild)
    {
        UIButton? button = GetUIButton(strUIName);
        if (button is null) return;
        button.IsEnabled = bValue;
        if (bChild)
        {
            foreach (UIButton b in UIWalk.OfExactKind<UIButton>(button.SceneObject)) b.IsEnabled = bValue;
        }
        if (FindUI(strUIName) is null) return;
        if (bValue) RevertOriginalColor(strUIName, bChild);
        else SetColor(strUIName, s_grey, bChild);
    }

    public bool GetUIButtonEnabled(string strUIName) => GetUIButton(strUIName)?.IsEnabled ?? false;

    public void EditButtonColor(string strUIName, Color color)
    {
        UIButton? button = GetUIButton(strUIName);
        if (button is null) return;
        SetColor(strUIName, color, false);
        button.StateColors = false;
    }

    /// <summary>Whether the screen or any of its buttons saw a press or release in the last 0.2 s.</summary>
    public bool AllButtonPressed()
    {
        float t = UIEngine.GameTime;
        if (t < m_fPressedTime + PressWindow) return true;
        if (m_dicUIButton is null) return false;
        foreach (UIButton b in m_dicUIButton.Values)
        {
            if (!b.IsAlive()) continue;
            float last = MathF.Max(b.LastPressTime, b.LastReleaseTime);
            if (t < last + PressWindow) return true;
        }
        return false;
    }

    // Input fields ---------------------------------------------------------------------------------------------

    private UIInput? Input(string strUIName) =>
        GetUIComponent(strUIName, out UIInput? input) ? input : null;

    public void InputDelegate(string strUIName, string value, MethodCall? submit)
    {
        UIInput? input = Input(strUIName);
        if (input is null) return;
        input.Value = value;
        input.OnSubmit.Clear();
        if (submit is not null) input.OnSubmit.Add(submit);
    }

    public void InputChanged(string strUIName, string value, MethodCall? change)
    {
        UIInput? input = Input(strUIName);
        if (input is null) return;
        // the handler being replaced must not hear the new text, and a rebinding is no edit
        input.OnChange.Clear();
        input.Value = value;
        if (change is not null) input.OnChange.Add(change);
    }

    public void InputClear(string strUIName)
    {
        UIInput? input = Input(strUIName);
        if (input is null) return;
        input.DefaultText = "";
        input.Value = "";
    }

    public string InputGetValue(string strUIName) => Input(strUIName)?.Value?.Trim() ?? "";

    public void InputSetValue(string strUIName, string value)
    {
        UIInput? input = Input(strUIName);
        if (input is not null) input.Value = value;
    }

    public void InputOutFocus(string strUIName) => Input(strUIName)?.RemoveFocus();
}
