namespace Velmora.Client;

/// <summary>
/// The platform game-service sign-in as the client sees it: an authentication that ends later through its
/// action, the signed-in player's id and a sign-out. The state lives here, not in the scene, so a sign-in
/// made in one scene is seen by the next.
/// </summary>
public interface IPlatformSignIn
{
    /// <summary>Whether a local player is signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>The local player's id; null when the platform has no local player.</summary>
    string? LocalPlayerId { get; }

    /// <summary>Starts an authentication; <paramref name="done"/> gets (success, message) on the main thread.</summary>
    void Authenticate(Action<bool, string> done);

    void SignOut();

    /// <summary>Delivers finished authentications; called on the main thread once per frame.</summary>
    void Pump();

    /// <summary>Whether this machine has the service at all; a screen does not offer a sign-in that cannot work.</summary>
    bool IsAvailable => true;
}

/// <summary>
/// The desktop has no platform game service. This stand-in behaves like one: by default it is not available
/// (every authentication fails with "not available"); a setting makes it sign in a fixed player, fail or be
/// cancelled. Results arrive on the next pump, never inside the call that asked, as a real service's would.
/// </summary>
public sealed class DesktopSignIn : IPlatformSignIn
{
    public enum EMode
    {
        off,
        player,
        fail,
        cancel,
    }

    public const string NotAvailable = "not available";
    public const string Failed = "sign-in failed";
    public const string Cancelled = "sign-in cancelled";

    private readonly Queue<(Action<bool, string> done, bool ok, string message)> pending = new();
    private bool authenticated;

    public DesktopSignIn(EMode mode, string playerId = "")
    {
        Mode = mode;
        PlayerId = playerId;
    }

    public EMode Mode { get; set; }

    /// <summary>The id the <c>player</c> mode signs in.</summary>
    public string PlayerId { get; set; }

    /// <summary>How many authentications were started (tests read it to see that nothing retries in a loop).</summary>
    public int Attempts { get; private set; }

    public bool IsAuthenticated => authenticated;

    public bool IsAvailable => Mode != EMode.off;

    public string? LocalPlayerId => authenticated && PlayerId.Length > 0 ? PlayerId : null;

    public void Authenticate(Action<bool, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Attempts++;
        switch (Mode)
        {
            case EMode.player when PlayerId.Length > 0:
                pending.Enqueue((done, true, "success"));
                break;
            case EMode.fail:
                pending.Enqueue((done, false, Failed));
                break;
            case EMode.cancel:
                pending.Enqueue((done, false, Cancelled));
                break;
            default:
                pending.Enqueue((done, false, NotAvailable));
                break;
        }
    }

    public void SignOut() => authenticated = false;

    public void Pump()
    {
        int n = pending.Count;
        for (int i = 0; i < n; i++)
        {
            (Action<bool, string> done, bool ok, string message) = pending.Dequeue();
            if (ok) authenticated = true;
            done(ok, message);
        }
    }

    /// <summary>
    /// Reads the setting: "off" (or empty), "player:ID", "fail" or "cancel". Anything else is refused with
    /// a reason and gives the "off" form.
    /// </summary>
    public static DesktopSignIn FromSetting(string? value, out string? problem)
    {
        problem = null;
        string v = (value ?? "").Trim();
        if (v.Length == 0 || v == "off") return new DesktopSignIn(EMode.off);
        if (v == "fail") return new DesktopSignIn(EMode.fail);
        if (v == "cancel") return new DesktopSignIn(EMode.cancel);
        if (v.StartsWith("player:", StringComparison.Ordinal) && v.Length > "player:".Length)
            return new DesktopSignIn(EMode.player, v["player:".Length..].Trim());
        problem = $"sign_in: \"{v}\" is none of off, player:ID, fail, cancel; off applies";
        return new DesktopSignIn(EMode.off);
    }
}

/// <summary>Which sign-in the platform layer offers for this run.</summary>
public static class PlatformSignIn
{
    private static IPlatformSignIn? s_current;

    static PlatformSignIn() => SingletonResets.Register(() => s_current = null);

    /// <summary>The run's sign-in; the unavailable desktop form until the App or a test sets another.</summary>
    public static IPlatformSignIn Current
    {
        get => s_current ??= new DesktopSignIn(DesktopSignIn.EMode.off);
        set => s_current = value;
    }

    /// <summary>Whether this run has a sign-in to offer: the desktop's unavailable form has none.</summary>
    public static bool Offered => Current is not DesktopSignIn { Mode: DesktopSignIn.EMode.off };
}
