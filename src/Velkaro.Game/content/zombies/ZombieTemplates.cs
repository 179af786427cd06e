using System.Numerics;
using Velkaro.Game.Presentation;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Navigation;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Zombies;

/// <summary>
/// Every zombie a level can spawn: two of each class, the exploding zombie among the medium ones, and
/// the boss. Easy zombies fall to one bullet; the boss takes a long fight.
/// </summary>
public sealed class ZombieTemplates
{
    private readonly ZombieSounds sounds = new();
    private static readonly Material BiteRing = new("Projector") { Color = new Color(1f, 0.1f, 0.05f, 0.95f) };
    private readonly AnimatorController common = ZombieAnimation.Common();
    private readonly AnimatorController boss = ZombieAnimation.Boss();
    private readonly AnimatorController boomer = ZombieAnimation.Boomer();
    private readonly Prefab blastFire = ZombieEffects.BlastFire();
    private readonly Prefab blastSmoke = ZombieEffects.BlastSmoke();

    // The boss's build would make a body 2.1 m across, wider than the ways between the parts of every map: it
    // could never leave some spawns. Its body stays as wide as a boomer's, which fits everywhere a player goes.
    private const float WidestBody = 0.6f;

    public ZombieTemplates()
    {
        Easy =
        [
            Make<ZombieScript>("ZombieWalker", new ZombieLook(1f, 1f, new Color(0.55f, 0.68f, 0.45f), new Color(0.35f, 0.42f, 0.6f), new Color(0.3f, 0.26f, 0.22f)),
                health: 1, speed: 1.3f, score: 10, stride: 22),
            Make<ZombieScript>("ZombieOfficeWorker", new ZombieLook(0.95f, 0.95f, new Color(0.62f, 0.7f, 0.52f), new Color(0.85f, 0.85f, 0.8f), new Color(0.15f, 0.15f, 0.2f), new Color(0.5f, 0.1f, 0.1f)),
                health: 1, speed: 1.45f, score: 10, stride: 24),
        ];
        Medium =
        [
            Make<ZombieScript>("ZombieBrute", new ZombieLook(1.1f, 1.3f, new Color(0.5f, 0.6f, 0.35f), new Color(0.55f, 0.35f, 0.15f), new Color(0.25f, 0.3f, 0.2f)),
                health: 3, speed: 1.8f, score: 20, stride: 28),
            Make<ZombieScript_Boomer>("ZombieBoomer", new ZombieLook(1.05f, 1.7f, new Color(0.7f, 0.75f, 0.3f), new Color(0.6f, 0.62f, 0.2f), new Color(0.35f, 0.33f, 0.15f)),
                health: 1, speed: 1.6f, score: 30, stride: 18, explodes: true),
        ];
        Hard =
        [
            Make<ZombieScript>("ZombieRunner", new ZombieLook(1f, 0.9f, new Color(0.65f, 0.5f, 0.5f), new Color(0.5f, 0.08f, 0.1f), new Color(0.12f, 0.12f, 0.14f)),
                health: 5, speed: 2.7f, score: 40, stride: 40),
            Make<ZombieScript>("ZombieSoldier", new ZombieLook(1.1f, 1.1f, new Color(0.55f, 0.55f, 0.48f), new Color(0.3f, 0.35f, 0.2f), new Color(0.28f, 0.3f, 0.2f), new Color(0.25f, 0.3f, 0.18f)),
                health: 8, speed: 2.3f, score: 50, stride: 34),
        ];
        Boss =
        [
            Make<ZombieScript_Boss>("ZombieBoss", new ZombieLook(2.2f, 1.5f, new Color(0.45f, 0.3f, 0.45f), new Color(0.2f, 0.1f, 0.15f), new Color(0.15f, 0.1f, 0.1f), new Color(0.7f, 0.1f, 0.1f)),
                health: 100, speed: 2.1f, score: 500, stride: 20),
        ];
    }

    public Prefab[] Easy { get; }
    public Prefab[] Medium { get; }
    public Prefab[] Hard { get; }
    public Prefab[] Boss { get; }

    public AudioClip[] HordeSounds => sounds.Horde;

    /// <summary>Makes a level's manager object a zombie manager with every template and the horde sounds.</summary>
    public QF_ZombieManager AddManager(GameObject managerObject)
    {
        managerObject.AddComponent<AudioSource>();
        return managerObject.AddComponent<QF_ZombieManager>(m =>
        {
            m.zombieTypeEasy = Easy;
            m.zombieTypeMedium = Medium;
            m.zombieTypeHard = Hard;
            m.zombieTypeBoss = Boss;
            m.hordeSounds = HordeSounds;
        });
    }

    /// <summary>
    /// The layer of the zombies' attack volumes, which do not meet each other: in a crowd every volume overlaps its
    /// neighbours' and only a player's body starts an attack. Set once per world, as a change re-sorts the contacts.
    /// </summary>
    private static int ReachLayer(Engine engine)
    {
        var layers = engine.GetSystem<PhysicsWorld>().Layers;
        var reach = layers.Add("ZombieReach");
        if (!layers.GetIgnoreLayerCollision(reach, reach)) layers.IgnoreLayerCollision(reach, reach);
        return reach;
    }

    private Prefab Make<T>(string name, ZombieLook look, float health, float speed, int score, float stride, bool explodes = false)
        where T : ZombieScript, new() => new(name, e =>
    {
        var root = new GameObject(e, name) { Tag = Tags.Zombie };
        var rig = ZombieFigure.Build(root, look);
        rig.stride = stride;
        var radius = MathF.Min(0.32f * look.Scale * look.Bulk, WidestBody);
        var height = 1.8f * look.Scale;

        root.AddComponent<Rigidbody>(b => b.Mass = 60 * look.Scale * look.Bulk);
        root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = radius;
            c.Height = height;
            c.Center = new Vector3(0, height / 2, 0);
        });
        root.AddComponent<NavMeshAgent>(a =>
        {
            a.Speed = speed;
            a.StoppingDistance = 0.6f + radius;
            a.Radius = radius;
            // A player in a nook the walkable cells miss (a character is slimmer than their margin) is still caught.
            a.LastStretch = 3f;
        });
        var isBoss = typeof(T) == typeof(ZombieScript_Boss);
        root.AddComponent<Animator>(a => a.Controller = isBoss ? boss : explodes ? boomer : common);
        root.AddComponent<AudioSource>();

        var reach = root.CreateChild("AttackTrigger", new Vector3(0, 1f, 0.45f * look.Scale));
        reach.Layer = ReachLayer(e);
        reach.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 0.45f * look.Scale;
            c.IsTrigger = true;
        });
        reach.AddComponent<ZombieAttackTrigger>();

        root.AddComponent<HitFlash>();
        // Placed under the caught player while the bite winds up; a child, so it goes with the zombie.
        var ring = root.CreateChild("BiteWarningRing");
        ring.AddComponent<Projector>(p =>
        {
            p.Material = BiteRing;
            p.Size = 0.95f;
        });
        root.AddComponent<BiteWarning>(w =>
        {
            w.ring = ring;
            w.warningSound = sounds.BiteWarning;
        });

        var blood = ZombieEffects.AddBlood(root, 1.3f * look.Scale);
        root.AddComponent<T>(z =>
        {
            z.ZombieHealth = health;
            z.ZombieScore = score;
            z.bloodParticle = blood;
            z.attackSounds = sounds.Attack;
            z.hitSounds = sounds.Hit;
            z.dyingSounds = sounds.Dying;
            z.burningSounds = sounds.Burning;
            z.eatingDuration = ZombieAnimation.AttackLength + 0.8f;
            z.freezeDuration = isBoss ? 0.5f : 0.8f;
            if (z is ZombieScript_Boss b) b.rageSounds = sounds.Rage;
        });
        if (explodes)
            root.AddComponent<ZombieExplode>(x =>
            {
                x.particleGO = blastFire;
                x.explodeParticleGO = blastSmoke;
            });
        return root;
    });
}
