using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Characters;

/// <summary>
/// Character type 5, the flame-thrower: tanks on the back and a nozzle at the hip, run-or-turn
/// steering, a flame while the button is held, eight seconds to a tank and two to reload.
/// </summary>
public static class FlamethrowerCharacters
{
    // Per physics step while running: 3.5 m/s, the tanks are heavy.
    public const float Speed = 0.07f;
    public const float RotationSpeed = 7f;

    private static readonly Outfit[] Outfits =
    [
        new("Pyro", Figure.Hex("#e0ac7e"), Figure.Hex("#b9a27a"), Figure.Hex("#8e7a56"), Figure.Hex("#2b2118"), Figure.Hex("#5e4b33"), Headgear.GasMask),
        new("Firefighter", Figure.Hex("#c68c5c"), Figure.Hex("#a52a1f"), Figure.Hex("#2f2f2f"), Figure.Hex("#111111"), Figure.Hex("#f2c230"), Headgear.FireHelmet),
        new("Exterminator", Figure.Hex("#f0c8a0"), Figure.Hex("#4e6b3a"), Figure.Hex("#3a4f2b"), Figure.Hex("#1f1f1f"), Figure.Hex("#3b3f45"), Headgear.GasMask),
        new("Foundry", Figure.Hex("#8d5a3b"), Figure.Hex("#3d5a80"), Figure.Hex("#2a3e59"), Figure.Hex("#2b2118"), Figure.Hex("#e36b1d"), Headgear.Cap, Beard: true),
    ];

    private static readonly HumanoidKind Kind = new("Flamethrower", Speed, RotationSpeed, CharacterAnimators.Flamethrower, HumanoidRig.Grip.Nozzle, ["FLAME"], ["Hold to burn"]);

    private static readonly Color TankRed = Figure.Hex("#b3262b");

    /// <summary>The variations in roster order, character ids 51 to 54.</summary>
    public static readonly IReadOnlyList<Prefab> Variations = HumanoidCharacter.Variations<QF_Flamethrower>(Kind, 51, Outfits, Arm, (p, root) =>
    {
        p.canisterGO = Canister;
        p.canisterTran = Humanoid.Find(root.Transform, "CanisterDrop");
        // A bot holds the flame only at what it can reach, so the tank is full when the horde arrives.
        root.GetComponent<QF_Player_AI>()!.attackRange = 4.5f;
    });

    private static QF_Weapon Arm(GameObject root, GameObject chest, Outfit outfit)
    {
        Weapons.FuelTanks(chest, TankRed);
        var drop = root.CreateChild("CanisterDrop", new Vector3(0.3f, 0.08f, -0.45f));
        drop.Transform.LocalRotation = Rotation.Yaw(70);
        var gun = Weapons.FlameGun(chest, new Vector3(0.16f, 0.02f, 0.22f), outfit.Accent);
        return WeaponBuilder.Attach(gun, Flame());
    }

    private static WeaponDescription Flame() => new(WeaponKind.Flame)
    {
        // About four metres of flame.
        Speed = 8,
        Lifetime = 0.55f,
        Spread = 9,
        Sounds = [CloseCombatSounds.Ignite],
        LoopSound = CloseCombatSounds.FlameLoop,
        StopSound = CloseCombatSounds.Extinguish,
    };

    /// <summary>The empty fuel canister: it lies where it dropped, with a puff, and sinks away.</summary>
    public static readonly Prefab Canister = new("fuel canister", e =>
    {
        var go = new GameObject(e, "fuel canister");
        Figure.Part(go, "Can", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.15f, 0.22f, 0.15f), TankRed, Rotation.Euler(0, 0, 90));
        Figure.Post(go, "Valve", new Vector3(0.24f, 0, 0), 0.05f, 0.05f, Weapons.Gunmetal).Transform.LocalRotation = Rotation.Euler(0, 0, 90);
        ParticlePresets.CanisterPuff.AddTo(go.CreateChild("Puff", new Vector3(0, 0.1f, 0)));
        go.AddComponent<VanishObject>(v =>
        {
            v.minLifeTime = 5;
            v.maxLifeTime = 6;
        });
        return go;
    });
}
