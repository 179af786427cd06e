using Velkaro.Platform.Animation;
using Velkaro.Platform.Navigation;

namespace Velkaro.Game.Zombies;

/// <summary>On the boss's attack state: the boss stands while it attacks, and every attack ends in a rage.</summary>
public sealed class Boss_Attack : AnimatorStateBehaviour
{
    public NavMeshAgent? agent;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        agent = animator.GetComponent<NavMeshAgent>();
        if (agent is not null) agent.IsStopped = true;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.SetTrigger(ZombieParameters.Rage);
}
