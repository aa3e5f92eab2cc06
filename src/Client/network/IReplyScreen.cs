namespace Velmora.Client;

/// <summary>
/// The screen a reply or a server message is for, as the network service's failure step sees it: the
/// service owns no widgets, so the screen closes its own loading popup and opens its own error panel.
/// </summary>
public interface IReplyScreen
{
    /// <summary>The reply slots the screen has set; emptied when it ends.</summary>
    ReplyRegistration Replies { get; }

    /// <summary>Closes the loading popup and opens the error panel; nothing once the screen has ended.</summary>
    void ShowReplyError();
}
