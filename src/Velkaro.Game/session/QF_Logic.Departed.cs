using System.Globalization;

namespace Velkaro.Game.Session;

// Departed devices' screen-state entries: kept, so a phone that comes back under its old number finds
// its colour and buttons, but only for the latest few, so thousands of fresh tokens cannot grow the
// state (and every welcome and push that carries it) without end.
public sealed partial class QF_Logic
{
    /// <summary>How many departed devices keep their entries in the screen state; the oldest go first.</summary>
    public const int MaxDepartedEntries = 32;

    private static readonly string[] DeviceEntryKeys = ["playerColors", "buttons", "buttonsDesc", "characters"];
    private readonly Queue<int> departed = new();

    private void RememberDeparted(int device)
    {
        departed.Enqueue(device);
        while (departed.Count > MaxDepartedEntries) DropDeviceEntries(departed.Dequeue());
    }

    private void DropDeviceEntries(int device)
    {
        // Back again meanwhile, or gone twice: a later departure keeps it in the queue.
        if (players.ContainsKey(device) || departed.Contains(device)) return;
        var state = Hub.CustomStateOf(0);
        if (state is null) return;
        var key = device.ToString(CultureInfo.InvariantCulture);
        foreach (var name in DeviceEntryKeys)
            if (state[name] is { IsObject: true } entries && entries.Remove(key)) Hub.SetCustomStateProperty(name, entries);
    }
}
