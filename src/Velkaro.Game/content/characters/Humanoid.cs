/*
 * Builds a low-poly person out of primitive shapes, coloured and dressed by an outfit. Build lays
 * a tree of named pivots under the given root, Body holding Hips, Hips holding the legs and Chest,
 * and Chest holding the arms and Head, then adds the headgear last. The names are the contract:
 * later code reaches a pivot by searching the tree for its exact name, so renaming one breaks the
 * lookup at run time and not at compile time. Build must run before Chest is asked for, since that
 * lookup assumes the pivot exists.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Characters;

/// <summary>What a character wears on its head; the quickest way to tell variations apart.</summary>
public enum Headgear { None, Helmet, Beret, Cap, WideHat, CowboyHat, FurHat, Mohawk, Balaclava, SailorCap, Headband, Hood, NurseCap, GasMask, FireHelmet }

/// <summary>The colours and headgear of one variation.</summary>
public sealed record Outfit(string Name, Color Skin, Color Shirt, Color Trousers, Color Boots, Color Accent, Headgear Headgear, bool Beard = false);

/// <summary>
/// A person about 1.75 tall standing on the origin and facing +Z, built from primitives. The rig
/// turns the named pivots: "Body" (falls on death), "Hips", "LegL", "LegR", "Chest", "ArmL", "ArmR", "Head".
/// Hands are at the ends of the arms; a weapon goes under "Chest".
/// </summary>
public static class Humanoid
{
    /// <summary>
    /// Multiplied by the kind's scale to size the character's body in HumanoidCharacter. Build
    /// doesn't read it, so a change to the proportions below has to be matched here by hand.
    /// </summary>
    public const float Height = 1.75f;

    /// <summary>The chest pivot of a figure built under <paramref name="root"/>; weapons go there.</summary>
    public static GameObject Chest(GameObject root) => Find(root.Transform, "Chest")!.GameObject;

    /// <summary>The first pivot or part of that name under <paramref name="t"/>, depth first, itself included.</summary>
    public static Transform? Find(Transform t, string name)
    {
        // The match is exact and case-sensitive. Names such as "Eye" or "Thigh" occur twice in one
        // figure, and only the first one met is returned.
        if (t.GameObject.Name == name) return t;
        foreach (var child in t.Children)
        {
            var found = Find(child, name);
            if (found is not null) return found;
        }
        // Null means that neither this object nor anything below it has the name; the caller's
        // loop then moves on to the next sibling.
        return null;
    }

    /// <summary>
    /// Returns the Body pivot, not the root. It sits at the feet, so scaling it resizes the whole
    /// figure, with whatever hangs on the chest, while the soles stay on the ground.
    /// </summary>
    public static GameObject Build(GameObject root, Outfit o)
    {
        var body = Figure.Pivot(root, "Body", Vector3.Zero);
        var hips = Figure.Pivot(body, "Hips", new Vector3(0, 0.82f, 0));
        Figure.Box(hips, "Pelvis", new Vector3(0, 0.02f, 0), new Vector3(0.36f, 0.16f, 0.22f), o.Trousers);
        foreach (var (name, x) in new[] { ("LegL", -0.1f), ("LegR", 0.1f) })
        {
            // The pivot is the hip joint, at 0.82 - 0.04 = 0.78 above the ground. The boot's
            // centre is 0.72 lower, at 0.06, and its half height of 0.06 puts the sole at exactly
            // 0; change one of these numbers and the figure floats or sinks.
            var leg = Figure.Pivot(hips, name, new Vector3(x, -0.04f, 0));
            Figure.Box(leg, "Thigh", new Vector3(0, -0.36f, 0), new Vector3(0.15f, 0.72f, 0.17f), o.Trousers);
            Figure.Box(leg, "Boot", new Vector3(0, -0.72f, 0.04f), new Vector3(0.16f, 0.12f, 0.26f), o.Boots);
        }

        // Chest hangs from Hips beside the legs, so turning it swings the arms, head and weapon
        // but leaves the legs alone.
        var chest = Figure.Pivot(hips, "Chest", new Vector3(0, 0.1f, 0));
        Figure.Box(chest, "Torso", new Vector3(0, 0.27f, 0), new Vector3(0.44f, 0.54f, 0.25f), o.Shirt);
        Figure.Box(chest, "Belt", new Vector3(0, 0.02f, 0), new Vector3(0.45f, 0.06f, 0.26f), o.Accent);
        foreach (var (name, x) in new[] { ("ArmL", -0.29f), ("ArmR", 0.29f) })
        {
            // The pivot is the shoulder and the sleeve's centre lies half its length below, so the
            // arm swings from its top end.
            var arm = Figure.Pivot(chest, name, new Vector3(x, 0.5f, 0));
            Figure.Box(arm, "Sleeve", new Vector3(0, -0.25f, 0), new Vector3(0.12f, 0.5f, 0.13f), o.Shirt);
            Figure.Ball(arm, "Hand", new Vector3(0, -0.53f, 0), 0.11f, o.Skin);
        }

        var head = Figure.Pivot(chest, "Head", new Vector3(0, 0.56f, 0));
        Figure.Box(head, "Neck", new Vector3(0, 0.03f, 0), new Vector3(0.1f, 0.08f, 0.1f), o.Skin);
        // A balaclava is the face ball itself in the accent colour; AddHeadgear then lays a strip
        // of skin over the eyes.
        Figure.Ball(head, "Face", new Vector3(0, 0.19f, 0), 0.28f, o.Headgear == Headgear.Balaclava ? o.Accent : o.Skin);
        // The centres lie about 0.14 from the face's centre, which is its radius, so half of each
        // eye stands out.
        foreach (var x in new[] { -0.06f, 0.06f }) Figure.Ball(head, "Eye", new Vector3(x, 0.21f, 0.125f), 0.045f, Color.Black);
        if (o.Beard) Figure.Box(head, "Beard", new Vector3(0, 0.1f, 0.1f), new Vector3(0.2f, 0.1f, 0.1f), Figure.Hex("#4a3222"));
        AddHeadgear(head, o);
        return body;
    }

    /// <summary>
    /// Offsets are in the head pivot's frame. None has no case and leaves the head bare, as would a
    /// new value added without one.
    /// </summary>
    private static void AddHeadgear(GameObject head, Outfit o)
    {
        // The face ball ends at 0.19 + 0.14 = 0.33, so hats placed here sit slightly down over the
        // skull.
        var top = new Vector3(0, 0.3f, 0);
        switch (o.Headgear)
        {
            case Headgear.Helmet:
                Figure.Part(head, "Helmet", PrimitiveShape.Sphere, top, new Vector3(0.34f, 0.2f, 0.36f), o.Accent);
                break;
            case Headgear.Beret:
                // For a cylinder given straight to Part, the middle number is half the height, so
                // 0.03 is 0.06 thick; Post does that halving itself.
                Figure.Part(head, "Beret", PrimitiveShape.Cylinder, top + new Vector3(0.04f, 0, 0), new Vector3(0.32f, 0.03f, 0.3f), o.Accent, Rotation.Euler(0, 0, -12));
                break;
            case Headgear.Cap:
                Figure.Part(head, "Cap", PrimitiveShape.Sphere, top, new Vector3(0.3f, 0.14f, 0.3f), o.Accent);
                Figure.Box(head, "Brim", top + new Vector3(0, -0.01f, 0.17f), new Vector3(0.22f, 0.02f, 0.14f), o.Accent);
                break;
            case Headgear.WideHat:
                Figure.Post(head, "Brim", top, 0.56f, 0.02f, o.Accent);
                Figure.Post(head, "Crown", top + new Vector3(0, 0.06f, 0), 0.26f, 0.12f, o.Accent);
                break;
            case Headgear.CowboyHat:
                // Part and not Post, because the brim is oval, 0.5 wide and 0.38 deep, and Post
                // takes a single diameter.
                Figure.Part(head, "Brim", PrimitiveShape.Cylinder, top, new Vector3(0.5f, 0.01f, 0.38f), o.Accent);
                Figure.Post(head, "Crown", top + new Vector3(0, 0.08f, 0), 0.24f, 0.16f, o.Accent);
                break;
            case Headgear.FurHat:
                Figure.Post(head, "Fur", top + new Vector3(0, 0.02f, 0), 0.34f, 0.16f, o.Accent);
                break;
            case Headgear.Mohawk:
                Figure.Box(head, "Mohawk", top + new Vector3(0, 0.02f, -0.02f), new Vector3(0.05f, 0.14f, 0.3f), o.Accent);
                break;
            case Headgear.Balaclava:
                Figure.Box(head, "EyeSlit", new Vector3(0, 0.21f, 0.12f), new Vector3(0.2f, 0.06f, 0.03f), o.Skin);
                break;
            case Headgear.Headband:
                Figure.Post(head, "Band", new Vector3(0, 0.25f, 0), 0.29f, 0.05f, o.Accent);
                Figure.Box(head, "Tails", new Vector3(0.03f, 0.22f, -0.17f), new Vector3(0.05f, 0.03f, 0.14f), o.Accent);
                break;
            case Headgear.Hood:
                Figure.Part(head, "Hood", PrimitiveShape.Sphere, new Vector3(0, 0.22f, -0.05f), new Vector3(0.32f, 0.34f, 0.3f), o.Accent);
                Figure.Box(head, "Mask", new Vector3(0, 0.12f, 0.12f), new Vector3(0.22f, 0.1f, 0.06f), o.Accent);
                break;
            case Headgear.NurseCap:
                Figure.Box(head, "NurseCap", top + new Vector3(0, 0.01f, 0.02f), new Vector3(0.22f, 0.08f, 0.14f), o.Accent);
                // The cap's front is at 0.09 from its centre offset and depth; the bars reach
                // 0.095, just proud of it, or they would be hidden inside.
                Figure.Box(head, "CrossH", top + new Vector3(0, 0.015f, 0.092f), new Vector3(0.07f, 0.022f, 0.006f), Figure.Hex("#d61f26"));
                Figure.Box(head, "CrossV", top + new Vector3(0, 0.015f, 0.092f), new Vector3(0.022f, 0.07f, 0.006f), Figure.Hex("#d61f26"));
                break;
            case Headgear.GasMask:
                Figure.Part(head, "Hood", PrimitiveShape.Sphere, new Vector3(0, 0.21f, -0.03f), new Vector3(0.31f, 0.32f, 0.3f), o.Accent);
                Figure.Box(head, "Snout", new Vector3(0, 0.12f, 0.14f), new Vector3(0.13f, 0.11f, 0.08f), Figure.Hex("#2e3238"));
                Figure.Ball(head, "Filter", new Vector3(0, 0.09f, 0.2f), 0.09f, Figure.Hex("#55606a"));
                // Large enough to enclose the black eyes, which therefore don't poke through the
                // lenses.
                foreach (var x in new[] { -0.065f, 0.065f }) Figure.Ball(head, "Goggle", new Vector3(x, 0.22f, 0.13f), 0.075f, Figure.Hex("#9fd3e0"));
                break;
            case Headgear.FireHelmet:
                Figure.Part(head, "Helmet", PrimitiveShape.Sphere, top, new Vector3(0.35f, 0.2f, 0.37f), o.Accent);
                Figure.Part(head, "Brim", PrimitiveShape.Cylinder, top + new Vector3(0, -0.04f, -0.03f), new Vector3(0.44f, 0.012f, 0.5f), o.Accent);
                Figure.Box(head, "Badge", top + new Vector3(0, 0.02f, 0.18f), new Vector3(0.08f, 0.08f, 0.02f), Figure.Hex("#f2c230"));
                break;
            case Headgear.SailorCap:
                Figure.Post(head, "Cap", top, 0.3f, 0.06f, o.Accent);
                // Slightly wider than the cap, 0.31 against 0.3, so the band shows as a ring
                // around its lower edge.
                Figure.Post(head, "Band", top + new Vector3(0, -0.03f, 0), 0.31f, 0.02f, Figure.Hex("#1b2a4a"));
                break;
        }
    }
}
