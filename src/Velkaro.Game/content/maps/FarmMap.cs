/*
 * Builds the farm scene from simple shapes, with its blocking props, spawn points, lighting and
 * weather moods. Definition wraps Build in a callback; Build then sets up camera and lights, has
 * Fields, River, Farmyard, Paddock and Surroundings fill the scene, and ends by handing scene and
 * weather to the MapLevel. Area and Bank tie the parts together: the river, the kill zone and the
 * ground given to the level are computed from them, while the props stand at fixed coordinates
 * that have to be moved by hand if either changes.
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
/// Map 2, a farm: a red barn and a silo along the north, a ploughed field, a fenced paddock with hay
/// bales, a tractor on the dirt track, and along the west a deep river that drowns whoever walks in.
/// </summary>
public static class FarmMap
{
    public const int BuildIndex = 2;
    public const string Name = "Farm";

    public static readonly PlayArea Area = new(-15, 15, -10, 10);

    /// <summary>The east bank of the river; everything west of it is deep water.</summary>
    public const float Bank = -11.5f;

    private static readonly Color Grass = Hex("#6a9a44");
    private static readonly Color DarkGrass = Hex("#4f7d34");
    private static readonly Color Dirt = Hex("#9a7a50");
    private static readonly Color Soil = Hex("#6e4b2e");
    private static readonly Color Furrow = Hex("#553a23");
    private static readonly Color Crop = Hex("#8fbf4a");
    private static readonly Color BarnRed = Hex("#a2322a");
    private static readonly Color Trim = Hex("#efe8da");
    private static readonly Color Fencing = Hex("#8a6a45");
    private static readonly Color Hay = Hex("#d9b95a");
    private static readonly Color Water = Hex("#3a7096");
    private static readonly Color Mud = Hex("#5d4a35");

    /// <summary>
    /// Nothing is built yet: the lambda keeps level and runs Build when the definition is given a
    /// scene.
    /// </summary>
    public static SceneDefinition Definition(MapLevel level) => new(BuildIndex, Name, scene => Build(new MapScene(scene, Name), level));

    /// <summary>
    /// The order follows what each step needs: the lights take the cameras, the weather takes the
    /// lights, and level.Build takes the weather. Farmyard has to run before the night mood,
    /// because it supplies the position of the lamp that glows there.
    /// </summary>
    private static void Build(MapScene scene, MapLevel level)
    {
        var sunny = new MoodLook(Hex("#9cc7e8"), new Color(0.45f, 0.45f, 0.42f), new Color(1f, 0.95f, 0.82f), 1.1f, 55, -40);
        var cameras = MapCamera.Build(scene, Area, 56, sunny.Sky, new Vector3(26, 9, -22));
        var lighting = MapLights.Build(scene, cameras, sunny);

        var ground = scene.Create("Ground");
        Fields(ground);
        River(ground);
        var props = scene.Create("Props");
        Farmyard(props, out var yardLamp);
        Paddock(props);
        Surroundings(props);
        // Covers x -17 to -11.5: centre (-15 - 11.5) / 2 - 1 = -14.25, width 5.5. The east side
        // ends exactly at the bank, so dry ground stays harmless, and the other three sides reach
        // 2 past the play area.
        KillZone(scene, new Vector3((Area.MinX + Bank) / 2 - 1, 0, 0), new Vector3(Bank - Area.MinX + 2, 1, Area.Depth + 4));
        Boundary(scene, Area);

        var weather = new Weather(scene, lighting, Area);
        weather.Mood("Sunny", sunny);
        // Copies the sunny look and replaces what differs. The sky gets the fog's own colour, so
        // that distant ground fades into it without a visible edge.
        weather.Mood("Fog", sunny.WithFog(Hex("#d6dbd6"), 10, 42) with { Sky = Hex("#d6dbd6"), Ambient = new Color(0.5f, 0.5f, 0.5f), SunIntensity = 0.6f });
        weather.Mood("Dusk", new MoodLook(Hex("#e59a5c"), new Color(0.44f, 0.34f, 0.32f), new Color(1f, 0.6f, 0.32f), 1f, 15, 70));
        var night = weather.Mood("Night", new MoodLook(Hex("#0b1020"), new Color(0.15f, 0.17f, 0.27f), new Color(0.6f, 0.68f, 0.9f), 0.4f, 55, 30));
        Weather.LampGlow(night, yardLamp, Hex("#ffcf7a"), 3f);
        weather.Mood("Blizzard", new MoodLook(Hex("#c9d3dc"), new Color(0.52f, 0.55f, 0.6f), new Color(0.85f, 0.9f, 1f), 0.7f)
            .WithFog(Hex("#c9d3dc"), 16, 55), weather.Snow);

        PlayerSpawns(scene,
            new(-6, 0, 1.5f), new(-3.5f, 0, 3.5f), new(-1, 0, 1.5f), new(1.5f, 0, 3.5f), new(4.5f, 0, 1.5f), new(-3.5f, 0, -0.5f));
        // The points have to stay east of the bank at x -11.5, where the kill zone begins. The
        // third lies in the yard, 1.4 in front of the barn's face at z 9.
        ZombieSpawns(scene,
            new(-10, 0, -8.5f), new(-9.5f, 0, 8.5f), new(3, 0, 7.6f), new(14, 0, 8.5f), new(13.5f, 0, -8.5f));
        // The level is given the dry part of the area, x -11.5 to 15: centre 1.75, width 26.5,
        // over the full depth.
        level.Build(scene, weather, new Vector3((Bank + Area.MaxX) / 2, 0, 0), new Vector3(Area.MaxX - Bank, 0, Area.Depth));
    }

    /// <summary>
    /// The slabs overlap, so a layer lies slightly higher than the one it covers: meadow 0, track
    /// 0.01, yard 0.012, field 0.015, furrows 0.02. Two at the same height would flicker where they
    /// overlap.
    /// </summary>
    private static void Fields(GameObject ground)
    {
        Slab(ground, "Meadow", (Bank + 60) / 2, 10, 60 - Bank, 100, 0, Grass);
        // The dirt track from the south gate up to the barn doors, and the yard in front of the barn.
        Slab(ground, "Track", 3, -4, 3, 24, 0.01f, Dirt);
        Slab(ground, "Yard", 3, 8, 10, 5, 0.012f, Dirt);
        // The ploughed field, furrows and a crop in rows.
        Slab(ground, "Field", -5, -5.5f, 10, 7, 0.015f, Soil);
        for (var i = 0; i < 7; i++)
        {
            // Furrows run 1 apart from z -8.5 to -2.5, inside the field's -9 to -2. The crop
            // stands 0.45 further north, between furrows, and i % 2 shifts odd rows 0.3 east to
            // stagger the plants.
            var z = -8.5f + i;
            Slab(ground, "Furrow" + i, -5, z, 9.6f, 0.35f, 0.02f, Furrow);
            for (var k = 0; k < 8; k++)
                Part(ground, "Crop", PrimitiveShape.Sphere, new(-9.2f + 1.2f * k + 0.3f * (i % 2), 0.15f, z + 0.45f), new(0.45f, 0.35f, 0.45f), Crop);
        }
    }

    private static void River(GameObject ground)
    {
        const float surface = -0.45f;
        // The water runs on 2.5 past the play area, from x -17.5 to the bank at -11.5, so it is 6
        // wide and centred at -14.5.
        var west = Area.MinX - 2.5f;
        var cx = (west + Bank) / 2;
        Slab(ground, "Riverbed", cx, 10, Bank - west, 100, -1.6f, Hex("#2b3d33"));
        Slab(ground, "Water", cx, 10, Bank - west, 100, surface, Water);
        // Closes the upright face between the meadow at 0 and the water at -0.45: centred at
        // -0.225 and 0.45 high. surface is negative, so its sign is turned for the size.
        Box(ground, "BankMud", new(Bank + 0.25f, surface / 2, 5), new(0.5f, -surface, 100), Mud);
        Slab(ground, "BankEdge", Bank + 0.25f, 10, 0.5f, 100, 0.02f, Mud);
        Box(ground, "FarBankMud", new(west - 0.25f, surface / 2, 10), new(0.5f, -surface, 100), Props.Darken(Mud, 1.2f));
        for (var i = 0; i < 9; i++)
        {
            var z = -12 + 3.3f * i;
            // i % 3 spreads the ripples over x -13, -13.8 and -14.6; the extra 0.01 keeps them
            // above the water.
            Slab(ground, "Ripple" + i, Bank - 1.5f - 0.8f * (i % 3), z, 0.12f, 1.8f, surface + 0.01f, Hex("#6f9fc0"));
            Post(ground, "Reed" + i, new(Bank + 0.2f, 0.35f, z + 1.3f), 0.08f, 0.7f, Hex("#7c8f3e"));
        }
        foreach (var z in new[] { -5f, 2.5f, 6f })
            Post(ground, "LilyPad", new(Bank - 2.2f, surface + 0.02f, z), 0.7f, 0.02f, Hex("#3f7f3a"));
        // The far bank, a strip of meadow with willows.
        Slab(ground, "FarBank", west - 20, 10, 40, 100, 0, DarkGrass);
        Tree(ground, "Willow", new(west - 1.5f, 0, 6), 1.3f);
        Tree(ground, "Willow2", new(west - 2, 0, -4), 1.1f);
    }

    private static void Farmyard(GameObject props, out Vector3 lamp)
    {
        // The barn: red walls, white trim, a dark open doorway where zombies shuffle out.
        var barn = Prop(props, "Barn", new(3, 0, 13.5f), 0, 10, 9);
        // Parts are placed relative to the barn, whose front is at local z -4.5, world z 9.
        // Doorway, trim and doors lie a little beyond -4.5, because inside the wall they would be
        // hidden.
        Box(barn, "Walls", new(0, 2.5f, 0), new(10, 5, 9), BarnRed);
        // Tilted by 35 degrees, a half 5.8 long covers about 4.75 across and rises about 3.3. The
        // eaves so end near x ±5, at the edge of the walls, and the halves almost meet in the
        // middle.
        Part(barn, "RoofLeft", PrimitiveShape.Cube, new(-2.6f, 6.2f, 0), new(5.8f, 0.25f, 9.6f), Hex("#5a4b45"), Rotation.Euler(0, 0, 35));
        Part(barn, "RoofRight", PrimitiveShape.Cube, new(2.6f, 6.2f, 0), new(5.8f, 0.25f, 9.6f), Hex("#5a4b45"), Rotation.Euler(0, 0, -35));
        Box(barn, "Gable", new(0, 5.9f, -4.45f), new(7, 2, 0.1f), BarnRed);
        Box(barn, "Doorway", new(0, 1.7f, -4.52f), new(3.6f, 3.4f, 0.06f), Hex("#2a1a14"));
        Box(barn, "DoorTrim", new(0, 3.5f, -4.55f), new(4, 0.2f, 0.08f), Trim);
        Box(barn, "DoorLeft", new(-2.6f, 1.7f, -4.8f), new(1.7f, 3.4f, 0.12f), BarnRed);
        Box(barn, "DoorCross", new(-2.6f, 1.7f, -4.88f), new(0.15f, 3.6f, 0.05f), Trim);
        Box(barn, "Loft", new(0, 4.6f, -4.55f), new(1.4f, 1.1f, 0.08f), Trim);
        // A world position, unlike the lamp box below, which is relative to the barn and comes out
        // at (3, 4.2, 8.8). This point lies just in front of that box; if the barn moves or turns,
        // it has to be changed too.
        lamp = new Vector3(3, 4.3f, 8.6f);
        Box(barn, "Lamp", new(0, 4.2f, -4.7f), new(0.3f, 0.3f, 0.3f), Hex("#f2e2a0"));

        var silo = Prop(props, "Silo", new(11.5f, 0, 12), 0, 3.2f, 3.2f);
        Post(silo, "Tank", new(0, 4.5f, 0), 3.2f, 9, Hex("#b8bcc0"));
        Part(silo, "Dome", PrimitiveShape.Sphere, new(0, 9, 0), new(3.2f, 2f, 3.2f), Hex("#8f9499"));
        Box(silo, "Ladder", new(0, 4.5f, -1.62f), new(0.4f, 9, 0.05f), Hex("#5d6166"));

        var house = Prop(props, "Farmhouse", new(-7.5f, 0, 14), 0, 7, 6);
        Box(house, "Walls", new(0, 2, 0), new(7, 4, 6), Trim);
        Part(house, "RoofLeft", PrimitiveShape.Cube, new(-1.9f, 4.7f, 0), new(4.3f, 0.22f, 6.5f), Hex("#4a5560"), Rotation.Euler(0, 0, 35));
        Part(house, "RoofRight", PrimitiveShape.Cube, new(1.9f, 4.7f, 0), new(4.3f, 0.22f, 6.5f), Hex("#4a5560"), Rotation.Euler(0, 0, -35));
        Box(house, "Door", new(1.5f, 1.1f, -3.03f), new(1, 2.2f, 0.06f), Hex("#5b3b24"));
        foreach (var x in new[] { -2f, -0.2f })
            Box(house, "Window", new(x, 1.6f, -3.03f), new(1, 1, 0.06f), Hex("#2c3a48"));
        Box(house, "Porch", new(0, 0.1f, -3.6f), new(7, 0.2f, 1.2f), Fencing);

        Tractor(props, new(6.5f, 0, 5.8f), -35);
        var trailer = Prop(props, "HayTrailer", new(-1.8f, 0, 7.4f), 80, 2.2f, 4);
        Box(trailer, "Bed", new(0, 0.8f, 0), new(2.2f, 0.2f, 4), Fencing);
        foreach (var z in new[] { -1.2f, 1.2f })
            Part(trailer, "Wheel", PrimitiveShape.Cylinder, new(0, 0.4f, z), new(0.8f, 1.2f, 0.8f), Hex("#1c1c1c"), Rotation.Euler(0, 0, 90));
        // The trailer's own footprint already blocks, so its bales are built without one.
        for (var i = 0; i < 3; i++)
            HayBale(trailer, new(0, 1.5f, -1.3f + 1.3f * i), 90, false);
        // Out in the open: beside the trailer it closed the wedge by the barn to zombies but not to a player.
        Barrel(props, "WaterButt", new(-6.3f, 0, 9.3f), Hex("#4a6b3a"));
        // Up against the north edge: a step short of it, they left a strip by the barn a player could be pushed into.
        CrateStack(props, "FeedSacks", new(8.6f, 0, 9.4f), -5);
        // The scarecrow watches over the field.
        var scarecrow = Prop(props, "Scarecrow", new(-5, 0, -5.5f), 0, 0.3f, 0.3f);
        Post(scarecrow, "Pole", new(0, 1, 0), 0.1f, 2, Fencing);
        Box(scarecrow, "Arms", new(0, 1.5f, 0), new(1.6f, 0.1f, 0.1f), Fencing);
        Box(scarecrow, "Coat", new(0, 1.3f, 0), new(0.6f, 0.7f, 0.3f), Hex("#4d5e8a"));
        Ball(scarecrow, "Head", new(0, 1.95f, 0), 0.4f, Hay);
        Part(scarecrow, "Hat", PrimitiveShape.Cone, new(0, 2.25f, 0), new(0.6f, 0.35f, 0.6f), Hex("#6b4a2c"));
    }

    private static void Paddock(GameObject props)
    {
        // A fenced paddock in the south-east with gaps on two sides, so it shelters and traps.
        Fence(props, "PaddockWest", new(7.5f, 0, -9.2f), new(7.5f, 0, -4.5f), Fencing);
        Fence(props, "PaddockNorth", new(7.5f, 0, 1.5f), new(12, 0, 1.5f), Fencing);
        Fence(props, "PaddockWestTop", new(7.5f, 0, -1.5f), new(7.5f, 0, 1.5f), Fencing);
        Fence(props, "FieldFenceNorth", new(-10.5f, 0, -1.3f), new(-2, 0, -1.3f), Fencing);
        Fence(props, "FieldFenceEast", new(0.5f, 0, -9.2f), new(0.5f, 0, -6), Fencing);
        HayBale(props, new(10.5f, 0, -2.5f), 10, true);
        HayBale(props, new(11.7f, 0, -6.5f), 75, true);
        HayBale(props, new(12.9f, 0, -6.2f), 80, true);
        // Lies on the two bales before it: x and z are their midpoint, and 1.1, a little less than
        // a bale's diameter of 1.2, lets it sink between them.
        HayBale(props, new(12.3f, 1.1f, -6.35f), 78, false);
        var trough = Prop(props, "Trough", new(13.3f, 0, -0.8f), 90, 0.8f, 2.4f);
        Box(trough, "Tub", new(0, 0.4f, 0), new(0.8f, 0.8f, 2.4f), Hex("#6b7177"));
        Box(trough, "Water", new(0, 0.79f, 0), new(0.6f, 0.02f, 2.2f), Water);
        HayBale(props, new(-9, 0, 3.8f), 15, true);
        HayBale(props, new(-8.2f, 0, 5.1f), 40, true);
        Tree(props, "Oak", new(9.5f, 0, 4.5f), 1.2f);
    }

    private static void Surroundings(GameObject props)
    {
        // A stone wall closes the south, a fence the east; an orchard and fields lie beyond.
        Solid(props, "StoneWall", new(2, 0.35f, -10.35f), new(40, 0.7f, 0.6f), Hex("#8d877c"));
        // Stands 0.3 outside the play area, so it takes no walking room; the next field starts
        // beyond it at x 16.
        Fence(props, "EastFence", new(15.3f, 0, -10), new(15.3f, 0, 10), Fencing);
        for (var i = 0; i < 6; i++)
            Tree(props, "Orchard" + i, new(-11 + 5.5f * i, 0, -13.5f - 1.5f * (i % 2)), 1f);
        Slab(props, "NextField", 22, -2, 12, 30, 0.015f, Hex("#b9a35a"));
        for (var i = 0; i < 12; i++)
            Slab(props, "Stubble" + i, 22, -16 + 2.4f * i, 11, 0.3f, 0.02f, Hex("#9c8848"));
    }

    private static void Tractor(GameObject props, Vector3 at, float yaw)
    {
        var tractor = Prop(props, "Tractor", at, yaw, 2.2f, 3.6f);
        var green = Hex("#2f7a3a");
        Box(tractor, "Body", new(0, 1.1f, 0.5f), new(1.1f, 0.9f, 2.2f), green);
        Box(tractor, "Cab", new(0, 1.9f, -0.7f), new(1.4f, 1.3f, 1.3f), Hex("#2a3440"));
        Box(tractor, "CabRoof", new(0, 2.6f, -0.7f), new(1.6f, 0.12f, 1.5f), green);
        Post(tractor, "Exhaust", new(0.35f, 2.1f, 1.2f), 0.12f, 1.2f, Hex("#333333"));
        foreach (var x in new[] { -0.95f, 0.95f })
        {
            // Both wheel sizes touch the ground because their centres are at half their diameters:
            // 0.75 for 1.5 here, 0.45 for 0.9 in front. The front pair is set closer, at x ±0.76.
            Part(tractor, "RearWheel", PrimitiveShape.Cylinder, new(x, 0.75f, -0.8f), new(1.5f, 0.25f, 1.5f), Hex("#1c1c1c"), Rotation.Euler(0, 0, 90));
            Part(tractor, "FrontWheel", PrimitiveShape.Cylinder, new(x * 0.8f, 0.45f, 1.2f), new(0.9f, 0.15f, 0.9f), Hex("#1c1c1c"), Rotation.Euler(0, 0, 90));
        }
    }

    /// <summary>A round bale lying on its side; <paramref name="blocks"/> false for one that rests on another prop.</summary>
    private static void HayBale(GameObject parent, Vector3 at, float yaw, bool blocks)
    {
        // Prop takes the yaw and a footprint. A bale that rests on something is a plain child
        // without a footprint, so its yaw is set on the next line, relative to the parent.
        var bale = blocks ? Prop(parent, "HayBale", at, yaw, 1.3f, 1.2f) : parent.CreateChild("HayBale", at);
        if (!blocks) bale.Transform.LocalRotation = Rotation.Yaw(yaw);
        // Turned by 90 degrees to lay the cylinder's axis along x, and raised by half its diameter
        // so that its underside rests at the height of the given position.
        Part(bale, "Roll", PrimitiveShape.Cylinder, new(0, 0.6f, 0), new(1.2f, 0.65f, 1.2f), Hay, Rotation.Euler(0, 0, 90));
        Part(bale, "Band", PrimitiveShape.Cylinder, new(0, 0.6f, 0), new(1.22f, 0.05f, 1.22f), Hex("#b48f3a"), Rotation.Euler(0, 0, 90));
    }
}
