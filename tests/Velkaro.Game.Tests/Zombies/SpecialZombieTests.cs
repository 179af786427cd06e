/*
 * Pins what sets the boomer and the boss apart from a plain zombie: the blast of one and the rage
 * of the other. Each test loads a ZombieWorld map, spawns any players before the zombies, calls
 * Damage or Attack directly and steps the engine by hand. SpawnZombie runs a frame itself but
 * SpawnPlayer does not, hence the explicit steps between them. Tests that read the shake pass
 * AShakenCamera to the world, because Shake looks on the main camera.
 */
using System.Numerics;
using Velkaro.Game.Content.Maps;
using Velkaro.Game.Content.Zombies;
using Velkaro.Game.Presentation;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.Scenes;

namespace Velkaro.Game.Tests.Zombies;

public class SpecialZombieTests
{
    private static void AShakenCamera(SceneBuilder s)
    {
        var camera = s.Create("Main Camera");
        camera.AddComponent<Camera>(c => c.Depth = MapCamera.Depth);
        camera.AddComponent<QF_CameraShake>();
    }

    private static QF_CameraShake Shake(ZombieWorld w) => Camera.Main(w.Engine)!.GetComponent<QF_CameraShake>()!;

    [Fact]
    public void A_bullet_of_no_damage_sets_off_a_boomer_whose_blast_kills_players_within_reach_pushes_without_setting_off_a_neighbour_and_shakes_the_camera()
    {
        var w = new ZombieWorld(AShakenCamera).LoadMap();
        var near = w.SpawnPlayer(new Vector3(1.2f, 0, 0));
        var far = w.SpawnPlayer(new Vector3(4f, 0, 0));
        w.Engine.StepFrames();
        var boomer = w.SpawnZombie<ZombieScript_Boomer>(ZombieWorld.Content.Medium[1], Vector3.Zero);
        var neighbour = w.SpawnZombie<ZombieScript_Boomer>(ZombieWorld.Content.Medium[1], new Vector3(-1f, 0, 0));
        // Held still so that the leftward velocity read below comes from the blast and not from
        // the neighbour's own walking.
        neighbour.agent!.IsStopped = true;

        boomer.Damage(0);
        Assert.True(boomer.isDead);
        Assert.False(near.alive);
        Assert.True(far.alive);
        Assert.False(neighbour.isDead);
        // No frame has run since Damage, so the deaths, this line and the shake must all happen
        // inside that call.
        Assert.Contains("Explode", w.Lines);
        Assert.Equal(boomer.GetComponent<ZombieExplode>()!.cameraShake, Shake(w).shakeDuration);
        w.Engine.StepFrames();
        Assert.True(neighbour.GetComponent<Rigidbody>()!.Velocity.X < 0);
        w.StepSeconds(0.2f);
        Assert.False(Component.Exists(boomer.GameObject));
    }

    /// <summary>
    /// Health has to land exactly on a multiple of ten. Hits of 15 leave 85, 70, 55, 40, 25, 10 and
    /// -5: rages at 70, 40 and 10, death at the seventh hit, and nothing for the 90 and 80 passed
    /// over.
    /// </summary>
    [Theory]
    [InlineData(10f, new[] { 90, 80, 70, 60, 50, 40, 30, 20, 10 }, 10)]
    [InlineData(15f, new[] { 70, 40, 10 }, 7)]
    public void The_boss_rages_at_every_multiple_of_ten_it_is_left_with(float hit, int[] ragesAt, int hitsToDie)
    {
        var w = new ZombieWorld().LoadMap();
        var boss = w.SpawnZombie<ZombieScript_Boss>(ZombieWorld.Content.Boss[0], Vector3.Zero);
        boss.ZombieHealth = 100;
        var rages = new List<int>();
        var hits = 0;
        // The cap of 20 turns a boss that does not die into a failed assertion instead of an
        // endless loop.
        while (!boss.isDead && hits < 20)
        {
            boss.Damage(hit);
            hits++;
            // The killing blow comes through here too, so a rage at 0 would show in the list. No
            // frame runs in this loop; the trigger is reset by hand to judge each hit alone.
            if (boss.anim!.GetTrigger("rage")) rages.Add((int)boss.ZombieHealth);
            boss.anim.ResetTrigger("rage");
        }
        Assert.Equal(ragesAt, rages);
        Assert.Equal(hitsToDie, hits);
    }

    [Fact]
    public void The_boss_stands_from_its_attack_through_its_rage_which_shakes_the_camera()
    {
        var w = new ZombieWorld(AShakenCamera).LoadMap();
        var player = w.SpawnPlayer(new Vector3(0, 0, 6));
        var boss = w.SpawnZombie<ZombieScript_Boss>(ZombieWorld.Content.Boss[0], Vector3.Zero);
        boss.playerInTrigger = player.GameObject;
        boss.Attack();
        w.Engine.StepFrames(3);
        Assert.True(boss.agent!.IsStopped);
        Assert.Equal(0, Shake(w).shakeDuration);
        w.Engine.StepUntil(() => boss.anim!.GetCurrentAnimatorStateInfo(0).Name == "Rage", 3f);
        Assert.True(Shake(w).shakeDuration > 0);
        Assert.True(boss.agent.IsStopped);
        w.Engine.StepUntil(() => !boss.agent.IsStopped, 3f);
        Assert.True(boss.anim!.GetBool("walking"));
    }

    [Fact]
    public void An_attacking_boomer_blows_up_at_the_height_of_its_attack_once()
    {
        var w = new ZombieWorld().LoadMap();
        var victim = w.SpawnPlayer(new Vector3(0, 0, 0.8f));
        w.Engine.StepFrames();
        var boomer = w.SpawnZombie<ZombieScript_Boomer>(ZombieWorld.Content.Medium[1], Vector3.Zero);
        boomer.playerInTrigger = victim.GameObject;
        boomer.Attack();
        w.Engine.StepUntil(() => boomer.isDead, ZombieAnimation.AttackLength + 0.5f);
        Assert.False(victim.alive);
        // Counted, because isDead alone would not reveal a second blast.
        Assert.Equal(1, w.Lines.Count(l => l == "Explode"));
    }
}
