/*
 * Runs the table loader against in-memory byte files and checks when it reports completion, which
 * errors it collects and which rows it leaves behind. Each test seeds a `FakeSource`, gets a
 * loader and its error list from the base class, calls `DoTableLoad` with a completion callback
 * and an error sink, then reads the static `Table` collections. Two byte sources are in play: the
 * main one, and a built-in one read through `LoadBuiltInString`. Rows live in `Table` rather than
 * in the loader, so they outlast the loader that read them.
 */
using Velmora.Client;

namespace Client.Tests.Data;

public class TableLoadTests : TableTestBase
{
    private static FakeSource BuiltIn(byte[] file) => new() { Files = { [TableSchema.BuiltInStringPath] = file } };

    [Fact]
    public void With_every_file_present_complete_runs_once_after_the_tutorial_table()
    {
        // Starts from a source that has an entry for each table, so a test replaces or removes
        // just the file it is about.
        var src = FakeSource.AllEmpty();
        src.Files["tutorial.bytes"] = new TableBytes().I32(1).Str("Main").U8(1, 0, 0).Str("null").U8(0).I32(0).Str("null").Str("");
        var (loader, errors, _) = Loader(src);
        int calls = 0, tutorialRowsAtCompletion = -1;
        // The row count is captured inside the callback, which shows that the tutorial row was
        // already stored when completion ran.
        loader.DoTableLoad(() => { calls++; tutorialRowsAtCompletion = Table.Tutorial.Count; }, errors.Add);
        Assert.Equal(1, calls);
        Assert.Equal(1, tutorialRowsAtCompletion);
        Assert.Equal(29, loader.loads);
        Assert.Empty(errors);
        // Compares sequences, so the files must be asked for in schema order, each once.
        Assert.Equal(TableSchema.All.Select(s => s.FileName), src.Asked);

        // Reading the tutorial table again on its own must not fire the completion callback a
        // second time.
        loader.Tutorial();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_missing_table_never_completes_is_reported_by_name_and_the_rest_is_still_read()
    {
        var src = FakeSource.AllEmpty();
        src.Files.Remove("theme.bytes");
        // The leading number is not a row count: it is 3 here, yet a single row results.
        src.Files["tutorial.bytes"] = new TableBytes().I32(3).Str("Main").U8(1, 0, 0).Str("").U8(0).I32(0).Str("").Str("");
        var (loader, errors, _) = Loader(src);
        bool completed = false;
        loader.DoTableLoad(() => completed = true, errors.Add);
        Assert.False(completed);
        // The tutorial row is present although an earlier table was missing, so a missing file
        // does not stop the load; completion is withheld all the same.
        Assert.Single(Table.Tutorial);
        var error = Assert.Single(errors);
        Assert.Equal(TableLoadErrorKind.Missing, error.Kind);
        Assert.Contains("theme", error.Table, StringComparison.Ordinal);
    }

    [Fact]
    public void A_load_that_failed_can_be_run_again_and_completes_with_each_row_once()
    {
        var src = FakeSource.AllEmpty();
        src.Files["adscumulate.bytes"] = new TableBytes().I32(1).I32(2).U8(3);
        // These bytes make the level table fail to read, while the ads table has already been
        // stored by then.
        src.Files["level.bytes"] = new TableBytes().I32(1).I32(0);
        var (loader, errors, _) = Loader(src);
        bool completed = false;
        loader.DoTableLoad(() => completed = true, errors.Add);
        Assert.False(completed);
        Assert.Single(Table.AdsCumulate);

        // the server's table is mended and the title screen asks again in the same run
        src.Files.Remove("level.bytes");
        src.Files["level.bytes"] = FakeSource.AllEmpty().Files["level.bytes"];
        errors.Clear();
        loader.DoTableLoad(() => completed = true, errors.Add);
        Assert.Empty(errors);
        Assert.True(completed);
        // The first run had already stored this row, so a retry that kept it and added it again
        // would not leave a single one.
        Assert.Single(Table.AdsCumulate);
    }

    [Fact]
    public void A_missing_builtin_text_table_is_reported_too()
    {
        // The second argument is the built-in source; left empty, it makes only the built-in text
        // file missing.
        var (loader, errors, _) = Loader(FakeSource.AllEmpty(), new FakeSource());
        bool completed = false;
        loader.DoTableLoad(() => completed = true, errors.Add);
        Assert.False(completed);
        Assert.Contains(TableSchema.BuiltInStringPath, Assert.Single(errors).Table, StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_table_ends_the_load_there_without_an_exception()
    {
        var src = FakeSource.AllEmpty();
        src.Files["level.bytes"] = new TableBytes().I32(1).I32(0);
        src.Files["quest.bytes"] = new byte[46];
        var (loader, errors, _) = Loader(src);
        bool completed = false;
        loader.DoTableLoad(() => completed = true, errors.Add);
        Assert.False(completed);
        Assert.Equal("Level", Assert.Single(errors).Table);
        Assert.Empty(Table.Quest);
        // Unlike a missing file, a malformed one stops the load: the quest file is never even
        // asked for, so one error is reported rather than two.
        Assert.DoesNotContain("quest.bytes", src.Asked);
    }

    [Fact]
    public void Builtin_texts_win_over_downloaded_ones()
    {
        var src = FakeSource.AllEmpty();
        // Id 10183 is in both sources and must keep the built-in "OK"; id 20010 is only in the
        // downloaded file and must still come through.
        src.Files["multilingual.bytes"] = new TableBytes().Text(10183, "OK (download)").Text(20010, "Notice");
        var (loader, errors, _) = Loader(src, BuiltIn(new TableBytes().Text(10183, "OK")));
        loader.DoTableLoad(() => { }, errors.Add);
        Assert.Empty(errors);
        Assert.Equal("OK", Table.Multilingual[10183].Eng);
        Assert.Equal("Notice", Table.Multilingual[20010].Eng);
    }

    [Fact]
    public void A_loader_that_read_the_builtin_texts_before_still_completes_after_the_tutorial_table_only()
    {
        var src = FakeSource.AllEmpty();
        src.Files.Remove("tutorial.bytes");
        var (loader, errors, _) = Loader(src);
        loader.LoadBuiltInString();
        Assert.Equal(1, loader.loads);
        bool completed = false;
        loader.DoTableLoad(() => completed = true, errors.Add);
        Assert.False(completed);
        // One less than the 29 of a full load, because the tutorial file is missing; the built-in
        // read done beforehand is not counted twice.
        Assert.Equal(28, loader.loads);
    }

    [Fact]
    public void Each_scene_gets_its_own_loader_so_the_title_load_counts_from_zero()
    {
        Host.Runtime.Scenes.Register("Patch", _ => { });
        Host.Runtime.Scenes.Register("Title", _ => { });
        Host.LoadScene("Patch");
        var startup = CSingletonMono<TableLoad>.newInstance;
        startup.BuiltIn = BuiltIn(new TableBytes().Text(10395, "Guest"));
        startup.LoadBuiltInString();
        Assert.Equal(1, startup.loads);

        Host.LoadScene("Title");
        var title = CSingletonMono<TableLoad>.newInstance;
        // A scene change gives a new loader whose counter starts at 0, while the text read by the
        // earlier loader is still found in `Table`.
        Assert.NotSame(startup, title);
        Assert.Equal(0, title.loads);
        Assert.Equal("Guest", Table.Multilingual[10395].Eng);
    }

    [Fact]
    public void The_startup_read_fills_only_the_text_table()
    {
        var (loader, _, _) = Loader(new FakeSource(), BuiltIn(new TableBytes().Text(10395, "Guest")));
        loader.LoadBuiltInString();
        Assert.Equal("Guest", Table.Multilingual[10395].Eng);
        // The text table is left out of the check because the built-in texts are stored in it.
        Assert.All(TableSchema.All.Where(s => s.Name != "Multilingual"), s => Assert.Equal(0, s.RowCount));
    }
}
