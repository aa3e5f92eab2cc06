using System.Runtime.InteropServices;

namespace Velmora.Engine.Desktop;

/// <summary>
/// The C allocator's settings for a process that holds large pictures and many threads (the software renderer
/// starts one per core). By default glibc raises its threshold for mapping a block to the size of the largest block
/// freed, so the next scene's atlases land in the main heap and stay resident once freed; and every thread that
/// allocates may get an arena of its own, whose free space stays resident too.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int ArenaMax = -8;      // M_ARENA_MAX

    private static int s_configured;

    /// <summary>Sets them once, before the window's threads start; elsewhere than glibc nothing changes.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref s_configured, 1) == 1)
            return;
        try
        {
            // a fixed threshold stays fixed: blocks from 128 KB up are mapped and given back when freed
            Mallopt(MmapThreshold, 128 * 1024);
            Mallopt(ArenaMax, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc: its allocator keeps its own ways
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);
}
