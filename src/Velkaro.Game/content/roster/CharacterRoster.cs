using Velkaro.Game.Characters;
using Velkaro.Game.Content.Characters;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Content.Roster;

/// <summary>One character type of the roster: its name and its variation templates in numbering order.</summary>
public sealed record CharacterType(string Name, IReadOnlyList<Prefab> Variations)
{
    /// <summary>The type template the lobby lists: a <see cref="QF_TypeB"/> over the variations.</summary>
    public Prefab Template { get; } = TypeTemplate(Name, Variations);

    // A type copy only numbers the variations for one choice, so it shows nothing.
    private static Prefab TypeTemplate(string name, IReadOnlyList<Prefab> variations) => new(name + " type", e =>
    {
        var root = new GameObject(e, name + " type");
        root.AddComponent<QF_TypeB>(t => t.variations = new List<Prefab>(variations));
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
        new("Gunner", GunnerCharacters.Variations),
        new("Shotgunner", ShotgunnerCharacters.Variations),
        new("AA Gun", AAGunCharacters.Variations),
        new("Ninja", NinjaCharacters.Variations),
        new("Nurse", NurseCharacters.Variations),
        new("Flamethrower", FlamethrowerCharacters.Variations),
        new("Dog", DogCharacters.Variations),
        new("Child", ChildCharacters.Variations),
        new("Wheelchair", WheelChairCharacters.Variations),
    ];

    /// <summary>The types for the lobby's session controller, by type number.</summary>
    public static List<Prefab> Types() => All.Select(t => t.Template).ToList();
}
