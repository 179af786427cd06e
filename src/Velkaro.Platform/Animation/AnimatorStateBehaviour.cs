namespace Velkaro.Platform.Animation;

/// <summary>
/// A behaviour attached to one state of a controller and told when an animator enters and leaves that
/// state. Each animator has its own instance, so fields may hold what it looked up on its object.
/// </summary>
public abstract class AnimatorStateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
