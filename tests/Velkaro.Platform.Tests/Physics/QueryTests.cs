/*
 * Checks ray and sphere queries on still scenes, with no frame stepped between building a scene
 * and asking. Objects come from the PhysicsScene helpers, and the expected distances follow from
 * their positions and sizes. The cases cover layer masks, whether triggers count, reach and the
 * order of results.
 */
using System.Numerics;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Physics;

namespace Velkaro.Platform.Tests;

public class QueryTests
{
    [Fact]
    public void A_ray_is_stopped_by_the_first_collider_on_its_mask()
    {
        var engine = TestWorld.Create();
        var physics = engine.Physics();
        // Along z the near faces are at 1.25 for the trigger, 2.5 for near, 5.5 for middle and 8.5
        // for far. Each query below should return the first of these that its mask and trigger
        // setting let through.
        var near = engine.Wall(new Vector3(0, 0, 3), new Vector3(2, 2, 1), "near");
        near.Layer = PhysicsLayers.Air;
        engine.Wall(new Vector3(0, 0, 6), new Vector3(2, 2, 1), "middle");
        engine.Wall(new Vector3(0, 0, 9), new Vector3(2, 2, 1), "far");
        engine.Zone(new Vector3(0, 0, 1.5f), new Vector3(2, 2, 0.5f), "trigger");

        // Inverting the mask leaves every layer but Air and Bullet, so the ray skips the near wall
        // and stops at 5.5.
        var mask = ~physics.Layers.GetMask("Air", "Bullet");
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 15, mask));
        Assert.Equal("middle", hit.GameObject.Name);
        Assert.Equal(5.5f, hit.Distance, 2);
        Assert.Equal(new Vector3(0, 1, 5.5f), hit.Point, new Vector3Tolerance(0.02f));
        Assert.Equal(-1f, hit.Normal.Z, 2);

        // Without a mask the near wall counts again, while the closer trigger is passed over
        // unless asked for.
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, 15));
        Assert.Equal("near", hit.GameObject.Name);
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, 15, triggers: TriggerQuery.Include));
        Assert.Equal("trigger", hit.GameObject.Name);

        Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 5, mask), "the middle wall is out of reach");
        Assert.False(physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, 50));
        // A ray that starts inside a collider does not meet that collider.
        Assert.True(physics.Raycast(new Vector3(0, 1, 6), Vector3.UnitZ, out hit, 15));
        Assert.Equal("far", hit.GameObject.Name);
    }

    [Fact]
    public void A_ray_distance_runs_along_its_tilted_direction()
    {
        var engine = TestWorld.Create();
        engine.Wall(new Vector3(0, 0, 4), new Vector3(2, 2, 2));
        // The direction is not of unit length. The ray meets the face at z = 3 after 3 * sqrt(2),
        // about 4.24, so the distance is in world units, not multiples of dir. It is then at y =
        // 3, higher than a wall of height 2 at y = 0 reaches, and still hits.
        var dir = new Vector3(0, 3, 3);
        Assert.True(engine.Physics().Raycast(Vector3.Zero, dir, out var hit, 10));
        Assert.Equal(3 * MathF.Sqrt(2), hit.Distance, 2);
        Assert.Equal(3f, hit.Point.Y, 2);
    }

    [Theory]
    [InlineData(1.9f, true)]   // edge 1.4 from the centre: inside a radius of 1.5
    [InlineData(1.99f, true)]  // edge just inside
    [InlineData(2.1f, false)]  // edge 1.6 away
    public void A_capsule_counts_when_its_edge_reaches_into_the_sphere(float distance, bool inside)
    {
        var engine = TestWorld.Create();
        var player = engine.CreateObject("player");
        player.Transform.Position = new Vector3(distance, 0, 0);
        player.AddComponent<Rigidbody>();
        var capsule = player.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 2; });

        var found = engine.Physics().OverlapSphere(new Vector3(0, 1, 0), 1.5f);
        Assert.Equal(inside, found.Contains(capsule));
        // The gap runs from the point to the capsule's side: 1.9 - 0.5 = 1.4 in the first case.
        // Max keeps the expected value at zero for a centre closer than the radius.
        Assert.Equal(MathF.Max(0, distance - 0.5f), capsule.DistanceTo(Vector3.Zero), 3);
    }

    [Fact]
    public void Overlap_sphere_reaches_boxes_by_their_nearest_edge_and_keeps_creation_order_and_masks()
    {
        var engine = TestWorld.Create();
        var physics = engine.Physics();
        // Nearest edges from the origin: far 4, long 2.4, turned 2.2 once its thin side faces the
        // origin, air 0.7 and trigger 1.5. With a radius of 2.5 only far is out of reach, although
        // the centre of long lies 2.9 away.
        var far = engine.Wall(new Vector3(-5, 0, 0), new Vector3(2, 2, 2), "far");
        var longWall = engine.Wall(new Vector3(0, 0, 2.9f), new Vector3(10, 2, 1), "long");
        var turned = engine.Wall(new Vector3(2.3f, 0, 0), new Vector3(2, 2, 0.2f), "turned");
        turned.Transform.Rotation = Rotation.Yaw(90);
        var air = engine.Ball(new Vector3(0, 0, -1), 0.3f, "air");
        air.Layer = PhysicsLayers.Air;
        var trigger = engine.Zone(new Vector3(0, 0, -2), Vector3.One, "trigger");

        var results = new List<Collider>();
        physics.OverlapSphere(Vector3.Zero, 2.5f, results);
        // Air is the nearest but comes last, because results follow creation order and not
        // distance.
        Assert.Equal(["long", "turned", "air"], results.Select(c => c.GameObject.Name));

        // The same list is passed again and must hold only the new result.
        physics.OverlapSphere(Vector3.Zero, 2.5f, results, ~physics.Layers.GetMask("Air"), TriggerQuery.Include);
        Assert.Equal(["long", "turned", "trigger"], results.Select(c => c.GameObject.Name));
        Assert.DoesNotContain(far.GetComponent<Collider>(), results);
        // This small sphere lies wholly inside the far wall and crosses none of its edges, yet it
        // counts as an overlap.
        Assert.True(physics.CheckSphere(new Vector3(-5, 0, 0), 0.1f));
        Assert.False(physics.CheckSphere(new Vector3(-8, 0, 8), 1f));
        Assert.NotNull(longWall);
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code, which a
        /// constant ensures.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
