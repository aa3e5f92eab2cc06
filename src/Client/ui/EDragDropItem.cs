using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The drag item of a placed sticker: it knows its sticker row and reports every press, drop, release
/// and contact with the trash bin to the sticker panel.
/// </summary>
public class EDragDropItem : UIDragDropItem, ITriggerHandler
{
    /// <summary>The <c>Num</c> of the sticker's row.</summary>
    public int StickerIndex { get; set; }

    // kept for the run, one set per runtime
    private sealed class DragRun
    {
        public IStickerDragTarget? s_panel;
    }

    private static DragRun Drag => RunState<DragRun>.Value;

    private static IStickerDragTarget? s_panel { get => Drag.s_panel; set => Drag.s_panel = value; }

    // the sticker panel, kept until it is destroyed
    private static IStickerDragTarget? Panel
    {
        get
        {
            if (!(s_panel as Component).IsAlive()) s_panel = EngineObject.FindFirst<IStickerDragTarget>();
            return s_panel;
        }
    }

    public override void OnPress(bool pressed)
    {
        base.OnPress(pressed);
        Panel?.UpdateItemDrag(pressed);
        // a drag copy always shows at the sticker's display size
        SceneObject? touched = Runtime.UI.CurrentTouch?.LastTouched;
        if (!touched.IsAlive() || !touched.Name.Contains(SceneObject.Name, StringComparison.Ordinal)) return;
        if (!Table.Sticker.TryGetValue(StickerIndex, out Sticker? row)) return;
        UISprite? sprite = touched.GetComponent<UISprite>();
        if (sprite is null || !touched.Name.Contains(EngineObject.CopySuffix, StringComparison.Ordinal)) return;
        sprite.Width = row.display_x;
        sprite.Height = row.display_y;
        BoxCollider? box = touched.GetComponent<BoxCollider>();
        if (box is not null) box.Size = new Vector3(row.display_x, row.display_y, 0f);
    }

    protected override void OnDragDropRelease(SceneObject? surface)
    {
        base.OnDragDropRelease(surface);
        StopCloning();
        Panel?.UpdateItemRelease();
    }

    protected override void OnDropEndPos(int instanceId, Vector3 position)
    {
        _ = instanceId;
        // A copy dropped outside every container is destroyed: its world position is no place on the
        // model, so no drop is reported and the sticker keeps its stored position.
        if (!SceneObject.IsAlive()) return;
        Panel?.UpdateItemDrop(StickerIndex, new Vector2(position.X, position.Y));
    }

    public void OnTriggerEnter(BoxCollider other)
    {
        if (other.IsAlive() && other.SceneObject.Name == "trash_group") Panel?.UpdateItemRemove(StickerIndex);
    }

    public void OnTriggerExit(BoxCollider other)
    {
    }
}
