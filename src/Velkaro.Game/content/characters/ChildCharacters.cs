using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Characters;

/// <summary>
/// Character type 7, the child: a small runner with the base steering, always at a run while steered,
/// whose yell stuns the zombies ahead of it for as long as the button is held.
/// </summary>
public static class ChildCharacters
{
    // Per physics step at full deflection: 4 m/s.
    public const float Speed = 0.08f;
    public const float RotationSpeed = 12f;
    public const float Size = 0.62f;
    /// <summary>The volume ahead of the child that the yell reaches.</summary>
    public static readonly Vector3 YellReach = new(2.6f, 1.6f, 3.6f);

    private const float LegScale = 0.72f;
    // From the hip pivot to the sole, in the grown-up figure's measure.
    private const float LegLength = 0.78f;

    /// <summary>What a child wears besides its clothes.</summary>
    private enum Extra { Backpack, Pigtails, Beanie, Cape }

    private sealed record Kid(Outfit Outfit, Extra Extra);

    private static readonly Kid[] Kids =
    [
        new(new("Scout", Figure.Hex("#f0c8a0"), Figure.Hex("#c9a86a"), Figure.Hex("#6b5a3e"), Figure.Hex("#5a3d22"), Figure.Hex("#d8342c"), Headgear.Cap), Extra.Backpack),
        new(new("Pigtails", Figure.Hex("#c68c5c"), Figure.Hex("#e8567f"), Figure.Hex("#3b5ea8"), Figure.Hex("#f4f4f4"), Figure.Hex("#ffd23f"), Headgear.None), Extra.Pigtails),
        new(new("Skater", Figure.Hex("#8d5a3b"), Figure.Hex("#2f7fd0"), Figure.Hex("#2b2f3a"), Figure.Hex("#e9e9e9"), Figure.Hex("#f07a1a"), Headgear.None), Extra.Beanie),
        new(new("Hero", Figure.Hex("#e8b48a"), Figure.Hex("#d0262c"), Figure.Hex("#1f3f9a"), Figure.Hex("#1f3f9a"), Figure.Hex("#ffc400"), Headgear.None), Extra.Cape),
    ];

    private static readonly HumanoidKind Kind = new("Child", Speed, RotationSpeed, CharacterAnimators.Child, HumanoidRig.Grip.Bare,
        ["YELL"], ["Stun the zombies"], Size);

    /// <summary>The variations in roster order, character ids 81 to 84.</summary>
    public static readonly IReadOnlyList<Prefab> Variations = HumanoidCharacter.Variations<QF_ChildPlayer>(Kind, 81, Kids.Select(k => k.Outfit).ToArray(), Arm, (p, root) =>
    {
        p.waveCollider = Humanoid.Find(root.Transform, "YellWave")!.GameObject.GetComponent<Collider>();
        p.waveParticle = Humanoid.Find(root.Transform, "Shout")!.GameObject.GetComponent<ParticleSystem>();
        p.audioSources = MobilitySounds.Yells;
    });

    /// <summary>A child carries no weapon: only its extra and the yell's wave.</summary>
    private static QF_Weapon? Arm(GameObject root, GameObject chest, Outfit outfit)
    {
        var head = Humanoid.Find(chest.Transform, "Head")!.GameObject;
        // Children's heads are big and their legs short for their bodies; the figure stands down on its shorter legs.
        head.Transform.LocalScale = new Vector3(1.25f);
        foreach (var leg in new[] { "LegL", "LegR" }) Humanoid.Find(root.Transform, leg)!.LocalScale = new Vector3(1, LegScale, 1);
        Humanoid.Find(root.Transform, "Body")!.LocalPosition = new Vector3(0, -LegLength * (1 - LegScale) * Size, 0);
        Dress(chest, head, Kids.First(k => k.Outfit == outfit).Extra, outfit.Accent);
        StunWaves.Yell(root, YellReach, 1.5f * Size);
        return null;
    }

    private static void Dress(GameObject chest, GameObject head, Extra extra, Color accent)
    {
        switch (extra)
        {
            case Extra.Backpack:
                Figure.Box(chest, "Backpack", new Vector3(0, 0.3f, -0.2f), new Vector3(0.36f, 0.4f, 0.16f), Figure.Hex("#e07b1f"));
                Figure.Box(chest, "Flap", new Vector3(0, 0.44f, -0.285f), new Vector3(0.3f, 0.12f, 0.02f), Figure.Hex("#b85f12"));
                break;
            case Extra.Pigtails:
                Figure.Part(head, "Hair", PrimitiveShape.Sphere, new Vector3(0, 0.24f, -0.03f), new Vector3(0.3f, 0.22f, 0.3f), Figure.Hex("#5a3220"));
                foreach (var x in new[] { -0.17f, 0.17f })
                {
                    Figure.Ball(head, "Bow", new Vector3(x, 0.25f, -0.02f), 0.07f, accent);
                    Figure.Part(head, "Pigtail", PrimitiveShape.Cube, new Vector3(x * 1.2f, 0.16f, -0.02f), new Vector3(0.07f, 0.18f, 0.07f), Figure.Hex("#5a3220"), Rotation.Euler(0, 0, x > 0 ? -25 : 25));
                }
                break;
            case Extra.Beanie:
                Figure.Part(head, "Beanie", PrimitiveShape.Sphere, new Vector3(0, 0.29f, 0), new Vector3(0.31f, 0.2f, 0.31f), accent);
                Figure.Post(head, "Cuff", new Vector3(0, 0.25f, 0), 0.31f, 0.05f, Figure.Hex("#2b2f3a"));
                Figure.Ball(head, "Pompom", new Vector3(0, 0.4f, 0), 0.08f, Figure.Hex("#f4f4f4"));
                break;
            case Extra.Cape:
                Figure.Part(head, "Hair", PrimitiveShape.Sphere, new Vector3(0, 0.25f, -0.02f), new Vector3(0.3f, 0.18f, 0.3f), Figure.Hex("#2a1a10"));
                Figure.Part(chest, "Cape", PrimitiveShape.Cube, new Vector3(0, 0.18f, -0.15f), new Vector3(0.46f, 0.62f, 0.02f), accent, Rotation.Euler(10, 0, 0));
                Figure.Box(head, "Mask", new Vector3(0, 0.21f, 0.12f), new Vector3(0.24f, 0.06f, 0.04f), Figure.Hex("#1f3f9a"));
                break;
        }
    }
}
