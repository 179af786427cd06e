using System.Net;
using Microsoft.AspNetCore.Http;
using Velkaro.Hub.Phones;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub;

/// <summary>
/// What a phone's socket meets before it is upgraded, in the program's hub and at the hub service alike:
/// a page from elsewhere is refused, an address that guessed wrong codes waits out its back-off, a wrong
/// room is refused and counted (past the room's budget of wrong codes its answer waits its turn), and a
/// full socket table closes one that has not said hello to make room, or turns it away.
/// </summary>
internal sealed class PhoneDoor(HubSettings settings, DropLog drops, RepeatedLines lines, Log log, TimeProvider time) : IDisposable
{
    private readonly RoomGuesses guesses = new(time);

    /// <summary>False, with the answer's status set unless the caller went away, when the request may not open a phone socket.</summary>
    /// <param name="isOwnOrigin">Whether a page's origin is the hub's own (the controller page comes from the hub).</param>
    /// <param name="opens">Whether the given room (the query's "room") opens a room here.</param>
    public async Task<bool> AdmitsAsync(HttpContext context, Func<string, bool> isOwnOrigin, Func<string?, bool> opens)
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
            CountRoomMiss(address, "wrong or missing room code");
            // Past the room's budget of wrong codes the answer waits its turn.
            if (!await guesses.MissedAsync(address, context.RequestAborted)) return false;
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

    /// <summary>
    /// Why a new socket from <paramref name="peer"/> may not join the open ones (counted and logged), or null.
    /// Sockets are counted by source (<see cref="PhoneSource"/>). When the table is full a socket that has not
    /// said hello, one of the source waiting with the most, is
    /// closed and taken out of <paramref name="sockets"/> to make room; a phone that has said hello never is.
    /// </summary>
    public string? Refusal(HashSet<PhoneConnection> sockets, string peer)
    {
        var source = PhoneSource.Of(peer);
        var refusal = sockets.Count(p => p.Device == 0 && p.Source == source) >= settings.MaxPendingPerAddress
            ? $"{settings.MaxPendingPerAddress} connections from that address wait for their hello"
            : null;
        if (refusal is null && (sockets.Count >= settings.MaxConnections || sockets.Count(p => p.Device == 0) >= settings.MaxPendingConnections))
            refusal = MakeRoom(sockets);
        if (refusal is not null) drops.Drop(DropReason.TooManyConnections, "a connection from " + peer, refusal);
        return refusal;
    }

    private string? MakeRoom(HashSet<PhoneConnection> sockets)
    {
        var waiting = sockets.Where(p => p.Device == 0).GroupBy(p => p.Source).MaxBy(g => g.Count());
        if (waiting?.First() is not { } idle) return $"{settings.MaxConnections} connections are open";
        sockets.Remove(idle);
        drops.Drop(DropReason.TooManyConnections, "a phone at " + idle.Peer, "no hello yet while the sockets were full; closed the connection to make room");
        idle.Abort();
        return null;
    }

    // One line per address for the 1st, 10th, 100th… miss: a guesser cannot fill the log.
    private void CountRoomMiss(IPAddress address, string detail)
    {
        drops.Counters.Count(DropReason.WrongRoom);
        if (lines.Count("room misses from " + address, out var count, out var lumped))
            log.Warning($"hub: refused a connection from {address}{(lumped ? " and other addresses" : "")}: {detail} ({count} refused so far)");
    }

    public void Dispose() => guesses.Dispose();
}
