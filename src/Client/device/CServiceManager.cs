using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The scene's door to the platform game service: screens find or create it, it holds the service object and
/// keeps the platform's results flowing on the main thread. It does not survive a scene load; the signed-in
/// player lives in the platform service, so the next scene's instance sees the same player.
/// </summary>
public sealed class CServiceManager : Component
{
    public const string NoLocalPlayer = "no local player";
    public const string NotAuthenticated = "local player not signed in";

    public CustomGameService? gameService = new CustomGameService_Desktop(PlatformSignIn.Current);

    public void Initialize(Action<bool, string>? act)
    {
        if (gameService is not null) gameService.Initialize(act);
        else act?.Invoke(false, "gameService is null");
    }

    /// <summary>The signed-in player's id; false with the reason when there is none. Never throws.</summary>
    public bool GoogleLoginID(out string loginId, out string loginRes)
    {
        loginId = "";
        loginRes = "";
        IPlatformSignIn platform = PlatformSignIn.Current;
        string? id = platform.IsAuthenticated ? platform.LocalPlayerId : null;
        if (id is { Length: > 0 })
        {
            loginId = id;
            return true;
        }
        loginRes = platform.IsAuthenticated ? NoLocalPlayer : NotAuthenticated;
        return false;
    }

    public void SingOut() => gameService?.signOut();

    protected override void Update() => PlatformSignIn.Current.Pump();
}

/// <summary>The platform-neutral game service; only a derived form does anything.</summary>
public class CustomGameService
{
    public virtual void Initialize(Action<bool, string>? act)
    {
    }

    public virtual void SignIn(Action<bool, string>? act)
    {
    }

    public virtual void signOut()
    {
    }

    public virtual bool IsGoogleLogin() => false;

    public virtual void ShowLeaderboardUI()
    {
    }

    public virtual void MakeScreenShot()
    {
    }
}

/// <summary>The desktop form: the platform layer's sign-in stand-in behind the game service's calls.</summary>
public sealed class CustomGameService_Desktop : CustomGameService
{
    private readonly IPlatformSignIn platform;

    public CustomGameService_Desktop(IPlatformSignIn platform) => this.platform = platform;

    public override void Initialize(Action<bool, string>? act) => SignIn(act);

    public override void SignIn(Action<bool, string>? act)
    {
        if (platform.IsAuthenticated)
        {
            act?.Invoke(true, "IsAuthenticated");
            return;
        }
        platform.Authenticate((ok, message) => act?.Invoke(ok, message));
    }

    public override void signOut() => platform.SignOut();

    public override bool IsGoogleLogin() => platform.IsAuthenticated;

    // The desktop has no platform picture service; the screenshot panel saves its own pictures.
    public override void MakeScreenShot()
    {
    }
}
