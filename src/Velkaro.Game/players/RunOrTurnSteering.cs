using System.Numerics;
using Velkaro.Shared.Logging;

namespace Velkaro.Game;

/// <summary>
/// Steering for characters that either turn on the spot or run along their facing: a weak joystick
/// deflection (both axes within ±<see cref="RunThreshold"/>) only turns, a strong one runs at the full
/// speed whatever the deflection. The character keeps its own <c>rotatingOnly</c> flag and passes it in.
/// </summary>
public static class RunOrTurnSteering
{
    public const float RunThreshold = 0.7f;

    public static bool IsStrong(float x, float y) => MathF.Abs(x) > RunThreshold || MathF.Abs(y) > RunThreshold;

    /// <summary>Touching or releasing the joystick always falls back to turning until the next position.</summary>
    public static void JoystickTouch(QF_Player player, bool isPressed, ref bool rotatingOnly)
    {
        player.joystickIsPressed = isPressed;
        if (!isPressed) player.SetBool("run", false);
        rotatingOnly = true;
    }

    /// <summary>
    /// Takes a joystick position: a strong one presses the joystick and runs, a weak one turns only.
    /// Fires no turn trigger and does not skip (0, 0). Returns whether the character now runs, so the
    /// caller can add its own touches (a laser sight, a log line); a dead character ignores the
    /// position and gets false.
    /// </summary>
    public static bool RotateTo(QF_Player player, float x, float y, ref bool rotatingOnly)
    {
        if (!player.alive) return false;
        var strong = IsStrong(x, y);
        if (strong)
        {
            // Pressed here, not through the character's JoystickTouch, which would put it back to turning.
            player.joystickIsPressed = true;
            rotatingOnly = false;
            player.SetBool("run", true);
        }
        else
        {
            rotatingOnly = true;
            player.SetBool("run", false);
        }
        player.lastRotAngle = player.TakeJoystickHeading(x, y);
        return strong;
    }

    /// <summary>
    /// Writes "Rotating only" for a weak joystick position, collapsed as repeats are: the 1st, 10th, 100th…
    /// time with the count, since a phone sends its stick's position many times a second.
    /// </summary>
    public static void SayRotatingOnly(QF_Player player, ref long said)
    {
        if (!RepeatedLines.IsPowerOfTen(++said)) return;
        player.Engine.Log.Info(said == 1 ? "Rotating only" : "Rotating only (" + said + " times so far)");
    }

    /// <summary>The physics step after the death check: turn only, or turn and run along the own facing.</summary>
    public static void PhysicsStep(QF_Player player, bool rotatingOnly)
    {
        if (!player.HasBody) return;
        if (rotatingOnly)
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
