using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using static Client.Tests.Wardrobe.DressStage;

namespace Client.Tests.Wardrobe;

/// <summary>Stickers placed on the model and chat messages flown across the screen.</summary>
public class VisualServiceTests
{
    private static Sticker Heart => new() { Num = 200001, category = 20, group = 1, atlas_sticker = "atlas_sticker", sprite_sticker = "heart_pink", display_x = 120, display_y = 90, position_x = 0, position_y = 80 };

    [Fact]
    public void A_sticker_is_placed_under_trans_child_at_its_size_once()
    {
        var stage = new DressStage();
        stage.Visual.EquipSticker(Heart, new Vector2(30f, 80f));
        stage.Visual.EquipSticker(Heart, new Vector2(-50f, 0f));
        stage.Host.RunFrame();

        Component placed = stage.UI.GetUI("sticker_empty_200001")!;
        Assert.Equal("trans_child", placed.SceneObject.Parent!.Name);
        Assert.Equal(new Vector3(30f, 80f, 0f), placed.Transform.LocalPosition);
        UISprite sprite = placed.SceneObject.GetComponent<UISprite>()!;
        Assert.Equal(("heart_pink", 120, 90), (sprite.SpriteName, sprite.Width, sprite.Height));
        Assert.Equal(new Vector3(120f, 90f, 0f), placed.SceneObject.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(200001, placed.SceneObject.GetComponent<EDragDropItem>()!.StickerIndex);
        // the second copy could not take the name and is gone, not left unattached in the scene
        Assert.Equal(1, stage.UI.GetUI("trans_child")!.Transform.ChildCount);
        Assert.DoesNotContain(stage.Host.Runtime.Roots, o => o.Name.StartsWith("sticker_empty", StringComparison.Ordinal));
    }

    private static int Flying(DressStage stage) =>
        stage.UI.m_goUIRoot!.Transform.Find("message_panel")!.ChildCount;

    [Fact]
    public void At_most_51_messages_fly_and_a_finished_one_makes_room()
    {
        var stage = new DressStage();
        for (int i = 0; i < 52; i++) stage.Visual.DisplayerMessage("hi " + i);
        stage.Host.RunFrame();
        Assert.Equal(51, Flying(stage));
        Assert.Equal(51, stage.Visual.active_message);

        UILabel first = stage.UI.GetUI("move_message(Clone)_1")!.SceneObject.GetComponent<UILabel>()!;
        Assert.Equal("hi 0", first.Text);
        Assert.Equal(first.Width + 40, stage.UI.GetUISpriteComponent("move_back_1")!.Width);
        float y = first.Transform.LocalPosition.Y;
        Assert.InRange(y, -400f, 279f);

        stage.Host.RunFor(6.2);
        Assert.Equal(0, Flying(stage));
        Assert.Equal(0, stage.Visual.active_message);
        Assert.Null(stage.UI.GetUI("move_message(Clone)_1"));
        stage.Visual.DisplayerMessage("again");
        stage.Host.RunFrame();
        Assert.Equal(1, Flying(stage));
    }

    [Fact]
    public void Messages_destroyed_with_their_scene_no_longer_count()
    {
        var stage = new DressStage();
        for (int i = 0; i < 51; i++) stage.Visual.DisplayerMessage("bye " + i);
        stage.Host.RunFrame();
        // the scene ends mid-flight: its objects go without any tween finishing
        Transform panel = stage.UI.m_goUIRoot!.Transform.Find("message_panel")!;
        for (int i = 0; i < panel.ChildCount; i++) EngineObject.Destroy(panel.GetChild(i).SceneObject);
        stage.Host.RunFrame();
        Assert.Equal(0, Flying(stage));

        stage.Visual.DisplayerMessage("still flying");
        stage.Host.RunFrame();
        Assert.Equal(1, Flying(stage));
        Assert.Equal(1, stage.Visual.active_message);
    }
}
