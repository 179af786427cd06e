/*
 * Assembles a zombie from simple shapes and returns the ZombieRig that animates it. Build hangs
 * everything on a scaled body pivot, and Limb makes the arms and legs so that they swing from
 * their joints. The rig receives the pivots, not the meshes, so turning one carries all the shapes
 * below it.
 */
using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Zombies;

/// <summary>How one kind of zombie looks: its build and its colours.</summary>
public sealed record ZombieLook(
    float Scale,
    float Bulk,
    Color Skin,
    Color Shirt,
    Color Trousers,
    Color? Accent = null);

/// <summary>
/// Builds the low-poly figure of a zombie under its root: a body pivot at the feet holding torso,
/// head, arm and leg pivots, so the rig can pose and topple it.
/// </summary>
public static class ZombieFigure
{
    public static ZombieRig Build(GameObject root, ZombieLook look)
    {
        var body = Figure.Pivot(root, "Body", Vector3.Zero);
        // Only the body is scaled, not the root, so the sizes below are for Scale 1. Anything put
        // on the root must apply look.Scale itself, as ZombieTemplates does for the capsule.
        body.Transform.LocalScale = new Vector3(look.Scale);

        // Bulk widens and deepens the trunk but leaves its height alone, so heavy and thin zombies
        // keep the same joints in height.
        var torso = Figure.Box(body, "Torso", new Vector3(0, 1.15f, 0), new Vector3(0.52f * look.Bulk, 0.62f, 0.32f * look.Bulk), look.Shirt);
        torso.GetComponent<MeshRenderer>()!.BlobShadow = true;
        Figure.Part(body, "Belly", PrimitiveShape.Sphere, new Vector3(0, 1.0f, 0.06f * look.Bulk), new Vector3(0.5f * look.Bulk, 0.42f, 0.36f * look.Bulk), look.Shirt);

        var neck = Figure.Pivot(body, "Neck", new Vector3(0, 1.48f, 0.02f));
        Figure.Part(neck, "Head", PrimitiveShape.Sphere, new Vector3(0, 0.16f, 0.04f), new Vector3(0.34f, 0.36f, 0.34f), look.Skin);
        Figure.Box(neck, "Jaw", new Vector3(0, 0.04f, 0.14f), new Vector3(0.2f, 0.07f, 0.1f), Darken(look.Skin, 0.25f));
        foreach (var x in new[] { -0.07f, 0.07f }) Figure.Ball(neck, "Eye", new Vector3(x, 0.2f, 0.19f), 0.06f, new Color(0.95f, 0.85f, 0.2f));
        // A look without an accent gets no cap.
        if (look.Accent is { } accent) Figure.Post(neck, "Cap", new Vector3(0, 0.33f, 0.02f), 0.3f, 0.1f, accent);

        // The shoulders and hips move outwards with Bulk to stay beside the wider trunk, while the
        // limbs keep their thickness.
        var armL = Limb(body, "ArmL", new Vector3(-0.33f * look.Bulk, 1.4f, 0), new Vector3(0.13f, 0.62f, 0.13f), look.Skin);
        var armR = Limb(body, "ArmR", new Vector3(0.33f * look.Bulk, 1.4f, 0), new Vector3(0.13f, 0.62f, 0.13f), look.Skin);
        // The hip height equals the leg length, 0.86, so the soles rest at the root's ground
        // level.
        var legL = Limb(body, "LegL", new Vector3(-0.13f * look.Bulk, 0.86f, 0), new Vector3(0.18f, 0.86f, 0.18f), look.Trousers);
        var legR = Limb(body, "LegR", new Vector3(0.13f * look.Bulk, 0.86f, 0), new Vector3(0.18f, 0.86f, 0.18f), look.Trousers);

        return root.AddComponent<ZombieRig>(rig =>
        {
            rig.body = body.Transform;
            rig.head = neck.Transform;
            rig.armLeft = armL.Transform;
            rig.armRight = armR.Transform;
            rig.legLeft = legL.Transform;
            rig.legRight = legR.Transform;
        });
    }

    // A pivot at the joint with the limb hanging below it.
    private static GameObject Limb(GameObject parent, string name, Vector3 joint, Vector3 size, Color color)
    {
        var pivot = Figure.Pivot(parent, name, joint);
        // The box is centred half its length below the joint: an arm of 0.62 sits at -0.31, with
        // its top at the pivot.
        Figure.Box(pivot, name + "Mesh", new Vector3(0, -size.Y / 2, 0), size, color);
        return pivot;
    }

    /// <summary>
    /// Scales the colour channels and keeps alpha; by = 0.25 turns a red of 0.6 into 0.45.
    /// </summary>
    private static Color Darken(Color c, float by) => new(c.R * (1 - by), c.G * (1 - by), c.B * (1 - by), c.A);
}
