using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Tests.Players;

/// <summary>The real ninja, nurse and flame-thrower in the lobby of a FakeHub, and zombies that stand still to be hit.</summary>
internal static class CloseCombatRig
{
    public static QF_Ninja Ninja(this WorldHarness s) => s.JoinWith<QF_Ninja>(NinjaCharacters.Variations[0]);

    public static QF_Nurse Nurse(this WorldHarness s) => s.JoinWith<QF_Nurse>(NurseCharacters.Variations[0]);

    public static QF_Flamethrower Flamethrower(this WorldHarness s) => s.JoinWith<QF_Flamethrower>(FlamethrowerCharacters.Variations[0]);

    public static QF_HumanPlayer Gunner(this WorldHarness s) => s.JoinWith<QF_HumanPlayer>(GunnerCharacters.Variations[0]);

    /// <summary>
    /// Puts the characters where the test wants them, facing +Z, once every phone has joined: each join
    /// lines the lobby's characters up under their panels.
    /// </summary>
    public static void Stand(this WorldHarness s, params (QF_Player Player, Vector3 At)[] places)
    {
        foreach (var (p, at) in places)
        {
            p.SetPlayerPosition(at);
            p.Transform.Rotation = Quaternion.Identity;
            p.lookRot = Quaternion.Identity;
        }
        s.Engine.StepFrames(1, PlayerRig.Step);
    }

    /// <summary>A zombie that takes damage like any other but has no legs to walk or bite with.</summary>
    public static ZombieScript Dummy(Engine engine, Vector3 at, float health = 100, int fireResistance = 50)
    {
        var prefab = new Prefab("dummy zombie", e =>
        {
            var go = new GameObject(e, "dummy zombie") { Tag = Tags.Zombie };
            go.AddComponent<Rigidbody>(b => b.IsKinematic = true);
            go.AddComponent<CapsuleCollider>(c =>
            {
                c.Radius = 0.3f;
                c.Height = 1.8f;
                c.Center = new Vector3(0, 0.9f, 0);
            });
            go.AddComponent<AudioSource>();
            go.AddComponent<ZombieScript>(z =>
            {
                z.ZombieHealth = health;
                z.FireResistance = fireResistance;
            });
            return go;
        });
        var zombie = engine.Instantiate(prefab, at, Quaternion.Identity).GetComponent<ZombieScript>()!;
        engine.StepFrames(1, PlayerRig.Step);
        return zombie;
    }

    public static QF_Weapon_Melee Blade(this QF_Player p) => (QF_Weapon_Melee)p.weaponScript!;

    public static QF_Weapon_Flamethrower Flame(this QF_Player p) => (QF_Weapon_Flamethrower)p.weaponScript!;

    public static HealTriggerScript Reach(this QF_Nurse nurse) => nurse.healTrigger!.GetComponent<HealTriggerScript>()!;

    /// <summary>A rifle bullet at <paramref name="from"/> flying along <paramref name="direction"/> at 30 m/s.</summary>
    public static GameObject Shoot(Engine engine, Vector3 from, Vector3 direction)
    {
        var bullet = engine.Instantiate(Bullets.Rifle, from, Rotation.LookRotation(direction, Vector3.UnitY));
        bullet.GetComponent<Rigidbody>()!.Velocity = Vector3.Normalize(direction) * 30;
        return bullet;
    }

    /// <summary>The last of "Dead" and "InGame" the phone was sent.</summary>
    public static string? LastPlayView(this WorldHarness s, int device) =>
        s.Fake.SentTo(device).LastOrDefault(v => v is PhoneViews.Dead or PhoneViews.InGame);

    public static int Impacts(this Engine engine) => engine.FindObjectsOfType<ImpactFlash>().Count(i => !i.GameObject.IsMarkedForDestroy);
}
