using Velkaro.Shared.Logging;

namespace Velkaro.Game.Players;

/// <summary>
/// Steering for characters that either turn on the spot or run along their facing: a weak joystick
/// deflection (both axes within ±<see cref="RunThreshold"/>) only turns, a strong one runs at the full
/// speed whatever the deflection. Each such character holds one and hands it the stick.
/// </summary>
public sealed class RunOrTurnSteering
{
    public const float RunThreshold = 0.7f;

    private long rotatingOnlySaid;

    /// <summary>True while the character turns on the spot; false while it runs along its facing.</summary>
    public bool RotatingOnly { get; private set; } = true;

    public static bool IsStrong(float x, float y) => MathF.Abs(x) > RunThreshold || MathF.Abs(y) > RunThreshold;

    /// <summary>Touching or releasing the joystick always falls back to turning until the next position.</summary>
    public void JoystickTouch(QF_Player player, bool isPressed)
    {
        player.joystickIsPressed = isPressed;
        if (!isPressed) player.SetBool(CharacterParameters.Run, false);
        RotatingOnly = true;
    }

    /// <summary>
    /// Takes a joystick position: a strong one presses the joystick and runs, a weak one turns only.
    /// Fires no turn trigger and does not skip (0, 0). Returns whether the character now runs, so the
    /// caller can add its own touches (a laser sight, a log line); a dead character ignores the
    /// position and gets false.
    /// </summary>
    public bool RotateTo(QF_Player player, float x, float y)
    {
        if (!player.alive) return false;
        var strong = IsStrong(x, y);
        if (strong)
        {
            // Pressed here, not through the character's JoystickTouch, which would put it back to turning.
            player.joystickIsPressed = true;
            Run(player);
        }
        else
        {
            RotatingOnly = true;
            player.SetBool(CharacterParameters.Run, false);
        }
        player.lastRotAngle = player.TakeJoystickHeading(x, y);
        return strong;
    }

    /// <summary>
    /// Writes "Rotating only" for a weak joystick position, collapsed as repeats are: the 1st, 10th, 100th…
    /// time with the count, since a phone sends its stick's position many times a second.
    /// </summary>
    public void SayRotatingOnly(QF_Player player)
    {
        if (!RepeatedLines.IsPowerOfTen(++rotatingOnlySaid)) return;
        player.Engine.Log.Info(rotatingOnlySaid == 1 ? "Rotating only" : "Rotating only (" + rotatingOnlySaid + " times so far)");
    }

    /// <summary>Runs along the facing until the next touch or weak position.</summary>
    public void Run(QF_Player player)
    {
        RotatingOnly = false;
        player.SetBool(CharacterParameters.Run, true);
    }

    /// <summary>The living character's physics step: turn only, or turn and run along the own facing.</summary>
    public void PhysicsStep(QF_Player player)
    {
        if (!player.HasBody) return;
        if (RotatingOnly)
        {
            player.TurnTowardsLook();
            return;
        }
        if (player.joystickIsPressed && player.speed != 0)
        {
            player.TurnTowardsLook();
            player.MoveBy(player.Transform.Forward * player.speed);
        }
    }
}
