using System.Collections;
using System.Globalization;
using Velkaro.Game.Characters;
using Velkaro.Platform.Core;
using Velkaro.Platform.Routines;
using Velkaro.Platform.UI;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

// The users' stored unlock records at the hub: fetched when a phone joins, merged with the list in
// memory, stored again after an unlock; and the unlock itself, a few seconds after the boss dies.
public sealed partial class QF_Logic
{
    public const string StoredDataKey = "custom_data";

    public GameObject? characterManagerGO;
    public QF_CharactersManager? characterManager;

    // Devices whose user's record has come back from the hub (with or without an unlock list). A list
    // stored before that would overwrite a richer record with the defaults.
    private readonly HashSet<int> recordLoaded = new();

    // Devices whose list changed while their record was still on its way: stored once it is merged.
    private readonly HashSet<int> storeWhenLoaded = new();

    // Devices whose record the hub could not read: asked for again once a list waits to be stored.
    private readonly HashSet<int> recordUnread = new();

    /// <summary>Seconds (unscaled) before a record the hub could not read is asked for again while a list waits for it.</summary>
    public const float AskAgainForRecordAfter = 10f;

    public void RequestPersistentList(int device)
    {
        var uid = Hub.UidOf(device);
        if (uid is null) return;
        Hub.FetchUserData([uid]);
    }

    public void OnPersistentDataLoaded(JsonValue data)
    {
        if (!data.IsObject)
        {
            Log.Warning("stored user data ignored: the reply is not an object");
            return;
        }
        var master = Hub.MasterControllerId();
        foreach (var (device, current) in playersUnlockedChacacters.ToList())
        {
            var uid = Hub.UidOf(device);
            foreach (var (name, value) in data.Members)
            {
                if (name != uid) continue;
                if (!value.IsObject)
                {
                    RecordNotRead(device, uid);
                    continue;
                }
                recordLoaded.Add(device);
                var record = value[StoredDataKey];
                if (record is null)
                {
                    // Nothing stored under the key: the device keeps its list, and the rest of the reply is not read.
                    StoreIfHeldBack(device);
                    return;
                }
                var merged = ReadStoredIds(record, uid);
                foreach (var id in current)
                    if (!merged.Contains(id)) merged.Add(id);
                MergeDefaultListWithPersistent(device, merged);
                if (playersChacacterType.ContainsKey(device)) SkinBottonBeEnabled(device);
                if (device == master) ShowUnlockedNumber(merged);
                StoreIfHeldBack(device);
            }
        }
    }

    public void MergeDefaultListWithPersistent(int device, List<int> list) => playersUnlockedChacacters[device] = list;

    public void StorePersistentData(int device)
    {
        if (!playersUnlockedChacacters.TryGetValue(device, out var list)) return;
        if (!recordLoaded.Contains(device))
        {
            Log.Info("Store for ID: " + device + " waits for the user's record");
            storeWhenLoaded.Add(device);
            if (recordUnread.Remove(device)) RequestPersistentList(device);
            return;
        }
        var record = JsonValue.ArrayOf(list.Select(id => id.ToString(CultureInfo.InvariantCulture)));
        Log.Info("Store for ID: " + device);
        var uid = Hub.UidOf(device);
        if (uid is not null) Hub.StoreUserData(StoredDataKey, record, uid);
    }

    public void OnPersistentDataStored(string uid) => Log.Info("Persistent Data Stored");

    public void UnlockIDforDevice(int device, int chID)
    {
        if (playersUnlockedChacacters.TryGetValue(device, out var list) && !list.Contains(chID)) list.Add(chID);
    }

    public void UnlockIDforAllConnectedDevices(int chID)
    {
        foreach (var device in Hub.ControllerDeviceIds())
        {
            if (!playersUnlockedChacacters.ContainsKey(device)) continue;
            UnlockIDforDevice(device, chID);
            StorePersistentData(device);
        }
    }

    public void UnlockNewCharacterWithDelay(float delay) => StartCoroutine(UnlockCharacter(delay));

    public IEnumerator UnlockCharacter(float delay)
    {
        yield return Wait.Seconds(delay);
        characterManager ??= characterManagerGO?.GetComponent<QF_CharactersManager>();
        if (characterManager is null)
        {
            Log.Warning("no unlock display in the lobby: nothing unlocked");
            yield break;
        }
        characterManager.Unlock();
    }

    /// <summary>
    /// The master's unlocked characters over every variation on the Rescue card ("12/40"). Only ids that name a
    /// variation count: a list may hold ids of types still to come, which are no character to play yet.
    /// </summary>
    private void ShowUnlockedNumber(IReadOnlyList<int> unlocked)
    {
        rescueUnlockedNumber ??= rescueUnlockedNumberGO?.GetComponent<TextLabel>();
        if (rescueUnlockedNumber is not null) rescueUnlockedNumber.Text = CountCharacters(unlocked) + "/" + totalVariationsNumber;
    }

    // Storing without the record could overwrite a richer one, so a list that waits keeps waiting and the record is
    // asked for again (the hub has tried for a while already); one that does not wait asks when it comes to.
    private void RecordNotRead(int device, string uid)
    {
        if (recordLoaded.Contains(device)) return;
        if (!storeWhenLoaded.Contains(device))
        {
            Log.Warning("stored unlock record of user " + uid + " could not be read; asked for again before a store");
            recordUnread.Add(device);
            return;
        }
        Log.Warning("stored unlock record of user " + uid + " could not be read; its unlocks wait, asked for again in " + AskAgainForRecordAfter + " s");
        StartCoroutine(AskAgainForRecord(device, uid));
    }

    private IEnumerator AskAgainForRecord(int device, string uid)
    {
        yield return Wait.Unscaled(AskAgainForRecordAfter);
        if (storeWhenLoaded.Contains(device) && !recordLoaded.Contains(device) && Hub.UidOf(device) == uid) RequestPersistentList(device);
    }

    private void StoreIfHeldBack(int device)
    {
        if (storeWhenLoaded.Remove(device)) StorePersistentData(device);
    }

    private void ForgetStoredDataOf(int device)
    {
        recordLoaded.Remove(device);
        storeWhenLoaded.Remove(device);
        recordUnread.Remove(device);
    }

    // Elements are decimal strings or JSON integers; anything else is named in the log and left out.
    private List<int> ReadStoredIds(JsonValue record, string? uid)
    {
        var ids = new List<int>();
        if (!record.IsArray)
        {
            Log.Warning("stored unlock record of user " + uid + " is not a list; skipped");
            return ids;
        }
        foreach (var item in record.Items)
        {
            if (TryStoredId(item, out var id))
            {
                if (!ids.Contains(id)) ids.Add(id);
            }
            else Log.Warning("stored unlock record of user " + uid + ": element " + Truncated(item.ToJson()) + " is not a character id; skipped");
        }
        return ids;
    }

    private static bool TryStoredId(JsonValue item, out int id)
    {
        id = 0;
        if (item.IsString)
            return item.ValueText.Length is > 0 and <= 9 && item.ValueText.All(char.IsAsciiDigit)
                && int.TryParse(item.ValueText, NumberStyles.None, CultureInfo.InvariantCulture, out id);
        if (!item.IsNumber) return false;
        var number = item.AsDouble;
        if (number != Math.Floor(number) || number < int.MinValue || number > int.MaxValue) return false;
        id = (int)number;
        return true;
    }

    private static string Truncated(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
