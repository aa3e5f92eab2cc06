namespace Velmora.Engine;

/// <summary>
/// A place assets are read from: built-in resources (a folder, memory in tests) or a loaded bundle.
/// Paths are relative, with '/' separators and their file extension.
/// </summary>
public interface IResourceSource
{
    /// <summary>Shown in messages.</summary>
    string Name { get; }

    bool Contains(string path);

    bool TryRead(string path, out byte[] data);
}

/// <summary>Resources in a folder on disk; paths may not leave the folder.</summary>
public sealed class FolderResourceSource : IResourceSource
{
    private readonly string root;

    public FolderResourceSource(string folder)
    {
        root = Path.GetFullPath(folder);
        Name = root;
    }

    public string Name { get; }

    public bool Contains(string path) => Resolve(path) is { } full && File.Exists(full);

    public bool TryRead(string path, out byte[] data)
    {
        var full = Resolve(path);
        if (full is null || !File.Exists(full))
        {
            data = [];
            return false;
        }
        data = File.ReadAllBytes(full);
        return true;
    }

    private string? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(root, path));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>Resources held in memory (tests, generated content).</summary>
public sealed class MemoryResourceSource(string name = "memory") : IResourceSource
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public MemoryResourceSource Add(string path, byte[] data)
    {
        files[path] = data;
        return this;
    }

    public MemoryResourceSource Add(string path, string text) => Add(path, System.Text.Encoding.UTF8.GetBytes(text));

    public bool Remove(string path) => files.Remove(path);

    public bool Contains(string path) => files.ContainsKey(path);

    public bool TryRead(string path, out byte[] data)
    {
        if (files.TryGetValue(path, out var found))
        {
            data = found;
            return true;
        }
        data = [];
        return false;
    }
}
