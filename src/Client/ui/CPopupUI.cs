namespace Velmora.Client;

/// <summary>One entry of a screen's popup stack.</summary>
public class CPopupUI
{
    /// <summary>The registered name of the popup's root widget, such as "p_ok_base(Clone)".</summary>
    public string strName;

    /// <summary>The panel bound to the popup; <c>none</c> for a plain popup.</summary>
    public CChildUI.EChildID eChildID;

    /// <summary>How many entries the stack held when this one was pushed.</summary>
    public int iCount;

    /// <summary>Each panel's depth before the popup was raised, by the panel's object name.</summary>
    public Dictionary<string, int> dicDepth;

    public CPopupUI(string name, CChildUI.EChildID id, int _iCount)
    {
        strName = name;
        eChildID = id;
        iCount = _iCount;
        dicDepth = new Dictionary<string, int>();
    }

    /// <summary>The depth offset of an entry at list position <paramref name="position"/>.</summary>
    public static int DepthOffset(int position) => 10 * position + 10;
}
