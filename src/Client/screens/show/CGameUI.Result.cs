/*
 * Runs the end of a match: ranks the players, reports the local result and plays the timed result
 * screens. ResultStart clears the show and starts ResultSetting, which ranks, reports and builds
 * the winner's cover; a trigger then starts ResultShowRanking for the board, which ends in
 * ResultExpUpdate. Meanwhile act_room_result takes the server's answer and stores result_exp,
 * which the count-up reads later. Both early exits of ResultSetting and the end of the count-up
 * set the retry status, which tells the room this player is done.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

// The result: ranking from the echoed ratings, the winner's cover, the board, the experience count-up.
public sealed partial class CGameUI
{
    /// <summary>
    /// Delays count in seconds from ResultStart and run beside the coroutine, not tied to its
    /// steps. sfx_results at 3.0 s meets the medal, which appears after three waits of 1 s, so
    /// changing those waits means changing this table.
    /// </summary>
    private static readonly (float, string)[] s_resultSounds =
    [
        (0f, "sfx_bars_transition"), (0.3f, "sfx_bars_transition"), (0.6f, "sfx_work_cute"), (1.0f, "sfx_alien_disc_buildup"),
        (1.0f, "sfx_playerid_appear"), (3.0f, "sfx_results"), (12.0f, "sfx_menu_appear"),
    ];

    /// <summary>
    /// Set by act_room_result. While it is 0, the count-up starts and ends on the same number.
    /// </summary>
    private int result_exp;

    /// <summary>The experience shown as gained, from the result reply.</summary>
    public int ResultExp => result_exp;

    private void ResultStart()
    {
        // The show's widgets are cleared before the coroutine adds the result's own.
        ShowClearResource();
        StartRoutine(ResultSetting());
        foreach ((float delay, string name) in s_resultSounds) play_fx_oneshot(delay, name);
    }

    /// <summary>The players by score, highest first; equal scores keep their order in the match.</summary>
    public static List<CGamePlayer> RankList(IEnumerable<CGamePlayer> players) => [.. players.OrderByDescending(p => p.Score)];

    /// <summary>The score reported for the local player: capped at 10 per player of the list, and at least 4.</summary>
    public static byte ReportedScore(int score, int players)
    {
        // The inner cap keeps the value within a byte. With 3 players a score of 45 becomes 30 and
        // a score of 2 becomes 4; with 30 players the cap is 255, not 300.
        int capped = Math.Min(score, Math.Min(10 * players, byte.MaxValue));
        return (byte)Math.Max(capped, 4);
    }

    /// <summary>The experience shown as gained for a rank.</summary>
    public static int ExpForRank(byte rank) => rank switch { 1 => 40, 2 => 30, 3 => 20, _ => 10 };

    private IEnumerator ResultSetting()
    {
        pVisualControl?.AddDynamicUI(PathGame, "cover_result", "", "Anchor");
        List<CGamePlayer> list = RankList(pGameControl?.Players ?? CGameControl.empty_player);
        if (list.Count == 0)
        {
            // Nothing to rank, but the room must still hear that this player is done.
            GameUserStatus(e_user_status.retry);
            yield break;
        }

        // Rank is the place in the sorted list, so ties still get different ranks: 50, 40, 40
        // become 1, 2, 3. It is written to the shared player objects before the report, which
        // sends it; the reply handler and the board read it later.
        for (int i = 0; i < list.Count; i++) list[i].Rank = (byte)Math.Min(i + 1, byte.MaxValue);
        ResultNetUpdate(list);
        // The report is already sent at this point, so a winner whose room data is missing costs
        // only the screens, not the result.
        if (pGameControl is null || !pGameControl.GameInfoShowPlayerInfo(list[0], out CRoomUser? winner))
        {
            GameUserStatus(e_user_status.retry);
            yield break;
        }
        yield return new WaitSeconds(1f);

        RemoveDynamicUI("show_effect_top(Clone)", true);
        RemoveDynamicUI("show_effect_bottom(Clone)", true);
        LoadTweenDynamicUI(PathGame, "show_rank_top", "Anchor_Top");
        EditUILabelText("txt_eff_friendcount", FriendCount());
        EditButtonTrigger("btn_eff_friendlist", this, nameof(fn_friendlist));
        EditButtonTrigger("btn_eff_option", this, nameof(fn_gamemenu));
        ActiveUI("rank_top_shadow", false, true);

        pVisualControl?.AddDynamicUI(PathGame, "cover_magazine", "", "Anchor");
        AddModel("model_mz", "_mz");
        string nick = winner.pUserinfo.Nick;
        int title = TitleCode(winner.pUserinfo);
        EditUILabelText("nick_magazine", nick);
        EditUILabelText("nick_shadow", nick);
        EditUILabelText("rank_magazine", title);
        EditUILabelText("rank_shadow", title);
        EditUILabelText("title_magazine", ThemeCode);
        EditUILabelText("title_shadow", ThemeCode);
        // The cover's year and month come from the player's local clock.
        DateTime today = DateTime.Now;
        EditUISprite("img_year", "year_" + Num(today.Year));
        EditUISprite("img_month", "month_" + Num(today.Month));
        // The "_mz" suffix must be the one given to AddModel above, since it picks which model
        // copy is dressed.
        DressModel(winner.pCoordi, "_mz");
        yield return new WaitSeconds(1f);

        ActiveTweenPlay("show_rank_top(Clone)");
        yield return new WaitSeconds(1f);

        pVisualControl?.AddDynamicUI(PathGame, "show_effect_medal", "", "Anchor");
        yield return new WaitSeconds(5f);

        Triggers?.CreateTrigger(new CTriggerRankCover(Time.GameTime, 0.33f, () =>
        {
            // The trigger fires later, when the screen may be gone, so it is checked before a new
            // routine is started on it.
            if (this.IsAlive()) StartRoutine(ResultShowRanking(list));
        }));
    }

    /// <summary>Reports the local player's rank and score; the server decides what they are worth.</summary>
    public void ResultNetUpdate(List<CGamePlayer> list)
    {
        // A local player who is not in the list has no rank to send, so nothing is reported.
        CGamePlayer? me = list.Find(p => p.UUID == MyUUID);
        if (me is null) return;
        CNetwork? net = Net;
        if (net is null) return;
        SetReply(net, ref net.act_room_result, act_room_result);
        net.cs_room_result(MyUUID, RoomID, me.Rank, ReportedScore(me.Score, list.Count));
    }

    public void act_room_result(int result, RemoteClass.User user)
    {
        if (CNetwork.ReplyFailed(this, result, nameof(CNetwork.act_room_result))) return;
        // The user's new totals are taken over first; ResultExpUpdate relies on Exp already
        // including the gain.
        pUserControl?.UpdateUserInfo(user);
        CGamePlayer? me = pGameControl?.Players.FirstOrDefault(p => p.UUID == MyUUID);
        // The gain shown is worked out from the local rank set in ResultSetting, so rank 2 gives
        // 30; it is not read from the reply.
        result_exp = ExpForRank(me?.Rank ?? CGamePlayer.RANK_NONE);
    }

    private IEnumerator ResultShowRanking(List<CGamePlayer> list)
    {
        play_fx_oneshot("sfx_sounds_button14");
        yield return new WaitSeconds(0.3f);

        LoadTweenDynamicUI(PathGame, "show_rank_bottom", "Anchor_Bottom");
        yield return new WaitSeconds(1f);

        ActiveTweenPlay("show_rank_bottom(Clone)");
        RemoveDynamicUI("cover_magazine(Clone)", true);
        RemoveDynamicUI("show_effect_medal(Clone)", true);
        pVisualControl?.AddPopupUI(PathGame, "result_rank", CChildUI.EChildID.none, "Anchor");
        pTweenControl?.load_tween("result_rank(Clone)", false, false);
        pTweenControl?.stop_to_position("result_rank(Clone)", "tween_rank_pos");
        foreach (float delay in (float[])[0.5f, 0.665f, 0.83f, 1.83f]) play_fx_oneshot(delay, "sfx_sounds_interaction24");

        foreach (CGamePlayer player in list)
        {
            // A player without room data is skipped, and the others keep their rows because the
            // row comes from Rank, not from the loop.
            if (pGameControl is null || !pGameControl.GameInfoShowPlayerInfo(player, out CRoomUser? member)) continue;
            // Rank 2 gives "_rank2", so the nick goes to txt_nick_rank2 and the model is
            // model_rank2.
            string key = "_rank" + Num(player.Rank);
            EditUILabelText("txt_rank" + key, TitleCode(member.pUserinfo));
            EditUILabelText("txt_nick" + key, member.pUserinfo.Nick);
            EditUILabelText("txt_score" + key, "x" + Num(player.Score));
            // Ranks below third get their labels but no dressed model.
            if (player.Rank > 3) continue;
            AddModel("model" + key, key);
            DressModel(member.pCoordi, key);
        }
        yield return new WaitSeconds(5f);

        // Started only after the waits above, which give the reply to the report time to set
        // result_exp and Exp.
        ResultExpUpdate();
        pQuestControl?.process_play_mode();
        pQuestControl?.process_social_friend();
        pQuestControl?.process_equip_type();
        // Runs last, after the three steps above have processed this match.
        pQuestControl?.QuestUpdateProccess();
    }

    /// <summary>The board slides aside and the experience counts up to what the server granted.</summary>
    public void ResultExpUpdate()
    {
        play_fx_oneshot("sfx_sounds_button14");
        pTweenControl?.position_tween("result_rank(Clone)", Vector2.Zero, new Vector2(650f, 0f), -1f, "tween_rank_pos", 0f);
        pVisualControl?.AddPopupUI(PathGame, "update_rank", CChildUI.EChildID.none, "Anchor");
        // the level-up card is only open after a level-up
        if (FindUI("txt_rankup_rank") is not null) EditUILabelText("txt_rankup_rank", "");
        pTweenControl?.load_tween("update_rank(Clone)", false, false);
        int exp = pUserControl?.Exp ?? 0;
        // Exp already holds the gain, so the start is found by subtracting it: 240 with a gain of
        // 30 counts from 210 to 240. The floor at 0 covers a gain larger than the total, such as
        // 20 with a gain of 40.
        int start = Math.Max(0, exp - result_exp);
        play_fx_oneshot(1.2f, "sfx_sounds_expstar");
        Triggers?.CreateTrigger(new CTriggerRankup(Time.GameTime + 0.5f, 2f, start, exp, () =>
        {
            // The retry status is sent when the count-up finishes, and only if the screen still
            // exists.
            if (this.IsAlive()) GameUserStatus(e_user_status.retry);
        }));
    }
}
