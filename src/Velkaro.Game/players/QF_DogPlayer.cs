/*
 * Runs a player character on three paths. Stick input sets a target facing and a target lean;
 * Update eases the animator's Direction towards that lean and, a second after the last deflection,
 * back to 0. The physics step inherited from the base calls Steer, which moves the body. The
 * action button opens a stun wave that closes on a timer, not on release.
 */
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Physics;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Players;

/// <summary>
/// The dog: trots at full speed whenever the stick is deflected, blends a turning animation from the
/// size of each turn, and barks (trotting) or howls (standing) a wave that stuns the zombies it reaches.
/// </summary>
public sealed class QF_DogPlayer : QF_Player
{
    /// <summary>The animation layer of the bark while trotting.</summary>
    public const string HowlLayer = "Hawl";

    public ParticleSystem? waveParticle;
    public Collider? waveCollider;
    public AudioClip[] barkSounds = [];
    public AudioClip[] howlSounds = [];
    public float timeBetweenActions = 1f;
    public float lerpDSpeed = 2f;

    public double timestamp;
    public double rotationCorrectionTimestamp;
    public bool shouldRotate;
    public float animDirection;
    public float lerpedDirection;
    /// <summary>
    /// Progress of the current blend; RotateTo restarts it at 0, and at 1 or more the blend is
    /// finished.
    /// </summary>
    public float tParam;
    public bool isCorrecting;

    protected override void Start() => Initiate();

    public override void HandleActionPress()
    {
        // A press during the cooldown is dropped, not queued.
        if (Time.Now < timestamp) return;
        AudioClip[] sounds;
        if (GetBool(CharacterParameters.Trot))
        {
            SetLayerWeight(HowlLayer, 1);
            SetTrigger(CharacterParameters.HowlMoving);
            sounds = barkSounds;
        }
        else
        {
            SetTrigger(CharacterParameters.Howl);
            sounds = howlSounds;
        }
        PlayRandomClip(sounds);
        waveParticle?.Play();
        if (waveCollider is not null) waveCollider.Enabled = true;
        timestamp = Time.Now + timeBetweenActions;
        // The wave lasts half the cooldown, 0.5 s of the default 1 s, however briefly the button
        // is held. It is scheduled by method name, so DisableCollider must stay callable without
        // arguments.
        Invoke(nameof(DisableCollider), timeBetweenActions * 0.5f);
    }

    public void DisableCollider()
    {
        if (waveCollider is not null) waveCollider.Enabled = false;
    }

    public override void HandleActionRelease() => SetLayerWeight(HowlLayer, 0);

    public override void JoystickTouch(bool isPressed)
    {
        joystickIsPressed = isPressed;
        SetBool(CharacterParameters.Trot, isPressed);
        // RotateTo comes through here with true on each deflection, so only letting go may reset
        // the lean; otherwise the blend would restart from 0 each time.
        if (isPressed) return;
        animDirection = 0;
        lerpedDirection = 0;
        SetFloat(CharacterParameters.Direction, 0);
    }

    /// <summary>Any deflection trots; the turn sets how far the turning animation leans.</summary>
    public override void RotateTo(float x, float y)
    {
        if (!alive || x == 0 && y == 0) return;
        JoystickTouch(true);
        var heading = TakeJoystickHeading(x, y);
        // currentAngle is the old heading minus the new, so it is negated: turning from 0 to 90
        // degrees gives -90, and 90 is scaled.
        animDirection = Constants.scale(-180, 180, -1, 1, -currentAngle);
        lastRotAngle = heading;
        tParam = 0;
        shouldRotate = true;
        rotationCorrectionTimestamp = Time.Now + 1;
    }

    protected override void Update()
    {
        if (!alive)
        {
            HandleActionRelease();
            return;
        }
        if (shouldRotate)
        {
            if (Time.Now < rotationCorrectionTimestamp && tParam >= 0 && tParam < 1) LerpDirection();
            if (rotationCorrectionTimestamp < Time.Now)
            {
                animDirection = 0;
                tParam = 0;
                isCorrecting = true;
            }
        }
        if (!isCorrecting) return;
        if (tParam < 1) LerpDirection();
        else isCorrecting = false;
    }

    private void LerpDirection()
    {
        tParam += Time.DeltaTime * lerpDSpeed;
        // Each step starts from the value already reached, so the lean closes in faster than
        // linearly. The cap keeps the last step, where tParam may pass 1, from overshooting the
        // target.
        lerpedDirection = Vectors.Lerp(lerpedDirection, animDirection, MathF.Min(1, tParam));
        SetFloat(CharacterParameters.Direction, lerpedDirection);
    }

    public void CorrectDirection()
    {
        if (!GetBool(CharacterParameters.Trot)) return;
        Log.Info("Correction");
        animDirection = 0;
    }

    /// <summary>Turns towards the stick and trots along the own facing at full speed, whatever the deflection.</summary>
    protected override void Steer()
    {
        if (!HasBody) return;
        TurnTowardsLook();
        // Moving along the current facing rather than the stick makes the dog curve through a
        // turn. The step has no time factor, so speed is distance per physics step.
        if (joystickIsPressed && speed != 0) MoveBy(Transform.Forward * speed);
    }
}
