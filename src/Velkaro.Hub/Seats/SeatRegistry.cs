using System.Net.WebSockets;
using Velkaro.Hub.Phones;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub.Seats;

/// <summary>
/// Who sits where. A phone that said hello is seated: its number (a returning user gets its old one while
/// nobody else holds it), its nickname, and the user's older connection, if any, replaced. The master is
/// the earliest-connected phone still connected. A goodbye ends the seat at once; a connection that broke
/// holds the seat, if the game had taken the phone, for the grace the user has left, on the clock given,
/// so the same user coming back sits down again. What happens is told to <see cref="ISeatEvents"/>. Not
/// thread-safe: its host serialises every call, and calls <see cref="LetGoExpired"/> when
/// <see cref="NextLetGo"/> says.
/// </summary>
/// <remarks>
/// The grace is a user's own: time away spends it, time connected earns it back, a second for every
/// <see cref="EarnBack"/> seconds, up to the whole grace. A token that drops and returns over and over so
/// holds its seat for less each time, and a seat is let go only for its own reasons: its grace, or a leave.
/// While the game turns phones away for want of a seat, and for a grace after, seats are contested: a held
/// seat is kept only for what its user earned by time connected (<see cref="HubSettings.ContestedGrace"/>),
/// so phones that take seats only to drop keep a waiting phone out for seconds, not the whole grace.
/// </remarks>
internal sealed class SeatRegistry(HubSettings settings, TimeProvider time, ISeatEvents events, Log log, int rememberedUids = 1024)
{
    /// <summary>Seconds connected that earn back one second of grace.</summary>
    public const int EarnBack = 3;

    // Less grace than this left, and a drop is a leave: a hold so short would only tell the game twice.
    private static readonly TimeSpan ShortestHold = TimeSpan.FromSeconds(1);

    private readonly DeviceRegistry devices = new(rememberedUids);
    private readonly JoinLimits joins = new(settings, time);
    // The grace left of users whose seat has ended with some of it spent; the oldest forgotten first.
    private readonly Dictionary<string, TimeSpan> graceLeft = new(StringComparer.Ordinal);
    private readonly Queue<string> graceOrder = new();
    // When the game last turned a phone away for want of a seat.
    private long? turnedAwayAt;

    /// <summary>The earliest-connected phone still connected; 0 while none is.</summary>
    public int Master => devices.Master;

    public IReadOnlyList<PhoneConnection> Connected => devices.Connected;

    public PhoneConnection? FindByDevice(int device) => devices.FindByDevice(device);

    /// <summary>A uid seated now, held, or remembered from earlier.</summary>
    public bool Knows(string uid) => devices.Knows(uid);

    public bool IsHeld(int device) => devices.Held.Any(s => s.Device == device);

    /// <summary>The seats held for phones that dropped, oldest first.</summary>
    public IReadOnlyList<HeldSeat> Held => devices.Held;

    /// <summary>
    /// Holds a seat the hub had lost (a service restarted) for its user's return, from now for the grace, as if
    /// its phone had just dropped: the same user back gets the same number; the grace running out lets it go.
    /// </summary>
    public void Restore(int device, string uid, string nickname)
    {
        if (devices.FindByDevice(device) is not null || IsHeld(device) || devices.HeldFor(uid) is not null) return;
        // The game had seated it before: it counts as having earned its whole grace.
        devices.Restore(device, uid, nickname, time.GetTimestamp(), settings.Grace, settings.Grace * EarnBack);
    }

    /// <summary>
    /// Asked before <see cref="Admit"/>: null when the phone at <paramref name="address"/> may join as the
    /// user of <paramref name="uid"/> now, which counts as one join; else why it may not.
    /// </summary>
    public string? JoinRefusal(string address, string uid) => joins.Refusal(address, uid);

    /// <summary>
    /// Seats the phone of a hello as the user of <paramref name="uid"/>, last in the master order. With a
    /// grace, the user's older connection or held seat makes it a return to the same number; without one,
    /// an older connection leaves first. Returns the phone's number.
    /// </summary>
    public int Admit(PhoneConnection phone, string uid, string typedNickname)
    {
        var replaced = devices.FindByUid(uid);
        var held = devices.HeldFor(uid);
        var back = settings.Grace > TimeSpan.Zero && (replaced is not null || held is not null);
        phone.GraceLeft = held is not null ? Max(TimeSpan.Zero, held.Grace - time.GetElapsedTime(held.Since))
            : replaced is not null ? GraceOf(replaced)
            : graceLeft.Remove(uid, out var left) ? left : settings.Grace;
        phone.TakenByGame = held is not null || replaced is { TakenByGame: true };
        phone.ConnectedBefore = held?.Connected ?? (replaced is not null ? ConnectedOf(replaced) : TimeSpan.Zero);
        phone.SeatedAt = time.GetTimestamp();
        if (replaced is not null)
        {
            devices.Remove(replaced);
            replaced.Close(WebSocketCloseStatus.NormalClosure, "replaced");
            if (!back) events.Disconnected(replaced.Device);
        }
        if (held is not null) devices.Release(held);
        var device = devices.Add(phone, uid);
        phone.Nickname = Nickname.Clean(typedNickname, device, settings.MaxNicknameLength);
        if (back)
        {
            events.Back(device);
            if (phone.Nickname != (replaced?.Nickname ?? held!.Nickname)) events.ProfileChanged(device, phone.Nickname);
        }
        else events.Connected(device, uid, phone.Nickname);
        log.Info(held is not null ? $"hub: device {device} is back after {time.GetElapsedTime(held.Since).TotalSeconds:0.#} s away"
            : $"hub: device {device} joined as {LogText.Quote(phone.Nickname)}" + (replaced is null ? "" : " (replacing its older connection)"));
        return device;
    }

    /// <summary>
    /// The game sent the phone a value. The view that turns phones away closes it, so it holds no slot and its
    /// page offers a fresh try, and makes the seats contested: each held seat is cut to what its user earned.
    /// Anything else means the game has taken it as a player, and from now on a drop holds its seat.
    /// </summary>
    public void GameSent(PhoneConnection phone, bool turnsAway)
    {
        if (!turnsAway)
        {
            phone.TakenByGame = true;
            return;
        }
        phone.Close(WebSocketCloseStatus.NormalClosure, "full");
        turnedAwayAt = time.GetTimestamp();
        foreach (var seat in devices.Held)
            if (seat.CutTo(Earned(seat.Connected)))
                log.Info($"hub: device {seat.Device}'s seat is held for {seat.Hold.TotalSeconds:0.#} s in all: a phone was turned away for want of a seat");
    }

    /// <summary>A seated phone typed a new nickname.</summary>
    public void Rename(PhoneConnection phone, string typed)
    {
        phone.Nickname = Nickname.Clean(typed, phone.Device, settings.MaxNicknameLength);
        events.ProfileChanged(phone.Device, phone.Nickname);
    }

    /// <summary>
    /// The phone's connection ended. A goodbye, or any end while the hub stops, is a leave; an end without
    /// one holds the seat for the grace the user has left, when the game had taken the phone. A phone that
    /// was never seated, or was replaced, changes nothing.
    /// </summary>
    public void Leave(PhoneConnection phone, PhoneEnd end, bool stopping)
    {
        if (!devices.Remove(phone)) return;
        var grace = GraceOf(phone);
        var connected = ConnectedOf(phone);
        var hold = Contested ? Min(grace, Earned(connected)) : grace;
        var unheld = end == PhoneEnd.Goodbye || settings.Grace <= TimeSpan.Zero || stopping ? ""
            : !phone.TakenByGame ? "dropped before the game took it; "
            : hold < ShortestHold ? "dropped again with no grace left; "
            : devices.Held.Count >= settings.MaxConnections ? $"dropped while {settings.MaxConnections} seats are held; "
            : null;
        if (unheld is null)
        {
            Hold(phone, end, grace, connected, hold);
            return;
        }
        Remember(phone.Uid, grace);
        events.Disconnected(phone.Device);
        log.Info($"hub: device {phone.Device} {unheld}left");
    }

    private void Hold(PhoneConnection phone, PhoneEnd end, TimeSpan grace, TimeSpan connected, TimeSpan hold)
    {
        var seat = devices.Hold(phone, time.GetTimestamp(), grace, connected);
        seat.CutTo(hold);
        events.Away(seat.Device);
        var how = end == PhoneEnd.Reconnecting ? "heard nothing from the hub and is connecting again" : "dropped without a goodbye";
        log.Info($"hub: device {seat.Device} {how}; its seat is held for {hold.TotalSeconds:0.#} s");
    }

    /// <summary>The grace the phone's user has now: what it had when seated, and what its time connected since earned back.</summary>
    private TimeSpan GraceOf(PhoneConnection phone) => Min(settings.Grace, phone.GraceLeft + time.GetElapsedTime(phone.SeatedAt) / EarnBack);

    private TimeSpan ConnectedOf(PhoneConnection phone) => phone.ConnectedBefore + time.GetElapsedTime(phone.SeatedAt);

    // From a turn-away until a whole grace after it: a seat held now may be wanted by a phone that waits.
    private bool Contested => turnedAwayAt is { } at && time.GetElapsedTime(at) < settings.Grace;

    /// <summary>What a user has earned by its time connected in the seat: all a held seat keeps while seats are contested.</summary>
    private TimeSpan Earned(TimeSpan connected) => Min(settings.Grace, settings.ContestedGrace + connected / EarnBack);

    // Only a spent grace is worth remembering: a user not remembered has the whole of it.
    private void Remember(string uid, TimeSpan left)
    {
        if (left >= settings.Grace) return;
        if (!graceLeft.ContainsKey(uid))
        {
            if (graceLeft.Count >= rememberedUids) graceLeft.Remove(graceOrder.Dequeue());
            graceOrder.Enqueue(uid);
        }
        graceLeft[uid] = left;
    }

    /// <summary>How long until the next held seat's grace runs out; null while no seat is held.</summary>
    public TimeSpan? NextLetGo
    {
        get
        {
            TimeSpan? next = null;
            foreach (var seat in devices.Held)
            {
                var left = seat.Hold - time.GetElapsedTime(seat.Since);
                if (next is null || left < next) next = left;
            }
            return next < TimeSpan.Zero ? TimeSpan.Zero : next;
        }
    }

    /// <summary>Lets go every held seat whose grace has run out, oldest first.</summary>
    public void LetGoExpired()
    {
        for (var i = 0; i < devices.Held.Count;)
        {
            var seat = devices.Held[i];
            if (time.GetElapsedTime(seat.Since) < seat.Hold) i++;
            else LetGo(seat, $"did not come back within {seat.Hold.TotalSeconds:0.#} s; seat let go");
        }
    }

    /// <summary>The hub stops: every held seat ends as a leave.</summary>
    public void LetGoAll()
    {
        while (devices.Held.Count > 0) LetGo(devices.Held[0], "had its held seat let go: the hub is stopping");
    }

    private void LetGo(HeldSeat seat, string why)
    {
        devices.Release(seat);
        Remember(seat.Uid, Max(TimeSpan.Zero, seat.Grace - time.GetElapsedTime(seat.Since)));
        events.Disconnected(seat.Device);
        log.Info($"hub: device {seat.Device} {why}");
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;
}
