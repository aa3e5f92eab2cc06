namespace Velmora.Client;

/// <summary>
/// What the client root needs of the folders above it. The start-up that wires the client together gives it
/// (<see cref="CClient.Parts"/>), so the root names none of their classes.
/// </summary>
public interface IClientParts
{
    /// <summary>The twelve controls in id order, each with its update period.</summary>
    IEnumerable<CControl> CreateControls();

    /// <summary>Creates and starts the network service, after the controls' first initialisation.</summary>
    void StartNetwork();

    /// <summary>Reads the account file, once every control has reported loaded.</summary>
    void LoadAccount();

    /// <summary>Makes a new local player record through the user control of <paramref name="client"/>.</summary>
    void CreateMyUser(CClient client);
}
