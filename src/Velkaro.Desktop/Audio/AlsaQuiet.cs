using System.Runtime.InteropServices;

namespace Velkaro.Desktop.Audio;

/// <summary>
/// On a machine without a sound card the ALSA library writes its own complaints to standard error
/// while the device is probed; the program says it once in its log instead.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Best effort: should ALSA refuse the handler, it just goes on writing to standard error.
        try { _ = snd_lib_error_set_handler(&Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
