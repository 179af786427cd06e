using Velkaro.Game.Content.Characters;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Audio;

namespace Velkaro.Game.Players;

/// <summary>The push on the rims sounds the wheels, on the chair's own source.</summary>
public sealed class WheelPushState : AnimatorStateBehaviour
{
    private AudioSource? voice;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        voice ??= animator.GetComponent<AudioSource>();
        voice?.PlayOneShot(MobilitySounds.Wheel);
    }
}
