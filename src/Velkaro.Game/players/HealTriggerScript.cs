using Velkaro.Platform;
using Velkaro.Shared.Logging;

namespace Velkaro.Game;

/// <summary>
/// The healer's reach: remembers the dead player whose revive trigger entered last, and revives them
/// when the heal animation gets there. Any dead player leaving ends healing until one enters again.
/// </summary>
public sealed class HealTriggerScript : Behaviour
{
    public bool canHeal;
    public GameObject? playerToHeal;
    public Transform? reviveTriggerTransform;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != Tags.DeadPlayer) return;
        Log.Info("++ DeadPlayer");
        canHeal = true;
        playerToHeal = FindParentWithTag(other.GameObject, Tags.Player);
        reviveTriggerTransform = other.Transform;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != Tags.DeadPlayer) return;
        Log.Info("Heal Trigger Exit");
        canHeal = false;
        playerToHeal = null;
        reviveTriggerTransform = null;
    }

    public void Heal()
    {
        // A player whose phone left has no object to revive.
        if (!Component.Exists(playerToHeal)) return;
        playerToHeal!.GetComponent<QF_Player>()?.Revive();
        canHeal = false;
    }

    public bool CanHeal() => canHeal;

    public static GameObject? FindParentWithTag(GameObject childObject, string tag) => Constants.FindParentWithTag(childObject, tag);
}
