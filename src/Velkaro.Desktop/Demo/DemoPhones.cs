using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Velkaro.Game.Session;
using Velkaro.Hub;
using Velkaro.Platform.Core;
using Velkaro.Shared;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Demo;

/// <summary>
/// Simulated phones for --demo: real WebSocket clients on loopback that join, let the master choose
/// Endless and Rescue in turn, get ready, then steer, aim and fire at the nearest zombies as the pilot
/// sees them, press continue after a game over and start again. Each reacts to the views the game sends
/// it, as a person would, on the game's clock: once a frame, after the hub's events, the phones read what
/// arrived, do what has come due and send; the frame then waits until what they sent has reached the
/// hub, and the next one first waits until what the game sent them has reached them. So a fast clock
/// plays whole rounds many times faster than real time without racing ahead of the sockets, and a real
/// clock plays as before. After every round one phone hands its seat to a newcomer, so the teams differ;
/// now and then a phone changes character before it is ready, and it taps fire as a thumb does.
/// Asked to, phones also lose their connection at random (no goodbye, as a phone whose network goes) and
/// come back with the same token, mostly within the hub's hold on their seat, sometimes after it; back,
/// they do what the view they are shown asks. Every choice comes from the run's seed.
/// </summary>
internal sealed class DemoPhones : IFramePump, IDisposable
{
    private const float StickEvery = 0.1f;

    // A thumb tapping fire: each press fires once, so a held button alone would fire one shot.
    private const float TapEvery = 0.3f;

    // Continue only once the summary has been up a while, as a room that reads its score would.
    private const float ContinueAfter = 9f;
    private static readonly TimeSpan DeliveryTimeout = TimeSpan.FromSeconds(5);

    // A join the hub turned down is tried again this much later, not every frame.
    private const float RetryJoinAfter = 5f;

    // One drop in five lasts past the hub's hold on the seat.
    private const double LongAwayShare = 0.2;

    private readonly LocalHub hub;
    private readonly Log log;
    private readonly DemoPilot pilot;
    private readonly Engine engine;
    private readonly Uri address;
    private readonly List<Phone> phones = new();
    private readonly List<Task> leaving = new();
    private readonly Random random;
    private readonly float? dropEvery;
    private readonly float grace;
    private int joined;
    private int modeChoices;
    private bool roundOn;
    private double handOverAt = double.MaxValue;
    private int nextToHandOver;

    private DemoPhones(LocalHub hub, DemoSettings settings, Log log, DemoPilot pilot, Engine engine)
    {
        this.hub = hub;
        this.log = log;
        this.pilot = pilot;
        this.engine = engine;
        random = new Random(settings.Seed);
        dropEvery = settings.DropEvery;
        grace = settings.Grace;
        var count = settings.Phones;
        address = new Uri($"http://127.0.0.1:{hub.Port}/");
        for (var seat = 1; seat <= count; seat++) phones.Add(NewPhone(seat, 0.3f * seat));
    }

    /// <summary>The phones, joining one after another from the game's first frames; pumped after the hub.</summary>
    public static DemoPhones Start(LocalHub hub, DemoSettings settings, Log log, DemoPilot pilot, Engine engine)
    {
        var demo = new DemoPhones(hub, settings, log, pilot, engine);
        engine.AddPump(demo);
        log.Info($"demo: {settings.Phones} simulated phones joining");
        if (settings.DropEvery is { } every) log.Info($"demo: each phone drops about once in {every:0} s of game time");
        return demo;
    }

    private Phone NewPhone(int seat, double joinAt)
    {
        var number = ++joined;
        return new Phone(seat, number, joinAt);
    }

    public void Pump()
    {
        var now = engine.Time.UnscaledTime;
        // What the game sent in the last frame reaches the phones before they look.
        Settle();
        if (now >= handOverAt) HandOverSeat(now);
        foreach (var phone in phones)
        {
            if (phone.Client is null)
            {
                if (phone.Joining is null && now >= phone.JoinAt) phone.Joining = PhoneClient.ConnectAsync(address, hub.RoomCode, phone.Token, phone.Nickname);
                continue;
            }
            if (phone.Client.Closed.IsCompleted) continue;
            if (now >= phone.DropAt)
            {
                Drop(phone, now);
                continue;
            }
            while (phone.Views.TryDequeue(out var view)) React(phone, view.ValueText, now);
            for (var i = 0; i < phone.Due.Count; i++)
            {
                if (phone.Due[i].At > now) continue;
                // The modes take turns by the choices made, whichever phone is the master by then.
                Send(phone, phone.Due[i].Message ?? Message("Select", modeChoices++ % 2 == 0 ? "left" : "right"));
                phone.Due.RemoveAt(i--);
            }
            if (phone.Playing && now >= phone.NextStick)
            {
                phone.NextStick = now + StickEvery;
                Steer(phone, now);
            }
        }
        // What they sent reaches the hub before its next pump hands it to the game.
        Settle();
    }

    private void React(Phone phone, string view, double now)
    {
        switch (view)
        {
            case PhoneViews.ModeSelectMaster:
                RoundOver(now);
                // The view comes again whenever a phone joins; one choice per visit is enough.
                if (now < phone.ChoosingUntil) break;
                phone.ChoosingUntil = now + 4;
                phone.Later(now + 1.5f, null);
                phone.Later(now + 3, Message("Select", "OK"));
                break;
            case PhoneViews.ModeSelect: RoundOver(now); break;
            case PhoneViews.MenuChangeCharacter:
                // Now and then a phone tries another character, or another skin, before it is ready.
                var visit = phone.ReadyScreens++;
                if ((visit + phone.Seat) % 3 == 0) phone.Later(now + 0.5f, Message("Character", "next"));
                else if ((visit + phone.Seat) % 3 == 1) phone.Later(now + 0.5f, Message("Character", "nextSkin"));
                phone.Later(now + 1.5f + phone.Seat * 0.3f, Message("Ready", true));
                break;
            case PhoneViews.InGame:
                phone.Playing = true;
                roundOn = true;
                break;
            case PhoneViews.ContinueView:
                phone.Playing = false;
                phone.Later(now + ContinueAfter, Message("pause", "continue"));
                break;
            case PhoneViews.Dead or PhoneViews.GameOverView: phone.Playing = false; break;
        }
    }

    // Back in the lobby after a round: one seat changes hands half a second later.
    private void RoundOver(double now)
    {
        if (!roundOn) return;
        roundOn = false;
        handOverAt = now + 0.5f;
    }

    private void HandOverSeat(double now)
    {
        handOverAt = double.MaxValue;
        // A phone that is away keeps its seat for its return; the next one that is here hands over.
        var i = nextToHandOver++ % phones.Count;
        for (var tried = 1; tried < phones.Count && phones[i].LastDevice != 0 && phones[i].Client is null; tried++) i = nextToHandOver++ % phones.Count;
        var old = phones[i];
        var newcomer = NewPhone(old.Seat, now + 0.5f);
        log.Info($"demo: {old.Nickname} hands seat {old.Seat} to {newcomer.Nickname}");
        phones[i] = newcomer;
        if (old.Client is { } client) Leave(client);
        else if (old.Joining is { } joining) Leaving(joining.ContinueWith(t => t.Result.DisposeAsync().AsTask(), TaskContinuationOptions.OnlyOnRanToCompletion).Unwrap());
    }

    /// <summary>The phone's connection ends without a goodbye; the same phone joins again later.</summary>
    private void Drop(Phone phone, double now)
    {
        var client = phone.Client!;
        var away = random.NextDouble() < LongAwayShare
            ? grace + 2 + (float)random.NextDouble() * 20
            : 1 + (float)random.NextDouble() * Math.Max(3, grace - 4);
        log.Info(string.Create(CultureInfo.InvariantCulture, $"demo: {phone.Nickname} on device {client.Device} drops at {now:0.0} s, back in {away:0.0} s"));
        client.Abort();
        Leaving(client.DisposeAsync().AsTask());
        // The hub hears of the drop in a known frame: the next one, once it has let go of the socket.
        WaitFor(() => hub.TrafficOf(client.Device) is null, "the drop of device " + client.Device);
        phone.Client = null;
        phone.LastDevice = client.Device;
        phone.JoinAt = now + away;
        phone.DropAt = double.MaxValue;
        // What the phone was about to do, and what it was shown, went with the connection.
        phone.Due.Clear();
        phone.Views.Clear();
        phone.Playing = false;
        phone.Firing = false;
    }

    // Only the closes still under way are kept for the end: a done one would keep its client and all it was sent.
    private void Leaving(Task closing)
    {
        leaving.RemoveAll(static t => t.IsCompleted);
        leaving.Add(closing);
    }

    private double NextDrop(double now) =>
        dropEvery is { } every ? now - Math.Log(1 - random.NextDouble()) * every : double.MaxValue;

    private void Leave(PhoneClient client)
    {
        Leaving(client.DisposeAsync().AsTask());
        // The leave reaches the game in a known frame: the next one, once the hub has let the device go.
        WaitFor(() => hub.TrafficOf(client.Device) is null, "the leave of device " + client.Device);
    }

    private void Steer(Phone phone, double now)
    {
        var aim = pilot.AimFor(phone.Client!.Device);
        var stick = JsonValue.NewObject();
        var position = JsonValue.NewObject();
        position["x"] = aim.X;
        position["y"] = aim.Y;
        stick["position"] = position;
        stick["touch"] = true;
        Send(phone, Message("Joystick", stick));
        if (aim.Fire)
        {
            if (phone.Firing && now < phone.NextTap) return;
            phone.Firing = true;
            phone.NextTap = now + TapEvery;
            Send(phone, Message("Attack", "true"));
        }
        else if (phone.Firing)
        {
            phone.Firing = false;
            Send(phone, Message("Attack", "false"));
        }
    }

    private static void Send(Phone phone, JsonValue message)
    {
        var sending = phone.Client!.SendMessageAsync(message);
        // A socket that breaks is seen as closed; the task's own error is not news.
        if (!sending.IsCompleted) _ = sending.ContinueWith(static t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        else if (sending.IsFaulted) _ = sending.Exception;
    }

    /// <summary>Waits until every joining phone is in and nothing is on its way between the phones and the hub.</summary>
    private void Settle()
    {
        foreach (var phone in phones)
        {
            if (phone.Joining is not null) Joined(phone);
            if (phone.Client is not { } client || client.Closed.IsCompleted) continue;
            // Nearly always all is there already; only a wait builds its closure and its text.
            if (!Delivered(client)) WaitForDelivery(phone, client);
        }
    }

    private void Joined(Phone phone)
    {
        var joining = phone.Joining!;
        WaitFor(() => joining.IsCompleted, phone.Nickname + "'s join");
        phone.Joining = null;
        if (joining.IsCompletedSuccessfully)
        {
            phone.Client = joining.Result;
            var views = phone.Views;
            phone.Client.MessageReceived += views.Enqueue;
            var now = engine.Time.UnscaledTime;
            phone.DropAt = NextDrop(now);
            if (phone.LastDevice != 0) log.Info($"demo: {phone.Nickname} is back on device {phone.Client.Device}{(phone.Client.Device == phone.LastDevice ? "" : $" (was {phone.LastDevice})")}");
        }
        else
        {
            log.Info($"demo: {phone.Nickname} could not join: {joining.Exception?.GetBaseException().Message ?? "gave up"}");
            phone.JoinAt = engine.Time.UnscaledTime + RetryJoinAfter;
        }
    }

    private void WaitForDelivery(Phone phone, PhoneClient client) => WaitFor(() => Delivered(client), phone.Nickname + "'s frames");

    private bool Delivered(PhoneClient client)
    {
        if (client.Closed.IsCompleted || hub.TrafficOf(client.Device) is not { } traffic) return true;
        return traffic.Read >= client.FramesSent && client.FramesReceived >= traffic.Queued;
    }

    // Loopback delivers in microseconds; a wait that lasts seconds means a socket went wrong, and the game goes on.
    private void WaitFor(Func<bool> done, string what)
    {
        if (done()) return;
        var watch = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!done())
        {
            if (watch.Elapsed > DeliveryTimeout)
            {
                log.Info($"demo: gave up waiting for {what} after {DeliveryTimeout.TotalSeconds:0} s");
                return;
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    private static JsonValue Message(string key, JsonValue value)
    {
        var m = JsonValue.NewObject();
        m[key] = value;
        return m;
    }

    public void Dispose()
    {
        engine.RemovePump(this);
        foreach (var phone in phones)
            if (phone.Client is { } client) leaving.Add(client.DisposeAsync().AsTask());
        try { Task.WaitAll([.. leaving], TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
    }

    /// <summary>One simulated phone in one seat: its socket, what the game told it, and what it will send when.</summary>
    private sealed class Phone(int seat, int number, double joinAt)
    {
        public readonly int Seat = seat;
        public readonly string Nickname = $"Demo {number}";
        public readonly string Token = $"demo-phone-{number:000}-0123456789abcdef";
        public readonly ConcurrentQueue<JsonValue> Views = new();
        /// <summary>What to send when; no message is the mode choice, made when it is sent.</summary>
        public readonly List<(double At, JsonValue? Message)> Due = new();
        public Task<PhoneClient>? Joining;
        public PhoneClient? Client;
        public double JoinAt = joinAt;
        public double DropAt = double.MaxValue;

        /// <summary>The device it had before its last drop; 0 before any.</summary>
        public int LastDevice;
        public double ChoosingUntil = double.MinValue;
        public double NextStick;
        public double NextTap;
        public int ReadyScreens;
        public bool Playing;
        public bool Firing;

        public void Later(double at, JsonValue? message) => Due.Add((at, message));
    }
}

/// <summary>How many simulated phones, their seed, and how often they drop (null: never) against the hub's hold on a seat.</summary>
internal readonly record struct DemoSettings(int Phones, int Seed, float? DropEvery = null, float Grace = 0);
