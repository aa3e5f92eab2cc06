namespace Velmora.Client;

// The wardrobe, collection and draw panels. Each keeps its id and its answer to the back key here;
// what it shows and does comes with its feature.

public class CChildScratchUI : CChildUI
{
    public const EChildID ID = EChildID.scratch;

    public override bool Escape() => EscapeClosing(ID);
}
