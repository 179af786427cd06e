using System.Diagnostics;
using System.Net;
using Velkaro.Bench.Quick;
using Velkaro.Hub;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Bench.Hub;

/// <summary>
/// From a phone's frame leaving the client to the event reaching a handler on the main thread: a real hub
/// on loopback, 6 phones each sending 60 joystick messages per second, a main thread pumping at 60 Hz, for at
/// least 3,600 messages. The hub is the program's own ("hub-latency") or the hub service with the game's
/// screen linked to it ("service-latency"): phone, service, screen's link, handler.
/// The wait for the next frame (queued until the pump begins) is taken out of the headline figures and
/// reported apart, so the figures measure the hub and not the frame rate.
/// </summary>
internal sealed class HubLatencyMeasurement(string prefix, Func<Task<BenchHub>> start) : IQuickMeasurement
{
    private const int Phones = 6;
    private const double MessagesPerSecond = 60;
    private const double FrameSeconds = 1 / 60.0;
    // Enough messages that the 99th percentile stands on three dozen of them, not on a handful.
    private const int MessagesWanted = 3600;
    private static readonly TimeSpan MostTime = TimeSpan.FromSeconds(30);
    private string P50 => prefix + "-p50-us";
    private string P99 => prefix + "-p99-us";
    private string WithWaitP99 => prefix + "-with-frame-wait-p99-us";
    private string Messages => prefix + "-messages";
    private string Dropped => prefix + "-dropped";

    public IReadOnlyList<string> Figures => [P50, P99, WithWaitP99, Messages, Dropped];

    public IEnumerable<QuickFigure> Run(TimeSpan budget) => RunAsync(budget).GetAwaiter().GetResult();

    private async Task<IEnumerable<QuickFigure>> RunAsync(TimeSpan budget)
    {
        await using var bench = await start();
        var hub = bench.Game;
        var withoutWait = new List<double>();
        var withWait = new List<double>();
        var measuring = false;
        hub.HubMessage += (_, message) =>
        {
            var now = Stopwatch.GetTimestamp();
            if (!measuring || message["t"] is not { } t) return;
            var total = now - (long)t.AsDouble;
            var frameWait = hub.PumpStartedAt - hub.DeliveringQueuedAt;
            withWait.Add(Microseconds(total));
            withoutWait.Add(Microseconds(total - Math.Max(0, frameWait)));
        };

        var clients = new List<PhoneClient>();
        for (var i = 0; i < Phones; i++)
            clients.Add(await PhoneClient.ConnectAsync(bench.Address, bench.Room, PhoneToken.NewToken(), "bench" + i));
        using var stop = new CancellationTokenSource();
        var senders = clients.Select(c => Task.Run(() => SendJoystickAsync(c, stop.Token))).ToList();

        // Long enough for the runtime to finish compiling the hot paths at full optimisation.
        var warmUp = TimeSpan.FromSeconds(2);
        var clock = Stopwatch.StartNew();
        var frame = 0L;
        while (clock.Elapsed < warmUp + budget || withoutWait.Count < MessagesWanted && clock.Elapsed < warmUp + MostTime)
        {
            measuring = clock.Elapsed >= warmUp;
            hub.Pump();
            frame++;
            WaitUntil(clock, frame * FrameSeconds);
        }
        measuring = false;
        stop.Cancel();
        await Task.WhenAll(senders);
        foreach (var c in clients) await c.DisposeAsync();

        return
        [
            new QuickFigure(P50, Percentile(withoutWait, 0.50), "us"),
            new QuickFigure(P99, Percentile(withoutWait, 0.99), "us"),
            new QuickFigure(WithWaitP99, Percentile(withWait, 0.99), "us"),
            new QuickFigure(Messages, withoutWait.Count, "messages"),
            new QuickFigure(Dropped, bench.Counters.Total, "frames"),
        ];
    }

    internal static async Task SendJoystickAsync(PhoneClient phone, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var angle = Random.Shared.NextDouble() * Math.Tau;
        for (var n = 1L; !stop.IsCancellationRequested; n++)
        {
            angle += 0.05;
            var message = JsonValue.NewObject();
            var joystick = JsonValue.NewObject();
            var position = JsonValue.NewObject();
            position["x"] = Math.Cos(angle);
            position["y"] = Math.Sin(angle);
            joystick["position"] = position;
            joystick["touch"] = true;
            message["Joystick"] = joystick;
            message["t"] = Stopwatch.GetTimestamp();
            await phone.SendMessageAsync(message);
            var due = TimeSpan.FromSeconds(n / MessagesPerSecond) - clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                try
                {
                    await Task.Delay(due, stop);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Sleeps most of the way and spins the last millisecond, so frames start on time.</summary>
    private static void WaitUntil(Stopwatch clock, double seconds)
    {
        while (true)
        {
            var left = seconds - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.SpinWait(50);
        }
    }

    internal static double Microseconds(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    internal static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(p * sorted.Count))];
    }
}
