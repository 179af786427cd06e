/*
 * Checks the words and the layout of the phone's screens at fixed viewport sizes. Each test opens
 * a phone of a given size and joins it as Ben, publishes one custom state with the words for that
 * device, then shows a view and reads the text or measures the boxes. The order matters: the state
 * is keyed by the device number, which exists only after the join, and it goes out before the view
 * so that the words are known when the screen appears.
 */
using Microsoft.Playwright;
using Velkaro.Shared.Json;
using static Microsoft.Playwright.Assertions;

namespace Velkaro.Hub.Tests.ControllerPage;

/// <summary>
/// What the phone says, upright and sideways: the game over for those who wait on the master, who paused, the
/// character and its ability; and upright, every control of the play screen whole on the screen.
/// </summary>
public sealed class PhoneWordsTests(BrowserFixture browser) : ControllerPageTest(browser)
{
    /// <summary>
    /// Width, then height: the first pair is the phone upright, the second the same phone on its
    /// side.
    /// </summary>
    public static TheoryData<int, int> Phones => new() { { 390, 844 }, { 844, 390 } };

    private async Task<Phone> UprightOrSidewaysAsync(int width, int height)
    {
        var phone = await OpenPhoneAsync(touch: true, width: width, height: height);
        await JoinAsync(phone, "Ben");
        // Upright, the player has already told the page to keep it so.
        if (height > width) await phone.Page.EvaluateAsync("document.body.classList.add('keep-portrait')");
        return phone;
    }

    /// <summary>
    /// Replaces the hub's whole custom state in one call. The maps are keyed by the device number
    /// as text, and the lists in them are not nested arrays but strings that hold JSON, so device 1
    /// with SLASH and HEAL gets the text of a two-element array under "1".
    /// </summary>
    private void PublishWords(Phone phone, string colour, string[] buttons, string[] descriptions)
    {
        var id = phone.Device.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var state = JsonValue.NewObject();
        state["view"] = JsonValue.NewObject();
        state["playerColors"] = ObjectWith(id, colour);
        state["buttons"] = ObjectWith(id, JsonValue.ArrayOf(buttons).ToJson());
        state["buttonsDesc"] = ObjectWith(id, JsonValue.ArrayOf(descriptions).ToJson());
        state["characters"] = ObjectWith(id, JsonValue.ArrayOf(["NURSE", "HEAL brings a fallen friend back"]).ToJson());
        // Both names are ANNA while the phone joined as Ben, which makes this phone one of those
        // who wait.
        state["pausedBy"] = "ANNA";
        state["continueBy"] = "ANNA";
        Game.Hub.SetCustomState(state);
    }

    // view, screen, what it must say; upright and sideways. Neither screen has a button: the others only wait.
    public static TheoryData<string, string, string, int, int> Waits => new()
    {
        { "GameOverView", "gameover", "Waiting for ANNA to continue", 390, 844 },
        { "GameOverView", "gameover", "Waiting for ANNA to continue", 844, 390 },
        { "PausedView", "paused", "ANNA paused the game", 390, 844 },
        { "PausedView", "paused", "ANNA paused the game", 844, 390 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public async Task At_game_over_and_in_a_pause_the_others_are_told_whom_they_wait_for(string view, string screen, string words, int width, int height)
    {
        var phone = await UprightOrSidewaysAsync(width, height);
        PublishWords(phone, "#053b95", ["SLASH", "HEAL"], ["Swing your blade", "Revive a friend"]);
        Show(phone, view);
        await phone.ExpectScreenAsync(screen);
        await Expect(phone.Screen(screen)).ToContainTextAsync(words);
        // This runs after the words were found, so the screen is already up and a count of zero is
        // not just a page that has yet to draw.
        await Expect(phone.Page.Locator("[data-send]:visible")).ToHaveCountAsync(0);
        await phone.ScreenshotAsync($"{screen}-{width}x{height}");
    }

    [Theory]
    [MemberData(nameof(Phones))]
    public async Task The_lobby_and_the_play_screen_name_the_character_and_its_ability(int width, int height)
    {
        var phone = await UprightOrSidewaysAsync(width, height);
        PublishWords(phone, "#ff7e00", ["SLASH", "HEAL"], ["Swing your blade", "Revive a friend"]);
        Show(phone, "Menu_ChangeCH");
        await phone.ExpectScreenAsync("lobby");
        // Playwright collapses runs of white space when it compares text, so a line break between
        // name and ability in the markup still reads as one space.
        await Expect(phone.Screen("lobby").Locator("[data-fighter]")).ToHaveTextAsync("NURSE HEAL brings a fallen friend back");
        await phone.ScreenshotAsync($"lobby-fighter-{width}x{height}");
        Show(phone, "InGame");
        await phone.ExpectScreenAsync("ingame");
        await Expect(phone.Screen("ingame").Locator("[data-fighter]")).ToHaveTextAsync("NURSE HEAL brings a fallen friend back");
        await phone.ScreenshotAsync($"play-fighter-{width}x{height}");
    }

    /// <summary>
    /// One, two and three labels, so that the layout is measured with the main button alone, with a
    /// second action, and with the turn buttons as well.
    /// </summary>
    public static TheoryData<string[]> Controls => new() { { ["SHOOT"] }, { ["SLASH", "HEAL"] }, { ["SHOOT", "FORWARD", "TURN"] } };

    [Theory]
    [MemberData(nameof(Controls))]
    public async Task Upright_every_control_of_the_play_screen_is_whole_and_the_main_one_is_big(string[] buttons)
    {
        var phone = await UprightOrSidewaysAsync(390, 844);
        PublishWords(phone, "#02969b", buttons, buttons.Select(_ => "What it does").ToArray());
        Show(phone, "InGame");
        await phone.ExpectScreenAsync("ingame");
        // Bounding boxes are read once and not retried as the Expect calls are, so the screen gets
        // time to finish its fade-in first.
        await phone.Page.WaitForTimeoutAsync(250);
        foreach (var selector in new[] { "#stick-base", "#ingame-pause", ".action-main", ".action-second", ".btn-turn" })
        {
            // AllAsync returns what is there now and does not wait. A selector without a match,
            // such as .btn-turn when the only label is SHOOT, gives an empty list and is passed
            // over.
            foreach (var control in await phone.Page.Locator(selector).AllAsync())
            {
                var box = await control.BoundingBoxAsync() ?? throw new InvalidOperationException(selector + " is not shown");
                // The edges count as inside: a control at X 250 that is 140 wide ends at exactly
                // 390 and passes.
                Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= 390 && box.Y + box.Height <= 844,
                    $"{selector} at {box.X},{box.Y} {box.Width}x{box.Height} is not whole on a 390x844 screen");
            }
        }
        var main = (await phone.Page.Locator(".action-main").BoundingBoxAsync())!;
        Assert.True(main.Width >= 140, $"the main button is {main.Width} px wide");
        // The stick and the buttons do not overlap: a thumb on one never presses the other.
        var stick = (await phone.Page.Locator("#stick-base").BoundingBoxAsync())!;
        // Compares heights only: with a main button from 300 to 450, the stick's top has to be at
        // 450 or lower down the screen.
        Assert.True(stick.Y >= main.Y + main.Height, $"the stick at {stick.Y} runs into the main button ending at {main.Y + main.Height}");
        // The file name does not depend on the labels, so only the fullest layout writes it and
        // the other cases cannot overwrite it.
        if (buttons.Length == 3) await phone.ScreenshotAsync("play-upright-390x844");
    }
}
