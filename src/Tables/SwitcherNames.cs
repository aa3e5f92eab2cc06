namespace Velmora.Tables;

/// <summary>What the resource switcher's language table and archives are called, for the client and the content pipeline alike.</summary>
public static class SwitcherNames
{
    /// <summary>The item key of the language table in the switcher's item list.</summary>
    public const string LanguageTableKey = "language_table.xml";

    /// <summary>The prefix of an item archive's password unless the settings give another.</summary>
    public const string DefaultArchivePasswordPrefix = "vlm";
}
