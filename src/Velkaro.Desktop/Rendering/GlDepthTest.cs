using System.Runtime.InteropServices;

namespace Velkaro.Desktop.Rendering;

/// <summary>
/// The depth comparison, which Raylib leaves at "less or equal": drawing where a shape is behind what is drawn
/// shows what scenery hides. Taken from the system's OpenGL library, where it is one of the first entry points.
/// </summary>
internal static unsafe class GlDepthTest
{
    private const int Greater = 0x0204;
    private const int LessOrEqual = 0x0203;

    private static readonly delegate* unmanaged<int, void> DepthFunc = Find();

    /// <summary>False where the library or its entry point could not be found: hidden shapes then stay hidden.</summary>
    public static bool Available => DepthFunc != null;

    /// <summary>Draws pass only where they are farther than what is already drawn.</summary>
    public static void OnlyBehind() => DepthFunc(Greater);

    /// <summary>Back to Raylib's comparison.</summary>
    public static void Normal() => DepthFunc(LessOrEqual);

    private static delegate* unmanaged<int, void> Find()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glDepthFunc", out var entry)) return null;
        return (delegate* unmanaged<int, void>)entry;
    }
}
