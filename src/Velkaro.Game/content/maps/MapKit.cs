using System.Numerics;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;
using static Velkaro.Game.Content.Characters.Figure;

namespace Velkaro.Game.Content.Maps;

/// <summary>
/// Pieces every map is made of: the ground slabs, solid blocks that stop bullets and zombies, the
/// enclosing boundary, spawn points and the kill zone.
/// </summary>
public static class MapKit
{
    /// <summary>A flat slab whose top is at <paramref name="top"/>; stacked slabs a few millimetres apart never flicker.</summary>
    public static GameObject Slab(GameObject parent, string name, float x, float z, float width, float depth, float top, Color color, float yaw = 0)
    {
        var slab = Box(parent, name, new Vector3(x, top - 0.05f, z), new Vector3(width, 0.1f, depth), color);
        if (yaw != 0) slab.Transform.LocalRotation = Rotation.Yaw(yaw);
        return slab;
    }

    /// <summary>A drawn box that blocks: its collider is the box's own footprint.</summary>
    public static GameObject Solid(GameObject parent, string name, Vector3 at, Vector3 size, Color color, float yaw = 0)
    {
        var go = Box(parent, name, at, size, color);
        if (yaw != 0) go.Transform.LocalRotation = Rotation.Yaw(yaw);
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>The root of a prop made of several parts, standing at <paramref name="at"/> turned by <paramref name="yaw"/>, blocking a footprint of <paramref name="width"/> by <paramref name="depth"/>.</summary>
    public static GameObject Prop(GameObject parent, string name, Vector3 at, float yaw, float width, float depth)
    {
        var root = parent.CreateChild(name, at);
        root.Transform.LocalRotation = Rotation.Yaw(yaw);
        root.AddComponent<BoxCollider>(c => c.Size = new Vector3(width, 1, depth));
        return root;
    }

    /// <summary>
    /// Invisible walls just outside the play area, so nobody walks or is pushed off the map; the map's
    /// own walls and water edges show where it ends.
    /// </summary>
    public static GameObject Boundary(MapScene scene, PlayArea area)
    {
        const float thickness = 2f;
        var boundary = scene.Create("Boundary");
        var (minX, maxX, minZ, maxZ) = (area.MinX, area.MaxX, area.MinZ, area.MaxZ);
        var width = maxX - minX + 2 * thickness;
        var depth = maxZ - minZ + 2 * thickness;
        Wall("North", new((minX + maxX) / 2, 1, maxZ + thickness / 2), new(width, 2, thickness));
        Wall("South", new((minX + maxX) / 2, 1, minZ - thickness / 2), new(width, 2, thickness));
        Wall("West", new(minX - thickness / 2, 1, (minZ + maxZ) / 2), new(thickness, 2, depth));
        Wall("East", new(maxX + thickness / 2, 1, (minZ + maxZ) / 2), new(thickness, 2, depth));
        return boundary;

        void Wall(string name, Vector3 centre, Vector3 size)
        {
            var wall = boundary.CreateChild(name, centre);
            wall.Transform.LocalScale = size;
            wall.AddComponent<BoxCollider>();
        }
    }

    public static GameObject SpawnPoint(GameObject parent, string tag, int index, Vector3 at, float yaw = 0)
    {
        var point = parent.CreateChild(tag + index, at);
        point.Tag = tag;
        point.Transform.LocalRotation = Rotation.Yaw(yaw);
        return point;
    }

    /// <summary>Player spawn points spread over the middle of the map, facing the camera's way up the screen.</summary>
    public static GameObject PlayerSpawns(MapScene scene, params Vector3[] points)
    {
        var root = scene.Create("PlayerSpawnPoints");
        for (var i = 0; i < points.Length; i++) SpawnPoint(root, Tags.SpawnPointPlayer, i, points[i]);
        return root;
    }

    /// <summary>Zombie spawn points; each faces the middle of the map, so a new zombie walks in.</summary>
    public static GameObject ZombieSpawns(MapScene scene, params Vector3[] points)
    {
        var root = scene.Create("ZombieSpawnPoints");
        for (var i = 0; i < points.Length; i++)
        {
            var inward = Rotation.HeadingOf(-points[i]);
            SpawnPoint(root, Tags.SpawnPointZombie, i, points[i], inward);
        }
        return root;
    }

    /// <summary>The trigger over a pit or deep water that murders a player who enters it.</summary>
    public static GameObject KillZone(MapScene scene, Vector3 centre, Vector3 size)
    {
        var zone = scene.Create("KillZone", centre);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = true;
        });
        zone.AddComponent<KILLZoneScript>();
        return zone;
    }
}

/// <summary>The rectangle players and zombies move in, on the ground at height 0.</summary>
public readonly record struct PlayArea(float MinX, float MaxX, float MinZ, float MaxZ)
{
    public Vector3 Centre => new((MinX + MaxX) / 2, 0, (MinZ + MaxZ) / 2);

    public float Width => MaxX - MinX;

    public float Depth => MaxZ - MinZ;

    public Vector3[] Corners => [new(MinX, 0, MinZ), new(MaxX, 0, MinZ), new(MinX, 0, MaxZ), new(MaxX, 0, MaxZ)];
}
