namespace Velmora.Client;

/// <summary>What the network service shows the player while it waits for the channel or rebuilds the link.</summary>
public interface INetworkView
{
    /// <summary>The reconnect form of the loading popup on the current screen (no time-out).</summary>
    void ShowReconnect();

    /// <summary>Closes the loading popup on the current screen.</summary>
    void CloseReconnect();

    /// <summary>
    /// The link could not be rebuilt after repeated tries: the player picks one of the two. False when it
    /// cannot be asked (no screen to ask on); the service then keeps trying by itself.
    /// </summary>
    bool OfferRetryOrQuit(Action retry, Action quit);

    /// <summary>The question of <see cref="OfferRetryOrQuit"/> is still open (not closed by the back key or a scene change).</summary>
    bool IsOfferOpen();

    /// <summary>Puts the question of <see cref="OfferRetryOrQuit"/> away, answered or overtaken by a fresh start.</summary>
    void CloseOffer();
}
