using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Velkaro.Platform.Physics;

// Rays, lines and overlaps against the world as it stands, and what the walkable-area bake reads.
public sealed partial class PhysicsWorld
{
    private readonly List<Fixture> queryScratch = new(64);
    private readonly RayCastReportFixtureDelegate rayCallback;
    private readonly QueryReportFixtureDelegate overlapCallback;

    // State of the ray cast under way (the solver's callback cannot capture without allocating).
    private int rayMask;
    private TriggerQuery rayTriggers;
    private Fixture? rayFixture;
    private AVector2 rayPoint, rayNormal;
    private float rayFraction;

    /// <summary>The solid colliders without a rigid body, as they stand now (for baking walkable areas).</summary>
    internal IEnumerable<Collider> StaticSolidColliders()
    {
        Flush();
        SyncColliders();
        foreach (var c in colliders)
            if (c.Fixture is not null && c.OwnBody is not null && !c.IsTrigger) yield return c;
    }

    /// <summary>The corners of a collider's box on the ground plane (height 0).</summary>
    internal static (Vector3 Low, Vector3 High) BoundsOf(Collider c)
    {
        if (c.Fixture is null) return (c.Transform.Position, c.Transform.Position);
        c.Fixture.Body.GetTransform(out var xf);
        c.Fixture.Shape.ComputeAABB(out var box, ref xf, 0);
        return (PlaneSpace.ToWorld(box.LowerBound, 0), PlaneSpace.ToWorld(box.UpperBound, 0));
    }

    /// <summary>
    /// The first collider on <paramref name="layerMask"/> met by a ray on the ground plane. Distances run along
    /// the 3D direction; colliders that hold the origin are not met.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.Everything, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-9f) || !(maxDistance > 0)) return false;
        var dir = direction / length;
        var flat = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
        if (flat < 1e-6f) return false;
        Flush();
        var reach = MathF.Min(maxDistance, MaxRayDistance);
        var from = PlaneSpace.ToPlane(origin);
        var to = PlaneSpace.ToPlane(origin + dir * reach);
        rayMask = layerMask;
        rayTriggers = triggers;
        rayFixture = null;
        rayFraction = 1;
        world.RayCast(rayCallback, from, to);
        if (rayFixture is null) return false;
        var distance = reach * rayFraction;
        var point = origin + dir * distance;
        hit = new RaycastHit((Collider)rayFixture.Tag, point, Vector3.Normalize(new Vector3(rayNormal.X, 0, rayNormal.Y)), distance);
        rayFixture = null;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.Everything,
        TriggerQuery triggers = TriggerQuery.Ignore) => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The first collider on the mask between two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = PhysicsLayers.Everything, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var d = end - start;
        return Raycast(start, d, out hit, d.Length(), layerMask, triggers);
    }

    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (!Accepts(fixture, rayMask, rayTriggers)) return -1;
        rayFixture = fixture;
        rayPoint = point;
        rayNormal = normal;
        rayFraction = fraction;
        return fraction;
    }

    /// <summary>
    /// Every collider on the mask whose edge comes within <paramref name="radius"/> of <paramref name="centre"/>
    /// on the ground plane, in creation order, into <paramref name="results"/> (cleared first). Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = PhysicsLayers.Everything,
        TriggerQuery triggers = TriggerQuery.Ignore)
    {
        results.Clear();
        if (!(radius >= 0)) return 0;
        Flush();
        var c = PlaneSpace.ToPlane(centre);
        var r = radius * PlaneSpace.UnitsPerMetre;
        var box = new AABB(new AVector2(c.X - r, c.Y - r), new AVector2(c.X + r, c.Y + r));
        queryScratch.Clear();
        world.QueryAABB(overlapCallback, ref box);
        foreach (var fixture in queryScratch)
        {
            if (!Accepts(fixture, layerMask, triggers)) continue;
            var closest = ShapeMath.ClosestPoint(fixture, c);
            var dx = closest.X - c.X;
            var dy = closest.Y - c.Y;
            if (dx * dx + dy * dy <= r * r) results.Add((Collider)fixture.Tag);
        }
        queryScratch.Clear();
        results.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        return results.Count;
    }

    public Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = PhysicsLayers.Everything, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Collider>();
        OverlapSphere(centre, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Whether any collider on the mask comes within <paramref name="radius"/> of <paramref name="centre"/>.</summary>
    public bool CheckSphere(Vector3 centre, float radius, int layerMask = PhysicsLayers.Everything, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = checkScratch;
        var found = OverlapSphere(centre, radius, list, layerMask, triggers) > 0;
        list.Clear();
        return found;
    }

    private readonly List<Collider> checkScratch = new(8);

    private bool OnOverlap(Fixture fixture)
    {
        queryScratch.Add(fixture);
        return true;
    }

    private static bool Accepts(Fixture fixture, int mask, TriggerQuery triggers)
    {
        if (fixture.IsSensor && triggers == TriggerQuery.Ignore) return false;
        var c = (Collider)fixture.Tag;
        return (mask & (1 << PhysicsLayers.Clamp(c.GameObject.Layer))) != 0;
    }
}
