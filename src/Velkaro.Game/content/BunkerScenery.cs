/*
 * Builds the lobby's static set from coloured primitive shapes under one root object. LobbyScene
 * calls Build, hangs the spawn points on the returned root and hands that root to QF_Logic.
 * Positions are relative to the root, so y 0 is the lobby floor for every piece. Part makes each
 * piece and gives it a renderer but no collider.
 */
using System.Numerics;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.Scenes;

namespace Velkaro.Game.Content;

/// <summary>The lobby's bunker: floor, walls, ceiling beams, sandbags, crates, barrels and lamps around the lobby floor.</summary>
public static class BunkerScenery
{
    /// <summary>
    /// Taken from the session controller, so scenery and spawn points move with it.
    /// LobbyScene.CameraPosition is a separate world position and must be adjusted by hand.
    /// </summary>
    public const float FloorHeight = QF_Logic.LobbyFloorHeight;

    private static readonly Color Concrete = new(0.42f, 0.42f, 0.4f);
    private static readonly Color DarkConcrete = new(0.3f, 0.3f, 0.3f);
    private static readonly Color Sandbag = new(0.62f, 0.55f, 0.4f);
    private static readonly Color Wood = new(0.5f, 0.36f, 0.2f);
    private static readonly Color Rust = new(0.55f, 0.25f, 0.12f);
    private static readonly Color OliveDrab = new(0.33f, 0.37f, 0.2f);
    private static readonly Color Steel = new(0.25f, 0.27f, 0.3f);
    private static readonly Color LampGlow = new(1f, 0.9f, 0.6f);

    public static GameObject Build(SceneBuilder scene)
    {
        var bunker = scene.Create("Bunker");
        bunker.Transform.Position = new Vector3(0, FloorHeight, 0);

        // The floor's top is the lobby floor height, where the characters stand.
        Part(bunker, "Floor", PrimitiveShape.Cube, new(0, -0.25f, 3), new(18, 0.5f, 16), DarkConcrete);
        Part(bunker, "BackWall", PrimitiveShape.Cube, new(0, 3, 7), new(18, 6, 0.6f), Concrete);
        Part(bunker, "LeftWall", PrimitiveShape.Cube, new(-7.5f, 3, 3), new(0.6f, 6, 16), Concrete);
        Part(bunker, "RightWall", PrimitiveShape.Cube, new(7.5f, 3, 3), new(0.6f, 6, 16), Concrete);
        for (var i = 0; i < 4; i++)
            Part(bunker, "Beam" + i, PrimitiveShape.Cube, new(0, 4.2f, 0.5f + 2.2f * i), new(15, 0.35f, 0.35f), Steel);

        // Sandbag walls along the back, two rows of lying bags.
        for (var row = 0; row < 2; row++)
            for (var i = 0; i < 9; i++)
            {
                // The upper row is shifted by half the 1.4 spacing, so its bags sit over the
                // joints below: row 0 runs from -5.6 to 5.6, row 1 from -4.9 to 6.3.
                var x = -5.6f + i * 1.4f + row * 0.7f;
                Part(bunker, $"Sandbag{row}_{i}", PrimitiveShape.Capsule, new(x, 0.25f + row * 0.45f, 6.1f), new(0.5f, 0.65f, 0.5f), Sandbag,
                    Rotation.Euler(0, 0, 90));
            }

        Part(bunker, "Crate0", PrimitiveShape.Cube, new(-5.6f, 0.5f, 4.6f), new(1, 1, 1), Wood, Rotation.Yaw(12));
        Part(bunker, "Crate1", PrimitiveShape.Cube, new(-4.5f, 0.4f, 5.2f), new(0.8f, 0.8f, 0.8f), Wood, Rotation.Yaw(-8));
        // Stands on Crate0: centre 1.3 less half of 0.6 is 1.0, the top of that crate. Resizing or
        // moving Crate0 means moving this one too.
        Part(bunker, "Crate2", PrimitiveShape.Cube, new(-5.4f, 1.3f, 4.7f), new(0.6f, 0.6f, 0.6f), Wood, Rotation.Yaw(30));
        Part(bunker, "AmmoBox", PrimitiveShape.Cube, new(5.2f, 0.25f, 4.9f), new(1.2f, 0.5f, 0.6f), OliveDrab, Rotation.Yaw(-15));
        Part(bunker, "Barrel0", PrimitiveShape.Cylinder, new(5.8f, 0.6f, 5.6f), new(0.8f, 0.6f, 0.8f), Rust);
        Part(bunker, "Barrel1", PrimitiveShape.Cylinder, new(4.9f, 0.6f, 6.0f), new(0.8f, 0.6f, 0.8f), OliveDrab);

        for (var i = 0; i < 3; i++)
        {
            var lamp = Part(bunker, "Lamp" + i, PrimitiveShape.Sphere, new(-4 + 4 * i, 3.8f, 4.5f), new(0.35f, 0.35f, 0.35f), LampGlow);
            // Unlit keeps the sphere bright whatever the scene's light does. No Light component is
            // added, so the lamps brighten nothing around them.
            lamp.GetComponent<MeshRenderer>()!.Material = new Material("Unlit");
        }
        return bunker;
    }

    /// <summary>
    /// The size is applied as local scale, and a null rotation leaves the child's own rotation
    /// untouched.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var go = parent.CreateChild(name, position);
        go.Transform.LocalScale = size;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        return go;
    }
}
