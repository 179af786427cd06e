/*
 * Turns an immutable description, the controller, into live per-object state, which is built
 * lazily: nearly every public call goes through Build, which fills the value arrays, layers and
 * behaviour instances once per assigned controller. Enabling registers the animator with the
 * animation system, whose frame update calls Step, and Step advances the layer playbacks in order.
 * Playbacks and animator share the parameter arrays through Satisfies and ConsumeTrigger, while
 * NotifyEnter, NotifyExit and SendEvent carry calls out to game code. That game code may swap the
 * controller or disable the animator in the middle of a step, so Step checks for both after each
 * layer.
 */
using Velkaro.Platform.Core;

namespace Velkaro.Platform.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters, one playback per layer, layer
/// weights, playback speed, scaled or unscaled time, state behaviours and named events. The animation
/// system steps it once per frame after Update; rigs read its state to pose the model.
/// </summary>
public sealed class Animator : Behaviour, ISystemMember
{
    private static readonly AnimatorStateBehaviour[] NoBehaviours = [];

    private AnimatorController? controller;
    /// <summary>
    /// True once Build has run for the present controller, even when that controller is null or has
    /// no layers; an empty layers array is what marks the animator as unusable.
    /// </summary>
    private bool built;
    private AnimatorLayerPlayback[] layers = [];
    /// <summary>
    /// Indexed by layer, then by the state's Index, then by the order of that state's factories.
    /// </summary>
    private AnimatorStateBehaviour[][][] behaviours = [];
    /// <summary>
    /// This array and intValues are both as long as the parameter list, so one parameter index fits
    /// either; the parameter's type decides which of the two holds its value. Bools and triggers
    /// are kept as 0 or 1 in intValues.
    /// </summary>
    private float[] floatValues = [];
    private int[] intValues = [];
    private bool[] firedThisStep = [];
    private bool anyFired;
    private float speed = 1;
    /// <summary>
    /// Place in the animation system's member list; a negative value means not registered, which is
    /// what IsRunning tests.
    /// </summary>
    private int memberSlot = -1;
    private AnimationEventReceivers? receivers;
    private HashSet<string>? warned;

    int ISystemMember.MemberSlot
    {
        get => memberSlot;
        set => memberSlot = value;
    }

    /// <summary>The state machine it runs; changing it starts again from the default states.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            // Only drops the old playback; parameters return to their defaults when the next call
            // reaches Build. Replacing the layers array also tells a Step in progress to stop.
            // Once started, the new controller's events are checked here, and a missing receiver
            // throws after the controller has already been assigned.
            controller = value;
            built = false;
            layers = [];
            if (Started) CheckEventReceivers();
        }
    }

    /// <summary>Playback speed of every layer (0 freezes the pose; transitions without exit time still go).</summary>
    public float Speed
    {
        get => speed;
        // Negative, NaN and infinite speeds all become 0, so playback never runs backwards: -2
        // gives 0.
        set => speed = float.IsFinite(value) && value > 0 ? value : 0;
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>True while the animation system steps it.</summary>
    internal bool IsRunning => memberSlot >= 0;

    // An event nobody receives is a fault of the content: found when the animator starts, not when the event comes.
    protected override void Start() => CheckEventReceivers();

    protected override void OnEnable() => Engine.GetSystem<AnimationSystem>().Add(this);

    protected override void OnDisable() => Engine.GetSystem<AnimationSystem>().Remove(this);

    // Parameters. An unknown name or a parameter of another type is logged once and ignored.

    public void SetTrigger(string name) => SetInt(name, AnimatorParameterType.Trigger, 1);

    public void ResetTrigger(string name) => SetInt(name, AnimatorParameterType.Trigger, 0);

    public bool GetTrigger(string name) => GetInt(name, AnimatorParameterType.Trigger) != 0;

    public void SetBool(string name, bool value) => SetInt(name, AnimatorParameterType.Bool, value ? 1 : 0);

    public bool GetBool(string name) => GetInt(name, AnimatorParameterType.Bool) != 0;

    public void SetInteger(string name, int value) => SetInt(name, AnimatorParameterType.Integer, value);

    public int GetInteger(string name) => GetInt(name, AnimatorParameterType.Integer);

    public void SetFloat(string name, float value)
    {
        var i = Find(name, AnimatorParameterType.Float);
        if (i >= 0) floatValues[i] = value;
    }

    public float GetFloat(string name)
    {
        var i = Find(name, AnimatorParameterType.Float);
        return i >= 0 ? floatValues[i] : 0;
    }

    /// <summary>
    /// Asks the controller directly, without building or warning; with no controller the comparison
    /// with null yields false.
    /// </summary>
    public bool HasParameter(string name) => controller?.ParameterIndex(name) >= 0;

    // Layers and states.

    public int LayerCount => Build() ? layers.Length : 0;

    public int GetLayerIndex(string name)
    {
        if (!Build()) return -1;
        foreach (var l in layers)
            if (l.Data.Name == name) return l.Index;
        return -1;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        var l = Layer(layer);
        // Keeps the weight within 0 to 1, so 1.5 becomes 1, while NaN or infinity becomes 0.
        if (l is not null) l.Weight = float.IsFinite(weight) ? Math.Clamp(weight, 0, 1) : 0;
    }

    public float GetLayerWeight(int layer) => Layer(layer)?.Weight ?? 0;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var l = Layer(layer);
        return l is null ? AnimatorStateInfo.None : Info(l.Current, l.Time);
    }

    /// <summary>The state being blended into, or <see cref="AnimatorStateInfo.None"/> outside a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var l = Layer(layer);
        return l?.Next is null ? AnimatorStateInfo.None : Info(l.Next, l.NextTime);
    }

    public bool IsInTransition(int layer) => Layer(layer)?.Next is not null;

    /// <summary>0 to 1 through the running transition of the layer; 0 outside one.</summary>
    public float GetTransitionProgress(int layer)
    {
        var l = Layer(layer);
        // A transition without length reports 0, which avoids dividing by zero. Otherwise 0.1 s
        // into a 0.25 s transition gives 0.4.
        return l?.Next is null || l.Duration <= 0 ? 0 : Math.Clamp(l.Elapsed / l.Duration, 0, 1);
    }

    /// <summary>Switches to a state at once (the layer that has it when <paramref name="layer"/> is -1).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0)
    {
        if (!Build()) return;
        // With layer -1 the first layer holding the state wins and later ones are left alone. A
        // layer number that matches none falls through to the same warning as an unknown state.
        foreach (var l in layers)
        {
            if (layer >= 0 && l.Index != layer) continue;
            var state = l.Data.FindState(stateName);
            if (state is null) continue;
            l.Play(state, float.IsFinite(normalizedTime) ? Math.Max(0, normalizedTime) : 0);
            return;
        }
        WarnOnce(stateName, $"animator on {Name} has no state {stateName}");
    }

    /// <summary>One frame of <paramref name="dt"/> seconds of its time source.</summary>
    internal void Step(float dt)
    {
        if (!Build()) return;
        var d = dt * speed;
        // Layers can call game code that assigns a new controller. Holding the old array keeps the
        // loop's bounds valid, and comparing it with the field after each layer stops the step
        // once it has been replaced or the animator disabled.
        var current = layers;
        for (var i = 0; i < current.Length; i++)
        {
            current[i].Step(d);
            if (current != layers || !IsRunning) break;
        }
        // Fired marks last until the layers have been stepped, then go; clearing them inside the
        // loop would hide a trigger from later layers.
        if (anyFired)
        {
            Array.Clear(firedThisStep);
            anyFired = false;
        }
    }

    /// <summary>
    /// Equal, and the last arm for unequal, cut the threshold to a whole number, so 2.9 compares as
    /// 2. Greater and Less keep the fraction and go through Value, so they accept floats and
    /// integers alike.
    /// </summary>
    internal bool Satisfies(AnimatorCondition c) => c.Mode switch
    {
        // A trigger fired this step still counts for the layers after the one that took it.
        AnimatorConditionMode.If => intValues[c.ParameterIndex] != 0 || c.IsTrigger && firedThisStep[c.ParameterIndex],
        AnimatorConditionMode.IfNot => intValues[c.ParameterIndex] == 0,
        AnimatorConditionMode.Greater => Value(c.ParameterIndex) > c.Threshold,
        AnimatorConditionMode.Less => Value(c.ParameterIndex) < c.Threshold,
        AnimatorConditionMode.Equal => intValues[c.ParameterIndex] == (int)c.Threshold,
        _ => intValues[c.ParameterIndex] != (int)c.Threshold,
    };

    /// <summary>
    /// Resets the trigger but marks it as fired: if layer 0 takes it, layer 1 still sees If as true
    /// in this step, and the next step sees false unless it is set again.
    /// </summary>
    internal void ConsumeTrigger(int index)
    {
        intValues[index] = 0;
        firedThisStep[index] = true;
        anyFired = true;
    }

    /// <summary>
    /// Behaviours run in factory order and share one snapshot of the state. When the engine catches
    /// errors, each call is wrapped separately, so one that throws is reported and the rest still
    /// run; otherwise the exception leaves through the caller.
    /// </summary>
    internal void NotifyEnter(int layer, AnimatorState state, double time)
    {
        var list = behaviours[layer][state.Index];
        if (list.Length == 0) return;
        var info = Info(state, time);
        foreach (var b in list)
        {
            if (!Engine.CatchErrors) b.OnStateEnter(this, info, layer);
            else
            {
                try { b.OnStateEnter(this, info, layer); }
                catch (Exception e) { Engine.ReportError(this, $"{b.GetType().Name}.OnStateEnter", e); }
            }
        }
    }

    internal void NotifyExit(int layer, AnimatorState state, double time)
    {
        var list = behaviours[layer][state.Index];
        if (list.Length == 0) return;
        var info = Info(state, time);
        foreach (var b in list)
        {
            if (!Engine.CatchErrors) b.OnStateExit(this, info, layer);
            else
            {
                try { b.OnStateExit(this, info, layer); }
                catch (Exception e) { Engine.ReportError(this, $"{b.GetType().Name}.OnStateExit", e); }
            }
        }
    }

    /// <summary>
    /// The receiver lookup belongs to the object rather than the controller, so it is created on
    /// the first event and kept when the controller changes.
    /// </summary>
    internal void SendEvent(AnimationEvent e)
    {
        receivers ??= new AnimationEventReceivers(this);
        if (!receivers.Send(e.MethodName)) WarnOnce(e.MethodName, $"animation event {e.MethodName} on {Name} has no receiver");
    }

    /// <summary>
    /// Walks the states of all layers and throws at the first event without a receiver. Disabled
    /// behaviours count as receivers here, since they may be enabled before the event comes.
    /// </summary>
    private void CheckEventReceivers()
    {
        if (controller is null) return;
        foreach (var layer in controller.Layers)
            foreach (var state in layer.States)
                foreach (var e in state.Events)
                    if (!AnimationEventReceivers.Exists(GameObject, e.MethodName))
                        throw new InvalidOperationException(
                            $"animation event {e.MethodName} of state {state.Name} in {controller.Name} has no receiver on {Name}: no behaviour there has a method {e.MethodName}()");
    }

    private static AnimatorStateInfo Info(AnimatorState s, double time) => new(s.Name, (float)time, s.Length, s.Loop, s.Speed);

    /// <summary>
    /// Lets integers be compared with a float threshold: an integer 3 is greater than 2.5.
    /// </summary>
    private float Value(int index) =>
        controller!.Parameters[index].Type == AnimatorParameterType.Float ? floatValues[index] : intValues[index];

    private AnimatorLayerPlayback? Layer(int index)
    {
        if (!Build()) return null;
        if (index >= 0 && index < layers.Length) return layers[index];
        // The prefix keeps this key apart from a parameter or state named just "1".
        WarnOnce("layer " + index, $"animator on {Name} has no layer {index}");
        return null;
    }

    private void SetInt(string name, AnimatorParameterType type, int value)
    {
        var i = Find(name, type);
        if (i >= 0) intValues[i] = value;
    }

    private int GetInt(string name, AnimatorParameterType type)
    {
        var i = Find(name, type);
        return i >= 0 ? intValues[i] : 0;
    }

    /// <summary>
    /// Gives -1 for an unknown name, a wrong type or an animator without layers, and callers then
    /// skip the write or return 0. The type check matters because an index alone would also fit the
    /// other value array.
    /// </summary>
    private int Find(string name, AnimatorParameterType type)
    {
        if (!Build()) return -1;
        var i = controller!.ParameterIndex(name);
        if (i >= 0 && controller.Parameters[i].Type == type) return i;
        WarnOnce(name, i < 0
            ? $"animator on {Name} has no parameter {name}"
            : $"animator on {Name}: parameter {name} is a {controller.Parameters[i].Type}, not a {type}");
        return -1;
    }

    private void WarnOnce(string key, string line)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        // Add returns false for a key already present, which silences repeats. The set is kept
        // when the controller changes.
        if (warned.Add(key)) Engine.Log.Warning(line);
    }

    /// <summary>Sets up parameters, layers and behaviour instances the first time the animator is used.</summary>
    private bool Build()
    {
        // Later calls answer from the layer count alone, so a null controller is not examined
        // again until the property is set.
        if (built) return layers.Length > 0;
        built = true;
        if (controller is null) return false;
        controller.Freeze();

        var parameters = controller.Parameters;
        floatValues = new float[parameters.Count];
        intValues = new int[parameters.Count];
        firedThisStep = new bool[parameters.Count];
        anyFired = false;
        for (var i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Type == AnimatorParameterType.Float) floatValues[i] = parameters[i].DefaultValue;
            else intValues[i] = (int)parameters[i].DefaultValue;
        }

        var data = controller.Layers;
        layers = new AnimatorLayerPlayback[data.Count];
        behaviours = new AnimatorStateBehaviour[data.Count][][];
        for (var l = 0; l < data.Count; l++)
        {
            layers[l] = new AnimatorLayerPlayback(this, data[l]);
            var states = data[l].States;
            behaviours[l] = new AnimatorStateBehaviour[states.Count][];
            for (var s = 0; s < states.Count; s++)
            {
                var factories = states[s].BehaviourFactories;
                var list = factories.Count == 0 ? NoBehaviours : new AnimatorStateBehaviour[factories.Count];
                // Factories run for each animator at build time, and again after a controller is
                // assigned, so behaviours are not carried over from the previous build.
                for (var f = 0; f < factories.Count; f++) list[f] = factories[f]();
                behaviours[l][s] = list;
            }
        }
        return true;
    }
}
