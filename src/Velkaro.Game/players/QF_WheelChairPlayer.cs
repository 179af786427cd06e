using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Players;

/// <summary>
/// The wheelchair gunner: the stick only turns the chair for a moment after each position, the forward
/// button rolls it on in bursts that grow faster and longer with quick repeated presses, the turn buttons
/// turn it steadily, the wheels roll with the motion, and it fires one delayed shot per press.
/// </summary>
public sealed class QF_WheelChairPlayer : QF_Player
{
    /// <summary>The layer the code raises at death; it fades out again after a revival.</summary>
    public const int DeathLayer = 2;

    /// <summary>Degrees a wheel turns per unit of forward step and second of physics time.</summary>
    public const float WheelDegrees = 11880f;

    public float movingDuration = 0.2f;
    public float increaseDuration = 0.2f;
    public float increaseSpeed = 0.03f;
    public float deltaSpeedMultiplier = 0.01f;
    public float maxSpeed = 0.12f;
    public float maxDuration = 1f;
    public GameObject? leftWheel;
    public GameObject? rightWheel;
    public float wheelRotationDuration = 0.3f;

    public bool isMovingForward;
    public double lastPressed;
    public float tempSpeed;
    public float tempMovingDuration;
    public bool rotateWheels;
    public float rotationDuration;
    public bool rotateWithButtons;
    public bool clockwise;

    protected override void Start()
    {
        Initiate();
        tempSpeed = speed;
        tempMovingDuration = movingDuration;
        Log.Info("start");
        Log.Info("temp speed + " + tempSpeed);
    }

    public override void Aim(bool aim) { }

    public override void HandleActionPress()
    {
        if (weaponScript is null || !weaponScript.CanShoot()) return;
        SetBool(CharacterParameters.IsFire, true);
        weaponScript.ShootWithDelay(QF_HumanPlayer.ShotDelay);
    }

    public override void HandleActionRelease()
    {
        if (anim is null) return;
        SetBool(CharacterParameters.IsFire, false);
        weaponScript?.AfterShot();
        Aim(false);
    }

    public override void JoystickTouch(bool isPressed)
    {
        joystickIsPressed = isPressed;
        Aim(isPressed);
    }

    /// <summary>Fire, and the forward burst; "move_stop" and anything else change nothing.</summary>
    public override void ButtonInput(string input)
    {
        switch (input)
        {
            case "true":
                HandleActionPress();
                break;
            case "false":
                HandleActionRelease();
                break;
            case "move_forward":
                MoveForward();
                break;
        }
    }

    private void MoveForward()
    {
        isMovingForward = true;
        SetBool(CharacterParameters.IsMovingForward, true);
        SetTrigger(CharacterParameters.SpeedUp);
        lastPressed = Time.Now;
        IncreaseSpeed();
        rotateWheels = true;
    }

    public void IncreaseSpeed()
    {
        tempSpeed = MathF.Min(maxSpeed, tempSpeed + increaseSpeed);
        tempMovingDuration = MathF.Min(maxDuration, tempMovingDuration + increaseDuration);
        Log.Info("Speed : " + tempSpeed);
    }

    public void ResetSpeed()
    {
        tempMovingDuration = movingDuration;
        tempSpeed = speed;
    }

    public override void LeftRightButtons(string input)
    {
        Log.Info("Heere");
        switch (input)
        {
            case "left":
                rotateWithButtons = true;
                clockwise = false;
                break;
            case "right":
                rotateWithButtons = true;
                clockwise = true;
                break;
            case "stop":
                rotateWithButtons = false;
                break;
        }
    }

    /// <summary>Each joystick position turns the chair for a short moment.</summary>
    public override void RotateTo(float x, float y)
    {
        base.RotateTo(x, y);
        rotationDuration = wheelRotationDuration;
    }

    /// <summary>The chair turns only for its short moment after a heading, as after a stick position.</summary>
    public override void FaceTowards(Vector3 direction)
    {
        base.FaceTowards(direction);
        joystickIsPressed = true;
        rotationDuration = wheelRotationDuration;
    }

    protected override void Update()
    {
        if (!alive)
        {
            HandleActionRelease();
            return;
        }
        if (!isMovingForward || Time.Now <= lastPressed + tempMovingDuration) return;
        isMovingForward = false;
        SetBool(CharacterParameters.IsMovingForward, false);
        rotateWheels = false;
        ResetSpeed();
    }

    protected override void Steer()
    {
        if (!HasBody) return;
        var dt = Time.DeltaTime;
        if (isMovingForward && speed != 0)
        {
            tempSpeed -= dt * deltaSpeedMultiplier;
            MoveBy(Transform.Forward * tempSpeed);
        }
        if (rotateWheels)
        {
            var r = dt * WheelDegrees * tempSpeed;
            RollWheels(r, r);
        }
        if (joystickIsPressed && rotationDuration > 0)
        {
            TurnTowardsLook();
            rotationDuration -= dt;
            var a = WheelFactor(currentAngle);
            var roll = dt * WheelDegrees * (tempSpeed + 0.01f);
            // On a turn the wheels roll in opposite directions.
            RollWheels(a * roll, -a * roll);
        }
        if (rotateWithButtons)
        {
            var degrees = rotationSpeed * dt;
            Transform.Rotate(0, clockwise ? degrees : -degrees, 0);
        }
    }

    /// <summary>How hard the wheels roll against each other for a turn of <paramref name="angle"/> degrees.</summary>
    private static float WheelFactor(float angle)
    {
        if (angle > 0 && angle < 180) return angle * 10 / 180;
        if (angle < 0 && angle > -180) return (angle + 180) * 10 / 180 - 10;
        return (angle + 360) * 20 / 720 - 10;
    }

    private void RollWheels(float left, float right)
    {
        leftWheel?.Transform.Rotate(left, 0, 0);
        rightWheel?.Transform.Rotate(right, 0, 0);
    }

    public override void Die()
    {
        if (!alive) return;
        SetLayerWeight(DeathLayer, 1);
        base.Die();
    }

    /// <summary>Back up in the chair: the death layer raised at death fades out, as the AA gunner's does.</summary>
    public override void Revive()
    {
        if (alive) return;
        base.Revive();
        StartCoroutine(FadeLayerOut(DeathLayer));
    }
}
