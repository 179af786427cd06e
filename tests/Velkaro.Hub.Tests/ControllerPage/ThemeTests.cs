/*
 * Checks that the playerColors state sets the colours of the controller page. Each test joins one
 * or two phones, publishes colours keyed by device number, shows a view and reads the computed CSS
 * from the browser. Playwright's expectations retry, so no explicit wait is needed between
 * publishing and checking.
 */
using Velkaro.Shared.Json;
using static Microsoft.Playwright.Assertions;

namespace Velkaro.Hub.Tests.ControllerPage;

public sealed class ThemeTests(BrowserFixture browser) : ControllerPageTest(browser)
{
    /// <summary>
    /// The rgb column is the hex colour channel by channel: #ff7e00 gives 255, 126, 0. The text
    /// column changes with the background, white on the first two colours and near black on the
    /// last two.
    /// </summary>
    [Theory]
    [InlineData("#053b95", "rgb(5, 59, 149)", "rgb(255, 255, 255)")]
    [InlineData("#f02222", "rgb(240, 34, 34)", "rgb(255, 255, 255)")]
    [InlineData("#ff7e00", "rgb(255, 126, 0)", "rgb(12, 13, 18)")]
    [InlineData("#f06eaa", "rgb(240, 110, 170)", "rgb(12, 13, 18)")]
    public async Task The_players_colour_from_the_state_themes_the_page(string colour, string rgb, string text)
    {
        var phone = await OpenPhoneAsync();
        await JoinAsync(phone, "Marta");
        PublishState(phone, colour);
        Show(phone, "Menu_ChangeCH");

        var ready = phone.Page.Locator("#lobby-ready");
        await Expect(ready).ToHaveCSSAsync("background-color", rgb);
        await Expect(ready).ToHaveCSSAsync("color", text);
        await Expect(phone.Screen("lobby").Locator(".who")).ToHaveCSSAsync("background-color", rgb);
        await Expect(phone.Page.Locator("meta[name=theme-color]")).ToHaveAttributeAsync("content", colour);
    }

    [Fact]
    public async Task Each_phone_takes_its_own_entry_and_follows_changes()
    {
        var first = await OpenPhoneAsync();
        await JoinAsync(first, "Marta");
        var second = await OpenPhoneAsync();
        await JoinAsync(second, "Noor");
        var colours = JsonValue.NewObject();
        // The keys are device numbers written as invariant text, so each page can find its own
        // entry in the shared object.
        colours[first.Device.ToString(System.Globalization.CultureInfo.InvariantCulture)] = "#359809";
        colours[second.Device.ToString(System.Globalization.CultureInfo.InvariantCulture)] = "#9124b9";
        Game.Hub.SetCustomStateProperty("playerColors", colours);
        Show(first, "ModeSelectMaster");
        Show(second, "ModeSelect");

        await Expect(first.Page.Locator("#mode-ok")).ToHaveCSSAsync("background-color", "rgb(53, 152, 9)");
        await Expect(second.Screen("mode-wait").Locator(".who")).ToHaveCSSAsync("background-color", "rgb(145, 36, 185)");

        // Changing the object is followed by setting the property again; the second phone's entry
        // stays in it.
        colours[first.Device.ToString(System.Globalization.CultureInfo.InvariantCulture)] = "#02969b";
        Game.Hub.SetCustomStateProperty("playerColors", colours);
        await Expect(first.Page.Locator("#mode-ok")).ToHaveCSSAsync("background-color", "rgb(2, 150, 155)");
    }

    [Fact]
    public async Task A_colour_that_is_not_a_hex_colour_is_ignored()
    {
        var phone = await OpenPhoneAsync();
        await JoinAsync(phone, "Marta");
        PublishState(phone, "red; background: url(//x)");
        Show(phone, "Menu_ChangeCH");
        // This colour is not in the published value: the page must keep it although the value
        // begins with a valid CSS colour name.
        await Expect(phone.Page.Locator("#lobby-ready")).ToHaveCSSAsync("background-color", "rgb(217, 67, 43)");
    }
}
