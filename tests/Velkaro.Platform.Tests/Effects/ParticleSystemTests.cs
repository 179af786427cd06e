/*
 * Exercises ParticleSystem on a stepped engine: emission, bursts, stopping, motion, trails,
 * collisions and the lists the effects system keeps. Each test makes its own engine with
 * TestWorld.Create, adds a configured system through Spawn, advances it with StepFrames or
 * StepSeconds, and then reads particle counts, particle state or recorded hits. HitCounter sits
 * beside a particle system and records its collision callbacks, so it has to be added before the
 * steps whose hits matter. The tests share no state; within one, the expected counts depend on the
 * order of Play, Emit, Stop and the steps between them.
 */
using System.Numerics;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Platform.Tests.Effects;

/// <summary>Like the flame's trigger script: counts the bodies its particle system reports, by name.</summary>
internal sealed class HitCounter : Behaviour
{
    public readonly Dictionary<string, int> Hits = new();
    /// <summary>
    /// Holds one entry for each callback, so a frame number that appears twice means two reports in
    /// the same frame.
    /// </summary>
    public readonly List<long> Frames = new();

    protected override void OnParticleCollision(GameObject other)
    {
        // GetValueOrDefault gives 0 for a name not seen before, so the first hit stores 1. Objects
        // with the same name would share one count.
        Hits[other.Name] = Hits.GetValueOrDefault(other.Name) + 1;
        Frames.Add(Engine.Time.FrameCount);
    }
}

public class ParticleSystemTests
{
    /// <summary>
    /// Hands setup to AddComponent instead of applying it to the returned component, so values that
    /// matter as the system wakes, such as PlayOnAwake, are already in place.
    /// </summary>
    private static ParticleSystem Spawn(Engine engine, Action<ParticleSystem> setup, string name = "fx")
    {
        var go = engine.CreateObject(name);
        return go.AddComponent(setup);
    }

    [Theory]
    [InlineData(1f, 100)]
    [InlineData(0.5f, 50)]
    [InlineData(0f, 0)]
    public void The_emission_multiplier_scales_the_rate(float multiplier, int expected)
    {
        var engine = TestWorld.Create();
        var ps = Spawn(engine, p => { p.RateOverTime = 100; p.RateOverTimeMultiplier = multiplier; p.StartLifetime = 5; });
        engine.StepSeconds(1);
        // A rate of 100 times 0.5 over one second gives 50. The 5 s lifetime outlasts the run, so
        // none has died and the count equals what was emitted; one either way allows for rounding
        // at a frame's edge.
        Assert.InRange(ps.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void A_burst_that_does_not_loop_plays_until_its_last_particle_is_gone_and_can_destroy_its_object()
    {
        var engine = TestWorld.Create();
        var ps = Spawn(engine, p =>
        {
            p.Looping = false;
            p.Duration = 0.2f;
            p.RateOverTime = 0;
            p.Bursts.Add(new ParticleBurst(0, 30));
            p.StartLifetime = new FloatRange(0.3f, 0.5f);
            p.DestroyWhenDone = true;
        });
        Assert.True(ps.IsPlaying);
        engine.StepFrames(1);
        Assert.Equal(30, ps.ParticleCount);
        // The clock is now past the 0.2 s duration but short of the shortest lifetime, 0.3 s.
        // Emission is over while the burst still lives, which is why IsEmitting and IsPlaying
        // differ here.
        engine.StepSeconds(0.24f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // Brings the clock past 0.5 s, the longest lifetime, so the last particle is gone and
        // DestroyWhenDone takes the whole game object with it.
        engine.StepSeconds(0.3f);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.GameObject.IsDestroyed);
    }

    [Fact]
    public void Play_again_while_emitting_changes_nothing_and_a_new_cycle_bursts_again_after_it_ended()
    {
        var engine = TestWorld.Create();
        var ps = Spawn(engine, p =>
        {
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = 0.1f;
            p.RateOverTime = 0;
            p.Bursts.Add(new ParticleBurst(0, 10));
            p.StartLifetime = 5;
        });
        // With PlayOnAwake off no cycle has begun, so even a burst at time 0 has not fired.
        engine.StepFrames(3);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        engine.StepFrames(1);
        // The 0.1 s cycle is still running, so this call must not restart it; a restart would
        // burst again and give 20.
        ps.Play();
        engine.StepFrames(1);
        Assert.Equal(10, ps.ParticleCount);
        // Runs past the duration so that the next Play begins a new cycle. The first 10 particles
        // live for 5 s and still count, hence 10 + 10 = 20.
        engine.StepSeconds(0.2f);
        ps.Play();
        engine.StepFrames(1);
        Assert.Equal(20, ps.ParticleCount);
    }

    [Fact]
    public void Stop_ends_the_emission_and_lets_the_particles_live_out()
    {
        var engine = TestWorld.Create();
        var ps = Spawn(engine, p => { p.RateOverTime = 50; p.StartLifetime = 0.5f; });
        engine.StepSeconds(1);
        // At 50 a second and 0.5 s of life the count settles near 25, so there are particles left
        // to outlive the Stop.
        var alive = ps.ParticleCount;
        ps.Stop();
        // Stop clears IsPlaying at once, even with particles alive, whereas a cycle that runs out
        // by itself keeps it set until the last one is gone.
        Assert.False(ps.IsPlaying);
        engine.StepFrames(1);
        Assert.InRange(ps.ParticleCount, 1, alive);
        // 0.6 s is longer than the 0.5 s lifetime, so even a particle born just before Stop has
        // died.
        engine.StepSeconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_stand_still_while_the_time_scale_is_zero()
    {
        var engine = TestWorld.Create();
        var ps = Spawn(engine, p => { p.RateOverTime = 20; p.StartLifetime = 2; });
        engine.StepSeconds(0.5f);
        var count = ps.ParticleCount;
        var first = ps.Particles[0].Position;
        engine.Time.TimeScale = 0;
        // A second of stepping without game time: emission or ageing would change the count, and
        // movement would change the first particle's position.
        engine.StepSeconds(1);
        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(first, ps.Particles[0].Position);
    }

    [Fact]
    public void Particles_leave_along_the_cone_and_grow_fall_and_fade_over_their_life()
    {
        var engine = TestWorld.Create();
        var ps = Spawn(engine, p =>
        {
            p.RateOverTime = 0;
            p.ShapeAngle = 10;
            p.StartSpeed = 10;
            p.StartSize = 1;
            p.EndSizeScale = 3;
            p.StartLifetime = 1;
            p.GravityModifier = 1;
            p.StartColor = Color.White;
            p.EndColor = Color.Black.WithAlpha(0);
        });
        ps.Transform.Rotation = Rotation.Yaw(90); // forward is +X
        ps.Emit(20);
        engine.StepSeconds(0.5f);
        Assert.Equal(20, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            // 10 m/s for 0.5 s is 5 m. A particle at the cone's edge keeps 5 × cos 10°, about 4.92
            // m, along X and drifts at most 5 × sin 10°, about 0.87 m, to the side.
            Assert.InRange(p.Position.X, 4.5f, 5.1f);
            Assert.InRange(MathF.Abs(p.Position.Z), 0, 1f);
            Assert.True(p.Position.Y < -0.5f, "gravity pulls it down");
            // Half of the 1 s life is over, so the size is midway between 1 and 3, and the alpha
            // below is midway between opaque and 0.
            Assert.InRange(p.Size, 1.9f, 2.1f);
            Assert.InRange(p.Color.A, 0.45f, 0.55f);
        }
    }

    [Fact]
    public void Local_particles_move_with_their_object_and_world_particles_stay_behind()
    {
        var engine = TestWorld.Create();
        var local = Spawn(engine, p => { p.RateOverTime = 0; p.StartSpeed = 0; p.SimulationSpace = ParticleSimulationSpace.Local; }, "local");
        var world = Spawn(engine, p => { p.RateOverTime = 0; p.StartSpeed = 0; p.SimulationSpace = ParticleSimulationSpace.World; }, "world");
        local.Emit(1);
        world.Emit(1);
        engine.StepFrames(1);
        // Both objects move only after their particle was born at the origin with no speed, so an
        // X other than 0 can come from the object alone.
        local.Transform.Position = new Vector3(3, 0, 0);
        world.Transform.Position = new Vector3(3, 0, 0);
        engine.StepFrames(1);
        // Position reads as a world position even in Local space: 3, not the unchanged offset of
        // 0. The last argument is the number of decimals compared.
        Assert.Equal(3, local.Particles[0].Position.X, 3);
        Assert.Equal(0, world.Particles[0].Position.X, 3);
    }

    [Fact]
    public void Trails_follow_the_path_of_the_particles_that_have_them()
    {
        var engine = TestWorld.Create();
        var ps = Spawn(engine, p =>
        {
            p.RateOverTime = 0;
            p.ShapeAngle = 0;
            p.StartSpeed = 4;
            p.StartLifetime = 5;
            p.TrailRatio = 1;
            p.TrailLifetime = 0.4f;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
        ps.Emit(3);
        engine.StepSeconds(1);
        // Leaves room for the particle's own position, which comes first, and TrailPoints older
        // points behind it.
        Span<Vector3> points = stackalloc Vector3[ParticleSystem.TrailPoints + 1];
        var n = ps.GetTrail(0, points);
        Assert.Equal(ParticleSystem.TrailPoints + 1, n);
        Assert.Equal(ps.Particles[0].Position, points[0]);
        for (var i = 1; i < n; i++) Assert.True(points[i].Z < points[i - 1].Z, "older points lie further back");
        Assert.InRange(points[0].Z - points[n - 1].Z, 1.2f, 1.8f); // about 0.4 s of travel at 4 m/s

        // A lifetime of 0 removes the trails of living particles at once, with no step in between.
        ps.TrailLifetime = 0;
        Assert.Equal(0, ps.GetTrail(0, points));
        ps.TrailRatio = 0;
        ps.TrailLifetime = 1;
        // Removes the three particles emitted at a ratio of 1, so that the check below sees only
        // those born at a ratio of 0.
        ps.Clear();
        ps.Emit(5);
        engine.StepFrames(3);
        Assert.Equal(5, ps.ParticleCount);
        Assert.All(Enumerable.Range(0, ps.ParticleCount), i => Assert.False(ps.Particles[i].HasTrail));
    }

    [Fact]
    public void Colliding_particles_report_each_body_they_hit_once_a_frame_to_their_own_object_and_die_there()
    {
        var engine = TestWorld.Create();
        var zombie = engine.CreateObject("zombie");
        zombie.Transform.Position = new Vector3(0, 0, 3);
        zombie.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        var flame = Spawn(engine, p =>
        {
            p.RateOverTime = 200;
            p.ShapeAngle = 5;
            p.StartSpeed = 10;
            p.StartLifetime = 1;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.CollidesWithBodies = true;
        }, "flame");
        // The counter belongs on the flame, because the callback goes to the object that owns the
        // particles and names the body that was hit.
        var counter = flame.GameObject.AddComponent<HitCounter>();
        var bystander = engine.CreateObject("bystander").AddComponent<HitCounter>();

        engine.StepSeconds(1);

        Assert.Equal(["zombie"], counter.Hits.Keys);
        // Particles need about 0.25 s for the 2.5 m to the sphere, so some 150 arrive in the
        // remaining 0.75 s. Only merging them into one report a frame keeps the count this low.
        Assert.InRange(counter.Hits["zombie"], 30, 50);
        Assert.Equal(counter.Frames.Count, counter.Frames.Distinct().Count());
        Assert.Empty(bystander.Hits);
        Assert.True(flame.ParticleCount > 0, "the flame still burns");
        // The sphere's near side is at z = 3 - 0.5 = 2.5. At 5° the cone is only about 0.22 m wide
        // there, so no particle can miss the body.
        foreach (var p in flame.Particles) Assert.True(p.Position.Z < 2.6f, "no particle passes through the body");
    }

    [Fact]
    public void Particles_without_collisions_pass_through_bodies()
    {
        var engine = TestWorld.Create();
        var wall = engine.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 2);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 2, 0.5f));
        var ps = Spawn(engine, p => { p.RateOverTime = 50; p.ShapeAngle = 0; p.StartSpeed = 10; p.StartLifetime = 1; p.SimulationSpace = ParticleSimulationSpace.World; });
        var counter = ps.GameObject.AddComponent<HitCounter>();
        engine.StepSeconds(1);
        Assert.Empty(counter.Hits);
        // The wall spans z 1.75 to 2.25, so a particle beyond 3 has crossed it.
        Assert.Contains(ps.Particles.ToArray(), p => p.Position.Z > 3);
    }

    [Fact]
    public void The_effects_system_lists_what_is_enabled_for_the_renderer()
    {
        var engine = TestWorld.Create();
        var effects = engine.GetSystem<EffectsSystem>();
        var ps = Spawn(engine, _ => { });
        var line = engine.CreateObject("laser").AddComponent<LineRenderer>();
        var disk = engine.CreateObject("disk").AddComponent<Projector>();
        var list = new List<ParticleSystem>();

        effects.ParticleSystems.CopyTo(list);
        Assert.Equal(new[] { ps }, list);
        line.Enabled = false;
        disk.GameObject.SetActive(false);
        // A frame passes before the lists are expected to be empty, while after enabling again
        // they are read with no step at all.
        engine.StepFrames(1);
        Assert.Empty(Names(effects.LineRenderers));
        Assert.Empty(Names(effects.Projectors));
        line.Enabled = true;
        disk.GameObject.SetActive(true);
        Assert.Equal(["laser"], Names(effects.LineRenderers));
        Assert.Equal(["disk"], Names(effects.Projectors));
    }

    private static List<string> Names<T>(Members<T> members) where T : Component
    {
        var names = new List<string>();
        foreach (var m in members) names.Add(m.Name);
        return names;
    }
}
