using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Content;

namespace EndToEnd;

/// <summary>The web manager's retry popup over a real screen, against the content server with a fault.</summary>
public sealed class WebRetryTests : IDisposable
{
    private const string Plain = "Backstage";
    private readonly GameRig rig = new();

    public WebRetryTests() => rig.AddStandInScene(Plain);

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(E_LANG.LANG_ENG, "The server could not be reached. Please try again.")]
    [InlineData(E_LANG.LANG_DEU, "Der Server war nicht erreichbar. Bitte versuche es noch einmal.")]
    [InlineData(E_LANG.LANG_ARE, "تعذر الوصول إلى الخادم. حاول مرة أخرى.")]
    public void A_failed_request_shows_the_retry_popup_and_its_button_sends_it_again(E_LANG lang, string message)
    {
        CWebManager web = null!;
        string? answer = null;
        string url = rig.ContentUrl + "state.xml";
        rig.Step("to a plain screen with the texts loaded", () =>
        {
            rig.BootToTitle();
            rig.PatchContent();
            rig.SwitchTo(Plain);
            ((CLanguageControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_LANG_CONTROL)!).SetDefaultLang(lang);
            web = new SceneObject("web_manager").AddComponent<CWebManager>();
        });
        rig.Step("the server fails the request once", () =>
        {
            // The fault applies once, so the first request gets status 500 and the resend gets the
            // real file. Its path has to be the one that url leads to, or no popup would appear.
            rig.Content.InjectFault("/VelmoraRunway/81/state.xml", ContentFault.WithStatus(500, times: 1));
            // The 42 travels with the request: it ends the popup's text as "[42]" and is the key
            // into RetryCounts below.
            web.StartRoutine(web.Send(url, null, text => answer = text, false, 42));
            rig.WaitUntil("the retry popup", () => rig.IsShown("btn_ok_base_ok"), 3000);
            // A failed request must not reach the callback while the popup is waiting for the
            // player.
            Assert.Null(answer);
            Assert.Contains(rig.DrawnTexts(), t => t.Contains(message, StringComparison.Ordinal) && t.EndsWith("[42]", StringComparison.Ordinal));
            rig.KeepScreen("web-retry-" + lang);
        });
        rig.Step("its button closes it and the request goes through", () =>
        {
            rig.Tap("btn_ok_base_ok");
            rig.WaitUntil("the answer", () => answer is not null, 3000);
            Assert.False(rig.IsShown("btn_ok_base_ok"));
            Assert.Contains("<", answer, StringComparison.Ordinal);
            // The count for this request is back at zero once the resend has succeeded.
            Assert.Equal(0, web.RetryCounts[42]);
            Assert.True(web.SceneObject.SurviveSceneLoad);
        });
    }
}
