namespace Velmora.Client;

/// <summary>
/// The one way every screen treats a failed reply and a server message: close its loading popup, store the
/// code and the text for the error panel in the user control, and open the error panel.
/// </summary>
public sealed partial class CNetwork
{
    /// <summary>A reply's result that means success.</summary>
    public const int ResultSuccess = 1;

    /// <summary>The server's refusal of something this player already received (a reward, a purchase already granted).</summary>
    public const int ResultAlreadyClaimed = 11;

    /// <summary>
    /// The failure step of a reply handler: false for success (the handler goes on); otherwise the loading
    /// popup of <paramref name="screen"/> closes, the result and the slot's name (say "act_mail_info") are
    /// stored for the error panel, the panel opens, and true tells the handler to stop.
    /// </summary>
    public static bool ReplyFailed(IReplyScreen? screen, int result, string slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (result == ResultSuccess)
        {
            return false;
        }

        ShowError(screen, result, slot);
        return true;
    }

    /// <summary>A server message to the player: its value and text go to the error panel; its type is not read.</summary>
    public static void ServerMessage(IReplyScreen? screen, short type, int value, string msg) => ShowError(screen, value, msg ?? "");

    /// <summary>Puts <see cref="ServerMessage"/> for <paramref name="screen"/> into <see cref="act_serv_message"/>, until the screen ends.</summary>
    public void ListenServerMessages(IReplyScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        screen.Replies.Set(this, ref act_serv_message, (type, value, msg) => ServerMessage(screen, type, value, msg));
    }

    private static void ShowError(IReplyScreen? screen, int code, string text)
    {
        // stored before the panel opens: the panel reads it as it starts
        CSingleton<CClient>.Instance.TryControl<CUserControl>()?.SetError(code, text);
        screen?.ShowReplyError();
    }
}
