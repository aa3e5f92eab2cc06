using System.Reflection;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Velmora.Client;
using Velmora.Testing;

namespace Client.Tests.Core;

/// <summary>
/// Inside src/Client a folder uses the folders below it, never the other way. The client's sources are read with the
/// compiler's model, so a type counts wherever it is named or one of its members is used, and never in a comment.
/// </summary>
[Collection(nameof(FolderOrderTests))]
public class FolderOrderTests
{
    // Bottom first; files in src/Client itself (the start-up that wires the folders together) are above them all.
    private static readonly string[] Order = ["core", "data", "content", "device", "state", "network", "ui", "screens"];

    private const string Top = "";

    // (file, type named, why it stays). Each one must still occur, so a cut made later also removes its line here.
    private const string ControlScreen = "a control's current screen (pUI) is a CUI, as the controls are named";

    private static readonly (string File, string Type, string Why)[] Allowed =
    [
        ("core/CControl.cs", "CUI", ControlScreen),
        ("core/CClient.cs", "CUI", ControlScreen + "; the root hands it the scene's root screen"),
        ("device/CSoundControl.cs", "CUI", ControlScreen + "; a sound is looked up on it by name"),
        ("device/CWebManager.cs", "CUI", ControlScreen + "; its retry popup closes on the data control's screen"),
    ];

    private static readonly string ClientFolder = Path.Combine(Repository.Root, "src", "Client");

    [Fact]
    public void No_folder_names_a_type_of_a_folder_above_it()
    {
        List<(string File, string Type, string Folder)> found = Violations();
        var allowed = Allowed.Select(a => (a.File, a.Type)).ToHashSet();
        string[] wrong = found.Where(v => !allowed.Contains((v.File, v.Type)))
            .Select(v => $"{v.File} names {v.Type} of {Shown(v.Folder)}").Distinct().Order(StringComparer.Ordinal).ToArray();
        Assert.True(wrong.Length == 0, "a lower folder reaches up:\n" + string.Join("\n", wrong));
        var present = found.Select(v => (v.File, v.Type)).ToHashSet();
        string[] stale = Allowed.Where(a => !present.Contains((a.File, a.Type))).Select(a => $"{a.File}: {a.Type}").ToArray();
        Assert.True(stale.Length == 0, "allowed but no longer there, remove:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void Every_folder_has_its_place_and_the_check_sees_the_whole_client()
    {
        string[] unplaced = Directory.GetDirectories(ClientFolder).Select(Path.GetFileName).OfType<string>()
            .Where(d => d is not ("bin" or "obj") && !Order.Contains(d)).ToArray();
        Assert.True(unplaced.Length == 0, "folders without a place in the order: " + string.Join(", ", unplaced));
        // a source the model cannot resolve would hide its references
        string[] errors = Compile().GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error)
            .Take(10).Select(d => d.ToString()).ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    private static List<(string File, string Type, string Folder)> Violations()
    {
        CSharpCompilation compilation = Compile();
        var found = new List<(string, string, string)>();
        foreach (SyntaxTree tree in compilation.SyntaxTrees)
        {
            if (tree.FilePath.Length == 0) continue;
            string file = Relative(tree.FilePath);
            int rank = Rank(FolderOf(file));
            SemanticModel model = compilation.GetSemanticModel(tree);
            foreach (SimpleNameSyntax name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                if (OwnerOf(model.GetSymbolInfo(name)) is not INamedTypeSymbol type) continue;
                foreach (Location where in type.Locations)
                {
                    if (!where.IsInSource || where.SourceTree?.FilePath is not { Length: > 0 } declared) continue;
                    string folder = FolderOf(Relative(declared));
                    if (Rank(folder) > rank) found.Add((file, type.Name, folder));
                }
            }
        }
        return found;
    }

    // A type named, or the type that declares the member used; nested types count as their outermost type's.
    private static INamedTypeSymbol? OwnerOf(SymbolInfo info)
    {
        ISymbol? symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
        INamedTypeSymbol? type = symbol switch
        {
            INamedTypeSymbol t => t,
            IMethodSymbol { ReducedFrom: { } extension } => extension.ContainingType,
            IMethodSymbol or IPropertySymbol or IFieldSymbol or IEventSymbol => symbol.ContainingType,
            _ => null,
        };
        while (type?.ContainingType is not null) type = type.ContainingType;
        return type?.OriginalDefinition;
    }

    private static string FolderOf(string file) => file.Contains('/', StringComparison.Ordinal) ? file[..file.IndexOf('/', StringComparison.Ordinal)] : Top;

    private static int Rank(string folder) => folder == Top ? Order.Length : Array.IndexOf(Order, folder);

    private static string Shown(string folder) => folder == Top ? "the top folder" : folder + "/";

    private static string Relative(string path) => Path.GetRelativePath(ClientFolder, path).Replace('\\', '/');

    private static readonly Lazy<CSharpCompilation> s_compilation = new(Build);

    private static CSharpCompilation Compile() => s_compilation.Value;

    private static CSharpCompilation Build()
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = Directory.EnumerateFiles(ClientFolder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Relative(f).StartsWith("bin/", StringComparison.Ordinal) && !Relative(f).StartsWith("obj/", StringComparison.Ordinal))
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f)).ToList();
        trees.Add(CSharpSyntaxTree.ParseText(GlobalUsings(), parse));
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(typeof(CClient).Assembly.GetReferencedAssemblies().Select(n => Assembly.Load(n).Location))
            .Where(p => p.Length > 0).Distinct().Select(p => MetadataReference.CreateFromFile(p));
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, concurrentBuild: false);
        return CSharpCompilation.Create("Velmora.Client", trees, references, options);
    }

    // The SDK's implicit usings and the project's own.
    private static string GlobalUsings()
    {
        string[] implicitOnes = ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks"];
        IEnumerable<string> own = XDocument.Load(Path.Combine(ClientFolder, "Client.csproj")).Descendants("Using")
            .Select(u => (string?)u.Attribute("Include")).OfType<string>();
        return string.Concat(implicitOnes.Concat(own).Select(n => $"global using global::{n};\n"));
    }
}

// Reading the whole client is heavy: it runs alone, so it cannot starve the scene tests that count frames.
[CollectionDefinition(nameof(FolderOrderTests), DisableParallelization = true)]
public sealed class FolderOrderCollection;
