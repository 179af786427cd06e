using System.Numerics;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Players;

/// <summary>
/// The bot: while <see cref="enableAI"/> is on it picks the nearest living zombie, turns its character
/// towards it and holds the character's action while the target lives. Every character carries one,
/// switched off; it takes over a character whose phone has gone.
/// </summary>
public sealed class QF_Player_AI : Behaviour
{
    public QF_Player? playerScript;
    public bool enableAI = true;
    public bool haveTarget;
    public ZombieScript? target;
    /// <summary>A zombie this close is fought before a target farther off: it is about to bite.</summary>
    public float closeRange = 2.5f;
    /// <summary>The action is held only while the target is this close; a flame that burns at nothing empties its tank.</summary>
    public float attackRange = float.PositiveInfinity;

    private readonly List<GameObject> zombies = new();

    protected override void Awake() => playerScript = GetComponent<QF_Player>();

    protected override void Update()
    {
        if (playerScript is null) return;
        if (!playerScript.alive)
        {
            playerScript.HandleActionRelease();
            haveTarget = false;
            return;
        }
        if (!enableAI) return;
        FindClosestZombie();
        RotateTo();
        if (!haveTarget) return;
        if (!Component.Exists(target))
        {
            haveTarget = false;
            return;
        }
        if (!IsAlive(target!))
        {
            playerScript.HandleActionRelease();
            haveTarget = false;
        }
        else if (Vector3.DistanceSquared(target!.Transform.Position, Transform.Position) <= attackRange * attackRange)
        {
            playerScript.HandleActionPress();
        }
        else
        {
            playerScript.HandleActionRelease();
        }
    }

    /// <summary>
    /// Chooses the nearest living zombie unless a target is held; a held target is kept even when another
    /// comes closer, unless that one comes within <see cref="closeRange"/> while the target is farther.
    /// Returns the newly chosen one's object.
    /// </summary>
    public GameObject? FindClosestZombie()
    {
        var closest = ClosestLivingZombie(Engine, Transform.Position, zombies);
        if (closest is null) return null;
        if (haveTarget)
        {
            if (closest == target || !Component.Exists(target)) return null;
            // Only a target still out of that range gives way, so the bot does not swing between two biters.
            var range = closeRange * closeRange;
            if (Vector3.DistanceSquared(closest.Transform.Position, Transform.Position) >= range
                || Vector3.DistanceSquared(target!.Transform.Position, Transform.Position) < range) return null;
        }
        haveTarget = true;
        target = closest;
        return closest.GameObject;
    }

    /// <summary>
    /// The nearest zombie whose health is above 0, the first listed on equal distances; the demo's phones
    /// aim with it too. <paramref name="buffer"/> is a list the caller keeps, so the search allocates nothing.
    /// </summary>
    public static ZombieScript? ClosestLivingZombie(Engine engine, Vector3 from, List<GameObject> buffer)
    {
        buffer.Clear();
        engine.FindGameObjectsWithTag(Tags.Zombie, buffer);
        ZombieScript? closest = null;
        var best = float.MaxValue;
        foreach (var go in buffer)
        {
            var zombie = go.GetComponent<ZombieScript>();
            if (zombie is null || !IsAlive(zombie)) continue;
            var d = Vector3.DistanceSquared(go.Transform.Position, from);
            if (d < best)
            {
                best = d;
                closest = zombie;
            }
        }
        buffer.Clear();
        return closest;
    }

    // A zombie blown up or dropped into a pit dies with health left; it is no target any more.
    private static bool IsAlive(ZombieScript zombie) => zombie.ZombieHealth > 0 && !zombie.isDead;

    /// <summary>
    /// Hands the heading to the target to the character's own steering, flat on the ground: turning the
    /// object here would be undone by the character's physics step turning back to its stick heading.
    /// </summary>
    public void RotateTo()
    {
        if (playerScript is null || !playerScript.alive || !Component.Exists(target)) return;
        playerScript.FaceTowards(target!.Transform.Position - Transform.Position);
    }
}
