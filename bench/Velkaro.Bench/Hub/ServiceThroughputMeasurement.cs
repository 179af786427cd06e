using System.Collections.Concurrent;
using System.Diagnostics;
using Velkaro.Bench.Quick;
using Velkaro.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Bench.Hub;

/// <summary>
/// Phone messages a second that one service node relays to its screens while the 99th percentile of phone to
/// handler stays under 5 ms: ten rooms of six phones, each room's screen pumping on its own thread every
/// millisecond (the wait for the pump taken out, as in the latency figures), the offered rate doubled from
/// 12,500 a second until the p99 goes past 5 ms or the node delivers less than nine tenths of it.
/// </summary>
internal sealed class ServiceThroughputMeasurement : IQuickMeasurement
{
    private const int Rooms = 10;
    private const int PhonesPerRoom = 6;
    private const double GoalP99Us = 5_000;
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(1.5);
    private const string Rate = "service-throughput-msgs-per-s", P99 = "service-throughput-p99-us";

    public IReadOnlyList<string> Figures { get; } = [Rate, P99];

    public IEnumerable<QuickFigure> Run(TimeSpan budget) => RunAsync().GetAwaiter().GetResult();

    private static async Task<IEnumerable<QuickFigure>> RunAsync()
    {
        // Every phone here comes from one address and sends far faster than a thumb: the limits for those are lifted.
        await using var bench = await BenchHub.ServiceAsync(s =>
        {
            s.MessagesPerSecond = 1_000_000;
            s.MaxConnections = s.MaxConnectionsPerAddress = s.MaxPendingConnections = s.MaxPendingPerAddress = 4 * Rooms * PhonesPerRoom;
            s.MaxHttpConnections = 2 * s.MaxConnections;
        }, Rooms);
        var latencies = new ConcurrentQueue<double>();
        var measuring = false;
        foreach (var screen in bench.Screens)
            screen.HubMessage += (_, message) =>
            {
                // As for the latency figures, the wait for the next pump is the frame rate's, not the node's.
                var frameWait = Math.Max(0, screen.PumpStartedAt - screen.DeliveringQueuedAt);
                if (measuring && message["t"] is { } t) latencies.Enqueue(HubLatencyMeasurement.Microseconds(Stopwatch.GetTimestamp() - (long)t.AsDouble - frameWait));
            };
        using var stopPumps = new CancellationTokenSource();
        var pumps = bench.Screens.Select(screen => Task.Factory.StartNew(() =>
        {
            while (!stopPumps.IsCancellationRequested)
            {
                screen.Pump();
                Thread.Sleep(1);
            }
        }, TaskCreationOptions.LongRunning)).ToList();
        var phones = new List<PhoneClient>();
        foreach (var screen in bench.Screens)
            for (var i = 0; i < PhonesPerRoom; i++)
                phones.Add(await PhoneClient.ConnectAsync(bench.Address, screen.JoinInfo!.RoomCode, PhoneToken.NewToken(), "load" + i));

        await OfferAsync(phones, 6_000, TimeSpan.FromSeconds(2));
        double best = 0, bestP99 = double.NaN;
        for (var offered = 12_500.0; offered <= 800_000; offered *= 2)
        {
            latencies.Clear();
            measuring = true;
            var clock = Stopwatch.StartNew();
            await OfferAsync(phones, offered, Step);
            // What is still on its way counts too: the step ends when the screens have heard it, or gave up.
            await Task.Delay(50);
            measuring = false;
            var delivered = latencies.Count / clock.Elapsed.TotalSeconds;
            var p99 = HubLatencyMeasurement.Percentile(latencies.ToList(), 0.99);
            if (p99 > GoalP99Us) break;
            best = delivered;
            bestP99 = p99;
            if (delivered < offered * 0.9) break;
        }
        stopPumps.Cancel();
        await Task.WhenAll(pumps);
        foreach (var phone in phones) await phone.DisposeAsync();
        return [new QuickFigure(Rate, best, "messages/s"), new QuickFigure(P99, bestP99, "us")];
    }

    /// <summary>Every phone sends its share of the rate for the time given, as many as are due each millisecond.</summary>
    private static Task OfferAsync(List<PhoneClient> phones, double perSecond, TimeSpan time) =>
        Task.WhenAll(phones.Select(phone => Task.Run(async () =>
        {
            var share = perSecond / phones.Count;
            var clock = Stopwatch.StartNew();
            var sent = 0L;
            while (clock.Elapsed < time)
            {
                var due = (long)(clock.Elapsed.TotalSeconds * share);
                for (; sent < due; sent++)
                {
                    var message = JsonValue.NewObject();
                    message["Attack"] = sent % 2 == 0 ? "pressedAction1" : "releasedAction1";
                    message["t"] = Stopwatch.GetTimestamp();
                    await phone.SendMessageAsync(message);
                }
                await Task.Delay(1);
            }
        })));
}
