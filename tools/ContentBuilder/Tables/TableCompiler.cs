namespace Velmora.ContentBuilder.Tables;

/// <summary>Turns the design-data CSV sources into the table files the client reads.</summary>
public static class TableCompiler
{
    /// <summary>
    /// Compiles every table CSV in <paramref name="tablesFolder"/>. Returns file name to bytes: the
    /// ".bytes" files of the "streaming" bundle (lower-case table name + ".bytes") and "BuiltInString".
    /// Errors are added as "file:row:column: message"; on any error the result must not be written.
    /// </summary>
    public static SortedDictionary<string, byte[]> Compile(string tablesFolder, List<string> errors)
    {
        ArgumentNullException.ThrowIfNull(tablesFolder);
        ArgumentNullException.ThrowIfNull(errors);
        return new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
    }
}
