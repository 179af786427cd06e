namespace Velkaro.Hub.Tests.ControllerPage;

/// <summary>
/// The hub's clock stands still, so it never pings: to the page that is a socket gone dead under it
/// (a Wi-Fi that dropped without the browser noticing). The page's watchdog runs in real time.
/// </summary>
public sealed class QuietHubTests(BrowserFixture browser) : ControllerPageTest(browser)
{
    private readonly ManualClock clock = new();

    protected override TimeProvider? HubTime => clock;

    [Fact]
    public async Task A_page_that_hears_nothing_from_the_hub_connects_again_by_itself_and_keeps_its_seat()
    {
        var phone = await PhoneInViewAsync("Menu_ChangeCH");
        await phone.ExpectScreenAsync("lobby");
        var device = phone.Device;
        var uid = Game.Hub.UidOf(device);

        await PumpUntilAsync(() => Game.Events.Contains("back " + device), "the page to connect again on its own");
        Assert.DoesNotContain("disconnected " + device, Game.Events);
        Assert.Equal([device], Game.Hub.ControllerDeviceIds());
        Assert.Equal(uid, Game.Hub.UidOf(device));
        // The page's console line comes over the browser's own channel, which may be behind the socket it opened.
        await PumpUntilAsync(() =>
        {
            lock (phone.Console) return phone.Console.Exists(l => l.Contains("nothing from the hub for 3.5 s; connecting again"));
        }, "the page to say why it connected again");

        // Still on its screen, and its buttons reach the game over the new socket.
        await phone.ExpectScreenAsync("lobby");
        await phone.Page.ClickAsync("#lobby-ready");
        await ExpectExactlyAsync(phone, """{"Ready":"true"}""");
    }
}
