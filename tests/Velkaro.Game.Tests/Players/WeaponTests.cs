/*
 * Checks when a weapon may fire, which muzzle and barrel each shot uses, and what the bullets
 * carry, how they fly and how long they last. Each test builds a weapon on a plain holder object,
 * with no player involved, then calls it directly and steps the engine by hand. Bullets are found
 * by their tag, and their velocity is read only after a step, because the push takes effect in the
 * physics step.
 */
using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Tests.Players;

public class WeaponTests
{
    // 1/16 s frames keep game times exact in binary, so "exactly at" means exactly.
    private const float ExactFrame = 0.0625f;

    /// <summary>
    /// Applies setup before the first frame is stepped, so the changed fields are in place when the
    /// weapon starts.
    /// </summary>
    private static (Engine, QF_Weapon) Weapon(int muzzles = 1, bool barrels = false, Prefab? bullet = null, Action<QF_Weapon>? setup = null)
    {
        var engine = PlayerRig.World();
        var holder = engine.CreateObject("holder");
        var weapon = PlayerRig.AddWeapon(holder, muzzles, bullet, barrels);
        setup?.Invoke(weapon);
        engine.StepFrames(1, ExactFrame);
        return (engine, weapon);
    }

    private static Vector3 VelocityOf(GameObject bullet) => bullet.GetComponent<Rigidbody>()!.Velocity;

    [Fact]
    public void CanShoot_waits_strictly_past_the_fire_rate()
    {
        // With a fire rate of one frame, the next frame lands exactly on lastShot + fireRate.
        // CanShoot is still false at that equality and opens one frame later.
        var (engine, weapon) = Weapon(setup: w => w.fireRate = ExactFrame);
        weapon.Shoot();
        Assert.False(weapon.CanShoot());
        engine.StepFrames(1, ExactFrame);
        Assert.Equal(weapon.lastShot + weapon.fireRate, engine.Time.Now);
        Assert.False(weapon.CanShoot());
        engine.StepFrames(1, ExactFrame);
        Assert.True(weapon.CanShoot());
    }

    [Fact]
    public void The_default_fire_rate_opens_a_hundredth_of_a_second_later()
    {
        var (engine, weapon) = Weapon();
        weapon.Shoot();
        Assert.False(weapon.CanShoot());
        engine.StepFrames(1, 0.011f);
        Assert.True(weapon.CanShoot());
    }

    [Fact]
    public void A_delayed_shot_blocks_at_once_and_fires_later()
    {
        var (engine, weapon) = Weapon(setup: w => w.fireRate = 1);
        // The wait for the next shot starts when the delayed one is ordered, so CanShoot is false
        // while no bullet exists yet. The checks at 0.18 s and 0.22 s then bracket the delay of
        // 0.2 s.
        weapon.ShootWithDelay(0.2f);
        Assert.False(weapon.CanShoot());
        Assert.Equal(0, engine.Bullets());
        engine.StepSeconds(0.18f);
        Assert.Equal(0, engine.Bullets());
        engine.StepSeconds(0.04f);
        Assert.Equal(1, engine.Bullets());
    }

    [Fact]
    public void A_delayed_shot_is_dropped_with_its_weapon()
    {
        var (engine, weapon) = Weapon();
        weapon.ShootWithDelay(0.2f);
        engine.Destroy(weapon.GameObject);
        // Steps well past the 0.2 s delay, so a shot that outlived its weapon would have appeared
        // by now.
        engine.StepSeconds(0.5f);
        Assert.Equal(0, engine.Bullets());
    }

    [Fact]
    public void Three_muzzles_fire_in_turn_and_only_the_first_two_kick()
    {
        var (engine, weapon) = Weapon(muzzles: 3, barrels: true);
        var used = new List<int>();
        var kicks = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            engine.StepFrames(10);
            // A barrel rests at z = gunRecoil and a kick puts it at zero. Setting both to rest by
            // hand means that the one found at zero right after Shoot is the one this shot kicked.
            weapon.leftGun!.LocalPosition = weapon.rightGun!.LocalPosition = new Vector3(0, 0, weapon.gunRecoil);
            // The index is read before Shoot because the shot moves it on, and the modulo gives
            // the muzzle even if the counter runs past the last one.
            used.Add(weapon.bulletSpawnIndex % 3);
            weapon.Shoot();
            kicks.Add(weapon.leftGun.LocalPosition == Vector3.Zero ? "left" : weapon.rightGun.LocalPosition == Vector3.Zero ? "right" : "none");
        }
        Assert.Equal([0, 1, 2, 0], used);
        Assert.Equal(["left", "right", "none", "left"], kicks);
    }

    [Fact]
    public void Kicked_barrels_ease_back_to_rest()
    {
        var (engine, weapon) = Weapon(muzzles: 2, barrels: true);
        weapon.Shoot();
        Assert.Equal(Vector3.Zero, weapon.leftGun!.LocalPosition);
        engine.StepFrames(20);
        Assert.Equal(weapon.gunRecoil, weapon.leftGun.LocalPosition.Z, 3);
    }

    [Fact]
    public void A_single_shot_carries_the_weapon_damage_and_leaves_along_the_muzzle()
    {
        // Zero aim error takes the random spread away, so the direction can be compared with the
        // muzzle's forward axis.
        var (engine, weapon) = Weapon(setup: w => { w.weaponDamage = 7; w.aimError = 0; });
        weapon.Shoot();
        var bullet = engine.FindWithTag("Bullet")!;
        Assert.Equal(7, bullet.GetComponent<BulletScript>()!.GetBulletDamage());
        // Compared before any frame is stepped, since the bullet leaves the muzzle with the first
        // one.
        Assert.Equal(weapon.bulletsSpawn[0].Position, bullet.Transform.Position);
        engine.StepFrames(1, PlayerRig.Step);
        // One push of the force: the speed it gives a bullet of mass 1 in one physics step.
        var velocity = VelocityOf(bullet);
        Assert.Equal(weapon.bulletSpeed * PlayerRig.Step, velocity.Length(), 1);
        Assert.True(Vector3.Dot(Vector3.Normalize(velocity), weapon.bulletsSpawn[0].Forward) > 0.999f);
        Assert.True(weapon.GunShotFX!.IsPlaying);
        Assert.Equal(1, weapon.ShotsHeard());
    }

    [Fact]
    public void A_volley_fires_every_muzzle_with_its_own_noise_and_one_sound()
    {
        var (engine, weapon) = Weapon(muzzles: 5);
        weapon.ShootMultiple();
        var bullets = engine.FindGameObjectsWithTag("Bullet");
        engine.StepFrames(1, PlayerRig.Step);
        Assert.Equal(5, bullets.Count);
        // Five different velocities show that the noise is drawn for each muzzle and not once for
        // the volley.
        Assert.Equal(5, bullets.Select(VelocityOf).Distinct().Count());
        Assert.All(bullets, b => Assert.Equal(1f, b.GetComponent<BulletScript>()!.bulletDamage));
        Assert.All(bullets, b =>
        {
            // Noise of at most sin(20°) on each axis, added to a unit forward axis.
            var offset = VelocityOf(b) / (weapon.bulletSpeed * PlayerRig.Step) - Vector3.UnitZ;
            // Dividing by the noise-free speed leaves the bare offset. The sine is about 0.34202,
            // so the bound adds a little room for rounding.
            Assert.InRange(MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Z)), 0, 0.3421f);
        });
        Assert.Equal(1, weapon.ShotsHeard());
        // A volley does not advance the turn of the muzzles, so the next single shot still starts
        // from the first.
        Assert.Equal(0, weapon.bulletSpawnIndex);
    }

    [Theory]
    [InlineData(-1f, 1.5f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(0f, 0f)]
    public void Bullets_live_for_their_lifetime(float destroyAfter, float lifetime)
    {
        // A negative destroyAfter selects the default of 1.5 s, while zero is a real lifetime that
        // removes the bullet within the next frames.
        var (engine, weapon) = Weapon(setup: w => w.destroyAfter = destroyAfter);
        weapon.Shoot();
        if (lifetime > 0)
        {
            // Looks 0.04 s before the end and then 0.02 s after it. With a lifetime of zero there
            // is no earlier moment to check, and the step would be negative.
            engine.StepSeconds(lifetime - 0.04f);
            Assert.Equal(1, engine.Bullets());
        }
        engine.StepSeconds(0.06f);
        Assert.Equal(0, engine.Bullets());
    }
}
