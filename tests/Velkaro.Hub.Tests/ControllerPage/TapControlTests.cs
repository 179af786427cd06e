/*
 * Drives the controller page in a browser and checks which messages its buttons send and how the
 * page redraws afterwards. The theory runs one button per row of Taps, while the facts cover what
 * a single message cannot show: who sees the back button, which mode is marked, the ready label
 * and the skin button. Each test starts with a phone already in a view, acts through Playwright or
 * through Show, and then compares the page or the phone's messages.
 */
using static Microsoft.Playwright.Assertions;

namespace Velkaro.Hub.Tests.ControllerPage;

[Collection(ControllerPageControlsCollection.Name)]
public sealed class TapControlTests(BrowserFixture browser) : ControllerPageTest(browser)
{
    /// <summary>
    /// Each row holds the view, the button, the exact JSON expected and whether the phone is a
    /// touch one. The ready button has two rows because the lobby answers to two view names,
    /// Menu_ChangeCH and Menu.
    /// </summary>
    public static TheoryData<string, string, string, bool> Taps => new()
    {
        { "ModeSelectMaster", "#mode-endless", """{"Select":"left"}""", false },
        { "ModeSelectMaster", "#mode-rescue", """{"Select":"right"}""", true },
        { "ModeSelectMaster", "#mode-ok", """{"Select":"OK"}""", false },
        { "Menu_ChangeCH", "#lobby-next", """{"Character":"next"}""", true },
        { "Menu_ChangeCH", "#lobby-skin", """{"Character":"nextSkin"}""", false },
        { "Menu_ChangeCH", "#lobby-ready", """{"Ready":"true"}""", true },
        { "Menu_ChangeCH", "#lobby-back", """{"back":"home"}""", false },
        { "Menu", "#lobby-ready", """{"Ready":"true"}""", false },
        { "InGame", "#ingame-pause", """{"pause":"pause"}""", true },
        { "PauseView", "#pause-resume", """{"pause":"resume"}""", false },
        { "PauseView", "#pause-menu", """{"pause":"backToMenu"}""", true },
        { "ContinueView", "#continue-button", """{"pause":"continue"}""", false },
        { "Dead", "#dead-pause", """{"pause":"pause"}""", true },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public async Task Each_button_sends_its_message_once(string view, string button, string message, bool touch)
    {
        var phone = await PhoneInViewAsync(view, touch);
        // Playwright refuses TapAsync in a context without touch, so the flag that picks the
        // gesture must also have been given to PhoneInViewAsync.
        if (touch) await phone.Page.TapAsync(button);
        else await phone.Page.ClickAsync(button);
        await ExpectExactlyAsync(phone, message);
    }

    [Fact]
    public async Task Only_the_master_can_go_back_to_the_modes_and_the_next_master_gets_the_button()
    {
        var first = await PhoneInViewAsync("Menu_ChangeCH");
        var second = await PhoneInViewAsync("Menu_ChangeCH", nickname: "Noor");
        await second.ExpectScreenAsync("lobby");
        await Expect(first.Page.Locator("#lobby-back")).ToBeVisibleAsync();
        await Expect(second.Page.Locator("#lobby-back")).ToBeHiddenAsync();

        // Closing the whole context drops the master's connection; the second page must then
        // reveal its button without a reload.
        await first.Context.CloseAsync();
        await Expect(second.Page.Locator("#lobby-back")).ToBeVisibleAsync();
    }

    [Fact]
    public async Task The_mode_tapped_last_is_the_one_shown_selected()
    {
        var phone = await PhoneInViewAsync("ModeSelectMaster");
        // Endless is selected before any tap, so the last check shows that the mark moved and was
        // not merely added.
        await Expect(phone.Page.Locator("#mode-endless")).ToHaveClassAsync(new System.Text.RegularExpressions.Regex("is-selected"));
        await phone.Page.ClickAsync("#mode-rescue");
        await Expect(phone.Page.Locator("#mode-rescue")).ToHaveClassAsync(new System.Text.RegularExpressions.Regex("is-selected"));
        await Expect(phone.Page.Locator("#mode-endless")).Not.ToHaveClassAsync(new System.Text.RegularExpressions.Regex("is-selected"));
    }

    [Fact]
    public async Task Ready_is_marked_until_the_character_changes()
    {
        var phone = await PhoneInViewAsync("Menu_ChangeCH");
        var label = phone.Page.Locator("#lobby-ready-label");
        await phone.Page.ClickAsync("#lobby-ready");
        await Expect(label).ToHaveTextAsync("READY ✓");
        await phone.Page.ClickAsync("#lobby-next");
        // A string given to ToHaveTextAsync must match the whole text, so this fails while the
        // check mark is still there.
        await Expect(label).ToHaveTextAsync("READY");
        await ExpectExactlyAsync(phone, """{"Ready":"true"}""", """{"Character":"next"}""");
    }

    [Fact]
    public async Task SkinDisable_then_SkinEnable_turn_the_skin_button_off_and_on()
    {
        var phone = await PhoneInViewAsync("Menu_ChangeCH");
        var skin = phone.Page.Locator("#lobby-skin");
        await Expect(skin).ToBeEnabledAsync();

        Show(phone, "SkinDisable");
        await Expect(skin).ToBeDisabledAsync();
        await phone.ExpectScreenAsync("lobby");
        await phone.ScreenshotAsync("lobby-skin-disabled");
        // Force skips Playwright's wait for an enabled button, which would otherwise run into its
        // timeout here.
        await skin.ClickAsync(new() { Force = true });
        await ExpectQuietAsync(phone);

        Show(phone, "SkinEnable");
        await Expect(skin).ToBeEnabledAsync();
        await skin.ClickAsync();
        await ExpectExactlyAsync(phone, """{"Character":"nextSkin"}""");
    }
}
