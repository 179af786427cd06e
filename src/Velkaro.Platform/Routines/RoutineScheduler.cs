/*
 * Steps routines through their waits, each holding a stack of enumerators with the innermost on
 * top. Start, ResumeFixed and ResumeFrame all lead to Advance, which runs steps until Park records
 * a wait or the stack is empty. Finish marks a routine done and takes it out of the per-object
 * index, but leaves it in the active list. Only Compact, at the end of ResumeFrame, shortens that
 * list, so loops over it stay valid when a step starts or stops routines.
 */
using System.Collections;
using Velkaro.Platform.Core;

namespace Velkaro.Platform.Routines;

/// <summary>
/// Runs routines: each runs at once up to its first wait, then resumes in the fixed step (for
/// <see cref="Wait.FixedStep"/>) or after the frame's updates (next frame, timed waits, awaited routines).
/// </summary>
internal sealed class RoutineScheduler
{
    // Waits measured in float seconds end when within a microsecond, so 5 frames of 0.02 s make 0.1 s.
    internal const float TimeTolerance = 1e-5f;

    private readonly Engine engine;
    private readonly List<Routine> active = new(128);
    private readonly ByObject<Routine> byObject = new();
    private bool needsCompact;

    public RoutineScheduler(Engine engine) => this.engine = engine;

    public int Count => active.Count;

    public Routine Start(Behaviour owner, IEnumerator steps)
    {
        var routine = new Routine(owner);
        if (owner.IsDestroyed || !owner.GameObject.IsLive || !owner.GameObject.ActiveInHierarchy)
        {
            engine.Log.Warning($"routine not started: {owner.GameObject.Name} is not active");
            // Handing back a finished routine rather than null means a routine that yields it goes
            // straight on.
            routine.IsDone = true;
            return routine;
        }
        routine.Stack.Add(steps);
        active.Add(routine);
        // Registered before the first step, so that a step which stops its owner's routines finds
        // this one too. The routine may already be done when Start returns.
        byObject.Add(owner.GameObject, routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine is null || routine.IsDone) return;
        Finish(routine);
    }

    public void StopAll(Behaviour owner)
    {
        if (byObject.Of(owner.GameObject) is not { } mine) return;
        // Finish removes the entry from this same list, so the loop goes backwards and checks the
        // position again.
        for (var i = mine.Count - 1; i >= 0; i--)
            if (i < mine.Count && mine[i].Owner == owner) Finish(mine[i]);
    }

    public void StopAllOf(GameObject go)
    {
        while (byObject.Of(go) is { Count: > 0 } mine) Finish(mine[^1]);
    }

    /// <summary>Resumes routines waiting for the physics step.</summary>
    public void ResumeFixed()
    {
        // Routines started during the loop are added past n; they have already run to their first
        // wait.
        var n = active.Count;
        for (var i = 0; i < n; i++)
        {
            var r = active[i];
            // A routine parked at step count 7 resumes once the count is 8.
            if (!r.IsDone && r.Waiting == Routine.WaitKind.FixedStep && engine.Time.FixedStepCount > r.FixedMark) Advance(r);
        }
    }

    /// <summary>Resumes routines whose wait ended before this point of the frame.</summary>
    public void ResumeFrame()
    {
        var time = engine.Time;
        var frame = time.FrameCount;
        var n = active.Count;
        for (var i = 0; i < n; i++)
        {
            var r = active[i];
            // A wait set in frame 10 is first looked at in frame 11, so even a wait of zero
            // seconds costs one frame.
            if (r.IsDone || r.WaitSetFrame >= frame) continue;
            // An awaited routine counts as done when stopped as well as when it ran out. If it
            // ends earlier in this loop, a routine later in the list that awaits it can resume in
            // the same frame.
            var due = r.Waiting switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.Scaled => time.ScaledTime >= r.ResumeAt - TimeTolerance,
                Routine.WaitKind.Unscaled => time.UnscaledTime >= r.ResumeAt - TimeTolerance,
                Routine.WaitKind.Other => r.Awaited!.IsDone,
                Routine.WaitKind.Condition => engine.Guard(r.Condition!),
                _ => false,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    private void Advance(Routine r)
    {
        var owner = r.Owner;
        // Checked on each resume, so a routine whose owner went away during the wait ends without
        // running another step.
        if (owner.IsDestroyed || owner.GameObject.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Finish(r);
            return;
        }
        while (!r.IsDone)
        {
            var top = r.Stack[^1];
            bool moved;
            if (!engine.CatchErrors) moved = top.MoveNext();
            else
            {
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    engine.ReportError(owner, "routine", e);
                    // An error in a nested enumerator ends the whole routine; the outer ones do
                    // not get to continue.
                    Finish(r);
                    return;
                }
            }
            // Finish has emptied the stack by now, so taking off its top below would throw.
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                // The enumerator that yielded this one continues in the same call, so returning
                // from a nested one costs no extra frame.
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0)
                {
                    Finish(r);
                    return;
                }
                continue;
            }
            if (Park(r, top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when it should go on at once (a nested routine).</summary>
    private bool Park(Routine r, object? yielded)
    {
        var time = engine.Time;
        // Set for whatever was yielded, as ResumeFrame compares it before looking at the kind of
        // wait.
        r.WaitSetFrame = time.FrameCount;
        switch (yielded)
        {
            case null:
                r.Waiting = Routine.WaitKind.NextFrame;
                return true;
            case ScaledWait s:
                r.Waiting = Routine.WaitKind.Scaled;
                // At time 2.0 a wait of 0.5 gives 2.5, and the first later frame that reaches it,
                // less the tolerance, resumes the routine.
                r.ResumeAt = time.Now + s.Duration;
                return true;
            case UnscaledWait u:
                r.Waiting = Routine.WaitKind.Unscaled;
                r.ResumeAt = time.UnscaledTime + u.Duration;
                return true;
            case FixedStepWait:
                r.Waiting = Routine.WaitKind.FixedStep;
                // Waiting from inside a fixed step means the next one, not this one again.
                r.FixedMark = time.FixedStepCount;
                return true;
            case ConditionWait c:
                r.Waiting = Routine.WaitKind.Condition;
                r.Condition = c.Condition;
                return true;
            case Routine other:
                // Nothing is left to wait for, so Advance takes the next step at once.
                if (other.IsDone) return false;
                r.Waiting = Routine.WaitKind.Other;
                r.Awaited = other;
                return true;
            case IEnumerator nested:
                // Advance loops and runs the nested enumerator's first step right away, without
                // waiting a frame.
                r.Stack.Add(nested);
                return false;
            default:
                // An unknown yielded value acts like null, a wait of one frame.
                r.Waiting = Routine.WaitKind.NextFrame;
                return true;
        }
    }

    private void Finish(Routine r)
    {
        // The test lets Finish run twice on one routine without touching the index again.
        if (!r.IsDone) byObject.Remove(r.Owner.GameObject, r);
        r.IsDone = true;
        r.Waiting = Routine.WaitKind.None;
        r.Stack.Clear();
        needsCompact = true;
    }

    private void Compact()
    {
        if (!needsCompact) return;
        needsCompact = false;
        active.RemoveAll(static r => r.IsDone);
    }
}
