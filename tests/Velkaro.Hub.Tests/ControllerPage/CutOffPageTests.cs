namespace Velkaro.Hub.Tests.ControllerPage;

/// <summary>
/// The hub gives up on the page as a silent phone (its clock jumps past the ping timeout with no time for an
/// answer) and cuts the socket without a goodbye; the page knocks again on its own and finds its seat held.
/// </summary>
public sealed class CutOffPageTests(BrowserFixture browser) : ControllerPageTest(browser)
{
    // Long beats, so the page's own watchdog (timeout plus a beat, in real time) stays out of it.
    private static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan PingTimeout = TimeSpan.FromSeconds(20);

    private readonly ManualClock clock = new();

    protected override TimeProvider? HubTime => clock;

    protected override void ConfigureHub(HubSettings settings)
    {
        settings.PingInterval = PingInterval;
        settings.PingTimeout = PingTimeout;
    }

    [Fact]
    public async Task A_page_the_hub_cut_off_comes_back_onto_its_held_seat_and_screen()
    {
        var phone = await PhoneInViewAsync("Menu_ChangeCH");
        await phone.ExpectScreenAsync("lobby");
        var device = phone.Device;

        clock.Advance(PingTimeout);
        await PumpUntilAsync(() => Game.Events.Contains("away " + device), "the hub to cut the page off");
        await PumpUntilAsync(() => Game.Events.Contains("back " + device), "the page to come back by itself");
        Assert.DoesNotContain("disconnected " + device, Game.Events);
        Assert.Contains(Game.LogLines, l => l.Contains($"device {device} sent nothing for 20 s; dropped as gone"));
        Assert.Contains(Game.LogLines, l => l.Contains($"hub: device {device} is back after 0 s away"));

        await phone.ExpectScreenAsync("lobby");
        await phone.Page.ClickAsync("#lobby-ready");
        await ExpectExactlyAsync(phone, """{"Ready":"true"}""");
    }
}
