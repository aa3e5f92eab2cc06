namespace Velmora.Client;

/// <summary>Reader and writer of the settings file.</summary>
public sealed class CFileControl
{
    /// <summary>Reads the settings file.</summary>
    public void LoadAccount()
    {
    }
}
