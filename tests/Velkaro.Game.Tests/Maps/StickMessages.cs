using System.Numerics;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests.Maps;

/// <summary>The joystick messages a phone sends, as JSON text, for round tests that steer from a phone.</summary>
internal static class StickMessages
{
    public static string Stick(float x, float y)
    {
        var position = JsonValue.NewObject();
        position["x"] = JsonValue.From(x);
        position["y"] = JsonValue.From(y);
        var stick = JsonValue.NewObject();
        stick["position"] = position;
        var message = JsonValue.NewObject();
        message["Joystick"] = stick;
        return message.ToJson();
    }

    /// <summary>The stick position that points a character along the ground direction, at the given deflection.</summary>
    public static string StickTowards(Vector3 direction, float deflection)
    {
        var d = Vector3.Normalize(direction with { Y = 0 }) * deflection;
        return Stick(d.X, -d.Z);
    }
}
