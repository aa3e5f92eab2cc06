/*
 * Holds the content format document to what the engine's reader accepts, so the document can't
 * drift from the code. One test cuts the JSON example out of the Markdown, compares it with the
 * file that the section names, then reads and instantiates it. The other walks the rows of the
 * widget table and looks up the kinds and members named there in a runtime's registered kinds.
 * Both find their place by headings and line prefixes, so renaming a heading or changing the
 * table's layout breaks the search.
 */
using Velmora.Testing;
namespace Velmora.Engine.Tests;

/// <summary>The content format document's example is a real file of the game, and it loads.</summary>
public sealed class DocsExampleTests
{
    private const string ExampleFile = "content/builtin/global_prefabs/move_message.json";

    [Fact]
    public void The_format_documents_example_is_the_file_it_names_and_loads()
    {
        string root = RepoRoot();
        string doc = File.ReadAllText(Path.Combine(root, "docs", "content-format.md"));
        int section = doc.IndexOf("## Example", StringComparison.Ordinal);
        Assert.True(section >= 0, "docs/content-format.md has no \"## Example\" section");
        // The path has to stand between the heading and the opening fence, so a mention elsewhere
        // in the document doesn't count.
        Assert.Contains(ExampleFile, doc[section..doc.IndexOf("```json", section, StringComparison.Ordinal)], StringComparison.Ordinal);
        int start = doc.IndexOf("```json\n", section, StringComparison.Ordinal) + "```json\n".Length;
        // Searching for the newline before the closing fence leaves that newline out of the
        // example, which is why the file's own trailing newlines are trimmed before the
        // comparison.
        int end = doc.IndexOf("\n```", start, StringComparison.Ordinal);
        string example = doc[start..end];

        string file = File.ReadAllText(Path.Combine(root, ExampleFile)).TrimEnd('\n');
        Assert.True(example == file, $"the example in docs/content-format.md differs from {ExampleFile}: copy the file into the document");

        var host = new HeadlessHost();
        TemplateAsset template = ContentReader.ReadTemplate(host.Runtime.Kinds, ExampleFile, System.Text.Encoding.UTF8.GetBytes(example));
        SceneObject copy = EngineObject.Instantiate(template);
        Assert.NotNull(copy.GetComponent<UILabel>());
        Assert.NotNull(copy.GetComponent<TweenPosition>());
    }

    private static string RepoRoot() => Repository.Root;
}

/// <summary>Every kind and member the format document's widget table names is one the reader takes.</summary>
public sealed class DocsWidgetTableTests
{
    [Fact]
    public void Every_kind_and_member_in_the_widget_table_is_known_to_the_reader()
    {
        string root = Repository.Root;
        string[] lines = File.ReadAllLines(Path.Combine(root, "docs", "content-format.md"));
        int table = Array.FindIndex(lines, l => l.StartsWith("## Widget kinds", StringComparison.Ordinal));
        var host = new HeadlessHost();
        var missing = new List<string>();
        foreach (string line in lines.Skip(table).TakeWhile(l => !l.StartsWith("Widget members", StringComparison.Ordinal)))
        {
            // Header and separator rows don't start with a backticked name, so only rows that name
            // kinds pass.
            if (!line.StartsWith("| `", StringComparison.Ordinal)) continue;
            // The row starts with a bar, so cell 0 is empty, cell 1 holds the kinds and cell 2
            // their members.
            string[] cells = line.Split('|');
            // Drops notes in parentheses, one nested pair included, so that backticked words
            // inside them aren't taken for members: "`a` (`b` (or c))" leaves only `a`.
            string members = System.Text.RegularExpressions.Regex.Replace(cells[2], @"\([^()]*(\([^()]*\)[^()]*)*\)", "");
            foreach (System.Text.RegularExpressions.Match kind in System.Text.RegularExpressions.Regex.Matches(cells[1], "`([A-Za-z]+)`"))
            {
                if (!host.Runtime.Kinds.TryGet(kind.Groups[1].Value, out ComponentKind entry))
                {
                    // Misses are collected rather than asserted here, so one run lists them
                    // together.
                    missing.Add("kind " + kind.Groups[1].Value);
                    continue;
                }
                foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(members, "`([A-Za-z]+)`"))
                {
                    if (!entry.TryGetProperty(m.Groups[1].Value, out _)) missing.Add($"{kind.Groups[1].Value}.{m.Groups[1].Value}");
                }
            }
        }
        Assert.True(missing.Count == 0, "docs/content-format.md names what the reader refuses: " + string.Join(", ", missing));
    }
}
