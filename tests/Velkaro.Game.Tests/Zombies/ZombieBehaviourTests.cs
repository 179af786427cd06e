/*
 * Pins the behaviour of the plain ZombieScript: choosing a target, attacking, taking damage, dying
 * and finding a way round obstacles. Walker spawns the zombie through ZombieWorld, which makes it
 * look for a target, hands it the manager and runs one frame, so players that should be chosen
 * have to be spawned earlier. Several tests set playerInTrigger and call Attack directly instead
 * of waiting for contact. Time moves only when a test steps the engine, so assertions with no step
 * before them check what a call does at once.
 */
using System.Numerics;
using Velkaro.Game.Content.Zombies;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Navigation;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Tests.Zombies;

public class ZombieBehaviourTests
{
    /// <summary>
    /// Health is set after SpawnZombie has already looked for a target and run a frame. The default
    /// of 1 means a single hit of 1 kills, so tests whose zombie must survive hits pass more.
    /// </summary>
    private static ZombieScript Walker(ZombieWorld w, Vector3 at, float health = 1) =>
        w.SpawnZombie<ZombieScript>(ZombieWorld.Content.Easy[0], at).With(z => z.ZombieHealth = health);

    [Fact]
    public void Two_players_at_the_same_squared_distance_the_first_one_in_the_engines_order_is_chosen()
    {
        var w = new ZombieWorld().LoadMap();
        var first = w.SpawnPlayer(new Vector3(3, 0, 0));
        var second = w.SpawnPlayer(new Vector3(-3, 0, 0));
        w.Engine.StepFrames();
        var zombie = Walker(w, Vector3.Zero);
        // Spawning already made the zombie look for a target, so hTarget is cleared before the
        // search is run again. Both players stand 3 m away, a squared distance of 9 each.
        zombie.hTarget = false;
        Assert.Same(first.GameObject, zombie.FindClosestPlayer());
        Assert.Equal(2, zombie.numberOfAlivePlayers);
        Assert.NotSame(second.GameObject, zombie.currentTarget);
    }

    [Fact]
    public void With_every_player_dead_zombies_head_for_spawn_points_and_pick_a_revived_player_at_their_next_arrival()
    {
        var w = new ZombieWorld().LoadMap();
        var player = w.SpawnPlayer(new Vector3(0, 0, 6));
        w.Engine.StepFrames();
        // The player must be dead before the zombie spawns; otherwise its first search would pick
        // him and its destination would not be a spawn point.
        player.Die();
        var zombie = Walker(w, new Vector3(0, 0, -2));
        Assert.Contains(ZombieWorld.ZombieSpawns, p => Vector3.Distance(p, zombie.agent!.Destination) < 0.01f);

        player.Revive();
        // The revival is noticed only on arrival, so the limit has to cover a whole walk. From (0,
        // -2) the corners are 10 m or about 12.8 m away.
        w.Engine.StepUntil(() => zombie.currentTarget == player.GameObject, 30f);
        Assert.True(Vector3.Distance(zombie.agent!.Destination, player.GetPlayerPosition()) < 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_zombie_whose_target_dies_or_goes_on_its_way_turns_to_the_other_living_player_within_two_seconds(bool gone)
    {
        // Both players are placed 10 m from the zombie: 0 and 10 along the axes for one, 8 and 6
        // for the other. The tie goes to the one spawned first, so the order of the two
        // SpawnPlayer calls matters.
        var w = new ZombieWorld().LoadMap();
        var first = w.SpawnPlayer(new Vector3(0, 0, 8));
        var other = w.SpawnPlayer(new Vector3(-8, 0, -8));
        w.Engine.StepFrames();
        var zombie = Walker(w, new Vector3(0, 0, -2));
        Assert.Same(first.GameObject, zombie.currentTarget);
        w.StepSeconds(0.5f);

        // A destroyed object and a dead player who is still in the scene are separate cases, and
        // the zombie has to let go of both.
        if (gone) w.Engine.Destroy(first.GameObject);
        else first.Die();
        w.Engine.StepUntil(() => zombie.currentTarget == other.GameObject, 2f, "still heading for the first player's spot");
        Assert.True(Vector3.Distance(zombie.agent!.Destination, other.GetPlayerPosition()) < 0.01f);
    }

    [Fact]
    public void A_hit_during_an_attack_replaces_the_standing_time_and_fire_resumes_movement_a_tenth_later()
    {
        var w = new ZombieWorld().LoadMap();
        var player = w.SpawnPlayer(new Vector3(0, 0, 5));
        var zombie = Walker(w, Vector3.Zero, health: 10);
        zombie.playerInTrigger = player.GameObject;
        zombie.Attack();
        // The three calls each overwrite stuckTime; nothing is added up. No frame runs between
        // them, so the timer has not counted down and can be compared exactly. Health 10 keeps the
        // zombie alive through both hits.
        Assert.Equal(zombie.eatingDuration, zombie.stuckTime);
        Assert.True(zombie.agent!.IsStopped);

        zombie.Damage(1);
        Assert.Equal(zombie.freezeDuration, zombie.stuckTime);

        zombie.FireDamage(1);
        Assert.Equal(0.1f, zombie.stuckTime);
        // Just past the 0.1 s left by the fire, so the zombie must be walking again at its normal
        // speed.
        w.StepSeconds(0.12f);
        Assert.False(zombie.shouldResume);
        Assert.False(zombie.agent.IsStopped);
        Assert.Equal(zombie.agentSpeed, zombie.agent.Speed);
    }

    [Fact]
    public void Damage_equal_to_the_remaining_health_kills_and_death_counts_and_scores_once()
    {
        var w = new ZombieWorld().LoadMap();
        w.Logic.ResetScore();
        var zombie = Walker(w, Vector3.Zero, health: 2);
        var before = w.Manager.zombieskilled;

        // The first call takes health from 2 to 0 and kills. The three after it try each other way
        // to die on the dead zombie and must add neither a kill nor a score.
        zombie.Damage(2);
        zombie.Kill();
        zombie.InstantKill();
        zombie.Damage(5);
        Assert.True(zombie.isDead);
        Assert.Equal(before + 1, w.Manager.zombieskilled);
        Assert.Equal(zombie.ZombieScore, w.Logic.score);

        // The collider and the agent are checked only after a frame has run, not straight after
        // the kill.
        w.Engine.StepFrames();
        Assert.Null(zombie.GetComponent<CapsuleCollider>());
        Assert.Null(zombie.GetComponent<NavMeshAgent>());
    }

    [Fact]
    public void An_instant_kill_removes_the_body_a_tenth_of_a_second_later()
    {
        var w = new ZombieWorld().LoadMap();
        var zombie = Walker(w, Vector3.Zero);
        zombie.InstantKill();
        // The two steps bracket the removal: the body is still there at 0.06 s and gone by 0.16 s.
        w.StepSeconds(0.06f);
        Assert.True(Component.Exists(zombie.GameObject));
        w.StepSeconds(0.1f);
        Assert.False(Component.Exists(zombie.GameObject));
    }

    [Fact]
    public void A_killed_body_sinks_and_goes_within_eighteen_seconds()
    {
        var w = new ZombieWorld().LoadMap();
        var zombie = Walker(w, Vector3.Zero);
        zombie.Kill();
        // Two checks on one timeline: at 12.1 s the body is below the floor but still exists, and
        // by 18.1 s it is gone.
        w.StepSeconds(12.1f);
        Assert.True(zombie.shouldVanish);
        Assert.True(zombie.Transform.Position.Y < 0);
        w.StepSeconds(6f);
        Assert.False(Component.Exists(zombie.GameObject));
    }

    [Fact]
    public void Flames_kill_a_zombie_of_health_1_at_the_51st_hit_with_resistance_50()
    {
        var w = new ZombieWorld().LoadMap();
        var zombie = Walker(w, Vector3.Zero);
        // With resistance 50 a hit of 1 is worth 1/50, so fifty hits come to 1 on paper. The test
        // still wants some health left after them and death one hit later, so changing the order
        // or precision of that arithmetic can move the killing hit.
        for (var i = 0; i < 50; i++) zombie.FireDamage(1);
        Assert.False(zombie.isDead);
        Assert.True(zombie.ZombieHealth > 0);
        zombie.FireDamage(1);
        Assert.True(zombie.isDead);
    }

    [Fact]
    public void A_player_leaving_the_attack_volume_who_is_not_the_one_attacked_does_not_stop_the_attack()
    {
        var w = new ZombieWorld().LoadMap();
        var zombie = Walker(w, Vector3.Zero, health: 10);
        // The attack volume hangs under the zombie, so a walking zombie would carry it away from
        // the players placed in it.
        zombie.agent!.IsStopped = true;
        var reach = zombie.GetComponentInChildren<ZombieAttackTrigger>()!;
        var passer = w.SpawnPlayer(reach.Transform.Position + new Vector3(0.3f, 0, 0));
        w.StepSeconds(0.1f);
        Assert.Same(passer.GameObject, zombie.playerInTrigger);

        // The last one in is the one attacked; the earlier one walking away does not end it.
        var victim = w.SpawnPlayer(reach.Transform.Position);
        w.StepSeconds(0.1f);
        Assert.Same(victim.GameObject, zombie.playerInTrigger);
        // Moved at once rather than walked, so only the leaving of the volume is tested. The
        // zombie and its trigger must both still name the victim.
        passer.Transform.Position = new Vector3(5, 0, 5);
        w.StepSeconds(0.1f);
        Assert.Same(victim.GameObject, zombie.playerInTrigger);
        Assert.Same(victim.GameObject, reach.GetPlayerInTrigger());
    }

    [Fact]
    public void The_bite_of_the_attack_animation_kills_the_player_under_attack()
    {
        var w = new ZombieWorld().LoadMap();
        var zombie = Walker(w, Vector3.Zero, health: 10);
        var victim = w.SpawnPlayer(new Vector3(0, 0, 0.5f));
        w.Engine.StepFrames();
        zombie.playerInTrigger = victim.GameObject;
        zombie.Attack();
        w.Engine.StepUntil(() => !victim.alive, ZombieAnimation.AttackLength + 0.5f);
        // The bite must also let go of its victim, or the zombie would go on holding a dead player
        // as the one under attack.
        Assert.Null(zombie.playerInTrigger);
    }

    [Fact]
    public void A_zombie_placed_in_the_map_is_adopted_by_the_manager_and_chases_like_a_spawned_one()
    {
        var w = new ZombieWorld(s =>
        {
            // Placed by the scene, this zombie skips SpawnZombie: the test neither assigns its
            // manager nor asks it to look for a target. Both have to come from the game's own
            // start-up, and the manager must count it as alive and as spawned.
            s.Place(ZombieWorld.Content.Easy[1], new Vector3(-5, 0, 0));
            ZombieWorld.PlacePlayer(s, new Vector3(5, 0, 0));
        }).LoadMap();
        var zombie = w.Engine.FindWithTag("Zombie")!.GetComponent<ZombieScript>()!;
        Assert.Same(w.Manager, zombie.zombieManager);
        Assert.Equal(1, w.Manager.zombieCount);
        Assert.Equal(1, w.Manager.totalZombieSpawned);
        var start = zombie.Transform.Position;
        w.StepSeconds(1f);
        Assert.True(zombie.Transform.Position.X > start.X + 0.5f);
    }

    [Fact]
    public void Zombies_walk_around_a_wall_to_the_player_and_never_through_it()
    {
        var w = new ZombieWorld(s =>
        {
            var wall = s.Create("Barrier");
            // The wall covers x from -4 to 4 and z from -0.25 to 0.25, right across the straight
            // line between zombie and player. About 6 m stays open at either end.
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(8, 2, 0.5f));
            ZombieWorld.PlacePlayer(s, new Vector3(0, 0, 5));
        }).LoadMap();
        var zombie = Walker(w, new Vector3(0, 0, -5));
        var crossedInside = false;
        // Ends within 1.5 m of the player or after 600 frames; running out of frames fails the
        // last assertion.
        for (var i = 0; i < 600 && Vector3.Distance(zombie.Transform.Position, new Vector3(0, 0, 5)) > 1.5f; i++)
        {
            w.Engine.StepFrames();
            var p = zombie.Transform.Position;
            // Tests against 3.9 rather than 4, so brushing the wall's end while rounding it does
            // not count as crossing.
            if (MathF.Abs(p.X) < 3.9f && MathF.Abs(p.Z) < 0.25f) crossedInside = true;
        }
        Assert.False(crossedInside);
        Assert.True(Vector3.Distance(zombie.Transform.Position, new Vector3(0, 0, 5)) <= 1.5f);
    }
}

internal static class Fluent
{
    /// <summary>
    /// Hands back the same object, so a spawned zombie can be adjusted inside one expression. With
    /// a value type the change would be made to a copy and lost.
    /// </summary>
    public static T With<T>(this T item, Action<T> change)
    {
        change(item);
        return item;
    }
}
