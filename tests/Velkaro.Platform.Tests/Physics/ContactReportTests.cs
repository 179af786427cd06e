/*
 * Runs small scenes through the engine and checks which contact reports reach the objects, how
 * often and in what order. Each test builds objects with the PhysicsScene helpers, sets a velocity
 * or flips a switch, steps frames, and then reads the strings ContactLog has gathered. The logs
 * are never cleared, so a later assert in a test counts the earlier events too. Each test makes
 * its own engine, so no physics state passes between them.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;

namespace Velkaro.Platform.Tests;

public class ContactReportTests
{
    [Fact]
    public void Collision_enter_is_reported_once_per_contact_start_on_both_sides()
    {
        // The wall's near face is at x = 3 - 0.5 = 2.5, so the ball of radius 0.5 touches it when
        // its centre reaches x = 2.
        var engine = TestWorld.Create();
        var wall = engine.Wall(new Vector3(3, 0, 0), new Vector3(1, 2, 4));
        var ball = engine.Ball(Vector3.Zero);
        ball.Body().Velocity = new Vector3(5, 0, 0);

        // Keeps pushing into the wall for a while: still one contact.
        for (var i = 0; i < 40; i++)
        {
            ball.Body().AddForce(new Vector3(20, 0, 0));
            engine.StepFrames();
        }
        Assert.Equal(["hit wall"], ball.Log().Events);
        Assert.Equal(["hit ball"], wall.Log().Events);
        // A Collision describes the other party. The ball sees the wall's collider and a null
        // Rigidbody, since Wall adds none, while the wall sees the ball's body.
        var seenByBall = ball.Log().Collisions[0];
        Assert.Same(wall.GetComponent<BoxCollider>(), seenByBall.Collider);
        Assert.Null(seenByBall.Rigidbody);
        Assert.True(seenByBall.Normal.X < -0.9f, $"normal {seenByBall.Normal} points from the wall to the ball");
        Assert.Same(ball.Body(), wall.Log().Collisions[0].Rigidbody);

        // Pulled back and thrown again: a second contact start.
        ball.Body().Velocity = new Vector3(-5, 0, 0);
        // The return leg gets 30 frames against 20 for the retreat at the same speed, so the ball
        // has time to cover the gap and touch again.
        engine.StepFrames(20);
        ball.Body().Velocity = new Vector3(5, 0, 0);
        engine.StepFrames(30);
        Assert.Equal(2, ball.Log().Count("hit wall"));
        Assert.Equal(2, wall.Log().Count("hit ball"));
    }

    [Fact]
    public void Trigger_enter_and_exit_are_reported_once_per_entry_and_the_body_passes_through()
    {
        var engine = TestWorld.Create();
        // The zone spans x = 2.5 to 3.5. With a radius of 0.25 the ball overlaps it while its
        // centre is between 2.25 and 3.75, so ending beyond x = 5 means it has left.
        var zone = engine.Zone(new Vector3(3, 0, 0), new Vector3(1, 2, 4));
        var ball = engine.Ball(Vector3.Zero, 0.25f);
        ball.Body().Velocity = new Vector3(5, 0, 0);

        engine.StepFrames(60);
        Assert.True(ball.Transform.Position.X > 5, "a trigger does not stop the body");
        Assert.Equal(["enter ball", "exit ball"], zone.Log().Events);
        Assert.Equal(["enter zone", "exit zone"], ball.Log().Events);

        // The way back crosses the same zone from the far side and must add a second enter and
        // exit pair to the log.
        ball.Body().Velocity = new Vector3(-5, 0, 0);
        engine.StepFrames(60);
        Assert.Equal(["enter ball", "exit ball", "enter ball", "exit ball"], zone.Log().Events);
    }

    [Fact]
    public void A_listener_added_or_replaced_after_the_object_joined_hears_the_next_reports()
    {
        var engine = TestWorld.Create();
        var zone = engine.Zone(new Vector3(3, 0, 0), new Vector3(1, 2, 4));
        // Built by hand rather than with Ball, because the mover must start without a ContactLog.
        var mover = engine.CreateObject("mover");
        mover.AddComponent<Rigidbody>();
        mover.AddComponent<SphereCollider>(s => s.Radius = 0.25f);
        // Each call crosses the whole zone, so the sign of vx must alternate: the mover starts the
        // next pass from where the last one ended.
        void PassThrough(float vx)
        {
            mover.Body().Velocity = new Vector3(vx, 0, 0);
            engine.StepFrames(60);
        }

        PassThrough(5);
        Assert.Equal(["enter mover", "exit mover"], zone.Log().Events);

        var first = mover.AddComponent<ContactLog>();
        PassThrough(-5);
        Assert.Equal(["enter zone", "exit zone"], first.Events);

        // The one left after the other goes still hears.
        var second = mover.AddComponent<ContactLog>();
        engine.Destroy(first);
        engine.StepFrames(1);
        PassThrough(5);
        // The destroyed log's list can still be read through the local reference. It keeps its two
        // entries from the second pass, which shows that it heard nothing of the third.
        Assert.Equal(["enter zone", "exit zone"], first.Events);
        Assert.Equal(["enter zone", "exit zone"], second.Events);
        // Three passes with one enter and one exit each make six, whoever was listening on the
        // mover's side.
        Assert.Equal(6, zone.Log().Events.Count);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("disable trigger")]
    public void A_collider_that_goes_away_inside_a_trigger_leaves_it(string how)
    {
        // The ball sits still at the centre of the zone, so the exit can come only from the switch
        // below, not from movement.
        var engine = TestWorld.Create();
        var zone = engine.Zone(Vector3.Zero, new Vector3(4, 2, 4));
        var ball = engine.Ball(Vector3.Zero);
        engine.StepFrames(2);
        Assert.Equal(["enter ball"], zone.Log().Events);

        switch (how)
        {
            case "disable collider": ball.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "deactivate object": ball.SetActive(false); break;
            case "destroy object": engine.Destroy(ball); break;
            case "disable trigger": zone.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        engine.StepFrames(2);
        Assert.Equal(["enter ball", "exit ball"], zone.Log().Events);
        // More frames must not repeat the exit, nor report a new entry for a collider that is
        // gone.
        engine.StepFrames(5);
        Assert.Equal(2, zone.Log().Events.Count);
    }

    [Fact]
    public void A_trigger_switched_on_around_a_body_reports_one_entry_per_switch()
    {
        // The blade: a trigger on a child of the swinging character, enabled for a swing and disabled after.
        var engine = TestWorld.Create();
        // Along z the ninja's sphere ends at 0.5 and the zombie's starts at 1.6 - 0.4 = 1.2, so
        // the bodies stay apart and no "hit" entry gets into the logs.
        var ninja = engine.Ball(Vector3.Zero, name: "ninja");
        var blade = ninja.CreateChild("blade", new Vector3(0, 0, 1));
        // The blade spans z = 0.25 to 1.75. It overlaps the zombie from 1.2 on and also the
        // ninja's own sphere up to 0.5, so the test really covers the rule that a blade does not
        // report its own body. It starts disabled, so the first three frames report nothing.
        var bladeCollider = blade.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(0.3f, 0.3f, 1.5f); b.Enabled = false; });
        blade.AddComponent<ContactLog>();
        var zombie = engine.Ball(new Vector3(0, 0, 1.6f), 0.4f, "zombie");
        engine.StepFrames(3);

        for (var swing = 0; swing < 2; swing++)
        {
            bladeCollider.Enabled = true;
            engine.StepFrames(10);
            bladeCollider.Enabled = false;
            engine.StepFrames(3);
        }

        Assert.Equal(["enter zombie", "exit zombie", "enter zombie", "exit zombie"], blade.Log().Events);
        // The character holding the blade's body hears its blade's reports too, and never its own body.
        Assert.Equal(["enter zombie", "exit zombie", "enter zombie", "exit zombie"], ninja.Log().Events);
        Assert.Equal(["enter blade", "exit blade", "enter blade", "exit blade"], zombie.Log().Events);
    }

    [Fact]
    public void Trigger_pairs_need_a_body_on_one_side_and_two_triggers_meet_once()
    {
        var engine = TestWorld.Create();
        var killZone = engine.Zone(Vector3.Zero, new Vector3(4, 2, 4), "kill zone");
        // Overlaps the kill zone, but neither has a Rigidbody, so the exact list asserted below
        // has no "enter scenery".
        engine.Wall(new Vector3(1, 0, 0), Vector3.One, "scenery");
        var dead = engine.Ball(new Vector3(-1, 0, 0), 0.3f, "dead");
        // A kinematic body still counts as the body a trigger pair needs.
        dead.Body().IsKinematic = true;
        var revive = dead.CreateChild("revive");
        revive.AddComponent<SphereCollider>(s => { s.Radius = 0.5f; s.IsTrigger = true; });
        // The nurse travels along z = 1.2. Her own sphere clears the dead one, as 1.2 is more than
        // 0.3 + 0.3, but the heal sphere of radius 1 reaches it, as 1.2 is less than 1 + 0.3. So
        // only triggers meet.
        var nurse = engine.Ball(new Vector3(5, 0, 1.2f), 0.3f, "nurse");
        var heal = nurse.CreateChild("heal");
        heal.AddComponent<SphereCollider>(s => { s.Radius = 1f; s.IsTrigger = true; });
        heal.AddComponent<ContactLog>();
        engine.StepFrames(2);

        // The nurse is still out of reach here: heal begins at x = 4 and the kill zone ends at x =
        // 2.
        Assert.Equal(["enter dead", "enter revive"], killZone.Log().Events);
        nurse.Body().Velocity = new Vector3(-10, 0, 0);
        engine.StepFrames(40);
        Assert.Equal(1, heal.Log().Count("enter revive"));
        Assert.Equal(1, heal.Log().Count("enter kill zone"));
        Assert.Equal(0, heal.Log().Count("enter heal"));
        // The dead body hears the heal volume twice: once for its own collider, once for its revive trigger.
        Assert.Equal(2, dead.Log().Count("enter heal"));
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through_without_reports()
    {
        var engine = TestWorld.Create();
        var layers = engine.Physics().Layers;
        var ghosts = layers.Add("Ghost");
        layers.IgnoreLayerCollision(ghosts, PhysicsLayers.Bullet);

        var wall = engine.Wall(new Vector3(3, 0, 0), new Vector3(1, 2, 4));
        wall.Layer = ghosts;
        var bullet = engine.Ball(Vector3.Zero, 0.1f, "bullet");
        bullet.Layer = PhysicsLayers.Bullet;
        bullet.Body().Velocity = new Vector3(10, 0, 0);
        // The control: the same size and speed as the bullet but on a layer the wall does not
        // ignore. At z = 1 it still faces the wall, which spans z = -2 to 2, and is too far from
        // the bullet to touch it.
        var other = engine.Ball(new Vector3(0, 0, 1), 0.1f, "other");
        other.Body().Velocity = new Vector3(10, 0, 0);

        engine.StepFrames(30);
        Assert.True(bullet.Transform.Position.X > 4, "the bullet flew through the ghost wall");
        Assert.Empty(bullet.Log().Events);
        Assert.Equal(["hit other"], wall.Log().Events);
        // The layers are given in the opposite order to the call that set them, so this also
        // checks that the setting is symmetric.
        Assert.True(layers.GetIgnoreLayerCollision(PhysicsLayers.Bullet, ghosts));

        // Turned back on, and a layer changed at run time takes effect at the next step.
        layers.IgnoreLayerCollision(ghosts, PhysicsLayers.Bullet, ignore: false);
        // The ghost and bullet layers collide again by now, so the return flight is silent only if
        // the step uses the bullet's new layer.
        bullet.Layer = PhysicsLayers.Air;
        layers.IgnoreLayerCollision(PhysicsLayers.Air, ghosts);
        bullet.Body().Velocity = new Vector3(-10, 0, 0);
        engine.StepFrames(30);
        Assert.Empty(bullet.Log().Events);
    }

    [Fact]
    public void Reports_of_one_step_go_out_in_creation_order_whatever_the_solver_found_first()
    {
        var engine = TestWorld.Create();
        // The zone reaches z = 1 and the balls start at z = 3 with radius 0.2, so all eight have
        // the same 1.8 to travel and enter in the same step. They stand 2 apart and do not touch
        // each other.
        var zone = engine.Zone(Vector3.Zero, new Vector3(20, 2, 2));
        var names = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            // Placed right to left, so the broad phase meets them in another order than they were made.
            var ball = engine.Ball(new Vector3(8 - 2 * i, 0, 3), 0.2f, "b" + i);
            ball.Body().Velocity = new Vector3(0, 0, -50);
            names.Add("enter b" + i);
        }
        engine.StepFrames(3);
        // Exits are filtered out because, at this speed, a ball may leave the zone within the
        // stepped frames.
        Assert.Equal(names, zone.Log().Events.Where(e => e.StartsWith("enter", StringComparison.Ordinal)).Take(8));
    }

    [Fact]
    public void A_fault_in_a_report_handler_is_logged_when_errors_are_caught()
    {
        // Made directly instead of through TestWorld so that CatchErrors can be set.
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Velkaro.Shared.Logging.Log.Silent(), CatchErrors = true });
        var zone = engine.Zone(Vector3.Zero, new Vector3(4, 2, 4));
        zone.AddComponent<Throwing>();
        engine.Ball(Vector3.Zero);
        engine.StepFrames(2);
        Assert.Equal(1, engine.ErrorCount);
        // The zone carries a ContactLog beside the throwing behaviour, and the fault must not cost
        // that log its report.
        Assert.Equal(["enter ball"], zone.Log().Events);
    }

    private sealed class Throwing : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
