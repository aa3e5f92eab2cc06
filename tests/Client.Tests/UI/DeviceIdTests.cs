/*
 * Checks that CDeviceID.LoadOrCreate keeps one id per folder, replaces a damaged file and still
 * answers when nothing can be stored. Each test works in its own temporary folder, deleted
 * afterwards; the last one also redirects the global data folder and has to put it back.
 */
using Velmora.Client;

namespace Client.Tests.UI;

/// <summary>The guest's device id: made once per install, kept owner-only, a damaged file set aside.</summary>
public sealed class DeviceIdTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("device-id-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the tests spell out that full name.
    /// </summary>
    private string File(string name = CDeviceID.FileName) => Path.Combine(folder, name);

    [Fact]
    public void The_id_is_made_once_random_and_kept_where_only_its_owner_reads_it()
    {
        string first = CDeviceID.LoadOrCreate(folder);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, CDeviceID.LoadOrCreate(folder));
        Assert.Equal(first, System.IO.File.ReadAllText(File()));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(File()));
        // No temporary file may be left beside the finished one.
        Assert.False(System.IO.File.Exists(File(CDeviceID.FileName + ".tmp")));

        // another install (another folder) gets another id: nothing of the machine goes into it
        string other = Directory.CreateTempSubdirectory("device-id-").FullName;
        try
        {
            Assert.NotEqual(first, CDeviceID.LoadOrCreate(other));
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    [Theory]
    [InlineData("not an id")]
    [InlineData("00000000000000000000000000000000")]
    [InlineData("")]
    public void A_file_that_holds_no_id_is_kept_aside_and_a_new_id_made(string content)
    {
        System.IO.File.WriteAllText(File(), content);
        string id = CDeviceID.LoadOrCreate(folder);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.NotEqual("00000000000000000000000000000000", id);
        // The damaged content must survive unchanged under the .bad name while the new id takes
        // the usual one.
        Assert.Equal(content, System.IO.File.ReadAllText(File(CDeviceID.FileName + ".bad")));
        Assert.Equal(id, System.IO.File.ReadAllText(File()));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_still_gives_an_id_for_the_run()
    {
        string blocked = Path.Combine(folder, "blocked");
        // An ordinary file at the folder's path makes writing fail whatever rights the user
        // running the tests has.
        System.IO.File.WriteAllText(blocked, "a file where the folder should be");
        string id = CDeviceID.LoadOrCreate(blocked);
        Assert.Matches("^[0-9a-f]{32}$", id);
    }

    [Fact]
    public void The_global_popups_holder_reads_the_id_from_the_data_folder_once()
    {
        string before = CDefine.DataFolder;
        try
        {
            Singletons.Reset();
            CDefine.DataFolder = folder;
            string id = CSingleton<CGlobalUI>.Instance.m_strDeviceID;
            // Puts a different, well-formed id on disk: reading the file again would change the
            // value, so equality proves that it was read once.
            System.IO.File.WriteAllText(File(), Guid.NewGuid().ToString("N"));
            Assert.Equal(id, CSingleton<CGlobalUI>.Instance.m_strDeviceID);
        }
        finally
        {
            // Restored before the reset, so that the next holder is not built on the deleted
            // folder.
            CDefine.DataFolder = before;
            Singletons.Reset();
        }
    }
}
