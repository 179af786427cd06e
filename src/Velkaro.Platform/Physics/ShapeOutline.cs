namespace Velkaro.Platform.Physics;

/// <summary>A flat outline: a circle, a box, or a stadium (a box with round ends along X).</summary>
internal readonly record struct ShapeOutline(ShapeKind Kind, float Radius, float HalfX, float HalfZ);

internal enum ShapeKind : byte
{
    Circle,
    Box,
    Stadium,
}

/// <summary>Where a collider's outline sits in its body's frame, in plane units; compared to skip needless rebuilds.</summary>
internal readonly record struct ShapePlacement(ShapeOutline Outline, float X, float Y, float Angle);
