using System.Numerics;
using Velkaro.Game.Characters;
using Velkaro.Game.Players;
using Velkaro.Platform.Core;
using Velkaro.Platform.UI;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

// Choosing a device's character type and creating its character. Two devices never hold the same type
// while enough types are free, and a type is free for a device only if it has an unlocked variation.
public sealed partial class QF_Logic
{
    /// <summary>The type to create for the device: its stored type, or a fresh random choice.</summary>
    public int GetType(int deviceID, bool random) =>
        random || !playersChacacterType.TryGetValue(deviceID, out var type) ? GetNextCharacterType(deviceID, true) : type;

    /// <summary>
    /// Chooses and stores the device's next type: from the current type (or, for a random choice, from a
    /// random other type) on in list order, wrapping, the first type nobody holds that has an unlocked
    /// variation for the device. When none qualifies the current type is returned and nothing is stored.
    /// </summary>
    public int GetNextCharacterType(int deviceID, bool random)
    {
        var current = playersChacacterType.GetValueOrDefault(deviceID);
        var n = allPlayerTypes.Count;
        var candidate = current;
        // The draw needs a second type to land on.
        if (random && n > 1)
            do candidate = Random.Range(0, n); while (candidate == current);

        var unlocked = UnlockedListOf(deviceID);
        for (var attempt = 1; ; attempt++)
        {
            if (candidate >= n) candidate = 0;
            // A lone player's "next", and the second device to join, skip type 0.
            if (players.Count == 1 && candidate == 0) candidate = 1;
            if (IsFreeType(candidate, unlocked)) break;
            if (attempt > n) return current;
            candidate++;
        }
        playersChacacterType[deviceID] = candidate;
        return candidate;
    }

    /// <summary>Nobody holds the type (the asking device included) and it has a variation unlocked in the list.</summary>
    private bool IsFreeType(int type, IReadOnlyList<int> unlocked) =>
        type < allPlayerTypes.Count
        && !playersChacacterType.ContainsValue(type)
        && TemplateBlueprints.Of(Engine).TypeOf(allPlayerTypes[type]) is { } typeB
        && typeB.TypeHasUnlockedCharacters(unlocked);

    /// <summary>
    /// Creates and registers the device's character at a random lobby spawn point. It leaves an earlier
    /// character of the device alone and does not tell the phone about its skin button.
    /// </summary>
    public void SpawnRandomCharacter(int deviceID, bool random)
    {
        Log.Info("Spawn 1");
        if (allPlayerTypes.Count == 0 || tempSpawnPoints.Count == 0)
        {
            Log.Warning("no character for device " + deviceID + ": the lobby has no character types or no spawn points");
            return;
        }
        var spawn = Random.Element(tempSpawnPoints).Transform;
        var type = GetType(deviceID, random);
        var variation = GetCurrentCharacterVariation(deviceID);
        Log.Info("Spawn 2");
        var copy = TypeCopyAt(type, spawn.Position);
        Log.Info("Spawn 3");
        Log.Info("Spawn 4");
        var template = VariationOf(copy, variation, deviceID);
        if (template is null)
        {
            Log.Warning("no unlocked variation of character type " + type + " for device " + deviceID);
            return;
        }
        CreateCharacter(deviceID, type, template, spawn.Position, spawn.Rotation);
        Log.Info("Spawn 5");
        Log.Info("Spawn 6 ok");
    }

    /// <summary>
    /// Tells the phone "SkinDisable" when its type has exactly one unlocked variation for it, "SkinEnable"
    /// otherwise, and says which it sent. A device without a stored type is told nothing.
    /// </summary>
    public bool SkinBottonBeEnabled(int deviceID)
    {
        if (!playersChacacterType.TryGetValue(deviceID, out var type)) return false;
        var at = tempSpawnPoints.Count > 0 ? Random.Element(tempSpawnPoints).Transform.Position : Vector3.Zero;
        var copy = TypeCopyAt(type, at);
        VariationOf(copy, 0, deviceID);
        var count = copy?.GetNumberOfUnlockedVariations() ?? 0;
        Log.Info("Number Of Variations:" + count);
        return TellSkinButton(deviceID, count);
    }

    private bool TellSkinButton(int deviceID, int unlockedVariations)
    {
        var enabled = unlockedVariations != 1;
        SendMessageTo(deviceID, enabled ? PhoneViews.SkinEnable : PhoneViews.SkinDisable);
        return enabled;
    }

    /// <summary>A live copy of the type template at <paramref name="position"/>, to number its variations for one device.</summary>
    private QF_TypeB? TypeCopyAt(int type, Vector3 position)
    {
        var copy = Instantiate(allPlayerTypes[type], position, Quaternion.Identity);
        var typeB = copy.GetComponent<QF_TypeB>();
        if (typeB is not null) return typeB;
        Log.Warning("character type " + allPlayerTypes[type].Name + " has no variation list");
        Destroy(copy);
        return null;
    }

    /// <summary>The copy's variation for the device; a copy that has none is removed at once, as it would never go by itself.</summary>
    private Prefab? VariationOf(QF_TypeB? copy, int variation, int deviceID)
    {
        if (copy is null) return null;
        var template = copy.GetVariationTemplateFromList(variation, UnlockedListOf(deviceID));
        if (template is null) Destroy(copy.GameObject);
        return template;
    }

    /// <summary>Creates the character and registers it for the device, before it starts.</summary>
    private QF_Player? CreateCharacter(int deviceID, int type, Prefab template, Vector3 position, Quaternion rotation)
    {
        var character = Instantiate(template, position, rotation);
        var player = character.GetComponentInChildren<QF_Player>(includeInactive: true);
        if (player is null)
        {
            Log.Warning("variation " + template.Name + " has no player; removed");
            Destroy(character);
            return null;
        }
        players[deviceID] = player;
        player.deviceID = deviceID;
        player.playerTemplate = allPlayerTypes[type];
        ShowCharacterOf(deviceID, type);
        return player;
    }

    /// <summary>
    /// The character's name on the plate of the lobby panel, and its name and ability for the phone: the screen
    /// state's "characters" holds ["NURSE", "HEAL brings a fallen friend back"] as JSON text under the device.
    /// </summary>
    private void ShowCharacterOf(int deviceID, int type)
    {
        if (TemplateBlueprints.Of(Engine).TypeOf(allPlayerTypes[type]) is not { } typeB) return;
        if (PanelChild(playerUI, deviceID, ProfilePanelChildren.LobbyTint) is { } plate && plate.Transform.ChildCount > 0
            && plate.Transform.GetChild(0).GameObject.GetComponent<TextLabel>() is { } label)
            label.Text = typeB.displayName;
        if (!Hub.IsHubReady()) return;
        var state = Hub.CustomStateOf(0) ?? JsonValue.NewObject();
        Hub.SetCustomStateProperty("characters", UpdatePlayerData(state, deviceID, "characters", [typeB.displayName, typeB.ability]));
    }
}
