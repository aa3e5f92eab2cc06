using System.Globalization;

namespace Velmora.TestPeer;

/// <summary>
/// How many connections the process can hold: each takes a file handle, and a process out of handles
/// cannot even accept to refuse, so the listeners' limits stay below what the system gives.
/// </summary>
public static class FileLimit
{
    /// <summary>Handles kept beside those open already: the runtime's own threads and queues still to come, the database, the files served.</summary>
    public const int Reserve = 128;

    /// <summary>The process's open-file limit (its soft limit), or null where it cannot be read.</summary>
    public static int? Current()
    {
        const string limits = "/proc/self/limits";
        if (!File.Exists(limits))
            return null;
        try
        {
            foreach (string line in File.ReadLines(limits))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                string[] parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int soft) ? soft : null;
            }
        }
        catch (IOException)
        {
        }

        return null;
    }

    /// <summary>Handles the process has open now, or 0 where that cannot be read.</summary>
    public static int InUse()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// <paramref name="wanted"/> connections, or the share (1/<paramref name="share"/>) of the handles left
    /// beside those open now and the reserve when that is less (at least 8).
    /// </summary>
    public static int Connections(int wanted, int share)
    {
        if (Current() is not int limit)
            return wanted;
        return Math.Max(8, Math.Min(wanted, (limit - InUse() - Reserve) / share));
    }
}
