using Velkaro.Platform;

namespace Velkaro.Game;

/// <summary>On the boss's rage state: it stands and roars, then walks on.</summary>
public sealed class Boss_Rage : AnimatorStateBehaviour
{
    public NavMeshAgent? agent;
    public ZombieScript_Boss? boss;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetBool("walking", false);
        agent = animator.GetComponent<NavMeshAgent>();
        if (agent is not null) agent.IsStopped = true;
        boss = animator.GetComponent<ZombieScript_Boss>();
        boss?.RageSound();
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (Component.Exists(agent)) agent!.IsStopped = false;
        animator.SetBool("walking", true);
    }
}
