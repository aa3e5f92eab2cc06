using Velmora.Engine;

namespace Velmora.Client;

/// <summary>The network service's popups on the current screen, through the global popups.</summary>
public sealed class CNetworkView : INetworkView
{
    /// <summary>"Cannot connect to the server. Try again?" (a built-in text, there before the tables).</summary>
    public const int RetryQuestionText = 10258;

    public const string QuestionPopupName = CGlobalUI.QuestionTemplate + EngineObject.CopySuffix;

    private readonly CNetwork m_network;

    public CNetworkView(CNetwork network) => m_network = network;

    public void ShowReconnect() => CSingleton<CGlobalUI>.Instance.PopupSetLoading();

    public void CloseReconnect() => CSingleton<CGlobalUI>.Instance.PopupCloseLoading();

    public bool OfferRetryOrQuit(Action retry, Action quit)
    {
        CUI? ui = CSingleton<CClient>.Instance.GetComponentCUI();
        if (!ui.IsAlive())
        {
            return false;
        }

        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        CGlobalUI.AddPopupUI(CGlobalUI.strGlobalPath, CGlobalUI.QuestionTemplate, ui);
        if (ui.FindUI(QuestionPopupName) is null)
        {
            return false;
        }

        ui.EditUILabelText("txt_no_base", RetryQuestionText);
        // Buttons call by name: the service's own two answers; the background does nothing, a choice is needed.
        ui.EditButtonTrigger("btn_no_base_ok", m_network, nameof(CNetwork.fn_network_retry));
        ui.EditButtonTrigger("btn_no_base_no", m_network, nameof(CNetwork.fn_network_quit));
        return true;
    }

    public bool IsOfferOpen()
    {
        CUI? ui = CSingleton<CClient>.Instance.GetComponentCUI();
        return ui.IsAlive() && ui.FindUI(QuestionPopupName) is not null;
    }

    public void CloseOffer()
    {
        CUI? ui = CSingleton<CClient>.Instance.GetComponentCUI();
        if (ui.IsAlive())
        {
            ui.RemovePopupUI(QuestionPopupName, true);
        }
    }
}
