namespace Velmora.Client;

/// <summary>The local player record.</summary>
public sealed class CUser
{
    public string? account_id { get; set; }
}
