using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Players;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Tests.Players;

/// <summary>Headless worlds with small player rigs on the real physics, animation and audio, stepped by hand.</summary>
internal static class PlayerRig
{
    public const float Step = 0.02f;

    public static Engine World(int seed = 1)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, Log = Log.Silent() });
        engine.GetSystem<AudioSystem>().Backend = new HeardSounds();
        return engine;
    }

    /// <summary>Every sound started, with its clip and volume.</summary>
    public sealed class HeardSounds : IAudioBackend
    {
        public readonly List<(AudioClip Clip, float Volume)> Played = new();
        public void Play(int voice, AudioClip clip, float volume, bool loop) => Played.Add((clip, volume));
        public void Stop(int voice) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public void SetLoop(int voice, bool loop) { }
    }

    /// <summary>The sounds started since listening began; the first call starts listening.</summary>
    public static List<(AudioClip Clip, float Volume)> Heard(this Engine engine)
    {
        var audio = engine.GetSystem<AudioSystem>();
        if (audio.Backend is not HeardSounds heard) audio.Backend = heard = new HeardSounds();
        return heard.Played;
    }

    public static AudioClip Clip(string name) => new(name, new float[64], 22050);

    /// <summary>A weapon object with <paramref name="muzzles"/> muzzle points along its forward axis.</summary>
    public static QF_Weapon AddWeapon(GameObject owner, int muzzles = 1, Prefab? bullet = null, bool barrels = false)
    {
        var go = owner.CreateChild("weapon", new Vector3(0, 1, 0.5f));
        go.AddComponent<AudioSource>();
        go.AddComponent<ParticleSystem>(fx =>
        {
            fx.PlayOnAwake = false;
            fx.Looping = false;
        });
        return go.AddComponent<QF_Weapon>(w =>
        {
            w.bullet = bullet ?? Bullet();
            w.bulletsSpawn = Enumerable.Range(0, muzzles).Select(i => go.CreateChild($"muzzle{i}", new Vector3(i * 0.1f, 0, 0.3f)).Transform).ToArray();
            w.weaponSounds = [Clip("shot")];
            w.GunShotFX = go.GetComponent<ParticleSystem>();
            if (!barrels) return;
            w.leftGun = go.CreateChild("left", new Vector3(0, 0, 0.12f)).Transform;
            w.rightGun = go.CreateChild("right", new Vector3(0, 0, 0.12f)).Transform;
        });
    }

    public static Prefab Bullet(Prefab? impact = null) => new("bullet", e =>
    {
        var go = new GameObject(e, "bullet") { Tag = "Bullet", Layer = PhysicsLayers.Bullet };
        go.AddComponent<Rigidbody>();
        go.AddComponent<SphereCollider>(c => c.Radius = 0.05f);
        go.AddComponent<BulletScript>(b => b.impactParticle = impact);
        return go;
    });

    /// <summary>The controller each class is made with in the content.</summary>
    public static AnimatorController ControllerFor<T>() =>
        typeof(T) == typeof(QF_Shotguner) ? CharacterAnimators.Shotgunner()
        : typeof(T) == typeof(QF_AAGun) ? CharacterAnimators.AAGunner()
        : CharacterAnimators.Gunner();

    /// <summary>A character of class T on an object tagged "Player" with body, capsule, sound and animator.</summary>
    public static Prefab Character<T>(Action<GameObject, T>? setup = null, int muzzles = 1) where T : QF_Player, new() =>
        new(typeof(T).Name, e =>
        {
            var go = new GameObject(e, typeof(T).Name) { Tag = "Player" };
            go.AddComponent<Rigidbody>();
            go.AddComponent<CapsuleCollider>(c =>
            {
                c.Radius = 0.3f;
                c.Height = 1.8f;
                c.Center = new Vector3(0, 0.9f, 0);
            });
            go.AddComponent<AudioSource>();
            go.AddComponent<Animator>(a => a.Controller = ControllerFor<T>());
            var disk = go.CreateChild("disk");
            disk.AddComponent<Projector>();
            var blood = go.CreateChild("blood");
            var revive = go.CreateChild("revive");
            revive.Tag = "DeadPlayer";
            revive.SetActive(false);
            var weapon = AddWeapon(go, muzzles);
            go.AddComponent<T>(p =>
            {
                p.speed = 0.1f;
                p.weaponObject = weapon.GameObject;
                p.projectedDisk = disk;
                p.bloodPool = blood;
                p.reviveTrigger = revive;
                p.hitSounds = [Clip("hit")];
                p.readySound = Clip("ready");
                setup?.Invoke(go, p);
            });
            return go;
        });

    /// <summary>Creates the character as the session does: fields set right after creation, Start on the next frame.</summary>
    public static T Spawn<T>(this Engine engine, Prefab? template = null, int deviceID = 1, Vector3 at = default) where T : QF_Player, new()
    {
        var go = engine.Instantiate(template ?? Character<T>(), at, Quaternion.Identity);
        var player = go.GetComponentInChildren<T>()!;
        player.deviceID = deviceID;
        engine.StepFrames(1, Step);
        return player;
    }

    /// <summary>A phone joins the lobby and gets a character of class T, registered as the session registers it.</summary>
    public static T JoinWith<T>(this WorldHarness session, Prefab? template = null, Vector3 at = default) where T : QF_Player, new()
    {
        session.Engine.Heard();
        var device = session.Join();
        // The test's character takes the place of the one the lobby made.
        session.Logic.players[device]?.RemovePlayer();
        var player = session.Engine.Spawn<T>(template, device, at);
        session.Logic.players[device] = player;
        return player;
    }

    public static Animator Anim(this QF_Player p) => p.anim!;

    /// <summary>Whether the trigger was fired since the last look; the look clears it, as a transition would.</summary>
    public static bool Fired(this QF_Player p, string name)
    {
        var fired = p.Anim().GetTrigger(name);
        p.Anim().ResetTrigger(name);
        return fired;
    }

    public static bool Bool(this QF_Player p, string name) => p.Anim().GetBool(name);

    public static float Weight(this QF_Player p, int layer) => p.Anim().GetLayerWeight(layer);

    public static int Bullets(this Engine engine) => engine.FindGameObjectsWithTag("Bullet").Count;

    public static int ReadySoundsPlayed(this QF_Player p) => p.Engine.Heard().Count(s => s.Clip == p.readySound);

    public static int HitSoundsPlayed(this QF_Player p) => p.Engine.Heard().Count(s => p.hitSounds.Contains(s.Clip));

    public static int ShotsHeard(this QF_Weapon w) => w.Engine.Heard().Count(s => w.weaponSounds.Contains(s.Clip));

    public static Color DiskColor(this QF_Player p) => p.projectedDisk!.GetComponent<Projector>()!.Material.Color;

    public static Rigidbody Body(this QF_Player p) => p.rigidBody!;

    public static CapsuleCollider Capsule(this QF_Player p) => p.GetComponent<CapsuleCollider>()!;

    /// <summary>A static box on the ground, tagged, with its near face <paramref name="distance"/> ahead of the origin along +Z.</summary>
    public static GameObject Wall(Engine engine, float distance, string tag = "Untagged", float x = 0)
    {
        var go = engine.CreateObject("wall " + tag);
        go.Tag = tag;
        go.Transform.Position = new Vector3(x, 0, distance + 0.5f);
        go.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 2, 1));
        return go;
    }

    public static QF_LaserSight LaserSight(Engine engine)
    {
        var prefab = new Prefab("sight", e =>
        {
            var go = new GameObject(e, "sight");
            go.AddComponent<LineRenderer>(l => l.UseWorldSpace = false);
            var dot = go.CreateChild("dot");
            go.AddComponent<QF_LaserSight>(s => s.laserPoint = dot.Transform);
            return go;
        });
        return engine.Instantiate(prefab, Vector3.Zero, Quaternion.Identity).GetComponent<QF_LaserSight>()!;
    }

    public static bool LineVisible(QF_LaserSight sight) => sight.laser!.Enabled;

    public static Vector3 LineEnd(QF_LaserSight sight) => sight.laser!.GetPosition(1);
}
