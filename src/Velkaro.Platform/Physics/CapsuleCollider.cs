using System.Numerics;

namespace Velkaro.Platform.Physics;

/// <summary>
/// A capsule. Standing along Y (the usual character) it is a circle of its radius on the ground plane;
/// lying along X or Z it is a stadium of its length.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis direction = CapsuleAxis.Y;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    /// <summary>End to end, round ends included.</summary>
    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    public CapsuleAxis Direction
    {
        get => direction;
        set { direction = value; ShapeChanged(); }
    }

    internal override ShapeOutline Outline(Vector3 scale)
    {
        var sx = MathF.Abs(scale.X);
        var sy = MathF.Abs(scale.Y);
        var sz = MathF.Abs(scale.Z);
        switch (direction)
        {
            case CapsuleAxis.X:
            {
                var r = radius * MathF.Max(sy, sz);
                return new ShapeOutline(ShapeKind.Stadium, r, MathF.Max(height * sx * 0.5f, r), r);
            }
            case CapsuleAxis.Z:
            {
                // A stadium along Z is the X one turned a quarter; the outline says so with swapped halves.
                var r = radius * MathF.Max(sx, sy);
                return new ShapeOutline(ShapeKind.Stadium, r, r, MathF.Max(height * sz * 0.5f, r));
            }
            default:
                return new ShapeOutline(ShapeKind.Circle, radius * MathF.Max(sx, sz), 0, 0);
        }
    }
}

public enum CapsuleAxis
{
    X,
    Y,
    Z,
}
