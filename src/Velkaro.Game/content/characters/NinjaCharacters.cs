using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Geometry;

namespace Velkaro.Game.Content.Characters;

/// <summary>
/// Character type 3, the ninja: a sword fighter in a light suit, run-or-turn steering, one of two
/// swings at random per press, the blade live in the middle of each swing.
/// </summary>
public static class NinjaCharacters
{
    // Per physics step while running: 5 m/s, the quickest on foot.
    public const float Speed = 0.1f;
    public const float RotationSpeed = 11f;

    private static readonly Outfit[] Outfits =
    [
        new("Shadow", Figure.Hex("#d9a27a"), Figure.Hex("#1c1c22"), Figure.Hex("#15151a"), Figure.Hex("#0c0c0f"), Figure.Hex("#26262e"), Headgear.Balaclava),
        new("Crimson", Figure.Hex("#e8b48a"), Figure.Hex("#8e1c22"), Figure.Hex("#2a1416"), Figure.Hex("#111111"), Figure.Hex("#e8e0d0"), Headgear.Headband),
        new("Ronin", Figure.Hex("#c68c5c"), Figure.Hex("#5d6570"), Figure.Hex("#33373d"), Figure.Hex("#2b2118"), Figure.Hex("#c9ad6a"), Headgear.WideHat),
        new("Ghost", Figure.Hex("#f0c8a0"), Figure.Hex("#e6e9ee"), Figure.Hex("#c3c8d0"), Figure.Hex("#8a919a"), Figure.Hex("#eef1f5"), Headgear.Hood),
        new("Jade", Figure.Hex("#b77a52"), Figure.Hex("#1f6b4f"), Figure.Hex("#143d2e"), Figure.Hex("#111111"), Figure.Hex("#f2c230"), Headgear.Headband),
    ];

    private static readonly HumanoidKind Kind = new("Ninja", Speed, RotationSpeed, CharacterAnimators.Ninja, HumanoidRig.Grip.Blade, ["SLASH"], ["Swing your sword"]);

    /// <summary>The variations in roster order, character ids 31 to 35.</summary>
    public static readonly IReadOnlyList<Prefab> Variations = HumanoidCharacter.Variations<QF_Ninja>(Kind, 31, Outfits, Arm, (p, root) =>
    {
        p.rightSlash = Humanoid.Find(root.Transform, "RightSlash")!.GameObject.GetComponent<ParticleSystem>();
        p.leftSlash = Humanoid.Find(root.Transform, "LeftSlash")!.GameObject.GetComponent<ParticleSystem>();
    });

    private static QF_Weapon Arm(GameObject root, GameObject chest, Outfit outfit)
    {
        var tip = Weapons.Blade(Humanoid.Find(root.Transform, "ArmR")!.GameObject, 0.78f, 0.045f, Weapons.BladeSteel, outfit.Accent, Weapons.Gunmetal);
        // The two swings throw their sparks to either side of the cut.
        ParticlePresets.SlashSparks.AddTo(Slasher(root, "RightSlash", -30));
        ParticlePresets.SlashSparks.AddTo(Slasher(root, "LeftSlash", 30));
        var reach = Weapons.BladeReach(root, Reach);
        return WeaponBuilder.Attach(new Weapons.Parts(reach, [tip], null, null), Katana());
    }

    private static readonly Vector3 Reach = new(1.6f, 1.4f, 1.1f);

    private static GameObject Slasher(GameObject root, string name, float yaw)
    {
        var at = root.CreateChild(name, new Vector3(0, 1.2f, 0.75f));
        at.Transform.LocalRotation = Rotation.Yaw(yaw);
        return at;
    }

    private static WeaponDescription Katana() => new(WeaponKind.Blade)
    {
        // A cut fells a walker and two a brute; bullets do 1.
        Damage = 2,
        Sounds = CloseCombatSounds.Swings,
        Reach = Reach,
        Trail = Figure.Hex("#cfe6ff"),
    };
}
