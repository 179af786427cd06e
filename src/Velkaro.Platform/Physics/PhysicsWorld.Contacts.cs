/*
 * Turns a contact the solver begins into a world-space CollisionEnter report, which Reports holds
 * until Deliver, so handlers do not run inside this callback.
 */
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector3 = System.Numerics.Vector3;

namespace Velkaro.Platform.Physics;

// Collisions the solver begins, handed to the reports.
public sealed partial class PhysicsWorld
{
    private bool OnBeginContact(Contact contact)
    {
        var a = (Collider)contact.FixtureA.Tag;
        var b = (Collider)contact.FixtureB.Tag;
        contact.GetWorldManifold(out var normal, out var points);
        // A manifold without points leaves points[0] meaningless, so body A's position is used.
        var point = contact.Manifold.PointCount > 0 ? points[0] : contact.FixtureA.Body.Position;
        Reports.Add(ReportKind.CollisionEnter, a, BodyOf(contact.FixtureA), b, BodyOf(contact.FixtureB),
            PlaneSpace.ToWorld(point, 0),
            new Vector3(normal.X, 0, normal.Y),
            PlaneSpace.ToWorldFlat(contact.FixtureA.Body.LinearVelocity),
            PlaneSpace.ToWorldFlat(contact.FixtureB.Body.LinearVelocity));
        // Returning false would disable the contact, letting the bodies pass through each other.
        return true;
    }

    /// <summary>
    /// Null when the body's Tag holds no Rigidbody.
    /// </summary>
    private static Rigidbody? BodyOf(Fixture fixture) => fixture.Body?.Tag as Rigidbody;
}
