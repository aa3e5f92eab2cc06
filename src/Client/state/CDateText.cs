using System.Globalization;

namespace Velmora.Client;

/// <summary>
/// Dates the server sends as texts. Read with the invariant culture and a fixed list of exact forms, so the
/// device's own date settings never change what a date means.
/// </summary>
public static class CDateText
{
    /// <summary>The form the server writes: "2024-05-01 12:00:00".</summary>
    public const string ServerFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The issue date on the main screen.</summary>
    public const string IssuedFormat = "MM-dd-yyyy";

    private static readonly string[] Formats =
    [
        ServerFormat,
        "yyyy-MM-dd HH:mm:ss.FFFFFFF",
        "yyyy-MM-ddTHH:mm:ss",
        "yyyy-MM-ddTHH:mm:ss.FFFFFFF",
        "yyyy-MM-dd HH:mm",
        "yyyy-MM-dd",
        "yyyy/MM/dd HH:mm:ss",
        "yyyy/MM/dd",
    ];

    /// <summary>Parses a server date with an optional time of day; false for anything else.</summary>
    public static bool TryParse(string? text, out DateTime value)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            value = default;
            return false;
        }
        return DateTime.TryParseExact(text.Trim(), Formats, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
    }
}
