using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 6, the sticker panel: the player's stickers by group; a tap puts one on the model or takes it
/// off, a placed one is dragged to a new place or into the trash bin. The back key goes past it.
/// </summary>
public class CChildStickerUI : CChildUI
{
    public const EChildID ID = EChildID.sticker;

    /// <summary>A placed sticker is being dragged (the trash bin is out); kept across scenes.</summary>
    public static bool bDragActive;

    public static readonly Vector2 trash_top = new(0f, 28f);
    public static readonly Vector2 trash_down = new(0f, -28f);

    static CChildStickerUI() => SingletonResets.Register(() => bDragActive = false);

    private CTweenControl? pTweenControl;

    protected override void Awake()
    {
        // A drag left active by an ended scene must not keep the trash bin out in this one.
        bDragActive = false;
        pTweenControl = UIEngine.Control(CControl.EControlID.CI_TWEEN_CONTROL) as CTweenControl;
    }

    /// <summary>Slides the trash bin out when a drag starts and back when it ends; a repeated report does nothing.</summary>
    public void UpdateItemDrag(bool drag)
    {
        if (drag == bDragActive) return;
        bDragActive = drag;
        if (drag) pTweenControl?.position_tween("trash_group", trash_top, trash_down, 0.1f, (List<string>?)null);
        else pTweenControl?.position_tween("trash_group", trash_down, trash_top, 0.1f, (List<string>?)null);
    }

    /// <summary>A placed sticker was dropped at <paramref name="v2pos"/> (its local position).</summary>
    public void UpdateItemDrop(int index, Vector2 v2pos)
    {
        _ = index;
        _ = v2pos;
    }

    /// <summary>A placed sticker touched the trash bin: it comes off the model.</summary>
    public void UpdateItemRemove(int index)
    {
        m_CUI?.RemoveDynamicUI(CVisualControl.StickerObjectName(index), true);
    }

    /// <summary>The drop has been handled; nothing to show.</summary>
    public void UpdateItemRelease()
    {
    }
}
