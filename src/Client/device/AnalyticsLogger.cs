using System.Globalization;
using System.Text;

namespace Velmora.Client;

/// <summary>The analytics logger's answer to its dependency check; only <c>available</c> lets events through.</summary>
public enum AnalyticsDependencyStatus
{
    available = 0,
    unavailableDisabled = 1,
    unavailableInvalid = 2,
    unavailableMissing = 3,
    unavailablePermission = 4,
    unavailableUpdaterequired = 5,
    unavailableUpdating = 6,
    unavailableOther = 7,
}

/// <summary>The platform's analytics event logger as the tracking control sees it.</summary>
public interface IAnalyticsLogger
{
    /// <summary>Checks (and where it can, repairs) the logger's dependencies; completes off the main thread.</summary>
    Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync();

    void LogEvent(string name);

    void LogEvent(string name, string parameter, int value);

    void LogEvent(string name, string parameter, double value);
}

/// <summary>The logger the game uses; the desktop's file logger unless the App or a test sets another.</summary>
public static class Analytics
{
    public static IAnalyticsLogger? Current { get; set; }

    /// <summary>The logger a setting names: "log" writes the events to a file in the data folder, "off" is never ready.</summary>
    public static IAnalyticsLogger FromSetting(string? setting, string folder, out string? problem)
    {
        problem = null;
        switch ((setting ?? "").Trim())
        {
            case "":
            case "log":
                return new FileAnalyticsLogger(folder);
            case "off":
                return new FileAnalyticsLogger(folder, AnalyticsDependencyStatus.unavailableDisabled);
            default:
                problem = "analytics: the value is neither log nor off; log applies";
                return new FileAnalyticsLogger(folder);
        }
    }
}

/// <summary>
/// The desktop has no analytics service: this stand-in answers the dependency check on a worker thread, like
/// the phone's logger, and appends each event as one line to "analytics.log" in the data folder.
/// </summary>
public sealed class FileAnalyticsLogger : IAnalyticsLogger
{
    public const string FileName = ClientFiles.Analytics;

    private readonly Lock _lock = new();
    private readonly AnalyticsDependencyStatus _status;

    public FileAnalyticsLogger(string folder, AnalyticsDependencyStatus status = AnalyticsDependencyStatus.available)
    {
        Folder = folder;
        _status = status;
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>How long the check takes before it answers.</summary>
    public TimeSpan CheckDelay { get; init; } = TimeSpan.FromMilliseconds(50);

    public async Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync()
    {
        await Task.Delay(CheckDelay).ConfigureAwait(false);
        return _status;
    }

    public void LogEvent(string name) => Append(name, null);

    public void LogEvent(string name, string parameter, int value) =>
        Append(name, parameter + "=" + value.ToString(CultureInfo.InvariantCulture));

    public void LogEvent(string name, string parameter, double value) =>
        Append(name, parameter + "=" + value.ToString("R", CultureInfo.InvariantCulture));

    private void Append(string name, string? parameter)
    {
        // one line per event: a name or parameter can never start a second one
        var line = new StringBuilder()
            .Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append('\t').Append(Flat(name));
        if (parameter is not null)
            line.Append('\t').Append(Flat(parameter));
        line.Append('\n');
        lock (_lock)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                File.AppendAllText(FilePath, line.ToString(), new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // an event that cannot be recorded is dropped, as the phone's logger drops it offline
            }
        }
    }

    private static string Flat(string text) => text.Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' ');
}
