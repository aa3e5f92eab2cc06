namespace Velmora.Client;

// The wardrobe, collection and draw panels. Each keeps its id and its answer to the back key here;
// what it shows and does comes with its feature.

public class CChildCashShopUI : CChildUI
{
    public const EChildID ID = EChildID.cashshop;

    public override bool Escape() => EscapeClosing(ID);
}

public class CChildScratchUI : CChildUI
{
    public const EChildID ID = EChildID.scratch;

    public override bool Escape() => EscapeClosing(ID);
}

public class CChildEmoticonUI : CChildUI
{
    public const EChildID ID = EChildID.emoticon;

    public override bool Escape() => EscapeClosing(ID);
}

public class CChildScreenshotUI : CChildUI
{
    public const EChildID ID = EChildID.screenshot;

    public override bool Escape()
    {
        if (m_CUI is not null && m_CUI.RestPopupUI()) m_CUI.RemovePopupUI();
        else fn_sc_exit();
        return true;
    }

    /// <summary>Leaves the screenshot panel; its steps come with the screenshot feature.</summary>
    public virtual void fn_sc_exit()
    {
    }
}

