namespace Velkaro.Platform.Animation;

/// <summary>
/// What one layer of one animator is doing: its current state and time, and the state it blends into
/// during a transition. Times are in passes of the clip (1 = one pass) and keep counting in loops.
/// </summary>
internal sealed class AnimatorLayerPlayback
{
    // A pathological clip (tiny length, huge speed) must not stall a frame on its events.
    private const int MaxEventPassesPerStep = 1000;

    private readonly Animator animator;

    public AnimatorLayerPlayback(Animator animator, AnimatorLayer data)
    {
        this.animator = animator;
        Data = data;
        Current = data.DefaultState!;
        Weight = data.Weight;
    }

    public AnimatorLayer Data { get; }
    public int Index => Data.Index;
    public AnimatorState Current;
    public double Time;
    public AnimatorState? Next;
    public double NextTime;
    public float Elapsed, Duration;
    public float Weight;

    /// <summary>The first state has not heard its enter yet; that happens in the first step.</summary>
    public bool PendingEnter = true;

    /// <summary>Changes whenever the state changes, so a step notices what its callbacks did.</summary>
    public int Version;

    private bool FiresEvents => Index == 0 || Weight > 0;

    public void Step(float dt)
    {
        var version = Version;
        if (PendingEnter)
        {
            PendingEnter = false;
            animator.NotifyEnter(Index, Current, Time);
            if (version != Version || !animator.IsRunning) return;
        }

        if (Next is not null)
        {
            if (!Advance(Current, ref Time, dt, version)) return;
            if (!Advance(Next, ref NextTime, dt, version)) return;
            Elapsed += dt;
            if (Elapsed >= Duration) CompleteTransition();
            return;
        }

        var from = Time;
        if (!Advance(Current, ref Time, dt, version)) return;
        var transition = Choose(from, Time);
        if (transition is not null) Take(transition);
    }

    public void Play(AnimatorState state, float normalizedTime)
    {
        Version++;
        var old = Current;
        var oldTime = Time;
        var next = Next;
        var nextTime = NextTime;
        Current = state;
        Time = normalizedTime;
        Next = null;
        if (PendingEnter) return;
        animator.NotifyExit(Index, old, oldTime);
        if (next is not null) animator.NotifyExit(Index, next, nextTime);
        animator.NotifyEnter(Index, state, normalizedTime);
    }

    /// <summary>Moves a state's time on and fires the events passed; false when a callback changed the layer.</summary>
    private bool Advance(AnimatorState state, ref double time, float dt, int version)
    {
        var delta = (double)dt * state.Speed / state.Length;
        if (!(delta > 0)) return true;
        var from = time;
        time += delta;
        if (state.Events.Count > 0 && FiresEvents) FireEvents(state, from, time);
        return version == Version && animator.IsRunning;
    }

    /// <summary>
    /// Each event fires once for every pass of its time within (from, to]; a state that has only just
    /// begun (time 0) includes its start, so events at 0 and at 1 both fire exactly once per pass.
    /// </summary>
    private void FireEvents(AnimatorState state, double from, double to)
    {
        var version = Version;
        var events = state.Events;
        var lower = from <= 0 ? -1e-9 : from;
        var firstPass = state.Loop ? Math.Max(0, (long)Math.Floor(from)) : 0;
        var lastPass = state.Loop ? Math.Min((long)Math.Floor(to), firstPass + MaxEventPassesPerStep) : 0;
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var at = pass + (double)events[i].NormalizedTime;
                if (at <= lower || at > to) continue;
                animator.SendEvent(events[i]);
                if (version != Version || !animator.IsRunning) return;
            }
        }
    }

    private AnimatorTransition? Choose(double from, double to)
    {
        var any = Data.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == Current && !t.CanTransitionToSelf) continue;
            if (Holds(t, from, to)) return t;
        }
        var own = Current.Transitions;
        for (var i = 0; i < own.Count; i++)
            if (Holds(own[i], from, to)) return own[i];
        return null;
    }

    private bool Holds(AnimatorTransition t, double from, double to)
    {
        if (t.HasExitTime && !ExitTimeReached(t.ExitTime, Current.Loop, from, to)) return false;
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
            if (!animator.Satisfies(conditions[i])) return false;
        return true;
    }

    /// <summary>
    /// Reached once the state has played that far; in a loop an exit time below 1 is reached again in
    /// every pass, from that point to the end of the pass, and also when a long frame jumps over it.
    /// </summary>
    private static bool ExitTimeReached(float exitTime, bool loop, double from, double to)
    {
        if (to < exitTime) return false;
        if (!loop || exitTime >= 1) return true;
        if (to - Math.Floor(to) >= exitTime) return true;
        return Math.Floor(to - exitTime) > Math.Floor(from - exitTime);
    }

    private void Take(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
            if (conditions[i].IsTrigger) animator.ConsumeTrigger(conditions[i].ParameterIndex);

        Version++;
        if (t.Duration <= 0)
        {
            var old = Current;
            var oldTime = Time;
            Current = t.Destination;
            Time = 0;
            animator.NotifyExit(Index, old, oldTime);
            animator.NotifyEnter(Index, Current, 0);
            return;
        }
        Next = t.Destination;
        NextTime = 0;
        Elapsed = 0;
        Duration = t.Duration;
        animator.NotifyEnter(Index, Next, 0);
    }

    private void CompleteTransition()
    {
        Version++;
        var old = Current;
        var oldTime = Time;
        Current = Next!;
        Time = NextTime;
        Next = null;
        animator.NotifyExit(Index, old, oldTime);
    }
}
