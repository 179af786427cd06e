namespace Velkaro.Platform.Animation;

/// <summary>
/// A state machine as data: parameters, layers, states and transitions. One controller is shared by
/// every animator built from the same template; it is checked and frozen the first time one runs it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorLayer> layers = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorLayer> Layers => layers;

    private readonly object freezeGate = new();
    private volatile bool frozen;

    /// <summary>True once an animator has run it; from then on it cannot change.</summary>
    public bool IsFrozen => frozen;

    public AnimatorController AddTrigger(string name) => Add(name, AnimatorParameterType.Trigger, 0);

    public AnimatorController AddBool(string name, bool defaultValue = false) => Add(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);

    public AnimatorController AddInteger(string name, int defaultValue = 0) => Add(name, AnimatorParameterType.Integer, defaultValue);

    public AnimatorController AddFloat(string name, float defaultValue = 0) => Add(name, AnimatorParameterType.Float, defaultValue);

    /// <summary>Adds a layer; the first one is the base layer.</summary>
    public AnimatorLayer AddLayer(string name, float weight = 1)
    {
        ThrowIfFrozen();
        var layer = new AnimatorLayer(this, name, weight, layers.Count);
        layers.Add(layer);
        return layer;
    }

    /// <summary>The index of the parameter, or -1.</summary>
    public int ParameterIndex(string name) => parameterIndex.TryGetValue(name, out var i) ? i : -1;

    internal void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"animator controller {Name} is in use and cannot change");
    }

    /// <summary>Checks that every layer has a state and every condition fits its parameter, then freezes.</summary>
    internal void Freeze()
    {
        if (frozen) return;
        // Content shares one controller between worlds that may run on different threads (tests).
        lock (freezeGate)
        {
            if (!frozen) Check();
            frozen = true;
        }
    }

    private void Check()
    {
        if (layers.Count == 0) throw new InvalidOperationException($"animator controller {Name} has no layer");
        foreach (var layer in layers)
        {
            if (layer.DefaultState is null) throw new InvalidOperationException($"layer {layer.Name} of {Name} has no state");
            foreach (var t in layer.AnyStateTransitions) Resolve(t);
            foreach (var s in layer.States)
                foreach (var t in s.Transitions) Resolve(t);
        }
    }

    private void Resolve(AnimatorTransition transition)
    {
        foreach (var c in transition.Conditions)
        {
            var index = ParameterIndex(c.Parameter);
            if (index < 0) throw new InvalidOperationException($"{Name}: a transition to {transition.Destination.Name} tests the unknown parameter {c.Parameter}");
            var type = parameters[index].Type;
            var fits = c.Mode switch
            {
                AnimatorConditionMode.If => type is AnimatorParameterType.Trigger or AnimatorParameterType.Bool,
                AnimatorConditionMode.IfNot => type is AnimatorParameterType.Bool,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Integer or AnimatorParameterType.Float,
                _ => type is AnimatorParameterType.Integer,
            };
            if (!fits) throw new InvalidOperationException($"{Name}: condition {c.Mode} does not apply to the {type} parameter {c.Parameter}");
            c.ParameterIndex = index;
            c.IsTrigger = type == AnimatorParameterType.Trigger;
        }
    }

    private AnimatorController Add(string name, AnimatorParameterType type, float defaultValue)
    {
        ThrowIfFrozen();
        if (parameterIndex.ContainsKey(name)) throw new ArgumentException($"parameter {name} exists already", nameof(name));
        parameterIndex[name] = parameters.Count;
        parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }
}
