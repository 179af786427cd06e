using Velkaro.Game.Zombies;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Physics;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Players;

/// <summary>
/// A blade: its shot switches on the blade's collider and trail until the swing's end. What enters the
/// blade while it is on is hurt once per entry: zombies take the weapon's damage, team mates are
/// murdered, bullets are cut out of the air.
/// </summary>
public sealed class QF_Weapon_Melee : QF_Weapon
{
    public AudioClip[] swingSounds = [];
    public ParticleSystem? weaponTrail;
    /// <summary>Seconds of the blade's path its trail shows while it swings.</summary>
    public float trailTime = 0.15f;

    public BoxCollider? weaponCollider;

    protected override void Awake()
    {
        base.Awake();
        weaponCollider = GetComponent<BoxCollider>();
        if (weaponCollider is not null) weaponCollider.Enabled = false;
    }

    /// <summary>The swing: the blade is live from here until <see cref="EndHit"/>.</summary>
    public override void Shoot()
    {
        StartEmmiting();
        if (weaponCollider is not null) weaponCollider.Enabled = true;
        if (swingSounds.Length > 0) audioSource?.PlayOneShot(Random.Element(swingSounds));
    }

    public override bool CanShoot() => true;

    public override void EndHit()
    {
        if (weaponCollider is not null) weaponCollider.Enabled = false;
        StopEmmiting();
    }

    /// <summary>A blade without a trail swings without one.</summary>
    public void StartEmmiting()
    {
        if (weaponTrail is null) return;
        weaponTrail.Play();
        weaponTrail.TrailRatio = 1;
        weaponTrail.RateOverTimeMultiplier = 1;
        weaponTrail.TrailLifetime = trailTime;
    }

    public void StopEmmiting()
    {
        if (weaponTrail is null) return;
        Log.Info("stop emmiting");
        weaponTrail.Stop();
        weaponTrail.RateOverTimeMultiplier = 0;
        weaponTrail.TrailRatio = 0;
        weaponTrail.TrailLifetime = 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        switch (go.Tag)
        {
            case Tags.Bullet:
                Destroy(go);
                break;
            case Tags.Player:
                var player = go.GetComponent<QF_Player>();
                if (player is null) break;
                player.PlayHitSound();
                player.Murder(Wielder);
                break;
            case Tags.Zombie:
                if (go.GetComponent<ZombieScript>() is { } zombie)
                {
                    zombie.lastAttacker = Wielder;
                    zombie.Damage(weaponDamage);
                }
                break;
        }
    }
}
