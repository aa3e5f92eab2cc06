using Microsoft.Data.Sqlite;
using Velmora.TestPeer.Game.World;

namespace Server.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-store-").FullName;

    public void Dispose()
    {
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
        Assert.Null(again.KeptAside);
    }

    [Fact]
    public void A_database_of_a_newer_schema_is_refused_and_left_as_it_is()
    {
        string path = Path.Combine(_folder, GameStore.FileName);
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using SqliteCommand c = db.CreateCommand();
            c.CommandText = $"PRAGMA user_version={GameStore.SchemaVersion + 1}";
            c.ExecuteNonQuery();
        }

        long size = new FileInfo(path).Length;
        var e = Assert.Throws<InvalidOperationException>(() => GameStore.Open(_folder));
        Assert.Contains("schema", e.Message, StringComparison.Ordinal);
        Assert.Equal(size, new FileInfo(path).Length);
        Assert.Single(Directory.GetFiles(_folder, "world.db*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
    }

    [Fact]
    public void What_a_reply_reported_is_in_the_file_before_the_reply_arrives()
    {
        using var host = new WorldHost(_folder);
        using TestClient c = host.Client().Connect();
        c.Login("device-kill", "Kira");
        c.Proxy.cs_item_buy(TestClient.Server, TestClient.Basic, c.Uuid, 102003, 2);
        Assert.Equal(Result.Ok, c.Next("sc_item_buy").Arg<int>(0));

        // a second reader of the file, as a restarted server would be, while this one still runs
        using GameStore reader = GameStore.Open(_folder);
        Account saved = Assert.Single(reader.LoadAll());
        Assert.Equal("Kira", saved.Profile.Nick);
        Assert.True(saved.Owns(102003));
        Assert.Single(saved.Mails);
    }
}
