/*
 * Keeps a list of timed method calls and a list of timed destroys, and runs the due ones from
 * RunDue. A scheduled call sits both in the run list, which sets the running order, and in a
 * per-object index, which serves cancelling and IsPending. Dropping a call takes it out of the
 * index at once but only marks it in the run list, so RunDue can loop by position while the called
 * methods schedule or cancel others.
 */
using System.Reflection;
using Velkaro.Platform.Core;

namespace Velkaro.Platform.Routines;

/// <summary>
/// Calls of a behaviour's parameterless method by name after a delay in game time; dropped when the
/// behaviour's object goes or is deactivated first. Also runs delayed destroys.
/// </summary>
internal sealed class DelayedCalls
{
    private sealed class Call
    {
        public required Behaviour Owner;
        public required string Method;
        public required Action Target;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();
    private static readonly object MethodsGate = new();

    private readonly Engine engine;
    private readonly List<Call> calls = new();
    private readonly ByObject<Call> byObject = new();
    /// <summary>
    /// Not indexed by object, so cancelling an object's calls leaves its pending destroy in place.
    /// </summary>
    private readonly List<(GameObject Target, double Due)> destroys = new();

    public DelayedCalls(Engine engine) => this.engine = engine;

    public void Schedule(Behaviour owner, string methodName, float delay, float repeat)
    {
        var method = Find(owner.GetType(), methodName);
        if (method is null)
        {
            engine.Log.Warning($"delayed call dropped: {owner.GetType().Name} has no method {methodName}()");
            return;
        }
        // An inactive or destroyed owner is ignored without a log line.
        if (owner.IsDestroyed || !owner.GameObject.IsLive || !owner.GameObject.ActiveInHierarchy) return;
        var target = method.CreateDelegate<Action>(owner);
        var call = new Call
        {
            Owner = owner,
            Method = methodName,
            Target = target,
            Due = engine.Time.Now + Math.Max(0, delay),
            Repeat = repeat,
        };
        calls.Add(call);
        byObject.Add(owner.GameObject, call);
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        // A null name matches all calls of this owner, but not those of other behaviours on the
        // same object. Going backwards keeps the positions valid while Drop shortens the list.
        if (byObject.Of(owner.GameObject) is not { } mine) return;
        for (var i = mine.Count - 1; i >= 0; i--)
            if (i < mine.Count && mine[i].Owner == owner && (methodName is null || mine[i].Method == methodName)) Drop(mine[i]);
    }

    public void CancelAllOf(GameObject go)
    {
        while (byObject.Of(go) is { Count: > 0 } mine) Drop(mine[^1]);
    }

    public bool IsPending(Behaviour owner, string methodName)
    {
        if (byObject.Of(owner.GameObject) is not { } mine) return false;
        foreach (var c in mine)
            if (c.Owner == owner && c.Method == methodName) return true;
        return false;
    }

    // Cancelled calls stay in the run list until its next sweep.
    private void Drop(Call c)
    {
        // RunDue may drop the same one-shot call twice; the second time must do nothing, as the
        // index no longer holds it.
        if (c.Cancelled) return;
        c.Cancelled = true;
        byObject.Remove(c.Owner.GameObject, c);
    }

    public void DestroyLater(GameObject go, float delay) => destroys.Add((go, engine.Time.Now + delay));

    /// <summary>Runs what is due, in the order it was scheduled.</summary>
    public void RunDue()
    {
        var now = engine.Time.ScaledTime + RoutineScheduler.TimeTolerance;
        // Calls scheduled by the methods run below land past n and wait for the next RunDue.
        var n = calls.Count;
        var any = false;
        for (var i = 0; i < n; i++)
        {
            var c = calls[i];
            if (c.Cancelled || c.Due > now) continue;
            // Settled before the method runs, so it can cancel its own repeat or schedule itself
            // afresh. The next time counts from the old due time, not from now: due 1.0 with
            // repeat 0.5, run at 2.1, becomes due 1.5 and runs again at the next RunDue, once per
            // pass.
            if (c.Repeat > 0) c.Due += c.Repeat;
            else Drop(c);
            any = true;
            if (!Component.Exists(c.Owner) || !c.Owner.GameObject.ActiveInHierarchy)
            {
                Drop(c);
                continue;
            }
            engine.Guard(c.Target, c.Owner);
        }
        // A cancelled call deeper in the list may stay until some call falls due or the head is
        // cancelled; the loop skips it meanwhile.
        if (any || calls.Count > 0 && calls[0].Cancelled) calls.RemoveAll(static c => c.Cancelled);

        // Latest scheduled first; then one pass takes the due ones out.
        var due = false;
        for (var i = destroys.Count - 1; i >= 0; i--)
        {
            if (destroys[i].Due > now) continue;
            engine.Destroy(destroys[i].Target);
            due = true;
        }
        if (!due) return;
        // Closes the gaps in place and keeps the order: if entries 0 and 2 of three were due,
        // entry 1 moves to 0 and the last two slots are cut.
        var kept = 0;
        for (var i = 0; i < destroys.Count; i++)
            if (destroys[i].Due > now) destroys[kept++] = destroys[i];
        destroys.RemoveRange(kept, destroys.Count - kept);
    }

    internal static MethodInfo? Find(Type type, string name)
    {
        lock (MethodsGate)
        {
            if (!Methods.TryGetValue((type, name), out var m))
            {
                // Reflection does not return a base class's private methods from a derived type,
                // so each level is searched by itself and the nearest declaration wins.
                for (var t = type; t is not null && m is null; t = t.BaseType)
                    m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null && m.ReturnType != typeof(void)) m = null;
                // A failed search is stored as null too, so a wrong name is looked up by
                // reflection only once per type.
                Methods[(type, name)] = m;
            }
            return m;
        }
    }
}
