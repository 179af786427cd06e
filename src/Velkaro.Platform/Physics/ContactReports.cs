using System.Numerics;
using System.Runtime.InteropServices;
using Velkaro.Platform.Core;

namespace Velkaro.Platform.Physics;

internal enum ReportKind : byte
{
    CollisionEnter,
    TriggerEnter,
    TriggerExit,
}

/// <summary>One contact event, held until the reports of the step go out.</summary>
internal struct ContactReport
{
    public ReportKind Kind;
    public Collider A;
    public Collider B;
    // Taken when the event happens: a collider that left because it was detached has no body any more.
    public Rigidbody? BodyA;
    public Rigidbody? BodyB;
    public Vector3 Point;
    public Vector3 NormalAToB;
    public Vector3 VelocityA;
    public Vector3 VelocityB;
    public int Phase;
    public int Sequence;
}

/// <summary>
/// Collects contact events during and between physics steps and hands them to the behaviours after each
/// step, ordered by collider creation so the order does not depend on the solver's internals. Events raised
/// while reports go out (a handler disabling a collider) wait for the next step.
/// </summary>
internal sealed class ContactReports
{
    private readonly Engine engine;
    private List<ContactReport> pending = new(256);
    private List<ContactReport> delivering = new(256);
    // The order is sorted as plain keys: moving the reports themselves (references inside) cost most of the delivery.
    private OrderKey[] order = new OrderKey[256];
    private int sequence;
    private int phase;

    public ContactReports(Engine engine) => this.engine = engine;

    public int PendingCount => pending.Count;

    /// <summary>Events from now on belong to the step being taken, after the exits recorded between steps.</summary>
    public void BeginStep() => phase = 1;

    public void Add(ReportKind kind, Collider a, Rigidbody? bodyA, Collider b, Rigidbody? bodyB, Vector3 point = default, Vector3 normal = default, Vector3 velocityA = default, Vector3 velocityB = default)
    {
        // Keep the pair in creation order so the same pair always reports the same way round.
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            (bodyA, bodyB) = (bodyB, bodyA);
            (velocityA, velocityB) = (velocityB, velocityA);
            normal = -normal;
        }
        pending.Add(new ContactReport
        {
            Kind = kind, A = a, B = b, BodyA = bodyA, BodyB = bodyB, Point = point, NormalAToB = normal,
            VelocityA = velocityA, VelocityB = velocityB, Phase = phase, Sequence = sequence++,
        });
    }

    public void Deliver()
    {
        (pending, delivering) = (delivering, pending);
        phase = 0;
        sequence = 0;
        var count = delivering.Count;
        if (count == 0) return;
        if (order.Length < count) order = new OrderKey[Math.Max(count, order.Length * 2)];
        var reports = CollectionsMarshal.AsSpan(delivering);
        for (var i = 0; i < count; i++)
        {
            ref readonly var r = ref reports[i];
            order[i] = new OrderKey(r.Phase, r.A.Id, r.B.Id, r.Sequence, i);
        }
        var keys = order.AsSpan(0, count);
        keys.Sort();
        foreach (var key in keys)
        {
            ref readonly var r = ref reports[key.Index];
            switch (r.Kind)
            {
                case ReportKind.CollisionEnter:
                    SendCollision(r.A, r.BodyA, new Collision(r.B, r.BodyB, WithHeight(r.Point, r.A), -r.NormalAToB, r.VelocityB - r.VelocityA));
                    SendCollision(r.B, r.BodyB, new Collision(r.A, r.BodyA, WithHeight(r.Point, r.B), r.NormalAToB, r.VelocityA - r.VelocityB));
                    break;
                case ReportKind.TriggerEnter:
                    SendTrigger(r.A, r.BodyA, r.B, enter: true);
                    SendTrigger(r.B, r.BodyB, r.A, enter: true);
                    break;
                case ReportKind.TriggerExit:
                    SendTrigger(r.A, r.BodyA, r.B, enter: false);
                    SendTrigger(r.B, r.BodyB, r.A, enter: false);
                    break;
            }
        }
        delivering.Clear();
    }

    /// <summary>Forgets the events of a world being torn down.</summary>
    public void Clear() => pending.Clear();

    private static Vector3 WithHeight(Vector3 point, Collider self) =>
        Component.Exists(self) ? point with { Y = self.Transform.Position.Y } : point;

    private void SendCollision(Collider self, Rigidbody? body, Collision collision)
    {
        foreach (var target in Targets(self, body))
        {
            if ((target.PhysicsListeners & PhysicsHook.CollisionEnter) == 0) continue;
            var components = target.Components;
            var n = components.Count;
            for (var i = 0; i < n && i < components.Count; i++)
            {
                if (components[i] is not Behaviour b || (b.PhysicsHooks.Mask & PhysicsHook.CollisionEnter) == 0 || !b.IsActiveAndEnabled) continue;
                if (!engine.CatchErrors) { b.CallOnCollisionEnter(collision); continue; }
                try { b.CallOnCollisionEnter(collision); }
                catch (Exception e) { engine.ReportError(b, "OnCollisionEnter", e); }
            }
        }
    }

    private void SendTrigger(Collider self, Rigidbody? body, Collider other, bool enter)
    {
        var hook = enter ? PhysicsHook.TriggerEnter : PhysicsHook.TriggerExit;
        foreach (var target in Targets(self, body))
        {
            if ((target.PhysicsListeners & hook) == 0) continue;
            var components = target.Components;
            var n = components.Count;
            for (var i = 0; i < n && i < components.Count; i++)
            {
                if (components[i] is not Behaviour b || (b.PhysicsHooks.Mask & hook) == 0 || !b.IsActiveAndEnabled) continue;
                if (!engine.CatchErrors) { Call(b, other, enter); continue; }
                try { Call(b, other, enter); }
                catch (Exception e) { engine.ReportError(b, enter ? "OnTriggerEnter" : "OnTriggerExit", e); }
            }
        }
    }

    private static void Call(Behaviour b, Collider other, bool enter)
    {
        if (enter) b.CallOnTriggerEnter(other);
        else b.CallOnTriggerExit(other);
    }

    /// <summary>The collider's own object, then its rigid body's object when that is another one.</summary>
    private static TargetPair Targets(Collider self, Rigidbody? body)
    {
        if (self.IsDestroyed) return default;
        var own = self.GameObject;
        var bodyObject = body is not null && !body.IsDestroyed && body.GameObject != own ? body.GameObject : null;
        return new TargetPair(own, bodyObject);
    }

    /// <summary>Where a report goes in the delivery: exits between steps first, then by the pair's creation order, then as raised.</summary>
    private readonly struct OrderKey(int phase, long a, long b, int sequence, int index) : IComparable<OrderKey>
    {
        private readonly long a = a;
        private readonly long b = b;
        private readonly int phase = phase;
        private readonly int sequence = sequence;

        public int Index { get; } = index;

        public int CompareTo(OrderKey other)
        {
            var c = phase.CompareTo(other.phase);
            if (c != 0) return c;
            c = a.CompareTo(other.a);
            if (c != 0) return c;
            c = b.CompareTo(other.b);
            return c != 0 ? c : sequence.CompareTo(other.sequence);
        }
    }

    /// <summary>Up to two objects, enumerated without allocating.</summary>
    private readonly struct TargetPair(GameObject? first, GameObject? second)
    {
        public Enumerator GetEnumerator() => new(first, second);

        public struct Enumerator(GameObject? first, GameObject? second)
        {
            private int index = -1;

            public GameObject Current => index == 0 ? first! : second!;

            public bool MoveNext()
            {
                while (++index < 2)
                    if ((index == 0 ? first : second) is not null) return true;
                return false;
            }
        }
    }
}
