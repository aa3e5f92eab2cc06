using RemoteClass;
using Rmi;
using Tessel;

namespace Velmora.TestPeer.Game.World;

public sealed partial class GameWorld
{
    public const int MaxFriends = 50;

    /// <summary>Minutes between two random video rewards, on the server clock.</summary>
    public static readonly TimeSpan RandomAdPeriod = TimeSpan.FromMinutes(10);

    private void BindOthers()
    {
        BindQuests();
        BindAccount();
        BindFriends();
        BindMail();
        BindShop();
    }

    private void BindAccount()
    {
        _stub.cs_user_code = (remote, _, uuid, code) =>
        {
            if (Own(remote, uuid, Common.cs_user_code, out Account _))
            {
                // an unknown code gets an empty profile (its UUID empty), which the panel shows as not found
                _proxy.sc_user_code(remote, Basic, _byCode.TryGetValue(code, out Account? found) && found.Created ? found.Profile : new User());
            }

            return true;
        };
        _stub.cs_user_profile = (remote, _, uuid, user) =>
        {
            if (Own(remote, uuid, Common.cs_user_profile, out Account a))
            {
                _proxy.sc_user_profile(remote, Basic, UpdateProfile(a, user));
            }

            return true;
        };
        _stub.cs_user_trans = (remote, _, uuid, guestId, platformId, loginType, _) =>
        {
            if (Own(remote, uuid, Common.cs_user_trans, out Account a))
            {
                _proxy.sc_user_trans(remote, Basic, Transfer(a, guestId, platformId, loginType));
            }

            return true;
        };
        _stub.cs_report_bug = (remote, _, uuid, type, content) =>
        {
            if (Own(remote, uuid, Common.cs_report_bug, out Account a))
            {
                string text = TextRules.Clean(content, TextRules.ReportMax);
                if (type > 2 || text.Trim().Length == 0)
                {
                    Refuse(remote, Common.cs_report_bug, Result.Failed, a.Uuid, $"support report of type {type} with {text.Length} characters");
                    return true;
                }

                Store.AddReport(a.Uuid, type, text, Clock.Now);
                _proxy.sc_report_bug(remote, Basic, Result.Ok);
            }

            return true;
        };
        _stub.sync_message = (remote, _, uuid, msg) =>
        {
            if (Own(remote, uuid, Common.sync_message, out Account a))
            {
                string text = TextRules.Clean(msg, TextRules.ChatMax);
                if (text.Length == 0)
                {
                    return true;
                }

                // the dress room's chat reaches every player online
                foreach (Binding b in _bindings.Values.Where(b => b.DroppedAt is null).ToList())
                {
                    _proxy.sync_message(b.Session, Basic, a.Uuid, text);
                }
            }

            return true;
        };
        _stub.cs_package_info = (remote, _, uuid) =>
        {
            if (Own(remote, uuid, Common.cs_package_info, out Account _))
            {
                _proxy.sc_package_info(remote, Basic, []);
            }

            return true;
        };
        _stub.cs_server_state = (remote, _, _) =>
        {
            // counts only: nothing about any player
            _proxy.sc_server_state(remote, Basic, new SystemData { CountUser = _bindings.Values.Count(b => b.DroppedAt is null), CountRoom = _rooms.Count });
            return true;
        };
    }

    private int UpdateProfile(Account a, User user)
    {
        // the record names its own player; the nick, code and experience are the server's and stay
        if (user.UUID != a.Uuid)
        {
            Note("refused", a.Uuid, "cs_user_profile with a record of another player");
            return Result.Failed;
        }

        bool ownsPortrait = a.Inventory.Any(i => i.Item == user.Portrait && i.Category == 30);
        bool ownsTitle = a.Inventory.Any(i => i.Item == user.Title && i.Category == 50);
        if (!ownsPortrait || !ownsTitle)
        {
            Note("refused", a.Uuid, $"cs_user_profile with portrait {user.Portrait} or title {user.Title} the player does not own");
            return Result.Failed;
        }

        a.Profile.Portrait = user.Portrait;
        a.Profile.Title = user.Title;
        a.Profile.Color = user.Color;
        a.Profile.Nationality = user.Nationality;
        a.Profile.Gender = user.Gender;
        a.Profile.Age = user.Age;
        a.Profile.Personality = user.Personality;
        a.Profile.Interests = TextRules.Clean(user.Interests, TextRules.ProfileTextMax);
        a.Profile.About = TextRules.Clean(user.About, TextRules.ProfileTextMax);
        Save(a);
        return Result.Ok;
    }

    private int Transfer(Account a, string guestId, string platformId, byte loginType)
    {
        string id = TextRules.Clean(platformId, TextRules.LoginIdMax);
        if (a.LoginType != 0 || guestId != a.LoginId || loginType is 0 or > 2 || id.Length == 0 || id != platformId)
        {
            Note("refused", a.Uuid, "cs_user_trans of an account that is not this guest's, or to an empty platform id");
            return Result.Failed;
        }

        if (AccountByLogin(loginType, id) is Account other && other != a)
        {
            Note("refused", a.Uuid, "cs_user_trans to a platform id that has an account");
            return Result.Failed;
        }

        _byLogin.Remove((a.LoginType, a.LoginId));
        a.LoginType = loginType;
        a.LoginId = id;
        _byLogin[(loginType, id)] = a;
        Save(a);
        return Result.Ok;
    }

    // ---- friends ----

    private Friend FriendWire(Guid uuid) => new() { user = AccountOf(uuid)?.Profile ?? new User { UUID = uuid }, Connect = IsOnline(uuid) };

    private List<EventKeys> GiftsToday(Account a)
    {
        DateTime today = Clock.Now.Date;
        return a.GiftsSent.Where(g => g.Value.Date == today).Select(g => new EventKeys { UUID = g.Key, Value = 1 }).ToList();
    }

    private void SendFriends(RemoteID remote, Account a) =>
        _proxy.sc_friend_info(remote, Basic, Result.Ok, a.Friends.Select(FriendWire).ToList(), GiftsToday(a));

    private void SendRequests(RemoteID remote, Account a) =>
        _proxy.sc_request_info(remote, Basic, Result.Ok, a.Requests.Select(FriendWire).ToList());

    private void BindFriends()
    {
        _stub.cs_friend_info = (remote, _, uuid) =>
        {
            if (Own(remote, uuid, Common.cs_friend_info, out Account a))
            {
                SendFriends(remote, a);
            }

            return true;
        };
        _stub.cs_friend_remove = (remote, _, uuid, fuid) =>
        {
            if (Own(remote, uuid, Common.cs_friend_remove, out Account a))
            {
                if (!a.Friends.Remove(fuid))
                {
                    Refuse(remote, Common.cs_friend_remove, Result.Failed, a.Uuid, "removal of a player who is no friend");
                    return true;
                }

                Account? f = AccountOf(fuid);
                f?.Friends.Remove(a.Uuid);
                a.GiftsSent.Remove(fuid);
                Save(f is null ? [a] : [a, f]);
                SendFriends(remote, a);
            }

            return true;
        };
        _stub.cs_friend_gift = (remote, _, uuid, fuid) =>
        {
            if (Own(remote, uuid, Common.cs_friend_gift, out Account a))
            {
                if (!a.Friends.Contains(fuid) || AccountOf(fuid) is not Account f)
                {
                    Refuse(remote, Common.cs_friend_gift, Result.Failed, a.Uuid, "a gift to a player who is no friend");
                    return true;
                }

                if (!Gift(a, f))
                {
                    Refuse(remote, Common.cs_friend_gift, Result.AlreadyClaimed, a.Uuid, "a second gift to one friend in a day");
                    return true;
                }

                Save(a, f);
                _proxy.sc_friend_gift(remote, Basic, Result.Ok, a.Wallet, GiftsToday(a));
            }

            return true;
        };
        _stub.cs_friend_gift_all = (remote, _, uuid) =>
        {
            if (Own(remote, uuid, Common.cs_friend_gift_all, out Account a))
            {
                var changed = new List<Account> { a };
                foreach (Guid fuid in a.Friends)
                {
                    if (AccountOf(fuid) is Account f && Gift(a, f))
                    {
                        changed.Add(f);
                    }
                }

                Save([.. changed]);
                _proxy.sc_friend_gift(remote, Basic, Result.Ok, a.Wallet, GiftsToday(a));
            }

            return true;
        };
        _stub.cs_request_info = (remote, _, uuid) =>
        {
            if (Own(remote, uuid, Common.cs_request_info, out Account a))
            {
                SendRequests(remote, a);
            }

            return true;
        };
        _stub.cs_request_accept = (remote, _, uuid, fuid) =>
        {
            if (Own(remote, uuid, Common.cs_request_accept, out Account a))
            {
                if (!a.Requests.Contains(fuid) || AccountOf(fuid) is not Account f)
                {
                    Refuse(remote, Common.cs_request_accept, Result.Failed, a.Uuid, "acceptance of a request nobody made");
                    return true;
                }

                if (!a.Friends.Contains(fuid) && (a.Friends.Count >= MaxFriends || f.Friends.Count >= MaxFriends))
                {
                    Refuse(remote, Common.cs_request_accept, Result.FriendListFull, a.Uuid, "a friend list is full");
                    return true;
                }

                MakeFriends(a, f);
                Save(a, f);
                SendRequests(remote, a);
            }

            return true;
        };
        _stub.cs_request_remove = (remote, _, uuid, fuid) =>
        {
            if (Own(remote, uuid, Common.cs_request_remove, out Account a))
            {
                a.Requests.Remove(fuid);
                Save(a);
                SendRequests(remote, a);
            }

            return true;
        };
        _stub.cs_request_user = (remote, _, uuid, fuid) =>
        {
            if (Own(remote, uuid, Common.cs_request_user, out Account a))
            {
                _proxy.sc_request_user(remote, Basic, RequestFriend(a, fuid));
            }

            return true;
        };
    }

    /// <summary>A gift to a friend: a mail with 10 Candy, once per friend and server day; the receiver's poke quests count it.</summary>
    private bool Gift(Account from, Account to)
    {
        DateTime now = Clock.Now;
        if (from.GiftsSent.TryGetValue(to.Uuid, out DateTime last) && last.Date == now.Date)
        {
            return false;
        }

        from.GiftsSent[to.Uuid] = now;
        AddMail(to, new MailEntry { SenderCode = from.Code, SenderNick = from.Profile.Nick, Content = "A gift from a friend!", AttachType = AttachType.Candy, AttachValue = 10 });
        Credit(to, QuestType.GetPoke, 0);
        return true;
    }

    private static void MakeFriends(Account a, Account b)
    {
        a.Requests.Remove(b.Uuid);
        b.Requests.Remove(a.Uuid);
        if (!a.Friends.Contains(b.Uuid))
        {
            a.Friends.Add(b.Uuid);
        }

        if (!b.Friends.Contains(a.Uuid))
        {
            b.Friends.Add(a.Uuid);
        }
    }

    private int RequestFriend(Account a, Guid fuid)
    {
        if (fuid == a.Uuid || AccountOf(fuid) is not Account f || !f.Created || a.Friends.Contains(fuid))
        {
            Note("refused", a.Uuid, "a friend request to oneself, an unknown player or a friend");
            return Result.Failed;
        }

        if (a.Friends.Count >= MaxFriends || f.Friends.Count >= MaxFriends)
        {
            return Result.FriendListFull;
        }

        if (a.Requests.Contains(fuid))
        {
            // both asked: they are friends
            MakeFriends(a, f);
        }
        else if (!f.Requests.Contains(a.Uuid))
        {
            f.Requests.Add(a.Uuid);
        }

        Save(a, f);
        return Result.Ok;
    }

    // ---- mail ----

    // An expired mail whose attachment was never taken can no longer be taken: the list says so by listing it as
    // done, so a client that takes all does not ask for it again.
    private List<Mail> Mailbox(Account a)
    {
        DateTime now = Clock.Now;
        var list = new List<Mail>(a.Mails.Count);
        foreach (MailEntry m in a.Mails)
        {
            Mail wire = m.ToWire();
            if (m.Status == 0 && m.LimitDate < now)
            {
                wire.Status = 1;
            }

            list.Add(wire);
        }

        return list;
    }

    private void BindMail()
    {
        _stub.cs_mail_info = (remote, _, uuid) =>
        {
            if (Own(remote, uuid, Common.cs_mail_info, out Account a))
            {
                _proxy.sc_mail_info(remote, Basic, Result.Ok, Mailbox(a));
            }

            return true;
        };
        _stub.cs_mail_receive = (remote, _, uuid, id) =>
        {
            if (Own(remote, uuid, Common.cs_mail_receive, out Account a))
            {
                MailEntry? m = a.Mails.Find(x => x.Id == id);
                int refusal = m is null ? Result.Failed
                    : m.Status != 0 ? Result.AlreadyClaimed
                    : m.LimitDate < Clock.Now ? Result.MailExpired : Result.Ok;
                if (refusal != Result.Ok)
                {
                    Refuse(remote, Common.cs_mail_receive, refusal, a.Uuid, $"mail {id} cannot be collected");
                    return true;
                }

                Collect(a, m!);
                Save(a);
                _proxy.sc_mail_receive(remote, Basic, Result.Ok, a.Wallet, Mailbox(a));
            }

            return true;
        };
        _stub.cs_mail_receive_all = (remote, _, uuid) =>
        {
            if (Own(remote, uuid, Common.cs_mail_receive_all, out Account a))
            {
                DateTime now = Clock.Now;
                foreach (MailEntry m in a.Mails.Where(m => m.Status == 0 && m.LimitDate >= now))
                {
                    Collect(a, m);
                }

                Save(a);
                _proxy.sc_mail_receive(remote, Basic, Result.Ok, a.Wallet, Mailbox(a));
            }

            return true;
        };
        _stub.cs_mail_remove = (remote, _, uuid, id) =>
        {
            if (Own(remote, uuid, Common.cs_mail_remove, out Account a))
            {
                if (a.Mails.RemoveAll(x => x.Id == id) == 0)
                {
                    Refuse(remote, Common.cs_mail_remove, Result.Failed, a.Uuid, $"removal of mail {id} the player does not have");
                    return true;
                }

                Save(a);
                _proxy.sc_mail_info(remote, Basic, Result.Ok, Mailbox(a));
            }

            return true;
        };
    }

    private void Collect(Account a, MailEntry m)
    {
        Grant(a, m.AttachType, m.AttachIndex, m.AttachValue);
        m.Status = 1;
    }

    // ---- crafting, purchases, draws and video rewards ----

    private void BindShop()
    {
        _stub.cs_item_buy = (remote, _, uuid, item, category) =>
        {
            if (Own(remote, uuid, Common.cs_item_buy, out Account a))
            {
                DataTable items = Data["Item"];
                int r = items.Find(item);
                int price = r < 0 ? 0 : items.Int(r, "price");
                int refusal = r < 0 || items.Int(r, "category") != category || items.Int(r, "item_lock") != 0 ? Result.Failed
                    : a.Owns(item) ? Result.AlreadyOwned
                    : a.Wallet.Dust < price ? Result.Failed : Result.Ok;
                if (refusal != Result.Ok)
                {
                    Refuse(remote, Common.cs_item_buy, refusal, a.Uuid, $"craft of item {item} (category {category})");
                    return true;
                }

                a.Wallet.Dust -= price;
                a.Inventory.Add(new Items { Item = item, Category = category });
                Save(a);
                _proxy.sc_item_buy(remote, Basic, Result.Ok, item, category, a.Wallet);
            }

            return true;
        };
        _stub.cs_payment_secure = (remote, _, uuid, product) =>
        {
            if (Own(remote, uuid, Common.cs_payment_secure, out Account a))
            {
                DataTable cash = Data["Cash"];
                int r = cash.Find(product);
                if (r < 0 || (cash.Int(r, "pricetype") == 0 && a.Wallet.Credit < cash.Int(r, "price")))
                {
                    Refuse(remote, Common.cs_payment_secure, Result.Failed, a.Uuid, $"purchase key for product {product}");
                    return true;
                }

                string key = Guid.NewGuid().ToString("N");
                Store.AddPayment(key, a.Uuid, product, Clock.Now);
                _proxy.sc_payment_secure(remote, Basic, Result.Ok, product, key);
            }

            return true;
        };
        _stub.cs_payment_process = (remote, _, uuid, product, code) =>
        {
            if (Own(remote, uuid, Common.cs_payment_process, out Account a))
            {
                DataTable cash = Data["Cash"];
                int r = cash.Find(product);
                bool gold = r >= 0 && cash.Int(r, "pricetype") == 0;
                int price = r >= 0 ? cash.Int(r, "price") : 0;
                // the same purchase asked again (its first reply lost): already paid, so the client can settle it
                if (Store.PaymentSpent(code ?? string.Empty, a.Uuid, product))
                {
                    Refuse(remote, Common.cs_payment_process, Result.AlreadyClaimed, a.Uuid, $"a purchase key already spent on product {product}");
                    return true;
                }

                if (r < 0 || (gold && a.Wallet.Credit < price))
                {
                    Refuse(remote, Common.cs_payment_process, Result.Failed, a.Uuid, $"grant of product {product}");
                    return true;
                }

                Assets before = a.Wallet;
                if (gold)
                {
                    a.Wallet.Credit -= price;
                }

                int amount = cash.Int(r, "count") + cash.Int(r, "bouns");
                Grant(a, ProductKind(cash.Text(r, "name"), gold), 0, amount);
                a.UpdateDate = Clock.Now;

                // the key is spent in the same transaction that credits the player, so it pays once
                if (!Store.UsePayment(code ?? string.Empty, a, product))
                {
                    a.Wallet = before;
                    Refuse(remote, Common.cs_payment_process, Result.Failed, a.Uuid, "a purchase key that is unknown, someone else's or spent");
                    return true;
                }

                _proxy.sc_payment_process(remote, Basic, Result.Ok, product, a.Wallet);
            }

            return true;
        };
        _stub.cs_scratch_process = (remote, _, uuid, group) =>
        {
            if (Own(remote, uuid, Common.cs_scratch_process, out Account a))
            {
                if (Scratch(a, group) is SCScratch draw)
                {
                    Save(a);
                    _proxy.sc_scratch_process(remote, Basic, Result.Ok, draw);
                }
                else
                {
                    Refuse(remote, Common.cs_scratch_process, Result.Failed, a.Uuid, $"draw of scratch pool {group}: none on sale or too little to pay");
                }
            }

            return true;
        };
        _stub.cs_ads_info = (remote, _, uuid, advert) =>
        {
            if (Own(remote, uuid, Common.cs_ads_info, out Account a))
            {
                _proxy.sc_ads_info(remote, Basic, a.RecordWire(), new Ads { Advert = advert, View = a.Advert == advert ? a.AdvertView : (byte)0 });
            }

            return true;
        };
        _stub.cs_ads_rand = (remote, _, uuid) =>
        {
            if (Own(remote, uuid, Common.cs_ads_rand, out Account a))
            {
                DateTime now = Clock.Now;
                if (a.AdsRndDate + RandomAdPeriod >= now)
                {
                    Refuse(remote, Common.cs_ads_rand, Result.TryAgain, a.Uuid, "a random video reward before its time");
                    return true;
                }

                (byte type, int item, int value) = RandomAdReward(a, now);
                Grant(a, type, item, value);
                a.AdsRndDate = now;
                Save(a);
                _proxy.sc_ads_rand(remote, Basic, Result.Ok, new SCAdsRand { item = new RewardItem { Type = type, Index = item, Value = value }, record = a.RecordWire(), assets = a.Wallet });
            }

            return true;
        };
        _stub.cs_ads_cumulate = (remote, _, uuid, advert) =>
        {
            if (Own(remote, uuid, Common.cs_ads_cumulate, out Account a))
            {
                AdsCumulate(remote, a, advert);
            }

            return true;
        };
    }

    /// <summary>
    /// A random video reward: a currency, or now and then a piece of the running campaign's set the player does not
    /// own yet.
    /// </summary>
    private (byte Type, int Item, int Value) RandomAdReward(Account a, DateTime now)
    {
        DataTable groups = Data["AdsGroup"], items = Data["Item"];
        int g = groups.Rows.FirstOrDefault(r => groups.Date(r, "date_start") <= now && now <= groups.Date(r, "date_end"), -1);
        int[] pieces = g < 0 ? [] : items.Rows
            .Where(r => items.Int(r, "sets") == groups.Int(g, "Set") && !a.Owns(items.Int(r, "Num")))
            .Select(r => items.Int(r, "Num")).ToArray();
        int roll = _random.Next(pieces.Length > 0 ? 5 : 4);
        return roll switch
        {
            0 => (AttachType.Credit, 0, 100 * _random.Next(1, 4)),
            1 => (AttachType.Dust, 0, 50 * _random.Next(1, 4)),
            2 => (AttachType.Candy, 0, 5 * _random.Next(1, 3)),
            3 => (AttachType.TicketNormal, 0, 1),
            _ => (AttachType.Item, pieces[_random.Next(pieces.Length)], 1),
        };
    }

    // The sample table names what a product holds only in its name ("5 Tickets", "30 Candy"); store products are gold.
    private static byte ProductKind(string name, bool gold) =>
        !gold ? AttachType.Credit
        : name.Contains("Ticket", StringComparison.OrdinalIgnoreCase) ? AttachType.TicketNormal
        : name.Contains("Candy", StringComparison.OrdinalIgnoreCase) ? AttachType.Candy
        : name.Contains("Dust", StringComparison.OrdinalIgnoreCase) ? AttachType.Dust : AttachType.Credit;

    private void AdsCumulate(RemoteID remote, Account a, int advert)
    {
        DateTime now = Clock.Now;
        DataTable groups = Data["AdsGroup"];
        bool running = groups.Rows.Any(r => groups.Int(r, "Cumulate") == advert && groups.Date(r, "date_start") <= now && now <= groups.Date(r, "date_end"));
        if (!running)
        {
            Refuse(remote, Common.cs_ads_cumulate, Result.Failed, a.Uuid, $"a view of video campaign {advert}, which is not running");
            return;
        }

        if (a.Advert != advert)
        {
            a.Advert = advert;
            a.AdvertView = 0;
        }

        a.AdvertView = (byte)Math.Min(a.AdvertView + 1, byte.MaxValue);
        a.AdsCumDate = now;
        DataTable tiers = Data["AdsCumulate"];
        int tier = tiers.Rows.Where(r => tiers.Int(r, "Advert") == advert && tiers.Int(r, "Cumulate") == a.AdvertView).Select(r => tiers.Int(r, "Num")).FirstOrDefault();
        if (tier != 0)
        {
            Grant(a, AttachType.Item, tier, 1);
        }

        Save(a);
        _proxy.sc_ads_cumulate(remote, Basic, Result.Ok, a.AdvertView, tier != 0, tier, a.RecordWire());
    }

    /// <summary>
    /// One draw of a scratch group on sale, found by the prize pool the client sends (the group's `scratch`): the
    /// price taken, a rank (1 and 2 rare, each with a Credit prize) and prizes from the pool by rarity; an item
    /// already owned pays its Dust instead. The caller saves it all in one transaction.
    /// </summary>
    private SCScratch? Scratch(Account a, int scratch)
    {
        DataTable groups = Data["ScratchGroup"];
        DateTime now = Clock.Now;
        int g = groups.Rows.FirstOrDefault(r => groups.Int(r, "scratch") == scratch && OnSale(groups, r, now), -1);
        if (g < 0)
        {
            return null;
        }

        DataTable pool = Data["ScratchItems"];
        int[] rows = pool.Rows.Where(r => pool.Int(r, "Scratch") == groups.Int(g, "scratch")).ToArray();
        if (rows.Length == 0)
        {
            return null;
        }

        int priceType = groups.Int(g, "price_type"), price = groups.Int(g, "price_value");
        switch (priceType)
        {
            case AttachType.Candy when a.Wallet.Candy >= price:
                a.Wallet.Candy -= price;
                break;
            case AttachType.TicketNormal when a.Wallet.TicketNormal >= price:
                a.Wallet.TicketNormal = (short)(a.Wallet.TicketNormal - price);
                break;
            default:
                return null;
        }

        int roll = _random.Next(100);
        byte rank = roll < 3 ? (byte)1 : roll < 15 ? (byte)2 : (byte)3;
        byte symbol = (byte)_random.Next(1, 7);
        var info = new ScratchInfo { Rank = rank, Value1 = symbol, Value2 = rank <= 2 ? symbol : (byte)(symbol % 6 + 1), Value3 = rank == 1 ? symbol : (byte)((symbol + 1) % 6 + 1) };
        var draw = new SCScratch { scratchinfo = info };
        int prizes = rank <= 2 ? 1 : 3;
        for (int i = 0; i < prizes; i++)
        {
            // rarer prizes are drawn less often: weight 5 for regular down to 1 for the rarest
            int[] weights = rows.Select(r => Math.Max(1, 5 - pool.Int(r, "rare"))).ToArray();
            int pick = _random.Next(weights.Sum()), k = 0;
            while (pick >= weights[k])
            {
                pick -= weights[k++];
            }

            int row = rows[k];
            int item = pool.Int(row, "Item");
            byte category = (byte)pool.Int(row, "category");
            bool have = a.Owns(item);
            short dust = have ? (short)pool.Int(row, "Dust") : (short)0;
            if (have)
            {
                a.Wallet.Dust = SafeAdd(a.Wallet.Dust, dust);
            }
            else
            {
                a.Inventory.Add(new Items { Item = item, Category = category });
            }

            draw.scratchitem.Add(new ScratchItem { Item = item, Category = category, Have = have, Dust = dust });
        }

        if (rank <= 2)
        {
            int credit = priceType == AttachType.Candy ? (rank == 1 ? 1000 : 200) : (rank == 1 ? 5000 : 1000);
            a.Wallet.Credit = SafeAdd(a.Wallet.Credit, credit);
        }

        draw.assets = a.Wallet;
        return draw;
    }

    // A date that cannot be read keeps the group off sale.
    private static bool OnSale(DataTable groups, int row, DateTime now) =>
        groups.TryDate(row, "date_start", out DateTime start) && groups.TryDate(row, "date_end", out DateTime end) && start <= now && now <= end;
}
