using Velkaro.Game.Players;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Zombies;

/// <summary>A pit or deep water: a player who enters it is murdered; nothing else is touched.</summary>
public sealed class KILLZoneScript : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        other.GameObject.GetComponent<QF_Player>()?.Murder();
    }
}
