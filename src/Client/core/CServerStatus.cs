namespace Velmora.Client;

/// <summary>The content server's status: newest app version and the service break window.</summary>
public sealed class CServerStatus
{
    /// <summary>Newest app version, three numbers joined by ".".</summary>
    public string? version;

    /// <summary>Start of the service break, as date-and-time text.</summary>
    public string? stime;

    /// <summary>End of the service break, as date-and-time text.</summary>
    public string? etime;
}
