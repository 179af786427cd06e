using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Content.Characters;

/// <summary>
/// Character type 0, the plain gunner: soldiers with a twin-barrel rifle at the hip, one delayed shot
/// per press, the barrels kicking in turn.
/// </summary>
public static class GunnerCharacters
{
    // Per physics step: 0.07 at full deflection is 3.5 m/s, a brisk walk.
    public const float Speed = 0.07f;
    public const float RotationSpeed = 12f;

    private static readonly Outfit[] Outfits =
    [
        // Blue-grey and brown rather than olive: at map scale olive reads as a zombie's green.
        new("Recruit", Figure.Hex("#e0ac7e"), Figure.Hex("#4f6d8a"), Figure.Hex("#34465a"), Figure.Hex("#2b2118"), Figure.Hex("#3d4f63"), Headgear.Helmet),
        new("Ranger", Figure.Hex("#c68c5c"), Figure.Hex("#b59a6a"), Figure.Hex("#7d6a48"), Figure.Hex("#3a2a1c"), Figure.Hex("#b3262b"), Headgear.Beret),
        new("Nightwatch", Figure.Hex("#8d5a3b"), Figure.Hex("#23293a"), Figure.Hex("#1a1e2b"), Figure.Hex("#111111"), Figure.Hex("#151515"), Headgear.Balaclava),
        new("Arctic", Figure.Hex("#f0c8a0"), Figure.Hex("#e8ecef"), Figure.Hex("#b9c2c9"), Figure.Hex("#6b7680"), Figure.Hex("#d9d2c5"), Headgear.FurHat),
        new("Veteran", Figure.Hex("#d29a6e"), Figure.Hex("#7a4e2d"), Figure.Hex("#4f3a2a"), Figure.Hex("#2b2118"), Figure.Hex("#c9a227"), Headgear.Cap, Beard: true),
    ];

    private static readonly HumanoidKind Kind = new("Gunner", Speed, RotationSpeed, CharacterAnimators.Gunner, HumanoidRig.Grip.Hip, ["SHOOT"], ["Fire your gun"]);

    /// <summary>The variations in roster order, character ids 1 to 5.</summary>
    public static readonly IReadOnlyList<Prefab> Variations = HumanoidCharacter.Variations<QF_HumanPlayer>(Kind, 1, Outfits,
        (_, chest, outfit) => WeaponBuilder.Attach(Weapons.Rifle(chest, new Vector3(0.14f, 0.06f, 0.3f), outfit.Accent), Rifle()));

    private static WeaponDescription Rifle() => new(WeaponKind.Projectile)
    {
        Bullet = Bullets.Rifle,
        // 30 m/s.
        Speed = 1500,
        // The delayed shot marks the weapon again when it leaves, 0.2 s after the press, so the pause
        // counts from there: a tap a quarter second after the last one always fires.
        Pace = 0.03f,
        Spread = 4,
        Lifetime = 1.2f,
        Sounds = [CharacterSounds.RifleShot],
        FlashSize = 0.07f,
    };
}
