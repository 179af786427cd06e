using Velkaro.Game.Characters;
using Velkaro.Platform.Core;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

// The roster: character types and their variations by character id, the devices' unlocked ids taken
// together, and each device's variation counter.
public sealed partial class QF_Logic
{
    /// <summary>The number of variations of all types together, counted when the hub becomes ready.</summary>
    public int totalVariationsNumber;

    /// <summary>Every variation by character id, by type number and then position in the type's list.</summary>
    public Dictionary<int, Prefab> GetAllCharactersIDs()
    {
        var all = new Dictionary<int, Prefab>();
        var templates = TemplateBlueprints.Of(Engine);
        foreach (var type in allPlayerTypes)
        {
            var typeB = templates.TypeOf(type);
            if (typeB is null) continue;
            foreach (var variation in typeB.variations)
                // A duplicate id keeps its first variation; ReportDuplicateCharacterIds names it at start.
                if (templates.PlayerOf(variation) is { } player) all.TryAdd(player.characterID, variation);
        }
        Log.Info("All Characters IDs Count: " + all.Count);
        return all;
    }

    /// <summary>How many of <paramref name="ids"/> name a variation of the roster, each id once.</summary>
    public int CountCharacters(IEnumerable<int> ids)
    {
        var roster = new HashSet<int>();
        var templates = TemplateBlueprints.Of(Engine);
        foreach (var type in allPlayerTypes)
            foreach (var variation in templates.TypeOf(type)?.variations ?? [])
                if (templates.PlayerOf(variation) is { } player) roster.Add(player.characterID);
        return ids.Distinct().Count(roster.Contains);
    }

    /// <summary>The ids that at least one device has unlocked, in order of first appearance.</summary>
    public List<int> GetAllUnlockedCharactersIDs()
    {
        var result = new List<int>();
        foreach (var list in playersUnlockedChacacters.Values)
            foreach (var id in list)
                if (!result.Contains(id)) result.Add(id);
        Log.Info("All Unlocked Characters IDs Count: " + result.Count);
        foreach (var id in result) Log.Info("Id All Unlocked: " + id);
        return result;
    }

    /// <summary>
    /// The ids that every device has unlocked, in the master's order, or in the first device's order when
    /// the master has no list.
    /// </summary>
    public List<int> GetAllCommonUnlockedCharactersIDs()
    {
        if (!playersUnlockedChacacters.TryGetValue(MasterDevice(), out var start))
            start = playersUnlockedChacacters.Values.FirstOrDefault() ?? [];
        var result = start.Distinct().ToList();
        foreach (var list in playersUnlockedChacacters.Values) result.RemoveAll(id => !list.Contains(id));
        return result;
    }

    /// <summary>Variations of all types, locked and unlocked alike.</summary>
    public int CountTotalVariationsNumber()
    {
        var total = 0;
        var templates = TemplateBlueprints.Of(Engine);
        foreach (var type in allPlayerTypes) total += templates.TypeOf(type)?.variations.Count ?? 0;
        return total;
    }

    /// <summary>Names every character id that more than one variation of the roster carries.</summary>
    public void ReportDuplicateCharacterIds()
    {
        var seen = new Dictionary<int, string>();
        var templates = TemplateBlueprints.Of(Engine);
        foreach (var type in allPlayerTypes)
        {
            var typeB = templates.TypeOf(type);
            if (typeB is null)
            {
                Log.Warning("character type " + type.Name + " has no variation list");
                continue;
            }
            foreach (var variation in typeB.variations)
            {
                var player = templates.PlayerOf(variation);
                if (player is null)
                    Log.Warning("variation " + variation.Name + " of " + type.Name + " has no player");
                else if (!seen.TryAdd(player.characterID, variation.Name))
                    Log.Warning("character id " + player.characterID + " of " + variation.Name + " is already used by "
                        + seen[player.characterID] + "; only the first is in the roster");
            }
        }
    }

    public int GetCurrentCharacterVariation(int deviceID)
    {
        if (!playersChacacterVariation.TryGetValue(deviceID, out var counter)) playersChacacterVariation[deviceID] = counter = 0;
        return counter;
    }

    public int GetNextCharacterVariation(int deviceID)
    {
        var counter = playersChacacterVariation.TryGetValue(deviceID, out var current) ? current + 1 : 0;
        playersChacacterVariation[deviceID] = counter;
        return counter;
    }

    /// <summary>Gives every admitted device a random variation counter from 0 to 99.</summary>
    public void SetRandomCharacterVariation()
    {
        foreach (var deviceID in players.Keys.ToList()) playersChacacterVariation[deviceID] = Random.Range(0, 100);
    }
}
