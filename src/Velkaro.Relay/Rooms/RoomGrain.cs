using System.Net.WebSockets;
using Orleans.Concurrency;
using Orleans.Placement;
using Orleans.Runtime;
using Velkaro.Hub;
using Velkaro.Hub.Phones;
using Velkaro.Hub.Seats;
using Velkaro.Relay.Cluster;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Relay.Rooms;

/// <summary>
/// One room: the hub's seat registry over the phones of every node, the screen state they all read,
/// adverts, and the events the screen's node passes to the game. Orleans runs one call at a time, so the
/// registry is used as the local hub uses it under its lock. A room that comes back after its node died
/// knows nothing: its screen relinks and says who sat where, and until then (at most the grace) phones
/// that come in wait, so each gets its own seat back.
/// </summary>
// Where its screen links, most often: the game's side of the room is then one node's own.
[PreferLocalPlacement]
internal sealed class RoomGrain : Grain, IRoomGrain, ISeatEvents, IIncomingGrainCallFilter
{
    private readonly HubSettings settings;
    private static readonly TimeSpan NodeCheck = TimeSpan.FromSeconds(0.5);

    private readonly Log log;
    private readonly IClusterMembershipService members;
    private readonly NodeLoad load;
    private readonly SeatRegistry seats;
    private readonly long activatedAt = Environment.TickCount64;
    private bool screenKnown;
    private SiloAddress? screenNode;
    private readonly Dictionary<Guid, Phone> phones = new();
    private string stateJson = "{}";
    private string? turnAwayView;
    private IScreenObserver? screen;
    private Guid screenLink;
    private long screenEvents;
    private long screenBatches;
    private readonly ScreenFrameWriter pending = new();
    private long screenInputs;
    private IGrainTimer? graceTimer;
    private IGrainTimer? advertTimer;
    private int advertsWaiting;

    private sealed class Phone(PhoneConnection connection, GrainPhoneLink link, SiloAddress node)
    {
        public PhoneConnection Connection { get; } = connection;
        public GrainPhoneLink Link { get; } = link;
        public SiloAddress Node { get; } = node;
        public long Inputs { get; set; }
    }

    public RoomGrain(HubSettings settings, Log log, IClusterMembershipService members, NodeLoad load)
    {
        this.load = load;
        this.settings = settings;
        this.log = log;
        this.members = members;
        seats = new SeatRegistry(settings, TimeProvider.System, this, log);
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(LetGoDeadNodes, NodeCheck, NodeCheck);
        load.RoomCame();
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        load.RoomWent();
        return Task.CompletedTask;
    }

    private string Code => this.GetPrimaryKeyString();

    public Task<SeatView[]> AttachScreen(Guid link, SiloAddress node, IScreenObserver observer, SeatView[] known)
    {
        screenKnown = true;
        screenNode = node;
        if (screen is not null && screenLink != link)
        {
            Emit("\"replaced\":true");
            Flush(replaced: true);
        }
        screen = observer;
        screenLink = link;
        screenEvents = 0;
        screenBatches = 0;
        screenInputs = 0;
        // A room the service lost (a restart) comes back from what its screen knew: each seat held for its phone's return.
        if (seats.Connected.Count == 0 && seats.Held.Count == 0 && known.Length > 0)
        {
            foreach (var seat in known) seats.Restore(seat.Device, seat.Uid, seat.Nickname);
            log.Info($"relay: room {Code} holds {known.Length} seats its screen knew, each for {settings.Grace.TotalSeconds:0.#} s");
            ArmGrace();
        }
        DelayDeactivation(TimeSpan.FromDays(1));
        return Task.FromResult(SeatsNow());
    }

    private SeatView[] SeatsNow() =>
        seats.Connected.Select(p => new SeatView(p.Device, p.Uid, p.Nickname, false))
            .Concat(seats.Held.Select(h => new SeatView(h.Device, h.Uid, h.Nickname, true))).ToArray();

    public Task DetachScreen(Guid link)
    {
        if (link == screenLink) screen = null;
        return Task.CompletedTask;
    }

    public Task<bool> HoldsScreen(Guid link) => Task.FromResult(screen is not null && link == screenLink);

    public Task<RoomAnswer> FromScreen(Guid link, long first, Immutable<ScreenCommand[]> batch)
    {
        var commands = batch.Value;
        // A screen whose link was replaced, or that the room lost with a node, holds the room no longer.
        if (link != screenLink) return Task.FromResult(RoomAnswer.Unknown);
        for (var i = 0; i < commands.Length; i++)
        {
            if (first + i <= screenInputs) continue;
            screenInputs = first + i;
            Apply(commands[i]);
        }
        return Task.FromResult(RoomAnswer.Taken);
    }

    private void Apply(ScreenCommand command)
    {
        switch (command.Kind)
        {
            case ScreenCommandKind.Send:
                if (seats.FindByDevice(command.Device) is not { } phone) return;
                phone.Send(command.Frame!);
                var turnsAway = command.Text is not null && command.Text == turnAwayView;
                seats.GameSent(phone, turnsAway);
                // A turn-away may have cut held seats short.
                if (turnsAway) ArmGrace();
                break;
            case ScreenCommandKind.State:
                stateJson = command.Text ?? "{}";
                Broadcast(command.Frame!, except: null);
                break;
            case ScreenCommandKind.TurnAway:
                turnAwayView = command.Text;
                break;
            case ScreenCommandKind.Advert:
                StartAdvert();
                break;
        }
    }

    public Task<RoomAnswer> FromPhone(Guid connection, string peer, SiloAddress node, IPhoneObserver observer, long first, Immutable<PhoneInput[]> batch)
    {
        var inputs = batch.Value;
        if (!phones.TryGetValue(connection, out var phone))
        {
            // Only a connection's first input, its hello, opens it here; anything else is from before the room was lost.
            if (first != 1 || inputs.Length == 0 || inputs[0].Kind != PhoneInputKind.Hello) return Task.FromResult(RoomAnswer.Unknown);
            if (!screenKnown && Environment.TickCount64 - activatedAt < settings.Grace.TotalMilliseconds) return Task.FromResult(RoomAnswer.Wait);
            var link = new GrainPhoneLink(observer);
            phone = new Phone(new PhoneConnection(peer, link), link, node);
            phones[connection] = phone;
        }
        for (var i = 0; i < inputs.Length; i++)
        {
            if (first + i <= phone.Inputs) continue;
            phone.Inputs = first + i;
            Apply(connection, phone, inputs[i]);
        }
        return Task.FromResult(RoomAnswer.Taken);
    }

    // A node that died took its sockets with it: its phones' seats are held as for a dropped connection, and
    // a screen linked there is gone until it relinks.
    private Task LetGoDeadNodes()
    {
        var cluster = members.CurrentSnapshot;
        if (screen is not null && screenNode is not null && cluster.GetSiloStatus(screenNode) == SiloStatus.Dead) screen = null;
        foreach (var (connection, phone) in phones.ToList())
            if (cluster.GetSiloStatus(phone.Node) == SiloStatus.Dead)
                Apply(connection, phone, new PhoneInput(PhoneInputKind.Left, "", nameof(PhoneEnd.Dropped)));
        Flush();
        return Task.CompletedTask;
    }

    private void Apply(Guid connection, Phone phone, PhoneInput input)
    {
        var seated = phone.Connection;
        switch (input.Kind)
        {
            case PhoneInputKind.Hello:
                var uid = PhoneToken.UidOf(input.Text);
                if (seats.JoinRefusal(seated.Peer, uid) is { } refusal)
                {
                    log.Warning($"relay: room {Code}: dropped input from a phone at {seated.Peer}: {refusal}; closed the connection");
                    seated.Close(WebSocketCloseStatus.PolicyViolation, DropReason.TooManyJoins.WireName());
                    return;
                }
                var masterBefore = seats.Master;
                var device = seats.Admit(seated, uid, input.Extra);
                phone.Link.Seated(device, uid);
                seated.Send(WireFrames.Welcome(device, uid, seats.Master, stateJson, settings.PageWatchdog));
                if (advertTimer is not null) seated.Send(WireFrames.AdvertStart);
                if (seats.Master != masterBefore) Broadcast(WireFrames.Master(seats.Master), except: seated);
                break;
            case PhoneInputKind.Message:
                // A connection replaced by a newer one (same number) is closing: its last frames are not the newer phone's.
                if (seated.IsClosing || seated.Device == 0) return;
                if (screen is null || input.Json is not { } value) return;
                pending.BeginEvent(++screenEvents).Append("\"message\":{\"device\":"u8).Append(seated.Device)
                    .Append(",\"value\":"u8).Append(value).Append("}"u8).EndEvent();
                break;
            case PhoneInputKind.Nickname:
                if (!seated.IsClosing && seated.Device > 0) seats.Rename(seated, input.Text);
                break;
            case PhoneInputKind.Left:
                phone.Link.Ended();
                phones.Remove(connection);
                var before = seats.Master;
                seats.Leave(seated, Enum.Parse<PhoneEnd>(input.Extra), stopping: false);
                if (seats.Master != before) Broadcast(WireFrames.Master(seats.Master), except: null);
                ArmGrace();
                break;
        }
    }

    private void Broadcast(byte[] frame, PhoneConnection? except)
    {
        foreach (var phone in seats.Connected)
            if (phone != except) phone.Send(frame);
    }

    void ISeatEvents.Connected(int device, string uid, string nickname) =>
        Emit($"\"connected\":{{\"device\":{device},\"uid\":\"{uid}\",\"nickname\":{JsonValue.From(nickname).ToJson()}}}");

    void ISeatEvents.Disconnected(int device) => Emit($"\"disconnected\":{device}");

    void ISeatEvents.Away(int device) => Emit($"\"away\":{device}");

    void ISeatEvents.Back(int device) => Emit($"\"back\":{device}");

    void ISeatEvents.ProfileChanged(int device, string nickname) =>
        Emit($"\"profile\":{{\"device\":{device},\"nickname\":{JsonValue.From(nickname).ToJson()}}}");

    /// <summary>An event for the game, numbered as the frame's "n" says; dropped while no screen is linked (its relink reads the seats).</summary>
    private void Emit(string body)
    {
        if (screen is null) return;
        pending.BeginEvent(++screenEvents).Append(body).EndEvent();
    }

    /// <summary>The events of one call go to the screen's node together: one message and one link frame however many phones' inputs the call carried.</summary>
    private void Flush(bool replaced = false)
    {
        if (pending.IsEmpty) return;
        var frame = pending.Take();
        if (screen is not null) _ = screen.Deliver(new ScreenEvents(++screenBatches, frame, replaced));
    }

    public async Task Invoke(IIncomingGrainCallContext context)
    {
        await context.Invoke();
        Flush();
    }

    private void ArmGrace()
    {
        if (seats.NextLetGo is not { } due) return;
        graceTimer?.Dispose();
        graceTimer = this.RegisterGrainTimer(_ =>
        {
            seats.LetGoExpired();
            ArmGrace();
            Flush();
            return Task.CompletedTask;
        }, due, Timeout.InfiniteTimeSpan);
    }

    // Adverts off: completed, not shown. On: a house advert on every phone; a request while one runs is completed by it.
    private void StartAdvert()
    {
        if (!settings.AdvertsEnabled)
        {
            Emit($"\"advertCompleted\":false");
            return;
        }
        advertsWaiting++;
        if (advertTimer is not null) return;
        Emit($"\"advertShown\":true");
        Broadcast(WireFrames.AdvertStart, except: null);
        advertTimer = this.RegisterGrainTimer(_ =>
        {
            advertTimer?.Dispose();
            advertTimer = null;
            Broadcast(WireFrames.AdvertEnd, except: null);
            for (; advertsWaiting > 0; advertsWaiting--) Emit($"\"advertCompleted\":true");
            Flush();
            return Task.CompletedTask;
        }, settings.AdvertDuration, Timeout.InfiniteTimeSpan);
    }
}
