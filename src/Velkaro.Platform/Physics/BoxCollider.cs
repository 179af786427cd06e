using System.Numerics;

namespace Velkaro.Platform.Physics;

/// <summary>A box, which on the ground plane is a rectangle of its X and Z size, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override ShapeOutline Outline(Vector3 scale) =>
        new(ShapeKind.Box, 0, MathF.Abs(size.X * scale.X) * 0.5f, MathF.Abs(size.Z * scale.Z) * 0.5f);
}
