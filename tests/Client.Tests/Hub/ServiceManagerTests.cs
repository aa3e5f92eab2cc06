using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests.Hub;

public class ServiceManagerTests
{
    private readonly HeadlessHost host = Singletons.FreshHost();

    private void Scene(string name) => host.Runtime.Scenes.Register(name, _ => new SceneObject("root"));

    private CServiceManager Manager() => CSingletonMono<CServiceManager>.newInstance;

    /// <summary>Asks for a sign-in and runs frames until the answer arrives; the answer never comes inside the call.</summary>
    private (bool ok, string message, int thread) SignIn(CServiceManager manager)
    {
        (bool, string, int)? answer = null;
        // Records the thread the callback runs on, so that the caller can compare it with the
        // thread that runs the frames.
        manager.Initialize((ok, message) => answer = (ok, message, Environment.CurrentManagedThreadId));
        // Fails if the answer came inside the call, so this helper does not suit a player who is
        // already signed in.
        Assert.Null(answer);
        Assert.True(host.RunUntil(() => answer is not null, 10));
        return answer!.Value;
    }

    public static TheoryData<string, DesktopSignIn.EMode, bool, string> Modes => new()
    {
        { "", DesktopSignIn.EMode.off, false, DesktopSignIn.NotAvailable },
        { "off", DesktopSignIn.EMode.off, false, DesktopSignIn.NotAvailable },
        { "fail", DesktopSignIn.EMode.fail, false, DesktopSignIn.Failed },
        { "cancel", DesktopSignIn.EMode.cancel, false, DesktopSignIn.Cancelled },
        { "player:g-1234", DesktopSignIn.EMode.player, true, "success" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_setting_answers_on_the_main_thread_on_a_later_frame(string setting, DesktopSignIn.EMode mode, bool ok, string message)
    {
        DesktopSignIn platform = DesktopSignIn.FromSetting(setting, out string? problem);
        Assert.Null(problem);
        Assert.Equal(mode, platform.Mode);
        // Must be set before the manager is asked to sign in, as the manager answers from the
        // current platform object.
        PlatformSignIn.Current = platform;
        Scene("A");
        host.LoadScene("A");

        var answer = SignIn(Manager());

        Assert.Equal((ok, message), (answer.ok, answer.message));
        Assert.Equal(Environment.CurrentManagedThreadId, answer.thread);
        bool hasId = Manager().GoogleLoginID(out string id, out string reason);
        Assert.Equal(ok, hasId);
        Assert.Equal(ok ? "g-1234" : "", id);
        // Without a sign-in the id is empty and the reason is the same whether the attempt was
        // off, failed or cancelled.
        Assert.Equal(ok ? "" : CServiceManager.NotAuthenticated, reason);
    }

    [Theory]
    [InlineData("player:")]
    [InlineData("on")]
    [InlineData("Player:x")]
    public void A_setting_of_no_known_form_is_refused_and_gives_the_unavailable_form(string setting)
    {
        DesktopSignIn platform = DesktopSignIn.FromSetting(setting, out string? problem);
        // A refused setting still gives a usable object in the off mode. "player:" lacks an id,
        // and "Player:x" shows that case matters.
        Assert.Equal(DesktopSignIn.EMode.off, platform.Mode);
        Assert.Contains("sign_in", problem);
    }

    [Fact]
    public void A_signed_in_player_is_reported_at_once_and_seen_by_the_next_scene()
    {
        PlatformSignIn.Current = new DesktopSignIn(DesktopSignIn.EMode.player, "g-77");
        Scene("A");
        Scene("B");
        host.LoadScene("A");
        Assert.True(SignIn(Manager()).ok);

        host.LoadScene("B");
        CServiceManager next = Manager();
        Assert.True(next.gameService!.IsGoogleLogin());
        (bool, string)? answer = null;
        next.Initialize((ok, message) => answer = (ok, message));
        // No frame is run between the call and this check: a signed-in player gets the answer
        // inside `Initialize`.
        Assert.Equal((true, "IsAuthenticated"), answer);
        Assert.True(next.GoogleLoginID(out string id, out _));
        Assert.Equal("g-77", id);
        // Still one attempt after two calls to `Initialize`, so the second scene reused the
        // sign-in instead of starting another.
        Assert.Equal(1, ((DesktopSignIn)PlatformSignIn.Current).Attempts);

        next.SingOut();
        Assert.False(next.gameService.IsGoogleLogin());
        Assert.False(next.GoogleLoginID(out _, out string reason));
        Assert.Equal(CServiceManager.NotAuthenticated, reason);
    }

    [Fact]
    public void Without_a_game_service_the_action_hears_so()
    {
        Scene("A");
        host.LoadScene("A");
        CServiceManager manager = Manager();
        manager.gameService = null;
        (bool, string)? answer = null;
        manager.Initialize((ok, message) => answer = (ok, message));
        Assert.Equal((false, "gameService is null"), answer);
        // With neither a service nor an action, both calls only have to return without throwing.
        manager.Initialize(null);
        manager.SingOut();
    }
}
