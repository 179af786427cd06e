using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Players;

/// <summary>
/// The healer's reach: keeps the revive triggers of the dead players within it and revives the nearest
/// of them when the heal animation gets there. A body that leaves the reach or gets up leaves the others
/// in it to heal.
/// </summary>
public sealed class HealTriggerScript : Behaviour
{
    public bool canHeal;
    public GameObject? playerToHeal;
    public Transform? reviveTriggerTransform;

    // The revive triggers in reach; a handful at most, so a list.
    private readonly List<Collider> inReach = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != Tags.DeadPlayer) return;
        Log.Info("++ DeadPlayer");
        if (!inReach.Contains(other)) inReach.Add(other);
        TakeNearest();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != Tags.DeadPlayer) return;
        Log.Info("Heal Trigger Exit");
        inReach.Remove(other);
        TakeNearest();
    }

    /// <summary>Aims the heal at the nearest dead player still in reach (of two as near, the later to come); false when none is.</summary>
    public bool TakeNearest()
    {
        reviveTriggerTransform = null;
        var nearest = float.MaxValue;
        for (var i = inReach.Count - 1; i >= 0; i--)
        {
            var trigger = inReach[i];
            // A player got up, or its phone left, before the physics step reported the exit.
            if (!Component.Exists(trigger) || !trigger.Enabled || !trigger.GameObject.ActiveInHierarchy)
            {
                inReach.RemoveAt(i);
                continue;
            }
            var distance = Vector3.DistanceSquared(trigger.Transform.Position, Transform.Position);
            if (distance >= nearest) continue;
            nearest = distance;
            reviveTriggerTransform = trigger.Transform;
        }
        playerToHeal = reviveTriggerTransform is null ? null : FindParentWithTag(reviveTriggerTransform.GameObject, Tags.Player);
        canHeal = playerToHeal is not null;
        return canHeal;
    }

    public void Heal()
    {
        if (!TakeNearest()) return;
        playerToHeal!.GetComponent<QF_Player>()?.Revive();
        TakeNearest();
    }

    public bool CanHeal() => canHeal;

    public static GameObject? FindParentWithTag(GameObject childObject, string tag) => Constants.FindParentWithTag(childObject, tag);
}
