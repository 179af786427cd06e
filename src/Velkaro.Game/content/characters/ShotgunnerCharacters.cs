using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Content.Characters;

/// <summary>
/// Character type 1, the shotgunner: civilians with a long pump shotgun and a laser sight, turning on
/// the spot for a weak deflection and running for a strong one, a five-pellet volley per press.
/// </summary>
public static class ShotgunnerCharacters
{
    // Per physics step while running: 4.5 m/s.
    public const float Speed = 0.09f;
    public const float RotationSpeed = 9f;

    private static readonly Outfit[] Outfits =
    [
        new("Farmer", Figure.Hex("#e8b48a"), Figure.Hex("#b8322a"), Figure.Hex("#3a5a8c"), Figure.Hex("#4a3222"), Figure.Hex("#d9b65d"), Headgear.WideHat),
        new("Trucker", Figure.Hex("#c99066"), Figure.Hex("#8a8f96"), Figure.Hex("#2f4f7a"), Figure.Hex("#2b2118"), Figure.Hex("#e36b1d"), Headgear.Cap),
        new("Sheriff", Figure.Hex("#b77a52"), Figure.Hex("#a0763f"), Figure.Hex("#4b3b2a"), Figure.Hex("#2b2118"), Figure.Hex("#6b4524"), Headgear.CowboyHat),
        new("Punk", Figure.Hex("#f0c8a0"), Figure.Hex("#1d1d1f"), Figure.Hex("#2a2a40"), Figure.Hex("#111111"), Figure.Hex("#ff3fa4"), Headgear.Mohawk),
        new("Hunter", Figure.Hex("#d9a27a"), Figure.Hex("#ff7a1a"), Figure.Hex("#4f5a2e"), Figure.Hex("#3a2a1c"), Figure.Hex("#ff7a1a"), Headgear.Cap, Beard: true),
    ];

    private static readonly HumanoidKind Kind = new("Shotgunner", Speed, RotationSpeed, CharacterAnimators.Shotgunner, HumanoidRig.Grip.Shoulder, ["SHOOT"], ["Fire a volley"]);

    /// <summary>The variations in roster order, character ids 101 to 105.</summary>
    public static readonly IReadOnlyList<Prefab> Variations = HumanoidCharacter.Variations<QF_Shotguner>(Kind, 101, Outfits, Arm, (p, root) =>
    {
        p.timeBetweenActions = 0.75f;
        p.laserPosition = Humanoid.Find(root.Transform, "LaserMount");
        p.laserGo = LaserSights.Red;
    });

    private static QF_Weapon Arm(GameObject root, GameObject chest, Outfit outfit)
    {
        var gun = Weapons.Shotgun(chest, new Vector3(0.12f, 0.08f, 0.26f), outfit.Accent);
        gun.Weapon.CreateChild("LaserMount", new Vector3(0, -0.07f, 0.7f));
        return WeaponBuilder.Attach(gun, Pellets());
    }

    private static WeaponDescription Pellets() => new(WeaponKind.Projectile)
    {
        Bullet = Bullets.Pellet,
        // 26 m/s pellets that fall away after 11 metres.
        Speed = 1300,
        Pace = 0.3f,
        Spread = 6,
        Lifetime = 0.42f,
        Sounds = [CharacterSounds.ShotgunBlast],
        FlashSize = 0.1f,
    };
}
