/*
 * Each entry into the animator state plays a particle effect and a one-shot sound, both found
 * through the animator passed in.
 */
using Velkaro.Game.Content.Characters;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Effects;

namespace Velkaro.Game.Players;

/// <summary>The heal animation's glitter and chime, on the healer's own object.</summary>
public sealed class HealGlowState : AnimatorStateBehaviour
{
    public const string GlowName = "HealGlow";

    private ParticleSystem? glow;
    private AudioSource? voice;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // Once found, both are reused on later entries, whichever animator is passed; one not
        // found is skipped and sought again next time.
        glow ??= Humanoid.Find(animator.Transform, GlowName)?.GameObject.GetComponent<ParticleSystem>();
        voice ??= animator.GetComponent<AudioSource>();
        glow?.Play();
        voice?.PlayOneShot(CloseCombatSounds.Heal);
    }
}
