using Velkaro.Game.Characters;
using Velkaro.Game.Content.Characters;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Content.Roster;

/// <summary>
/// One character type of the roster: its name, what it is good for in a few words (the lobby and the phone say
/// both), and its variation templates in numbering order.
/// </summary>
public sealed record CharacterType(string Name, string Ability, IReadOnlyList<Prefab> Variations)
{
    /// <summary>The type template the lobby lists: a <see cref="QF_TypeB"/> over the variations.</summary>
    public Prefab Template { get; } = TypeTemplate(Name, Ability, Variations);

    // A type copy only numbers the variations for one choice, so it shows nothing.
    private static Prefab TypeTemplate(string name, string ability, IReadOnlyList<Prefab> variations) => new(name + " type", e =>
    {
        var root = new GameObject(e, name + " type");
        root.AddComponent<QF_TypeB>(t =>
        {
            t.variations = new List<Prefab>(variations);
            t.displayName = name.ToUpperInvariant();
            t.ability = ability;
        });
        return root;
    });
}

/// <summary>
/// The character types in type-number order. A new type joins at the end, so the numbers of the types
/// already listed never change.
/// </summary>
public static class CharacterRoster
{
    public static readonly IReadOnlyList<CharacterType> All =
    [
        new("Gunner", "Fires fast shots at range", GunnerCharacters.Variations),
        new("Shotgunner", "A wide volley up close", ShotgunnerCharacters.Variations),
        new("AA Gun", "A heavy gun: hold FIRE, TURN to aim", AAGunCharacters.Variations),
        new("Ninja", "Slashes with a sword up close", NinjaCharacters.Variations),
        new("Nurse", "HEAL brings a fallen friend back", NurseCharacters.Variations),
        new("Flamethrower", "Hold FLAME to burn a crowd", FlamethrowerCharacters.Variations),
        new("Dog", "HOWL stuns the zombies around", DogCharacters.Variations),
        new("Child", "YELL stuns the zombies around", ChildCharacters.Variations),
        new("Wheelchair", "Rolls, turns and fires a gun", WheelChairCharacters.Variations),
    ];

    /// <summary>The types for the lobby's session controller, by type number.</summary>
    public static List<Prefab> Types() => All.Select(t => t.Template).ToList();
}
