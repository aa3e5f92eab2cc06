using System.Globalization;

namespace Velmora.Client;

/// <summary>
/// The guest's device id: a random 128-bit id made once per install and kept in an owner-only file of the
/// data folder. Nothing about the machine goes into it, and it is never written to a log.
/// </summary>
public static class CDeviceID
{
    public const string FileName = ClientFiles.DeviceId;

    /// <summary>
    /// The id stored in <paramref name="folder"/>, made and stored first when there is none. A file that
    /// does not hold an id is kept aside as "device_id.bad" and a new id is made. When the folder cannot be
    /// written the id still serves this run.
    /// </summary>
    public static string LoadOrCreate(string folder)
    {
        string path = Path.Combine(folder, FileName);
        string? stored = Read(path);
        if (stored is not null) return stored;
        string id = Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
        Write(folder, path, id);
        return id;
    }

    private static string? Read(string path)
    {
        if (!File.Exists(path)) return null;
        string text;
        try
        {
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UIEngine.Warn("device id file cannot be read: " + e.Message);
            return null;
        }
        if (Guid.TryParseExact(text, "N", out Guid id) && id != Guid.Empty) return id.ToString("N", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, path + ClientFiles.BadSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UIEngine.Warn("device id file could not be kept aside: " + e.Message);
        }
        return null;
    }

    private static void Write(string folder, string path, string id)
    {
        string temp = path + ClientFiles.TempSuffix;
        try
        {
            Directory.CreateDirectory(folder);
            // a temporary file left by an earlier run may carry other rights or be a link: start afresh, owner-only
            using (var stream = ClientFiles.CreateTemp(temp, ownerOnly: true))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(id);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UIEngine.Warn("device id could not be stored: " + e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                // nothing more to do about a temporary file that cannot go
            }
        }
    }
}
