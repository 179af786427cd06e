using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Players;

/// <summary>A shield's volume: a bullet that enters it stops there with its impact and a clang.</summary>
public sealed class ShieldTriggerScript : Behaviour
{
    public AudioClip[] impactSounds = [];

    public AudioSource? impactAudio;

    protected override void Awake() => impactAudio = GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != Tags.Bullet) return;
        if (impactSounds.Length > 0) impactAudio?.PlayOneShot(Random.Element(impactSounds));
        other.GameObject.GetComponent<BulletScript>()?.Impact();
    }
}
