using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Content.Characters;

/// <summary>
/// What every variation of a walking character type shares: its class, its pace, its animator, how it
/// holds its weapon, the buttons it publishes and its size (1 is a grown-up). The outfit and the weapon
/// make each variation.
/// </summary>
public sealed record HumanoidKind(string Name, float Speed, float RotationSpeed, Func<AnimatorController> Controller, HumanoidRig.Grip Grip, string[] Buttons, string[] Descriptions, float Scale = 1);

/// <summary>Builds the variation templates of a walking character type, one per outfit.</summary>
public static class HumanoidCharacter
{
    /// <summary>What a type adds to a figure: its weapon on the chest (none for a character without one), and the player's own editor values.</summary>
    public delegate QF_Weapon? Arm(GameObject root, GameObject chest, Outfit outfit);

    /// <summary>
    /// One template per outfit with the ids <paramref name="firstId"/>, +1, … in outfit order. The
    /// animator controller is built once for the whole type.
    /// </summary>
    public static IReadOnlyList<Prefab> Variations<T>(HumanoidKind kind, int firstId, IReadOnlyList<Outfit> outfits, Arm arm, Action<T, GameObject>? setup = null)
        where T : QF_Player, new()
    {
        var controller = new Lazy<AnimatorController>(kind.Controller);
        return outfits.Select((outfit, i) => Variation(kind, firstId + i, outfit, controller, arm, setup)).ToArray();
    }

    private static Prefab Variation<T>(HumanoidKind kind, int characterID, Outfit outfit, Lazy<AnimatorController> controller, Arm arm, Action<T, GameObject>? setup)
        where T : QF_Player, new() => new(kind.Name + " " + outfit.Name, e =>
    {
        var root = new GameObject(e, kind.Name + " " + outfit.Name);
        var body = CharacterBody.Create(root, controller.Value, Humanoid.Height * kind.Scale);
        Humanoid.Build(root, outfit).Transform.LocalScale = new Vector3(kind.Scale);
        var weapon = arm(root, Humanoid.Chest(root), outfit);
        root.AddComponent<HumanoidRig>(r => { r.animator = root.GetComponent<Animator>(); r.grip = kind.Grip; });
        root.AddComponent<T>(p =>
        {
            p.speed = kind.Speed;
            p.rotationSpeed = kind.RotationSpeed;
            p.characterID = characterID;
            p.weaponObject = weapon?.GameObject;
            CharacterWiring.Wire(p, body, CharacterIcons.For(characterID, root));
            p.buttonsNames = [.. kind.Buttons];
            p.buttonsDesc = [.. kind.Descriptions];
            setup?.Invoke(p, root);
        });
        return root;
    });
}
