using System.Runtime.CompilerServices;
using Velmora.Engine;

namespace Velmora.Client;

// Texts that are more than their text code: a code with values filled in, and an input field's hint. Both are
// given again when the language switches, so a live switch never leaves the old language or a raw "#[" behind.
public partial class CUI
{
    // a label set from a code and a fill keeps the fill, so a relabel gives the filled text again
    private static readonly ConditionalWeakTable<UILabel, Func<string, string>> s_labelFills = new();

    // an input whose hint is a text code keeps the code while the hint shows
    private static readonly ConditionalWeakTable<UIInput, StrongBox<int>> s_inputHints = new();

    /// <summary>
    /// Sets a label from a text code whose text the screen completes (a count, a number before or after it);
    /// a later language switch fills the new language's text the same way.
    /// </summary>
    public void EditUILabelText(string strUIName, int iCodeString, Func<string, string> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        UILabel? label = Get<UILabel>(strUIName);
        if (label is null) return;
        label.languageCode = iCodeString;
        s_labelFills.AddOrUpdate(label, fill);
        string text = UIEngine.Text(iCodeString);
        if (text.Length > 0) label.Text = fill(text);
    }

    /// <summary>Sets a label from a text code with each placeholder ("#[count]") replaced by its value.</summary>
    public void EditUILabelText(string strUIName, int iCodeString, string placeholder, string value) =>
        EditUILabelText(strUIName, iCodeString, t => t.Replace(placeholder, value, StringComparison.Ordinal));

    // the text a label of this code shows now, its fill applied
    private static string LabelText(UILabel label)
    {
        string text = UIEngine.Text(label.languageCode);
        return text.Length > 0 && s_labelFills.TryGetValue(label, out Func<string, string>? fill) ? fill(text) : text;
    }

    // a label set anew by a plain code or text is no longer completed by the old fill
    private static void ForgetFill(UILabel label) => s_labelFills.Remove(label);

    /// <summary>
    /// Shows a text code as the input's hint: its default text while the value is empty, so the hint is never
    /// taken for typed text and follows a language switch.
    /// </summary>
    public void InputHint(string strUIName, int iCodeString)
    {
        UIInput? input = Input(strUIName);
        if (input is null) return;
        s_inputHints.AddOrUpdate(input, new StrongBox<int>(iCodeString));
        input.DefaultText = UIEngine.Text(iCodeString);
    }

    // gives every input under the root whose hint still shows the hint of the current language
    private void EditInputHints()
    {
        if (!m_goUIRoot.IsAlive()) return;
        foreach (UIInput input in m_goUIRoot.GetComponentsInChildren<UIInput>(true))
            if (input.DefaultText.Length > 0 && s_inputHints.TryGetValue(input, out StrongBox<int>? code))
            {
                string text = UIEngine.Text(code.Value);
                if (text.Length > 0) input.DefaultText = text;
            }
    }
}
