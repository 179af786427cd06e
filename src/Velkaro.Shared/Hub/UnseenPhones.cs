namespace Velkaro.Shared.Hub;

/// <summary>
/// Finds, in a batch of queued events, the phones that join and leave again before the game has seen them:
/// their join, their leave and every event of theirs between the two are skipped, as if they had never
/// come. Reused from pump to pump; nothing allocates once its tables have grown.
/// </summary>
internal sealed class UnseenPhones
{
    // Per event: the index of the undelivered join its phone came with, or -1.
    private readonly List<int> joinOf = new();
    private readonly Dictionary<int, int> openJoins = new();
    private readonly HashSet<int> leftInBatch = new();
    private readonly HashSet<int> vanished = new();

    /// <param name="known">Whether the game knows the device before the batch.</param>
    public void Scan(List<HubEvent> batch, Func<int, bool> known)
    {
        joinOf.Clear();
        openJoins.Clear();
        leftInBatch.Clear();
        vanished.Clear();
        for (var i = 0; i < batch.Count; i++)
        {
            var e = batch[i];
            var join = -1;
            switch (e.Kind)
            {
                case HubEventKind.DeviceConnected when leftInBatch.Contains(e.Device) || !known(e.Device):
                    openJoins[e.Device] = i;
                    join = i;
                    break;
                case HubEventKind.DeviceDisconnected:
                    leftInBatch.Add(e.Device);
                    if (openJoins.Remove(e.Device, out var opened)) vanished.Add(join = opened);
                    break;
                case HubEventKind.HubMessage or HubEventKind.DeviceAway or HubEventKind.DeviceBack or HubEventKind.ProfileChanged:
                    if (openJoins.TryGetValue(e.Device, out var open)) join = open;
                    break;
            }
            joinOf.Add(join);
        }
    }

    /// <summary>True when the event at <paramref name="index"/> of the scanned batch belongs to a phone that came and went unseen.</summary>
    public bool Skips(int index) => joinOf[index] >= 0 && vanished.Contains(joinOf[index]);
}
