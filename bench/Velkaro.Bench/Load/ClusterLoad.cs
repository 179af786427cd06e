using System.Diagnostics;
using System.Globalization;
using System.Net;
using Velkaro.Bench.Hub;
using Velkaro.Hub;
using Velkaro.Hub.Service;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;
using Velkaro.TestSupport;

namespace Velkaro.Bench.Load;

/// <summary>
/// Three nodes of the hub service on this machine behind HAProxy, as real processes joined through Redis:
/// rooms each with a screen (the game's client of the service, pumped as a game's frames would) and six
/// phones sending numbered, timed messages. First the offered load held for a while; then more a phone
/// until the 99th percentile of phone to screen passes 10 ms; then the first load again with one node
/// killed (kill -9) at a chosen moment: how long until every room is whole, the seats lost, and the
/// messages doubled or out of order. Loopback only, bounded in time; it stops by itself.
/// </summary>
internal static class ClusterLoad
{
    private const double LimitP99Us = 10_000;

    public static int Run(string[] args)
    {
        var options = LoadOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("usage: cluster-load --redis URL [--rooms 500] [--phones 6] [--rate 30] [--seconds 10] [--kill-at 5]");
            return 2;
        }
        return RunAsync(options).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(LoadOptions o)
    {
        Console.WriteLine($"cluster-load: 3 nodes behind HAProxy on {Environment.ProcessorCount} cores; {o.Rooms} rooms of a screen and {o.Phones} phones, "
            + $"{o.Rate:0} messages a second a phone ({o.Rooms * o.Phones * o.Rate:0} a second in all)");
        await using var cluster = await HubCluster.StartAsync(Path.Combine(AppContext.BaseDirectory, "Velkaro.Relay.dll"), o.Redis, 3);
        var data = Directory.CreateTempSubdirectory("velkaro-load-screens-").FullName;
        var rooms = new List<LoadRoom>();
        using var stopPumps = new CancellationTokenSource();
        var pumps = new List<Task>();
        try
        {
            var clock = Stopwatch.StartNew();
            for (var r = 0; r < o.Rooms; r++) rooms.Add(new LoadRoom(cluster.Address, Path.Combine(data, "screen" + r)));
            // The game's frames: a few threads, each pumping its share of screens every millisecond.
            const int PumpThreads = 6;
            for (var t = 0; t < PumpThreads; t++)
            {
                var share = rooms.Where((_, i) => i % PumpThreads == t).ToList();
                pumps.Add(Task.Factory.StartNew(() =>
                {
                    while (!stopPumps.IsCancellationRequested)
                    {
                        foreach (var room in share) room.Pump();
                        Thread.Sleep(1);
                    }
                }, TaskCreationOptions.LongRunning));
            }
            await Until(() => rooms.All(r => r.Ready), TimeSpan.FromSeconds(120), "every screen claimed its room");
            // From many loopback addresses, as phones come from many: the per-address join limits stay the service's own.
            var index = 0;
            using (var joining = new SemaphoreSlim(64))
                await Task.WhenAll(rooms.SelectMany(room => Enumerable.Range(0, o.Phones).Select(p => (room, p, from: LoopbackAddress(index++)))).Select(async x =>
                {
                    await joining.WaitAsync();
                    try
                    {
                        await x.room.JoinAsync(cluster.Address, "P" + x.p, x.from);
                    }
                    finally
                    {
                        joining.Release();
                    }
                }));
            await Until(() => rooms.All(r => r.Seated(o.Phones)), TimeSpan.FromSeconds(60), "every phone is seated");
            Console.WriteLine($"set up in {clock.Elapsed.TotalSeconds:0.0} s: {rooms.Count} rooms, {rooms.Sum(r => r.Phones.Count)} phones; "
                + string.Join(", ", await Task.WhenAll(Enumerable.Range(0, cluster.Count).Select(async n =>
                {
                    var (phones, screens, living) = await cluster.HealthAsync(n);
                    return $"node {n}: {phones} phones, {screens} screens, {living} rooms";
                }))));

            await Offer(cluster, rooms, o.Rate, TimeSpan.FromSeconds(2), null);
            var steady = await Offer(cluster, rooms, o.Rate, TimeSpan.FromSeconds(o.Seconds), null);
            Console.WriteLine("steady: " + steady);

            for (var rate = o.Rate * 1.5; rate <= o.Rate * 8; rate *= 1.5)
            {
                var step = await Offer(cluster, rooms, rate, TimeSpan.FromSeconds(5), null);
                Console.WriteLine($"ramp: {step}");
                if (step.P99Us > LimitP99Us || step.Delivered < step.Sent * 0.9) break;
            }

            await Offer(cluster, rooms, o.Rate, TimeSpan.FromSeconds(2), null);
            var seats = rooms.Select(r => r.SeatsNow()).ToList();
            var kill = new KillPlan(1, TimeSpan.FromSeconds(o.KillAt));
            var killed = await Offer(cluster, rooms, o.Rate, TimeSpan.FromSeconds(o.KillAt + 12), kill, seats);
            Console.WriteLine("kill: " + killed);
            Console.WriteLine($"kill: node 1 killed {o.KillAt:0.0} s into the run; every room whole again "
                + (kill.WholeAfter is { } w ? $"{w.TotalSeconds:0.00} s after the kill" : "NOT within 12 s")
                + $"; seats lost {kill.SeatsLost}; phones that came back {rooms.Sum(r => r.Phones.Count(p => p.Returns > 0))}");
            return 0;
        }
        catch (Exception e) when (e is TimeoutException or System.Net.WebSockets.WebSocketException or InvalidOperationException)
        {
            Console.WriteLine($"cluster-load: stopped: {e.Message}");
            for (var n = 0; n < cluster.Count; n++)
                Console.WriteLine($"node {n}'s last lines:\n" + string.Join('\n', cluster.Log(n).Split('\n').TakeLast(15)));
            return 1;
        }
        finally
        {
            await stopPumps.CancelAsync();
            await Task.WhenAll(pumps);
            await Task.WhenAll(rooms.Select(r => r.DisposeAsync().AsTask()));
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>127.0.1.1, 127.0.1.2, …: the phone's own source address on loopback.</summary>
    private static IPAddress LoopbackAddress(int i) => new([127, 0, (byte)(1 + i / 250), (byte)(1 + i % 250)]);

    private sealed class KillPlan(int node, TimeSpan at)
    {
        public int Node { get; } = node;
        public TimeSpan At { get; } = at;
        public TimeSpan? WholeAfter { get; set; }
        public int SeatsLost { get; set; }
    }

    /// <summary>Every phone sends at the rate for the time; what the screens heard of it is counted, and timed.</summary>
    private static async Task<StepFigures> Offer(HubCluster cluster, List<LoadRoom> rooms, double rate, TimeSpan length, KillPlan? kill,
        List<Dictionary<int, string>>? seats = null)
    {
        var phones = rooms.SelectMany(r => r.Phones).ToList();
        foreach (var room in rooms) room.StartCounting();
        foreach (var phone in phones) phone.StartStep();
        var cpu = CpuClock.Of(Enumerable.Range(0, cluster.Count).Select(cluster.ProcessId)
            .Append(cluster.ProxyProcessId).Append(Environment.ProcessId));
        using var stop = new CancellationTokenSource();
        const int Senders = 16;
        var period = TimeSpan.FromSeconds(1 / rate);
        var started = Stopwatch.StartNew();
        var senders = Enumerable.Range(0, Senders).Select(s => Task.Run(async () =>
        {
            var mine = phones.Where((_, i) => i % Senders == s).ToList();
            for (long tick = 0; !stop.IsCancellationRequested; tick++)
            {
                var due = period * tick;
                var wait = due - started.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
                // Each phone's sends stay in order (one a tick); the phones of a sender go at once, as phones do.
                await Task.WhenAll(mine.Select(phone => phone.SendNextAsync()));
            }
        })).ToList();
        if (kill is not null)
        {
            await Task.Delay(kill.At);
            var sentAtKill = phones.ToDictionary(p => p, p => p.Sent);
            var clock = Stopwatch.StartNew();
            cluster.Kill(kill.Node);
            while (clock.Elapsed < length - kill.At)
            {
                if (rooms.Select((r, i) => r.IsWhole(seats![i], sentAtKill)).All(w => w))
                {
                    kill.WholeAfter = clock.Elapsed;
                    break;
                }
                await Task.Delay(10);
            }
            kill.SeatsLost = rooms.Select((r, i) => r.SeatsLost(seats![i])).Sum();
            var rest = length - kill.At - clock.Elapsed;
            if (rest > TimeSpan.Zero) await Task.Delay(rest);
        }
        else await Task.Delay(length);
        await stop.CancelAsync();
        await Task.WhenAll(senders);
        var elapsed = started.Elapsed;
        var cores = cpu.Cores();
        // What is still on its way counts too: lost is what never came, late is in the times.
        for (long before = -1, now = rooms.Sum(r => r.Delivered); now != before && started.Elapsed < elapsed + TimeSpan.FromSeconds(20); now = rooms.Sum(r => r.Delivered))
        {
            before = now;
            await Task.Delay(500);
        }
        foreach (var room in rooms) room.StopCounting();
        var latencies = rooms.SelectMany(r => r.Latencies).ToList();
        var names = Enumerable.Range(0, cluster.Count).Select(n => "node " + n).Append("haproxy").Append("load").ToList();
        return new StepFigures(rate * phones.Count, phones.Sum(p => p.SentInStep), rooms.Sum(r => r.Delivered), rooms.Sum(r => r.Doubled),
            rooms.Sum(r => r.Reordered), phones.Sum(p => p.Unsent), elapsed,
            HubLatencyMeasurement.Percentile(latencies, 0.5), HubLatencyMeasurement.Percentile(latencies, 0.99),
            string.Join(", ", names.Zip(cores, (n, c) => $"{n} {c:0.00}")));
    }

    private sealed record StepFigures(double Offered, long Sent, long Delivered, long Doubled, long Reordered, long Unsent, TimeSpan Elapsed,
        double P50Us, double P99Us, string Cpu)
    {
        public override string ToString() =>
            $"offered {Offered:0} msgs/s; sent {Sent} ({Sent / Elapsed.TotalSeconds:0}/s), delivered {Delivered} ({Delivered / Elapsed.TotalSeconds:0}/s), "
            + $"lost {Sent - Delivered}, doubled {Doubled}, out of order {Reordered}, not sent (no connection) {Unsent}; "
            + $"phone to screen p50 {P50Us:0} us, p99 {P99Us:0} us; cpu cores: {Cpu}";
    }

    private static async Task Until(Func<bool> done, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > limit) throw new TimeoutException($"waited {limit.TotalSeconds:0} s in vain for: {what}");
            await Task.Delay(50);
        }
    }
}
