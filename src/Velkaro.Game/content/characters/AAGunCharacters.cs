using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Characters;

/// <summary>
/// Character type 2, the anti-aircraft gun: a twin cannon on a tripod with its gunner seated behind the
/// shield. The turret turns towards the joystick or steadily with the turn buttons and fires while held.
/// </summary>
public static class AAGunCharacters
{
    // One value serves both turns: a joystick turn eases 80 % of the way each physics step, the
    // buttons turn 40 degrees a second.
    public const float RotationSpeed = 40f;

    private sealed record Paint(string Name, Color Gun, Outfit Crew);

    private static readonly Paint[] Paints =
    [
        new("Flak", Figure.Hex("#556b2f"), new("Flak", Figure.Hex("#e0ac7e"), Figure.Hex("#5b7a3a"), Figure.Hex("#4a5e30"), Figure.Hex("#2b2118"), Figure.Hex("#3f5a2a"), Headgear.Helmet)),
        new("Desert", Figure.Hex("#c8a96b"), new("Desert", Figure.Hex("#b77a52"), Figure.Hex("#cdb283"), Figure.Hex("#9c8355"), Figure.Hex("#5a4630"), Figure.Hex("#a88a55"), Headgear.Cap)),
        new("Navy", Figure.Hex("#7b8794"), new("Navy", Figure.Hex("#e8b48a"), Figure.Hex("#24345c"), Figure.Hex("#1b2a4a"), Figure.Hex("#111111"), Figure.Hex("#f4f4f4"), Headgear.SailorCap)),
        new("Winter", Figure.Hex("#e4e8ea"), new("Winter", Figure.Hex("#f0c8a0"), Figure.Hex("#dfe5e8"), Figure.Hex("#aab4bb"), Figure.Hex("#55606a"), Figure.Hex("#c7c0b4"), Headgear.FurHat)),
    ];

    /// <summary>The variations in roster order, character ids 21 to 24.</summary>
    public static readonly IReadOnlyList<Prefab> Variations = Paints.Select((p, i) => Variation(21 + i, p)).ToArray();

    private static readonly Lazy<AnimatorController> Controller = new(CharacterAnimators.AAGunner);

    /// <summary>
    /// The armour plate stops the bullets that come at it from the front, with a clang: a volume just
    /// ahead of the plate, so a bullet meets it before the gunner's own body.
    /// </summary>
    private static void AddShield(GameObject weapon)
    {
        var shield = weapon.CreateChild("ShieldVolume", new Vector3(0, 0.08f, 0.42f));
        shield.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(0.9f, 0.5f, 0.36f);
            b.IsTrigger = true;
        });
        shield.AddComponent<AudioSource>();
        shield.AddComponent<ShieldTriggerScript>(s => s.impactSounds = [CloseCombatSounds.Clang]);
    }

    private static WeaponDescription Flak() => new(WeaponKind.Projectile)
    {
        Bullet = Bullets.Flak,
        // 36 m/s, eight a second from alternating barrels.
        Speed = 1800,
        Pace = 0.12f,
        Spread = 3,
        Sounds = [CharacterSounds.CannonShot],
        FlashSize = 0.14f,
        FlashAt = new Vector3(0, 0, 1.4f),
    };

    private static Prefab Variation(int characterID, Paint paint) => new("AA Gun " + paint.Name, e =>
    {
        var tripod = new GameObject(e, "AA Gun " + paint.Name);
        for (var i = 0; i < 3; i++)
        {
            var leg = Figure.Pivot(tripod, "Leg" + i, new Vector3(0, 0.62f, 0));
            leg.Transform.LocalRotation = Rotation.Yaw(i * 120 + 60) * Rotation.Euler(32, 0, 0);
            Figure.Post(leg, "Strut", new Vector3(0, -0.34f, 0), 0.07f, 0.8f, Weapons.Gunmetal);
            Figure.Box(leg, "Foot", new Vector3(0, -0.74f, 0), new Vector3(0.14f, 0.04f, 0.14f), Weapons.Gunmetal);
        }
        Figure.Post(tripod, "Column", new Vector3(0, 0.8f, 0), 0.16f, 0.36f, paint.Gun);

        var gunObject = tripod.CreateChild("Gun");
        var body = CharacterBody.Create(gunObject, controller: null, capsuleHeight: 1.6f);
        gunObject.GetComponent<Rigidbody>()!.Mass = 400;

        var turret = Figure.Pivot(gunObject, "Turret", new Vector3(0, 1.0f, 0));
        Figure.Box(turret, "Cradle", new Vector3(0, 0, 0), new Vector3(0.5f, 0.18f, 0.5f), paint.Gun);
        Figure.Box(turret, "Seat", new Vector3(0, -0.5f, -0.75f), new Vector3(0.36f, 0.06f, 0.34f), Weapons.Gunmetal);
        Figure.Box(turret, "SeatPost", new Vector3(0, -0.3f, -0.45f), new Vector3(0.06f, 0.06f, 0.6f), Weapons.Gunmetal);
        var gun = Weapons.TwinCannon(turret, new Vector3(0, 0.18f, 0.1f), paint.Gun);
        var weapon = WeaponBuilder.Attach(gun, Flak());
        AddShield(gun.Weapon);

        var gunner = turret.CreateChild("Gunner", new Vector3(0, -0.98f, -0.78f));
        Humanoid.Build(gunner, paint.Crew);
        gunner.AddComponent<Animator>(a => a.Controller = Controller.Value);
        gunner.AddComponent<HumanoidRig>(r => { r.animator = gunner.GetComponent<Animator>(); r.grip = HumanoidRig.Grip.Seated; });

        gunObject.AddComponent<QF_AAGun>(p =>
        {
            p.speed = 0;
            p.rotationSpeed = RotationSpeed;
            p.characterID = characterID;
            p.weaponObject = weapon.GameObject;
            p.pivot = turret.Transform;
            p.humanTransform = gunner.Transform;
            p.tripodParent = tripod;
            p.recoilPushDistance = 0.06f;
            p.recoilSpeed = 16;
            CharacterWiring.Wire(p, body, CharacterIcons.For(characterID, tripod));
            p.buttonsNames = ["FIRE", "TURN"];
            p.buttonsDesc = ["Hold to keep firing", "Turn the gun"];
        });
        return tripod;
    });
}
