using System.Diagnostics;
using System.Net;
using Velkaro.Bench.Hub;
using Velkaro.Hub;
using Velkaro.Hub.Service;
using Velkaro.Shared.Logging;
using Velkaro.TestSupport;

namespace Velkaro.Bench.Load;

/// <summary>
/// One room of the load: its screen stand-in (the game's client of the service) and its phones. What the
/// screen hears is counted on its pump's thread: messages, doubles, those out of order, and each one's time
/// from the phone (the wait for the next pump taken out, as a game's frame rate is not the service's).
/// </summary>
internal sealed class LoadRoom : IAsyncDisposable
{
    private readonly ServiceHub screen;
    private readonly Dictionary<int, long> lastHeard = new();
    private readonly object gate = new();
    private List<double> latencies = new();
    private Dictionary<int, (string Uid, bool Away)> seats = new();
    private bool counting;
    private long delivered, doubled, reordered;
    private int pumps;

    public LoadRoom(Uri cluster, string data)
    {
        screen = new ServiceHub(cluster, new HubSettings { DataDirectory = data }, Log.Silent());
        screen.HubMessage += Heard;
        screen.Start();
    }

    public List<LoadPhone> Phones { get; } = new();

    public bool Ready { get; private set; }

    public long Delivered => Interlocked.Read(ref delivered);

    public long Doubled => Interlocked.Read(ref doubled);

    public long Reordered => Interlocked.Read(ref reordered);

    public List<double> Latencies
    {
        get
        {
            lock (gate) return latencies;
        }
    }

    public async Task JoinAsync(Uri cluster, string nickname, IPAddress from)
    {
        var phone = new LoadPhone(await ReturningPhone.JoinAsync(cluster, screen.JoinInfo!.RoomCode, nickname, from));
        lock (Phones) Phones.Add(phone);
    }

    public void StartCounting()
    {
        lock (gate)
        {
            latencies = new List<double>(65536);
            Interlocked.Exchange(ref delivered, 0);
            Interlocked.Exchange(ref doubled, 0);
            Interlocked.Exchange(ref reordered, 0);
            counting = true;
        }
    }

    public void StopCounting()
    {
        lock (gate) counting = false;
    }

    /// <summary>The game's frame: events handed to the game, and now and then what it sees of its seats.</summary>
    public void Pump()
    {
        screen.Pump();
        Ready = screen.IsHubReady();
        if (++pumps % 10 != 0) return;
        var now = new Dictionary<int, (string, bool)>();
        foreach (var device in screen.ControllerDeviceIds()) now[device] = (screen.UidOf(device) ?? "", screen.IsDeviceAway(device));
        lock (gate) seats = now;
    }

    public bool Seated(int phones)
    {
        lock (gate) return seats.Count == phones && seats.Values.All(s => !s.Away);
    }

    public Dictionary<int, string> SeatsNow()
    {
        lock (gate) return seats.ToDictionary(s => s.Key, s => s.Value.Uid);
    }

    /// <summary>The same seats with the same users, none away, and every phone heard again since the kill.</summary>
    public bool IsWhole(Dictionary<int, string> before, Dictionary<LoadPhone, long> sentAtKill)
    {
        lock (gate)
        {
            if (SeatsLostHere(before) > 0) return false;
            foreach (var phone in Phones)
                if (!lastHeard.TryGetValue(phone.Device, out var last) || last <= sentAtKill[phone]) return false;
            return true;
        }
    }

    public int SeatsLost(Dictionary<int, string> before)
    {
        lock (gate) return SeatsLostHere(before);
    }

    private int SeatsLostHere(Dictionary<int, string> before) =>
        before.Count(s => !seats.TryGetValue(s.Key, out var now) || now.Uid != s.Value || now.Away) + Math.Max(0, seats.Count - before.Count);

    private void Heard(int device, Velkaro.Shared.Json.JsonValue value)
    {
        var heardAt = Stopwatch.GetTimestamp();
        var number = value["s"]!.AsLong;
        var frameWait = Math.Max(0, screen.PumpStartedAt - screen.DeliveringQueuedAt);
        lock (gate)
        {
            if (lastHeard.TryGetValue(device, out var last) && number <= last)
            {
                if (number == last) Interlocked.Increment(ref doubled);
                else Interlocked.Increment(ref reordered);
            }
            else lastHeard[device] = number;
            if (!counting) return;
            Interlocked.Increment(ref delivered);
            latencies.Add(HubLatencyMeasurement.Microseconds(heardAt - (long)value["t"]!.AsDouble - frameWait));
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var phone in Phones) await phone.DisposeAsync();
        await screen.DisposeAsync();
    }
}
