using System.Runtime.InteropServices;

namespace Velmora.App;

/// <summary>The type and owner of a file on Linux, which the framework does not tell; null elsewhere or when unknown.</summary>
internal sealed record UnixFileFacts(bool IsRegular, bool OwnedByCurrentUser)
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxMode = 0x2, StatxUid = 0x8;
    private const int ModeTypeMask = 0xF000, RegularFile = 0x8000;

    public static UnixFileFacts? Of(string path)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        // struct statx has one layout on every Linux architecture: mask at 0, uid at 20, mode at 28
        byte[] buffer = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType | StatxMode | StatxUid, buffer) != 0)
                return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        uint mask = BitConverter.ToUInt32(buffer, 0);
        if ((mask & (StatxType | StatxUid)) != (StatxType | StatxUid))
            return null;
        uint uid = BitConverter.ToUInt32(buffer, 20);
        int mode = BitConverter.ToUInt16(buffer, 28);
        return new UnixFileFacts((mode & ModeTypeMask) == RegularFile, uid == geteuid());
    }

#pragma warning disable SYSLIB1054, CA5392, CA2101 // two plain libc calls; no marshalling the generator would improve
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int statx(int dirfd, string pathname, int flags, uint mask, byte[] statxbuf);

    [DllImport("libc")]
    private static extern uint geteuid();
#pragma warning restore SYSLIB1054, CA5392, CA2101
}
