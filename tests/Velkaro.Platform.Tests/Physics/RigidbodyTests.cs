/*
 * Checks how a Rigidbody turns forces, explosions, position moves and direct transform edits into
 * motion, and how its colliders follow. Each test builds a fresh engine, places objects, sets them
 * moving or turns them, steps frames by hand and then reads transforms, velocities, event logs or
 * CheckSphere probes. A change made between frames has to show in the physics world after the next
 * StepFrames, so that call stands between the two. The expected numbers rest on a step of 0.02 s.
 */
using System.Numerics;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Physics;

namespace Velkaro.Platform.Tests;

public class RigidbodyTests
{
    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 0.1f)]          // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 10f, 2f, 0.2f)]
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]
    public void Force_modes_change_velocity_as_their_units_say(ForceMode mode, float amount, float mass, float expectedSpeed)
    {
        var engine = TestWorld.Create();
        var ball = engine.Ball(Vector3.Zero, mass: mass);
        // The 5 along Y must be dropped: bodies are driven in the XZ plane, so no mode may give
        // vertical speed. Along X, Force gives 10 / 2 * 0.02 = 0.1 m/s, Acceleration skips the
        // mass for 0.2, Impulse skips the time for 5, and VelocityChange skips both.
        ball.Body().AddForce(new Vector3(amount, 5, 0), mode);
        engine.StepFrames();
        Assert.Equal(expectedSpeed, ball.Body().Velocity.X, 3);
        Assert.Equal(0, ball.Body().Velocity.Y);
        // The position moves by the new velocity in the same step, so the force has to be applied
        // before the move: 0.1 m/s gives 0.002 m.
        Assert.Equal(expectedSpeed * 0.02f, ball.Transform.Position.X, 3);
    }

    [Fact]
    public void Explosion_push_falls_off_linearly_with_distance_and_ends_at_its_radius()
    {
        var engine = TestWorld.Create();
        var centre = new Vector3(0, 1, 0);
        // Each on its own side of the centre, so none is in another's way.
        var placements = new[] { new Vector3(0.5f, 0, 0), new Vector3(0, 0, 1), new Vector3(-2, 0, 0), new Vector3(0, 0, -3.2f) };
        var bodies = placements.Select(p => engine.Ball(p, 0.1f)).ToArray();
        // The centre is 1 m above the balls, yet only the XZ distance counts: 0.5 for the first
        // ball gives 300 * (1 - 0.5 / 3) = 250, where counting the height would give about 188.
        foreach (var b in bodies) b.Body().AddExplosionForce(300, centre, 3, ForceMode.Impulse);
        engine.StepFrames();

        var speeds = bodies.Select(b => b.Body().Velocity.Length()).ToArray();
        Assert.Equal(300 * (1 - 0.5f / 3), speeds[0], 1);
        Assert.Equal(300 * (1 - 1f / 3), speeds[1], 1);
        Assert.Equal(300 * (1 - 2f / 3), speeds[2], 1);
        // At 3.2 m the linear formula would give -20, a pull towards the centre, so the push has
        // to stop at zero.
        Assert.Equal(0, speeds[3]);

        // Pushed away from the centre in every direction.
        var left = engine.Ball(new Vector3(-1, 0, -1), 0.1f);
        left.Body().AddExplosionForce(10, Vector3.Zero, 3, ForceMode.VelocityChange);
        engine.StepFrames();
        Assert.True(left.Body().Velocity.X < 0 && left.Body().Velocity.Z < 0);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    public void Move_position_reaches_its_target_in_one_step_but_is_stopped_by_a_wall(float drag)
    {
        var engine = TestWorld.Create();
        engine.Wall(new Vector3(3, 0, 0), new Vector3(1, 2, 6));
        var player = engine.CreateObject("player");
        player.AddComponent<Rigidbody>(b => b.Drag = drag);
        player.AddComponent<CapsuleCollider>(c => c.Radius = 0.5f);
        var body = player.Body();

        body.MovePosition(new Vector3(0.1f, 0, 0));
        engine.StepFrames();
        Assert.Equal(0.1f, player.Transform.Position.X, 3);
        Assert.Equal(Vector3.Zero, body.Velocity);

        for (var i = 0; i < 100; i++)
        {
            body.MovePosition(player.Transform.Position + new Vector3(0.1f, 0, 0.01f));
            engine.StepFrames();
        }
        var x = player.Transform.Position.X;
        // The wall's near face is at 3 - 0.5 = 2.5, and the capsule's radius of 0.5 stops its
        // centre at about 2.0, though the 100 moves ask for 10 m along X.
        Assert.InRange(x, 1.9f, 2.01f);
        Assert.True(player.Transform.Position.Z > 0.5f, "it slides along the wall");
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void A_small_fast_bullet_does_not_pass_through_a_thin_wall()
    {
        var engine = TestWorld.Create();
        var wall = engine.Wall(new Vector3(10, 0, 0), new Vector3(0.2f, 2, 4));
        var bullet = engine.Ball(Vector3.Zero, 0.025f, "bullet", 0.01f);
        // This is 4 m a step: 0, 4, 8, 12. The wall spans 9.9 to 10.1, so a test of end positions
        // alone would miss it; the path between them has to be checked.
        bullet.Body().Velocity = new Vector3(200, 0, 0);
        Assert.Equal(200, bullet.Body().Velocity.X, 1);

        engine.StepFrames(10);
        Assert.True(bullet.Transform.Position.X < 9.9f, $"bullet at {bullet.Transform.Position}");
        Assert.Equal(["hit wall"], bullet.Log().Events);
        Assert.Equal(["hit bullet"], wall.Log().Events);
    }

    [Fact]
    public void A_fast_bullet_that_crosses_a_thin_trigger_within_one_step_still_enters_and_leaves_it()
    {
        var engine = TestWorld.Create();
        var shield = engine.Zone(new Vector3(10, 0, 0), new Vector3(0.3f, 2, 3), "shield");
        var bullet = engine.Ball(Vector3.Zero, 0.025f, "bullet", 0.01f);
        bullet.Body().Velocity = new Vector3(200, 0, 0);
        engine.StepFrames(10);
        Assert.True(bullet.Transform.Position.X > 30);
        // The zone spans 9.85 to 10.15 and the bullet jumps from 8 to 12, so no step ends inside;
        // enter and exit both have to come from the path, in that order.
        Assert.Equal(["enter bullet", "exit bullet"], shield.Log().Events);
        Assert.Equal(["enter shield", "exit shield"], bullet.Log().Events);
    }

    [Fact]
    public void A_small_fast_bullet_does_not_pass_through_a_moving_body()
    {
        var engine = TestWorld.Create();
        var zombie = engine.Ball(new Vector3(20, 0, 0), 0.3f, "zombie", 70);
        zombie.Body().Velocity = new Vector3(0, 0, 0.2f);
        var bullet = engine.Ball(Vector3.Zero, 0.025f, "bullet", 0.01f);
        bullet.Body().AddForce(new Vector3(20, 0, 0), ForceMode.Force); // 20 N on 10 g for a step: 40 m/s
        // At 0.8 m a step the bullet covers the 20 m in about 25 steps. The zombie drifts 0.1 m
        // sideways in that time, less than the radii's sum of 0.325, so they must meet.
        engine.StepFrames(30);
        Assert.Equal(["hit zombie"], bullet.Log().Events);
        Assert.Equal(["hit bullet"], zombie.Log().Events);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_dynamic_bodies()
    {
        var engine = TestWorld.Create();
        var mover = engine.Ball(Vector3.Zero, 0.5f, "mover");
        mover.Body().IsKinematic = true;
        var crate = engine.Ball(new Vector3(1.5f, 0, 0), 0.5f, "crate");

        for (var i = 0; i < 50; i++)
        {
            mover.Transform.Position += new Vector3(0.05f, 0, 0);
            engine.StepFrames();
        }
        Assert.Equal(2.5f, mover.Transform.Position.X, 3);
        // The radii add up to 1, so a mover at 50 * 0.05 = 2.5 has to have pushed the crate to
        // about 3.5; the bound leaves 0.1 for slack in the contact.
        Assert.True(crate.Transform.Position.X > 3.4f, $"crate at {crate.Transform.Position}");
        Assert.Equal(["hit crate"], mover.Log().Events);

        // Back to dynamic, it is moved by velocity again.
        mover.Body().IsKinematic = false;
        mover.Body().Velocity = new Vector3(0, 0, 1);
        engine.StepFrames(10);
        Assert.Equal(0.2f, mover.Transform.Position.Z, 2);
    }

    [Fact]
    public void Teleporting_the_transform_moves_the_body_and_height_and_rotation_stay_with_the_transform()
    {
        var engine = TestWorld.Create();
        var ball = engine.Ball(new Vector3(0, 1.5f, 0));
        ball.Body().Velocity = new Vector3(1, 0, 0);
        engine.StepFrames(5);
        // The next step has to start from here, not from the body's own earlier place. The kept
        // velocity then adds 1 * 0.02, which gives 10.02, while Y and the yaw stay as set.
        ball.Transform.Position = new Vector3(10, 1.5f, 10);
        ball.Transform.Rotation = Rotation.Yaw(45);
        engine.StepFrames();
        Assert.Equal(new Vector3(10.02f, 1.5f, 10), ball.Transform.Position, new Tolerance(0.001f));
        Assert.Equal(45f, ball.Transform.EulerAngles.Y, 2);
        Assert.Equal(1, ball.Body().Velocity.X, 3);
    }

    [Fact]
    public void Colliders_stay_where_their_transforms_are_as_a_turned_body_loses_and_regains_its_box()
    {
        var engine = TestWorld.Create();
        var root = engine.CreateObject("turner");
        root.AddComponent<Rigidbody>();
        root.CreateChild("arm", new Vector3(0, 0, 2)).AddComponent<SphereCollider>(s => s.Radius = 0.3f);
        // Wide along local X and thin along local Z, so a turn shows: at yaw 90 the plate is
        // centred on (-2, 0, 0) and reaches 0.5 along the world's Z but just 0.1 along X.
        var plate = root.CreateChild("plate", new Vector3(0, 0, -2)).AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 0.2f));
        var physics = engine.Physics();
        root.Transform.Rotation = Rotation.Yaw(90);
        engine.StepFrames();
        Assert.True(physics.CheckSphere(new Vector3(2, 0, 0), 0.05f));
        Assert.True(physics.CheckSphere(new Vector3(-2, 0, 0.45f), 0.01f));

        // Circles only: the arm keeps following the turns.
        plate.Enabled = false;
        engine.StepFrames();
        Assert.True(physics.CheckSphere(new Vector3(2, 0, 0), 0.05f));
        root.Transform.Rotation = Rotation.Yaw(180);
        engine.StepFrames();
        Assert.True(physics.CheckSphere(new Vector3(0, 0, -2), 0.05f));
        Assert.False(physics.CheckSphere(new Vector3(2, 0, 0), 0.05f));

        // The box back, and a turn: both where the transforms say, the box long along the world's Z.
        plate.Enabled = true;
        root.Transform.Rotation = Rotation.Yaw(90);
        engine.StepFrames();
        Assert.True(physics.CheckSphere(new Vector3(2, 0, 0), 0.05f));
        Assert.False(physics.CheckSphere(new Vector3(0, 0, -2), 0.05f));
        Assert.True(physics.CheckSphere(new Vector3(-2, 0, 0.45f), 0.01f));
        Assert.False(physics.CheckSphere(new Vector3(-2.45f, 0, 0), 0.01f));
    }

    [Fact]
    public void A_box_on_a_child_turns_with_its_body()
    {
        var engine = TestWorld.Create();
        var root = engine.CreateObject("character");
        root.AddComponent<Rigidbody>();
        var arm = root.CreateChild("arm", new Vector3(0, 0, 2));
        arm.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f, 0.2f, 1));
        var physics = engine.Physics();
        engine.StepFrames();
        Assert.True(physics.CheckSphere(new Vector3(0, 0, 2), 0.05f));

        root.Transform.Rotation = Rotation.Yaw(90);
        engine.StepFrames();
        Assert.False(physics.CheckSphere(new Vector3(0, 0, 2), 0.05f));
        Assert.True(physics.CheckSphere(new Vector3(2, 0, 0), 0.05f));
        // The arm is long along the character's forward, so now along X.
        Assert.True(physics.CheckSphere(new Vector3(2.45f, 0, 0), 0.01f));
        // Half the arm's width is 0.1, so a probe at 0.45 along Z would hit only if the box had
        // moved without turning.
        Assert.False(physics.CheckSphere(new Vector3(2, 0, 0.45f), 0.01f));
    }

    [Fact]
    public void A_collider_moved_under_a_body_goes_with_it_and_one_taken_off_stays_behind()
    {
        var engine = TestWorld.Create();
        var cart = engine.Ball(Vector3.Zero, 0.3f, "cart");
        var crate = engine.CreateObject("crate");
        crate.Transform.Position = new Vector3(0, 0, 2);
        var box = crate.AddComponent<BoxCollider>();
        engine.StepFrames();
        Assert.Null(box.AttachedRigidbody);

        // The crate keeps its world place when parented, so it rides 2 m beside the cart; 5 m/s
        // over 10 steps then carries both 1 m along X.
        crate.Transform.SetParent(cart.Transform);
        cart.Body().Velocity = new Vector3(5, 0, 0);
        engine.StepFrames(10);
        Assert.Same(cart.Body(), box.AttachedRigidbody);
        Assert.Equal(1f, crate.Transform.Position.X, 1);
        Assert.True(engine.Physics().CheckSphere(new Vector3(1, 0, 2), 0.1f));

        crate.Transform.SetParent(null);
        engine.StepFrames(10);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(1f, crate.Transform.Position.X, 1);
        Assert.True(engine.Physics().CheckSphere(new Vector3(1, 0, 2), 0.1f));
    }

    /// <summary>
    /// Compares by distance, since float steps need not land exactly on the expected point. Values
    /// within the tolerance count as equal and equal values must share a hash, so the hash is
    /// constant.
    /// </summary>
    private sealed class Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
