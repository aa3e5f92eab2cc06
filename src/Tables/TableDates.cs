using System.Globalization;

namespace Velmora.Tables;

/// <summary>Marks a string field that holds a moment; the content builder checks its format.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TableDateAttribute : Attribute;

/// <summary>
/// Moments in the tables ("2026-12-01 00:00:00"). Parsed with one exact format and the invariant culture,
/// so a device's own date settings cannot change which campaign or draw is running.
/// </summary>
public static class TableDates
{
    /// <summary>The one format of a moment in a table.</summary>
    public const string Format = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Parses a table moment; false for anything not in <see cref="Format"/>.</summary>
    public static bool TryParse(string? text, out DateTime value) =>
        DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);

    /// <summary>Whether <paramref name="now"/> lies within [start, end], both ends included; false when either does not parse.</summary>
    public static bool Covers(string? start, string? end, DateTime now) =>
        TryParse(start, out var s) && TryParse(end, out var e) && s.Ticks <= now.Ticks && now.Ticks <= e.Ticks;
}
