using Tessel;
using Velmora.Client;
using Velmora.TestPeer.Game;
using static Velmora.Client.CControl.EControlID;

namespace EndToEnd;

/// <summary>
/// What the player sees while the network service rebuilds a lost link, on a real screen with the built
/// templates: the reconnect popup, then after three failed dials the retry-or-quit question, whose retry
/// button (tapped through hit testing) brings the link back and sends the held request.
/// </summary>
public sealed class NetworkPopupTests : IDisposable
{
    private const string Plain = "Backstage";
    private readonly GameRig rig = new();

    public NetworkPopupTests() => rig.AddStandInScene(Plain);

    public void Dispose() => rig.Dispose();

    private static CNetwork Net => CSingletonMono<CNetwork>.Instance!;

    /// <summary>Frames with real time between them, for what the sockets do; bounded in real time.</summary>
    private void Until(string what, Func<bool> done)
    {
        DateTime until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what + ": not within 15 s");
            rig.Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>On a plain screen in <paramref name="lang"/>, the link lost with the login server gone, up to the question.</summary>
    private (CUI Ui, NetAddress Login) ToTheQuestion(E_LANG lang, CLanguageControl language)
    {
        CUI ui = null!;
        rig.Step("on a plain screen, on the channel server", () =>
        {
            rig.BootToTitle();
            rig.SwitchTo(Plain);
            ui = rig.Screen!;
            language.SetDefaultLang(lang);
            Until("the channel join", () => Net.IsChannel && Net.IsReconnected);
        });
        NetAddress login = Net.server_patch;
        rig.Step("the link is lost and the login server is gone", () =>
        {
            Net.server_patch = new NetAddress("127.0.0.1", 1);
            foreach (PeerSession s in rig.Game.Sessions) s.Close();
            Until("the loss is seen", () => !Net.network_status());
        });
        rig.Step("a request shows the reconnect popup", () =>
        {
            Assert.True(Net.cs_mail_info(Guid.NewGuid()));
            rig.Host.RunFrame();
            Assert.NotNull(ui.GetUI(CUI.LoadingPopupName));
            Assert.Contains(CGlobalUI.ReconnectText, rig.DrawnTexts());
        });
        return (ui, login);
    }

    private static CLanguageControl Language => (CLanguageControl)CSingleton<CClient>.Instance.Control(CI_LANG_CONTROL)!;

    [Theory]
    [InlineData(E_LANG.LANG_ENG)]
    [InlineData(E_LANG.LANG_DEU)]
    [InlineData(E_LANG.LANG_ARE)]
    public void A_lost_link_shows_the_reconnect_popup_then_the_retry_question_whose_retry_recovers(E_LANG lang)
    {
        var language = Language;
        (CUI ui, NetAddress login) = ToTheQuestion(lang, language);
        rig.Step("three failed dials ask retry or quit", () =>
        {
            Until("the question", () => ui.FindUI(CNetworkView.QuestionPopupName) is not null);
            rig.Wait(0.3);
            Assert.Null(ui.FindUI(CUI.LoadingPopupName));
            Assert.Contains(language.GetText(CNetworkView.RetryQuestionText), rig.DrawnTexts());
            rig.KeepScreen($"network-retry-question-{CLanguageControl.LangCodeOf(lang)}");
        });
        rig.Step("retry brings the link back", () =>
        {
            Net.server_patch = login;
            rig.Tap("btn_no_base_ok");
            Assert.Null(ui.FindUI(CNetworkView.QuestionPopupName));
            Until("the channel again", () => Net.IsChannel && !Net.IsRecovering);
            Assert.Null(ui.FindUI(CUI.LoadingPopupName));
        });
    }

    [Fact]
    public void The_questions_quit_button_shuts_the_service_down_and_asks_the_game_to_end()
    {
        (CUI ui, _) = ToTheQuestion(E_LANG.LANG_ENG, Language);
        rig.Step("three failed dials ask retry or quit", () =>
            Until("the question", () => ui.FindUI(CNetworkView.QuestionPopupName) is not null));
        rig.Step("quit", () =>
        {
            rig.Wait(0.3);
            rig.Tap("btn_no_base_no");
            Assert.Null(ui.FindUI(CNetworkView.QuestionPopupName));
            Assert.Equal(CNetwork.ConnectState.Leave, Net.connect_state);
            Assert.Null(Net.Core);
            Assert.True(rig.Host.Runtime.QuitRequested);
        });
    }
}
