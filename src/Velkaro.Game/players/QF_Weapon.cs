using System.Collections;
using System.Numerics;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Routines;

namespace Velkaro.Game.Players;

/// <summary>
/// A character's gun: bullets from one or more muzzle points with a random spread, paced by
/// <see cref="fireRate"/>, with muzzle flash, shot sound, barrel kick and bullet lifetimes.
/// The melee and flame weapons derive from it.
/// </summary>
public class QF_Weapon : Behaviour
{
    /// <summary>Lifetime of a bullet when <see cref="destroyAfter"/> is left at -1.</summary>
    public const float DefaultBulletLifetime = 1.5f;

    public Prefab? bullet;
    public Transform[] bulletsSpawn = [];
    public float bulletSpeed = 1000f;
    public float fireRate = 0.01f;
    public float weaponDamage = 1f;
    public float aimError = 20f;
    public ParticleSystem? GunShotFX;
    public AudioClip[] weaponSounds = [];
    public Transform? leftGun;
    public Transform? rightGun;
    public float destroyAfter = -1f;

    public double lastShot;
    public int bulletSpawnIndex;
    public AudioSource? audioSource;

    public readonly float gunRecoil = 0.12f;
    public readonly float recoilSpeed = 20f;

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    /// <summary>One bullet from the current muzzle point; the next shot takes the next point.</summary>
    public virtual void Shoot()
    {
        if (bulletsSpawn.Length == 0) return;
        if (bulletSpawnIndex >= bulletsSpawn.Length) bulletSpawnIndex = 0;
        var copy = FireFrom(bulletsSpawn[bulletSpawnIndex]);
        copy?.GetComponent<BulletScript>()?.SetBulletDamage(weaponDamage);
        GunShotFX?.Play();
        PlayShotSound();
        // Each barrel kicks back on its own muzzle's shots.
        if (leftGun is not null && bulletSpawnIndex == 0) leftGun.LocalPosition = Vector3.Zero;
        if (rightGun is not null && bulletSpawnIndex == 1) rightGun.LocalPosition = Vector3.Zero;
        DestroyOldBullet(copy);
        bulletSpawnIndex++;
        lastShot = Time.Now;
    }

    /// <summary>A volley: one bullet from every muzzle point at once and one sound for all of them.</summary>
    public void ShootMultiple()
    {
        foreach (var spawn in bulletsSpawn) DestroyOldBullet(FireFrom(spawn));
        GunShotFX?.Play();
        PlayShotSound();
        lastShot = Time.Now;
    }

    /// <summary>Fires after <paramref name="delay"/>; the weapon counts as fired at once.</summary>
    public void ShootWithDelay(float delay)
    {
        Invoke(nameof(Shoot), delay);
        lastShot = Time.Now;
    }

    public void ShootMultipleWithDelay(float delay)
    {
        Invoke(nameof(ShootMultiple), delay);
        lastShot = Time.Now;
    }

    public virtual bool CanShoot() => Time.Now > lastShot + fireRate;

    public void AfterShot() => GunShotFX?.Stop();

    public virtual void StopFire() { }

    public virtual void EndHit() { }

    public virtual IEnumerator DestroyBulletAfter(GameObject oldBullet, float after)
    {
        yield return Wait.Seconds(after);
        Destroy(oldBullet);
    }

    protected override void Update()
    {
        if (leftGun is null || rightGun is null) return;
        var rest = new Vector3(0, 0, gunRecoil);
        var t = MathF.Min(1f, Time.DeltaTime * recoilSpeed);
        leftGun.LocalPosition = Vector3.Lerp(leftGun.LocalPosition, rest, t);
        rightGun.LocalPosition = Vector3.Lerp(rightGun.LocalPosition, rest, t);
    }

    /// <summary>A bullet at the muzzle point, pushed once along its forward axis plus fresh noise.</summary>
    private GameObject? FireFrom(Transform spawn)
    {
        if (bullet is null) return null;
        var direction = spawn.Forward + AddNoiseOnAngle(-aimError, aimError);
        var copy = Engine.Instantiate(bullet, spawn.Position, spawn.Rotation);
        // Bullets fired on a map go with it.
        if (GameObject.Scene is { } scene && scene != copy.Scene) Scenes.MoveGameObjectToScene(copy, scene);
        copy.GetComponent<Rigidbody>()?.AddForce(direction * bulletSpeed, ForceMode.Force);
        if (copy.GetComponent<BulletScript>() is { } script) script.shooter = Wielder;
        return copy;
    }

    private QF_Player? wielder;

    /// <summary>The character holding the weapon, who answers for what it hits.</summary>
    protected QF_Player? Wielder => wielder ??= GameObject.GetComponentInParent<QF_Player>();

    private Vector3 AddNoiseOnAngle(float min, float max)
    {
        var a = Random.Range(min, max);
        var b = Random.Range(min, max);
        var c = Random.Range(min, max);
        const float toRadians = 6.2831855f / 360f;
        return new Vector3(MathF.Sin(a * toRadians), MathF.Sin(b * toRadians), MathF.Sin(c * toRadians));
    }

    private void DestroyOldBullet(GameObject? oldBullet)
    {
        if (!Component.Exists(oldBullet)) return;
        var lifetime = destroyAfter == -1f ? DefaultBulletLifetime : destroyAfter;
        // The bullet carries its own removal: a weapon that goes first (a skin change, a leave, its map
        // removed) would take the routine with it and leave the bullet flying for ever.
        var carrier = oldBullet!.GetComponent<BulletScript>();
        if (carrier is not null) carrier.StartCoroutine(DestroyBulletAfter(oldBullet, lifetime));
        else Destroy(oldBullet, lifetime);
    }

    private void PlayShotSound()
    {
        if (weaponSounds.Length == 0) return;
        audioSource?.PlayOneShot(Random.Element(weaponSounds));
    }
}
