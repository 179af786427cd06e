using System.Runtime.InteropServices;

namespace Velkaro.Desktop.Memory;

/// <summary>
/// The C library's heap under the runtime, the compiler and SQLite. glibc keeps what they free in one
/// arena per thread that ever allocated and gives it back to the system only from an arena's top, so over
/// an evening it holds the peaks of every thread; trimming hands the free pages back. Elsewhere (another C
/// library, another system) there is nothing to do and nothing to read.
/// </summary>
internal static partial class NativeHeap
{
    private static volatile bool missing = !OperatingSystem.IsLinux();

    /// <summary>Bytes in use and bytes held free by the C library's heap; null where it cannot say.</summary>
    public static (long InUse, long Free)? Usage()
    {
        if (missing) return null;
        try
        {
            var info = mallinfo2();
            return ((long)(info.uordblks + info.hblkhd), (long)info.fordblks);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return null;
        }
    }

    /// <summary>Gives the heap's free pages back to the system; false where that cannot be done.</summary>
    public static bool Trim()
    {
        if (missing) return false;
        try
        {
            _ = malloc_trim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc.so.6")]
    private static partial MallInfo2 mallinfo2();

    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);
}
