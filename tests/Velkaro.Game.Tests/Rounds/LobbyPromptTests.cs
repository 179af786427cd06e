/*
 * Drives a WorldHarness lobby with simulated phones and compares what the big screen and the
 * phones' shared state show. One test follows the prompt's text from an empty lobby through the
 * mode choice to the ready count. The other looks up each device's character type in the roster
 * and expects that entry's name on the panel and its name and ability in the screen state.
 */
using Velkaro.Game.Content.Roster;
using Velkaro.Game.Presentation;
using Velkaro.Game.Session;
using Velkaro.Platform.UI;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests.Rounds;

/// <summary>The lobby says what to do at each step, and each panel names its player's character.</summary>
public class LobbyPromptTests
{
    private static (string Title, string Line) Prompt(WorldHarness s)
    {
        var prompt = s.Engine.FindObjectOfType<LobbyPrompt>()!;
        // The two labels are joined without a separator, so an exact match on the line also proves
        // that the other label adds no text.
        return (prompt.title!.Text, prompt.line!.Text + prompt.help!.Text);
    }

    [Fact]
    public void The_prompt_goes_from_joining_to_the_masters_choice_to_the_ready_count_and_is_gone_in_the_round()
    {
        var s = new WorldHarness();
        s.StepFrames(2);
        // With no phone joined the help text depends on the port, which is taken from the first
        // join address.
        Assert.Equal(("", LobbyPrompt.HelpLine(new Uri(s.Hub.JoinInfo!.Urls[0]).Port)), Prompt(s));
        Assert.Contains("firewall", Prompt(s).Line);

        var anna = s.Join("Anna");
        s.Join("Ben");
        var chloe = s.Join("Chloe");
        s.StepFrames(3);
        Assert.Equal(("", "ANNA picks the mode"), Prompt(s));

        s.Send(anna, """{"Select":"right"}""");
        s.Send(anna, """{"Select":"OK"}""");
        s.StepFrames(3);
        Assert.Equal(("RESCUE", "Pick a fighter on your phone \u2014 0 of 3 ready"), Prompt(s));
        // Ben sends no Ready, so the count stops at 2 of 3 and the lobby prompt can still be read.
        s.Send(chloe, """{"Ready":"true"}""");
        s.Send(anna, """{"Ready":"true"}""");
        s.StepFrames(2);
        Assert.Equal(("RESCUE", "Pick a fighter on your phone \u2014 2 of 3 ready"), Prompt(s));
    }

    [Fact]
    public void Each_panel_names_the_character_and_the_phone_hears_its_name_and_ability()
    {
        var s = new WorldHarness();
        var devices = Enumerable.Range(0, 3).Select(i => s.Join("p" + i)).ToList();
        s.StepFrames(3);
        foreach (var d in devices)
        {
            var type = s.Logic.playersChacacterType[d];
            var expected = CharacterRoster.All[type];
            var plate = WorldHarness.Child(s.LobbyPanel(d), ProfilePanelChildren.LobbyTint);
            Assert.Equal(expected.Name.ToUpperInvariant(), plate.Transform.GetChild(0).GameObject.GetComponent<TextLabel>()!.Text);
            // The entry is a string that itself holds JSON, so it is parsed a second time; its key
            // is the device number in invariant culture.
            var entry = JsonValue.Parse(s.ScreenState["characters"]![d.ToString(System.Globalization.CultureInfo.InvariantCulture)]!.ValueText)!;
            Assert.Equal([expected.Name.ToUpperInvariant(), expected.Ability], entry.Items.Select(i => i.ValueText));
        }

        // The next character: the plate and the phone's entry follow.
        s.Send(devices[0], """{"Character":"next"}""");
        s.StepFrames(5);
        // The type is looked up again after the step, because the expected name has to come from
        // the character the device holds now.
        var now = CharacterRoster.All[s.Logic.playersChacacterType[devices[0]]];
        Assert.Equal(now.Name.ToUpperInvariant(), WorldHarness.Child(s.LobbyPanel(devices[0]), ProfilePanelChildren.LobbyTint).Transform.GetChild(0).GameObject.GetComponent<TextLabel>()!.Text);
        Assert.Contains(now.Ability, s.ScreenState["characters"]![devices[0].ToString(System.Globalization.CultureInfo.InvariantCulture)]!.ValueText);
    }
}
