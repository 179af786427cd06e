/*
 * Lays out the street map as fixed geometry: x runs from west to east, z from south to north, and
 * y is height. Definition wraps Build in a callback, and Build fills the scene in order: cameras,
 * lights, ground, props, kill zone, boundary, weather, spawn points and at last the level. The
 * helpers share Area and PitRim, so the road, the pit walls, the kill zone and the level's region
 * all meet at the same rim. Sidewalks also returns the lamp bulbs, which Build needs later for the
 * Night variant.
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
/// Map 1, a city street: shop fronts along the north, a two-lane road with a burnt-out bus and wrecked
/// cars, a police roadblock at the west end, and to the east the road has fallen into a sinkhole that
/// swallows whoever walks in.
/// </summary>
public static class StreetMap
{
    public const int BuildIndex = 1;
    public const string Name = "Street";

    /// <summary>
    /// Playable bounds: x from -15 to 15, z from -10 to 10. The building fronts at z 10 and the low
    /// wall at z -10.3 are typed as plain numbers, so changing these bounds does not move them.
    /// </summary>
    public static readonly PlayArea Area = new(-15, 15, -10, 10);

    /// <summary>The sinkhole's near rim; everything east of it is the pit.</summary>
    public const float PitRim = 12f;

    private static readonly Color Asphalt = Hex("#34363a");
    private static readonly Color Paving = Hex("#8d8a84");
    private static readonly Color Kerb = Hex("#b5b1a8");
    private static readonly Color Paint = Hex("#e9e6da");
    private static readonly Color Yellow = Hex("#e0b530");
    private static readonly Color Verge = Hex("#4d6b3a");
    private static readonly Color Hedge = Hex("#2f5128");
    private static readonly Color Brick = Hex("#8a4a36");
    private static readonly Color Earth = Hex("#5a4330");
    private static readonly Color BrokenAsphalt = Hex("#505257");

    /// <summary>
    /// Creates no objects itself: Build runs when the scene definition calls back with a scene, and
    /// the captured level is the same object on each run.
    /// </summary>
    public static SceneDefinition Definition(MapLevel level) => new(BuildIndex, Name, scene => Build(new MapScene(scene, Name), level));

    private static void Build(MapScene scene, MapLevel level)
    {
        // The base look: the cameras and lights are built from it, and Overcast and Fog copy it
        // with changes. It is not a variant of its own.
        var day = new MoodLook(Hex("#8fa3b5"), new Color(0.42f, 0.43f, 0.46f), new Color(1f, 0.96f, 0.9f), 1.05f);
        var cameras = MapCamera.Build(scene, Area, 56, day.Sky, new Vector3(-20, 14, -9));
        // Has to come before the weather, which hands this same lighting object to each mood it
        // makes.
        var lighting = MapLights.Build(scene, cameras, day);

        var ground = scene.Create("Ground");
        Surfaces(ground);
        var props = scene.Create("Props");
        Buildings(props);
        RoadProps(props);
        // The bulbs are kept until the Night variant exists, because their glows are made as its
        // children.
        Sidewalks(props, out var lamps);
        Sinkhole(ground, props);
        // Centre x 14.5 and width 5 make the zone span x 12 to 17, so it begins exactly at the
        // rim. It lies around y 0, at road level and not on the pit floor.
        KillZone(scene, new Vector3((PitRim + Area.MaxX) / 2 + 1, 0, 0), new Vector3(Area.MaxX - PitRim + 2, 1, Area.Depth + 4));
        Boundary(scene, Area);

        var weather = new Weather(scene, lighting, Area);
        weather.Mood("Overcast", day with { Sky = Hex("#9aa4ad"), Ambient = new Color(0.46f, 0.47f, 0.5f), SunIntensity = 0.8f });
        // Sky and fog share one colour, so distant ground fades into the sky without a visible
        // edge; Storm does the same.
        weather.Mood("Fog", day.WithFog(Hex("#a9b0b5"), 14, 48) with { Sky = Hex("#a9b0b5"), SunIntensity = 0.7f });
        weather.Mood("Dusk", new MoodLook(Hex("#d9835a"), new Color(0.42f, 0.33f, 0.36f), new Color(1f, 0.62f, 0.38f), 0.95f, 18, -70));
        var night = weather.Mood("Night", new MoodLook(Hex("#0d1424"), new Color(0.16f, 0.18f, 0.28f), new Color(0.55f, 0.62f, 0.85f), 0.45f, 60, 20));
        foreach (var bulb in lamps) Weather.LampGlow(night, bulb, Hex("#ffd98a"));
        weather.Mood("Storm", new MoodLook(Hex("#4a535e"), new Color(0.3f, 0.32f, 0.37f), new Color(0.75f, 0.8f, 0.9f), 0.7f)
            .WithFog(Hex("#4a535e"), 22, 70), weather.Rain);

        // Six points 2 apart in x, with z alternating between -0.5 and 1.8; the stagger puts
        // neighbours about 3 units apart instead of 2.
        PlayerSpawns(scene,
            new(-5, 0, -0.5f), new(-3, 0, 1.8f), new(-1, 0, -0.5f), new(1, 0, 1.8f), new(3, 0, -0.5f), new(5, 0, 1.8f));
        // All inside Area and west of the rim, so no zombie starts in the pit. Each is at least 7
        // units from every player point; the closest pair is the alley mouth (-2.5, 9) and the
        // player point (-3, 1.8), 7.2 apart.
        ZombieSpawns(scene,
            new(-14, 0, 3), new(-14, 0, -8.5f), new(-2.5f, 0, 9), new(9.5f, 0, 9), new(4, 0, -9));
        // The level gets the area without the pit: x from -15 to 12 is 27 wide with its centre at
        // -1.5. This comes last, when the weather has all its variants.
        level.Build(scene, weather, new Vector3((Area.MinX + PitRim) / 2, 0, 0), new Vector3(PitRim - Area.MinX, 0, Area.Depth));
    }

    /// <summary>
    /// Overlapping layers are told apart by small steps in height: road 0, paint 0.01, pavement
    /// 0.12, joints 0.125, kerb 0.14. Two surfaces at one height would flicker, so a new layer
    /// needs a height of its own.
    /// </summary>
    private static void Surfaces(GameObject ground)
    {
        // Everything reaches well past the play area so the camera never sees the edge of the world.
        foreach (var (x0, x1) in new[] { (-40f, PitRim), (Area.MaxX, 40f) })
        {
            // The western strip is 52 wide around x -14, the eastern 25 wide around 27.5. Nothing
            // is laid from x 12 to 15, which leaves the hole open for Sinkhole.
            var w = x1 - x0;
            var cx = (x0 + x1) / 2;
            Slab(ground, "NorthPavement", cx, 12, w, 11.2f, 0.12f, Paving);
            // The raised kerb hides the seam beneath it, where the pavement starts at z 6.4 and
            // the road ends at 6.5.
            Slab(ground, "NorthKerb", cx, 6.45f, w, 0.3f, 0.14f, Kerb);
            Slab(ground, "Road", cx, 1.5f, w, 10, 0, Asphalt);
            Slab(ground, "SouthKerb", cx, -3.45f, w, 0.3f, 0.14f, Kerb);
            Slab(ground, "SouthPavement", cx, -5, w, 3, 0.12f, Paving);
            Slab(ground, "Verge", cx, -13, w, 13, 0.1f, Verge);
            Slab(ground, "EdgeLineNorth", cx, 6.05f, w, 0.15f, 0.01f, Paint);
            Slab(ground, "EdgeLineSouth", cx, -3.05f, w, 0.15f, 0.01f, Paint);
        }
        // Dashes 2 long, one every 4 units along the road's middle. The last is centred at x 10
        // and ends at 11, clear of the rim.
        for (var x = -38f; x < PitRim - 1; x += 4)
            Slab(ground, "Dash", x, 1.5f, 2, 0.15f, 0.01f, Paint);
        for (var i = 0; i < 9; i++)
            Slab(ground, "Zebra" + i, -3.5f, -2.5f + 1.05f * i, 2.6f, 0.5f, 0.01f, Paint);
        Slab(ground, "BusStopBox", 3, 5.2f, 10, 1.6f, 0.012f, Yellow);
        // Asphalt 0.3 smaller each way and 0.002 higher than the yellow box leaves a yellow
        // outline 0.15 wide.
        Slab(ground, "BusStopBoxInner", 3, 5.2f, 9.7f, 1.3f, 0.014f, Asphalt);
        foreach (var x in new[] { -9f, 6.5f })
            Post(ground, "Manhole", new(x, 0.01f, 0.2f), 0.8f, 0.02f, Hex("#24262a"));
        // Paving joints.
        for (var x = -39f; x < 40; x += 2)
        {
            // Joints fall on odd x, so this skips 13 and 15, where they would hang over the hole
            // or its edge.
            if (x > PitRim - 1 && x < Area.MaxX + 1) continue;
            Slab(ground, "Joint", x, 8.3f, 0.05f, 3.5f, 0.125f, Props.Darken(Paving, 0.85f));
            Slab(ground, "Joint", x, -5, 0.05f, 3, 0.125f, Props.Darken(Paving, 0.85f));
        }
    }

    private static void Buildings(GameObject props)
    {
        // The shop fronts line the north edge; an alley between two of them is where zombies shamble out.
        Building(props, "OfficeBlock", new(-20, 0, 15), new(12, 13, 10), Hex("#7d8088"), Hex("#55575c"), 4);
        // The fronts line up at z 10 because depth 8 goes with z 14 and depth 10 with z 15. Along
        // x the buildings touch, except for the alley from -4 to -1.
        Building(props, "BrickTerrace", new(-9, 0, 14), new(10, 9, 8), Brick, Hex("#5a3024"), 3);
        Building(props, "Hotel", new(3, 0, 15), new(8, 12, 10), Hex("#c9b99a"), Hex("#8c7e66"), 4);
        Building(props, "Shop", new(11, 0, 14), new(8, 7, 8), Hex("#5f7f7a"), Hex("#3d524f"), 2);
        Building(props, "Warehouse", new(21, 0, 15), new(12, 10, 10), Brick, Hex("#4a2a20"), 3);
        Slab(props, "AlleyFloor", -2.5f, 13, 3, 6, 0.13f, Props.Darken(Paving, 0.7f));
        Solid(props, "AlleyWall", new(-2.5f, 2.5f, 16.5f), new(3, 5, 0.4f), Props.Darken(Brick, 0.8f));
        Solid(props, "Dumpster", new(-3.4f, 0.65f, 11.2f), new(1.4f, 1.3f, 2.2f), Hex("#2f5a3a"));
        // Awnings over the shop windows.
        Part(props, "AwningHotel", PrimitiveShape.Cube, new(3, 3.1f, 9.6f), new(6, 0.1f, 1.4f), Hex("#a33a3a"), Rotation.Euler(-18, 0, 0));
        Part(props, "AwningShop", PrimitiveShape.Cube, new(11, 3.1f, 9.6f), new(6, 0.1f, 1.4f), Hex("#2d6b8f"), Rotation.Euler(-18, 0, 0));
        Part(props, "AwningTerrace", PrimitiveShape.Cube, new(-9, 3.1f, 9.6f), new(7, 0.1f, 1.4f), Hex("#d8a23a"), Rotation.Euler(-18, 0, 0));
        // Across the verge to the south, the backs of low garages close the view.
        for (var i = 0; i < 8; i++)
            Solid(props, "Garage" + i, new(-26 + 7.2f * i, 1.3f, -17), new(7, 2.6f, 5), i % 2 == 0 ? Hex("#8b857a") : Hex("#7a756b"));
    }

    private static void RoadProps(GameObject props)
    {
        Bus(props, "BurntBus", new(1.5f, 0, 5), 92, Hex("#c9a227"));
        Car(props, "WreckedSedan", new(-8, 0, 3.6f), 72, Hex("#7a2e2e"), wrecked: true);
        Car(props, "CrashedHatchback", new(8.5f, 0, -1.2f), 115, Hex("#3a5f8a"));
        Car(props, "Taxi", new(-6.5f, 0, -2.4f), 88, Hex("#e2b43a"));
        // The police roadblock at the west end, with gaps either side.
        Car(props, "PoliceCar", new(-11.5f, 0, 1), 8, Hex("#1e2430"));
        // Placed on its own above the police car, so it has to be moved along with the car.
        Box(props, "Lightbar", new(-11.5f, 1.45f, 0.9f), new(1.2f, 0.12f, 0.3f), Hex("#c8202a"));
        Barrier(props, "RoadblockNorth", new(-12, 0, 4.8f), 90);
        Barrier(props, "RoadblockSouth", new(-12, 0, -2.6f), 90);
        Barrel(props, "OilDrum", new(6, 0, 3), Hex("#8a3b1d"));
        Barrel(props, "OilDrum2", new(-10, 0, -7.5f), Hex("#3e5a2e"));
        CrateStack(props, "Pallets", new(-4.5f, 0, 7.8f), 6);
    }

    private static void Sidewalks(GameObject props, out List<Vector3> bulbs)
    {
        bulbs = new List<Vector3>();
        foreach (var x in new[] { -9f, 1f, 10f })
        {
            // y 0.12 is the top of the pavement. LampPost and LampBulb get the same spot and
            // angle, so the glow sits on the lamp.
            var at = new Vector3(x, 0.12f, 7.2f);
            LampPost(props, "LampNorth", at, 180);
            bulbs.Add(LampBulb(at, 180));
        }
        foreach (var x in new[] { -4f, 6f })
        {
            var at = new Vector3(x, 0.12f, -4.1f);
            LampPost(props, "LampSouth", at, 0);
            bulbs.Add(LampBulb(at, 0));
        }
        foreach (var x in new[] { -9.5f, 1.5f })
        {
            Solid(props, "Planter", new(x, 0.35f, -5.4f), new(1.4f, 0.5f, 1.4f), Hex("#6d6a64"));
            // Starts at y 0.5, just below the planter's top at 0.6, so the foot of the tree is
            // sunk in it.
            Tree(props, "StreetTree", new(x, 0.5f, -5.4f), 0.9f);
        }
        // Back against the north edge: a gap behind it would hold a player or a zombie and lead nowhere.
        Solid(props, "BusShelter", new(6.5f, 1.2f, 9.6f), new(3.4f, 2.4f, 0.2f), Hex("#9fb3bf"));
        Box(props, "BusShelterRoof", new(6.5f, 2.45f, 9.1f), new(3.6f, 0.1f, 1.2f), Hex("#55606a"));
        Solid(props, "PostBox", new(-6.2f, 0.7f, 9.3f), new(0.6f, 1.2f, 0.6f), Hex("#b3262b"));
        Solid(props, "Hydrant", new(-1.2f, 0.45f, -4.2f), new(0.3f, 0.6f, 0.3f), Hex("#c23c2a"));
        // Hedges along the verge, broken by paths.
        foreach (var (x, w) in new[] { (-12f, 4f), (-4f, 6f), (7f, 7f) })
            Solid(props, "Hedge", new(x, 0.5f, -7.6f), new(w, 0.9f, 0.9f), Hedge);
        // Stands south of the path between two hedges, which is open from x -1 to 3.5.
        Solid(props, "Bench", new(1.5f, 0.35f, -8.2f), new(2, 0.5f, 0.6f), Hex("#6b4a2c"));
        Solid(props, "LowWall", new(0, 0.3f, -10.3f), new(60, 0.6f, 0.5f), Hex("#9c968a"));
    }

    private static void Sinkhole(GameObject ground, GameObject props)
    {
        // Gives the pit walls their height and, negated, the floor its level. The water and rubble
        // follow it too; the broken slabs, the pipe and the strata have heights of their own.
        const float depth = 3.5f;
        var width = Area.MaxX - PitRim;
        var cx = (PitRim + Area.MaxX) / 2;
        // One unit wider than the hole, so the floor runs half a unit under the wall on either
        // side and leaves no gap.
        Slab(ground, "PitFloor", cx, -8, width + 1, 36, -depth, Earth);
        Slab(ground, "PitWater", cx + 0.3f, -4, width * 0.6f, 22, -depth + 0.2f, Hex("#2f4e55"));
        // The far wall of the hole, which the camera looks into, and broken road on both rims.
        Box(ground, "PitWallFar", new(Area.MaxX + 0.25f, -depth / 2, -8), new(0.5f, depth, 36), Props.Darken(Earth, 1.15f));
        Box(ground, "PitWallNear", new(PitRim - 0.25f, -depth / 2, -8), new(0.5f, depth, 36), Props.Darken(Earth, 0.7f));
        Box(ground, "PitWallNorth", new(cx, -depth / 2, 10.2f), new(width, depth, 0.4f), Props.Darken(Earth, 1.1f));
        // Stands out 0.07 from the far wall, whose face is at x 15; set flush, it would flicker
        // against it.
        Box(ground, "Strata", new(Area.MaxX - 0.02f, -1.2f, -8), new(0.1f, 0.35f, 36), Hex("#7a6248"));
        for (var i = 0; i < 6; i++)
        {
            var z = -7 + 3.1f * i;
            // The remainders by 3 and by 2 give each of the six slabs its own tilt without random
            // numbers. For i = 4 the angles are 0, 0 and -40; the negative roll dips the eastern
            // side into the pit.
            Part(ground, "BrokenSlab" + i, PrimitiveShape.Cube, new(PitRim + 0.5f, -0.5f, z), new(1.1f, 0.22f, 2.2f), BrokenAsphalt,
                Rotation.Euler(6 * (i % 3 - 1), 12 * (i % 2), -32 - 8 * (i % 3)));
            Part(ground, "Rubble" + i, PrimitiveShape.Cube, new(PitRim + 1.2f + 0.3f * (i % 3), -depth + 0.35f, z + 1.4f), new(0.8f, 0.6f, 0.9f),
                i % 2 == 0 ? BrokenAsphalt : Hex("#7d7568"), Rotation.Euler(10 * i, 25 * i, 14));
        }
        // Laid on its side by the 90 degree roll. The scale takes half the length: 1.8 for a pipe
        // of 3.6, which reaches 0.3 into the wall at each end.
        Part(ground, "BrokenMain", PrimitiveShape.Cylinder, new(cx, -1.6f, -1), new(0.5f, (width + 0.6f) / 2, 0.5f), Hex("#5b5f63"), Rotation.Euler(0, 0, 90));
        // Cracks run from the rim into the road and the pavements.
        foreach (var (z, length, yaw) in new[] { (-8.5f, 2.2f, 70f), (-4.8f, 3f, 100f), (-1.2f, 2.4f, 80f), (3.2f, 3.4f, 105f), (6.8f, 2f, 75f), (8.6f, 2.6f, 95f) })
            Slab(ground, "Crack", PitRim - length / 2 * MathF.Sin(yaw * MathF.PI / 180), z, 0.12f, length, 0.13f, Hex("#1d1e21"), yaw);
        // A few warning cones and one barrier on the rim; the rest of the edge is open.
        foreach (var z in new[] { -6f, -1.5f, 4.5f })
            Part(props, "Cone", PrimitiveShape.Cone, new(PitRim - 0.6f, 0.4f, z), new(0.45f, 0.8f, 0.45f), Hex("#ff6a13"));
        Barrier(props, "RimBarrier", new(PitRim - 0.8f, 0, 1.5f), 90);
    }
}
