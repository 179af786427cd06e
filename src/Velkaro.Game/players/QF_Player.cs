using System.Collections;
using System.Numerics;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.Routines;

namespace Velkaro.Game.Players;

/// <summary>
/// The base of every player character: the state the rest of the game reads, the input contract the
/// session controller calls with a phone's messages, steering in the physics step and the life cycle
/// (death with a growing blood pool, revival, murder with a score penalty, burning).
/// Each character class calls <see cref="Initiate"/> from its Start, when the session controller has
/// already set <see cref="deviceID"/> and <see cref="playerTemplate"/>.
/// </summary>
public abstract partial class QF_Player : Behaviour
{
    // Editor values.
    public float speed = 1f;
    public float rotationSpeed = 10f;
    public GameObject? weaponObject;
    public GameObject? projectedDisk;
    public string[] buttonsNames = [];
    public string[] buttonsDesc = [];
    public GameObject? bloodPool;
    public int murderScore = -200;
    public GameObject? reviveTrigger;
    public int characterID = -1;
    public Picture? chracterIcon;

    // Set by the session controller.
    public int deviceID;
    public Prefab? playerTemplate;

    // Run-time state.
    public Vector3 startPos;
    public bool alive;
    public bool ready;
    public bool joystickIsPressed;
    public Vector3 lookDirection;
    public float lastRotAngle;
    public float currentAngle;
    public Quaternion lookRot = Quaternion.Identity;
    public QF_Weapon? weaponScript;
    public string stringPlayerColor = "";
    public GameObject? logic;
    public bool canSwap;
    public bool murdered;
    public float bloodScale;

    public readonly float swapDelay = 0.3f;
    public readonly float scaleInterval = 0.005f;
    /// <summary>Flame hits a life takes before the fire murders.</summary>
    public const int FullFireResistance = 100;
    public int FireResistance = FullFireResistance;

    /// <summary>The common start of every character; see the class summary for when it runs.</summary>
    protected void Initiate()
    {
        startPos = Transform.Position;
        TakeOwnComponents();
        if (weaponObject is not null) weaponScript = weaponObject.GetComponent<QF_Weapon>();
        alive = true;
        // Until the stick says otherwise, the character keeps the facing it was created with.
        lookRot = Transform.Rotation;
        logic = FindWithTag(Tags.QFLogic);
        logicScript = logic?.GetComponent<QF_Logic>();
        if (logicScript is not null) SetPlayerColor();
        StartCoroutine(SwapDelay(swapDelay));
    }

    private IEnumerator SwapDelay(float delay)
    {
        yield return Wait.Seconds(delay);
        canSwap = true;
    }

    // The player input contract.

    public virtual void Aim(bool aim) { }

    public virtual void HandleActionPress() { }

    public virtual void HandleActionRelease() { }

    public virtual void HandleAction2Press() { }

    public virtual void HandleAction2Release() { }

    /// <summary>Turns towards the joystick direction; a centred joystick keeps the last facing.</summary>
    public virtual void RotateTo(float x, float y)
    {
        if (!alive || x == 0 && y == 0) return;
        var heading = TakeJoystickHeading(x, y);
        if (currentAngle > 30 && currentAngle < 179) SetTrigger(CharacterParameters.Right);
        else if (currentAngle < -30 && currentAngle > -179) SetTrigger(CharacterParameters.Left);
        lastRotAngle = heading;
    }

    /// <summary>
    /// The heading arithmetic every steering shares: the look direction (not normalised, so the step grows
    /// with the deflection), the facing to turn to, and the signed turn from the new heading back to the last.
    /// Returns the new heading; the caller stores it in <see cref="lastRotAngle"/> when it is done.
    /// </summary>
    public float TakeJoystickHeading(float x, float y)
    {
        var heading = MathF.Atan2(x, -y) * 57.29578f;
        lookDirection = new Vector3(x, 0, -y);
        // A phone's stick stays within the unit circle; a position beyond it would fling the character.
        if (lookDirection.LengthSquared() > 1) lookDirection = Vector3.Normalize(lookDirection);
        // A zero direction has no facing; the last one stays.
        if (lookDirection.LengthSquared() > 0) lookRot = Rotation.LookRotation(lookDirection, Vector3.UnitY);
        currentAngle = WrapTurn(lastRotAngle - heading);
        return heading;
    }

    /// <summary>An angle in degrees brought into (-180, 180].</summary>
    protected static float WrapTurn(float degrees)
    {
        var a = Rotation.Wrap360(degrees);
        return a > 180 ? a - 360 : a;
    }

    public virtual void JoystickTouch(bool isPressed) => joystickIsPressed = isPressed;

    /// <summary>
    /// Points the character's own steering along a world direction, flat on the ground, without a stick:
    /// its physics step then turns it there. The bot steers with it.
    /// </summary>
    public virtual void FaceTowards(Vector3 direction)
    {
        var flat = direction with { Y = 0 };
        if (flat.LengthSquared() > 1e-8f) lookRot = Rotation.LookRotation(flat, Vector3.UnitY);
    }

    /// <summary>Maps the phone's button words to the actions; the words are exact and case-sensitive.</summary>
    public virtual void ButtonInput(string input)
    {
        switch (input)
        {
            case "true":
            case "pressedAction1":
                HandleActionPress();
                break;
            case "false":
            case "releasedAction1":
                HandleActionRelease();
                break;
            case "pressedAction2":
                HandleAction2Press();
                break;
            case "releasedAction2":
                HandleAction2Release();
                break;
        }
    }

    public virtual void LeftRightButtons(string input) { }

    /// <summary>Lets go of all a phone can hold: the stick, both actions and the turn buttons.</summary>
    public void ReleaseHeldControls()
    {
        JoystickTouch(false);
        HandleActionRelease();
        HandleAction2Release();
        LeftRightButtons("stop");
    }

    /// <summary>The physics step: a dead character lets go of what it holds, a living one steers.</summary>
    protected override void FixedUpdate()
    {
        if (!alive)
        {
            HandleActionRelease();
            return;
        }
        Steer();
    }

    /// <summary>A living character's physics step; this one turns to the stick and walks along it.</summary>
    protected virtual void Steer()
    {
        if (!HasBody) return;
        TurnTowardsLook();
        if (joystickIsPressed && speed != 0) MoveBy(lookDirection * speed);
    }

    /// <summary>Eases the facing towards <see cref="lookRot"/> by one physics step's share of the turn rate.</summary>
    public void TurnTowardsLook() =>
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, lookRot, MathF.Min(1f, Time.DeltaTime * rotationSpeed));

    public virtual void SetParentAndPosition(Transform parent)
    {
        Transform.Position = parent.Position;
        Transform.SetParent(parent, keepWorld: true);
    }

    public virtual void SetPlayerPosition(Vector3 position) => Transform.Position = position;

    public virtual Vector3 GetPlayerPosition() => Transform.Position;

    public virtual void RemovePlayer()
    {
        alive = false;
        Destroy(GameObject);
    }

    public void ShowDisk(bool state) => projectedDisk?.SetActive(state);

    public static float scale(float OldMin, float OldMax, float NewMin, float NewMax, float OldValue) =>
        Constants.scale(OldMin, OldMax, NewMin, NewMax, OldValue);
}
