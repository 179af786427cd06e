using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Velkaro.Platform.Physics;

/// <summary>
/// The mapping between the game's 3D space and the physics plane: plane x is world X, plane y is world Z,
/// and a plane unit is four metres, so fast bullets stay within the solver's per-step travel limit.
/// </summary>
internal static class PlaneSpace
{
    public const float UnitsPerMetre = 0.25f;
    public const float MetresPerUnit = 1f / UnitsPerMetre;

    public static AVector2 ToPlane(Vector3 world) => new(world.X * UnitsPerMetre, world.Z * UnitsPerMetre);

    public static AVector2 ToPlane(float x, float z) => new(x * UnitsPerMetre, z * UnitsPerMetre);

    public static Vector3 ToWorld(AVector2 plane, float height) => new(plane.X * MetresPerUnit, height, plane.Y * MetresPerUnit);

    /// <summary>A plane direction or velocity as a flat world vector.</summary>
    public static Vector3 ToWorldFlat(AVector2 plane) => new(plane.X * MetresPerUnit, 0, plane.Y * MetresPerUnit);

    /// <summary>The plane angle of a rotation: a positive yaw turns +Z toward +X, which is clockwise in the plane.</summary>
    public static float AngleOf(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        if (f.X * f.X + f.Z * f.Z < 1e-12f)
        {
            // Looking straight up or down: take the heading from the right axis instead.
            var r = Vector3.Transform(Vector3.UnitX, rotation);
            return MathF.Atan2(r.Z, r.X);
        }
        return -MathF.Atan2(f.X, f.Z);
    }

    public static bool Near(AVector2 a, AVector2 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Y - b.Y) < 1e-6f;
}
