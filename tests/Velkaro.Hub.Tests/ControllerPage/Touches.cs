/*
 * Sends touch events over a DevTools session and remembers which fingers are down, because each
 * start or move event lists them all.
 */
using System.Text.Json;
using Microsoft.Playwright;

namespace Velkaro.Hub.Tests.ControllerPage;

/// <summary>Several fingers at once, through the browser's own touch emulation.</summary>
public sealed class Touches(ICDPSession session)
{
    /// <summary>
    /// Last known place of each finger still down, by finger number.
    /// </summary>
    private readonly Dictionary<int, (float X, float Y)> down = new();

    public static async Task<Touches> OpenAsync(Phone phone) =>
        new(await phone.Context.NewCDPSessionAsync(phone.Page));

    public Task LandAsync(int finger, (float X, float Y) at)
    {
        down[finger] = at;
        return SendAsync("touchStart", down);
    }

    public Task MoveAsync(int finger, (float X, float Y) to)
    {
        down[finger] = to;
        return SendAsync("touchMove", down);
    }

    public Task LiftAsync(int finger)
    {
        // The place is taken before the finger is forgotten, and the event names only this finger.
        // Lifting one that never landed throws.
        var lifted = new Dictionary<int, (float X, float Y)> { [finger] = down[finger] };
        down.Remove(finger);
        return SendAsync("touchEnd", lifted);
    }

    private Task<JsonElement?> SendAsync(string type, Dictionary<int, (float X, float Y)> points) =>
        session.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["touchPoints"] = points.Select(p => new Dictionary<string, object> { ["x"] = p.Value.X, ["y"] = p.Value.Y, ["id"] = p.Key }).ToArray(),
        });
}
