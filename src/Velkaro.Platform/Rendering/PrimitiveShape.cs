namespace Velkaro.Platform.Rendering;

/// <summary>
/// Built-in shapes, all centred on the object: a cube of side 1; a sphere of diameter 1; a cylinder and
/// a capsule of diameter 1 and height 2; a plane of 10 × 10 on XZ facing up; a cone of base diameter 1
/// and height 1 pointing up +Y.
/// </summary>
public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Cone }
