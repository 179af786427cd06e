using System.Numerics;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Platform.Effects;

/// <summary>
/// Emits, moves and ages particles: a rate over time (with a multiplier the game turns up and down),
/// bursts, a cone or sphere shape, gravity, size and colour over the lifetime, trails behind a share of
/// the particles, and optional collisions with bodies that call <c>OnParticleCollision(other)</c> on
/// the behaviours of its own object. Stepped once per frame in scaled time; the renderer reads
/// <see cref="Particles"/> and <see cref="GetTrail"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour, ISystemMember
{
    /// <summary>Points kept per trail, spread over <see cref="TrailLifetime"/>.</summary>
    public const int TrailPoints = 8;

    private const float Gravity = 9.81f;

    private Particle[] particles = [];
    private Vector3[] trails = [];
    private int count;
    private bool playing, emitting;
    private float cycleTime, emitDebt;
    private uint rng;
    private int memberSlot = -1;
    private List<GameObject>? hitThisStep;
    private readonly List<ParticleBurst> bursts = new();

    int ISystemMember.MemberSlot
    {
        get => memberSlot;
        set => memberSlot = value;
    }

    // Editor values.

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1;

    public bool Looping { get; set; } = true;

    /// <summary>Starts playing whenever the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public FloatRange StartLifetime { get; set; } = 1;

    public FloatRange StartSpeed { get; set; } = 5;

    public FloatRange StartSize { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour particles fade to at the end of their life; none keeps the start colour.</summary>
    public Color? EndColor { get; set; }

    /// <summary>Size at the end of a particle's life as a multiple of its start size.</summary>
    public float EndSizeScale { get; set; } = 1;

    /// <summary>Multiple of the earth's gravity pulling particles down.</summary>
    public float GravityModifier { get; set; }

    public int MaxParticles { get; set; } = 500;

    /// <summary>Particles per second while emitting, before <see cref="RateOverTimeMultiplier"/>.</summary>
    public float RateOverTime { get; set; } = 10;

    public float RateOverTimeMultiplier { get; set; } = 1;

    public IList<ParticleBurst> Bursts => bursts;

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25;

    /// <summary>Radius of the disk (cone) or ball (sphere) particles start in.</summary>
    public float ShapeRadius { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Drawn glowing (adding light) instead of covering what lies behind.</summary>
    public bool Additive { get; set; }

    /// <summary>Share of new particles (0 to 1) that draw a trail.</summary>
    public float TrailRatio { get; set; }

    /// <summary>Seconds of path a trail shows; 0 hides every trail.</summary>
    public float TrailLifetime { get; set; } = 0.5f;

    /// <summary>Particles test the bodies they move through and report what they hit.</summary>
    public bool CollidesWithBodies { get; set; }

    public int CollisionLayerMask { get; set; } = PhysicsLayers.Everything;

    /// <summary>A particle that hits a body dies; otherwise it stops where it hit.</summary>
    public bool KillOnCollision { get; set; } = true;

    /// <summary>Destroys the object once a cycle that does not loop is over and its last particle is gone.</summary>
    public bool DestroyWhenDone { get; set; }

    // State.

    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, or until a cycle that does not loop is over and its particles are gone.</summary>
    public bool IsPlaying => playing;

    public bool IsEmitting => emitting;

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Starts a cycle of emission; does nothing while one is running.</summary>
    public void Play()
    {
        playing = true;
        if (emitting) return;
        emitting = true;
        cycleTime = 0;
        emitDebt = 0;
    }

    /// <summary>Stops emitting; the particles out there live their lives to the end.</summary>
    public void Stop()
    {
        playing = false;
        emitting = false;
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        var rotation = Transform.Rotation;
        var origin = Transform.Position;
        for (var i = 0; i < n && count < MaxParticles; i++) Spawn(origin, rotation);
    }

    /// <summary>
    /// The trail of particle <paramref name="index"/>: its position, then older points along its path,
    /// newest first; returns how many were written. Empty when it has no trail.
    /// </summary>
    public int GetTrail(int index, Span<Vector3> points)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        ref readonly var p = ref particles[index];
        if (!p.HasTrail || TrailLifetime <= 0 || points.Length == 0) return 0;
        points[0] = p.Position;
        var n = 1;
        for (var k = 0; k < p.TrailCount && n < points.Length; k++)
            points[n++] = trails[index * TrailPoints + (p.TrailHead - k + TrailPoints) % TrailPoints];
        return n;
    }

    protected override void OnEnable()
    {
        Engine.GetSystem<EffectsSystem>().Add(this);
        if (PlayOnAwake)
        {
            emitting = false;
            Play();
        }
    }

    protected override void OnDisable() => Engine.GetSystem<EffectsSystem>().Remove(this);

    /// <summary>One frame of <paramref name="dt"/> seconds of game time.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0)) return;
        if (emitting) EmitOverTime(dt);
        if (count > 0) Simulate(dt);
        if (hitThisStep is { Count: > 0 }) ReportHits();
        if (playing && !emitting && count == 0 && !Looping)
        {
            playing = false;
            if (DestroyWhenDone) Engine.Destroy(GameObject);
        }
    }

    private void EmitOverTime(float dt)
    {
        var duration = Math.Max(Duration, 0.01f);
        var from = cycleTime;
        var to = cycleTime + dt;
        while (to >= duration && emitting)
        {
            EmitBursts(from, duration);
            if (Looping)
            {
                to -= duration;
                from = 0;
            }
            else emitting = false;
        }
        if (!emitting) return;
        EmitBursts(from, to);
        cycleTime = to;

        emitDebt += dt * Math.Max(0, RateOverTime * RateOverTimeMultiplier);
        var n = (int)emitDebt;
        emitDebt -= n;
        Emit(n);
    }

    private void EmitBursts(float from, float to)
    {
        foreach (var b in bursts)
            if (b.Time >= from && b.Time < to) Emit(b.Count);
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        EnsureCapacity(count + 1);
        var direction = Shape == ParticleShape.Sphere ? RandomUnitVector() : RandomConeDirection();
        var offset = Shape == ParticleShape.Sphere
            ? direction * (ShapeRadius * Next())
            : RandomInDisk() * ShapeRadius;
        var speed = StartSpeed.At(Next());
        var world = SimulationSpace == ParticleSimulationSpace.World;

        ref var p = ref particles[count];
        p = default;
        p.SimPosition = world ? origin + Vector3.Transform(offset, rotation) : offset;
        p.SimVelocity = world ? Vector3.Transform(direction, rotation) * speed : direction * speed;
        p.Position = world ? p.SimPosition : origin + Vector3.Transform(offset, rotation);
        p.Lifetime = Math.Max(0.001f, StartLifetime.At(Next()));
        p.StartSize = StartSize.At(Next());
        p.Size = p.StartSize;
        p.StartColor = StartColor;
        p.Color = StartColor;
        p.HasTrail = TrailRatio > 0 && Next() < TrailRatio;
        if (p.HasTrail) EnsureTrails();
        count++;
    }

    private void Simulate(float dt)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var local = SimulationSpace == ParticleSimulationSpace.Local;
        var down = new Vector3(0, -Gravity * GravityModifier, 0);
        if (local) down = Vector3.Transform(down, Quaternion.Inverse(rotation));
        var physics = CollidesWithBodies ? Engine.FindSystem<PhysicsWorld>() : null;
        var interval = TrailLifetime / TrailPoints;

        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                RemoveAt(i--);
                continue;
            }
            p.SimVelocity += down * dt;
            p.SimPosition += p.SimVelocity * dt;
            var before = p.Position;
            var after = local ? origin + Vector3.Transform(p.SimPosition, rotation) : p.SimPosition;

            if (physics is not null && physics.Linecast(before, after, out var hit, CollisionLayerMask))
            {
                Remember(hit.Collider.GameObject);
                if (KillOnCollision)
                {
                    RemoveAt(i--);
                    continue;
                }
                after = hit.Point;
                p.SimVelocity = Vector3.Zero;
                p.SimPosition = local ? Vector3.Transform(after - origin, Quaternion.Inverse(rotation)) : after;
            }

            p.Position = after;
            p.Velocity = local ? Vector3.Transform(p.SimVelocity, rotation) : p.SimVelocity;
            var t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1 + (EndSizeScale - 1) * t);
            p.Color = EndColor is { } end ? Color.Lerp(p.StartColor, end, t) : p.StartColor;
            if (p.HasTrail && interval > 0) RecordTrail(i, ref p, dt, interval, before);
        }
    }

    private void RecordTrail(int index, ref Particle p, float dt, float interval, Vector3 before)
    {
        p.TrailTimer += dt;
        if (p.TrailCount > 0 && p.TrailTimer < interval) return;
        // Keep the remainder so points stay evenly spaced in time whatever the frame length.
        p.TrailTimer = p.TrailCount > 0 && p.TrailTimer < 2 * interval ? p.TrailTimer - interval : 0;
        p.TrailHead = (p.TrailHead + 1) % TrailPoints;
        trails[index * TrailPoints + p.TrailHead] = before;
        if (p.TrailCount < TrailPoints) p.TrailCount++;
    }

    private void Remember(GameObject other)
    {
        hitThisStep ??= new List<GameObject>(8);
        if (!hitThisStep.Contains(other)) hitThisStep.Add(other);
    }

    /// <summary>Each body hit during the frame is reported once, after the particles have moved.</summary>
    private void ReportHits()
    {
        var hits = hitThisStep!;
        var components = GameObject.Components;
        for (var h = 0; h < hits.Count; h++)
        {
            var other = hits[h];
            if (other.IsDestroyed) continue;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
                if (!Engine.CatchErrors)
                {
                    b.CallOnParticleCollision(other);
                    continue;
                }
                try { b.CallOnParticleCollision(other); }
                catch (Exception e) { Engine.ReportError(b, "OnParticleCollision", e); }
            }
        }
        hits.Clear();
    }

    private void RemoveAt(int i)
    {
        var last = count - 1;
        if (i != last)
        {
            particles[i] = particles[last];
            if (particles[i].HasTrail) Array.Copy(trails, last * TrailPoints, trails, i * TrailPoints, TrailPoints);
        }
        count--;
    }

    private void EnsureCapacity(int needed)
    {
        if (particles.Length >= needed) return;
        var size = Math.Min(Math.Max(MaxParticles, 1), Math.Max(16, particles.Length * 2));
        Array.Resize(ref particles, Math.Max(size, needed));
        if (trails.Length > 0) Array.Resize(ref trails, particles.Length * TrailPoints);
    }

    private void EnsureTrails()
    {
        if (trails.Length < particles.Length * TrailPoints) Array.Resize(ref trails, particles.Length * TrailPoints);
    }

    // A small generator of its own, so visual effects never shift the game's random sequence.
    private float Next()
    {
        if (rng == 0) rng = (uint)(GameObject.Serial * 2654435761L) | 1;
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomConeDirection()
    {
        var cosMax = MathF.Cos(Math.Clamp(ShapeAngle, 0, 180) * MathF.PI / 180);
        var cos = 1 - Next() * (1 - cosMax);
        var sin = MathF.Sqrt(Math.Max(0, 1 - cos * cos));
        var phi = Next() * 2 * MathF.PI;
        return new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
    }

    private Vector3 RandomUnitVector()
    {
        var y = Next() * 2 - 1;
        var r = MathF.Sqrt(Math.Max(0, 1 - y * y));
        var phi = Next() * 2 * MathF.PI;
        return new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi));
    }

    private Vector3 RandomInDisk()
    {
        var r = MathF.Sqrt(Next());
        var phi = Next() * 2 * MathF.PI;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), 0);
    }
}
