namespace Velkaro.Platform.Animation;

/// <summary>One state machine of a controller, with its own current state and a weight.</summary>
public sealed class AnimatorLayer
{
    private readonly AnimatorController controller;
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyStateTransitions = new();
    private AnimatorState? defaultState;

    internal AnimatorLayer(AnimatorController controller, string name, float weight, int index)
    {
        this.controller = controller;
        Name = name;
        Weight = weight;
        Index = index;
    }

    public string Name { get; }

    /// <summary>The weight an animator starts with.</summary>
    public float Weight { get; }

    public int Index { get; }

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Transitions tried from whatever state the layer is in, before that state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>The state the layer starts in: the first one added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState;
        set
        {
            controller.ThrowIfFrozen();
            if (value is not null && value.Layer != this) throw new ArgumentException("the state belongs to another layer");
            defaultState = value;
        }
    }

    /// <summary>A state playing a clip of <paramref name="length"/> seconds at <paramref name="speed"/>.</summary>
    public AnimatorState AddState(string name, float length, bool loop = false, float speed = 1)
    {
        controller.ThrowIfFrozen();
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), "a clip lasts longer than 0 s");
        if (!(speed >= 0) || !float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), "state speed is 0 or more");
        if (FindState(name) is not null) throw new ArgumentException($"state {name} exists already in layer {Name}", nameof(name));
        var state = new AnimatorState(controller, this, name, length, loop, speed, states.Count);
        states.Add(state);
        defaultState ??= state;
        return state;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        controller.ThrowIfFrozen();
        var t = new AnimatorTransition(controller, null, destination);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s.Name == name) return s;
        return null;
    }
}
