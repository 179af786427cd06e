using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Zombies;

/// <summary>A howl or yell wave: every zombie it reaches is hastened and picks its target again at once.</summary>
public sealed class WaveTriggerScript : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Zombie)) return;
        other.GameObject.GetComponent<ZombieScript>()?.Stun(other.GameObject);
    }
}
