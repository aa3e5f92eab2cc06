/*
 * Builds the tables in content/tables once, loads them the way the client does and checks the
 * result as data. Built holds the compiled files, LoadAll feeds them through a TableLoad into the
 * static Table and then has a CDataControl load from it, and the tests read both. Because Table is
 * static, a test that uses it must load it afresh first, which LoadAll does by clearing it. The
 * last test also scans the client sources and the JSON content for text codes, and looks each one
 * up in the loaded text table.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Client;
using Velmora.ContentBuilder.Tables;
using Velmora.Engine;
using Velmora.Testing;

namespace Tools.Tests.Tables;

/// <summary>The sample game data in content/tables: it builds, loads completely and is consistent.</summary>
public partial class SampleTablesTests
{
    internal static string RepoRoot() => Repository.Root;

    /// <summary>A loader on its own scene object in a fresh headless engine.</summary>
    internal static TableLoad NewLoader(ITableSource? streaming, ITableSource? builtIn)
    {
        // The host is created for its side effect and must exist before the scene object is made,
        // so the discarded result is not a leftover.
        _ = new HeadlessHost();
        var loader = new SceneObject(nameof(TableLoad)).AddComponent<TableLoad>();
        loader.Streaming = streaming;
        loader.BuiltIn = builtIn;
        return loader;
    }

    /// <summary>
    /// The compiled files are shared by the tests of this class, so the tables are built once. If
    /// the build reports errors, Lazy keeps the exception and each test that asks for the value
    /// fails with the same list.
    /// </summary>
    private static readonly Lazy<SortedDictionary<string, byte[]>> Built = new(() =>
    {
        var errors = new List<string>();
        var files = TableCompiler.Compile(Path.Combine(RepoRoot(), "content", "tables"), errors);
        Assert.Empty(errors);
        return files;
    });

    private static CDataControl LoadAll()
    {
        Table.Clear();
        var files = Built.Value;
        // The built-in source holds the title texts and nothing else, under the resource path
        // instead of the file name. The other tables can therefore only come from the streaming
        // source.
        var builtIn = new Dictionary<string, byte[]> { [TableSchema.BuiltInStringPath] = files[TableCompiler.BuiltInStringName] };
        var loader = NewLoader(new DictionaryTableSource(files), new DictionaryTableSource(builtIn));
        int completions = 0;
        TableLoadError? error = null;
        loader.DoTableLoad(() => completions++, e => error = e);
        // Both callbacks must have run by the time DoTableLoad returns, since nothing is awaited.
        // Exactly one completion is allowed: 0 would mean the load never finished, 2 that it
        // reported twice.
        Assert.Null(error);
        Assert.Equal(1, completions);
        var data = new CDataControl(CControl.EControlID.CI_DATA_CONTROL, CPeriodUpdate.PERIOD_NEVER);
        data.LoadTableData();
        return data;
    }

    [Fact]
    public void The_sample_tables_build_into_the_28_files_and_the_builtin_texts()
    {
        // The expected names are taken from TableSchema.All, so a new schema entry is demanded
        // here without editing the test. Both sides must be in ordinal order, since the comparison
        // goes item by item.
        Assert.Equal(TableSchema.All.Select(s => s.FileName).Append(TableCompiler.BuiltInStringName).Order(StringComparer.Ordinal), Built.Value.Keys);
        Assert.All(TableSchema.All, s => Assert.NotEmpty(Built.Value[s.FileName]));
    }

    [Fact]
    public void The_sample_data_covers_what_a_release_needs()
    {
        var data = LoadAll();
        var items = Table.Item.Values.ToList();
        foreach (var cat in Enum.GetValues<e_category>().Where(c => (byte)c <= 12))
            Assert.True(items.Count(i => i.category == (byte)cat) >= 2, $"category {cat} has fewer than two items");
        // Works in both directions: each rarity of the enum must occur on some item, and no item
        // may carry a value outside the enum. The two quest checks below follow the same pattern.
        Assert.Equal(Enum.GetValues<e_item_rare>().Select(r => (byte)r), items.Select(i => i.rare).Distinct().Order());
        Assert.Contains(CDataControl.pGroup.Values, g => g.Count >= 3);
        Assert.All(items, i => Assert.True(data.ItemGroupCheck(i.parent_item), $"item {i.Num} has no colour family"));
        // Looking an item up by its own number must lead back to that item. A lookup that finds
        // nothing gives null and fails too.
        Assert.All(items, i => Assert.Equal(i.Num, data.ItemGroupFindToSub(i.Num)?.sub_index));
        Assert.Equal(Enum.GetValues<e_quest_type>().Select(t => (byte)t), Table.Quest.Values.Select(q => q.questgroup).Distinct().Order());
        Assert.Equal(Enum.GetValues<e_quest_condition>().Select(c => (short)c), Table.Quest.Values.Select(q => q.questtype).Distinct().Order());

        // a freshly reset model wears skin, underwear and hair; every tone re-skins face, body and arms
        Assert.Equal([10, 20, 30, 50, 60, 100], data.pClothBase.Select(i => (int)i.classification).Order());
        Assert.All(data.pSkin.Values, tone => Assert.Equal([10, 20, 30], tone.Select(i => (int)i.classification).Order()));

        // levels rise without gaps
        Assert.All(data.pLevel.Zip(data.pLevel.Skip(1)), p => Assert.True(p.First.Next == p.Second.Total && p.Second.Need > 0));
        // Experience beyond the last level must stay at the last level instead of running off the
        // list.
        Assert.Equal(data.pLevel[^1].Num, data.ExpToLevel(int.MaxValue));

        // references between tables
        Assert.All(items, i => Assert.True(i.sets == 0 || Table.ItemSets.ContainsKey(i.sets), $"item {i.Num} set {i.sets}"));
        // In the optional reference columns 0 stands for no reference and is skipped; another
        // value must be an existing key. The set and tutorial checks treat 0 the same way.
        Assert.All(items, i => Assert.True(new[] { i.style1, i.style2 }.All(s => s == 0 || Table.ItemStyle.ContainsKey(s)), $"item {i.Num} style"));
        Assert.All(Table.AdsCumulate.Values, a => Assert.True(Table.AdsGroup.Values.Any(g => g.Cumulate == a.Advert) && data.CategoryTryout(a.Num, out _)));
        Assert.All(Table.AdsGroup.Values, g => Assert.True(Table.ItemSets.ContainsKey(g.Set)));
        // A scratch row repeats the category and rarity of its item, so changing an item's row
        // means changing the scratch rows that name it.
        Assert.All(Table.ScratchItems.Values, s => Assert.True(Table.Item.TryGetValue(s.Item, out var it) && it.category == s.category && it.rare == s.rare));
        Assert.All(Table.ScratchGroup.Values, g => Assert.Contains(Table.ScratchItems.Values, s => s.Scratch == g.scratch));
        Assert.All(Table.Sticker.Values, s => Assert.True(Table.StickerGroup.ContainsKey(s.group)));
        Assert.All(Table.ItemTrigger.Values, t => Assert.True(Table.Item.ContainsKey(t.index) && Table.Item.ContainsKey(t.trigger_event)));
        Assert.All(Table.Quest.Values.Where(q => q.questtype == (short)e_quest_condition.style_equip_type), q => Assert.True(Table.ItemStyle.ContainsKey(q.condition)));
        Assert.All(Table.Tutorial.Values, t => Assert.True(t.Index == 0 || Table.Tutorial.ContainsKey(t.Index)));
        Assert.All(Table.Cash.Values.Where(c => c.pricetype != 0), c => Assert.True(data.CashCheck(c.code_google)));
        // The fixed moment has to fall inside a campaign of the sample data, so moving the
        // campaign dates there can make this fail.
        Assert.True(data.AdsGroupTryout(new DateTime(2026, 12, 27, 12, 0, 0), out var campaign) && campaign.Cumulate > 0);
        Assert.NotEmpty(data.pEmoticon);
        Assert.NotEqual(0, data.MessageRandom());
    }

    [Fact]
    public void The_title_screen_texts_are_built_in()
    {
        Table.Clear();
        // There is no streaming source, so the texts can come only from the built-in file. This is
        // the state before the tables are loaded.
        var loader = NewLoader(null, new DictionaryTableSource(new Dictionary<string, byte[]> { [TableSchema.BuiltInStringPath] = Built.Value[TableCompiler.BuiltInStringName] }));
        loader.LoadBuiltInString();
        var lang = new CLanguageControl(CControl.EControlID.CI_LANG_CONTROL, CPeriodUpdate.PERIOD_NEVER);
        int[] title = [13010, 10183, 10140, 10228, 10258, 10260, 10261, 10262, 10223, 10224, 10225, 10287, 10289, 10395, 10396, 10426];
        Assert.All(title, code => Assert.NotEqual("", lang.GetText(code, E_LANG.LANG_KOR)));
    }

    /// <summary>
    /// Every text code that the tables, the client's own lookups, the client code and the content's labels use
    /// has a non-empty text in every language: a missing cell shows nothing, there is no fallback.
    /// </summary>
    [Fact]
    public void Every_text_code_in_use_has_a_text_in_every_language()
    {
        var data = LoadAll();
        // Maps each code to the first place that used it. TryAdd keeps that first place, so a
        // missing text is reported once however often its code occurs.
        var used = new SortedDictionary<int, string>();
        void Use(int code, string where)
        {
            // Zero and negative values are taken as "no text" and not looked up.
            if (code > 0) used.TryAdd(code, where);
        }

        // The text table is left out because it holds the texts themselves. The others are reached
        // by reflection, so a schema's name must equal the name of its property on Table.
        foreach (var schema in TableSchema.All.Where(s => s.Name != "Multilingual"))
        {
            var rows = ((System.Collections.IDictionary)typeof(Table).GetProperty(schema.Name)!.GetValue(null)!).Values.Cast<BReader>();
            // Code columns are recognised by type and name: an int32 called code_something,
            // title_code or error_code. A new code column with another kind of name has to be
            // added here to be checked.
            var codeFields = schema.Fields.Where(f => f.Encoding == FieldEncoding.Int32 && (f.Name.StartsWith("code_", StringComparison.Ordinal) || f.Name is "title_code" or "error_code")).ToList();
            foreach (var row in rows)
                foreach (var f in codeFields)
                    Use((int)f.Member.GetValue(row)!, $"{schema.Name}.{f.Name} of row {row.NUM}");
        }
        foreach (var c in CDataControl.list_rare.Append(10219).Concat([CDataControl.title_code, CDataControl.nationality_code, CDataControl.gender_code, CDataControl.personality_code]))
            Use(c, "CDataControl");
        foreach (var cat in Enum.GetValues<e_category>())
            Use(data.CategoryCode(cat), "CDataControl.CategoryCode");

        var root = RepoRoot();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", "Client"), "*.cs", SearchOption.AllDirectories))
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                // One match drops the whole line, including any text code that stands on it.
                if (NotATextCode().IsMatch(lines[i]))
                    continue;
                // The number must stand alone: 13010 is taken, but not 130100, x13010, 13010.5 or
                // 13_010, because a letter, digit, underscore or dot on either side rules it out.
                foreach (Match m in CodeLiteral().Matches(lines[i]))
                    Use(int.Parse(m.Value, CultureInfo.InvariantCulture), $"{Path.GetRelativePath(root, file)}:{i + 1}");
            }
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "content"), "*.json", SearchOption.AllDirectories))
            foreach (Match m in LabelCode().Matches(File.ReadAllText(file)))
                Use(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Path.GetRelativePath(root, file));

        var missing = new List<string>();
        foreach (var (code, where) in used)
        {
            if (!Table.Multilingual.TryGetValue(code, out var row))
            {
                missing.Add($"{code} ({where}): no text row");
                continue;
            }
            // LANG_MAX is an enum member but not a language with a text, so it is skipped.
            var empty = Enum.GetValues<E_LANG>().Where(l => l != E_LANG.LANG_MAX && CLanguageControl.TextOf(row, l).Length == 0).ToList();
            if (empty.Count > 0)
                missing.Add($"{code} ({where}): empty in {string.Join(", ", empty)}");
        }
        // The gaps are collected first and asserted once, so a single run lists all of them with
        // the place each code came from.
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    // Text codes of this game are 10000 to 89999; lines about ports, times, sizes or versions hold other numbers.
    [GeneratedRegex(@"(?<![\w.])[1-8]\d{4}(?![\w.])")]
    private static partial Regex CodeLiteral();

    /// <summary>
    /// The words also match inside longer names, as "port" does in "viewport". The last alternative
    /// drops lines that hold only a // comment.
    /// </summary>
    [GeneratedRegex(@"[Pp]ort|[Mm]s\b|MS\b|[Tt]ick|[Bb]uffer|[Tt]imeout|[Ss]eed|[Vv]ersion|[Ss]ize|[Ll]ength|^\s*//")]
    private static partial Regex NotATextCode();

    /// <summary>
    /// Group 1 captures the digits after the colon. No range is applied here, so an unset label
    /// with 0 is found too and then dropped by Use.
    /// </summary>
    [GeneratedRegex(@"""(?:languageCode|mLangCode)""\s*:\s*(\d+)")]
    private static partial Regex LabelCode();
}
