using System.Numerics;

namespace Velkaro.Platform.Physics;

/// <summary>A sphere, which on the ground plane is a circle of its radius.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    internal override ShapeOutline Outline(Vector3 scale) =>
        new(ShapeKind.Circle, radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))), 0, 0);
}
