using Velkaro.Game.Presentation;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Navigation;

namespace Velkaro.Game.Zombies;

/// <summary>On the boss's rage state: it stands and roars, then walks on.</summary>
public sealed class Boss_Rage : AnimatorStateBehaviour
{
    public NavMeshAgent? agent;
    public ZombieScript_Boss? boss;
    /// <summary>How long a roar shakes the camera, in seconds.</summary>
    public float cameraShake = 1.2f;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetBool(ZombieParameters.Walking, false);
        agent = animator.GetComponent<NavMeshAgent>();
        if (agent is not null) agent.IsStopped = true;
        boss = animator.GetComponent<ZombieScript_Boss>();
        boss?.RageSound();
        QF_CameraShake.ShakeMain(animator.Engine, cameraShake);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (Component.Exists(agent)) agent!.IsStopped = false;
        animator.SetBool(ZombieParameters.Walking, true);
    }
}
