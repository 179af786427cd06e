/*
 * Passes JSON through the session controller and checks which input methods the character
 * receives. RecordingPlayer notes the calls as text, so a table of messages can be compared with
 * the expected sequence. The remaining tests use real characters to check the ready flag, a device
 * with no character, and walking and firing from start to end.
 */
using Velkaro.Game.Players;

namespace Velkaro.Game.Tests.Players;

/// <summary>A phone's messages reach its character through the session controller.</summary>
public class PlayerDispatchTests
{
    /// <summary>Records the contract calls in order.</summary>
    private sealed class RecordingPlayer : QF_Player
    {
        /// <summary>
        /// Calls are kept as text in arrival order, so a changed order fails as well as a missing
        /// call.
        /// </summary>
        public readonly List<string> Calls = new();
        protected override void Start() => Initiate();
        public override void RotateTo(float x, float y) => Calls.Add($"RotateTo({x}, {y})");
        public override void JoystickTouch(bool isPressed) => Calls.Add($"JoystickTouch({isPressed})");
        public override void ButtonInput(string input) => Calls.Add($"ButtonInput({input})");
        public override void LeftRightButtons(string input) => Calls.Add($"LeftRightButtons({input})");
    }

    /// <summary>
    /// Cases worth knowing: the position is delivered before the touch, and a touch sent as the
    /// text "true" counts as false. A boolean Attack arrives as "True", which is not a button word.
    /// In the last case the non-numeric x ends the message: Attack was already handled, but the
    /// touch and Rotate are dropped.
    /// </summary>
    [Theory]
    [InlineData("""{"Joystick": {"position": {"x": 0.5, "y": -1}, "touch": true}}""", "RotateTo(0.5, -1)|JoystickTouch(True)")]
    [InlineData("""{"Joystick": {"touch": "true"}}""", "JoystickTouch(False)")]
    [InlineData("""{"Joystick": {"touch": false}}""", "JoystickTouch(False)")]
    [InlineData("""{"Attack": true}""", "ButtonInput(True)")]
    [InlineData("""{"Attack": "pressedAction1", "MoveForward": "move_forward"}""", "ButtonInput(pressedAction1)|ButtonInput(move_forward)")]
    [InlineData("""{"Rotate": "left"}""", "LeftRightButtons(left)")]
    [InlineData("""{"Attack": "true", "Joystick": {"position": {"x": "a", "y": 1}, "touch": true}, "Rotate": "left"}""", "ButtonInput(true)")]
    public void Messages_call_the_input_contract_in_order(string json, string calls)
    {
        var session = new WorldHarness();
        var p = session.JoinWith<RecordingPlayer>();
        session.Send(p.deviceID, json);
        Assert.Equal(calls.Split('|'), p.Calls);
    }

    [Fact]
    public void Ready_with_any_value_marks_the_player_ready()
    {
        // Two players, so one being ready does not start a map (which clears every ready flag).
        var session = new WorldHarness();
        var p = session.JoinWith<QF_HumanPlayer>();
        var other = session.JoinWith<QF_HumanPlayer>();
        // Ready is a word of the ready screen.
        session.Send(p.deviceID, """{"Select": "OK"}""");
        // The null value shows that the presence of the key is enough.
        session.Send(p.deviceID, """{"Ready": null}""");
        Assert.True(p.ready);
        Assert.False(other.ready);
    }

    [Fact]
    public void A_waiting_device_without_a_character_is_skipped()
    {
        var session = new WorldHarness();
        // Set before the join, so the device has to wait and its slot in players stays null. The
        // message must then pass without an exception and without creating a character.
        session.Logic.isGameStarted = true;
        var device = session.Join();
        session.Send(device, """{"Attack": "true", "Ready": 1}""");
        Assert.Null(session.Logic.players[device]);
    }

    [Fact]
    public void A_gunner_driven_by_the_phone_walks_turns_and_fires()
    {
        var session = new WorldHarness();
        var engine = session.Engine;
        var p = session.JoinWith<QF_HumanPlayer>();
        session.Send(p.deviceID, """{"Joystick": {"position": {"x": 1, "y": 0}, "touch": true}}""");
        engine.StepSeconds(1);
        Assert.True(p.GetPlayerPosition().X > 1);
        Assert.Equal(90, p.Transform.EulerAngles.Y, 0);
        session.Send(p.deviceID, """{"Joystick": {"touch": false}}""");
        // Taken straight after the release with no step between, so even a single step of further
        // movement would fail the comparison below.
        var stoppedAt = p.GetPlayerPosition();
        session.Send(p.deviceID, """{"Attack": "true"}""");
        // The release arrives before the delayed shot is due and must not cancel it; 0.3 s is
        // enough for it to appear.
        session.Send(p.deviceID, """{"Attack": "false"}""");
        engine.StepSeconds(0.3f);
        Assert.Equal(stoppedAt, p.GetPlayerPosition());
        Assert.Equal(1, engine.Bullets());
    }
}
