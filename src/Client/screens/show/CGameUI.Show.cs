using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

// The show: every model on stage in turn, 14 s each, rated by the others' taps.
public sealed partial class CGameUI
{
    public const float ModelSeconds = 14.0f;
    public const string PathGame = "prefabs/game/";
    public const string PathSticker = "prefabs/sticker/";

    private static readonly string[] s_stageModels = ["_eff1", "_eff2", "_eff3"];

    private static readonly (float, string)[] s_modelSounds =
    [
        (0.1f, "sfx_bars_transition"), (0.2f, "sfx_next_up_is"), (1.0f, "sfx_alien_disc_buildup"),
        (1.0f, "sfx_playerid_appear"), (2.8f, "sfx_model_reveal"), (6.0f, "sfx_cheers_show"),
        (6.3f, "sfx_camera_shutter"), (6.5f, "sfx_rate_this_style"), (8.3f, "sfx_camera_shutter"),
    ];

    private readonly Stack<CRoomUser> stack_player = new();
    private byte index_player;
    private Dictionary<string, SoundSource> m_dicFx = new(StringComparer.Ordinal);

    /// <summary>Models shown so far.</summary>
    public byte IndexPlayer => index_player;

    /// <summary>The models still to come, the next one first.</summary>
    public IReadOnlyCollection<CRoomUser> StackPlayer => stack_player;

    /// <summary>The finish of the switch cover: the stage's templates, the chat, the order of the models.</summary>
    public void ShowSetting()
    {
        LoadTweenDynamicUI(PathGame, "cover_show", "Anchor");
        LoadTweenDynamicUI(PathGame, "cover_alien", "Anchor");
        LoadTweenDynamicUI(PathGame, "show_effect_top", "Anchor_Top");
        LoadTweenDynamicUI(PathGame, "show_effect_bottom", "Anchor_Bottom");
        LoadTweenDynamicUI(PathGame, "show_effect_02", "Anchor");
        LoadTweenDynamicUI(PathGame, "show_perfect", "Anchor");
        pTweenControl?.load_tween("show_player_info", true, true);
        pVisualControl?.AddDynamicUI(PathGame, "touch_panel", "", "Anchor");
        m_dicFx = CSoundControl.loadAudioSource("show_effect_fx");
        AddChildUI(CChildUI.EChildID.chatting);

        EditUILabelText("text_theme", ThemeCode);
        EditUILabelText("txt_eff_friendcount", FriendCount());
        EditButtonTrigger("btn_eff_friendlist", this, nameof(fn_friendlist));
        EditButtonTrigger("btn_eff_option", this, nameof(fn_gamemenu));
        ActiveUI("group_show", true, false);
        Chat?.SettingShowActive(true);

        stack_player.Clear();
        foreach (CRoomUser model in ShowOrder(pGameControl?.GameInfoShowPlayer() ?? [])) stack_player.Push(model);
        ShowPlayer();
    }

    /// <summary>The models in the order they are pushed: player code ascending, so the highest code comes out first.</summary>
    public static List<CRoomUser> ShowOrder(IEnumerable<CRoomUser> members) => [.. members.OrderBy(m => m.Code)];

    private static CChildChatUI? Chat => CSingletonMono<CChildChatUI>.Instance;

    /// <summary>Puts the next model on stage, or enters the result when none is left.</summary>
    public void ShowPlayer()
    {
        if (!this.IsAlive()) return;
        foreach (string ui in (string[])["top_bar", "touch_control", "cover_show(Clone)", "cover_alien(Clone)",
                     "show_effect_top(Clone)", "show_effect_bottom(Clone)", "show_perfect(Clone)"])
            ActiveUI(ui, false, true);
        RemoveDynamicUI("sticker_layer(Clone)", true);
        Chat?.SettingShowUser(Guid.Empty);

        if (!stack_player.TryPop(out CRoomUser? model))
        {
            ActiveUI("base_bg", false, true);
            UpdateInGameScene(game_scene.result);
            return;
        }

        SetLocalPosition("effect_touch", new Vector3(v2_touch_effect, 0f));
        string nick = model.pUserinfo.Nick;
        int title = TitleCode(model.pUserinfo);
        EditUILabelText("cover_nick", nick);
        EditUILabelText("txt_show_playerid", nick);
        EditUILabelText("cover_title", title);
        EditUILabelText("txt_show_playerrank", title);
        EditButtonTrigger("btn_show_player", this, nameof(fn_player_info), model.pUserinfo);

        index_player++;
        int shown = index_player;
        EditUILabelText("txt_model", ModelLabelCode(shown), t => ModelLabel(shown, _ => t));

        StartRoutine(ShowPlayer_TimeLine(model));
        ShowPlayer_Fx();
        After(ModelSeconds, ShowPlayer);
    }

    /// <summary>"1st model", "2nd model", "3rd model", then the number followed by "th model".</summary>
    public static string ModelLabel(int index, Func<int, string> text) =>
        index is >= 1 and <= 3 ? text(ModelLabelCode(index)) : Num(index) + text(ModelLabelCode(index));

    private static int ModelLabelCode(int index) => index switch
    {
        1 => 10344,
        2 => 10345,
        3 => 10346,
        _ => 10347,
    };

    private System.Collections.IEnumerator ShowPlayer_TimeLine(CRoomUser model)
    {
        ActiveTweenPlay("cover_show(Clone)");
        yield return new WaitSeconds(0.4f);
        ActiveUI("show_effect_02(Clone)", false, false);
        yield return new WaitSeconds(0.5f);
        ActiveTweenPlay("cover_alien(Clone)");
        yield return new WaitSeconds(0.9f);
        ActiveTweenPlay("show_effect_top(Clone)");
        pTweenControl?.reset_to_play("show_effect_bottom(Clone)");
        yield return new WaitSeconds(0.4f);
        pTweenControl?.reset_to_play("show_effect_02(Clone)");
        yield return new WaitSeconds(0.05f);

        bool own = model.UUID == MyUUID;
        ActiveUI("bg_score_shine", false, true);
        for (int k = 1; k <= 5; k++) ActiveUI("score_" + Num(k), false, true);
        ActiveUI("txt_ratestyle", !own, true);
        ActiveUI("img_hand", !own, true);
        ActiveUI("bg_score_empty", !own, true);
        EditButtonTrigger("touch_control", this, nameof(fn_score_update), model.Code);
        pVisualControl?.AddDynamicUI(PathSticker, "sticker_layer", "", "Anchor");
        Chat?.SettingShowUser(model.UUID);

        // each copy alone: base clothes, then the pieces in list order (a later piece wins a conflict)
        foreach (string key in s_stageModels) DressModel(model.pCoordi, key);

        List<CCoordi> stickers = [.. model.pCoordi.Where(p => p.Category == e_category.Sticker)];
        for (int i = 0; i < stickers.Count; i++)
        {
            CCoordi piece = stickers[i];
            After(StickerDelay(i, stickers.Count), () => ShowPlayer_Sticker(piece));
        }

        if (own) yield break;
        yield return new WaitSeconds(3.65f);
        ActiveUI("touch_control", true, true);
    }

    /// <summary>Sticker i of n appears 3 + i / n seconds after the dressing, between 5.25 s and 6.25 s into the model.</summary>
    public static float StickerDelay(int i, int n) => 3f + ((float)i / n);

    private void ShowPlayer_Sticker(CCoordi piece)
    {
        if (!this.IsAlive() || pVisualControl is null) return;
        if (!Table.Sticker.TryGetValue(piece.Item, out Sticker? row)) return;
        if (!pVisualControl.UIAtlasTryOut("", row.atlas_sticker, out Atlas? atlas) || atlas is null) return;
        string suffix = Num(piece.Item);
        pVisualControl.AddDynamicUI(PathSticker, "sticker_element", suffix, "sticker_root");
        string widget = "sticker_element(Clone)" + suffix;
        EditUISpriteAtlas(widget, atlas);
        EditUISprite(widget, row.sprite_sticker);
        EditUISpriteSize(widget, row.display_x, row.display_y);
        SetLocalPosition(widget, new Vector3(piece.PosX, piece.PosY, 0f));
    }

    private void ShowPlayer_Fx()
    {
        foreach ((float delay, string name) in s_modelSounds) play_fx_oneshot(delay, name);
    }

    /// <summary>Plays a sound of the show's set; a name the set lacks plays nothing.</summary>
    public void play_fx_oneshot(string name)
    {
        if (m_dicFx.TryGetValue(name, out SoundSource? source)) pSoundControl?.PlayOneShot(source);
    }

    public void play_fx_oneshot(float delay, string name) => After(delay, () => play_fx_oneshot(name));

    /// <summary>After a piece goes on a model: a one-piece takes off top and bottom, a top or bottom takes off a dress.</summary>
    public void TriggerOverlap(Item item, string key)
    {
        if (pVisualControl is null) return;
        switch ((e_category)item.category)
        {
            case e_category.Onepiece:
                pVisualControl.UnEquipLayer(e_layer.layer_top, key);
                pVisualControl.UnEquipLayer(e_layer.layer_bottoms, key);
                break;
            case e_category.Bottom:
                TakeOffDress(key);
                pVisualControl.TriggerInner(e_layer.layer_bottoms, true, key);
                break;
            case e_category.Top:
                TakeOffDress(key);
                pVisualControl.TriggerInner(e_layer.layer_top, true, key);
                break;
        }
    }

    private void TakeOffDress(string key)
    {
        if (!GetActiveUI(nameof(e_layer.layer_dress) + "1" + key)) return;
        pVisualControl!.UnEquipLayer(e_layer.layer_dress, key);
        pVisualControl.TriggerInner(e_layer.layer_dress, false, key);
    }

    /// <summary>A tap on the stage: one more point for the model, at most 10, counted from what the relay echoed.</summary>
    public void fn_score_update(long code)
    {
        CGamePlayer? player = pGameControl?.UserTryPlayer(code);
        if (player is null) return;
        byte given = player.ScoreUser(pUserControl?.Code ?? 0);
        if (given >= CGamePlayer.MAX_RATING) return;
        byte v = (byte)(given + 1);
        Net?.cc_room_score(MyUUID, RoomID, code, v);

        // the kit keeps a finger's place in UI units already: converting it again threw the sparkle into a corner
        Vector3 at = Runtime.UI.CurrentTouch is { } touch ? new Vector3(touch.Position, 0f) : Vector3.Zero;
        SetLocalPosition("effect_touch", at);
        if (!GetUIComponent("effect_touch", out ParticleEmitter? particle) || particle is null) return;
        particle.Clear(true);
        particle.Play(true);

        After(0.1f, () => ShowStar(v));
        if (v != CGamePlayer.MAX_RATING) return;
        ActiveUI("bg_score_shine", true, true);
        play_fx_oneshot("sfx_give_star_perfect");
        play_fx_oneshot("sfx_perfect_score");
        After(0.1f, () => ActiveTweenPlay("show_perfect(Clone)"));
        pTweenControl?.scale_tween("show_effect_02(Clone)", Vector2.One, new Vector2(1.2f, 1.2f), 0.4f, "group_effect_02");
    }

    /// <summary>The star of a rating: star k of 5, half for an odd rating.</summary>
    public static (int Star, bool Half) StarFor(int v) => ((v + 1) / 2, v % 2 == 1);

    private void ShowStar(int v)
    {
        if (!this.IsAlive()) return;
        (int k, bool half) = StarFor(v);
        string star = "score_" + Num(k);
        play_fx_oneshot("sfx_give_star");
        ActiveUI(star, true, true);
        float now = Time.GameTime;
        Triggers?.CreateTrigger(new CTriggerShake(now + 0.2f, 0.1f, 0.08f, "group_show", true));
        Triggers?.CreateTrigger(new CTriggerShake(now + 0.2f, 0.1f, 0.08f, "effect_top_panel", true));
        Vector2 from = half ? new Vector2(0.4f) : new Vector2(0.65f);
        Vector2 to = half ? new Vector2(0.65f) : Vector2.One;
        pTweenControl?.scale_tween("show_effect_02(Clone)", from, to, 0.2f, star);
        Vector3 rFrom = new(0f, 0f, half ? -52.5f : -88f);
        Vector3 rTo = new(0f, 0f, half ? -88f : 0f);
        pTweenControl?.rotation_tween("show_effect_02(Clone)", rFrom, rTo, 0.2f, star);
    }

    /// <summary>The end of the show, on entering the result.</summary>
    public void ShowClearResource()
    {
        Chat?.SettingShowActive(false);
        Chat?.SettingShowUser(Guid.Empty);
        foreach (string ui in (string[])["cover_alien(Clone)", "cover_show(Clone)", "show_perfect(Clone)", "touch_panel(Clone)",
                     "sticker_layer(Clone)", "show_effect_02(Clone)"])
            RemoveDynamicUI(ui, true);
        ActiveUI("group_show", false, true);
        RemovePopupUI(CChildUI.CopyNameOf(CChildUI.EChildID.friendinfo), true);
    }
}
