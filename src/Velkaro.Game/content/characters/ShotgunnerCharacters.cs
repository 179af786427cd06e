using System.Numerics;
using Velkaro.Platform;

namespace Velkaro.Game;

/// <summary>
/// Character type 1, the shotgunner: civilians with a long pump shotgun and a laser sight, turning on
/// the spot for a weak deflection and running for a strong one, a five-pellet volley per press.
/// </summary>
public static class ShotgunnerCharacters
{
    // Per physics step while running: 4.5 m/s.
    public const float Speed = 0.09f;
    public const float RotationSpeed = 9f;

    private static readonly Outfit[] Outfits =
    [
        new("Farmer", Figure.Hex("#e8b48a"), Figure.Hex("#b8322a"), Figure.Hex("#3a5a8c"), Figure.Hex("#4a3222"), Figure.Hex("#d9b65d"), Headgear.WideHat),
        new("Trucker", Figure.Hex("#c99066"), Figure.Hex("#8a8f96"), Figure.Hex("#2f4f7a"), Figure.Hex("#2b2118"), Figure.Hex("#e36b1d"), Headgear.Cap),
        new("Sheriff", Figure.Hex("#b77a52"), Figure.Hex("#a0763f"), Figure.Hex("#4b3b2a"), Figure.Hex("#2b2118"), Figure.Hex("#6b4524"), Headgear.CowboyHat),
        new("Punk", Figure.Hex("#f0c8a0"), Figure.Hex("#1d1d1f"), Figure.Hex("#2a2a40"), Figure.Hex("#111111"), Figure.Hex("#ff3fa4"), Headgear.Mohawk),
        new("Hunter", Figure.Hex("#d9a27a"), Figure.Hex("#ff7a1a"), Figure.Hex("#4f5a2e"), Figure.Hex("#3a2a1c"), Figure.Hex("#ff7a1a"), Headgear.Cap, Beard: true),
    ];

    /// <summary>The variations in roster order, character ids 101 to 105.</summary>
    public static readonly IReadOnlyList<Prefab> Variations = Outfits.Select((o, i) => Variation(101 + i, o)).ToArray();

    private static readonly Lazy<AnimatorController> Controller = new(CharacterAnimators.Shotgunner);

    private static Prefab Variation(int characterID, Outfit outfit) => new("Shotgunner " + outfit.Name, e =>
    {
        var root = new GameObject(e, "Shotgunner " + outfit.Name);
        var body = CharacterBody.Create(root, Controller.Value);
        Humanoid.Build(root, outfit);
        var chest = root.Transform.Find("Body")!.Find("Hips")!.Find("Chest")!.GameObject;
        var gun = Weapons.Shotgun(chest, new Vector3(0.12f, 0.08f, 0.26f), outfit.Accent);
        var mount = gun.Weapon.CreateChild("LaserMount", new Vector3(0, -0.07f, 0.7f));
        var weapon = WeaponOf(gun);
        root.AddComponent<HumanoidRig>(r => { r.animator = root.GetComponent<Animator>(); r.grip = HumanoidRig.Grip.Shoulder; });
        root.AddComponent<QF_Shotguner>(p =>
        {
            p.speed = Speed;
            p.rotationSpeed = RotationSpeed;
            p.characterID = characterID;
            p.weaponObject = weapon.GameObject;
            p.timeBetweenActions = 0.75f;
            p.laserPosition = mount.Transform;
            p.laserGo = LaserSights.Red;
            CharacterWiring.Wire(p, body, CharacterIcons.For(characterID, root));
            p.buttonsNames = ["SHOOT"];
            p.buttonsDesc = ["Fire a volley"];
        });
        return root;
    });

    private static QF_Weapon WeaponOf(Weapons.Parts gun)
    {
        gun.Weapon.AddComponent<AudioSource>();
        var flash = CharacterEffects.MuzzleFlash(gun.Weapon.CreateChild("MuzzleFlash", gun.Muzzles[2].LocalPosition), 0.1f);
        return gun.Weapon.AddComponent<QF_Weapon>(w =>
        {
            w.bullet = Bullets.Pellet;
            w.bulletsSpawn = gun.Muzzles;
            // 26 m/s pellets that fall away after 11 metres.
            w.bulletSpeed = 1300;
            w.fireRate = 0.3f;
            w.aimError = 6;
            w.destroyAfter = 0.42f;
            w.GunShotFX = flash;
            w.weaponSounds = [CharacterSounds.ShotgunBlast];
        });
    }
}
