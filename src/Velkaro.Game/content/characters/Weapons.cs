using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Characters;

/// <summary>The gun models: what a weapon object looks like and where its muzzles and barrels are.</summary>
public static class Weapons
{
    public static readonly Color Gunmetal = Figure.Hex("#2e3238");
    public static readonly Color Steel = Figure.Hex("#6c737c");
    public static readonly Color Wood = Figure.Hex("#7a4a26");
    public static readonly Color BladeSteel = Figure.Hex("#d7dde4");

    /// <summary>Where a weapon's shots leave from and which parts kick back.</summary>
    public sealed record Parts(GameObject Weapon, Transform[] Muzzles, Transform? LeftGun, Transform? RightGun);

    /// <summary>
    /// A twin-barrel rifle held at the hip. Each barrel rests 0.12 forward of its mount and kicks back to
    /// the mount when its own muzzle fires, so the two barrels pump in turn.
    /// </summary>
    public static Parts Rifle(GameObject holder, Vector3 at, Color accent)
    {
        var weapon = holder.CreateChild("Weapon", at);
        Figure.Box(weapon, "Stock", new Vector3(0, -0.02f, -0.2f), new Vector3(0.07f, 0.12f, 0.26f), Wood);
        Figure.Box(weapon, "Receiver", new Vector3(0, 0, 0.06f), new Vector3(0.1f, 0.12f, 0.3f), Gunmetal);
        Figure.Box(weapon, "Magazine", new Vector3(0, -0.11f, 0.08f), new Vector3(0.06f, 0.14f, 0.08f), accent);
        Figure.Box(weapon, "Sight", new Vector3(0, 0.08f, 0.06f), new Vector3(0.03f, 0.04f, 0.12f), Gunmetal);
        var left = Barrel(weapon, "Left", new Vector3(-0.028f, 0.015f, 0.2f), 0.4f);
        var right = Barrel(weapon, "Right", new Vector3(0.028f, 0.015f, 0.2f), 0.4f);
        return new Parts(weapon, [left.muzzle, right.muzzle], left.barrel, right.barrel);
    }

    /// <summary>A long pump shotgun whose five muzzles fan out a little, for a spread volley.</summary>
    public static Parts Shotgun(GameObject holder, Vector3 at, Color accent)
    {
        var weapon = holder.CreateChild("Weapon", at);
        Figure.Box(weapon, "Stock", new Vector3(0, -0.03f, -0.22f), new Vector3(0.08f, 0.13f, 0.3f), Wood);
        Figure.Box(weapon, "Receiver", new Vector3(0, 0, 0.05f), new Vector3(0.1f, 0.11f, 0.26f), Gunmetal);
        Figure.Tube(weapon, "Barrel", new Vector3(0, 0.02f, 0.62f), 0.075f, 0.9f, Steel);
        Figure.Tube(weapon, "Pump", new Vector3(0, -0.04f, 0.42f), 0.07f, 0.22f, accent);
        var muzzles = new Transform[5];
        for (var i = 0; i < muzzles.Length; i++)
        {
            var muzzle = weapon.CreateChild("Muzzle" + i, new Vector3(0, 0.02f, 1.08f));
            muzzle.Transform.LocalRotation = Rotation.Yaw((i - 2) * 5f);
            muzzles[i] = muzzle.Transform;
        }
        return new Parts(weapon, muzzles, null, null);
    }

    /// <summary>The turret gun of the AA gun: two heavy barrels with a shield plate.</summary>
    public static Parts TwinCannon(GameObject turret, Vector3 at, Color paint)
    {
        var weapon = turret.CreateChild("Weapon", at);
        Figure.Box(weapon, "Breech", new Vector3(0, 0, -0.1f), new Vector3(0.42f, 0.26f, 0.5f), paint);
        Figure.Box(weapon, "Shield", new Vector3(0, 0.08f, 0.2f), new Vector3(0.9f, 0.5f, 0.04f), paint);
        Figure.Box(weapon, "Drum", new Vector3(0, 0.2f, -0.15f), new Vector3(0.22f, 0.16f, 0.3f), Gunmetal);
        var left = Barrel(weapon, "Left", new Vector3(-0.12f, 0, 0.16f), 1.1f, 0.08f);
        var right = Barrel(weapon, "Right", new Vector3(0.12f, 0, 0.16f), 1.1f, 0.08f);
        return new Parts(weapon, [left.muzzle, right.muzzle], left.barrel, right.barrel);
    }

    /// <summary>
    /// A blade in the right hand, pointing along the arm's forward axis, with its trail point at the tip.
    /// The blade's reach is a volume of its own in front of the body (<see cref="BladeReach"/>), since a
    /// swung mesh is no fair measure of what a swing meets on the ground.
    /// </summary>
    public static Transform Blade(GameObject armR, float length, float width, Color blade, Color grip, Color guard)
    {
        var sword = armR.CreateChild("Sword", new Vector3(0, -0.53f, 0));
        Figure.Box(sword, "Grip", new Vector3(0, 0, -0.02f), new Vector3(0.035f, 0.035f, 0.18f), grip);
        Figure.Box(sword, "Guard", new Vector3(0, 0, 0.08f), new Vector3(0.11f, 0.025f, 0.025f), guard);
        Figure.Box(sword, "Edge", new Vector3(0, 0, 0.09f + length / 2), new Vector3(width, 0.014f, length), blade);
        return sword.CreateChild("Tip", new Vector3(0, 0, 0.09f + length)).Transform;
    }

    /// <summary>The volume a swing reaches: a box in front of the body, beyond its own capsule.</summary>
    public static GameObject BladeReach(GameObject root, Vector3 size) =>
        root.CreateChild("Blade", new Vector3(0, 0, CharacterBody.CapsuleRadius + size.Z / 2));

    /// <summary>A flame gun at the hip: a tank on the back feeds a long nozzle with a pilot flame at its end.</summary>
    public static Parts FlameGun(GameObject holder, Vector3 at, Color tank)
    {
        var weapon = holder.CreateChild("Weapon", at);
        Figure.Box(weapon, "Grip", new Vector3(0, -0.06f, -0.05f), new Vector3(0.05f, 0.12f, 0.06f), Gunmetal);
        Figure.Box(weapon, "Body", new Vector3(0, 0, 0.05f), new Vector3(0.09f, 0.09f, 0.3f), tank);
        Figure.Tube(weapon, "Nozzle", new Vector3(0, 0.01f, 0.36f), 0.05f, 0.36f, Steel);
        Figure.Tube(weapon, "Mouth", new Vector3(0, 0.01f, 0.55f), 0.08f, 0.05f, Gunmetal);
        var nozzle = weapon.CreateChild("NozzleEnd", new Vector3(0, 0.01f, 0.6f));
        return new Parts(weapon, [nozzle.Transform], null, null);
    }

    /// <summary>The fuel tanks on the flame-thrower's back.</summary>
    public static void FuelTanks(GameObject chest, Color tank)
    {
        foreach (var x in new[] { -0.09f, 0.09f })
        {
            Figure.Post(chest, "Tank", new Vector3(x, 0.3f, -0.2f), 0.15f, 0.48f, tank);
            Figure.Ball(chest, "TankTop", new Vector3(x, 0.54f, -0.2f), 0.15f, tank);
        }
        Figure.Box(chest, "Hose", new Vector3(0.17f, 0.1f, -0.05f), new Vector3(0.04f, 0.04f, 0.3f), Gunmetal);
    }

    private static (Transform barrel, Transform muzzle) Barrel(GameObject weapon, string side, Vector3 mountAt, float length, float diameter = 0.04f)
    {
        var mount = weapon.CreateChild("BarrelMount" + side, mountAt);
        var barrel = mount.CreateChild("Barrel" + side, new Vector3(0, 0, 0.12f));
        Figure.Tube(barrel, "Tube", new Vector3(0, 0, length / 2), diameter, length, Steel);
        Figure.Tube(barrel, "Brake", new Vector3(0, 0, length), diameter * 1.5f, 0.06f, Gunmetal);
        var muzzle = barrel.CreateChild("Muzzle" + side, new Vector3(0, 0, length + 0.05f));
        return (barrel.Transform, muzzle.Transform);
    }
}
