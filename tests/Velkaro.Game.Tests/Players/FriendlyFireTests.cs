using System.Numerics;
using Velkaro.Platform;

namespace Velkaro.Game.Tests.Players;

/// <summary>A gunner played from a phone, through the session controller, shooting a team mate.</summary>
public class FriendlyFireTests
{
    private static QF_Player Join(Session session, Prefab template, Vector3 at)
    {
        var device = session.Join();
        var root = session.Engine.Instantiate(template, at, Quaternion.Identity);
        var p = root.GetComponentInChildren<QF_Player>()!;
        p.deviceID = device;
        p.playerTemplate = template;
        session.Logic.players[device] = p;
        session.Frame();
        return p;
    }

    [Fact]
    public void A_phone_driven_gunner_walks_turns_and_murders_a_team_mate_for_one_penalty()
    {
        var session = new Session();
        var engine = session.Engine;
        var gunner = Join(session, GunnerCharacters.Variations[0], Vector3.Zero);
        var mate = Join(session, GunnerCharacters.Variations[1], new Vector3(20, 0, 20));
        var phone = gunner.deviceID;
        var scoreBefore = session.Logic.score;

        // Right on the stick: the gunner turns to +x and walks there, brisk but not across the lobby in a second.
        session.Send(phone, """{"Joystick": {"position": {"x": 1, "y": 0}, "touch": true}}""");
        engine.RunSeconds(1);
        var walked = gunner.GetPlayerPosition();
        Assert.InRange(walked.X, 2.5f, 6.5f);
        Assert.InRange(MathF.Abs(walked.Z), 0, 0.05f);
        Assert.Equal(90, gunner.Transform.EulerAngles.Y, 0);

        // Up on the stick turns to +z; letting go stops it there.
        session.Send(phone, """{"Joystick": {"position": {"x": 0, "y": -1}}}""");
        session.Send(phone, """{"Joystick": {"touch": false}}""");
        engine.RunSeconds(0.5f);
        Assert.InRange(Rotation.DeltaAngle(gunner.Transform.EulerAngles.Y, 0), -1, 1);
        var stood = gunner.GetPlayerPosition();

        mate.SetPlayerPosition(stood + new Vector3(0, 0, 6));
        for (var i = 0; i < 6 && mate.alive; i++)
        {
            session.Send(phone, """{"Attack": "true"}""");
            session.Send(phone, """{"Attack": "false"}""");
            engine.RunSeconds(0.3f);
        }
        engine.RunSeconds(1);

        Assert.False(mate.alive);
        Assert.True(mate.murdered);
        Assert.True(gunner.alive);
        Assert.Equal(scoreBefore - 200, session.Logic.score);
        Assert.Equal(stood, gunner.GetPlayerPosition());
        Assert.Contains("Dead", session.Hub.SentTo(mate.deviceID));
    }
}
