using System.Numerics;

namespace Velmora.Client;

/// <summary>Where a placed sticker's drag item reports its press, drop, release and contact with the trash bin.</summary>
public interface IStickerDragTarget
{
    void UpdateItemDrag(bool drag);

    void UpdateItemDrop(int index, Vector2 v2pos);

    void UpdateItemRemove(int index);

    void UpdateItemRelease();
}
