using Velkaro.Platform.Audio;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Players;

/// <summary>
/// The child: the base steering, always at a run while steered, and a yell whose wave stuns the zombies
/// it reaches for as long as the button is held.
/// </summary>
public sealed class QF_ChildPlayer : QF_Player
{
    public ParticleSystem? waveParticle;
    public Collider? waveCollider;
    /// <summary>The yells.</summary>
    public AudioClip[] audioSources = [];
    public float timeBetweenActions = 1f;

    public double timestamp;

    protected override void Start() => Initiate();

    public override void HandleActionPress()
    {
        if (Time.Now < timestamp) return;
        SetTrigger(CharacterParameters.Yell);
        waveParticle?.Play();
        if (waveCollider is not null) waveCollider.Enabled = true;
        PlayRandomClip(audioSources);
        timestamp = Time.Now + timeBetweenActions;
    }

    public override void HandleActionRelease()
    {
        if (waveCollider is not null) waveCollider.Enabled = false;
    }

    public override void JoystickTouch(bool isPressed)
    {
        joystickIsPressed = isPressed;
        SetBool(CharacterParameters.Run, isPressed);
    }

    /// <summary>Even a centred stick keeps the child running along its last direction.</summary>
    public override void RotateTo(float x, float y)
    {
        base.RotateTo(x, y);
        JoystickTouch(true);
    }
}
