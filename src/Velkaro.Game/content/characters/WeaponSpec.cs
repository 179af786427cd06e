using System.Numerics;
using Velkaro.Platform;

namespace Velkaro.Game;

/// <summary>What a character's weapon throws at the zombies.</summary>
public enum WeaponKind { Projectile }

/// <summary>
/// The editor values of one weapon: what it fires, how fast, how often, how wide, how long a shot
/// lives, what it sounds like and how big its flash is. <see cref="WeaponBuilder"/> puts it on a model.
/// </summary>
public sealed record WeaponSpec(WeaponKind Kind)
{
    public Prefab? Bullet { get; init; }
    /// <summary>The push given to a new bullet: over one 0.02 s step on a bullet of mass 1, speed × 50 m/s.</summary>
    public float Speed { get; init; } = 1000;
    /// <summary>Shortest time between shots, in seconds.</summary>
    public float Pace { get; init; } = 0.01f;
    /// <summary>Noise angle in degrees.</summary>
    public float Spread { get; init; } = 20;
    /// <summary>Bullet lifetime in seconds; -1 is the weapon's default.</summary>
    public float Lifetime { get; init; } = -1;
    public float Damage { get; init; } = 1;
    public AudioClip[] Sounds { get; init; } = [];
    public float FlashSize { get; init; }
    /// <summary>Where the flash sits in the weapon's frame; by default at the first muzzle.</summary>
    public Vector3? FlashAt { get; init; }
}

/// <summary>Puts the weapon behaviour a <see cref="WeaponSpec"/> describes on a weapon model.</summary>
public static class WeaponBuilder
{
    public static QF_Weapon Attach(Weapons.Parts model, WeaponSpec spec)
    {
        var weapon = model.Weapon;
        weapon.AddComponent<AudioSource>();
        return Projectile(model, spec);
    }

    private static QF_Weapon Projectile(Weapons.Parts model, WeaponSpec spec)
    {
        var weapon = model.Weapon;
        var flashAt = spec.FlashAt ?? weapon.Transform.InverseTransformPoint(model.Muzzles[0].Position);
        var flash = CharacterEffects.MuzzleFlash(weapon.CreateChild("MuzzleFlash", flashAt), spec.FlashSize);
        return weapon.AddComponent<QF_Weapon>(w =>
        {
            w.bullet = spec.Bullet;
            w.bulletsSpawn = model.Muzzles;
            w.bulletSpeed = spec.Speed;
            w.fireRate = spec.Pace;
            w.weaponDamage = spec.Damage;
            w.aimError = spec.Spread;
            w.destroyAfter = spec.Lifetime;
            w.GunShotFX = flash;
            w.weaponSounds = spec.Sounds;
            w.leftGun = model.LeftGun;
            w.rightGun = model.RightGun;
        });
    }
}
