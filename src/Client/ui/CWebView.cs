namespace Velmora.Client;

/// <summary>The web requests' popups, through the global popups on the data control's screen.</summary>
public sealed class CWebView : IWebView
{
    public void ShowRetry(string text, CWebManager.cSendFailInfo info, string method, CWebManager web) =>
        CSingleton<CGlobalUI>.Instance.PopupSetOkError(text, info, method, DataScreen, web);

    public void ShowWaiting() => CSingleton<CGlobalUI>.Instance.PopupSetEmpty("", DataScreen);

    private static CUI? DataScreen => CSingleton<CClient>.Instance.TryControl<CDataControl>()?.pUI;
}
