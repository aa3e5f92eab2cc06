/*
 * Exercises GameStore against a real SQLite file: what opening does with an unreadable file or a
 * newer schema, and whether immediate and queued writes reach the file in the right order. xUnit
 * builds a new instance of the class for each test, so a test owns its temporary folder until
 * Dispose removes it. Results are read back through GameStore.LoadAll, sometimes from a second
 * store on the same folder, while raw connections prepare or damage the file from outside.
 */
using Microsoft.Data.Sqlite;
using RemoteClass;
using Velmora.TestPeer.Game.World;

namespace Server.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-store-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, and an open file can make
        // the folder's deletion fail, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_database_file_that_cannot_be_read_is_kept_aside_and_a_new_one_started()
    {
        string path = Path.Combine(_folder, GameStore.FileName);
        File.WriteAllText(path, "these bytes are no database, but somebody's data all the same");
        using (GameStore store = GameStore.Open(_folder))
        {
            Assert.NotNull(store.KeptAside);
            Assert.Equal("these bytes are no database, but somebody's data all the same", File.ReadAllText(store.KeptAside!));
            Assert.Empty(store.LoadAll());
        }

        using GameStore again = GameStore.Open(_folder);
        // The second open finds a valid database and sets nothing aside, which shows the first one
        // left a usable file behind.
        Assert.Null(again.KeptAside);
    }

    [Fact]
    public void A_database_of_a_newer_schema_is_refused_and_left_as_it_is()
    {
        string path = Path.Combine(_folder, GameStore.FileName);
        // Without pooling, disposing this connection really closes the file before its size is
        // taken and the store opens it.
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using SqliteCommand c = db.CreateCommand();
            // SQLite keeps user_version in the file itself; one above SchemaVersion is the
            // smallest number that counts as newer.
            c.CommandText = $"PRAGMA user_version={GameStore.SchemaVersion + 1}";
            c.ExecuteNonQuery();
        }

        long size = new FileInfo(path).Length;
        var e = Assert.Throws<InvalidOperationException>(() => GameStore.Open(_folder));
        Assert.Contains("schema", e.Message, StringComparison.Ordinal);
        Assert.Equal(size, new FileInfo(path).Length);
        // SQLite may leave -wal and -shm files beside the database, so they are not counted; a
        // copy set aside under the same prefix would make a second match and fail.
        Assert.Single(Directory.GetFiles(_folder, "world.db*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
    }

    [Fact]
    public void What_a_reply_reported_is_in_the_file_before_the_reply_arrives()
    {
        using var host = new WorldHost(_folder);
        using TestClient c = host.Client().Connect();
        c.Login("device-kill", "Kira");
        c.Proxy.cs_item_buy(TestClient.Server, TestClient.Basic, c.Uuid, 102003, 2);
        // The file is read right after this reply with no wait between, so a save that ran after
        // replying could be missed here.
        Assert.Equal(Result.Ok, c.Next("sc_item_buy").Arg<int>(0));

        // a second reader of the file, as a restarted server would be, while this one still runs
        using GameStore reader = GameStore.Open(_folder);
        Account saved = Assert.Single(reader.LoadAll());
        Assert.Equal("Kira", saved.Profile.Nick);
        Assert.True(saved.Owns(102003));
        Assert.Single(saved.Mails);
    }

    [Fact]
    public void Outfits_written_behind_keep_their_order_with_other_writes_and_are_all_in_the_file_after_closing()
    {
        var a = new Account { Uuid = Guid.NewGuid(), LoginId = "device-outfit", Created = true, Profile = new User { Code = 4242, Nick = "Olive" } };
        using (GameStore store = GameStore.Open(_folder))
        {
            store.Save(a);

            // a queued outfit, then the whole account saved with a newer one: the newer stays
            Wear(a, 100);
            store.SaveOutfitLater(a, 0);
            Wear(a, 101);
            store.Save(a);
            // Were the queued 100 written after the direct save, it would replace 101.
            Assert.Equal([101], WornIn(store.LoadAll()));

            // what was queued is what is written, not what the account holds by the time the write runs
            for (int item = 200; item < 500; item++)
            {
                Wear(a, item);
                store.SaveOutfitLater(a, 0);
            }

            Wear(a, 999);
        }

        using GameStore reopened = GameStore.Open(_folder);
        // The loop queued 200 to 499, so 499 shows that closing wrote the queue out to its last
        // entry. Item 999 was put on the account but never given to the store; finding it would
        // mean the write had read the live account.
        Assert.Equal([499], WornIn(reopened.LoadAll()));
    }

    [Fact]
    public void A_write_behind_that_fails_is_reported_and_the_store_goes_on()
    {
        var a = new Account { Uuid = Guid.NewGuid(), LoginId = "device-fail", Created = true, Profile = new User { Code = 4343, Nick = "Faye" } };
        using GameStore store = GameStore.Open(_folder);
        store.Save(a);
        var failed = new List<Exception>();
        store.WriteFailed += e =>
        {
            // The lock lets the handler run on another thread than the test's.
            lock (failed)
            {
                failed.Add(e);
            }
        };

        // another hand takes the outfits away under the store
        using (var other = new SqliteConnection($"Data Source={Path.Combine(_folder, GameStore.FileName)};Pooling=False"))
        {
            other.Open();
            using SqliteCommand drop = other.CreateCommand();
            drop.CommandText = "DROP TABLE outfits";
            drop.ExecuteNonQuery();
        }

        Wear(a, 100);
        store.SaveOutfitLater(a, 0);
        // No mail was saved, so the answer is 0. The call also has to return only after the queued
        // outfit write has run and failed, because the next line reads the failures without
        // waiting.
        Assert.Equal(0, store.MaxMailId());
        Assert.Contains("outfits", Assert.Single(failed).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts a new one-piece outfit in place of the old one instead of editing it; only the item
    /// number differs, so it tells which write survived.
    /// </summary>
    private static void Wear(Account a, int item) => a.Outfits[0] = [new Coordi { Slot = 0, Item = item, Category = 4 }];

    private static int[] WornIn(List<Account> stored) => [.. Assert.Single(stored).Outfits[0].Select(p => p.Item)];
}
