using RemoteClass;
using Rmi;

namespace Velmora.TestPeer.Game.World;

/// <summary>The quest conditions a <c>Quest</c> row's <c>questtype</c> names.</summary>
public static class QuestType
{
    public const short PlayStandard = 101;
    public const short FriendPlay = 201;
    public const short ChatInGame = 202;
    public const short ChatInLobby = 203;
    public const short GetPoke = 204;
    public const short StyleEquip = 301;
}

public sealed partial class GameWorld
{
    /// <summary>
    /// Records that the server saw an event of <paramref name="type"/> for every open quest of that
    /// condition the player holds: a later <c>cs_quest_process</c> may spend one such credit.
    /// </summary>
    private void Credit(Account a, short type, int condition)
    {
        DataTable quests = Data["Quest"];
        foreach (QuestEntry q in a.Quests)
        {
            int r = quests.Find(q.Quest);
            if (r < 0 || quests.Int(r, "questtype") != type || (type == QuestType.StyleEquip && quests.Int(r, "condition") != condition))
            {
                continue;
            }

            int open = quests.Int(r, "clearcount") - q.Process;
            int held = a.QuestCredits.GetValueOrDefault(q.Quest);
            if (held < open)
            {
                a.QuestCredits[q.Quest] = held + 1;
            }
        }
    }

    private void CreditStyles(Account a, List<Coordi> outfit)
    {
        DataTable items = Data["Item"];
        var styles = new HashSet<int>();
        foreach (Coordi p in outfit)
        {
            int r = items.Find(p.Item);
            if (r >= 0)
            {
                styles.Add(items.Int(r, "style1"));
                styles.Add(items.Int(r, "style2"));
            }
        }

        styles.Remove(0);
        foreach (int style in styles)
        {
            Credit(a, QuestType.StyleEquip, style);
        }
    }

    /// <summary>Mails the reward of every level reached between <paramref name="from"/> and <paramref name="to"/>.</summary>
    private void GrantLevelRewards(Account a, int from, int to)
    {
        DataTable levels = Data["Level"];
        for (int level = from + 1; level <= to; level++)
        {
            int r = levels.Find(level);
            if (r < 0 || levels.Int(r, "RewardType") == 0)
            {
                continue;
            }

            byte type = (byte)levels.Int(r, "RewardType");
            AddMail(a, new MailEntry
            {
                SenderNick = MailSender,
                Content = $"Level {level} reached!",
                IsAdmin = true,
                AttachType = type,
                AttachIndex = type == AttachType.Item ? levels.Int(r, "RewardItem") : 0,
                AttachValue = levels.Int(r, "RewardCount"),
            });
        }
    }

    /// <summary>Puts a mail into a player's mailbox and saves it (any thread; for tests and operators).</summary>
    public void SendMail(Guid to, MailEntry mail) => Invoke(() =>
    {
        if (AccountOf(to) is Account a)
        {
            AddMail(a, mail);
            Save(a);
        }
    });

    private void AddMail(Account a, MailEntry m)
    {
        m.Id = _nextMailId++;
        m.SendDate = Clock.Now;
        if (m.LimitDate == default)
        {
            m.LimitDate = m.SendDate.AddDays(30);
        }

        a.Mails.Add(m);
    }

    private void BindQuests()
    {
        _stub.cs_quest_check = (remote, _, uuid) =>
        {
            if (Own(remote, uuid, Common.cs_quest_check, out Account a))
            {
                foreach (QuestEntry q in a.Quests)
                {
                    q.Checked = true;
                }

                Save(a);
            }

            return true;
        };
        _stub.cs_quest_process = (remote, _, uuid, quest, _) =>
        {
            if (!Own(remote, uuid, Common.cs_quest_process, out Account a))
            {
                return true;
            }

            // one step per report, and only for an event the server saw: the client's count is not used
            QuestEntry? q = a.Quests.Find(x => x.Quest == quest);
            if (q is null || a.QuestCredits.GetValueOrDefault(quest) <= 0)
            {
                Refuse(remote, Common.cs_quest_process, Result.Failed, a.Uuid, $"progress of quest {quest} the server saw no event for");
                return true;
            }

            a.QuestCredits[quest]--;
            if (a.QuestCredits[quest] == 0)
            {
                a.QuestCredits.Remove(quest);
            }

            int r = Data["Quest"].Find(quest);
            q.Process = (short)Math.Min(q.Process + 1, Data["Quest"].Int(r, "clearcount"));
            Save(a);
            _proxy.sc_quest_update(remote, Basic, Result.Ok, q.ToWire());
            return true;
        };
        _stub.cs_quest_refresh = (remote, _, uuid, quest) =>
        {
            if (!Own(remote, uuid, Common.cs_quest_refresh, out Account a))
            {
                return true;
            }

            DataTable quests = Data["Quest"];
            QuestEntry? q = a.Quests.Find(x => x.Quest == quest);
            int row = quests.Find(quest);
            if (q is null || row < 0 || q.Refresh || quests.Int(row, "questgroup") == 0 || q.Process >= quests.Int(row, "clearcount"))
            {
                Refuse(remote, Common.cs_quest_refresh, Result.Failed, a.Uuid, $"swap of quest {quest}");
                return true;
            }

            int[] choices = quests.Rows
                .Where(r => quests.Int(r, "questgroup") != 0 && !a.Quests.Any(x => x.Quest == quests.Int(r, "Num")))
                .Select(r => quests.Int(r, "Num")).ToArray();
            if (choices.Length == 0)
            {
                Refuse(remote, Common.cs_quest_refresh, Result.TryAgain, a.Uuid, "no quest to swap in");
                return true;
            }

            var fresh = new QuestEntry { Quest = choices[_random.Next(choices.Length)], Refresh = true };
            // the client puts a swapped-in quest last; so does the list kept here, and both show the same slots
            a.Quests.Remove(q);
            a.Quests.Add(fresh);
            a.QuestCredits.Remove(quest);
            Save(a);
            _proxy.sc_quest_update(remote, Basic, Result.Ok, fresh.ToWire());
            return true;
        };
        _stub.cs_quest_reward = (remote, _, uuid, quest) =>
        {
            if (!Own(remote, uuid, Common.cs_quest_reward, out Account a))
            {
                return true;
            }

            DataTable quests = Data["Quest"];
            QuestEntry? q = a.Quests.Find(x => x.Quest == quest);
            int row = quests.Find(quest);
            if (q is null || row < 0 || q.Process < quests.Int(row, "clearcount"))
            {
                Refuse(remote, Common.cs_quest_reward, q is null ? Result.AlreadyClaimed : Result.Failed, a.Uuid, $"reward of quest {quest} that is not finished");
                return true;
            }

            Grant(a, (byte)quests.Int(row, "rewardtype"), 0, quests.Int(row, "reward"));
            int index = a.Quests.IndexOf(q);
            a.Quests.RemoveAt(index);
            a.QuestCredits.Remove(quest);

            // the finished quest's group offers its next quest the player has not held
            int group = quests.Int(row, "questgroup");
            int next = quests.Rows.Where(r => quests.Int(r, "questgroup") == group && quests.Int(r, "Num") != quest && !a.Quests.Any(x => x.Quest == quests.Int(r, "Num")))
                .Select(r => quests.Int(r, "Num")).FirstOrDefault();
            if (next != 0)
            {
                a.Quests.Insert(index, new QuestEntry { Quest = next });
            }

            Save(a);
            _proxy.sc_quest_reward(remote, Basic, Result.Ok, quest, a.Wallet);
            return true;
        };
    }

    /// <summary>Adds a reward of an attachment kind to the wallet or the inventory.</summary>
    private void Grant(Account a, byte type, int item, int amount)
    {
        switch (type)
        {
            case AttachType.Credit: a.Wallet.Credit = SafeAdd(a.Wallet.Credit, amount); break;
            case AttachType.Dust: a.Wallet.Dust = SafeAdd(a.Wallet.Dust, amount); break;
            case AttachType.Candy: a.Wallet.Candy = SafeAdd(a.Wallet.Candy, amount); break;
            case AttachType.TicketNormal: a.Wallet.TicketNormal = SafeAdd(a.Wallet.TicketNormal, amount); break;
            case AttachType.TicketRare: a.Wallet.TicketRare = SafeAdd(a.Wallet.TicketRare, amount); break;
            case AttachType.TicketSpecial: a.Wallet.TicketSpecial = SafeAdd(a.Wallet.TicketSpecial, amount); break;
            case AttachType.Item when Data.CategoryOf(item) is byte category && !a.Owns(item):
                a.Inventory.Add(new Items { Item = item, Category = category });
                break;
        }
    }

    private static int SafeAdd(int have, int amount) => (int)Math.Clamp((long)have + amount, 0, int.MaxValue);

    private static short SafeAdd(short have, int amount) => (short)Math.Clamp((long)have + amount, 0, short.MaxValue);
}

/// <summary>Kinds of a reward or attachment.</summary>
public static class AttachType
{
    public const byte None = 0;
    public const byte Credit = 1;
    public const byte Dust = 2;
    public const byte Candy = 3;
    public const byte TicketNormal = 4;
    public const byte TicketRare = 5;
    public const byte TicketSpecial = 6;
    public const byte Item = 10;
}
