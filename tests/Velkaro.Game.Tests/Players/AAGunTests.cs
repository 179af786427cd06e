/*
 * Exercises QF_AAGun on a small tripod built in code: turning by joystick and by buttons, firing
 * with recoil, death, revival, placing and removal. Each test creates a PlayerRig world, spawns
 * the gun through Gun, calls the input methods directly and steps the engine before checking.
 * Frame steps suit effects due at once, and steps in seconds suit rates such as degrees or shots
 * per second.
 */
using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Players;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Tests.Players;

public class AAGunTests
{
    /// <summary>
    /// The root holds the gun, the gun holds the pivot, and the pivot holds both figure and weapon,
    /// so turning the pivot swings those two while the root keeps its heading. The setup callback
    /// runs last and can therefore override a default, such as rotationSpeed 5 with 50.
    /// </summary>
    private static Prefab Tripod(Action<QF_AAGun>? setup = null) => new("tripod", e =>
    {
        var root = new GameObject(e, "tripod");
        var gun = root.CreateChild("gun");
        gun.Tag = "Player";
        gun.AddComponent<Rigidbody>();
        gun.AddComponent<CapsuleCollider>();
        gun.AddComponent<AudioSource>();
        var pivot = gun.CreateChild("pivot", new Vector3(0, 1, 0));
        // The figure stands 0.6 behind the pivot; the recoil and turning tests measure against
        // this offset.
        var human = pivot.CreateChild("human", new Vector3(0, 0, -0.6f));
        human.AddComponent<Animator>(a => a.Controller = CharacterAnimators.AAGunner());
        var weapon = PlayerRig.AddWeapon(pivot, muzzles: 2, barrels: true);
        weapon.fireRate = 0.1f;
        gun.AddComponent<QF_AAGun>(g =>
        {
            g.tripodParent = root;
            g.pivot = pivot.Transform;
            g.humanTransform = human.Transform;
            g.weaponObject = weapon.GameObject;
            g.rotationSpeed = 5;
            setup?.Invoke(g);
        });
        return root;
    });

    private static QF_AAGun Gun(Engine engine, Action<QF_AAGun>? setup = null) => engine.Spawn<QF_AAGun>(Tripod(setup));

    [Fact]
    public void The_figure_carries_the_animator()
    {
        var engine = PlayerRig.World();
        var g = Gun(engine);
        Assert.Same(g.humanTransform!.GameObject.GetComponent<Animator>(), g.anim);
        Assert.Equal(new Vector3(0, 0, -0.6f), g.humanOriginalPosition);
    }

    /// <summary>
    /// The offset is the gap between the pivot and the joystick's heading of 90 degrees. A gap of 8
    /// either way is already inside the ten-degree limit, so one frame ends the turn; a gap of 30
    /// is still outside after one frame.
    /// </summary>
    [Theory]
    [InlineData(8f, false)]
    [InlineData(-8f, false)]
    [InlineData(30f, true)]
    public void A_joystick_turn_ends_within_ten_degrees(float offset, bool keepsTurning)
    {
        var engine = PlayerRig.World();
        var g = Gun(engine);
        var heading = 90f;
        g.pivot!.Rotation = Rotation.Yaw(heading - offset);
        g.RotateTo(1, 0);
        Assert.True(g.joystickIsPressed);
        Assert.True(g.Bool("rotating"));
        engine.StepFrames(1);
        Assert.Equal(keepsTurning, g.joystickIsPressed);
        Assert.Equal(keepsTurning, g.Bool("rotating"));
    }

    [Fact]
    public void The_turret_reaches_the_joystick_heading_and_the_figure_goes_with_it()
    {
        var engine = PlayerRig.World();
        var g = Gun(engine);
        // Joystick (0, 1) means heading 180, just as (1, 0) means 90 and (-1, 0) means 270 in the
        // other tests.
        g.RotateTo(0, 1);
        engine.StepFrames(60);
        Assert.False(g.joystickIsPressed);
        Assert.InRange(MathF.Abs(Rotation.DeltaAngle(g.pivot!.EulerAngles.Y, 180)), 0, 10);
        // The root must not turn; only the pivot does.
        Assert.Equal(0, g.tripodParent!.Transform.Rotation.Y, 5);
        // Half a turn carries the figure from Z -0.6 to the positive side. Even ten degrees short
        // it reaches 0.6 * cos(10°), about 0.59, well above the limit.
        Assert.True(g.GetPlayerPosition().Z > 0.3f);
    }

    [Fact]
    public void The_buttons_turn_steadily_and_stop_keeps_the_direction()
    {
        var engine = PlayerRig.World();
        var g = Gun(engine, a => a.rotationSpeed = 50);
        g.LeftRightButtons("right");
        // The flags are the reverse of the button: turning right raises "left", and turning left
        // raises "right".
        Assert.True(g.Bool("left"));
        Assert.False(g.Bool("right"));
        engine.StepSeconds(1);
        // One second at 50 degrees per second, compared after rounding to whole degrees.
        Assert.Equal(50f, g.pivot!.EulerAngles.Y, 0);
        g.LeftRightButtons("stop");
        Assert.True(g.clockwise);
        Assert.False(g.Bool("rotating"));
        engine.StepSeconds(1);
        Assert.Equal(50f, g.pivot.EulerAngles.Y, 0);
        g.LeftRightButtons("left");
        Assert.True(g.Bool("right"));
        engine.StepSeconds(0.5f);
        // Half a second to the left takes 25 off the 50 reached before.
        Assert.Equal(25f, g.pivot.EulerAngles.Y, 0);
        // An unknown button text is ignored, so the turn to the left goes on.
        g.LeftRightButtons("sideways");
        Assert.True(g.rotateWithButtons);
    }

    [Fact]
    public void After_the_buttons_stop_the_joystick_still_turns()
    {
        var engine = PlayerRig.World();
        var g = Gun(engine);
        g.LeftRightButtons("right");
        g.LeftRightButtons("stop");
        g.RotateTo(-1, 0);
        engine.StepFrames(60);
        Assert.InRange(MathF.Abs(Rotation.DeltaAngle(g.pivot!.EulerAngles.Y, 270)), 0, 10);
    }

    [Fact]
    public void Dying_stops_the_steady_turn_and_holds_fire()
    {
        var engine = PlayerRig.World();
        var g = Gun(engine, a => a.rotationSpeed = 50);
        g.LeftRightButtons("left");
        g.ButtonInput("pressedAction1");
        engine.StepFrames(5);
        g.Die();
        Assert.False(g.rotateWithButtons);
        // The steady turn ends inside Die itself, while the held fire is checked only after a
        // step.
        engine.StepFrames(1, PlayerRig.Step);
        Assert.False(g.holdingFire);
        Assert.Equal(1, g.Weight(2));
        var heading = g.pivot!.EulerAngles.Y;
        var bullets = engine.Bullets();
        engine.StepSeconds(1);
        Assert.Equal(heading, g.pivot.EulerAngles.Y);
        // Bullets in flight may expire during this second, so the count may fall but must not
        // rise.
        Assert.True(engine.Bullets() <= bullets);
    }

    [Fact]
    public void A_held_button_fires_at_the_weapon_rate_and_pushes_the_figure_back()
    {
        var engine = PlayerRig.World();
        var g = Gun(engine);
        var fired = 0;
        engine.FrameEnded += () => fired = Math.Max(fired, g.weaponScript!.ShotsHeard());
        engine.StepSeconds(0.2f);
        g.ButtonInput("pressedAction1");
        engine.StepFrames(1, PlayerRig.Step);
        // The first shot comes within the first step and pushes the figure back along its local Z
        // by recoilPushDistance.
        Assert.Equal(-0.6f - g.recoilPushDistance, g.humanTransform!.LocalPosition.Z, 2);
        engine.StepSeconds(0.98f);
        g.ButtonInput("releasedAction1");
        // One shot per 0.1 seconds over about a second of holding gives nine or ten.
        Assert.InRange(fired, 9, 10);
        engine.StepSeconds(1);
        Assert.Equal(fired, g.weaponScript!.ShotsHeard());
        Assert.Equal(-0.6f, g.humanTransform.LocalPosition.Z, 3);
    }

    [Fact]
    public void Revival_fades_the_death_layer_out()
    {
        var engine = PlayerRig.World();
        var g = Gun(engine);
        g.Die();
        g.Revive();
        engine.StepFrames(100);
        // The weight starts at 1 on death. About 0.5 after 100 frames and 0 after 210 fits a fall
        // of roughly 0.005 per frame.
        Assert.InRange(g.Weight(2), 0.4f, 0.6f);
        engine.StepFrames(110);
        Assert.Equal(0, g.Weight(2));
    }

    [Fact]
    public void Placing_and_removing_move_the_whole_tripod()
    {
        var engine = PlayerRig.World();
        var g = Gun(engine);
        var spawn = engine.CreateObject("spawn");
        spawn.Transform.Position = new Vector3(5, 0, 5);
        g.SetParentAndPosition(spawn.Transform);
        Assert.Equal(spawn.Transform, g.tripodParent!.Transform.Parent);
        g.SetPlayerPosition(new Vector3(1, 0, 1));
        // The tripod still hangs under the spawn object at (5, 0, 5), so this shows that
        // SetPlayerPosition takes a world position, not an offset from the parent.
        Assert.Equal(new Vector3(1, 0, 1), g.tripodParent.Transform.Position);
        g.RemovePlayer();
        engine.StepFrames(1, PlayerRig.Step);
        Assert.True(g.tripodParent.IsDestroyed);
    }
}
