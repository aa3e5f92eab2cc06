/*
 * Command-line entry: locates the call table, has Generator turn its text into files and writes
 * them under the root. The exit code is 0 on success, 1 for a malformed table and 2 when no table
 * is found.
 */
namespace Velmora.RmiGen;

/// <summary>Writes the generated call files: RmiGen [repository root]; by default the root above the current folder.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string? root = args.Length > 0 ? args[0] : FindRoot(Directory.GetCurrentDirectory());
        if (root is null || !File.Exists(Path.Combine(root, Generator.TablePath)))
        {
            Console.Error.WriteLine($"RmiGen: no {Generator.TablePath} under the given or current folder.");
            return 2;
        }

        IReadOnlyList<GeneratedFile> files;
        try
        {
            // All content is generated before the first write, so a malformed table leaves
            // existing files untouched.
            files = Generator.Generate(File.ReadAllText(Path.Combine(root, Generator.TablePath)));
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"RmiGen: {Generator.TablePath}: {e.Message}");
            return 1;
        }

        foreach (GeneratedFile file in files)
        {
            string path = Path.Combine(root, file.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written beside the target and then moved over it, so a failed write does not leave
            // the target half written.
            string temp = path + ".tmp";
            File.WriteAllText(temp, file.Content);
            File.Move(temp, path, overwrite: true);
            Console.WriteLine($"RmiGen: wrote {file.Path}");
        }

        return 0;
    }

    private static string? FindRoot(string start)
    {
        // Parent is null above the topmost folder, which ends the climb.
        for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, Generator.TablePath)))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
