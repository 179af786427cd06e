using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Content.Characters;

/// <summary>
/// Character type 4, the nurse: she runs wherever her stick points, swings a short blade, and revives
/// the dead team mate in reach of her hands.
/// </summary>
public static class NurseCharacters
{
    // Per physics step: 4.25 m/s, a touch slower than the ninja; she always runs when steered.
    public const float Speed = 0.085f;
    public const float RotationSpeed = 8f;

    private static readonly Outfit[] Outfits =
    [
        new("Ward", Figure.Hex("#f0c8a0"), Figure.Hex("#f4f6f8"), Figure.Hex("#e3e7ea"), Figure.Hex("#ffffff"), Figure.Hex("#ffffff"), Headgear.NurseCap),
        new("Scrubs", Figure.Hex("#c68c5c"), Figure.Hex("#2aa198"), Figure.Hex("#1f7f78"), Figure.Hex("#e8e8e8"), Figure.Hex("#2aa198"), Headgear.Cap),
        new("Field Medic", Figure.Hex("#e0ac7e"), Figure.Hex("#6b7a45"), Figure.Hex("#4f5a33"), Figure.Hex("#2b2118"), Figure.Hex("#f4f4f4"), Headgear.Helmet),
        new("Night Shift", Figure.Hex("#8d5a3b"), Figure.Hex("#27395f"), Figure.Hex("#1c2a47"), Figure.Hex("#f0f0f0"), Figure.Hex("#f4f6f8"), Headgear.NurseCap),
        new("Paramedic", Figure.Hex("#d9a27a"), Figure.Hex("#d4452c"), Figure.Hex("#2f3540"), Figure.Hex("#111111"), Figure.Hex("#f2c230"), Headgear.Cap),
    ];

    private static readonly HumanoidKind Kind = new("Nurse", Speed, RotationSpeed, CharacterAnimators.Nurse, HumanoidRig.Grip.Blade,
        ["SLASH", "HEAL"], ["Swing your blade", "Revive a friend"]);

    /// <summary>The variations in roster order, character ids 41 to 45.</summary>
    public static readonly IReadOnlyList<Prefab> Variations = HumanoidCharacter.Variations<QF_Nurse>(Kind, 41, Outfits, Arm,
        (p, root) => p.healTrigger = Humanoid.Find(root.Transform, "HealReach")!.GameObject);

    private static readonly Vector3 Reach = new(1.3f, 1.4f, 0.9f);

    /// <summary>How far in front of her the heal reaches; a dead player's own trigger adds its radius.</summary>
    public const float HealRadius = 0.8f;

    private static QF_Weapon Arm(GameObject root, GameObject chest, Outfit outfit)
    {
        var tip = Weapons.Blade(Humanoid.Find(root.Transform, "ArmR")!.GameObject, 0.42f, 0.07f, Weapons.BladeSteel, Figure.Hex("#d61f26"), Weapons.Steel);
        // A red cross on the chest tells the healer at a glance.
        Figure.Box(chest, "CrossH", new Vector3(0, 0.36f, 0.128f), new Vector3(0.16f, 0.05f, 0.01f), Figure.Hex("#d61f26"));
        Figure.Box(chest, "CrossV", new Vector3(0, 0.36f, 0.128f), new Vector3(0.05f, 0.16f, 0.01f), Figure.Hex("#d61f26"));

        var heal = root.CreateChild("HealReach", new Vector3(0, 0, 0.75f));
        heal.AddComponent<SphereCollider>(c =>
        {
            c.Radius = HealRadius;
            c.IsTrigger = true;
        });
        heal.AddComponent<HealTriggerScript>();
        ParticlePresets.HealSparkle.AddTo(root.CreateChild(HealGlowState.GlowName, new Vector3(0, 0.6f, 0.6f)));

        var reach = Weapons.BladeReach(root, Reach);
        return WeaponBuilder.Attach(new Weapons.Parts(reach, [tip], null, null), Cleaver());
    }

    private static WeaponDescription Cleaver() => new(WeaponKind.Blade)
    {
        Damage = 1,
        Sounds = CloseCombatSounds.Swings,
        Reach = Reach,
        Trail = Figure.Hex("#ffd6d6"),
    };
}
