/*
 * Assembles ready-made scenery out of coloured primitives. Each public builder first calls Prop,
 * which creates a root at the given position with one box collider for the footprint, then hangs
 * the visible parts under that root. Part positions are therefore local: height 0 is the base, and
 * moving or turning the root carries the whole prop along. Footprint and visuals are separate
 * numbers, so a resized part needs its footprint adjusted by hand. The builders share only
 * read-only colours and can be called in any order.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;
using static Velkaro.Game.Content.Characters.Figure;
using static Velkaro.Game.Content.Maps.MapKit;

namespace Velkaro.Game.Content.Maps;

/// <summary>The props maps share: vehicles, crates, barrels, fences, trees, lamps and barriers, each blocking its footprint.</summary>
public static class Props
{
    private static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
    /// <summary>
    /// Building also uses this colour, lightened for its upper windows, so a change here shows on
    /// vehicles and houses alike.
    /// </summary>
    private static readonly Color Glass = new(0.16f, 0.2f, 0.26f);
    private static readonly Color Chrome = new(0.7f, 0.72f, 0.75f);
    private static readonly Color Wood = new(0.52f, 0.37f, 0.21f);
    private static readonly Color DarkWood = new(0.36f, 0.25f, 0.15f);
    private static readonly Color Concrete = new(0.62f, 0.61f, 0.58f);
    private static readonly Color Steel = new(0.3f, 0.32f, 0.35f);
    private static readonly Color Leaves = new(0.25f, 0.45f, 0.2f);
    private static readonly Color Bark = new(0.35f, 0.24f, 0.15f);

    /// <summary>
    /// The front is local +Z, where the windscreen and bumper sit. The footprint of 1.9 by 4.2 is
    /// slightly larger than the body.
    /// </summary>
    public static GameObject Car(GameObject parent, string name, Vector3 at, float yaw, Color paint, bool wrecked = false)
    {
        var car = Prop(parent, name, at, yaw, 1.9f, 4.2f);
        Box(car, "Body", new(0, 0.55f, 0), new(1.8f, 0.6f, 4.1f), paint);
        Box(car, "Cabin", new(0, 1.1f, -0.2f), new(1.6f, 0.55f, 2.1f), wrecked ? Darken(paint, 0.6f) : paint);
        Box(car, "Windscreen", new(0, 1.1f, 0.87f), new(1.5f, 0.45f, 0.05f), Glass);
        // At 1.62 wide against the cabin's 1.6, the glass stands out 0.01 on each side; it is
        // shorter than the cabin, so it shows only along the sides.
        Box(car, "SideWindows", new(0, 1.12f, -0.2f), new(1.62f, 0.35f, 1.8f), Glass);
        Box(car, "Bumper", new(0, 0.35f, 2.06f), new(1.85f, 0.2f, 0.08f), Chrome);
        for (var i = 0; i < 4; i++)
        {
            // The parity of i picks the side and its half picks the axle: i = 2 gives x -0.85, z
            // -1.35, a rear wheel.
            var x = i % 2 == 0 ? -0.85f : 0.85f;
            var z = i < 2 ? 1.35f : -1.35f;
            Part(car, "Wheel" + i, PrimitiveShape.Cylinder, new(x, 0.33f, z), new(0.66f, 0.12f, 0.66f), Tyre, Rotation.Euler(0, 0, 90));
        }
        if (wrecked)
        {
            Box(car, "Scorch", new(0, 1.39f, -0.2f), new(1.2f, 0.02f, 1.5f), new(0.1f, 0.09f, 0.08f));
            // Replaces the rotation Prop set, so yaw has to be repeated here beside the 4 degree
            // lean; the root turns, so all parts lean together.
            car.Transform.LocalRotation = Rotation.Euler(0, yaw, 4);
        }
        return car;
    }

    public static GameObject Bus(GameObject parent, string name, Vector3 at, float yaw, Color paint)
    {
        var bus = Prop(parent, name, at, yaw, 2.5f, 10f);
        Box(bus, "Body", new(0, 1.65f, 0), new(2.5f, 2.7f, 10f), paint);
        // Wider than the body by 0.02 but shorter, so the band shows along both sides and stays
        // hidden at the ends.
        Box(bus, "Windows", new(0, 2.2f, 0.2f), new(2.52f, 0.9f, 8.6f), Glass);
        Box(bus, "Roof", new(0, 3.02f, 0), new(2.3f, 0.06f, 9.6f), new(0.85f, 0.85f, 0.82f));
        for (var i = 0; i < 4; i++)
        {
            var x = i % 2 == 0 ? -1.15f : 1.15f;
            var z = i < 2 ? 3.4f : -3.4f;
            Part(bus, "Wheel" + i, PrimitiveShape.Cylinder, new(x, 0.5f, z), new(1f, 0.15f, 1f), Tyre, Rotation.Euler(0, 0, 90));
        }
        return bus;
    }

    public static GameObject Crate(GameObject parent, string name, Vector3 at, float side = 1f, float yaw = 0)
    {
        var crate = Prop(parent, name, at, yaw, side, side);
        // The root already carries the yaw, so the parts get 0; passing it again would turn the
        // crate twice.
        CrateParts(crate, "Box", Vector3.Zero, side, 0);
        return crate;
    }

    public static GameObject CrateStack(GameObject parent, string name, Vector3 at, float yaw = 0)
    {
        // Two crates of side 1 centred at -0.55 and 0.55 span 2.1, which gives the footprint's
        // width. One collider serves all three.
        var stack = Prop(parent, name, at, yaw, 2.1f, 1.1f);
        CrateParts(stack, "A", new(-0.55f, 0, 0), 1f, 4);
        CrateParts(stack, "B", new(0.55f, 0, 0.05f), 1f, -6);
        // Height 1 is the top of the lower crates, so this one rests across both; changing their
        // side means changing this height.
        CrateParts(stack, "C", new(0, 1f, 0), 0.9f, 10);
        return stack;
    }

    /// <summary>
    /// The given position is the centre of the crate's underside, hence the half-side lift. The
    /// band is 2 percent wider than the boards so that it stays visible around them.
    /// </summary>
    private static void CrateParts(GameObject prop, string name, Vector3 at, float side, float yaw)
    {
        var crate = prop.CreateChild(name, at);
        crate.Transform.LocalRotation = Rotation.Yaw(yaw);
        Box(crate, "Boards", new(0, side / 2, 0), new(side, side, side), Wood);
        Box(crate, "Band", new(0, side / 2, 0), new(side * 1.02f, side * 0.16f, side * 1.02f), DarkWood);
    }

    public static GameObject Barrel(GameObject parent, string name, Vector3 at, Color paint)
    {
        var barrel = Prop(parent, name, at, 0, 0.7f, 0.7f);
        Post(barrel, "Drum", new(0, 0.5f, 0), 0.7f, 1f, paint);
        Post(barrel, "Rim", new(0, 1.0f, 0), 0.72f, 0.04f, Darken(paint, 0.7f));
        return barrel;
    }

    /// <summary>A concrete road barrier with warning stripes.</summary>
    public static GameObject Barrier(GameObject parent, string name, Vector3 at, float yaw)
    {
        var barrier = Prop(parent, name, at, yaw, 2.2f, 0.6f);
        Box(barrier, "Base", new(0, 0.2f, 0), new(2.2f, 0.4f, 0.6f), Concrete);
        Box(barrier, "Top", new(0, 0.6f, 0), new(2.2f, 0.4f, 0.3f), Concrete);
        for (var i = 0; i < 3; i++)
            Box(barrier, "Stripe" + i, new(-0.7f + 0.7f * i, 0.6f, 0), new(0.3f, 0.38f, 0.32f), new(0.8f, 0.15f, 0.1f));
        return barrier;
    }

    public static GameObject Tree(GameObject parent, string name, Vector3 at, float size = 1f)
    {
        // Only the area around the trunk blocks; the crown spreads well past it, so characters can
        // walk beneath the leaves.
        var tree = Prop(parent, name, at, 0, 0.5f * size, 0.5f * size);
        Post(tree, "Trunk", new(0, 1.1f * size, 0), 0.35f * size, 2.2f * size, Bark);
        Ball(tree, "Crown", new(0, 2.7f * size, 0), 2.2f * size, Leaves);
        // A factor above 1 lightens, which sets this ball apart from the main crown.
        Ball(tree, "Crown2", new(0.4f * size, 3.3f * size, 0.2f * size), 1.4f * size, Darken(Leaves, 1.2f));
        return tree;
    }

    public static GameObject LampPost(GameObject parent, string name, Vector3 at, float yaw)
    {
        var lamp = Prop(parent, name, at, yaw, 0.3f, 0.3f);
        Post(lamp, "Pole", new(0, 2.2f, 0), 0.14f, 4.4f, Steel);
        Box(lamp, "Arm", new(0, 4.35f, 0.45f), new(0.1f, 0.1f, 0.9f), Steel);
        // LampBulb repeats this offset along local +Z, just below the head, so moving the head
        // means changing it there too.
        Box(lamp, "Head", new(0, 4.25f, 0.9f), new(0.3f, 0.15f, 0.5f), new(0.85f, 0.85f, 0.7f));
        return lamp;
    }

    /// <summary>Where the light of a lamp post placed like this hangs, for the glow of a dark variant.</summary>
    public static Vector3 LampBulb(Vector3 at, float yaw) => at + Vector3.Transform(new Vector3(0, 4.1f, 0.9f), Rotation.Yaw(yaw));

    /// <summary>A fence from <paramref name="from"/> to <paramref name="to"/>: posts, rails and one collider along it.</summary>
    public static GameObject Fence(GameObject parent, string name, Vector3 from, Vector3 to, Color color, float height = 1.1f)
    {
        var along = to - from;
        var length = along.Length();
        // The heading points local +Z along the fence, so length is the footprint's depth. The
        // fence is turned only by heading and stays level, so both ends should share one height.
        var fence = Prop(parent, name, (from + to) / 2, Rotation.HeadingOf(along), 0.2f, length);
        // Keeps gaps to 2 at most: length 5 gives 4 posts about 1.67 apart. The minimum of 2 also
        // keeps the division by posts - 1 valid when both ends coincide.
        var posts = Math.Max(2, (int)MathF.Ceiling(length / 2f) + 1);
        for (var i = 0; i < posts; i++)
            Box(fence, "Post" + i, new(0, height / 2, -length / 2 + length * i / (posts - 1)), new(0.14f, height, 0.14f), color);
        Box(fence, "RailTop", new(0, height * 0.82f, 0), new(0.07f, 0.12f, length), color);
        Box(fence, "RailLow", new(0, height * 0.4f, 0), new(0.07f, 0.12f, length), color);
        return fence;
    }

    /// <summary>A house or shop block: walls, a roof slab, window rows on the side facing -Z.</summary>
    public static GameObject Building(GameObject parent, string name, Vector3 at, Vector3 size, Color wall, Color trim, int floors)
    {
        var building = Prop(parent, name, at, 0, size.X, size.Z);
        Box(building, "Walls", new(0, size.Y / 2, 0), size, wall);
        Box(building, "Roof", new(0, size.Y + 0.1f, 0), new(size.X + 0.3f, 0.2f, size.Z + 0.3f), trim);
        // One column per full 2.2 of width, at least one: a width of 8 gives 3, centred at about
        // -2.67, 0 and 2.67.
        var columns = Math.Max(1, (int)(size.X / 2.2f));
        for (var f = 0; f < floors; f++)
            for (var c = 0; c < columns; c++)
            {
                var x = -size.X / 2 + (c + 0.5f) * size.X / columns;
                // Ground windows are centred at 1.3 and upper rows at 4.6, 7.6 and so on. These
                // heights ignore size.Y, so the caller must pass walls tall enough for the floors.
                var y = f == 0 ? 1.3f : 1.6f + f * 3f;
                var h = f == 0 ? 1.8f : 1.4f;
                // Half the pane's thickness beyond the wall puts its back on the wall's face. The
                // map camera looks from -Z, so this is the side it sees.
                Box(building, $"Window{f}_{c}", new(x, y, -size.Z / 2 - 0.03f), new(1.2f, h, 0.06f), f == 0 ? Glass : Darken(Glass, 1.4f));
            }
        return building;
    }

    /// <summary>
    /// Scales the colour channels and keeps alpha. Factors above 1 brighten, with each channel
    /// capped at 1: Leaves at 1.2 becomes 0.3, 0.54, 0.24.
    /// </summary>
    public static Color Darken(Color c, float factor) =>
        new(MathF.Min(1, c.R * factor), MathF.Min(1, c.G * factor), MathF.Min(1, c.B * factor), c.A);
}
