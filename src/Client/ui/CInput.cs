namespace Velmora.Client;

/// <summary>The per-frame touch tracker with three slots.</summary>
public sealed class CInput
{
    public void Update()
    {
    }
}
