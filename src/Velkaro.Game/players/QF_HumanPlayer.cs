namespace Velkaro.Game.Players;

/// <summary>The plain gunner: base steering, one delayed shot per press.</summary>
public sealed class QF_HumanPlayer : QF_Player
{
    /// <summary>The bullet leaves this long after the press, when the firing pose is up.</summary>
    public const float ShotDelay = 0.2f;

    protected override void Start() => Initiate();

    protected override void Update()
    {
        if (!alive) HandleActionRelease();
    }

    public override void Aim(bool aim) { }

    public override void JoystickTouch(bool isPressed)
    {
        joystickIsPressed = isPressed;
        SetBool(CharacterParameters.Aim, isPressed);
        Aim(isPressed);
    }

    public override void HandleActionPress()
    {
        if (weaponScript is null || !weaponScript.CanShoot()) return;
        SetBool(CharacterParameters.IsFire, true);
        weaponScript.ShootWithDelay(ShotDelay);
    }

    public override void HandleActionRelease()
    {
        SetBool(CharacterParameters.IsFire, false);
        weaponScript?.AfterShot();
        Aim(false);
    }

    /// <summary>Only the plain press and release words; the action words of other characters are ignored.</summary>
    public override void ButtonInput(string input)
    {
        if (input == "true") HandleActionPress();
        else if (input == "false") HandleActionRelease();
    }
}
