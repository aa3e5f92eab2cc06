using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>What became of a picture handed to the gallery or the share sheet.</summary>
/// <param name="File">Where the picture was written, when it was.</param>
/// <param name="Problem">Why it was not, when it was not.</param>
public sealed record PhotoOutcome(string? File, string? Problem)
{
    public bool Saved => File is not null && Problem is null;
}

/// <summary>
/// The phone's photo gallery and share sheet as the desktop has them: the gallery is a folder (the album under the
/// user's pictures folder); there is no share sheet, so a shared picture is written where the phone writes it and
/// saved into the gallery, whose folder the screen then opens. Encoding and writing run on a worker; every write
/// goes through a temporary file, and a picture never replaces another of the same name.
/// </summary>
public static class DevicePhotos
{
    public const string Album = "VelmoraRunwayStar";
    public const string SharedName = "shared img.png";
    public const string ShareSubject = "VelmoraRunwayStar";
    public const string ShareText = "Hello!!";

    /// <summary>How many numbered names are tried after the picture's own one is taken.</summary>
    public const int MaxSuffix = 999;

    private static string? s_pictures;
    private static string? s_cache;

    static DevicePhotos() => SingletonResets.Register(() => (s_pictures, s_cache) = (null, null));

    /// <summary>The user's pictures folder: $XDG_PICTURES_DIR, else the system's (~/Pictures); tests set their own.</summary>
    public static string PicturesFolder
    {
        get => s_pictures ??= DefaultPicturesFolder();
        set => s_pictures = value;
    }

    /// <summary>The app's temporary cache folder, where a shared picture is written.</summary>
    public static string CacheFolder
    {
        get => s_cache ??= Path.Combine(Path.GetTempPath(), "VelmoraRunway", "cache");
        set => s_cache = value;
    }

    public static string AlbumFolder => Path.Combine(PicturesFolder, Album);

    private static string DefaultPicturesFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg)) return xdg;
        string system = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(system)) return system;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }

    /// <summary>The gallery's name for a picture taken at that local time.</summary>
    public static string FileName(DateTime local) =>
        "Screenshot_" + local.ToString("dd-MM-yyyy-HH-mm-ss", CultureInfo.InvariantCulture) + ".png";

    /// <summary>Saves the picture into the album, under its time's name or, when that is taken, the name with "_2", "_3"...</summary>
    public static Task<PhotoOutcome> SaveToGallery(FramePicture picture, DateTime local)
    {
        ArgumentNullException.ThrowIfNull(picture);
        string folder = AlbumFolder;
        return Task.Run(() => Guard(() => WriteNew(folder, FileName(local), picture.ToPng())));
    }

    /// <summary>
    /// Writes the picture to the cache folder as the shared picture (replacing an earlier one), then hands it to the
    /// desktop's stand-in for the share sheet: a copy in the album, whose folder the caller opens.
    /// </summary>
    public static Task<PhotoOutcome> Share(FramePicture picture, DateTime local)
    {
        ArgumentNullException.ThrowIfNull(picture);
        string cache = CacheFolder, album = AlbumFolder;
        return Task.Run(() => Guard(() =>
        {
            byte[] png = picture.ToPng();
            WriteReplacing(Path.Combine(cache, SharedName), png);
            return WriteNew(album, FileName(local), png);
        }));
    }

    private static PhotoOutcome Guard(Func<string> write)
    {
        try
        {
            return new PhotoOutcome(write(), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new PhotoOutcome(null, e.Message);
        }
    }

    private static string WriteNew(string folder, string name, byte[] png)
    {
        Directory.CreateDirectory(folder);
        string temp = TempFile(folder, png);
        try
        {
            string stem = Path.GetFileNameWithoutExtension(name), ext = Path.GetExtension(name);
            for (int n = 1; n <= MaxSuffix + 1; n++)
            {
                string target = Path.Combine(folder, n == 1 ? name : stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ext);
                if (File.Exists(target)) continue;
                try
                {
                    File.Move(temp, target, overwrite: false);
                    return target;
                }
                catch (IOException) when (File.Exists(target))
                {
                    // taken between the look and the move: the next number
                }
            }
            throw new IOException($"every name for {name} is taken in {folder}");
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static void WriteReplacing(string path, byte[] png)
    {
        string folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        string temp = TempFile(folder, png);
        try
        {
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static string TempFile(string folder, byte[] png)
    {
        string temp = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllBytes(temp, png);
        return temp;
    }
}
