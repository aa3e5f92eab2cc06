namespace Velmora.Engine;

/// <summary>The toggles shown now, for groups where turning one on turns the others off.</summary>
public sealed partial class UISystem
{
    internal readonly List<UIToggle> Toggles = new();
}
