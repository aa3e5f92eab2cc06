/*
 * Points the process's error stream at a temporary file while ALSA opens a card that is not there,
 * then searches the file for the library's messages. The swap is made on descriptor 2 because
 * native code writes there directly, past anything set through Console.
 */
using System.Runtime.InteropServices;
using Velmora.Engine.Desktop.Audio;

namespace Engine.Desktop.Tests.Audio;

/// <summary>A sound card the machine lacks is probed without the ALSA library writing to the console.</summary>
public sealed partial class AlsaErrorsTests
{
    [Fact]
    public void A_failed_probe_of_a_missing_card_writes_nothing_to_the_console()
    {
        // The load is just a test for the library, and without it there is nothing to check.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint lib))
            return;
        NativeLibrary.Free(lib);
        Assert.True(AlsaErrors.Silence());

        string captured = Path.GetTempFileName();
        // This copy keeps the real error stream reachable for the restore in the finally block.
        int saved = dup(2);
        try
        {
            int file = open(captured, 1 /* O_WRONLY */);
            Assert.True(file >= 0);
            dup2(file, 2);
            // Descriptor 2 now refers to the file by itself, so the first descriptor can go.
            close(file);
            // card 99 exists nowhere: the library reports the failure through its error handler
            Assert.True(snd_pcm_open(out nint pcm, "hw:99,0", 0, 0) < 0);
            Assert.Equal(0, pcm);
        }
        finally
        {
            // Restored even when an assertion throws, or later tests would write their errors into
            // the file.
            dup2(saved, 2);
            close(saved);
        }
        string written = File.ReadAllText(captured);
        File.Delete(captured);
        Assert.DoesNotContain("ALSA lib", written, StringComparison.Ordinal);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    [LibraryImport("libasound.so.2", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int snd_pcm_open(out nint pcm, string name, int stream, int mode);
}
