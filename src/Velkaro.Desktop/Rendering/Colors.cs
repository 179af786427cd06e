/*
 * Converts platform colors for Raylib: to bytes through GpuMesh.ToByte, or to float vectors with
 * the channels passed on unchanged.
 */
using Color = Velkaro.Platform.Rendering.Color;

namespace Velkaro.Desktop.Rendering;

internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(this Color c) =>
        new(GpuMesh.ToByte(c.R), GpuMesh.ToByte(c.G), GpuMesh.ToByte(c.B), GpuMesh.ToByte(c.A));

    public static System.Numerics.Vector3 ToVector3(this Color c) => new(c.R, c.G, c.B);

    public static System.Numerics.Vector4 ToVector4(this Color c) => new(c.R, c.G, c.B, c.A);
}
