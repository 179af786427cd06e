/*
 * Checks how one phone message, a JSON value, becomes a list of ControllerCommand records. Each
 * test passes JSON text through the Read helper and compares the whole list, so order, count and
 * default fields matter as much as the kinds. Two outcomes are kept apart: unknown input is
 * skipped and the read still completes, while a malformed joystick position stops it and reports a
 * problem.
 */
using Velkaro.Game.Session;
using Velkaro.Shared.Json;
using K = Velkaro.Game.Session.ControllerCommandKind;

namespace Velkaro.Game.Tests;

public class ControllerCommandTests
{
    /// <summary>
    /// Asserts on the way that the returned flag and the problem text agree: a complete read has a
    /// null problem, an incomplete one has some text. Callers expecting a broken message pass
    /// complete as false and still get the commands read before the break.
    /// </summary>
    private static List<ControllerCommand> Read(string json, bool complete = true)
    {
        var commands = new List<ControllerCommand>();
        Assert.Equal(complete, ControllerCommands.Read(JsonValue.Parse(json)!, commands, out var problem));
        Assert.Equal(complete, problem is null);
        return commands;
    }

    [Fact]
    public void Joystick_position_comes_before_touch()
    {
        Assert.Equal(
            [new(K.RotateTo, X: 0.5f, Y: -1), new(K.JoystickTouch, Pressed: true)],
            Read("""{"Joystick": {"touch": true, "position": {"x": 0.5, "y": -1}}}"""));
    }

    /// <summary>
    /// Numbers and quoted numbers give the same floats, exponents included. The last row sits at
    /// the upper edge, as its y narrows to float.MaxValue; its -0 equals 0f in the comparison, so
    /// the sign is not checked.
    /// </summary>
    [Theory]
    [InlineData("0.1", "-0.7", 0.1f, -0.7f)]
    [InlineData("\"0.1\"", "\"-0.7\"", 0.1f, -0.7f)]
    [InlineData("1e-3", "\"2E0\"", 0.001f, 2f)]
    [InlineData("-0", "3.4028234663852886E+38", 0f, float.MaxValue)]
    public void A_position_comes_as_numbers_or_as_number_texts(string x, string y, float expectedX, float expectedY)
    {
        Assert.Equal([new(K.RotateTo, X: expectedX, Y: expectedY)], Read("""{"Joystick": {"position": {"x": """ + x + """, "y": """ + y + "}}}"));
    }

    /// <summary>
    /// The comparison is on text and is case-sensitive. A JSON true has the value text "True" and
    /// so counts as pressed, while the string "true" keeps its small t and does not.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("\"true\"", false)]
    [InlineData("\"True\"", true)]
    [InlineData("false", false)]
    [InlineData("1", false)]
    public void Touch_is_pressed_only_when_its_value_text_is_True(string touch, bool pressed)
    {
        Assert.Equal([new(K.JoystickTouch, Pressed: pressed)], Read("""{"Joystick": {"touch": """ + touch + "}}"));
    }

    /// <summary>
    /// A null still yields a command, with empty text, and a JSON true arrives as "True", not
    /// "true".
    /// </summary>
    [Theory]
    [InlineData("""{"Attack": "pressedAction1"}""", "pressedAction1")]
    [InlineData("""{"Attack": true}""", "True")]
    [InlineData("""{"MoveForward": "move_forward"}""", "move_forward")]
    [InlineData("""{"Attack": null}""", "")]
    [InlineData("""{"Attack": 2.5}""", "2.5")]
    public void Buttons_reach_the_player_as_their_value_text(string json, string text)
    {
        Assert.Equal([new(K.ButtonInput, text)], Read(json));
    }

    /// <summary>
    /// The key's presence alone triggers the command, so even false or null makes the phone ready.
    /// </summary>
    [Theory]
    [InlineData("""{"Ready": null}""")]
    [InlineData("""{"Ready": false}""")]
    [InlineData("""{"Ready": {}}""")]
    public void Ready_counts_whatever_its_value(string json)
    {
        Assert.Equal([new(K.Ready)], Read(json));
    }

    [Fact]
    public void Every_key_of_a_message_is_handled_in_the_fixed_order()
    {
        // The message lists its keys roughly backwards, so the expected order can only come from
        // the reader. The unknown key adds nothing and does not stop the read.
        Assert.Equal(
            [
                new(K.ButtonInput, "pressedAction1"), new(K.ButtonInput, "move_stop"), new(K.RotateTo, X: 1, Y: 0),
                new(K.JoystickTouch), new(K.LeftRightButtons, "left"), new(K.Ready), new(K.ChangeMode, "OK"),
                new(K.ChangeSkin), new(K.ResumeGame), new(K.BackHome),
            ],
            Read("""
                {"back": "home", "pause": "resume", "Character": "nextSkin", "Select": "OK", "Ready": 1,
                 "Rotate": "left", "Joystick": {"position": {"x": "1", "y": 0}, "touch": false},
                 "MoveForward": "move_stop", "Attack": "pressedAction1", "unknown": 3}
                """));
        Assert.Equal([new(K.ButtonInput, "pressedAction1"), new(K.Ready)], Read("""{"Ready": "x", "Attack": "pressedAction1"}"""));
    }

    [Theory]
    [InlineData("""{"Character": "next"}""", K.ChangeCharacter)]
    [InlineData("""{"Character": "nextSkin"}""", K.ChangeSkin)]
    [InlineData("""{"pause": "pause"}""", K.PauseGame)]
    [InlineData("""{"pause": "resume"}""", K.ResumeGame)]
    [InlineData("""{"pause": "backToMenu"}""", K.BackToMenu)]
    [InlineData("""{"pause": "continue"}""", K.ContinuePressed)]
    [InlineData("""{"back": "home"}""", K.BackHome)]
    public void Words_choose_the_command(string json, K kind)
    {
        Assert.Equal([new(kind)], Read(json));
    }

    /// <summary>
    /// Matching is case-sensitive for keys and words. Read runs with complete left true here, so
    /// these inputs must give no commands and no problem either.
    /// </summary>
    [Theory]
    [InlineData("""{"back": "Home"}""")]
    [InlineData("""{"back": "menu"}""")]
    [InlineData("""{"back": null}""")]
    [InlineData("""{"Character": "Next"}""")]
    [InlineData("""{"pause": "PAUSE"}""")]
    [InlineData("""{"Joystick": 1}""")]
    [InlineData("""{"joystick": {"touch": true}}""")]
    [InlineData("""["Attack"]""")]
    [InlineData("\"Ready\"")]
    public void Unknown_words_keys_and_shapes_do_nothing(string json)
    {
        Assert.Empty(Read(json));
    }

    /// <summary>
    /// Both x and y must be present and finite as floats: 1e39 is a valid JSON number but exceeds
    /// the float maximum of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("""{"x": "left", "y": 0}""")]
    [InlineData("""{"x": 1}""")]
    [InlineData("""{"x": 1, "y": {"v": 2}}""")]
    [InlineData("""{"x": "NaN", "y": 0}""")]
    [InlineData("""{"x": "Infinity", "y": 0}""")]
    [InlineData("""{"x": 0, "y": 1e39}""")]
    [InlineData("""{"x": true, "y": 0}""")]
    [InlineData("\"up\"")]
    public void A_position_that_is_not_a_pair_of_numbers_ends_the_message(string position)
    {
        // Attack and MoveForward come earlier in the fixed order, so their commands stay; the
        // touch beside the bad position and the later Ready are dropped.
        Assert.Equal(
            [new(K.ButtonInput, "true"), new(K.ButtonInput, "false")],
            Read("""{"Attack": "true", "MoveForward": "false", "Joystick": {"position": """ + position + """, "touch": true}, "Ready": 1}""", complete: false));
    }
}
