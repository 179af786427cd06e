/*
 * Checks what bullets hit, what they pass through and how long they last. The first two tests
 * launch a plain bullet through Fire, against a tagged wall or a player in a full session; the
 * last fires real character weapons and removes the character while the bullets are in the air.
 */
using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Players;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Tests.Players;

public class BulletTests
{
    /// <summary>
    /// Stands in the world wherever a bullet stops, so tests can count impacts and read their
    /// position by tag.
    /// </summary>
    private static readonly Prefab Impact = new("impact", e => new GameObject(e, "impact") { Tag = "Impact" });

    /// <summary>A bullet flying along +Z at 20 m/s from the origin.</summary>
    private static GameObject Fire(Engine engine)
    {
        var bullet = engine.Instantiate(PlayerRig.Bullet(Impact), new Vector3(0, 1, 0), Quaternion.Identity);
        bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 20);
        return bullet;
    }

    [Theory]
    [InlineData("Bullet", true)]
    [InlineData("Air", true)]
    [InlineData("Zombie", false)]
    [InlineData("Untagged", false)]
    [InlineData("Player", false)]
    public void Bullets_survive_bullets_and_air_and_stop_on_anything_else(string tag, bool survives)
    {
        var engine = PlayerRig.World();
        PlayerRig.Wall(engine, 1, tag);
        var bullet = Fire(engine);
        // At 20 m/s half a second covers 10 m, far beyond the wall, so a bullet that survives has
        // really passed it.
        engine.StepSeconds(0.5f);
        Assert.Equal(survives, Component.Exists(bullet));
        Assert.Equal(survives ? 0 : 1, engine.FindGameObjectsWithTag("Impact").Count);
        if (!survives) Assert.InRange(engine.FindWithTag("Impact")!.Transform.Position.Z, 0.5f, 1.1f);
    }

    [Fact]
    public void A_bullet_murders_the_player_it_hits_and_the_next_flies_through_the_body()
    {
        var session = new WorldHarness();
        var engine = session.Engine;
        var player = session.JoinWith<QF_HumanPlayer>(at: new Vector3(0, 0, 2));
        var score = session.Logic.score;
        Fire(engine);
        // Moved half a metre behind the first bullet, so it arrives 0.025 seconds later, when the
        // player is already dead.
        Fire(engine).Transform.Position = new Vector3(0, 1, -0.5f);
        engine.StepSeconds(0.5f);
        Assert.False(player.alive);
        Assert.True(player.murdered);
        Assert.Equal(1, player.HitSoundsPlayed());
        Assert.Equal(score - 200, session.Logic.score);
        // The dead body has no collider: the second bullet goes on.
        Assert.Equal(1, engine.Bullets());
    }

    public static TheoryData<string> Guns() => ["gunner", "shotgunner", "anti-aircraft gun"];

    [Theory]
    [MemberData(nameof(Guns))]
    public void Bullets_go_after_their_lifetime_when_their_weapon_went_first(string gun)
    {
        var engine = PlayerRig.World();
        var template = gun switch
        {
            "gunner" => GunnerCharacters.Variations[0],
            "shotgunner" => ShotgunnerCharacters.Variations[0],
            _ => AAGunCharacters.Variations[0],
        };
        var p = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponentInChildren<QF_Player>()!;
        engine.StepSeconds(0.5f);
        var weapon = p.weaponScript!;
        // The shotgun fires several bullets per shot through its own method, which is why the
        // count is checked as a range and then remembered.
        if (gun == "shotgunner") weapon.ShootMultiple();
        else weapon.Shoot();
        var fired = engine.Bullets();
        Assert.InRange(fired, 1, 5);
        // The character goes (a skin change, a leave, its map removed) while its bullets fly.
        p.RemovePlayer();
        engine.StepFrames();
        Assert.False(Component.Exists(weapon));
        Assert.Equal(fired, engine.Bullets());
        // The weapon component is destroyed by now, but its plain fields can still be read. A
        // destroyAfter of -1 means the default lifetime applies.
        var lifetime = weapon.destroyAfter == -1 ? QF_Weapon.DefaultBulletLifetime : weapon.destroyAfter;
        // The extra 0.1 seconds leaves room for the last bullet to be removed.
        engine.StepSeconds(lifetime + 0.1f);
        Assert.Equal(0, engine.Bullets());
    }
}
