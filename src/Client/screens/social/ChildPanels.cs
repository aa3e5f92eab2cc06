namespace Velmora.Client;

// The social and account panels. Each keeps its id and its answer to the back key here; what it
// shows and does comes with its feature.

public class CChildNewsUI : CChildUI
{
    public const EChildID ID = EChildID.news;

    public override bool Escape() => EscapeClosing(ID);
}
