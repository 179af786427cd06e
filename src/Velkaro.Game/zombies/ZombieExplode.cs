using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Game.Presentation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Physics;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Zombies;

/// <summary>The exploding zombie's blast: pushes every body within reach, kills every player in it, and ends the zombie.</summary>
public sealed class ZombieExplode : Behaviour
{
    private const float FallOffRadius = 3.0f;

    public Prefab? particleGO;
    public Prefab? explodeParticleGO;
    public ParticleSystem? particle;
    public ParticleSystem? explodeParticle;
    public float radius = 1.5f;
    public float power = 300;
    /// <summary>How long the blast shakes the camera, in seconds.</summary>
    public float cameraShake = 0.6f;

    private readonly List<Collider> inReach = new();

    // The attack animation's event reaches this behaviour and the zombie's alike; one blast is all there is.
    private bool exploded;

    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        Log.Info("Explode");
        var centre = Transform.Position + new Vector3(0, 1, 0);
        ApplyExplosionForce(centre);
        QF_CameraShake.ShakeMain(Engine, cameraShake);
        particle = PlayEffect(particleGO, centre);
        explodeParticle = PlayEffect(explodeParticleGO, centre);
        GetComponent<ZombieScript>()?.Kill();
    }

    private void ApplyExplosionForce(Vector3 centre)
    {
        inReach.Clear();
        Physics.OverlapSphere(centre, radius, inReach);
        foreach (var collider in inReach)
        {
            var body = collider.GameObject.GetComponent<Rigidbody>();
            if (body is null) continue;
            body.AddExplosionForce(power, centre, FallOffRadius);
            if (collider.CompareTag(Tags.Player)) collider.GameObject.GetComponent<QF_Player>()?.Die();
        }
        inReach.Clear();
    }

    private ParticleSystem? PlayEffect(Prefab? effect, Vector3 at)
    {
        if (effect is null) return null;
        var system = Instantiate(effect, at, Quaternion.Identity).GetComponent<ParticleSystem>();
        system?.Play();
        return system;
    }
}
