using System.Globalization;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

public enum ControllerCommandKind
{
    /// <summary>"Attack" or "MoveForward": the player's ButtonInput with the value text.</summary>
    ButtonInput,
    /// <summary>"Joystick"."position": the player's RotateTo(X, Y).</summary>
    RotateTo,
    /// <summary>"Joystick"."touch": the player's JoystickTouch(Pressed).</summary>
    JoystickTouch,
    /// <summary>"Rotate": the player's LeftRightButtons with the value text.</summary>
    LeftRightButtons,
    /// <summary>"Ready", whatever its value.</summary>
    Ready,
    /// <summary>"Select": ChangeMode with the value text.</summary>
    ChangeMode,
    /// <summary>"Character" "next".</summary>
    ChangeCharacter,
    /// <summary>"Character" "nextSkin".</summary>
    ChangeSkin,
    /// <summary>"pause" "pause".</summary>
    PauseGame,
    /// <summary>"pause" "resume".</summary>
    ResumeGame,
    /// <summary>"pause" "backToMenu" (acted on only while paused).</summary>
    BackToMenu,
    /// <summary>"pause" "continue": the level script's ContinuePressed.</summary>
    ContinuePressed,
    /// <summary>"back" "home": every player unready, then mode select.</summary>
    BackHome,
}

/// <summary>One thing a controller message asks for, in the order the message is handled.</summary>
public readonly record struct ControllerCommand(ControllerCommandKind Kind, string Text = "", float X = 0, float Y = 0, bool Pressed = false);

/// <summary>
/// Reads a phone's message into commands. Keys are tested in a fixed order and each present key gives
/// its command independently; values are compared through their value text, exactly.
/// </summary>
public static class ControllerCommands
{
    /// <summary>
    /// Appends the message's commands to <paramref name="into"/>. A joystick position that is not a pair
    /// of numbers ends the message there: false, with the reason, and the commands read before it kept.
    /// </summary>
    public static bool Read(JsonValue data, List<ControllerCommand> into, out string? problem)
    {
        problem = null;
        if (data.Has("Attack")) into.Add(new(ControllerCommandKind.ButtonInput, TextOf(data, "Attack")));
        if (data.Has("MoveForward")) into.Add(new(ControllerCommandKind.ButtonInput, TextOf(data, "MoveForward")));

        var joystick = data["Joystick"];
        if (joystick is not null)
        {
            var position = joystick["position"];
            if (position is not null)
            {
                if (!TryNumber(position["x"], out var x) || !TryNumber(position["y"], out var y))
                {
                    problem = "joystick position is not a pair of numbers: " + LogText.Quote(position.ValueText);
                    return false;
                }
                into.Add(new(ControllerCommandKind.RotateTo, X: x, Y: y));
            }
            if (joystick.Has("touch"))
                into.Add(new(ControllerCommandKind.JoystickTouch, Pressed: TextOf(joystick, "touch") == "True"));
        }

        if (data.Has("Rotate")) into.Add(new(ControllerCommandKind.LeftRightButtons, TextOf(data, "Rotate")));
        if (data.Has("Ready")) into.Add(new(ControllerCommandKind.Ready));
        if (data.Has("Select")) into.Add(new(ControllerCommandKind.ChangeMode, TextOf(data, "Select")));

        if (data.Has("Character"))
        {
            switch (TextOf(data, "Character"))
            {
                case "next": into.Add(new(ControllerCommandKind.ChangeCharacter)); break;
                case "nextSkin": into.Add(new(ControllerCommandKind.ChangeSkin)); break;
            }
        }

        if (data.Has("pause"))
        {
            switch (TextOf(data, "pause"))
            {
                case "pause": into.Add(new(ControllerCommandKind.PauseGame)); break;
                case "resume": into.Add(new(ControllerCommandKind.ResumeGame)); break;
                case "backToMenu": into.Add(new(ControllerCommandKind.BackToMenu)); break;
                case "continue": into.Add(new(ControllerCommandKind.ContinuePressed)); break;
            }
        }

        if (data.Has("back") && TextOf(data, "back") == "home") into.Add(new(ControllerCommandKind.BackHome));
        return true;
    }

    private static string TextOf(JsonValue obj, string key) => obj[key]?.ValueText ?? "";

    // Numbers are taken as sent; a number sent as text is parsed. A NaN or infinite position would
    // poison the character's heading, so only finite numbers count.
    private static bool TryNumber(JsonValue? value, out float number)
    {
        number = 0;
        if (value is null) return false;
        if (value.IsNumber) number = value.AsFloat;
        else if (!value.IsString || !float.TryParse(value.ValueText, NumberStyles.Float, CultureInfo.InvariantCulture, out number)) return false;
        return float.IsFinite(number);
    }
}
