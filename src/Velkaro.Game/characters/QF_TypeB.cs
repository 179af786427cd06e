using System.Collections;
using Velkaro.Platform.Core;
using Velkaro.Platform.Routines;

namespace Velkaro.Game.Characters;

/// <summary>
/// A character type: its variations (skins), and which of them a device may use. The variations whose
/// character ids are in a device's unlocked list are numbered 0, 1, 2, … in list order; a type copy made
/// for one choice builds these numbers from the device's list and removes itself shortly after.
/// </summary>
public sealed class QF_TypeB : Behaviour
{
    public const float CopyLifetime = 2f;

    /// <summary>The type's name as the lobby and the phone show it, and its ability in a few words.</summary>
    public string displayName = "";
    public string ability = "";

    /// <summary>The type's variations, in the order that numbers them.</summary>
    public List<Prefab> variations = new();

    public Dictionary<int, Prefab> mapIDtoCharacter = new();
    public Dictionary<int, int> mapIndexToID = new();
    public bool isInitialised;

    /// <summary>Numbers the unlocked variations afresh for <paramref name="unlockedIDs"/>.</summary>
    public void InitializeIDList(IReadOnlyList<int> unlockedIDs)
    {
        if (isInitialised)
        {
            mapIDtoCharacter = new Dictionary<int, Prefab>();
            mapIndexToID = new Dictionary<int, int>();
        }
        isInitialised = true;

        var index = 0;
        var templates = TemplateBlueprints.Of(Engine);
        foreach (var variation in variations)
        {
            var player = templates.PlayerOf(variation);
            if (player is null) continue;
            var id = player.characterID;
            // Of several variations sharing an id only the first takes a number.
            if (!unlockedIDs.Contains(id) || !mapIDtoCharacter.TryAdd(id, variation)) continue;
            if (mapIndexToID.TryAdd(index, id)) index++;
        }
    }

    /// <summary>
    /// The unlocked variation with number <paramref name="variationNumber"/> modulo the unlocked count, or null
    /// when none is unlocked. Only the first call numbers the variations; later calls reuse those numbers.
    /// A call that finds a variation sets this object to remove itself <see cref="CopyLifetime"/> seconds later.
    /// </summary>
    public Prefab? GetVariationTemplateFromList(int variationNumber, IReadOnlyList<int> unlockedIDsB)
    {
        if (!isInitialised) InitializeIDList(unlockedIDsB);
        var count = mapIndexToID.Count;
        if (count == 0) return null;
        var template = mapIDtoCharacter[GetNthUnlockedID(PositiveModulo(variationNumber, count))];
        StartCoroutine(AutoDestroy());
        return template;
    }

    public int GetNthUnlockedID(int n) => mapIndexToID[n];

    public int GetNumberOfUnlockedVariations() => mapIndexToID.Count;

    public bool TypeHasUnlockedCharacters(IReadOnlyList<int> unlockedIDs)
    {
        InitializeIDList(unlockedIDs);
        return mapIndexToID.Count > 0;
    }

    public IEnumerator AutoDestroy()
    {
        yield return Wait.Seconds(CopyLifetime);
        Destroy(GameObject);
    }

    /// <summary>The character id of every variation, in list order, locked or not.</summary>
    public List<int> GetIDsFromType()
    {
        var templates = TemplateBlueprints.Of(Engine);
        var ids = new List<int>(variations.Count);
        foreach (var variation in variations)
            if (templates.PlayerOf(variation) is { } player) ids.Add(player.characterID);
        return ids;
    }

    public int NextVariationNumber(int currentVariation) => currentVariation + 1 < variations.Count ? currentVariation + 1 : 0;

    // Counters count up without bound and may one day wrap past the largest integer.
    private static int PositiveModulo(int value, int count) => (value % count + count) % count;
}
