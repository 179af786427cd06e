using System.Numerics;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Players;

/// <summary>A flash that swells, fades and removes itself, with a click where the bullet stopped.</summary>
public sealed class ImpactFlash : Behaviour
{
    public float lifetime = 0.18f;
    public AudioClip? sound;

    private float age;
    private Vector3 size;

    protected override void Start()
    {
        size = Transform.LocalScale;
        GetComponent<AudioSource>()?.PlayOneShot(sound);
        Destroy(GameObject, lifetime);
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        var t = Math.Clamp(age / lifetime, 0, 1);
        Transform.LocalScale = size * (1 + t) * (1 - t * t);
    }
}
