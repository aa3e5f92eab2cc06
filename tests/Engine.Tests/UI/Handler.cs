/*
 * Logs calls in order as text, reading the current slider, input or tweener during the call, so
 * tests see both what fired and what was current.
 */
namespace Velmora.Engine.Tests.UI;

/// <summary>A screen-like target for calls bound by name.</summary>
public sealed class Handler : Component
{
    public List<string> Calls { get; } = new();

    public void fn_ok() => Calls.Add("fn_ok");

    public void fn_tab(int tab) => Calls.Add($"fn_tab:{tab}");

    /// <summary>
    /// With no current slider, nothing follows the colon.
    /// </summary>
    public void fn_volume() => Calls.Add($"fn_volume:{UISlider.Current?.Value:0.00}");

    public void fn_send() => Calls.Add($"fn_send:{UIInput.Current?.Value}");

    public void fn_changed() => Calls.Add($"fn_changed:{UIInput.Current?.Value}");

    public void fn_done() => Calls.Add($"fn_done:{UITweener.Current?.Name}");
}
