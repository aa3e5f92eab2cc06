using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using static Velmora.Client.CControl.EControlID;

namespace Velmora.Client;

/// <summary>
/// The toast panel: short texts in a column at the top of the screen, each sliding in and fading over 4 s,
/// at most four at a time, drawn from five widget sets used in turn.
/// </summary>
public sealed class CChildToastUI : CChildUI
{
    public const EChildID ID = EChildID.toast;
    public static readonly string PopupName = CopyNameOf(ID);
    public const string Group = "group_toast";

    /// <summary>Rows, and widget sets: one more than may show at once.</summary>
    public const int Rows = 5;

    /// <summary>Seconds a toast shows.</summary>
    public const float ShowSeconds = 4f;

    private const float SlideSeconds = 0.4f;
    private const float RowHeight = 36f;

    private byte obj_index;
    private byte pos_index;
    private readonly List<Vector2> listPos = [];
    private CVisualControl? pVisualControl;
    private CTweenControl? pTweenControl;

    /// <summary>The widget set the next toast uses.</summary>
    public byte ObjIndex => obj_index;

    /// <summary>How many toasts are counted as showing: the next toast's row.</summary>
    public byte PosIndex => pos_index;

    /// <summary>The row positions, top first.</summary>
    public IReadOnlyList<Vector2> Positions => listPos;

    protected override void OnStart()
    {
        CClient client = CSingleton<CClient>.Instance;
        pVisualControl = client.TryControl<CVisualControl>();
        pTweenControl = client.TryControl<CTweenControl>();
        PlaceTemplate(pVisualControl, ID);
        pTweenControl?.load_tween(Group, true, false);
        listPos.Clear();
        for (int row = 0; row < Rows; row++) listPos.Add(new Vector2(0f, -RowHeight * row));
    }

    /// <summary>Shows <paramref name="txt"/> after <paramref name="delay"/> seconds; run it on the caller's component.</summary>
    public IEnumerator Toast(float delay, string txt)
    {
        yield return new WaitSeconds(delay);
        // a panel that ended with its screen during the wait shows nothing
        if (!this.IsAlive() || !m_CUI.IsAlive() || listPos.Count < Rows) yield break;
        if (pos_index + 1 >= Rows) yield break;
        string k = obj_index.ToString(CultureInfo.InvariantCulture);
        m_CUI.EditUILabelText("txt_toast" + k, txt ?? "");
        pTweenControl?.position_tween(Group, listPos[pos_index + 1], listPos[pos_index], SlideSeconds, "toast_item" + k, -1f);
        pTweenControl?.alpha_tween(Group, 0f, 1f, ShowSeconds, "bg_toast" + k);
        pTweenControl?.alpha_tween(Group, 0f, 1f, ShowSeconds, "txt_toast" + k);
        SetIndex();
        Invoke(nameof(EndToastTime), ShowSeconds);
    }

    /// <summary>One toast has run its time.</summary>
    public void EndToastTime()
    {
        if (pos_index > 0) pos_index--;
    }

    /// <summary>Moves on to the next widget set and row, as after showing a toast.</summary>
    public void SetIndex()
    {
        obj_index = (byte)((obj_index + 1) % Rows);
        pos_index++;
    }
}
