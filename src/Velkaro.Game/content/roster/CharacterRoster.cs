using Velkaro.Platform;

namespace Velkaro.Game;

/// <summary>
/// The character types in type-number order, each a template carrying a <see cref="QF_TypeB"/> with its
/// variations. Types whose characters come later join at the end in their fixed order, so the numbers
/// of the types already listed never change.
/// </summary>
public static class CharacterRoster
{
    public static readonly Prefab Gunner = TypeTemplate("Gunner", GunnerCharacters.Variations);
    public static readonly Prefab Shotgunner = TypeTemplate("Shotgunner", ShotgunnerCharacters.Variations);
    public static readonly Prefab AAGun = TypeTemplate("AA Gun", AAGunCharacters.Variations);

    /// <summary>The types for the lobby's session controller, by type number.</summary>
    public static List<Prefab> Types() => [Gunner, Shotgunner, AAGun];

    // A type copy only numbers the variations for one choice, so it shows nothing.
    private static Prefab TypeTemplate(string name, IReadOnlyList<Prefab> variations) => new(name + " type", e =>
    {
        var root = new GameObject(e, name + " type");
        root.AddComponent<QF_TypeB>(t => t.variations = new List<Prefab>(variations));
        return root;
    });
}
