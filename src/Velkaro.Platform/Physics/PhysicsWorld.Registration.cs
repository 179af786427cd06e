using nkast.Aether.Physics2D.Dynamics;
using Velkaro.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Velkaro.Platform.Physics;

// Bodies and colliders joining and leaving the world; their bodies and fixtures are built at the next step or query.
public sealed partial class PhysicsWorld
{
    internal void Register(Rigidbody rb)
    {
        if (!bodies.Add(rb)) return;
        rb.PendingCreate = true;
        pendingBodies.Add(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!bodies.Remove(rb)) return;
        if (rb.PendingCreate)
        {
            rb.PendingCreate = false;
            pendingBodies.Remove(rb);
        }
        if (rb.Body is null) return;
        for (var i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            Detach(c);
            if (colliders.Contains(c)) QueueAttach(c);
        }
        world.Remove(rb.Body);
        // The solver's scratch arrays keep removed bodies until overwritten; without the tag they keep nothing of ours.
        rb.Body.Tag = null;
        rb.Body = null;
        rb.SyncedVersion = int.MinValue;
    }

    internal void Register(Collider c)
    {
        if (!colliders.Add(c)) return;
        if (c.Id == 0) c.Id = ++nextColliderId;
        QueueAttach(c);
    }

    internal void Unregister(Collider c)
    {
        if (!colliders.Remove(c)) return;
        if (c.PendingAttach)
        {
            c.PendingAttach = false;
            pendingColliders.Remove(c);
        }
        Detach(c);
    }

    /// <summary>Rebuilds a collider's fixture at the next step or query (its kind changed).</summary>
    internal void Reattach(Collider c)
    {
        if (!colliders.Contains(c)) return;
        Detach(c);
        QueueAttach(c);
    }

    private void QueueAttach(Collider c)
    {
        if (c.PendingAttach) return;
        c.PendingAttach = true;
        pendingColliders.Add(c);
    }

    /// <summary>Builds the bodies and fixtures of what was enabled since the last step or query.</summary>
    private void Flush()
    {
        if (pendingBodies.Count > 0)
        {
            for (var i = 0; i < pendingBodies.Count; i++) CreateBody(pendingBodies[i]);
            pendingBodies.Clear();
        }
        if (pendingColliders.Count > 0)
        {
            // Attaching never queues more colliders, so the list is stable while we walk it.
            for (var i = 0; i < pendingColliders.Count; i++)
            {
                var c = pendingColliders[i];
                c.PendingAttach = false;
                if (colliders.Contains(c)) Attach(c);
            }
            pendingColliders.Clear();
        }
    }

    private void CreateBody(Rigidbody rb)
    {
        rb.PendingCreate = false;
        var t = rb.Transform;
        // Made turned as its transform; its colliders flatten the frame as they come.
        rb.FlatFrame = false;
        var body = world.CreateBody(PlaneSpace.ToPlane(t.Position), PlaneSpace.AngleOf(t.Rotation), rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        body.FixedRotation = true;
        body.SleepingAllowed = false;
        body.LinearDamping = rb.Drag;
        body.Tag = rb;
        rb.Body = body;
        rb.SyncedVersion = t.Version;
        rb.ApplyMass();
        rb.ApplyStoredVelocity();

        // Colliders below that went static (or to an outer body) before this body existed move over to it.
        subtreeScratch.Clear();
        CollectColliders(rb.GameObject, rb, subtreeScratch);
        foreach (var c in subtreeScratch)
        {
            if (!colliders.Contains(c) || c.AttachedRigidbody == rb) continue;
            Detach(c);
            QueueAttach(c);
        }
        subtreeScratch.Clear();
    }

    private static void CollectColliders(GameObject go, Rigidbody owner, List<Collider> into)
    {
        var rb = go.GetComponent<Rigidbody>();
        if (rb is not null && rb != owner && rb.InWorld) return;
        go.GetComponents(into);
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) CollectColliders(t.GetChild(i).GameObject, owner, into);
    }

    private static Rigidbody? BodyFor(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Body is not null) return rb;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        Detach(c);
        var rb = BodyFor(c);
        Body body;
        if (rb is null)
        {
            body = world.CreateBody(AVector2.Zero, 0, BodyType.Static);
            c.OwnBody = body;
        }
        else
        {
            body = rb.Body!;
            c.AttachedRigidbody = rb;
            rb.Colliders.Add(c);
        }
        var placement = PlacementOf(c, rb);
        var fixture = new Fixture(BuildShape(placement))
        {
            IsSensor = c.IsTrigger,
            Friction = 0,
            Restitution = 0,
            Tag = c,
        };
        c.Fixture = fixture;
        body.Add(fixture);
        ApplyFilter(c);
        c.Placement = placement;
        if (c.OwnBody is not null) PlaceStaticBody(c);
        c.SyncedVersion = c.Transform.Version;
        if (rb is not null) UpdateBodyShape(rb);
        if (c.IsTrigger) Triggers.Add(c);
    }

    private void Detach(Collider c)
    {
        var fixture = c.Fixture;
        if (fixture is null) return;
        Triggers.Remove(c);
        c.Fixture = null;
        if (c.OwnBody is not null)
        {
            world.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        else if (c.AttachedRigidbody is { } rb)
        {
            rb.Body?.Remove(fixture);
            rb.Colliders.Remove(c);
            UpdateBodyShape(rb);
        }
        c.AttachedRigidbody = null;
        // Read by the end-contact callbacks of the removal above; after it, it would only pin the collider.
        fixture.Tag = null;
    }
}
