/*
 * FixedUpdate is the heart of it: it picks a new target on arrival, checks a running chase once a
 * second, sinks a dead body and counts down stuckTime until ResumeMovement. Attacks, hits and
 * speed changes share that one timer, so the latest call replaces the time left from an earlier
 * one. Attack only prepares the bite; KillPlayer carries it out later, if the player is still in
 * playerInTrigger. Damage and FireDamage lower the health and end in Kill, where isDead makes sure
 * that the manager and the score count the zombie once.
 */
using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Game.Presentation;
using Velkaro.Game.Session;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Navigation;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Zombies;

/// <summary>
/// One zombie: chases the closest living player (or wanders to spawn points when none lives), bites,
/// takes damage through the damage contract, and dies with an animation, a score and a sinking body.
/// </summary>
public class ZombieScript : Behaviour
{
    public Transform? player;
    public NavMeshAgent? agent;
    public Animator? anim;
    /// <summary>
    /// While true, the target search returns at once; Retarget clears it to allow a new choice.
    /// </summary>
    public bool hTarget;
    public GameObject? currentTarget;
    public int numberOfAlivePlayers = 100;
    public float ZombieHealth = 1;
    public int FireResistance = 50;
    public int ZombieScore = 10;
    public ParticleSystem? bloodParticle;
    public bool shouldVanish;
    public bool shouldResume;
    public float stuckTime;
    public bool wasFrozen;
    public QF_Logic? logicScript;
    public QF_ZombieManager? zombieManager;
    public AudioSource? randomSound;
    public AudioClip[] attackSounds = [];
    public AudioClip[] dyingSounds = [];
    public AudioClip[] hitSounds = [];
    public AudioClip[] burningSounds = [];
    public float eatingDuration = 2;
    public float agentSpeed;
    public float animSpeed;
    public Quaternion lookRot = Quaternion.Identity;
    public GameObject? playerInTrigger;
    public bool isDead;
    public float freezeDuration = 2;

    private readonly List<GameObject> playersScratch = new();

    // How often a zombie under way checks that its chase still makes sense.
    private const float RethinkInterval = 1f;
    private float rethinkTimer = RethinkInterval;
    /// <summary>
    /// Infinity makes the first check unable to count as stalled, since there is no earlier
    /// distance to compare with.
    /// </summary>
    private float rethinkRemaining = float.PositiveInfinity;

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        anim = GetComponent<Animator>();
        // The normal speeds, kept because later changes multiply these and not the current values.
        if (agent is not null) agentSpeed = agent.Speed;
        if (anim is not null) animSpeed = anim.Speed;
        randomSound = GetComponent<AudioSource>();
        hTarget = false;
        numberOfAlivePlayers = 100;
        logicScript = FindWithTag(Tags.QFLogic)?.GetComponent<QF_Logic>();
        anim?.SetBool(ZombieParameters.Idle, false);
        anim?.SetBool(ZombieParameters.Walking, true);
    }

    public GameObject? FindClosestPlayer()
    {
        // Null here means "already has a target", not "nobody lives"; CheckForTarget tells the two
        // apart by numberOfAlivePlayers.
        if (hTarget) return null;
        playersScratch.Clear();
        Engine.FindGameObjectsWithTag(Tags.Player, playersScratch);
        numberOfAlivePlayers = 0;
        var best = float.PositiveInfinity;
        GameObject? result = null;
        var here = Transform.Position;
        foreach (var candidate in playersScratch)
        {
            var p = candidate.GetComponent<QF_Player>();
            if (p is null || !p.alive) continue;
            numberOfAlivePlayers++;
            // Squared distances order the players just as real ones do and save the square root.
            var d = Vector3.DistanceSquared(candidate.Transform.Position, here);
            if (d < best)
            {
                result = candidate;
                hTarget = true;
                currentTarget = candidate;
                best = d;
            }
        }
        playersScratch.Clear();
        return result;
    }

    public void CheckForTarget()
    {
        if (hTarget) return;
        var found = FindClosestPlayer();
        if (numberOfAlivePlayers != 0 && found is not null)
        {
            TakeParts();
            agent?.SetDestination(found.GetComponent<QF_Player>()!.GetPlayerPosition());
            anim?.SetBool(ZombieParameters.Walking, true);
            hTarget = true;
        }
        // With nobody alive it walks to a random spawn point; on arrival FixedUpdate searches
        // again, so a revived player is noticed.
        if (numberOfAlivePlayers == 0)
        {
            TakeParts();
            FindManager();
            var points = zombieManager?.spawnPoints;
            if (points is { Length: > 0 })
                agent?.SetDestination(points[Random.Range(0, points.Length)].Transform.Position);
            anim?.SetBool(ZombieParameters.Walking, true);
            hTarget = true;
        }
    }

    protected override void FixedUpdate()
    {
        var dt = Time.DeltaTime;
        if (!isDead && Exists(agent))
        {
            // Off the mesh the whole step is skipped, the countdown of stuckTime included.
            if (!agent!.IsOnNavMesh) return;
            if (agent.RemainingDistance <= agent.StoppingDistance) Retarget();
            else if ((rethinkTimer -= dt) <= 0) Rethink();
        }
        // Stands before the isDead return because it is dead bodies that sink.
        if (shouldVanish) Transform.Position += new Vector3(0, -0.05f * dt, 0);
        if (isDead) return;
        if (shouldResume)
        {
            stuckTime -= dt;
            if (stuckTime <= 0)
            {
                shouldResume = false;
                ResumeMovement();
            }
        }
        if (playerInTrigger is not null)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, lookRot, Math.Min(1f, 10 * dt));
    }

    private void Retarget()
    {
        // Has to come first, or CheckForTarget would return without searching.
        hTarget = false;
        CheckForTarget();
        rethinkTimer = RethinkInterval;
        rethinkRemaining = agent!.RemainingDistance;
    }

    /// <summary>
    /// Picks again when the chased player is down or gone, or when the last second brought it no nearer
    /// (a spot it cannot get to): otherwise it would walk there for ever while the living go unchased.
    /// </summary>
    private void Rethink()
    {
        var remaining = agent!.RemainingDistance;
        // From 8.0 a second ago, 7.95 now is stalled (more than 7.9) and 7.5 is not. A stopped
        // agent is exempt, as a freeze for a bite or a hit keeps it in place on purpose.
        var stalled = !agent.IsStopped && remaining > rethinkRemaining - 0.1f;
        var chased = Exists(currentTarget) ? currentTarget!.GetComponent<QF_Player>() : null;
        // Judged only if the last count found someone alive; a wandering zombie has no chase to
        // end.
        var chaseOver = numberOfAlivePlayers > 0 && chased is not { alive: true };
        // In a crowd piled on a player most zombies get no nearer for a while: a path to where that player
        // still stands is right, and asking again would find the same one.
        var pathStillRight = chased is { alive: true } && Vector3.DistanceSquared(agent.Destination, chased.GetPlayerPosition()) < 1f;
        if (chaseOver || (stalled && !pathStillRight)) Retarget();
        else
        {
            rethinkTimer = RethinkInterval;
            rethinkRemaining = remaining;
        }
    }

    public void FreezeFor(float time)
    {
        if (!Exists(agent)) return;
        if (agent!.IsOnNavMesh) agent.IsStopped = true;
        stuckTime = time;
        // FixedUpdate counts stuckTime down and then calls ResumeMovement, so callers need not
        // undo the stop.
        shouldResume = true;
    }

    public void SlowDownFor(float time) => ChangeSpeedFor(time, 0.5f);

    public void SpeedUpFor(float time) => ChangeSpeedFor(time, 1.5f);

    private void ChangeSpeedFor(float time, float factor)
    {
        // Works from the stored normal speed, so repeated calls do not build up: two speed-ups
        // still give 1.5 times, not 2.25.
        if (Exists(anim)) anim!.Speed = animSpeed * factor;
        if (Exists(agent)) agent!.Speed = agentSpeed * factor;
        stuckTime = time;
        shouldResume = true;
    }

    public void ResumeMovement()
    {
        // A zombie without health left must not start walking again when an old timer runs out.
        if (ZombieHealth <= 0 || !Exists(agent)) return;
        if (Exists(anim)) anim!.Speed = animSpeed;
        agent!.Speed = agentSpeed;
        agent.IsStopped = false;
        anim?.SetBool(ZombieParameters.Walking, true);
    }

    public void Stun(GameObject from)
    {
        // Makes the zombie faster for two seconds, in spite of the name.
        if (!wasFrozen) SpeedUpFor(2);
        // WaveTriggerScript passes the zombie itself, so the destination is where it stands; the
        // agent has then arrived, and FixedUpdate picks a new target.
        if (Exists(agent)) agent!.SetDestination(from.Transform.Position);
    }

    /// <summary>
    /// Callers set playerInTrigger first, since the turn and the warning both depend on it. The
    /// freeze keeps the zombie in place while the attack animation runs.
    /// </summary>
    public virtual void Attack()
    {
        PlayRandom(attackSounds);
        anim?.SetBool(ZombieParameters.Walking, false);
        anim?.SetTrigger(ZombieParameters.Attack);
        LookAtPlayerInTrigger();
        FreezeFor(eatingDuration);
        biteWarning ??= GetComponent<BiteWarning>();
        if (playerInTrigger is not null) biteWarning?.Warn(playerInTrigger);
    }

    public virtual void StopAttack()
    {
        biteWarning?.Stop();
        anim?.SetBool(ZombieParameters.Walking, true);
        randomSound?.Stop();
        // A time of zero lets the next fixed step that gets to the countdown resume the walk.
        FreezeFor(0);
    }

    /// <summary>The bite: the attack animation calls it at the moment the teeth close.</summary>
    public void KillPlayer()
    {
        // StopAttack's caller clears playerInTrigger when the player leaves, so a bite that closes
        // too late finds no victim.
        var victim = playerInTrigger?.GetComponent<QF_Player>();
        if (victim is null) return;
        victim.PlayHitSound();
        victim.Die();
        biteWarning?.Stop();
        playerInTrigger = null;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.CompareTag(Tags.Bullet))
        {
            var bullet = other.GetComponent<BulletScript>();
            // Stored before Damage, which may kill at once and log the attacker. A bullet without
            // a known shooter leaves the earlier attacker in place.
            lastAttacker = bullet?.shooter ?? lastAttacker;
            Damage(bullet?.bulletDamage ?? 0);
            Destroy(other);
        }
        if (other.CompareTag(Tags.Player))
        {
            playerInTrigger = other;
            Attack();
        }
    }

    public virtual void Damage(float damage)
    {
        ZombieHealth -= damage;
        hitFlash ??= GetComponent<HitFlash>();
        hitFlash?.Flash();
        bloodParticle?.Play();
        // With health 1, a hit of 0.4 leaves 0.6, so the zombie flinches and freezes; a hit of 1
        // kills it without a flinch.
        if (ZombieHealth <= 0)
        {
            Kill();
            return;
        }
        anim?.SetTrigger(ZombieParameters.Hit);
        PlayRandom(hitSounds);
        FreezeFor(freezeDuration);
    }

    public virtual void FireDamage(float damage)
    {
        // A higher resistance weakens the flame: 25 damage against 50 takes 0.5 health.
        ZombieHealth -= damage / FireResistance;
        // Waits for the source to fall silent, so that rapid flame ticks do not pile up sounds.
        if (randomSound is not null && !randomSound.IsPlaying) PlayRandom(burningSounds);
        if (ZombieHealth <= 0) Kill();
        else SlowDownFor(0.1f);
    }

    public virtual void Kill()
    {
        if (isDead) return;
        // Set before anything else, so that a further hit or a call back into Kill does not count
        // the death twice.
        isDead = true;
        DecreaseZombieNumber();
        randomSound?.Stop();
        PlayRandom(hitSounds);
        PlayRandom(dyingSounds);
        PlayDeath();
        // Undoes a slow-down or speed-up, so the death plays at normal pace.
        if (Exists(anim)) anim!.Speed = animSpeed;
        // Must come before RemoveBody, which destroys the agent.
        StopAgentIfOnMesh();
        RemoveBody();
        ScheduleBodyRemoval();
        AddScore();
    }

    /// <summary>Starts one of the deaths, chosen at random.</summary>
    protected virtual void PlayDeath()
    {
        anim?.SetInteger(ZombieParameters.RandomDeath, Random.Range(0, 7));
        anim?.SetTrigger(ZombieParameters.Die);
    }

    public virtual void InstantKill()
    {
        if (isDead) return;
        isDead = true;
        DecreaseZombieNumber();
        randomSound?.Stop();
        // Holds the current pose for the tenth of a second until the object is destroyed; there is
        // no death animation and no sinking.
        if (Exists(anim)) anim!.Speed = 0;
        if (Exists(agent)) agent!.IsStopped = true;
        RemoveBody();
        Invoke(nameof(DistroyZombie), 0.1f);
        AddScore();
    }

    public void DecreaseZombieNumber()
    {
        FindManager();
        zombieManager?.ZombieDied();
    }

    /// <summary>The character whose bullet, blade or flame hit last: the line of the zombie's death names it.</summary>
    public QF_Player? lastAttacker;

    public void AddScore()
    {
        logicScript?.IncreaseScore(ZombieScore);
        // The attacker may have been destroyed since the hit, for example a player who left, and
        // the line is then omitted.
        if (Exists(lastAttacker))
            Log.Info("zombie killed by device " + lastAttacker!.deviceID + " (" + lastAttacker.GetType().Name + " " + lastAttacker.characterID + ")");
        WorldPopups.Of(Engine)?.Pop(Transform.Position + new Vector3(0, 2.2f, 0), "+" + ZombieScore.ToString(System.Globalization.CultureInfo.InvariantCulture), ScorePopColor);
    }

    private static readonly Color ScorePopColor = new(1f, 0.85f, 0.25f);
    private HitFlash? hitFlash;
    private BiteWarning? biteWarning;

    public void VanishDeadBody() => shouldVanish = true;

    public void DistroyZombie() => Destroy(GameObject);

    /// <summary>The level rotation that faces the player under attack.</summary>
    protected void LookAtPlayerInTrigger()
    {
        if (playerInTrigger is null) return;
        var d = playerInTrigger.Transform.Position - Transform.Position;
        // Drops the height difference so that the zombie turns without tilting.
        d.Y = 0;
        // Directly above or below the player there is no direction to face, and the old rotation
        // stays.
        if (d.LengthSquared() > 1e-8f) lookRot = Rotation.LookRotation(d);
    }

    protected void PlayRandom(AudioClip[] clips)
    {
        if (clips.Length == 0 || randomSound is null) return;
        randomSound.PlayOneShot(clips[Random.Range(0, clips.Length)]);
    }

    protected void StopAgentIfOnMesh()
    {
        if (Exists(agent) && agent!.IsOnNavMesh) agent.IsStopped = true;
    }

    /// <summary>Takes away the collider and the agent, so nothing hits or steers the body any more.</summary>
    protected void RemoveBody()
    {
        Destroy(GetComponent<Collider>());
        Destroy(agent);
    }

    /// <summary>The body sinks after 4 to 12 s and goes 6 s later.</summary>
    protected void ScheduleBodyRemoval()
    {
        var t = Random.Range(4f, 12f);
        Invoke(nameof(VanishDeadBody), t);
        // Six seconds at 0.05 units a second sink the body by 0.3 before it is destroyed.
        Invoke(nameof(DistroyZombie), t + 6);
    }

    private void TakeParts()
    {
        // The manager calls CheckForTarget right after creating a zombie, when Start may not have
        // filled these fields yet.
        agent ??= GetComponent<NavMeshAgent>();
        anim ??= GetComponent<Animator>();
    }

    private void FindManager() =>
        zombieManager ??= FindWithTag(Tags.ZombieManager)?.GetComponent<QF_ZombieManager>();
}
