/*
 * Checks how ControllerHubBase.Pump turns queued events into raised ones. QueueingHub opens the
 * protected Queue methods to the tests, and the constructor makes every event add a line to one
 * list, so an assertion on that list covers both what was raised and in which order. Events reach
 * the list only during Pump, so where a test places its Pump calls decides what the game has
 * already seen. The test class is created anew for each test, which gives each an empty hub and
 * list.
 */
using Velkaro.Shared.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Shared.Tests.Hub;

/// <summary>What one pump takes from the queue: joins and leaves are bounded, and a phone that came and went unseen is never raised.</summary>
public sealed class PumpTests
{
    private readonly QueueingHub hub = new();
    private readonly List<string> seen = new();

    public PumpTests()
    {
        hub.DeviceConnected += d => seen.Add("connected " + d);
        hub.DeviceDisconnected += d => seen.Add("disconnected " + d);
        hub.DeviceAway += d => seen.Add("away " + d);
        hub.DeviceBack += d => seen.Add("back " + d);
        hub.ProfileChanged += d => seen.Add("profile " + d);
        hub.HubMessage += (d, m) => seen.Add($"message {d} {m.ValueText}");
    }

    [Fact]
    public void A_phone_that_joins_and_leaves_before_a_pump_delivers_its_join_is_never_seen()
    {
        // Phone 1 is made known to the game first, and the list is cleared so that only the second
        // pump is judged.
        hub.Join(1);
        hub.Pump();
        seen.Clear();

        // Everything from this join to the leave concerns a phone the game has not met, so its
        // message, profile, away and back vanish with it. The message of phone 1 in between must
        // survive.
        hub.Join(2);
        hub.Message(2, "hi");
        hub.Profile(2);
        hub.Message(1, "one");
        hub.Away(2);
        hub.Back(2);
        hub.Leave(2);
        // The same number on a new phone that stays is seen.
        hub.Join(2);
        hub.Message(2, "again");
        // A phone the game has seen leaves and its number comes and goes unseen: the game hears the leave.
        hub.Leave(1);
        // This second stay of phone 1 begins and ends within the pump and leaves no trace, so
        // "disconnected 1" appears once and "gone" not at all.
        hub.Join(1);
        hub.Message(1, "gone");
        hub.Leave(1);
        hub.Pump();

        Assert.Equal(["message 1 one", "connected 2", "message 2 again", "disconnected 1"], seen);
        Assert.Equal([2], hub.ControllerDeviceIds());
    }

    [Fact]
    public void A_join_whose_leave_comes_after_a_pump_is_seen_both_ways()
    {
        hub.Join(3);
        hub.Pump();
        // The first join has been delivered, so this leave has to be raised even though the same
        // number joins again before the next pump.
        hub.Leave(3);
        hub.Join(3);
        hub.Pump();
        Assert.Equal(["connected 3", "disconnected 3", "connected 3"], seen);
    }

    [Fact]
    public void A_pump_delivers_so_many_joins_and_leaves_and_the_rest_wait_in_order_for_the_next()
    {
        // Two full pumps and a remainder: were the limit 10, there would be 25 phones, delivered
        // as 10, 10 and 5.
        var phones = ControllerHubBase.SeatChangesPerPump * 2 + 5;
        for (var d = 1; d <= phones; d++)
        {
            hub.Join(d);
            // Messages do not count towards the limit, but each must stay right behind its own
            // phone's join.
            hub.Message(d, "hello");
        }

        var perPump = new List<int>();
        // Each phone adds two lines, its join and its message, so the loop ends once both are in
        // for every phone.
        while (seen.Count < phones * 2)
        {
            var before = seen.Count(e => e.StartsWith("connected", StringComparison.Ordinal));
            hub.Pump();
            perPump.Add(seen.Count(e => e.StartsWith("connected", StringComparison.Ordinal)) - before);
        }
        Assert.Equal([ControllerHubBase.SeatChangesPerPump, ControllerHubBase.SeatChangesPerPump, 5], perPump);
        Assert.Equal(Enumerable.Range(1, phones).SelectMany(d => new[] { "connected " + d, $"message {d} hello" }), seen);
    }

    [Fact]
    public void Events_queued_behind_a_full_pump_keep_their_place_ahead_of_newer_ones()
    {
        // One join more than a pump takes, so the last is still queued after the first pump.
        for (var d = 1; d <= ControllerHubBase.SeatChangesPerPump + 1; d++) hub.Join(d);
        hub.Pump();
        // Phone 1 is already seated, yet its message must wait behind the join left over from
        // before, and so comes last in the list.
        hub.Message(1, "later");
        hub.Pump();
        Assert.Equal("message 1 later", seen[^1]);
        Assert.Equal("connected " + (ControllerHubBase.SeatChangesPerPump + 1), seen[^2]);
    }

    /// <summary>A hub whose events the test queues by hand.</summary>
    private sealed class QueueingHub : ControllerHubBase
    {
        public override JoinInfo? JoinInfo => null;

        /// <summary>
        /// The screen has number 0 and the tests number phones from 1, so the two never meet.
        /// </summary>
        protected override DeviceProfile Screen { get; } = new(0, "screen", "Screen");

        /// <summary>
        /// The uid follows from the number, so a number that joins again also brings back the same
        /// uid.
        /// </summary>
        public void Join(int device) => QueueConnected(device, "uid" + device, "Player " + device);

        public void Leave(int device) => QueueDisconnected(device);

        public void Away(int device) => QueueAway(device);

        public void Back(int device) => QueueBack(device);

        public void Profile(int device) => QueueProfileChanged(device, "New " + device);

        public void Message(int device, string text) => QueueMessage(device, JsonValue.From(text));

        protected override string PictureUrlOf(string uid, int size, string? colorDigits) => "";

        protected override void OnScreenStateChanged(JsonValue state) { }

        /// <summary>
        /// The calls going out to phones and stores do nothing, as the tests look only at events
        /// coming in.
        /// </summary>
        public override void SendToDevice(int deviceId, JsonValue message) { }

        public override void ShowAdvert() { }

        public override void FetchLeaderboard(string levelName, string levelVersion, IReadOnlyList<string>? uids, IReadOnlyList<string>? ranks, int total, int top) { }

        public override void PostScore(string levelName, string levelVersion, float score, IReadOnlyList<string> uids, JsonValue? data, string? scoreText) { }

        public override void AddToTotal(string levelName, string levelVersion, long amount, string uid) { }

        public override void FetchUserData(IReadOnlyList<string> uids) { }

        public override void StoreUserData(string key, JsonValue value, string uid) { }
    }
}
