using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Characters;

/// <summary>What a character's weapon throws at the zombies: bullets, a blade's edge or a flame.</summary>
public enum WeaponKind { Projectile, Blade, Flame }

/// <summary>
/// The editor values of one weapon: what it fires, how fast, how often, how wide, how long a shot
/// lives, what it sounds like and how big its flash is. <see cref="WeaponBuilder"/> puts it on a model.
/// A blade uses the damage, the sounds (its swings), its reach and trail colour; a flame its speed,
/// lifetime and spread for the flame particles, and its three sounds.
/// </summary>
public sealed record WeaponDescription(WeaponKind Kind)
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
    /// <summary>The shot, the swing or the ignition; one is chosen at random.</summary>
    public AudioClip[] Sounds { get; init; } = [];
    /// <summary>A flame's sound while it burns.</summary>
    public AudioClip? LoopSound { get; init; }
    /// <summary>A flame's sound when it goes out.</summary>
    public AudioClip? StopSound { get; init; }
    /// <summary>The box a blade's swing reaches, in front of the body.</summary>
    public Vector3 Reach { get; init; }
    public Color Trail { get; init; } = Color.White;
    public float FlashSize { get; init; }
    /// <summary>Where the flash sits in the weapon's frame; by default at the first muzzle.</summary>
    public Vector3? FlashAt { get; init; }
}

/// <summary>Puts the weapon behaviour a <see cref="WeaponDescription"/> describes on a weapon model.</summary>
public static class WeaponBuilder
{
    public static QF_Weapon Attach(Weapons.Parts model, WeaponDescription description)
    {
        var weapon = model.Weapon;
        weapon.AddComponent<AudioSource>();
        return description.Kind switch
        {
            WeaponKind.Blade => Blade(model, description),
            WeaponKind.Flame => Flame(model, description),
            _ => Projectile(model, description),
        };
    }

    /// <summary>The reach volume carries the blade's trigger; the trail rides on the tip.</summary>
    private static QF_Weapon_Melee Blade(Weapons.Parts model, WeaponDescription description)
    {
        model.Weapon.AddComponent<BoxCollider>(b =>
        {
            b.Size = description.Reach;
            b.Center = new Vector3(0, description.Reach.Y / 2 + 0.2f, 0);
            b.IsTrigger = true;
        });
        var trail = ParticlePresets.BladeTrail(description.Trail).AddTo(model.Muzzles[0].GameObject);
        return model.Weapon.AddComponent<QF_Weapon_Melee>(w =>
        {
            w.weaponDamage = description.Damage;
            w.swingSounds = description.Sounds;
            w.weaponTrail = trail;
        });
    }

    /// <summary>The flame stream leaves the nozzle and carries the script that burns what it meets.</summary>
    private static QF_Weapon_Flamethrower Flame(Weapons.Parts model, WeaponDescription description)
    {
        var nozzle = model.Muzzles[0].GameObject;
        var flame = ParticlePresets.Flame(description.Speed, description.Lifetime, description.Spread).AddTo(nozzle);
        nozzle.AddComponent<FlameTriggerScript>();
        return model.Weapon.AddComponent<QF_Weapon_Flamethrower>(w =>
        {
            w.flameParticle = flame;
            w.flameIgniteSound = description.Sounds.FirstOrDefault();
            w.flameSound = description.LoopSound;
            w.flameExtinguesSound = description.StopSound;
        });
    }

    private static QF_Weapon Projectile(Weapons.Parts model, WeaponDescription description)
    {
        var weapon = model.Weapon;
        var flashAt = description.FlashAt ?? weapon.Transform.InverseTransformPoint(model.Muzzles[0].Position);
        var flash = ParticlePresets.Muzzle(description.FlashSize).AddTo(weapon.CreateChild("MuzzleFlash", flashAt));
        return weapon.AddComponent<QF_Weapon>(w =>
        {
            w.bullet = description.Bullet;
            w.bulletsSpawn = model.Muzzles;
            w.bulletSpeed = description.Speed;
            w.fireRate = description.Pace;
            w.weaponDamage = description.Damage;
            w.aimError = description.Spread;
            w.destroyAfter = description.Lifetime;
            w.GunShotFX = flash;
            w.weaponSounds = description.Sounds;
            w.leftGun = model.LeftGun;
            w.rightGun = model.RightGun;
        });
    }
}
