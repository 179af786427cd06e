using System.Net;
using Microsoft.AspNetCore.Http;
using Velkaro.Hub.Phones;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub;

/// <summary>
/// What a phone's socket meets before it is upgraded, in the program's hub and at the hub service alike:
/// a page from elsewhere is refused, an address that guessed wrong codes waits out its back-off, a wrong
/// room is refused and counted, and a full socket table turns it away.
/// </summary>
internal sealed class PhoneDoor(HubSettings settings, DropLog drops, RepeatedLines lines, Log log, TimeProvider time)
{
    private readonly RoomGuesses guesses = new(time);

    /// <summary>False, with the answer's status set, when the request may not open a phone socket.</summary>
    /// <param name="isOwnOrigin">Whether a page's origin is the hub's own (the controller page comes from the hub).</param>
    /// <param name="opens">Whether the given room (the query's "room") opens a room here.</param>
    public bool Admits(HttpContext context, Func<string, bool> isOwnOrigin, Func<string?, bool> opens)
    {
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        var origin = context.Request.Headers.Origin.ToString();
        var status = 0;
        if (origin.Length > 0 && !isOwnOrigin(origin))
        {
            // A page from elsewhere, open in a browser on the LAN, must not play or guess the room.
            drops.Drop(DropReason.Origin, "a connection from " + address, "its page is from " + LogText.Quote(origin));
            status = StatusCodes.Status403Forbidden;
        }
        else if (!guesses.MayTry(address))
        {
            CountRoomMiss(address, "waiting after wrong room codes");
            status = StatusCodes.Status429TooManyRequests;
        }
        else if (!opens(context.Request.Query["room"]))
        {
            guesses.Missed(address);
            CountRoomMiss(address, "wrong or missing room code");
            status = StatusCodes.Status403Forbidden;
        }
        else
        {
            guesses.Matched(address);
            if (!context.WebSockets.IsWebSocketRequest) status = StatusCodes.Status400BadRequest;
        }
        if (status != 0) context.Response.StatusCode = status;
        return status == 0;
    }

    /// <summary>Why a new socket from <paramref name="peer"/> may not join the open ones (counted and logged), or null.</summary>
    public string? Refusal(IReadOnlyCollection<PhoneConnection> sockets, string peer)
    {
        var refusal = sockets.Count >= settings.MaxConnections ? $"{settings.MaxConnections} connections are open"
            : sockets.Count(p => p.Device == 0) >= settings.MaxPendingConnections ? $"{settings.MaxPendingConnections} connections wait for their hello"
            : sockets.Count(p => p.Device == 0 && p.Peer == peer) >= settings.MaxPendingPerAddress ? $"{settings.MaxPendingPerAddress} connections from that address wait for their hello"
            : null;
        if (refusal is not null) drops.Drop(DropReason.TooManyConnections, "a connection from " + peer, refusal);
        return refusal;
    }

    // One line per address for the 1st, 10th, 100th… miss: a guesser cannot fill the log.
    private void CountRoomMiss(IPAddress address, string detail)
    {
        drops.Counters.Count(DropReason.WrongRoom);
        if (lines.Count("room misses from " + address, out var count))
            log.Warning($"hub: refused a connection from {address}: {detail} ({count} refused so far)");
    }
}
