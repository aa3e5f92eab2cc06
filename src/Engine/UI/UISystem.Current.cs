namespace Velmora.Engine;

public sealed partial class UISystem
{
    // The widget whose bound calls run now, one per kind; the kinds' static Current reads these through the
    // current runtime, so a handler in one runtime never sees another runtime's widget.
    internal UIButton? currentButton;
    internal UIToggle? currentToggle;
    internal UISlider? currentSlider;
    internal UIInput? currentInput;
    internal UITweener? currentTweener;

    /// <summary>The widget kit of the current runtime; null when the calling thread has none.</summary>
    internal static UISystem? OfCurrent => EngineRuntime.CurrentOrNull is { } runtime ? For(runtime) : null;
}
