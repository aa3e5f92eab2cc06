namespace Velmora.Client;

/// <summary>What the web requests show the player, on the screen of the data control.</summary>
public interface IWebView
{
    /// <summary>The retry popup of a failed request: its OK calls <paramref name="method"/> of <paramref name="web"/> with <paramref name="info"/>.</summary>
    void ShowRetry(string text, CWebManager.cSendFailInfo info, string method, CWebManager web);

    /// <summary>A message without a button while the time host is asked; the screen closes it.</summary>
    void ShowWaiting();
}
