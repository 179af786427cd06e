/*
 * Drives the controller page's join form in a browser against a live hub, and checks both what the
 * page shows and whom the hub has seated. A test opens a phone, fills in the form or relies on
 * what the browser context remembers, then waits for a device number or an entry in Game.Events
 * before it asks the hub for nickname and uid. Pages opened in one context act as one phone, so
 * they share the remembered name and user. In the events, "connected N" marks a new seat and "back
 * N" a seat taken up again.
 */
using static Microsoft.Playwright.Assertions;

namespace Velkaro.Hub.Tests.ControllerPage;

public sealed class JoinTests(BrowserFixture browser) : ControllerPageTest(browser)
{
    // A fixed code keeps the picture of the joining screen the same from run to run.
    protected override void ConfigureHub(HubSettings settings) => settings.RoomCode = "QXTR";

    [Fact]
    public async Task A_first_visit_asks_for_a_name_and_one_tap_stands_in_the_lobby()
    {
        var phone = await OpenPhoneAsync(touch: true);
        await phone.ExpectScreenAsync("join");
        await Expect(phone.Page.Locator("#join-nickname")).ToHaveValueAsync("");
        await Expect(phone.Page.Locator("#join-room")).ToBeHiddenAsync();
        await phone.ScreenshotAsync("join");

        await phone.Page.FillAsync("#join-nickname", "  Marta  ");
        await phone.Page.TapAsync("#join-button");
        phone.Device = await NewDeviceAsync(new HashSet<int>());
        // The name was typed with two spaces on either side, so this also checks that they are
        // trimmed before the hub keeps it.
        Assert.Equal("Marta", Game.Hub.NicknameOf(phone.Device));
        // The phone has its seat, but no view has been shown to it yet, so it stays on the joining
        // screen until the Show call below.
        await phone.ExpectScreenAsync("joining");
        await Expect(phone.Page.Locator("#joining-title")).ToHaveTextAsync($"Joining room {Game.RoomCode}…");
        await Expect(phone.Page.Locator("#joining-note")).ToContainTextAsync("Waiting for the game");
        await phone.ScreenshotAsync("joining");

        Show(phone, "ModeSelect");
        await phone.ExpectScreenAsync("mode-wait");
        await Expect(phone.Screen("mode-wait").Locator("[data-nickname]")).ToHaveTextAsync("Marta");
    }

    [Fact]
    public async Task The_next_visit_has_the_name_filled_in_and_is_the_same_user()
    {
        var first = await OpenPhoneAsync();
        await JoinAsync(first, "Marta");
        var uid = Game.Hub.UidOf(first.Device);
        await first.Page.CloseAsync();
        // The hub learns of the closed page a little later. Without this wait the next visit could
        // arrive while the old seat is still there and take it over, instead of being a join of
        // its own.
        await PumpUntilAsync(() => Game.Hub.ControllerDeviceIds().Count == 0, "the first visit to leave");

        // A new page in the same context: what the browser stored on the first visit is still
        // there, which is where the name and the user come from.
        var again = await OpenPageAsync(first.Context);
        await again.ExpectScreenAsync("join");
        await Expect(again.Page.Locator("#join-nickname")).ToHaveValueAsync("Marta");
        await again.Page.ClickAsync("#join-button");
        again.Device = await NewDeviceAsync(new HashSet<int>());
        Assert.Equal(uid, Game.Hub.UidOf(again.Device));
        Assert.Equal("Marta", Game.Hub.NicknameOf(again.Device));
    }

    [Fact]
    public async Task A_reload_in_the_same_tab_joins_again_without_a_tap()
    {
        var phone = await OpenPhoneAsync();
        await JoinAsync(phone, "Marta");
        var uid = Game.Hub.UidOf(phone.Device);
        Show(phone, "ModeSelect");
        await phone.ExpectScreenAsync("mode-wait");

        await phone.Page.ReloadAsync();
        // JoinAsync accounts for the first "connected" entry and the reload for the second.
        // Waiting for just any connected device would be met at once by the seat from before the
        // reload.
        await PumpUntilAsync(() => Game.Events.Count(e => e.StartsWith("connected ", StringComparison.Ordinal)) == 2, "the reloaded page to join");
        var device = Game.Hub.ControllerDeviceIds().Single();
        Assert.Equal(uid, Game.Hub.UidOf(device));
        await phone.ExpectScreenAsync("joining");
    }

    [Fact]
    public async Task The_form_asks_for_what_is_missing_and_takes_the_room_code_without_the_address()
    {
        // The plain address carries no room code, so the form has to show the room field that
        // stays hidden in the first test.
        var phone = await OpenPhoneAsync(url: Game.Address.ToString());
        await phone.ExpectScreenAsync("join");
        await Expect(phone.Page.Locator("#join-room")).ToBeVisibleAsync();

        await phone.Page.ClickAsync("#join-button");
        await Expect(phone.Page.Locator("#join-note")).ToHaveTextAsync("Type the name the others will see");
        await phone.Page.FillAsync("#join-nickname", "Marta");
        await phone.Page.ClickAsync("#join-button");
        await Expect(phone.Page.Locator("#join-note")).ToHaveTextAsync("Type the room code from the big screen");
        // Both incomplete taps must end at the form: no device may have reached the hub by now.
        Assert.Empty(Game.Hub.ControllerDeviceIds());

        // With the fixed code this types "qxtr" for QXTR, so the case of the letters must not
        // matter.
        await phone.Page.FillAsync("#join-room", Game.RoomCode.ToLowerInvariant());
        await phone.Page.ClickAsync("#join-button");
        phone.Device = await NewDeviceAsync(new HashSet<int>());
        await phone.ExpectScreenAsync("joining");
    }

    [Fact]
    public async Task A_wrong_room_code_keeps_trying_and_can_be_corrected()
    {
        var code = Game.RoomCode;
        // Only the first letter changes, and to one it cannot already be: QXTR becomes AXTR, while
        // a code starting with A would get a B.
        var wrong = (code[0] == 'A' ? "B" : "A") + code[1..];
        var phone = await OpenPhoneAsync(url: new Uri(Game.Address, "/?room=" + wrong).ToString());
        await phone.Page.FillAsync("#join-nickname", "Marta");
        await phone.Page.ClickAsync("#join-button");
        await Expect(phone.Page.Locator("#joining-note")).ToContainTextAsync("check the code on the big screen");

        await phone.Page.ClickAsync("[data-action=leave]");
        await phone.ExpectScreenAsync("join");
        await Expect(phone.Page.Locator("#join-room")).ToHaveValueAsync(wrong);
        await phone.Page.FillAsync("#join-room", code);
        await phone.Page.ClickAsync("#join-button");
        phone.Device = await NewDeviceAsync(new HashSet<int>());
        await phone.ExpectScreenAsync("joining");
        // Skipping one entry and finding nothing left means at most one "connected": the tries
        // with the wrong code never took a seat.
        Assert.Empty(Game.Events.Where(e => e.StartsWith("connected ", StringComparison.Ordinal)).Skip(1));
    }

    [Fact]
    public async Task A_second_tab_of_the_same_phone_takes_over_and_the_first_can_take_it_back()
    {
        var first = await OpenPhoneAsync();
        await JoinAsync(first, "Marta");
        Show(first, "ModeSelect");
        await first.ExpectScreenAsync("mode-wait");

        var second = await OpenPageAsync(first.Context);
        await second.Page.ClickAsync("#join-button");
        // Same user, new connection: the seat carries over to the second tab.
        await PumpUntilAsync(() => Game.Events.Contains("back " + first.Device), "the second tab to take the seat");
        await first.ExpectScreenAsync("elsewhere");
        await first.ScreenshotAsync("elsewhere");

        await first.Page.ClickAsync("[data-action=take-over]");
        await second.ExpectScreenAsync("elsewhere");
        await first.ExpectScreenAsync("mode-wait");
        // The first "back" came from the second tab, so only a count of two proves that the seat
        // has moved again.
        await PumpUntilAsync(() => Game.Events.Count(e => e == "back " + first.Device) == 2, "the first tab to take the seat back");
        Assert.Single(Game.Hub.ControllerDeviceIds());
        // The whole history of device 1, in order: one join and two takeovers, with no
        // "disconnected 1" in between. The leading space in the filter keeps numbers such as 11
        // out.
        Assert.Equal(["connected 1", "back 1", "back 1"], Game.Events.Where(e => e.EndsWith(" 1", StringComparison.Ordinal)));
    }
}
