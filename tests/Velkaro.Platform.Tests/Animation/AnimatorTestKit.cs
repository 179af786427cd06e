using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;

namespace Velkaro.Platform.Tests.Animation;

/// <summary>Receives animation events and records state changes for the animator tests.</summary>
internal sealed class EventListener : Behaviour
{
    public readonly List<string> Heard = new();

    public void HitEvent() => Heard.Add($"HitEvent@{Engine.Time.FrameCount}");

    public void EndHitEvent() => Heard.Add($"EndHitEvent@{Engine.Time.FrameCount}");

    public int Count(string name) => Heard.Count(h => h.StartsWith(name + "@", StringComparison.Ordinal));
}

/// <summary>Where the state behaviours of an animator write what they hear.</summary>
internal sealed class StateJournal : Behaviour
{
    public readonly List<string> Lines = new();
}

/// <summary>A state behaviour that writes what it hears into the journal on its animator's object.</summary>
internal sealed class JournalBehaviour : AnimatorStateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.Journal().Add($"enter {stateInfo.Name} on {animator.Name} layer {layerIndex}");

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.Journal().Add($"exit {stateInfo.Name} on {animator.Name} layer {layerIndex}");
}

internal static class AnimatorTestKit
{
    public static Animator SpawnAnimator(this Engine engine, AnimatorController controller, string name = "actor")
    {
        var go = engine.CreateObject(name);
        go.AddComponent<EventListener>();
        go.AddComponent<StateJournal>();
        return go.AddComponent<Animator>(a => a.Controller = controller);
    }

    public static List<string> Journal(this Animator animator) => animator.GetComponent<StateJournal>()!.Lines;

    public static string State(this Animator animator, int layer = 0) => animator.GetCurrentAnimatorStateInfo(layer).Name;
}
