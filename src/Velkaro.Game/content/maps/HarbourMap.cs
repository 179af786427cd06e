/*
 * Builds the harbour scene from simple shapes, with its blocking props, spawn points, lighting and
 * weather moods. Definition wraps Build in a callback; Build sets up camera and lights, has
 * QuayAndBasin, Containers, Dockside and Boats fill the scene, then adds the kill zone, boundary,
 * moods and spawns and hands scene and weather to the MapLevel. QuayEdge separates walkable ground
 * from water in all of these steps. Props stand at fixed coordinates chosen against each other, so
 * moving one can open or close a passage.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.Scenes;
using static Velkaro.Game.Content.Characters.Figure;
using static Velkaro.Game.Content.Maps.MapKit;
using static Velkaro.Game.Content.Maps.Props;

namespace Velkaro.Game.Content.Maps;

/// <summary>
/// Map 3, a harbour: a concrete quay with stacks of shipping containers, a dockside crane, a
/// warehouse and a forklift; fishing boats lie moored along the north edge, where the quay drops into
/// deep water that drowns whoever walks off it.
/// </summary>
public static class HarbourMap
{
    public const int BuildIndex = 3;
    public const string Name = "Harbour";

    public static readonly PlayArea Area = new(-15, 15, -10, 10);

    /// <summary>The quay's edge; north of it is the harbour basin.</summary>
    public const float QuayEdge = 6.5f;

    private static readonly Color Quay = Hex("#8c9095");
    private static readonly Color QuaySeam = Hex("#7b7f84");
    private static readonly Color Sea = Hex("#25597a");
    private static readonly Color Foam = Hex("#6e9fbd");
    private static readonly Color Hazard = Hex("#e6b422");
    private static readonly Color Rust = Hex("#7d3f22");
    private static readonly Color Iron = Hex("#3b3f45");

    /// <summary>
    /// Build runs when the definition's callback is given a scene; until then only level is kept.
    /// </summary>
    public static SceneDefinition Definition(MapLevel level) => new(BuildIndex, Name, scene => Build(new MapScene(scene, Name), level));

    private static void Build(MapScene scene, MapLevel level)
    {
        var day = new MoodLook(Hex("#8ec5ea"), new Color(0.44f, 0.46f, 0.5f), new Color(1f, 0.97f, 0.9f), 1.1f, 52, 25);
        var cameras = MapCamera.Build(scene, Area, 56, day.Sky, new Vector3(0, 40, -34));
        var lighting = MapLights.Build(scene, cameras, day);

        var ground = scene.Create("Ground");
        QuayAndBasin(ground);
        var props = scene.Create("Props");
        Containers(props);
        Dockside(props, out var lamps);
        Boats(props);
        // Covers z 6.5 to 12: centre (6.5 + 10) / 2 + 1 = 9.25, depth 5.5. It starts exactly at
        // the quay's edge, so standing at the very edge is still harmless, and reaches 2 past the
        // play area on the other sides.
        KillZone(scene, new Vector3(0, 0, (QuayEdge + Area.MaxZ) / 2 + 1), new Vector3(Area.Width + 4, 1, Area.MaxZ - QuayEdge + 2));
        Boundary(scene, Area);

        var weather = new Weather(scene, lighting, Area);
        weather.Mood("Day", day);
        weather.Mood("SeaFog", day.WithFog(Hex("#b7c3c9"), 8, 40) with { Sky = Hex("#b7c3c9"), Ambient = new Color(0.5f, 0.52f, 0.54f), SunIntensity = 0.55f });
        weather.Mood("Dusk", new MoodLook(Hex("#d98a6a"), new Color(0.45f, 0.34f, 0.38f), new Color(1f, 0.58f, 0.4f), 0.95f, 14, -60));
        var night = weather.Mood("Night", new MoodLook(Hex("#070d1c"), new Color(0.14f, 0.17f, 0.28f), new Color(0.55f, 0.65f, 0.9f), 0.4f, 60, 10));
        // Dockside collected these positions while it placed the lamp posts, so it has to run
        // before this. The glow belongs to the night mood alone.
        foreach (var bulb in lamps) Weather.LampGlow(night, bulb, Hex("#ffe0a0"), 2.6f);
        weather.Mood("Storm", new MoodLook(Hex("#3e4852"), new Color(0.28f, 0.31f, 0.36f), new Color(0.7f, 0.78f, 0.9f), 0.65f)
            .WithFog(Hex("#3e4852"), 20, 65), weather.Rain);

        PlayerSpawns(scene,
            new(-6, 0, -2), new(-4, 0, 0), new(-2, 0, -2), new(0, 0, 0), new(2, 0, -2.5f), new(-8, 0, 0));
        // The fourth point, x 7.1, is the middle of the alley between the first two containers,
        // whose sides are at x 6 and 8.2. Moving either container means checking this point.
        ZombieSpawns(scene,
            new(-13.5f, 0, 4.5f), new(13.5f, 0, 5), new(-3.5f, 0, -9), new(7.1f, 0, -9.2f), new(8, 0, 5.2f));
        // The level is given the quay without the basin: z -10 to 6.5, so centre -1.75 and depth
        // 16.5, over the full width.
        level.Build(scene, weather, new Vector3(0, 0, (Area.MinZ + QuayEdge) / 2), new Vector3(Area.Width, 0, QuayEdge - Area.MinZ));
    }

    private static void QuayAndBasin(GameObject ground)
    {
        const float sea = -1.3f;
        // Runs from z -40 up to the edge at 6.5, far beyond the play area. Seams and paint lie
        // 0.005 and 0.01 higher, because at the same height they would flicker against it.
        Slab(ground, "Quay", 0, (QuayEdge - 40) / 2, 90, QuayEdge + 40, 0, Quay);
        for (var x = -44f; x <= 44; x += 4)
            Slab(ground, "Seam", x, (QuayEdge - 40) / 2, 0.06f, QuayEdge + 40, 0.005f, QuaySeam);
        for (var z = -38f; z < QuayEdge; z += 4)
            Slab(ground, "Seam", 0, z, 90, 0.06f, 0.005f, QuaySeam);
        // Yellow hazard paint and a rubber fender line along the edge; the edge itself is open.
        Slab(ground, "EdgePaint", 0, QuayEdge - 0.3f, 90, 0.35f, 0.01f, Hazard);
        // Closes the drop from the quay at 0 to the water at -1.3: centred at -0.65 and 1.3 high.
        // sea is negative, hence the turned sign in the size.
        Box(ground, "QuayWall", new(0, sea / 2, QuayEdge + 0.1f), new(90, -sea, 0.2f), Hex("#5f6469"));
        Slab(ground, "Basin", 0, QuayEdge + 40, 90, 80, sea, Sea);
        for (var i = 0; i < 14; i++)
            Slab(ground, "Wave" + i, -26 + 4.1f * i, QuayEdge + 2 + 1.7f * (i % 4), 1.6f, 0.1f, sea + 0.01f, Foam);
        // Yard markings: parking bays for the containers and a walkway.
        for (var i = 0; i < 5; i++)
            Slab(ground, "BayLine" + i, 5 + 2.6f * i, -5.5f, 0.1f, 8, 0.01f, Hex("#e8e4d6"));
        Slab(ground, "Walkway", -3, -4, 0.2f, 11, 0.01f, Hazard);
        // The breakwater and its lighthouse out in the basin.
        Box(ground, "Breakwater", new(8, -0.3f, 15.5f), new(16, 2, 3), Hex("#6e6a63"));
        var lighthouse = ground.CreateChild("Lighthouse", new(13, 0.7f, 15.5f));
        Post(lighthouse, "Tower", new(0, 3, 0), 1.8f, 6, Hex("#f2efe8"));
        Post(lighthouse, "Band", new(0, 3, 0), 1.85f, 1.2f, Hex("#c23a2e"));
        Post(lighthouse, "Lantern", new(0, 6.5f, 0), 1.2f, 1, Hex("#ffe9a8"));
        Part(lighthouse, "Cap", PrimitiveShape.Cone, new(0, 7.4f, 0), new(1.5f, 0.8f, 1.5f), Hex("#c23a2e"));
    }

    private static void Containers(GameObject props)
    {
        var colours = new[] { Hex("#b8412e"), Hex("#2f6fa6"), Hex("#3f8a4a"), Hex("#d27a24"), Hex("#6a6f78") };
        // Rows in the south-east with alleys between them; stacked two high only along the south, where they hide nothing.
        var spots = new (float X, float Z, float Yaw, int High)[]
        {
            (4.8f, -7.6f, 90, 1), (9.4f, -7.6f, 90, 2), (13.7f, -8.3f, 0, 2), (12.8f, -3.2f, 0, 1),
            (6.5f, -0.2f, 0, 1), (-11.5f, -8.7f, 0, 2),
        };
        for (var i = 0; i < spots.Length; i++)
        {
            var (x, z, yaw, high) = spots[i];
            // One footprint of 6 by 2.4 serves the whole stack, however high it is. A yaw of 90
            // turns the long side along z: the first container covers x 3.6 to 6 and z -10.6 to
            // -4.6.
            var container = Prop(props, "Container" + i, new(x, 0, z), yaw, 6, 2.4f);
            // The upper box takes the colour two places on, so it differs from the one below:
            // container 1 gets colours 1 and 3, container 2 gets 2 and 4. The modulo wraps the
            // index, so there may be more spots than colours.
            for (var level = 0; level < high; level++)
                ContainerBox(container, new(0, level * 2.6f, level * 0.1f), colours[(i + level * 2) % colours.Length]);
        }
    }

    /// <summary>
    /// The position is the middle of the box's underside, which is why the shell is centred at 1.3,
    /// half its height, and why levels 2.6 apart stack without a gap.
    /// </summary>
    private static void ContainerBox(GameObject parent, Vector3 at, Color colour)
    {
        var box = parent.CreateChild("Box", at);
        Box(box, "Shell", new(0, 1.3f, 0), new(6, 2.6f, 2.4f), colour);
        // Ribs are 2.46 deep against the shell's 2.4, so they stand out 0.03 on both long sides.
        for (var i = 0; i < 9; i++)
            Box(box, "Rib", new(-2.6f + 0.65f * i, 1.3f, 0), new(0.12f, 2.5f, 2.46f), Props.Darken(colour, 0.85f));
        Box(box, "Doors", new(3.01f, 1.3f, 0), new(0.04f, 2.4f, 2.2f), Props.Darken(colour, 0.7f));
    }

    private static void Dockside(GameObject props, out List<Vector3> bulbs)
    {
        // The warehouse in the south-west, its roller door facing the quay.
        var shed = Prop(props, "Warehouse", new(-12, 0, -4.5f), 0, 6, 5);
        Box(shed, "Walls", new(0, 2, 0), new(6, 4, 5), Hex("#a9b3a5"));
        Part(shed, "RoofLeft", PrimitiveShape.Cube, new(0, 4.3f, -1.3f), new(6.4f, 0.2f, 2.8f), Hex("#5c6b73"), Rotation.Euler(-14, 0, 0));
        Part(shed, "RoofRight", PrimitiveShape.Cube, new(0, 4.3f, 1.3f), new(6.4f, 0.2f, 2.8f), Hex("#5c6b73"), Rotation.Euler(14, 0, 0));
        Box(shed, "RollerDoor", new(3.02f, 1.5f, 0), new(0.06f, 3, 2.6f), Hex("#777d82"));
        Box(shed, "Sign", new(0, 3.3f, -2.53f), new(4, 0.7f, 0.06f), Hex("#1f4e7a"));

        // The gantry crane over the quay: four legs block, the rest is overhead.
        var crane = props.CreateChild("Crane", new(1, 0, 3.5f));
        foreach (var (x, z) in new[] { (-3f, -1.6f), (3f, -1.6f), (-3f, 1.6f), (3f, 1.6f) })
        {
            Solid(crane, "Leg", new(x, 4, z), new(0.5f, 8, 0.5f), Hazard);
            Solid(crane, "Foot", new(x, 0.2f, z), new(0.9f, 0.4f, 0.9f), Iron);
        }
        Box(crane, "BeamLeft", new(-3, 8.2f, 0), new(0.6f, 0.6f, 9), Hazard);
        Box(crane, "BeamRight", new(3, 8.2f, 0), new(0.6f, 0.6f, 9), Hazard);
        Box(crane, "Cross", new(0, 8.6f, 0.5f), new(6.6f, 0.6f, 0.8f), Hazard);
        Box(crane, "Trolley", new(0.8f, 8.1f, 0.5f), new(1.4f, 0.8f, 1.2f), Iron);
        // Spans y 6.2 to 7.8, so its ends sit inside the trolley above and the hook below. If one
        // of the three moves, the others have to follow.
        Box(crane, "Cable", new(0.8f, 7, 0.5f), new(0.05f, 1.6f, 0.05f), Iron);
        Box(crane, "Hook", new(0.8f, 6.1f, 0.5f), new(0.5f, 0.3f, 0.5f), Hex("#c23a2e"));

        // Bollards along the edge, with open quay between them.
        for (var x = -13f; x <= 13; x += 3.25f)
        {
            // Nine bollards from x -13 to 13, with 2.8 of open quay between neighbours. 3.25 is
            // exact in a float, so the loop reaches 13 itself and the last one is not lost to
            // rounding.
            var bollard = Prop(props, "Bollard", new(x, 0, QuayEdge - 0.8f), 0, 0.45f, 0.45f);
            Post(bollard, "Post", new(0, 0.35f, 0), 0.45f, 0.7f, Iron);
            Part(bollard, "Cap", PrimitiveShape.Sphere, new(0, 0.7f, 0), new(0.55f, 0.3f, 0.55f), Iron);
        }

        Forklift(props, new(1.5f, 0, -5.5f), 200);
        CrateStack(props, "FishCrates", new(-6.5f, 0, 4.6f), 8);
        Crate(props, "Crate", new(-8.4f, 0, 2.6f), 1.1f, -12);
        // Tucked into the corner of the crane's foot and a container: between the crane's feet runs the only way
        // from the quay's east end to the rest, and the widest zombies need all of it.
        Barrel(props, "Drum", new(5.05f, 0, 1.5f), Rust);
        Barrel(props, "Drum2", new(5.8f, 0, 1.5f), Hex("#2f6fa6"));
        Barrel(props, "Drum3", new(-13.4f, 0, -7.5f), Rust);
        // Pallets fill the rest of the gap between the warehouse and the container behind it: narrower than a
        // character, it held one pushed in at its mouth out of every zombie's reach.
        var pallets = Prop(props, "Pallets", new(-12, 0, -7.25f), 0, 6, 0.5f);
        // The footprint covers z -7.5 to -7, exactly from the container's north side to the
        // warehouse's south wall. Stacks are centred at half their height so that they stand on
        // the ground.
        foreach (var (x, high) in new[] { (-2.4f, 0.9f), (0, 1.2f), (1.2f, 0.9f), (2.4f, 1.2f) })
            Box(pallets, "Stack", new(x, high / 2, 0), new(1.15f, high, 0.48f), Hex("#9a7648"));
        // Between the bollards and a lamp, where a player could slip in and no zombie after them.
        var net = Prop(props, "NetPile", new(11f, 0, 5.3f), 0, 2, 1.4f);
        Part(net, "Heap", PrimitiveShape.Sphere, new(0, 0.25f, 0), new(2, 0.6f, 1.4f), Hex("#4f6e5a"));
        Part(net, "Floats", PrimitiveShape.Sphere, new(0.5f, 0.45f, 0.2f), new(0.4f, 0.4f, 0.4f), Hex("#e0632a"));

        // The gatehouse and fence along the south.
        Solid(props, "SecurityFence", new(1, 0.9f, -10.35f), new(40, 1.8f, 0.1f), Hex("#9aa1a8"));
        Solid(props, "Gatehouse", new(-6.5f, 1.3f, -12), new(3, 2.6f, 2.5f), Hex("#d8d2c4"));

        bulbs = new List<Vector3>();
        foreach (var x in new[] { -8f, 2f, 12f })
        {
            var at = new Vector3(x, 0, QuayEdge - 1.8f);
            LampPost(props, "QuayLamp", at, 0);
            // LampBulb has to get the same position and yaw as LampPost, or the night glow would
            // appear away from the drawn lamp.
            bulbs.Add(LampBulb(at, 0));
        }
        var yardLamp = new Vector3(-1.5f, 0, -4.5f);
        LampPost(props, "YardLamp", yardLamp, 180);
        bulbs.Add(LampBulb(yardLamp, 180));
    }

    private static void Forklift(GameObject props, Vector3 at, float yaw)
    {
        var forklift = Prop(props, "Forklift", at, yaw, 1.3f, 2.6f);
        Box(forklift, "Body", new(0, 0.7f, -0.2f), new(1.2f, 0.9f, 1.8f), Hazard);
        Box(forklift, "Guard", new(0, 1.8f, -0.2f), new(1.2f, 0.1f, 1.3f), Iron);
        // The factors draw the parts closer together towards the forks: pillars at x ±0.55, masts
        // at ±0.33, tines at ±0.275.
        foreach (var x in new[] { -0.55f, 0.55f })
        {
            Box(forklift, "Pillar", new(x, 1.3f, 0.4f), new(0.08f, 1.1f, 0.08f), Iron);
            Box(forklift, "Mast", new(x * 0.6f, 1.3f, 0.9f), new(0.1f, 2.4f, 0.1f), Iron);
            Box(forklift, "Tine", new(x * 0.5f, 0.15f, 1.35f), new(0.12f, 0.06f, 1), Iron);
        }
        Box(forklift, "Pallet", new(0, 0.3f, 1.4f), new(1.1f, 0.14f, 1.1f), Hex("#9a7648"));
    }

    private static void Boats(GameObject props)
    {
        // Length runs along a boat's local z, so yaws near 90 lay the boats roughly along the
        // quay. The trawler is 2.88 wide around z 8.9, which keeps its side clear of the edge at
        // 6.5.
        Boat(props, "Trawler", new(-7, -0.9f, 8.9f), 92, 9, Hex("#2f5f8a"), tall: true);
        Boat(props, "Skiff", new(8.5f, -0.9f, 8.3f), 84, 5, Hex("#c9c2b0"), tall: false);
        Boat(props, "Tug", new(15, -0.9f, 9.5f), 100, 7, Hex("#b83a2a"), tall: true);
    }

    private static void Boat(GameObject props, string name, Vector3 at, float yaw, float length, Color hull, bool tall)
    {
        var boat = Prop(props, name, at, yaw, length * 0.32f, length);
        var beam = length * 0.32f;
        Box(boat, "Hull", new(0, 0.6f, -length * 0.05f), new(beam, 1.2f, length * 0.9f), hull);
        // A cube turned by 45 degrees and centred on the hull's front end: its rear half is buried
        // and its front corner makes the pointed bow. Its diagonal, 0.7 × 1.41, is about one beam,
        // so it meets the hull's sides; for the trawler that is 2.85 against 2.88.
        Part(boat, "Bow", PrimitiveShape.Cube, new(0, 0.6f, length * 0.4f), new(beam * 0.7f, 1.2f, beam * 0.7f), hull, Rotation.Yaw(45));
        Box(boat, "Deck", new(0, 1.22f, 0), new(beam * 0.9f, 0.05f, length * 0.85f), Hex("#a88a5c"));
        // 0.02 wider than the hull, so that it shows on both sides.
        Box(boat, "Stripe", new(0, 0.95f, -length * 0.05f), new(beam + 0.02f, 0.15f, length * 0.9f), Hex("#efe8da"));
        // Low boats end here, without wheelhouse, mast and boom.
        if (!tall) return;
        Box(boat, "Wheelhouse", new(0, 2, -length * 0.15f), new(beam * 0.7f, 1.5f, length * 0.25f), Hex("#efe8da"));
        Box(boat, "Windows", new(0, 2.3f, -length * 0.02f), new(beam * 0.6f, 0.4f, 0.05f), Hex("#22303d"));
        Post(boat, "Mast", new(0, 3.6f, length * 0.1f), 0.12f, 3.2f, Iron);
        Box(boat, "Boom", new(0, 3.2f, length * 0.2f), new(0.08f, 0.08f, length * 0.3f), Iron);
    }
}
