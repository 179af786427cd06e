using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Characters;

/// <summary>
/// Character type 8, the wheelchair gunner: a rider seated in a chair with two big wheels that roll with
/// its motion, a carbine across the lap, forward bursts from the phone's second button and steady turns
/// from the turn pair.
/// </summary>
public static class WheelChairCharacters
{
    // The rest speed a burst starts from; the presses push it up to 0.12 (6 m/s).
    public const float Speed = 0.05f;
    // One value serves both turns: the stick's short turn arrives within a step, the buttons turn 60 degrees a second.
    public const float RotationSpeed = 60f;
    public const float WheelDiameter = 0.64f;

    private sealed record Chair(Outfit Rider, Color Frame, Color Seat);

    private static readonly Chair[] Chairs =
    [
        // Blue-grey rather than olive: at map scale olive reads as a zombie's green.
        new(new("Sergeant", Figure.Hex("#d29a6e"), Figure.Hex("#4f6d8a"), Figure.Hex("#34465a"), Figure.Hex("#2b2118"), Figure.Hex("#8a2a2a"), Headgear.Beret, Beard: true), Figure.Hex("#3a3f45"), Figure.Hex("#2f3f55")),
        new(new("Racer", Figure.Hex("#f0c8a0"), Figure.Hex("#e8e8e8"), Figure.Hex("#20242c"), Figure.Hex("#111111"), Figure.Hex("#e02424"), Headgear.Helmet), Figure.Hex("#d62828"), Figure.Hex("#222222")),
        new(new("Grandpa", Figure.Hex("#e0ac7e"), Figure.Hex("#8a6d4b"), Figure.Hex("#5e5a52"), Figure.Hex("#3a2a1c"), Figure.Hex("#6a4a2a"), Headgear.Cap), Figure.Hex("#b8bec4"), Figure.Hex("#7a2e2e")),
        new(new("Cyber", Figure.Hex("#8d5a3b"), Figure.Hex("#2a2a3a"), Figure.Hex("#1a1a24"), Figure.Hex("#0f0f14"), Figure.Hex("#22e0d0"), Headgear.Mohawk), Figure.Hex("#1c1c24"), Figure.Hex("#22e0d0")),
    ];

    private static readonly Lazy<AnimatorController> Controller = new(CharacterAnimators.WheelChair);

    /// <summary>The variations in roster order, character ids 91 to 94.</summary>
    public static readonly IReadOnlyList<Prefab> Variations = Chairs.Select((c, i) => Variation(91 + i, c)).ToArray();

    private static WeaponDescription Carbine() => new(WeaponKind.Projectile)
    {
        Bullet = Bullets.Rifle,
        // 30 m/s; the delayed shot marks the weapon again when it leaves, as the gunner's does.
        Speed = 1500,
        Pace = 0.03f,
        Spread = 5,
        Lifetime = 1.1f,
        Sounds = [MobilitySounds.CarbineShot],
        FlashSize = 0.07f,
    };

    private static Prefab Variation(int characterID, Chair chair) => new("Wheelchair " + chair.Rider.Name, e =>
    {
        var root = new GameObject(e, "Wheelchair " + chair.Rider.Name);
        var body = CharacterBody.Create(root, Controller.Value, capsuleHeight: 1.4f);
        BuildChair(root, chair);
        var left = Wheel(root, "LeftWheel", -0.33f, chair.Frame);
        var right = Wheel(root, "RightWheel", 0.33f, chair.Frame);

        // The rider's hips rest on the seat.
        var rider = root.CreateChild("Rider", new Vector3(0, 0.1f, -0.04f));
        Humanoid.Build(rider, chair.Rider);
        var weapon = WeaponBuilder.Attach(Weapons.Rifle(Humanoid.Chest(rider), new Vector3(0.14f, 0.06f, 0.3f), chair.Rider.Accent), Carbine());
        root.AddComponent<HumanoidRig>(r => { r.animator = root.GetComponent<Animator>(); r.grip = HumanoidRig.Grip.Seated; });

        root.AddComponent<QF_WheelChairPlayer>(p =>
        {
            p.speed = Speed;
            p.rotationSpeed = RotationSpeed;
            p.characterID = characterID;
            p.weaponObject = weapon.GameObject;
            p.leftWheel = left;
            p.rightWheel = right;
            CharacterWiring.Wire(p, body, CharacterIcons.For(characterID, root));
            p.buttonsNames = ["SHOOT", "FORWARD", "TURN"];
            p.buttonsDesc = ["Fire your gun", "Roll forward", "Turn the chair"];
        });
        return root;
    });

    private static void BuildChair(GameObject root, Chair chair)
    {
        var frame = Figure.Pivot(root, "Chair", Vector3.Zero);
        Figure.Box(frame, "Seat", new Vector3(0, 0.5f, -0.02f), new Vector3(0.5f, 0.06f, 0.46f), chair.Seat);
        Figure.Box(frame, "Backrest", new Vector3(0, 0.78f, -0.26f), new Vector3(0.5f, 0.5f, 0.05f), chair.Seat);
        foreach (var x in new[] { -0.26f, 0.26f })
        {
            Figure.Box(frame, "BackPost", new Vector3(x, 0.72f, -0.28f), new Vector3(0.03f, 0.62f, 0.03f), chair.Frame);
            Figure.Box(frame, "Handle", new Vector3(x, 1.02f, -0.36f), new Vector3(0.03f, 0.03f, 0.16f), Weapons.Gunmetal);
            Figure.Box(frame, "Armrest", new Vector3(x, 0.7f, -0.02f), new Vector3(0.04f, 0.03f, 0.4f), chair.Frame);
            Figure.Box(frame, "Rail", new Vector3(x, 0.46f, 0.1f), new Vector3(0.03f, 0.03f, 0.6f), chair.Frame);
            Figure.Box(frame, "Strut", new Vector3(x, 0.28f, 0.36f), new Vector3(0.03f, 0.36f, 0.03f), chair.Frame);
            var caster = Figure.Pivot(frame, "Caster", new Vector3(x * 0.9f, 0.07f, 0.4f));
            Figure.Part(caster, "CasterTyre", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.14f, 0.02f, 0.14f), Weapons.Gunmetal, Rotation.Euler(0, 0, 90));
        }
        Figure.Box(frame, "Footrest", new Vector3(0, 0.22f, 0.62f), new Vector3(0.4f, 0.03f, 0.16f), chair.Frame);
        Figure.Box(frame, "FootPost", new Vector3(0, 0.34f, 0.5f), new Vector3(0.03f, 0.26f, 0.03f), chair.Frame);
    }

    /// <summary>A big wheel whose pivot rolls about its own x axis; the spokes show it turning.</summary>
    private static GameObject Wheel(GameObject root, string name, float x, Color frame)
    {
        var wheel = Figure.Pivot(root, name, new Vector3(x, WheelDiameter / 2, -0.08f));
        Figure.Part(wheel, "Tyre", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(WheelDiameter, 0.025f, WheelDiameter), Figure.Hex("#1b1b1b"), Rotation.Euler(0, 0, 90));
        Figure.Part(wheel, "Rim", PrimitiveShape.Cylinder, new Vector3(x > 0 ? 0.03f : -0.03f, 0, 0), new Vector3(WheelDiameter * 0.8f, 0.008f, WheelDiameter * 0.8f), frame, Rotation.Euler(0, 0, 90));
        for (var i = 0; i < 3; i++)
            Figure.Part(wheel, "Spoke", PrimitiveShape.Cube, new Vector3(x > 0 ? 0.04f : -0.04f, 0, 0), new Vector3(0.015f, WheelDiameter * 0.85f, 0.03f), Weapons.Steel, Rotation.Euler(i * 60, 0, 0));
        Figure.Ball(wheel, "Hub", new Vector3(x > 0 ? 0.045f : -0.045f, 0, 0), 0.06f, Weapons.Steel);
        return wheel;
    }
}
