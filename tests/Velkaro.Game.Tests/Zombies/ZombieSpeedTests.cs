/*
 * Compares the live speeds on the agent and the animator with agentSpeed and animSpeed, the
 * zombie's own normal values. SpeedUpFor, Stun, Attack and StopAttack change the live side; while
 * a change is to be undone shouldResume is set, and stepping the engine brings the zombie back to
 * normal. Assertions made before any step show what a call does at once, those after it what the
 * timer does.
 */
using System.Numerics;
using Velkaro.Game.Zombies;

namespace Velkaro.Game.Tests.Zombies;

/// <summary>The speed changes of the damage contract that the waves rely on: the speed-up, the stun and the end of an attack.</summary>
public class ZombieSpeedTests
{
    private static ZombieScript Walker(ZombieWorld w, Vector3 at) => w.SpawnZombie<ZombieScript>(ZombieWorld.Content.Easy[0], at);

    [Fact]
    public void A_speed_up_raises_movement_and_animation_by_half_for_its_time_then_both_return()
    {
        var w = new ZombieWorld().LoadMap();
        // 16 m away, so the zombie is still walking, not arriving or attacking, throughout the 1.1
        // s of the test.
        w.SpawnPlayer(new Vector3(0, 0, 8));
        var zombie = Walker(w, new Vector3(0, 0, -8));
        var (agentSpeed, animSpeed) = (zombie.agentSpeed, zombie.animSpeed);
        Assert.True(agentSpeed > 0);

        zombie.SpeedUpFor(1);
        Assert.Equal(agentSpeed * 1.5f, zombie.agent!.Speed, 4);
        Assert.Equal(animSpeed * 1.5f, zombie.anim!.Speed, 4);
        w.StepSeconds(0.9f);
        Assert.Equal(agentSpeed * 1.5f, zombie.agent.Speed, 4);
        w.StepSeconds(0.2f);
        Assert.False(zombie.shouldResume);
        // Compared without tolerance, unlike the raised speeds: the normal value has to be put
        // back as stored, not worked out by dividing by 1.5.
        Assert.Equal(agentSpeed, zombie.agent.Speed);
        Assert.Equal(animSpeed, zombie.anim.Speed);
        Assert.False(zombie.agent.IsStopped);
    }

    [Fact]
    public void A_stun_hastens_the_zombie_for_two_seconds_and_makes_it_choose_its_target_again_at_once()
    {
        var w = new ZombieWorld().LoadMap();
        var first = w.SpawnPlayer(new Vector3(0, 0, 4));
        w.Engine.StepFrames();
        var zombie = Walker(w, new Vector3(0, 0, -6));
        // A nearer player turns up while the zombie walks to the first one.
        var nearer = w.SpawnPlayer(new Vector3(7, 0, -7));
        w.Engine.StepFrames();
        // The newcomer is about 7.1 m from the zombie's starting point against 10 m for the first
        // player, yet the zombie keeps its target while it is on its way.
        Assert.Same(first.GameObject, zombie.currentTarget);
        w.StepSeconds(0.5f);

        // The argument is where the stunned zombie is sent. Given itself, it has arrived already
        // and so looks for a target again.
        zombie.Stun(zombie.GameObject);
        Assert.Equal(zombie.agentSpeed * 1.5f, zombie.agent!.Speed, 4);
        Assert.Equal(2, zombie.stuckTime);
        // Standing on its new destination, it chooses again in the next physics step: the nearer player now.
        w.Engine.StepFrames();
        Assert.Same(nearer.GameObject, zombie.currentTarget);
        Assert.True(Vector3.Distance(zombie.agent.Destination, nearer.GetPlayerPosition()) < 0.01f);

        // With the frame above this stays just short of the 2 s; the next 0.1 s goes past it.
        w.StepSeconds(1.9f);
        Assert.Equal(zombie.agentSpeed * 1.5f, zombie.agent.Speed, 4);
        w.StepSeconds(0.1f);
        Assert.Equal(zombie.agentSpeed, zombie.agent.Speed);
    }

    [Fact]
    public void A_frozen_zombie_is_not_hastened_by_a_stun_but_still_sent_to_its_destination()
    {
        var w = new ZombieWorld().LoadMap();
        w.SpawnPlayer(new Vector3(0, 0, 8));
        var zombie = Walker(w, new Vector3(0, 0, -8));
        var from = w.Engine.CreateObject("from");
        from.Transform.Position = new Vector3(-5, 0, -5);
        // Set by hand: only the flag matters here. Stun must then leave speed and timer alone but
        // still set the destination, all without a frame.
        zombie.wasFrozen = true;

        zombie.Stun(from);
        Assert.Equal(zombie.agentSpeed, zombie.agent!.Speed);
        Assert.False(zombie.shouldResume);
        Assert.Equal(from.Transform.Position, zombie.agent.Destination);
    }

    [Fact]
    public void Stopping_an_attack_walks_on_at_the_next_physics_step_and_silences_the_bite()
    {
        var w = new ZombieWorld().LoadMap();
        var player = w.SpawnPlayer(new Vector3(0, 0, 6));
        var zombie = Walker(w, Vector3.Zero);
        zombie.playerInTrigger = player.GameObject;
        zombie.Attack();
        Assert.True(zombie.agent!.IsStopped);
        Assert.False(zombie.anim!.GetBool("walking"));
        Assert.True(zombie.randomSound!.IsPlaying);

        zombie.StopAttack();
        Assert.True(zombie.anim.GetBool("walking"));
        Assert.False(zombie.randomSound.IsPlaying);
        // StopAttack changes the animation and the sound itself but leaves the agent standing; the
        // next step is what releases it and clears shouldResume.
        Assert.True(zombie.agent.IsStopped);
        w.Engine.StepFrames();
        Assert.False(zombie.agent.IsStopped);
        Assert.False(zombie.shouldResume);
    }
}
