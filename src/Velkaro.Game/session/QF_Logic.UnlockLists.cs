namespace Velkaro.Game.Session;

// The per-device lists of unlocked character ids, as the roster and the character choice read them.
public sealed partial class QF_Logic
{
    /// <summary>Gives a device the default unlocked ids if it has no list yet.</summary>
    public void InitializeUnlockedList(int device)
    {
        // A copy: an unlock later added to one device's list must not reach the defaults or other devices.
        playersUnlockedChacacters.TryAdd(device, new List<int>(defaultUnlockedCharactersIDs));
    }

    /// <summary>The device's unlocked ids; none for a device that has no list.</summary>
    private List<int> UnlockedListOf(int deviceID) =>
        playersUnlockedChacacters.TryGetValue(deviceID, out var list) ? list : [];
}
