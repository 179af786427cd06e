/*
 * Stops and restarts the hub under an open page and checks that the page connects again without
 * the player's help. One test does so after the player has joined, the other when the hub is
 * already gone at the first join.
 */
using static Microsoft.Playwright.Assertions;

namespace Velkaro.Hub.Tests.ControllerPage;

public sealed class ReconnectTests(BrowserFixture browser) : ControllerPageTest(browser)
{
    [Fact]
    public async Task When_the_hub_drops_the_socket_the_page_retries_and_comes_back_by_itself()
    {
        var phone = await PhoneInViewAsync("Menu_ChangeCH");
        await phone.ExpectScreenAsync("lobby");
        var uid = Game.Hub.UidOf(phone.Device);

        await StopHubAsync();
        await phone.ExpectScreenAsync("reconnecting");
        await Expect(phone.Page.Locator("#reconnect-note")).ToContainTextAsync("Trying again in");
        await phone.ScreenshotAsync("reconnecting");

        await StartHubAgainAsync();
        // The page returns on a new connection, so its device id is looked up afresh with no known
        // ids to leave out. The phone must carry the new id before anything else is asked of the
        // hub.
        phone.Device = await NewDeviceAsync(new HashSet<int>());
        // Reading starts over too, as the new connection's messages are counted from the
        // beginning.
        phone.Seen = 0;
        Assert.Equal(uid, Game.Hub.UidOf(phone.Device));
        Assert.Equal("Marta", Game.Hub.NicknameOf(phone.Device));
        // Back on the last screen until the game says otherwise, and its buttons work.
        await phone.ExpectScreenAsync("lobby");
        await phone.Page.ClickAsync("#lobby-ready");
        await ExpectExactlyAsync(phone, """{"Ready":"true"}""");
        Show(phone, "LoadingView");
        await phone.ExpectScreenAsync("loading");
    }

    [Fact]
    public async Task A_page_that_never_reached_the_game_keeps_trying_on_the_joining_screen()
    {
        var phone = await OpenPhoneAsync();
        await phone.ExpectScreenAsync("join");
        await StopHubAsync();
        await phone.Page.FillAsync("#join-nickname", "Marta");
        await phone.Page.ClickAsync("#join-button");
        await phone.ExpectScreenAsync("joining");
        await Expect(phone.Page.Locator("#joining-note")).ToContainTextAsync("Trying again in");

        await StartHubAgainAsync();
        // The socket is back, but no game has shown a view yet, so the page stays on the joining
        // screen with another note.
        await NewDeviceAsync(new HashSet<int>());
        await Expect(phone.Page.Locator("#joining-note")).ToContainTextAsync("Waiting for the game");
    }
}
