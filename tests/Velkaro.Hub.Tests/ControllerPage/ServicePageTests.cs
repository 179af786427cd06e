using static Microsoft.Playwright.Assertions;

namespace Velkaro.Hub.Tests.ControllerPage;

/// <summary>The controller page served by the hub service, with the game's screen linked to it: join, play, pause, reconnect.</summary>
public sealed class ServicePageTests(BrowserFixture browser) : ControllerPageTest(browser)
{
    protected override HubKind Kind => HubKind.Service;

    [Fact]
    public async Task A_phone_joins_plays_pauses_and_comes_back_by_itself_after_its_network_drops()
    {
        var phone = await OpenPhoneAsync();
        await JoinAsync(phone, "Marta");
        await Expect(phone.Page.Locator("#joining-title")).ToHaveTextAsync($"Joining room {Game.RoomCode}…");
        PublishState(phone, "#02969b", ["SHOOT"]);
        Show(phone, "InGame");
        await phone.ExpectScreenAsync("ingame");

        var (x, y) = await phone.CentreOfAsync(".action-main");
        await phone.Page.Mouse.MoveAsync(x, y);
        await phone.Page.Mouse.DownAsync();
        await ExpectExactlyAsync(phone, """{"Attack":"true"}""");
        await phone.Page.Mouse.UpAsync();
        await ExpectExactlyAsync(phone, """{"Attack":"false"}""");

        Show(phone, "PausedView");
        await phone.ExpectScreenAsync("paused");

        // The phone's network goes: the service holds its seat, and the page comes back on its own to the same number.
        var device = phone.Device;
        await phone.Page.Context.SetOfflineAsync(true);
        await PumpUntilAsync(() => Game.Hub.IsDeviceAway(device), "the service to hold the seat");
        await phone.Page.Context.SetOfflineAsync(false);
        await PumpUntilAsync(() => Game.Events.Contains("back " + device), "the phone back on its seat");
        Assert.Equal("Marta", Game.Hub.NicknameOf(device));
        Show(phone, "InGame");
        await phone.ExpectScreenAsync("ingame");
    }
}
