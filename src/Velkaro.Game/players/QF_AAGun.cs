using System.Collections;
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Players;

/// <summary>
/// The anti-aircraft gun: a tripod that does not walk. Its turret turns towards the joystick heading
/// until within 10 degrees, or steadily with the left and right buttons; the held button fires at the
/// weapon's rate and each shot pushes the gunner figure back.
/// </summary>
public sealed class QF_AAGun : QF_Player
{
    /// <summary>A joystick turn ends once the turret is this close to the heading.</summary>
    public const float ArrivedWithin = 10f;

    public Transform? pivot;
    public Transform? humanTransform;
    public float recoilPushDistance = 0.08f;
    public float recoilSpeed = 20f;
    public GameObject? tripodParent;
    public bool burstMode = true;

    public bool rotateWithButtons;
    public bool clockwise;
    public Vector3 humanOriginalPosition;
    public bool holdingFire;
    public float cyr;
    public float tyr;
    public float weight = 1f;

    protected override void Start()
    {
        Initiate();
        if (humanTransform is null) return;
        humanOriginalPosition = humanTransform.LocalPosition;
        UseAnimatorOf(humanTransform.GameObject);
    }

    public override void HandleActionPress()
    {
        if (burstMode)
        {
            holdingFire = true;
            return;
        }
        if (weaponScript is not null && weaponScript.CanShoot()) ShootAndPushBack();
    }

    public override void HandleActionRelease()
    {
        if (burstMode) holdingFire = false;
    }

    protected override void Update()
    {
        if (!alive)
        {
            HandleActionRelease();
            return;
        }
        if (humanTransform is not null)
            humanTransform.LocalPosition = Vector3.Lerp(humanTransform.LocalPosition, humanOriginalPosition, MathF.Min(1f, Time.DeltaTime * recoilSpeed));
        if (burstMode && holdingFire && weaponScript is not null && weaponScript.CanShoot()) ShootAndPushBack();
    }

    public override void JoystickTouch(bool isPressed)
    {
        joystickIsPressed = isPressed;
        SetBool(CharacterParameters.Rotating, isPressed);
        if (isPressed) return;
        SetBool(CharacterParameters.Left, false);
        SetBool(CharacterParameters.Right, false);
    }

    public override void RotateTo(float x, float y)
    {
        if (!alive || x == 0 && y == 0) return;
        var heading = TakeJoystickHeading(x, y);
        Log.Info("!!!! Angle " + heading);
        lastRotAngle = heading;
        // The turret turns towards the new heading even without a touch flag.
        joystickIsPressed = true;
        if (pivot is not null) Log.Info("Diff: " + (pivot.EulerAngles.Y - Rotation.ToEuler(lookRot).Y));
        if (currentAngle > 10) SetTurnBools(rotating: true, left: false, right: true);
        else if (currentAngle < -10) SetTurnBools(rotating: true, left: true, right: false);
    }

    /// <summary>The turret turns only while a turn is on, and ends it itself once close.</summary>
    public override void FaceTowards(Vector3 direction)
    {
        base.FaceTowards(direction);
        joystickIsPressed = true;
    }

    protected override void Steer()
    {
        if (!HasBody || pivot is null) return;
        if (joystickIsPressed)
        {
            cyr = pivot.EulerAngles.Y;
            tyr = Rotation.ToEuler(lookRot).Y;
            var d = WrapTurn(tyr - cyr);
            // Exactly on the heading keeps turning: only a small miss ends the turn.
            if (d > 0 && d < ArrivedWithin || d < 0 && d > -ArrivedWithin)
            {
                joystickIsPressed = false;
                SetTurnBools(rotating: false, left: false, right: false);
            }
            pivot.Rotation = Quaternion.Slerp(pivot.Rotation, lookRot, MathF.Min(1f, Time.DeltaTime * rotationSpeed));
        }
        if (rotateWithButtons)
        {
            var degrees = rotationSpeed * Time.DeltaTime;
            pivot.Rotate(0, clockwise ? degrees : -degrees, 0);
        }
    }

    /// <summary>The buttons show the opposite bool of their way, as a joystick turn the same way does.</summary>
    public override void LeftRightButtons(string input)
    {
        switch (input)
        {
            case "right":
                rotateWithButtons = true;
                clockwise = true;
                SetTurnBools(rotating: true, left: true, right: false);
                break;
            case "left":
                rotateWithButtons = true;
                clockwise = false;
                SetTurnBools(rotating: true, left: false, right: true);
                break;
            case "stop":
                rotateWithButtons = false;
                SetTurnBools(rotating: false, left: false, right: false);
                break;
        }
    }

    public override void Die()
    {
        if (!alive) return;
        SetLayerWeight(2, 1);
        LeftRightButtons("stop");
        base.Die();
    }

    public override void Revive()
    {
        if (alive) return;
        weight = 1;
        StartCoroutine(AnimWeight());
        base.Revive();
    }

    /// <summary>Fades the death layer out after a revival.</summary>
    public IEnumerator AnimWeight()
    {
        while (true)
        {
            if (weight >= 0)
            {
                weight -= scaleInterval;
                SetLayerWeight(2, weight);
                yield return null;
            }
            else
            {
                SetLayerWeight(2, 0);
                yield break;
            }
        }
    }

    public override void SetParentAndPosition(Transform parent)
    {
        if (tripodParent is null) return;
        tripodParent.Transform.Position = parent.Position;
        tripodParent.Transform.SetParent(parent, keepWorld: true);
    }

    public override void SetPlayerPosition(Vector3 position)
    {
        if (tripodParent is not null) tripodParent.Transform.Position = position;
    }

    public override Vector3 GetPlayerPosition() => humanTransform?.Position ?? Transform.Position;

    public override void RemovePlayer()
    {
        alive = false;
        Destroy(tripodParent ?? GameObject);
    }

    private void ShootAndPushBack()
    {
        weaponScript!.Shoot();
        if (humanTransform is not null) humanTransform.LocalPosition -= new Vector3(0, 0, recoilPushDistance);
    }

    private void SetTurnBools(bool rotating, bool left, bool right)
    {
        SetBool(CharacterParameters.Rotating, rotating);
        SetBool(CharacterParameters.Left, left);
        SetBool(CharacterParameters.Right, right);
    }
}
