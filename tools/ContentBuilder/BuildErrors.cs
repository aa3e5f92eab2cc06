namespace Velmora.ContentBuilder;

/// <summary>Errors found while building, each naming the source file and the path inside it.</summary>
public sealed class BuildErrors
{
    private readonly List<string> _errors = [];

    public IReadOnlyList<string> All => _errors;

    public bool Any => _errors.Count > 0;

    /// <summary>Adds "file: path: message" (the path may be empty for the file as a whole).</summary>
    public void Add(string file, string path, string message) =>
        _errors.Add(string.IsNullOrEmpty(path) ? $"{file}: {message}" : $"{file}: {path}: {message}");

    public void AddRaw(string line) => _errors.Add(line);
}

/// <summary>Thrown inside a recipe reader to abandon one item; the builder records it and goes on.</summary>
internal sealed class RecipeException(string path, string message) : Exception(message)
{
    public string JsonPath { get; } = path;
}
