using Velkaro.Platform;

namespace Velkaro.Platform.Tests.Animation;

/// <summary>Receives animation events and records state changes for the animator tests.</summary>
internal sealed class EventListener : Behaviour
{
    public readonly List<string> Heard = new();

    public void HitEvent() => Heard.Add($"HitEvent@{Engine.Time.FrameCount}");

    public void EndHitEvent() => Heard.Add($"EndHitEvent@{Engine.Time.FrameCount}");

    public int Count(string name) => Heard.Count(h => h.StartsWith(name + "@", StringComparison.Ordinal));
}

/// <summary>A state behaviour that writes what it hears into a shared journal.</summary>
internal sealed class JournalBehaviour : AnimatorStateBehaviour
{
    public static readonly List<string> Journal = new();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Write($"enter {stateInfo.Name} on {animator.Name} layer {layerIndex}");

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Write($"exit {stateInfo.Name} on {animator.Name} layer {layerIndex}");

    private static void Write(string line)
    {
        lock (Journal) Journal.Add(line);
    }
}

internal static class AnimatorTestKit
{
    public static Animator SpawnAnimator(this Engine engine, AnimatorController controller, string name = "actor")
    {
        var go = engine.CreateObject(name);
        go.AddComponent<EventListener>();
        return go.AddComponent<Animator>(a => a.Controller = controller);
    }

    public static string State(this Animator animator, int layer = 0) => animator.GetCurrentAnimatorStateInfo(layer).Name;
}
