using System.Diagnostics.CodeAnalysis;

namespace Velmora.Client;

/// <summary>The match: bots from the bot-info reply, the players, their ratings and ranks.</summary>
public sealed partial class CGameControl
{
    /// <summary>A match shows four models.</summary>
    public const int MATCH_PLAYERS = 4;

    /// <summary>Stores the bot-info reply: the bot plan, the bots with their outfits and the ratings they give.</summary>
    public void GameInfoUpdate(RemoteClass.SCBotInfo botinfo)
    {
        CGameData? data = m_pGameData;
        if (data is null || botinfo is null)
        {
            return;
        }
        CRoomInfo info = CConv.value(botinfo.bot_info);
        data.room_info = info;
        var bots = new List<CRoomUser>();
        foreach (RemoteClass.BotUser bot in botinfo.bot_user ?? [])
        {
            bots.Add(CConv.value(bot));
        }
        data.pRoomBot = bots;

        List<RemoteClass.BotEquip> equips = botinfo.bot_equip ?? [];
        List<RemoteClass.BotScore> scores = botinfo.bot_score ?? [];
        for (int k = 1; k <= 3; k++)
        {
            int code = info.BotCode(k);
            CRoomUser? bot = code == 0 ? null : bots.Find(b => b.Code == code);
            if (bot is null)
            {
                continue;
            }
            int equip = info.EquipIndex(k);
            foreach (RemoteClass.BotEquip row in equips)
            {
                if (row.Equip == equip)
                {
                    bot.pCoordi.Add(new CCoordi(row.Item, (e_category)row.Category, CCoordi.SLOT_WORN, 0, 0));
                }
            }
            int scoreIndex = info.ScoreIndex(k);
            int at = scores.FindIndex(s => s.Score == scoreIndex);
            if (at >= 0)
            {
                bot.pBotScore.Add(scores[at].Value1);
                bot.pBotScore.Add(scores[at].Value2);
                bot.pBotScore.Add(scores[at].Value3);
            }
        }
    }

    /// <summary>
    /// Builds the match's players once per play phase: the members, then bots up to four, in code order, with
    /// the playing bots' ratings applied. A later call in the same phase keeps the list and its ratings.
    /// </summary>
    public void GameInfoPlayers()
    {
        CGameData? data = m_pGameData;
        if (data is null || data.PlayersPhase == data.PlayPhase)
        {
            return;
        }
        data.PlayersPhase = data.PlayPhase;
        var players = new List<CGamePlayer>(MATCH_PLAYERS);
        foreach (CRoomUser member in data.pRoomUser.Values)
        {
            players.Add(new CGamePlayer(member.UUID, member.Code, false));
        }
        if (players.Count >= MATCH_PLAYERS)
        {
            data.pPlayer = players;
            return;
        }
        int free = MATCH_PLAYERS - players.Count;
        // the bots that play are the first free ones of the reply, and only they rate
        List<CRoomUser> playing = data.pRoomBot.Take(free).ToList();
        foreach (CRoomUser bot in playing)
        {
            players.Add(new CGamePlayer(Guid.Empty, bot.Code, true));
        }
        data.pPlayer = [.. players.OrderBy(p => p.Code)];
        data.pRoomBot = [.. data.pRoomBot.OrderBy(b => b.Code)];
        foreach (CRoomUser bot in playing.OrderBy(b => b.Code))
        {
            int counter = 0;
            foreach (CGamePlayer player in data.pPlayer)
            {
                if (player.Code == bot.Code || counter >= bot.pBotScore.Count)
                {
                    continue;
                }
                player.ScoreUpdate(bot.Code, bot.pBotScore[counter]);
                counter++;
            }
        }
    }

    /// <summary>The match's players; the shared empty list without a room.</summary>
    public IReadOnlyList<CGamePlayer> Players => m_pGameData?.pPlayer ?? s_emptyPlayer;

    /// <summary>The first player with the code, or null.</summary>
    public CGamePlayer? UserTryPlayer(long code) => m_pGameData?.pPlayer.Find(p => p.Code == code);

    /// <summary>The member and bot records behind the players, by code ascending.</summary>
    public List<CRoomUser> GameInfoShowPlayer()
    {
        var list = new List<CRoomUser>();
        if (m_pGameData is null)
        {
            return list;
        }
        foreach (CGamePlayer player in m_pGameData.pPlayer)
        {
            if (GameInfoShowPlayerInfo(player, out CRoomUser? record))
            {
                list.Add(record);
            }
        }
        return [.. list.OrderBy(r => r.Code)];
    }

    /// <summary>The member (by GUID) or the bot (by code) behind a player.</summary>
    public bool GameInfoShowPlayerInfo(CGamePlayer player, [NotNullWhen(true)] out CRoomUser? record)
    {
        ArgumentNullException.ThrowIfNull(player);
        record = null;
        if (m_pGameData is null)
        {
            return false;
        }
        if (player.IsBot)
        {
            record = m_pGameData.pRoomBot.Find(b => b.Code == player.Code);
            return record is not null;
        }
        return m_pGameData.pRoomUser.TryGetValue(player.UUID, out record);
    }

    /// <summary>
    /// A rating relay: the rater must be a member of this room and not the target; the rating is capped at 10.
    /// </summary>
    public void GameScoreUpdate(Guid raterUuid, long targetCode, byte rating)
    {
        CGameData? data = m_pGameData;
        if (data is null)
        {
            return;
        }
        CGamePlayer? target = data.pPlayer.Find(p => p.Code == targetCode);
        if (target is null || !data.pRoomUser.TryGetValue(raterUuid, out CRoomUser? rater))
        {
            return;
        }
        target.ScoreUpdate(rater.Code, rating);
    }

    /// <summary>As <see cref="GameScoreUpdate(Guid, long, byte)"/>, dropping a relay that names another room.</summary>
    public void GameScoreUpdate(Guid raterUuid, Guid roomId, long targetCode, byte rating)
    {
        if (m_pGameData is null || roomId != m_pGameData.ROOMID)
        {
            return;
        }
        GameScoreUpdate(raterUuid, targetCode, rating);
    }
}
