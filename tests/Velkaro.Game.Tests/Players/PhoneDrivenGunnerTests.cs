/*
 * Sends JSON messages as a phone would and checks what the content's gunners do in the world. Join
 * swaps the lobby's character for one built from the wanted template and enters it under the
 * device's number, which is how later messages find it. The tests then alternate messages and
 * engine steps, since a message changes the input state and the steps carry it out.
 */
using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Players;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;

namespace Velkaro.Game.Tests.Players;

/// <summary>The content gunners played from a phone through the session controller.</summary>
public class PhoneDrivenGunnerTests
{
    private static QF_Player Join(WorldHarness session, Prefab template, Vector3 at)
    {
        // The device joins first, because its number is the key for both the old character and the
        // new one. The old one is removed before the slot is overwritten, or it would stay in the
        // world without an owner.
        var device = session.Join();
        // The test's character takes the place of the one the lobby made.
        session.Logic.players[device]?.RemovePlayer();
        var root = session.Engine.Instantiate(template, at, Quaternion.Identity);
        var p = root.GetComponentInChildren<QF_Player>()!;
        p.deviceID = device;
        p.playerTemplate = template;
        session.Logic.players[device] = p;
        // Steps the engine once the character is registered, so it has started before a test sends
        // it anything.
        session.StepFrames();
        return p;
    }

    [Fact]
    public void A_phone_driven_gunner_walks_turns_and_murders_a_team_mate_for_one_penalty()
    {
        var session = new WorldHarness();
        var engine = session.Engine;
        var gunner = Join(session, GunnerCharacters.Variations[0], Vector3.Zero);
        var mate = Join(session, GunnerCharacters.Variations[1], new Vector3(20, 0, 20));
        // The mate's join lined the lobby characters up under their panels; start from the origin again.
        gunner.SetPlayerPosition(Vector3.Zero);
        session.StepFrames();
        var phone = gunner.deviceID;
        var scoreBefore = session.Logic.score;

        // Right on the stick: the gunner turns to +x and walks there, brisk but not across the lobby in a second.
        session.Send(phone, """{"Joystick": {"position": {"x": 1, "y": 0}, "touch": true}}""");
        engine.StepSeconds(1);
        var walked = gunner.GetPlayerPosition();
        Assert.InRange(walked.X, 2.5f, 6.5f);
        Assert.InRange(MathF.Abs(walked.Z), 0, 0.05f);
        Assert.Equal(90, gunner.Transform.EulerAngles.Y, 0);

        // Up on the stick turns to +z; letting go stops it there.
        session.Send(phone, """{"Joystick": {"position": {"x": 0, "y": -1}}}""");
        // The release follows the position with no step between, yet the gunner still finishes the
        // turn to +z during the next half second.
        session.Send(phone, """{"Joystick": {"touch": false}}""");
        engine.StepSeconds(0.5f);
        Assert.InRange(Rotation.DeltaAngle(gunner.Transform.EulerAngles.Y, 0), -1, 1);
        var stood = gunner.GetPlayerPosition();

        // Six units along +z is straight ahead of the gunner, in its line of fire.
        mate.SetPlayerPosition(stood + new Vector3(0, 0, 6));
        // Fires until the mate dies, at most six times, so the test does not depend on the damage
        // of one bullet. 0.3 s a round covers the 0.2 s between press and shot.
        for (var i = 0; i < 6 && mate.alive; i++)
        {
            session.Send(phone, """{"Attack": "true"}""");
            session.Send(phone, """{"Attack": "false"}""");
            engine.StepSeconds(0.3f);
        }
        engine.StepSeconds(1);

        Assert.False(mate.alive);
        Assert.True(mate.murdered);
        Assert.True(gunner.alive);
        // The whole killing costs 200 once; hits that do not kill add nothing.
        Assert.Equal(scoreBefore - 200, session.Logic.score);
        Assert.Equal(stood, gunner.GetPlayerPosition());
        Assert.Contains("Dead", session.Fake.SentTo(mate.deviceID));
    }

    [Fact]
    public void The_shotgunner_fires_a_volley_per_press_from_the_phone()
    {
        var session = new WorldHarness();
        var engine = session.Engine;
        var p = Join(session, ShotgunnerCharacters.Variations[0], Vector3.Zero);
        engine.StepSeconds(0.5f);
        session.Send(p.deviceID, """{"Attack": "true"}""");
        session.Send(p.deviceID, """{"Attack": "false"}""");
        engine.StepSeconds(0.1f);
        Assert.Equal(5, engine.Bullets());
        // This press comes only 0.1 s after the first. The release in between does not shorten the
        // wait.
        session.Send(p.deviceID, """{"Attack": "true"}""");
        engine.StepSeconds(0.1f);
        // Within the time between volleys: no second volley.
        Assert.Equal(5, engine.Bullets());
    }

    [Fact]
    public void The_AA_gun_turns_on_the_turn_buttons_and_fires_while_the_button_is_held()
    {
        var session = new WorldHarness();
        var engine = session.Engine;
        var gun = (QF_AAGun)Join(session, AAGunCharacters.Variations[0], Vector3.Zero);
        var shots = 0;
        // Keeps the highest bullet count seen at the end of a frame, so bullets that disappear
        // during the burst do not lower it.
        engine.FrameEnded += () => shots = Math.Max(shots, engine.Bullets());
        session.Send(gun.deviceID, """{"Rotate": "right"}""");
        engine.StepSeconds(1);
        session.Send(gun.deviceID, """{"Rotate": "stop"}""");
        // One second of turning should give RotationSpeed degrees, with a small margin for the
        // steps at start and stop. Only the pivot turns; the tripod stays where it is.
        Assert.InRange(gun.pivot!.EulerAngles.Y, AAGunCharacters.RotationSpeed - 1, AAGunCharacters.RotationSpeed + 1.5f);
        Assert.Equal(Vector3.Zero, gun.tripodParent!.Transform.Position);

        session.Send(gun.deviceID, """{"Attack": "true"}""");
        engine.StepSeconds(1);
        session.Send(gun.deviceID, """{"Attack": "false"}""");
        var fired = engine.Bullets();
        Assert.InRange(shots, 7, 9);
        engine.StepSeconds(0.5f);
        // After the release the number of bullets may fall but must not rise.
        Assert.True(engine.Bullets() <= fired);
    }
}
