using System.Net.WebSockets;
using Velkaro.Hub.Phones;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub.Seats;

/// <summary>
/// Who sits where. A phone that said hello is seated: its number (a returning user gets its old one while
/// nobody else holds it), its nickname, and the user's older connection, if any, replaced. The master is
/// the earliest-connected phone still connected. A goodbye ends the seat at once; a connection that broke
/// holds it for the grace, on the clock given, so the same user coming back sits down again. What happens
/// is told to <see cref="ISeatEvents"/>. Not thread-safe: its host serialises every call, and calls
/// <see cref="LetGoExpired"/> when <see cref="NextLetGo"/> says.
/// </summary>
internal sealed class SeatRegistry(HubSettings settings, TimeProvider time, ISeatEvents events, Log log, int rememberedUids = 1024)
{
    private readonly DeviceRegistry devices = new(rememberedUids);

    /// <summary>The earliest-connected phone still connected; 0 while none is.</summary>
    public int Master => devices.Master;

    public IReadOnlyList<PhoneConnection> Connected => devices.Connected;

    public PhoneConnection? FindByDevice(int device) => devices.FindByDevice(device);

    /// <summary>A uid seated now, held, or remembered from earlier.</summary>
    public bool Knows(string uid) => devices.Knows(uid);

    public bool IsHeld(int device) => devices.Held.Any(s => s.Device == device);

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

    /// <summary>A seated phone typed a new nickname.</summary>
    public void Rename(PhoneConnection phone, string typed)
    {
        phone.Nickname = Nickname.Clean(typed, phone.Device, settings.MaxNicknameLength);
        events.ProfileChanged(phone.Device, phone.Nickname);
    }

    /// <summary>
    /// The phone's connection ended. A goodbye, or any end while the hub stops, is a leave; an end without
    /// one holds the seat for the grace. A phone that was never seated, or was replaced, changes nothing.
    /// </summary>
    public void Leave(PhoneConnection phone, PhoneEnd end, bool stopping)
    {
        if (!devices.Remove(phone)) return;
        if (end != PhoneEnd.Goodbye && settings.Grace > TimeSpan.Zero && !stopping) Hold(phone, end);
        else
        {
            events.Disconnected(phone.Device);
            log.Info($"hub: device {phone.Device} left");
        }
    }

    private void Hold(PhoneConnection phone, PhoneEnd end)
    {
        // Held seats are bounded as sockets are: a flood of fresh tokens that join and drop cannot pile them up.
        if (devices.Held.Count >= settings.MaxConnections) LetGo(devices.Held[0], $"had its seat let go: {settings.MaxConnections} seats are held");
        var seat = devices.Hold(phone, time.GetTimestamp());
        events.Away(seat.Device);
        var how = end == PhoneEnd.Reconnecting ? "heard nothing from the hub and is connecting again" : "dropped without a goodbye";
        log.Info($"hub: device {seat.Device} {how}; its seat is held for {settings.Grace.TotalSeconds:0.#} s");
    }

    /// <summary>How long until the next held seat's grace runs out; null while no seat is held.</summary>
    public TimeSpan? NextLetGo
    {
        get
        {
            TimeSpan? next = null;
            foreach (var seat in devices.Held)
            {
                var left = settings.Grace - time.GetElapsedTime(seat.Since);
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
            if (time.GetElapsedTime(seat.Since) < settings.Grace) i++;
            else LetGo(seat, $"did not come back within {settings.Grace.TotalSeconds:0.#} s; seat let go");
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
        events.Disconnected(seat.Device);
        log.Info($"hub: device {seat.Device} {why}");
    }
}
