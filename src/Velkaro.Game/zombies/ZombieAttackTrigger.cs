using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Zombies;

/// <summary>The zombie's attack volume: a player entering it is attacked, the one attacked leaving it ends the attack.</summary>
public sealed class ZombieAttackTrigger : Behaviour
{
    public GameObject? playerInTrigger;
    public ZombieScript? zombieScript;

    protected override void Awake() => zombieScript = GetComponentInParent<ZombieScript>();

    public GameObject? GetPlayerInTrigger() => playerInTrigger;

    protected override void OnTriggerEnter(Collider other)
    {
        // A body on the ground bites no one.
        if (zombieScript is null || zombieScript.isDead || !other.CompareTag(Tags.Player)) return;
        playerInTrigger = other.GameObject;
        zombieScript.playerInTrigger = other.GameObject;
        zombieScript.Attack();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (zombieScript is null || !other.CompareTag(Tags.Player) || other.GameObject != playerInTrigger) return;
        playerInTrigger = null;
        zombieScript.playerInTrigger = null;
        zombieScript.StopAttack();
    }
}
