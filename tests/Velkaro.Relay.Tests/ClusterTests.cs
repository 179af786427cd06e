/*
 * Runs a cluster of relay nodes with six rooms of three phones, kills one node while the phones
 * are sending, and checks that seats, users and message order survive. A pumping task plays the
 * game's thread and publishes snapshots of the seats, while a sending task gives every phone the
 * same rising numbers. The test body waits on those snapshots and on the numbers heard. The lock
 * on heard guards the lists as well as the published seats and ready flag. Both tasks must have
 * ended before the phones and screens are disposed.
 */
using System.Diagnostics;
using Velkaro.Hub;
using Velkaro.Hub.Service;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;
using Velkaro.TestSupport;
using Xunit.Abstractions;

namespace Velkaro.Relay.Tests;

public sealed class ClusterTests(ITestOutputHelper output)
{
    private const int Rooms = 6, PhonesPerRoom = 3;
    /// <summary>
    /// Used twice: handed to the nodes as their grace, and as the limit for the rooms to be whole
    /// again.
    /// </summary>
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(20);

    [ClusterFact]
    public async Task A_node_killed_mid_round_takes_no_seat_with_it_and_every_room_comes_back_whole_within_the_grace_in_order()
    {
        await using var cluster = await HubCluster.StartAsync(Path.Combine(AppContext.BaseDirectory, "Velkaro.Relay.dll"), TestRedis.Database(1), 3,
            "--grace", Grace.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var data = Directory.CreateTempSubdirectory("velkaro-cluster-screens-").FullName;
        var screens = new List<ServiceHub>();
        var phones = new List<(int Room, ReturningPhone Phone)>();
        // Per room and device, the numbers the game heard, in the order it heard them.
        var heard = new Dictionary<(int Room, int Device), List<long>>();
        using var stop = new CancellationTokenSource();
        // Completed tasks to begin with, so the cleanup can await both even when the test fails
        // before either loop has started.
        Task pumping = Task.CompletedTask, sending = Task.CompletedTask;
        try
        {
            for (var r = 0; r < Rooms; r++)
            {
                // A copy for the handler below: a for loop has one variable for all its turns, so
                // a handler holding r itself would file every message under the last value.
                var room = r;
                var screen = new ServiceHub(cluster.Address, new HubSettings { DataDirectory = Path.Combine(data, "screen" + r) }, Log.Silent());
                screen.HubMessage += (device, value) =>
                {
                    lock (heard)
                    {
                        if (!heard.TryGetValue((room, device), out var list)) heard[(room, device)] = list = new List<long>();
                        list.Add(value["n"]!.AsLong);
                    }
                };
                screens.Add(screen);
                screen.Start();
            }
            // The game's thread: pumps every screen and reads what each game sees.
            var seen = new Dictionary<(int Room, int Device), string>();
            var ready = false;
            // Started once all the screens are in the list, which the loop walks without a lock.
            pumping = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    foreach (var screen in screens) screen.Pump();
                    var now = Seats(screens);
                    var allReady = screens.All(s => s.IsHubReady());
                    // Each pass publishes a freshly built dictionary and never changes it
                    // afterwards, so readers need the lock only to fetch the reference.
                    lock (heard) (seen, ready) = (now, allReady);
                    await Task.Delay(2);
                }
            });
            Dictionary<(int Room, int Device), string> Seen()
            {
                lock (heard) return seen;
            }
            // The room codes read for joining come from the screens' JoinInfo, so the rooms must
            // be claimed first.
            await Until(() => { lock (heard) return ready; }, "every screen claimed its room", TimeSpan.FromSeconds(30));
            for (var r = 0; r < Rooms; r++)
                for (var p = 0; p < PhonesPerRoom; p++)
                    phones.Add((r, await ReturningPhone.JoinAsync(cluster.Address, screens[r].JoinInfo!.RoomCode, $"R{r}P{p}")));
            await Until(() => Seen().Count == Rooms * PhonesPerRoom && !Seen().ContainsValue("away"), "every phone is seated", TimeSpan.FromSeconds(10));
            var seats = Seen();

            // Mid-round: every phone presses and releases, numbered, all along.
            long sent = 0;
            sending = Task.Run(async () =>
            {
                for (long n = 1; !stop.IsCancellationRequested; n++)
                {
                    var number = n;
                    // Published before the send, so the counter is never behind a number already
                    // on its way.
                    Interlocked.Exchange(ref sent, n);
                    // Waits for all the phones before the next number, so no phone has two sends
                    // of this loop under way at once. Odd numbers press and even ones release.
                    await Task.WhenAll(phones.Select(p =>
                        p.Phone.SendAsync(JsonValue.Parse($$"""{"Attack":"{{(number % 2 == 0 ? "releasedAction1" : "pressedAction1")}}","n":{{number}}}""")!)));
                    await Task.Delay(20);
                }
            });
            // Without phones, screens and rooms on every node, killing one could pass without
            // testing all three.
            for (var node = 0; node < cluster.Count; node++)
            {
                var (held, linked, living) = await cluster.HealthAsync(node);
                output.WriteLine($"node {node}: {held} phones, {linked} screens, {living} rooms");
                Assert.True(held > 0 && linked > 0 && living > 0, $"node {node} holds {held} phones, {linked} screens and {living} rooms; each should hold some");
            }
            await Task.Delay(500);

            const int Victim = 1;
            var killed = Stopwatch.StartNew();
            cluster.Kill(Victim);
            // Whole: the same seats with the same users, none away, and every phone heard by its game again.
            var sentAtKill = Interlocked.Read(ref sent);
            bool HeardSinceKill(int room, ReturningPhone phone)
            {
                lock (heard) return heard.TryGetValue((room, phone.Device), out var got) && got.Count > 0 && got[^1] > sentAtKill;
            }
            // Both sides are sorted by room and device, as a dictionary promises no order. An away
            // seat holds "away" instead of its user and so fails the same comparison.
            await Until(() => Seen().OrderBy(s => s.Key).SequenceEqual(seats.OrderBy(s => s.Key)) && phones.All(p => p.Phone.IsConnected && HeardSinceKill(p.Room, p.Phone)),
                "every room has its seats back, every phone with the same seat and user and heard by its game again", Grace);
            var whole = killed.Elapsed;
            output.WriteLine($"every room whole again {whole.TotalSeconds:0.00} s after the kill; {phones.Count(p => p.Phone.Returns > 0)} of {phones.Count} phones came back");
            Assert.True(phones.Any(p => p.Phone.Returns > 0), "no phone had to come back: the killed node held none");
            Assert.All(phones, p => Assert.Equal(seats[(p.Room, p.Phone.Device)], p.Phone.Uid));

            // After the return every number arrives, once and in order.
            lock (heard) foreach (var list in heard.Values) list.Clear();
            await Task.Delay(1000);
            lock (heard)
            {
                foreach (var (room, phone) in phones)
                {
                    var got = heard.GetValueOrDefault((room, phone.Device)) ?? [];
                    // At one number about every 20 ms, a second brings at most some 50, so more
                    // than 10 leaves room for a slow machine.
                    Assert.True(got.Count > 10, $"room {room} device {phone.Device}: {got.Count} messages after the return");
                    // The first number depends on when the lists were cleared, so the run is built
                    // from it: 45 messages starting at 120 must be exactly 120 to 164. A lost,
                    // repeated or swapped number breaks the match.
                    Assert.Equal(Enumerable.Range((int)got[0], got.Count).Select(n => (long)n), got);
                }
            }
            // Until tests its condition before its clock, so it can succeed slightly past the
            // limit; this holds the measured time itself to the grace.
            Assert.True(whole < Grace, $"the rooms were whole again {whole.TotalSeconds:0.0} s after the kill");
        }
        finally
        {
            await stop.CancelAsync();
            // Keeps the loops from pumping or sending on something already disposed, and brings up
            // any exception they ended with.
            await Task.WhenAll(pumping, sending);
            foreach (var (_, phone) in phones) await phone.DisposeAsync();
            foreach (var screen in screens) await screen.DisposeAsync();
            Directory.Delete(data, recursive: true);
        }
    }

    // What the game sees: each room's seats with their users, and none away.
    private static Dictionary<(int Room, int Device), string> Seats(List<ServiceHub> screens)
    {
        // The index in the list serves as the room number, matching the order in which the screens
        // were added.
        var seats = new Dictionary<(int, int), string>();
        for (var r = 0; r < screens.Count; r++)
            foreach (var device in screens[r].ControllerDeviceIds())
                seats[(r, device)] = screens[r].IsDeviceAway(device) ? "away" : screens[r].UidOf(device) ?? "";
        return seats;
    }

    private static async Task Until(Func<bool> done, string what, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > limit) throw new TimeoutException($"waited {limit.TotalSeconds:0} s in vain for: {what}");
            await Task.Delay(20);
        }
    }
}
