using System.Globalization;
using Velkaro.Shared.Json;

namespace Velkaro.NetFaults.Phone;

/// <summary>
/// The commands the test types: "press Attack N" and "release Attack N" (the button with a sequence
/// number the game passes over), "stick X Y", and "send JSON" for any other controller message.
/// </summary>
internal static class PhoneCommand
{
    public static JsonValue? Read(string verb, string rest, out string? problem)
    {
        problem = null;
        var args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (verb)
        {
            case "press" or "release" when args.Length == 2 && args[0] == "Attack" && long.TryParse(args[1], CultureInfo.InvariantCulture, out var seq):
                var button = JsonValue.NewObject();
                // The words the controller page sends for its main action.
                button["Attack"] = verb == "press" ? "true" : "false";
                button["seq"] = seq;
                return button;
            case "stick" when args.Length == 2 && TryFloat(args[0], out var x) && TryFloat(args[1], out var y):
                var position = JsonValue.NewObject();
                position["x"] = x;
                position["y"] = y;
                var joystick = JsonValue.NewObject();
                joystick["position"] = position;
                joystick["touch"] = x != 0 || y != 0;
                var stick = JsonValue.NewObject();
                stick["Joystick"] = joystick;
                return stick;
            case "send" when JsonValue.TryParse(rest, out var value, out var error):
                return value;
            case "send":
                problem = "not JSON";
                return null;
            default:
                problem = "expected press|release Attack N, stick X Y, send JSON or quit";
                return null;
        }
    }

    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
