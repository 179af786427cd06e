using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;

namespace Velkaro.Platform.Effects;

/// <summary>
/// Steps the enabled particle systems once per frame in scaled time (so a pause freezes them) and
/// keeps what the window draws: particle systems, line renderers and ground projectors.
/// </summary>
public sealed class EffectsSystem : EngineSystem
{
    private readonly SystemMembers<ParticleSystem> particleSystems = new();
    private readonly SystemMembers<LineRenderer> lineRenderers = new();
    private readonly SystemMembers<Projector> projectors = new();

    // After animation, whose events play effects; before audio.
    public override int Order => 200;

    public Members<ParticleSystem> ParticleSystems => particleSystems.View;

    public Members<LineRenderer> LineRenderers => lineRenderers.View;

    public Members<Projector> Projectors => projectors.View;

    internal void Add(ParticleSystem p) => particleSystems.Add(p);
    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);
    internal void Add(LineRenderer l) => lineRenderers.Add(l);
    internal void Remove(LineRenderer l) => lineRenderers.Remove(l);
    internal void Add(Projector p) => projectors.Add(p);
    internal void Remove(Projector p) => projectors.Remove(p);

    public override void FrameUpdate()
    {
        particleSystems.Compact();
        var dt = Engine.Time.FrameDeltaTime;
        var n = particleSystems.Count;
        for (var i = 0; i < n; i++) particleSystems[i]?.Step(dt);
    }

    public override void EndOfFrame()
    {
        particleSystems.Compact();
        lineRenderers.Compact();
        projectors.Compact();
    }
}
