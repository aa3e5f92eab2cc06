using Velmora.Engine;

namespace Velmora.Client;

/// <summary>Base of every scene's root screen.</summary>
public partial class CUI : Component
{
}
