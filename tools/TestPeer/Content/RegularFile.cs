using System.Runtime.InteropServices;

namespace Velmora.TestPeer.Content;

/// <summary>Whether a path names a regular file (not a FIFO, socket or device), which the framework does not tell on Linux.</summary>
internal static class RegularFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeTypeMask = 0xF000, Regular = 0x8000;

    /// <summary>False for a special file; true for a regular one and wherever the type cannot be learnt.</summary>
    public static bool Is(string path)
    {
        if (!OperatingSystem.IsLinux())
            return true;
        // struct statx has one layout on every Linux architecture: the mask at 0, the mode at 28
        byte[] buffer = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0 || (BitConverter.ToUInt32(buffer, 0) & StatxType) == 0)
                return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return true;
        }
        return (BitConverter.ToUInt16(buffer, 28) & ModeTypeMask) == Regular;
    }

#pragma warning disable SYSLIB1054, CA5392, CA2101 // one plain libc call; no marshalling the generator would improve
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int statx(int dirfd, string pathname, int flags, uint mask, byte[] statxbuf);
#pragma warning restore SYSLIB1054, CA5392, CA2101
}
