using System.Diagnostics;
using Velkaro.Game.Players;
using Velkaro.Game.Session;

namespace Velkaro.NetFaults.Tests;

/// <summary>An "Attack" word with its sequence number as the game received it.</summary>
internal readonly record struct Arrival(long Seq, bool Press, TimeSpan At);

/// <summary>
/// The game and the real hub in this process, listening on the lab's near end, and the phone program in
/// the lab's namespace. The game runs at real speed here (a frame per <see cref="WorldHarness.Dt"/> of
/// the wall clock): a cut lasts real seconds, and the game's time keeps pace with the hub's.
/// </summary>
internal sealed class FaultRig : IAsyncDisposable
{
    /// <summary>How long a phone hears nothing from the hub before it joins again, until the welcome says the hub's own figure.</summary>
    public static readonly TimeSpan PhoneSilence = TimeSpan.FromSeconds(3.5);

    private readonly List<(TimeSpan At, TimeSpan After, string What, int Device)> events = new();
    private TimeSpan framePumped, previousFramePumped;
    private TimeSpan nextFrame;

    private FaultRig(NetLab lab, WorldHarness world, Stopwatch clock)
    {
        Lab = lab;
        World = world;
        Clock = clock;
        var hub = world.Hub;
        hub.DeviceConnected += d => Heard("connected", d);
        hub.DeviceDisconnected += d => Heard("left", d);
        hub.DeviceAway += d => Heard("away", d);
        hub.DeviceBack += d => Heard("back", d);
        hub.HubMessage += (_, m) =>
        {
            if (m["Attack"] is { } word && m["seq"] is { IsNumber: true } seq)
                Attacks.Add(new Arrival(seq.AsLong, word.ValueText == "true", clock.Elapsed));
        };
    }

    public NetLab Lab { get; }
    public WorldHarness World { get; }
    public Stopwatch Clock { get; }
    public PhoneProcess Phone { get; private set; } = null!;
    public QF_Logic Logic => World.Logic;

    /// <summary>The "Attack" words in the order the game received them.</summary>
    public List<Arrival> Attacks { get; } = new();

    /// <summary>The hub's device events as the game heard them ("12.345 away 1").</summary>
    public IReadOnlyList<string> HubEvents =>
        events.Select(e => e.At.TotalSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " " + e.What + " " + e.Device).ToList();

    /// <summary>Runs after every frame: the place for checks that must hold frame by frame.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>When the game first heard the hub's event ("connected", "left", "away", "back") for the device.</summary>
    public TimeSpan? EventAt(string what, int device) =>
        events.Where(e => e.What == what && e.Device == device).Select(e => (TimeSpan?)e.At).FirstOrDefault();

    /// <summary>
    /// The earliest the hub can have raised that event: when the frame before the one that heard it pumped the hub.
    /// A busy machine stretches frames, so the hub's own time lies between this and <see cref="EventAt"/>.
    /// </summary>
    public TimeSpan? EventAfter(string what, int device) =>
        events.Where(e => e.What == what && e.Device == device).Select(e => (TimeSpan?)e.After).FirstOrDefault();

    private void Heard(string what, int device) => events.Add((Clock.Elapsed, previousFramePumped, what, device));

    /// <summary>Starts the game, the hub and the phone on the lab, which the rig then owns (and removes, even when the start fails).</summary>
    public static async Task<FaultRig> StartAsync(NetLab lab, int seed = 1)
    {
        WorldHarness? world = null;
        try
        {
            // The hub's own keep-alive and grace, as a player gets them.
            world = await WorldHarness.StartRealHubAsync(seed, maps: CalmMap.Maps, configure: s => s.BindAddress = lab.HostAddress);
            var rig = new FaultRig(lab, world, Stopwatch.StartNew());
            var hub = new Uri($"http://{lab.HostAddress}:{world.RealHub.LocalAddress.Port}/");
            rig.Phone = PhoneProcess.Start(lab, hub, world.RealHub.RoomCode, rig.Clock, PhoneSilence);
            return rig;
        }
        catch
        {
            if (world is not null) await world.DisposeAsync();
            lab.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Waits for the phone's join, changes its character in the lobby until it is one <paramref name="wants"/> (when given),
    /// and takes it into a round on the calm map; the device and its character.
    /// </summary>
    public (int Device, QF_Player Character) JoinAndPlay(Func<QF_Player, bool>? wants = null)
    {
        WaitFor(() => Phone.First("joined") is not null, "the phone to join", TimeSpan.FromSeconds(30));
        var device = DeviceIn(Phone.First("joined")!.Text);
        WaitFor(() => Logic.players.TryGetValue(device, out var p) && p is { canSwap: true }, "the phone's character in the lobby", WorldHarness.Timeout);
        for (var tries = 0; wants is not null && !wants(Logic.players[device]!); tries++)
        {
            if (tries == 20) throw new InvalidOperationException("no such character in the lobby's roster; the last was " + Logic.players[device]!.GetType().Name);
            var before = Logic.players[device];
            Phone.Send("""send {"Character":"next"}""");
            WaitFor(() => Logic.players[device] is { canSwap: true } p && p != before, "the next character", WorldHarness.Timeout);
        }
        Phone.Send("""send {"Select":"OK"}""");
        WaitFor(() => Phone.First("message \"" + PhoneViews.MenuChangeCharacter) is not null, "the ready screen", WorldHarness.Timeout);
        Phone.Send("""send {"Ready":"true"}""");
        WaitFor(() => Logic.gameView == QF_Logic.GameView.InGame && Phone.First("message \"" + PhoneViews.InGame) is not null
            && Logic.players[device] is { alive: true }, "the round", WorldHarness.Timeout);
        return (device, Logic.players[device]!);
    }

    /// <summary>The device number in a phone's "joined device N uid U" line.</summary>
    public static int DeviceIn(string joinedLine) => int.Parse(joinedLine.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Runs the game at real speed until the condition holds; fails with the phone's and hub's story after <paramref name="timeout"/>.</summary>
    public void WaitFor(Func<bool> done, string what, TimeSpan timeout)
    {
        var end = Clock.Elapsed + timeout;
        while (!done())
        {
            if (Clock.Elapsed > end) throw new TimeoutException($"waited in vain for {what}\nphone:\n{Phone.Transcript()}\nhub: {string.Join(", ", HubEvents)}");
            Tick();
        }
    }

    public void RunFor(TimeSpan span)
    {
        var end = Clock.Elapsed + span;
        while (Clock.Elapsed < end) Tick();
    }

    private void Tick()
    {
        var wait = nextFrame - Clock.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        // A frame that ran long is not made up for with a burst.
        nextFrame = TimeSpan.FromTicks(Math.Max(nextFrame.Ticks, Clock.Elapsed.Ticks - TimeSpan.TicksPerSecond / 5)) + TimeSpan.FromSeconds(World.Step);
        previousFramePumped = framePumped;
        framePumped = Clock.Elapsed;
        World.StepFrames();
        AfterFrame?.Invoke();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            Phone?.Dispose();
            await World.DisposeAsync();
        }
        finally
        {
            // The namespace, taps and switches go whatever happened above.
            Lab.Dispose();
        }
    }
}
