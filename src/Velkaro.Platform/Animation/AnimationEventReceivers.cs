using Velkaro.Platform.Core;
using Velkaro.Platform.Routines;

namespace Velkaro.Platform.Animation;

/// <summary>
/// The methods an animator's events call: for each event name, the behaviours of the object that have
/// a parameterless method of that name. Looked up on first use and again when the object's components change.
/// </summary>
internal sealed class AnimationEventReceivers
{
    private sealed class Targets
    {
        public required int ComponentCount;
        public required Behaviour[] Owners;
        public required Action[] Calls;
    }

    private readonly Animator animator;
    private readonly Dictionary<string, Targets> byName = new(StringComparer.Ordinal);

    public AnimationEventReceivers(Animator animator) => this.animator = animator;

    /// <summary>Calls the method on every enabled behaviour that has it; false when none has it.</summary>
    public bool Send(string methodName)
    {
        if (!byName.TryGetValue(methodName, out var targets) || IsStale(targets)) byName[methodName] = targets = Resolve(methodName);
        if (targets.Calls.Length == 0) return false;
        for (var i = 0; i < targets.Calls.Length; i++)
        {
            var owner = targets.Owners[i];
            if (owner.IsDestroyed || !owner.Enabled) continue;
            animator.Engine.Guard(targets.Calls[i], owner);
            if (!animator.IsRunning) break;
        }
        return true;
    }

    /// <summary>Whether a behaviour of the object, enabled or not, has a parameterless method of that name.</summary>
    public static bool Exists(GameObject on, string methodName)
    {
        foreach (var c in on.Components)
            if (c is Behaviour b && !c.IsDestroyed && DelayedCalls.Find(b.GetType(), methodName) is not null) return true;
        return false;
    }

    private bool IsStale(Targets t)
    {
        if (t.ComponentCount != animator.GameObject.Components.Count) return true;
        foreach (var owner in t.Owners)
            if (owner.IsDestroyed) return true;
        return false;
    }

    private Targets Resolve(string methodName)
    {
        var components = animator.GameObject.Components;
        var owners = new List<Behaviour>();
        var calls = new List<Action>();
        foreach (var c in components)
        {
            if (c is not Behaviour b || c.IsDestroyed) continue;
            var method = DelayedCalls.Find(b.GetType(), methodName);
            if (method is null) continue;
            owners.Add(b);
            calls.Add(method.CreateDelegate<Action>(b));
        }
        return new Targets { ComponentCount = components.Count, Owners = owners.ToArray(), Calls = calls.ToArray() };
    }
}
