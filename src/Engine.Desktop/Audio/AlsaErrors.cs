using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Desktop.Audio;

/// <summary>
/// The ALSA library prints every failed probe of a missing sound card to the console while the audio device
/// is looked for. Its errors are routed to a handler of ours that drops them: a machine without a sound card
/// gets the one line saying the game runs silent, not a screen of library errors.
/// </summary>
public static unsafe partial class AlsaErrors
{
    private static int s_installed;

    /// <summary>Installs the silent handler once; false where there is no ALSA library (not Linux, or none installed).</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        if (Volatile.Read(ref s_installed) == 1)
            return true;
        try
        {
            if (snd_lib_error_set_handler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Drop) != 0)
                return false;
            Volatile.Write(ref s_installed, 1);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // The library calls it with a format and its arguments after these; nothing of them is read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int err, nint format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(nint handler);
}
