/*
 * Assembles a dog from boxes, balls and cones on a tree of empty pivots, coloured by a coat
 * record. Build hangs the torso on the body pivot, then the legs, neck and tail on the torso, the
 * head on the neck and the jaw on the head, so turning one pivot carries everything below it.
 * Offsets are relative to the parent pivot, so moving a pivot shifts its whole branch.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Characters;

/// <summary>The colours and build of one dog.</summary>
public sealed record Coat(string Name, Color Fur, Color Marking, Color Belly, Color Collar, bool FloppyEars, bool Spots = false);

/// <summary>
/// A dog about 0.85 tall at the head, standing on the origin and facing +Z, built from primitives. Its
/// rig turns the named pivots: "Body" (rolls over on death), "Torso", "LegFL", "LegFR", "LegBL",
/// "LegBR", "Neck", "Head", "Jaw", "Tail".
/// </summary>
public static class Quadruped
{
    public const float Height = 0.85f;
    /// <summary>
    /// Matches the skull's centre: torso 0.5 + neck 0.08 + head 0.2 + skull 0.02 = 0.8. Keep it in
    /// step when moving any of those.
    /// </summary>
    public const float HeadHeight = 0.8f;

    /// <summary>
    /// Also colours the eyes.
    /// </summary>
    private static readonly Color Nose = Figure.Hex("#1a1414");
    private static readonly Color Mouth = Figure.Hex("#7a2f35");

    public static GameObject Build(GameObject root, Coat c)
    {
        var body = Figure.Pivot(root, "Body", Vector3.Zero);
        var torso = Figure.Pivot(body, "Torso", new Vector3(0, 0.5f, 0));
        Figure.Box(torso, "Trunk", Vector3.Zero, new Vector3(0.3f, 0.28f, 0.74f), c.Fur);
        Figure.Box(torso, "Belly", new Vector3(0, -0.12f, 0.04f), new Vector3(0.26f, 0.06f, 0.56f), c.Belly);
        Figure.Box(torso, "Saddle", new Vector3(0, 0.13f, -0.06f), new Vector3(0.31f, 0.05f, 0.46f), c.Marking);
        if (c.Spots)
        {
            // The trunk's sides lie at x = ±0.15, so spots centred at ±0.152 and 0.01 thick stand
            // 0.007 proud of the fur instead of being buried in it.
            foreach (var (x, y, z) in new[] { (0.152f, 0.03f, 0.2f), (-0.152f, -0.02f, 0.05f), (0.152f, -0.04f, -0.22f), (-0.152f, 0.05f, -0.25f), (0.152f, 0.07f, -0.02f) })
                Figure.Box(torso, "Spot", new Vector3(x, y, z), new Vector3(0.01f, 0.07f, 0.08f), c.Marking);
        }

        foreach (var (name, x, z) in new[] { ("LegFL", -0.1f, 0.27f), ("LegFR", 0.1f, 0.27f), ("LegBL", -0.1f, -0.27f), ("LegBR", 0.1f, -0.27f) })
        {
            // The pivot sits at the hip, inside the trunk, so a turn swings the foot. It is 0.42
            // above the origin and the paw's underside 0.415 below it, which leaves the soles just
            // clear of the ground.
            var leg = Figure.Pivot(torso, name, new Vector3(x, -0.08f, z));
            Figure.Box(leg, "Leg", new Vector3(0, -0.18f, 0), new Vector3(0.09f, 0.38f, 0.1f), c.Fur);
            Figure.Box(leg, "Paw", new Vector3(0, -0.39f, 0.03f), new Vector3(0.1f, 0.05f, 0.14f), c.Belly);
        }

        var neck = Figure.Pivot(torso, "Neck", new Vector3(0, 0.08f, 0.33f));
        Figure.Box(neck, "NeckFur", new Vector3(0, 0.08f, 0.04f), new Vector3(0.17f, 0.22f, 0.16f), c.Fur);
        Figure.Box(neck, "Collar", new Vector3(0, 0.02f, 0.04f), new Vector3(0.19f, 0.04f, 0.18f), c.Collar);
        Figure.Ball(neck, "Tag", new Vector3(0, -0.02f, 0.13f), 0.04f, Figure.Hex("#f2c230"));

        var head = Figure.Pivot(neck, "Head", new Vector3(0, 0.2f, 0.08f));
        Figure.Box(head, "Skull", new Vector3(0, 0.02f, 0), new Vector3(0.22f, 0.2f, 0.22f), c.Fur);
        Figure.Box(head, "Snout", new Vector3(0, -0.02f, 0.17f), new Vector3(0.12f, 0.09f, 0.16f), c.Belly);
        Figure.Ball(head, "Nose", new Vector3(0, 0.02f, 0.25f), 0.05f, Nose);
        foreach (var x in new[] { -0.055f, 0.055f }) Figure.Ball(head, "Eye", new Vector3(x, 0.06f, 0.11f), 0.04f, Nose);
        foreach (var x in new[] { -0.08f, 0.08f })
        {
            // Scaling x keeps its sign, so each floppy ear lands at ±0.116, overlapping the
            // skull's side at ±0.11.
            if (c.FloppyEars)
                Figure.Box(head, "Ear", new Vector3(x * 1.45f, -0.02f, -0.02f), new Vector3(0.04f, 0.16f, 0.09f), c.Marking);
            else
                Figure.Part(head, "Ear", PrimitiveShape.Cone, new Vector3(x, 0.17f, -0.03f), new Vector3(0.08f, 0.14f, 0.05f), c.Marking);
        }
        // The hinge lies on the snout's underside near its back, and the jaw's boxes extend
        // forward from it, so a turn about x opens the mouth at the front.
        var jaw = Figure.Pivot(head, "Jaw", new Vector3(0, -0.065f, 0.1f));
        Figure.Box(jaw, "LowerJaw", new Vector3(0, -0.01f, 0.07f), new Vector3(0.1f, 0.03f, 0.14f), c.Belly);
        Figure.Box(jaw, "Tongue", new Vector3(0, 0.006f, 0.06f), new Vector3(0.06f, 0.01f, 0.1f), Mouth);

        var tail = Figure.Pivot(torso, "Tail", new Vector3(0, 0.1f, -0.36f));
        // The upward tilt is on the fur, leaving the pivot unrotated at rest.
        Figure.Part(tail, "TailFur", PrimitiveShape.Cube, new Vector3(0, 0.06f, -0.1f), new Vector3(0.06f, 0.06f, 0.28f), c.Fur, Rotation.Euler(-35, 0, 0));
        return body;
    }
}
