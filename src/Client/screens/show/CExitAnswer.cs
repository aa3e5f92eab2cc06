using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The answers of the exit confirmation opened from the game menu, kept on the confirmation itself: it lives
/// exactly as long as the question, whatever becomes of the menu that opened it.
/// </summary>
public sealed class CExitAnswer : Component
{
    private CUI? m_screen;

    /// <summary>The open copy's answerer on <paramref name="screen"/>, added the first time it is asked for.</summary>
    public static CExitAnswer Of(Component question, CUI screen)
    {
        CExitAnswer answer = question.SceneObject.GetComponent<CExitAnswer>() ?? question.SceneObject.AddComponent<CExitAnswer>();
        answer.m_screen = screen;
        return answer;
    }

    public void fn_submit_quit()
    {
        CSingletonMono<CNetwork>.Instance?.Disconnect();
        Invoke(nameof(ApplicationQuit), 0.1f);
    }

    public void ApplicationQuit() => Application.Quit();

    public void fn_ui_close(string name) => m_screen?.RemovePopupUI(name, true);
}
