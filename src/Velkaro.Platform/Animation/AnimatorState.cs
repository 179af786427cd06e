namespace Velkaro.Platform.Animation;

/// <summary>A named moment of a clip at which the animator calls the method of that name.</summary>
public sealed record AnimationEvent(float NormalizedTime, string MethodName);

/// <summary>A state of a layer: a clip with its length, looping and speed, its events, behaviours and transitions.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController controller;
    private readonly List<AnimationEvent> events = new();
    private readonly List<AnimatorTransition> transitions = new();
    private readonly List<Func<AnimatorStateBehaviour>> behaviourFactories = new();

    internal AnimatorState(AnimatorController controller, AnimatorLayer layer, string name, float length, bool loop, float speed, int index)
    {
        this.controller = controller;
        Layer = layer;
        Name = name;
        Length = length;
        Loop = loop;
        Speed = speed;
        Index = index;
    }

    public AnimatorLayer Layer { get; }

    public string Name { get; }

    /// <summary>Seconds of one pass of the clip at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public float Speed { get; }

    internal int Index { get; }

    /// <summary>Events in order of their time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal IReadOnlyList<Func<AnimatorStateBehaviour>> BehaviourFactories => behaviourFactories;

    /// <summary>Calls <paramref name="methodName"/> on the animator's object at <paramref name="normalizedTime"/> (0 to 1) of every pass.</summary>
    public AnimatorState AddEvent(float normalizedTime, string methodName)
    {
        controller.ThrowIfFrozen();
        if (!(normalizedTime >= 0 && normalizedTime <= 1)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), "event times lie in [0, 1]");
        var e = new AnimationEvent(normalizedTime, methodName);
        var i = events.Count;
        while (i > 0 && events[i - 1].NormalizedTime > normalizedTime) i--;
        events.Insert(i, e);
        return this;
    }

    /// <summary>Attaches a behaviour; every animator that runs this controller gets its own instance.</summary>
    public AnimatorState AddBehaviour<T>() where T : AnimatorStateBehaviour, new()
    {
        controller.ThrowIfFrozen();
        behaviourFactories.Add(static () => new T());
        return this;
    }

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        controller.ThrowIfFrozen();
        var t = new AnimatorTransition(controller, this, destination);
        transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}
