/*
 * Keeps accounts with everything they own, purchase keys and support reports in SQLite, and passes
 * all work through a queue that one dedicated thread empties. A factory opens the connection and
 * builds the schema on the calling thread, then starts the store's thread, which alone uses the
 * connection from there on. Most public calls go through Run, which queues a job and blocks until
 * it is done; SaveOutfitLater queues a write and returns. Saving rewrites an account's rows from
 * the object and loading rebuilds the object from them by column position, so the schema, the
 * inserts and the readers must change together.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using RemoteClass;

namespace Velmora.TestPeer.Game.World;

/// <summary>
/// The world's storage: one SQLite database (a file in the data folder, or in memory for tests), its
/// schema created on first start and versioned. Every write is one transaction, taken before the reply
/// that reports it goes out, so a server that is killed loses nothing it has answered; only the outfit a
/// match relays is written behind (<see cref="SaveOutfitLater"/>). One thread of its own does every read
/// and write, in the order asked. SQL only with parameters.
/// </summary>
public sealed class GameStore : IDisposable
{
    /// <summary>
    /// Compared with the file's user_version at start: equal means ready, higher is refused, and
    /// lower, such as the 0 of a new file, runs the whole Schema list. Its CREATE statements fail
    /// on a table that already exists, so raising this number also calls for a way to bring older
    /// files forward.
    /// </summary>
    public const int SchemaVersion = 1;

    /// <summary>File name of the database inside the data folder.</summary>
    public const string FileName = "world.db";

    /// <summary>
    /// Belongs to the opening thread until Started and to the store's thread afterwards; Command
    /// checks this.
    /// </summary>
    private readonly SqliteConnection _db;
    /// <summary>
    /// Doubles as the lock object and as the monitor the store's thread sleeps on. It guards
    /// _closed as well, so touch either one only inside lock (_jobs).
    /// </summary>
    private readonly Queue<Job> _jobs = new();
    private readonly Thread _writer;
    /// <summary>
    /// Set once by Dispose and never cleared. From then on Enqueue refuses new jobs, while the
    /// store's thread carries on until the queue is empty.
    /// </summary>
    private bool _closed;

    // Now: a caller waits for it. Later: a write nobody waits for, taken with the other queued ones in one transaction.
    private sealed record Job(Action? Now, Action<SqliteTransaction>? Later);

    private GameStore(SqliteConnection db, string? path)
    {
        _db = db;
        Path = path;
        // A background thread does not keep the process alive, so an outfit still queued when the
        // process exits is lost unless Dispose has run.
        _writer = new Thread(Write) { IsBackground = true, Name = "TestPeer store" };
    }

    /// <summary>Raised on the store's thread when a write nobody waited for failed.</summary>
    public event Action<Exception>? WriteFailed;

    /// <summary>The database file, or null in memory.</summary>
    public string? Path { get; }

    /// <summary>A file kept aside at open because it could not be read, or null.</summary>
    public string? KeptAside { get; private set; }

    public static GameStore InMemory()
    {
        // An in-memory database lives only as long as its connection, so every call gives a
        // separate, empty store that vanishes on Dispose.
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        var store = new GameStore(db, null);
        store.CreateSchema();
        return store.Started();
    }

    /// <summary>
    /// Opens (or creates) the database in <paramref name="folder"/>. A file that is not a database of
    /// ours is renamed aside and a new one started; one written by a newer server is refused.
    /// </summary>
    public static GameStore Open(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = System.IO.Path.Combine(folder, FileName);
        string? aside = null;
        // Runs at most twice: the first pass may set an unreadable file aside, and the second then
        // finds no file and creates one. A failure on the second pass goes to the general catch,
        // so the loop cannot go on renaming files.
        for (int attempt = 0; ; attempt++)
        {
            // Without pooling, Dispose really closes the file handle. A pooled connection could
            // hold the file open and make the File.Move below fail on Windows.
            var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            try
            {
                db.Open();
                var store = new GameStore(db, path) { KeptAside = aside };
                // SQLite opens a file without reading it, so a file that is no database usually
                // fails at this first statement and not at Open. That is why the statements stand
                // inside the try as well. The journal mode also has to be set outside a
                // transaction.
                store.Exec("PRAGMA journal_mode=WAL");
                // In WAL mode this setting skips the sync at each commit: a commit survives the
                // death of the process, but a power cut may take back the latest ones.
                store.Exec("PRAGMA synchronous=NORMAL");
                store.CreateSchema();
                return store.Started();
            }
            catch (SqliteException e) when (attempt == 0 && e.SqliteErrorCode is 26 or 11)
            {
                // SQLITE_NOTADB / SQLITE_CORRUPT: keep the file for a person to look at, start afresh
                db.Dispose();
                SqliteConnection.ClearAllPools();
                // The result is "world.db.unreadable-" followed by fourteen digits of UTC time, in
                // the same folder, so the move is a plain rename. If the move throws, the
                // exception leaves Open, since a sibling catch does not cover this block.
                aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                File.Move(path, aside);
                // The side files belong to the old database and must go with it: left behind, they
                // would sit beside the new file under the names SQLite looks for, and the kept
                // copy would lack commits that were still in its log.
                foreach (string extra in new[] { "-wal", "-shm" })
                {
                    if (File.Exists(path + extra))
                    {
                        File.Move(path + extra, aside + extra);
                    }
                }
            }
            catch
            {
                // Covers the refusal of a newer schema and every other failure. The connection is
                // closed and the file stays under its own name, so data from a newer server is not
                // moved away.
                db.Dispose();
                throw;
            }
        }
    }

    private void CreateSchema()
    {
        // SQLite returns integers as boxed long, and unboxing needs the exact type, so the
        // fallback must be 0L and not 0. A database that was never versioned reports 0.
        long version = (long)(Scalar("PRAGMA user_version") ?? 0L);
        if (version > SchemaVersion)
        {
            throw new InvalidOperationException($"the world database {Path} has schema {version}; this server knows {SchemaVersion}");
        }

        if (version == SchemaVersion)
        {
            return;
        }

        using SqliteTransaction tx = _db.BeginTransaction();
        // The tables and the version number commit together. If a statement fails, the transaction
        // is disposed uncommitted and the file still reads as version 0, so the next start tries
        // again from an empty schema.
        foreach (string sql in Schema)
        {
            Exec(sql, tx);
        }

        Exec($"PRAGMA user_version={SchemaVersion}", tx);
        tx.Commit();
    }

    /// <summary>
    /// Run in this order, so each table comes before its index. Column order matters beyond this
    /// list: the INSERT statements without column names and the SELECT * in ReadAll go by position.
    /// </summary>
    private static readonly string[] Schema =
    [
        """
        CREATE TABLE accounts (
          uuid TEXT PRIMARY KEY, login_id TEXT NOT NULL, login_type INTEGER NOT NULL, created INTEGER NOT NULL,
          code INTEGER NOT NULL UNIQUE, nick TEXT NOT NULL, exp INTEGER NOT NULL, portrait INTEGER NOT NULL,
          title INTEGER NOT NULL, color INTEGER NOT NULL, nationality INTEGER NOT NULL, gender INTEGER NOT NULL,
          age INTEGER NOT NULL, personality INTEGER NOT NULL, interests TEXT NOT NULL, about TEXT NOT NULL,
          credit INTEGER NOT NULL, dust INTEGER NOT NULL, candy INTEGER NOT NULL, t_normal INTEGER NOT NULL,
          t_rare INTEGER NOT NULL, t_special INTEGER NOT NULL, likes INTEGER NOT NULL, play INTEGER NOT NULL,
          tutorial INTEGER NOT NULL, ads_cum TEXT NOT NULL, ads_rnd TEXT NOT NULL, update_date TEXT NOT NULL,
          create_date TEXT NOT NULL, advert INTEGER NOT NULL, advert_view INTEGER NOT NULL,
          UNIQUE (login_type, login_id))
        """,
        "CREATE TABLE items (uuid TEXT NOT NULL, ord INTEGER NOT NULL, item INTEGER NOT NULL, category INTEGER NOT NULL)",
        "CREATE TABLE quests (uuid TEXT NOT NULL, ord INTEGER NOT NULL, quest INTEGER NOT NULL, process INTEGER NOT NULL, refresh INTEGER NOT NULL, checked INTEGER NOT NULL)",
        "CREATE TABLE outfits (uuid TEXT NOT NULL, slot INTEGER NOT NULL, ord INTEGER NOT NULL, item INTEGER NOT NULL, category INTEGER NOT NULL, pos_x REAL NOT NULL, pos_y REAL NOT NULL)",
        "CREATE TABLE friends (uuid TEXT NOT NULL, ord INTEGER NOT NULL, fuid TEXT NOT NULL)",
        "CREATE TABLE requests (uuid TEXT NOT NULL, ord INTEGER NOT NULL, fuid TEXT NOT NULL)",
        "CREATE TABLE gifts (uuid TEXT NOT NULL, fuid TEXT NOT NULL, date TEXT NOT NULL)",
        "CREATE TABLE credits (uuid TEXT NOT NULL, quest INTEGER NOT NULL, count INTEGER NOT NULL)",
        """
        CREATE TABLE mails (
          id INTEGER PRIMARY KEY, uuid TEXT NOT NULL, ord INTEGER NOT NULL, sender_code INTEGER NOT NULL, sender_nick TEXT NOT NULL,
          content TEXT NOT NULL, attach_type INTEGER NOT NULL, attach_index INTEGER NOT NULL, attach_value INTEGER NOT NULL,
          is_admin INTEGER NOT NULL, status INTEGER NOT NULL, send_date TEXT NOT NULL, limit_date TEXT NOT NULL)
        """,
        "CREATE TABLE payments (code TEXT PRIMARY KEY, uuid TEXT NOT NULL, product INTEGER NOT NULL, used INTEGER NOT NULL, date TEXT NOT NULL)",
        "CREATE TABLE reports (id INTEGER PRIMARY KEY AUTOINCREMENT, uuid TEXT NOT NULL, type INTEGER NOT NULL, content TEXT NOT NULL, date TEXT NOT NULL)",
        "CREATE INDEX items_uuid ON items (uuid)",
        "CREATE INDEX quests_uuid ON quests (uuid)",
        "CREATE INDEX outfits_uuid ON outfits (uuid)",
        "CREATE INDEX mails_uuid ON mails (uuid)",
    ];

    /// <summary>
    /// Tables that SaveOne empties for an account and fills again. Each must have a matching insert
    /// there, or its rows vanish at the next save; a table filled there but missing here would
    /// collect duplicates or, as with mails, fail on a repeated id. Payments and reports stay out
    /// because they are not part of the Account object.
    /// </summary>
    private static readonly string[] PerAccountTables = ["items", "quests", "outfits", "friends", "requests", "gifts", "credits", "mails"];

    /// <summary>Writes the whole state of every given account in one transaction.</summary>
    public void Save(params Account[] accounts)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        // The accounts are read on the store's thread while the caller waits, so no other thread
        // may change them during the call. If one account fails, none is written, since the commit
        // comes after the last.
        Run(() =>
        {
            using SqliteTransaction tx = _db.BeginTransaction();
            foreach (Account a in accounts.Distinct())
            {
                SaveOne(a, tx);
            }

            tx.Commit();
        });
    }

    /// <summary>
    /// Queues the account's outfit in <paramref name="slot"/> (and its update date) for writing and returns at once;
    /// what is queued is taken now, so later changes to the account do not reach this write. Written before any
    /// later read or write of the store, and before <see cref="Dispose"/> returns.
    /// </summary>
    public void SaveOutfitLater(Account a, byte slot)
    {
        ArgumentNullException.ThrowIfNull(a);
        string id = a.Uuid.ToString();
        string updated = ServerClock.Format(a.UpdateDate);
        // Copies the list, because the job runs later on another thread and enumerating the live
        // list could meet a change. A slot without an outfit gives an empty array, and the write
        // then only clears the slot's old rows.
        Coordi[] pieces = a.Outfits.TryGetValue(slot, out List<Coordi>? worn) ? [.. worn] : [];
        Enqueue(new Job(null, tx =>
        {
            using (SqliteCommand c = Command("UPDATE accounts SET update_date = $d WHERE uuid = $uuid", tx))
            {
                Add(c, "$uuid", id);
                Add(c, "$d", updated);
                c.ExecuteNonQuery();
            }

            using (SqliteCommand del = Command("DELETE FROM outfits WHERE uuid = $uuid AND slot = $a", tx))
            {
                Add(del, "$uuid", id);
                Add(del, "$a", slot);
                del.ExecuteNonQuery();
            }

            // Numbers the pieces by position, so three pieces get 0, 1 and 2 and ReadAll can
            // restore their order. The old rows had to go first: the table has no unique key, and
            // they would otherwise remain beside the new ones.
            int ord = 0;
            foreach (Coordi p in pieces)
            {
                Insert(tx, "INSERT INTO outfits VALUES ($uuid, $a, $ord, $b, $c, $d, $e)", id, ord++, slot, p.Item, p.Category, p.PosX, p.PosY);
            }
        }));
    }

    /// <summary>
    /// Writes the account row, then clears and refills its rows in the other tables. It never
    /// commits: the caller owns the transaction, which lets UsePaymentNow join the save to the
    /// spending of a key. Without a transaction around it, a failure midway would leave the account
    /// with part of its belongings.
    /// </summary>
    private void SaveOne(Account a, SqliteTransaction tx)
    {
        string id = a.Uuid.ToString();
        // REPLACE deletes any row that clashes on a unique key, which here means uuid, code or the
        // pair of login type and login id. Codes and logins must therefore be unique among
        // accounts before a save, or the other account's row goes. The new row also gets a new
        // rowid.
        using (SqliteCommand c = Command(
            """
            INSERT OR REPLACE INTO accounts VALUES ($uuid, $login_id, $login_type, $created, $code, $nick, $exp, $portrait,
              $title, $color, $nationality, $gender, $age, $personality, $interests, $about, $credit, $dust, $candy,
              $t_normal, $t_rare, $t_special, $likes, $play, $tutorial, $ads_cum, $ads_rnd, $update_date, $create_date,
              $advert, $advert_view)
            """,
            tx))
        {
            User p = a.Profile;
            Assets w = a.Wallet;
            Add(c, "$uuid", id);
            Add(c, "$login_id", a.LoginId);
            Add(c, "$login_type", a.LoginType);
            Add(c, "$created", a.Created);
            Add(c, "$code", p.Code);
            // The column is NOT NULL and a null cannot be bound, so a missing nick is stored as
            // empty text and comes back as that, not as null. Interests and About follow the same
            // rule.
            Add(c, "$nick", p.Nick ?? string.Empty);
            Add(c, "$exp", p.Exp);
            Add(c, "$portrait", p.Portrait);
            Add(c, "$title", p.Title);
            Add(c, "$color", p.Color);
            Add(c, "$nationality", p.Nationality);
            Add(c, "$gender", p.Gender);
            Add(c, "$age", p.Age);
            Add(c, "$personality", p.Personality);
            Add(c, "$interests", p.Interests ?? string.Empty);
            Add(c, "$about", p.About ?? string.Empty);
            Add(c, "$credit", w.Credit);
            Add(c, "$dust", w.Dust);
            Add(c, "$candy", w.Candy);
            Add(c, "$t_normal", w.TicketNormal);
            Add(c, "$t_rare", w.TicketRare);
            Add(c, "$t_special", w.TicketSpecial);
            Add(c, "$likes", a.Like);
            Add(c, "$play", a.Play);
            Add(c, "$tutorial", a.Tutorial);
            Add(c, "$ads_cum", ServerClock.Format(a.AdsCumDate));
            Add(c, "$ads_rnd", ServerClock.Format(a.AdsRndDate));
            Add(c, "$update_date", ServerClock.Format(a.UpdateDate));
            Add(c, "$create_date", ServerClock.Format(a.CreateDate));
            Add(c, "$advert", a.Advert);
            Add(c, "$advert_view", a.AdvertView);
            c.ExecuteNonQuery();
        }

        foreach (string table in PerAccountTables)
        {
            // the table names come from the list above, never from input
            using SqliteCommand del = Command($"DELETE FROM {table} WHERE uuid = $uuid", tx);
            Add(del, "$uuid", id);
            del.ExecuteNonQuery();
        }

        int ord = 0;
        foreach (Items i in a.Inventory)
        {
            Insert(tx, "INSERT INTO items VALUES ($uuid, $ord, $a, $b)", id, ord++, i.Item, i.Category);
        }

        ord = 0;
        foreach (QuestEntry q in a.Quests)
        {
            Insert(tx, "INSERT INTO quests VALUES ($uuid, $ord, $a, $b, $c, $d)", id, ord++, q.Quest, q.Process, q.Refresh, q.Checked);
        }

        foreach ((byte slot, List<Coordi> pieces) in a.Outfits)
        {
            // The order restarts in each slot, as the reader sorts by slot first. The slot stored
            // is the dictionary key, not the piece's own Slot.
            ord = 0;
            foreach (Coordi p in pieces)
            {
                Insert(tx, "INSERT INTO outfits VALUES ($uuid, $a, $ord, $b, $c, $d, $e)", id, ord++, slot, p.Item, p.Category, p.PosX, p.PosY);
            }
        }

        ord = 0;
        foreach (Guid f in a.Friends)
        {
            Insert(tx, "INSERT INTO friends VALUES ($uuid, $ord, $a)", id, ord++, f.ToString());
        }

        ord = 0;
        foreach (Guid f in a.Requests)
        {
            Insert(tx, "INSERT INTO requests VALUES ($uuid, $ord, $a)", id, ord++, f.ToString());
        }

        foreach ((Guid f, DateTime d) in a.GiftsSent)
        {
            // Gifts and credits have no ord column; the 0 only fills the argument, and Insert
            // leaves it unbound. Both load into dictionaries, where order does not count.
            Insert(tx, "INSERT INTO gifts VALUES ($uuid, $a, $b)", id, 0, f.ToString(), ServerClock.Format(d));
        }

        foreach ((int quest, int count) in a.QuestCredits)
        {
            Insert(tx, "INSERT INTO credits VALUES ($uuid, $a, $b)", id, 0, quest, count);
        }

        ord = 0;
        foreach (MailEntry m in a.Mails)
        {
            using SqliteCommand c = Command("INSERT INTO mails VALUES ($id, $uuid, $ord, $a, $b, $c, $d, $e, $f, $g, $h, $i, $j)", tx);
            // The id is the primary key across all accounts, so the same id in two mailboxes makes
            // the insert fail and the whole save roll back. Saving the same mail again works
            // because its old row was deleted above.
            Add(c, "$id", m.Id);
            Add(c, "$uuid", id);
            Add(c, "$ord", ord++);
            Add(c, "$a", m.SenderCode);
            Add(c, "$b", m.SenderNick);
            Add(c, "$c", m.Content);
            Add(c, "$d", m.AttachType);
            Add(c, "$e", m.AttachIndex);
            Add(c, "$f", m.AttachValue);
            Add(c, "$g", m.IsAdmin);
            Add(c, "$h", m.Status);
            Add(c, "$i", ServerClock.Format(m.SendDate));
            Add(c, "$j", ServerClock.Format(m.LimitDate));
            c.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Binds values to $a, $b, $c and so on in argument order. For an outfit, slot is $a, item $b,
    /// category $c and the position $d and $e, wherever those names stand in the SQL. Adding or
    /// reordering an argument means changing the letters in the statement too.
    /// </summary>
    private void Insert(SqliteTransaction tx, string sql, string uuid, int ord, params object[] values)
    {
        using SqliteCommand c = Command(sql, tx);
        Add(c, "$uuid", uuid);
        if (sql.Contains("$ord", StringComparison.Ordinal))
        {
            Add(c, "$ord", ord);
        }

        for (int i = 0; i < values.Length; i++)
        {
            Add(c, "$" + (char)('a' + i), values[i]);
        }

        c.ExecuteNonQuery();
    }

    /// <summary>Every stored account, whole.</summary>
    public List<Account> LoadAll() => Run(ReadAll);

    /// <summary>
    /// Runs as one job, so no other write of this store falls between the queries and all tables
    /// show the same state. Accounts are built first, because the rows of the other tables are
    /// attached to them by uuid.
    /// </summary>
    private List<Account> ReadAll()
    {
        var byId = new Dictionary<string, Account>(StringComparer.Ordinal);
        var list = new List<Account>();
        // SELECT * ties the indexes 0 to 30 below to the column order in Schema. Since each full
        // save gives a row a new rowid, accounts come back in the order of their last full save,
        // not of their creation. Integers are read as 64 bits and cast back to the width of the
        // property.
        using (SqliteCommand c = Command("SELECT * FROM accounts ORDER BY rowid", null))
        using (SqliteDataReader r = c.ExecuteReader())
        {
            while (r.Read())
            {
                var a = new Account
                {
                    Uuid = Guid.Parse(r.GetString(0)),
                    LoginId = r.GetString(1),
                    LoginType = (byte)r.GetInt64(2),
                    Created = r.GetInt64(3) != 0,
                };
                a.Profile = new User
                {
                    UUID = a.Uuid,
                    Code = r.GetInt64(4),
                    Nick = r.GetString(5),
                    Exp = (int)r.GetInt64(6),
                    Portrait = (int)r.GetInt64(7),
                    Title = (int)r.GetInt64(8),
                    Color = (byte)r.GetInt64(9),
                    Nationality = (byte)r.GetInt64(10),
                    Gender = (byte)r.GetInt64(11),
                    Age = (byte)r.GetInt64(12),
                    Personality = (byte)r.GetInt64(13),
                    Interests = r.GetString(14),
                    About = r.GetString(15),
                };
                a.Wallet = new Assets
                {
                    Credit = (int)r.GetInt64(16),
                    Dust = (int)r.GetInt64(17),
                    Candy = (int)r.GetInt64(18),
                    TicketNormal = (short)r.GetInt64(19),
                    TicketRare = (short)r.GetInt64(20),
                    TicketSpecial = (short)r.GetInt64(21),
                };
                a.Like = (int)r.GetInt64(22);
                a.Play = (int)r.GetInt64(23);
                a.Tutorial = (short)r.GetInt64(24);
                a.AdsCumDate = ParseDate(r.GetString(25));
                a.AdsRndDate = ParseDate(r.GetString(26));
                a.UpdateDate = ParseDate(r.GetString(27));
                a.CreateDate = ParseDate(r.GetString(28));
                a.Advert = (int)r.GetInt64(29);
                a.AdvertView = (byte)r.GetInt64(30);
                // Keyed by the stored text, not the Guid, so the lookups in At need no parsing.
                // The ordinal match works because every uuid is written with the same
                // Guid.ToString().
                byId[r.GetString(0)] = a;
                list.Add(a);
            }
        }

        // Sorting by ord within a uuid restores each list in its saved order; the other ordered
        // tables do the same.
        Each("SELECT uuid, item, category FROM items ORDER BY uuid, ord", r =>
            At(byId, r)?.Inventory.Add(new Items { Item = (int)r.GetInt64(1), Category = (byte)r.GetInt64(2) }));
        Each("SELECT uuid, quest, process, refresh, checked FROM quests ORDER BY uuid, ord", r =>
            At(byId, r)?.Quests.Add(new QuestEntry { Quest = (int)r.GetInt64(1), Process = (short)r.GetInt64(2), Refresh = r.GetInt64(3) != 0, Checked = r.GetInt64(4) != 0 }));
        Each("SELECT uuid, slot, item, category, pos_x, pos_y FROM outfits ORDER BY uuid, slot, ord", r =>
        {
            if (At(byId, r) is Account a)
            {
                byte slot = (byte)r.GetInt64(1);
                // The first piece of a slot creates its list and the later ones join it. A slot
                // whose list was empty when saved has no rows, so it is absent after loading.
                if (!a.Outfits.TryGetValue(slot, out List<Coordi>? pieces))
                {
                    a.Outfits[slot] = pieces = [];
                }

                pieces.Add(new Coordi { Slot = slot, Item = (int)r.GetInt64(2), Category = (byte)r.GetInt64(3), PosX = (float)r.GetDouble(4), PosY = (float)r.GetDouble(5) });
            }
        });
        Each("SELECT uuid, fuid FROM friends ORDER BY uuid, ord", r => At(byId, r)?.Friends.Add(Guid.Parse(r.GetString(1))));
        Each("SELECT uuid, fuid FROM requests ORDER BY uuid, ord", r => At(byId, r)?.Requests.Add(Guid.Parse(r.GetString(1))));
        Each("SELECT uuid, fuid, date FROM gifts", r =>
        {
            if (At(byId, r) is Account a)
            {
                a.GiftsSent[Guid.Parse(r.GetString(1))] = ParseDate(r.GetString(2));
            }
        });
        Each("SELECT uuid, quest, count FROM credits", r =>
        {
            if (At(byId, r) is Account a)
            {
                a.QuestCredits[(int)r.GetInt64(1)] = (int)r.GetInt64(2);
            }
        });
        Each("SELECT uuid, id, sender_code, sender_nick, content, attach_type, attach_index, attach_value, is_admin, status, send_date, limit_date FROM mails ORDER BY uuid, ord", r =>
            At(byId, r)?.Mails.Add(new MailEntry
            {
                Id = (int)r.GetInt64(1),
                SenderCode = r.GetInt64(2),
                SenderNick = r.GetString(3),
                Content = r.GetString(4),
                AttachType = (byte)r.GetInt64(5),
                AttachIndex = (int)r.GetInt64(6),
                AttachValue = (int)r.GetInt64(7),
                IsAdmin = r.GetInt64(8) != 0,
                Status = (byte)r.GetInt64(9),
                SendDate = ParseDate(r.GetString(10)),
                LimitDate = ParseDate(r.GetString(11)),
            }));
        return list;
    }

    /// <summary>The largest mail id ever stored (ids are never reused).</summary>
    public int MaxMailId() => Run(() => (int)(long)(Scalar("SELECT COALESCE(MAX(id), 0) FROM mails") ?? 0L));

    /// <summary>Stores a support report.</summary>
    public void AddReport(Guid uuid, byte type, string content, DateTime date) => Run(() =>
    {
        using SqliteCommand c = Command("INSERT INTO reports (uuid, type, content, date) VALUES ($u, $t, $c, $d)", null);
        Add(c, "$u", uuid.ToString());
        Add(c, "$t", type);
        Add(c, "$c", content);
        Add(c, "$d", ServerClock.Format(date));
        // A single statement is a transaction of its own in SQLite, so it is committed when this
        // returns.
        c.ExecuteNonQuery();
    });

    /// <summary>
    /// Gives the player's reports oldest first, as the ids grow with each insert, and an empty list
    /// when there are none.
    /// </summary>
    public List<(byte Type, string Content)> Reports(Guid uuid) => Run(() =>
    {
        var list = new List<(byte, string)>();
        using SqliteCommand c = Command("SELECT type, content FROM reports WHERE uuid = $u ORDER BY id", null);
        Add(c, "$u", uuid.ToString());
        using SqliteDataReader r = c.ExecuteReader();
        while (r.Read())
        {
            list.Add(((byte)r.GetInt64(0), r.GetString(1)));
        }

        return list;
    });

    /// <summary>Stores a purchase key issued for a product.</summary>
    public void AddPayment(string code, Guid uuid, int product, DateTime date) => Run(() =>
    {
        using SqliteCommand c = Command("INSERT INTO payments VALUES ($c, $u, $p, 0, $d)", null);
        Add(c, "$c", code);
        Add(c, "$u", uuid.ToString());
        Add(c, "$p", product);
        Add(c, "$d", ServerClock.Format(date));
        // The code is the primary key, so storing one twice throws here, and Run passes the
        // exception on to the caller.
        c.ExecuteNonQuery();
    });

    /// <summary>
    /// Marks an unused purchase key of this player and product used and saves the account that it
    /// credits, in one transaction; false when the key is unknown, someone else's or spent.
    /// </summary>
    public bool UsePayment(string code, Account buyer, int product)
    {
        ArgumentNullException.ThrowIfNull(buyer);
        return Run(() => UsePaymentNow(code, buyer, product));
    }

    /// <summary>
    /// Credits nothing itself: SaveOne writes the buyer as the object stands, so the purchase must
    /// already be in it when this is called. On false the object is left as it was passed in, and
    /// nothing of it is stored.
    /// </summary>
    private bool UsePaymentNow(string code, Account buyer, int product)
    {
        using SqliteTransaction tx = _db.BeginTransaction();
        using SqliteCommand c = Command("UPDATE payments SET used = 1 WHERE code = $c AND uuid = $u AND product = $p AND used = 0", tx);
        Add(c, "$c", code);
        Add(c, "$u", buyer.Uuid.ToString());
        Add(c, "$p", product);
        // The WHERE clause tests and marks the key in one statement, so a second use finds used =
        // 1 and changes 0 rows. Returning here disposes the transaction without a commit.
        if (c.ExecuteNonQuery() != 1)
        {
            return false;
        }

        SaveOne(buyer, tx);
        tx.Commit();
        return true;
    }

    /// <summary>Whether this player already spent the key on this product (a grant whose reply may have been lost).</summary>
    public bool PaymentSpent(string code, Guid uuid, int product) => Run(() =>
    {
        using SqliteCommand c = Command("SELECT 1 FROM payments WHERE code = $c AND uuid = $u AND product = $p AND used = 1", null);
        Add(c, "$c", code);
        Add(c, "$u", uuid.ToString());
        Add(c, "$p", product);
        // ExecuteScalar gives null when no row matches, so the selected 1 serves only as a sign
        // that a row exists.
        return c.ExecuteScalar() is not null;
    });

    /// <summary>
    /// Returns null for a row whose account is not in the table; callers then skip the row, so
    /// leftovers do not stop the load.
    /// </summary>
    private static Account? At(Dictionary<string, Account> byId, SqliteDataReader r) =>
        byId.TryGetValue(r.GetString(0), out Account? a) ? a : null;

    /// <summary>
    /// Hands the same reader to the callback for each row, so the callback must take its values
    /// during the call. It passes no transaction and so must not be used while one is open.
    /// </summary>
    private void Each(string sql, Action<SqliteDataReader> row)
    {
        using SqliteCommand c = Command(sql, null);
        using SqliteDataReader r = c.ExecuteReader();
        while (r.Read())
        {
            row(r);
        }
    }

    /// <summary>
    /// Text that does not match the format exactly becomes DateTime.MinValue instead of an
    /// exception, so one bad date does not keep the accounts from loading.
    /// </summary>
    private static DateTime ParseDate(string text) =>
        DateTime.TryParseExact(text, ServerClock.WireFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime d) ? d : DateTime.MinValue;

    /// <summary>
    /// Every statement is made here, which makes this the one place to check the thread. The caller
    /// disposes the command.
    /// </summary>
    private SqliteCommand Command(string sql, SqliteTransaction? tx)
    {
        // IsAlive is false until Started, which lets the factories use the connection from their
        // own thread.
        if (_writer.IsAlive && Thread.CurrentThread != _writer)
        {
            // a public method that forgot Run: two threads on one connection corrupt its state
            throw new InvalidOperationException("the store's database is used only on the store's thread");
        }

        SqliteCommand c = _db.CreateCommand();
#pragma warning disable CA2100 // every statement is a constant of this class; values go in as parameters
        c.CommandText = sql;
#pragma warning restore CA2100
        // While a transaction is open on the connection, the provider refuses a command that does
        // not carry it, so null fits only outside one.
        c.Transaction = tx;
        return c;
    }

    /// <summary>
    /// Turns a bool into 1 or 0 and a float into a double, and passes the rest on as given. The
    /// last arm makes the switch's type object, so the 1 stays an integer and is not widened to
    /// 1.0.
    /// </summary>
    private static void Add(SqliteCommand c, string name, object value) =>
        c.Parameters.AddWithValue(name, value switch
        {
            bool b => b ? 1 : 0,
            float f => (double)f,
            _ => value,
        });

    private void Exec(string sql, SqliteTransaction? tx = null)
    {
        using SqliteCommand c = Command(sql, tx);
        c.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using SqliteCommand c = Command(sql, null);
        return c.ExecuteScalar();
    }

    // ---- the store's thread ----

    private GameStore Started()
    {
        // Comes last in both factories: once the thread is alive, Command turns every other thread
        // away.
        _writer.Start();
        return this;
    }

    /// <summary>
    /// Wraps the action as a function with an unused result, so both forms share the same queueing,
    /// waiting and passing on of exceptions.
    /// </summary>
    private void Run(Action work) => Run(() =>
    {
        work();
        return true;
    });

    /// <summary>Runs <paramref name="work"/> on the store's thread after everything queued before it, and waits for it.</summary>
    private T Run<T>(Func<T> work)
    {
        // Work already on the store's thread runs at once. Queueing it would deadlock, as the
        // thread would wait for a job that only it can run.
        if (Thread.CurrentThread == _writer)
        {
            return work();
        }

        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(new Job(
            () =>
            {
                try
                {
                    // An exception from the work goes to the waiting caller instead of ending the
                    // store's thread, which goes on with the next job.
                    done.SetResult(work());
                }
#pragma warning disable CA1031 // handed to the waiting caller
                catch (Exception e)
#pragma warning restore CA1031
                {
                    done.SetException(e);
                }
            },
            null));
        // Blocks until the job has run. GetResult rethrows the work's own exception, so callers
        // can catch SqliteException directly rather than an AggregateException.
        return done.Task.GetAwaiter().GetResult();
    }

    private void Enqueue(Job job)
    {
        lock (_jobs)
        {
            // Checked under the same lock in which Dispose sets the flag and the store's thread
            // decides to end. A job is thus either refused here or sure to be taken, and no caller
            // in Run is left waiting.
            ObjectDisposedException.ThrowIf(_closed, this);
            _jobs.Enqueue(job);
            // One Pulse is enough, because only the store's thread ever waits on this monitor.
            Monitor.Pulse(_jobs);
        }
    }

    /// <summary>
    /// Takes jobs in order and joins only neighbouring Later writes. With the queue Later, Later,
    /// Now, Later, it writes the first two in one transaction, runs the Now job, then writes the
    /// last alone, so a read sees every write queued before it.
    /// </summary>
    private void Write()
    {
        var batch = new List<Action<SqliteTransaction>>();
        while (true)
        {
            Action? now = null;
            batch.Clear();
            lock (_jobs)
            {
                while (_jobs.Count == 0)
                {
                    // Looked at only when the queue is empty, so everything queued before Dispose
                    // is still carried out.
                    if (_closed)
                    {
                        return;
                    }

                    Monitor.Wait(_jobs);
                }

                // queued writes that follow each other share one transaction
                while (_jobs.TryPeek(out Job? next) && next.Later is { } later)
                {
                    batch.Add(later);
                    _jobs.Dequeue();
                }

                if (batch.Count == 0)
                {
                    // An empty batch means the job at the head is a Now job, and the queue is
                    // known not to be empty here.
                    now = _jobs.Dequeue().Now;
                }
            }

            // Runs outside the lock, so other threads can queue jobs while the database is busy.
            if (now is not null)
            {
                now();
            }
            else
            {
                WriteBatch(batch);
            }
        }
    }

    private void WriteBatch(List<Action<SqliteTransaction>> batch)
    {
        // The batch stands or falls as a whole: if the second of three writes throws, the first is
        // rolled back and the third is not tried. The event is then raised once for the batch.
        try
        {
            using SqliteTransaction tx = _db.BeginTransaction();
            foreach (Action<SqliteTransaction> write in batch)
            {
                write(tx);
            }

            tx.Commit();
        }
#pragma warning disable CA1031 // the thread goes on for the writes queued after these; the failure is reported
        catch (Exception e)
#pragma warning restore CA1031
        {
            // The transaction is already disposed here, so a handler may call the store, and Run
            // executes that work directly. A handler must not throw, since nothing above catches
            // it and an unhandled exception on a thread ends the process.
            WriteFailed?.Invoke(e);
        }
    }

    /// <summary>Writes what is still queued, then closes the database.</summary>
    public void Dispose()
    {
        lock (_jobs)
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
            // Wakes the thread if it sleeps on an empty queue; without this it would never see the
            // flag, and Join would not return.
            Monitor.Pulse(_jobs);
        }

        if (_writer.IsAlive)
        {
            // Waits until the queue is drained, and only then may the connection close. Call
            // Dispose from another thread than the store's, as a thread that joins itself waits
            // forever.
            _writer.Join();
        }

        _db.Dispose();
    }
}
