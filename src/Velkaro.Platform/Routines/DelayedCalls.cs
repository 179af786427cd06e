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
        if (owner.IsDestroyed || !owner.GameObject.IsLive || !owner.GameObject.ActiveInHierarchy) return;
        var target = method.CreateDelegate<Action>(owner);
        calls.Add(new Call
        {
            Owner = owner,
            Method = methodName,
            Target = target,
            Due = engine.Time.Now + Math.Max(0, delay),
            Repeat = repeat,
        });
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (methodName is null || c.Method == methodName)) c.Cancelled = true;
    }

    public void CancelAllOf(GameObject go)
    {
        foreach (var c in calls)
            if (c.Owner.GameObject == go) c.Cancelled = true;
    }

    public bool IsPending(Behaviour owner, string methodName)
    {
        foreach (var c in calls)
            if (!c.Cancelled && c.Owner == owner && c.Method == methodName) return true;
        return false;
    }

    public void DestroyLater(GameObject go, float delay) => destroys.Add((go, engine.Time.Now + delay));

    /// <summary>Runs what is due, in the order it was scheduled.</summary>
    public void RunDue()
    {
        var now = engine.Time.ScaledTime + RoutineScheduler.TimeTolerance;
        var n = calls.Count;
        var any = false;
        for (var i = 0; i < n; i++)
        {
            var c = calls[i];
            if (c.Cancelled || c.Due > now) continue;
            if (c.Repeat > 0) c.Due += c.Repeat;
            else c.Cancelled = true;
            any = true;
            if (!Component.Exists(c.Owner) || !c.Owner.GameObject.ActiveInHierarchy)
            {
                c.Cancelled = true;
                continue;
            }
            engine.Guard(c.Target, c.Owner);
        }
        if (any || calls.Count > 0 && calls[0].Cancelled) calls.RemoveAll(static c => c.Cancelled);

        for (var i = destroys.Count - 1; i >= 0; i--)
        {
            if (destroys[i].Due > now) continue;
            engine.Destroy(destroys[i].Target);
            destroys.RemoveAt(i);
        }
    }

    internal static MethodInfo? Find(Type type, string name)
    {
        lock (MethodsGate)
        {
            if (!Methods.TryGetValue((type, name), out var m))
            {
                for (var t = type; t is not null && m is null; t = t.BaseType)
                    m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null && m.ReturnType != typeof(void)) m = null;
                Methods[(type, name)] = m;
            }
            return m;
        }
    }
}
