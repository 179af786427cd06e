using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Characters;

/// <summary>
/// Building blocks of the low-poly figures: a pivot is an empty object that rigs turn, a part is a
/// primitive mesh scaled under it, so turning a pivot never skews the parts below it.
/// </summary>
public static class Figure
{
    public static GameObject Pivot(GameObject parent, string name, Vector3 localPosition) => parent.CreateChild(name, localPosition);

    /// <summary>A coloured primitive of the given size (the size of a unit shape: a cube of side 1 …).</summary>
    public static GameObject Part(GameObject parent, string name, PrimitiveShape shape, Vector3 localPosition, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var go = parent.CreateChild(name, localPosition);
        go.Transform.LocalScale = size;
        if (rotation is not null) go.Transform.LocalRotation = rotation.Value;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = shape;
            r.Color = color;
        });
        return go;
    }

    public static GameObject Box(GameObject parent, string name, Vector3 at, Vector3 size, Color color) =>
        Part(parent, name, PrimitiveShape.Cube, at, size, color);

    public static GameObject Ball(GameObject parent, string name, Vector3 at, float diameter, Color color) =>
        Part(parent, name, PrimitiveShape.Sphere, at, new Vector3(diameter), color);

    /// <summary>A cylinder of <paramref name="diameter"/> and <paramref name="length"/> lying along the parent's forward axis.</summary>
    public static GameObject Tube(GameObject parent, string name, Vector3 at, float diameter, float length, Color color) =>
        Part(parent, name, PrimitiveShape.Cylinder, at, new Vector3(diameter, length / 2, diameter), color, Rotation.Euler(90, 0, 0));

    /// <summary>A cylinder standing up.</summary>
    public static GameObject Post(GameObject parent, string name, Vector3 at, float diameter, float height, Color color) =>
        Part(parent, name, PrimitiveShape.Cylinder, at, new Vector3(diameter, height / 2, diameter), color);

    public static Color Hex(string html) => Color.TryParseHex(html, out var c) ? c : Color.White;
}
