/*
 * Checks how the controller page reacts to what the hub sends: view names, adverts, heartbeats and
 * being turned away. Most tests put a phone in a view, send a name through Show and wait for the
 * matching screen. The hub runs on a manual clock that HubTime supplies and ConfigureHub's
 * settings are measured against, so adverts and pings move only when a test advances it. The
 * browser itself keeps real time, which is why the tests pump the hub until a result appears.
 */
using static Microsoft.Playwright.Assertions;

namespace Velkaro.Hub.Tests.ControllerPage;

public sealed class ViewTests(BrowserFixture browser) : ControllerPageTest(browser)
{
    // view name, screen, the colour the picture is taken in (so the pictures show every theme)
    public static TheoryData<string, string, string> Views => new()
    {
        { "ModeSelectMaster", "mode-master", "#f02222" },
        { "ModeSelect", "mode-wait", "#02969b" },
        { "Menu_ChangeCH", "lobby", "#053b95" },
        { "Menu", "lobby", "#053b95" },
        { "LoadingView", "loading", "#ff7e00" },
        { "InGame", "ingame", "#f02222" },
        { "PauseView", "pause", "#9124b9" },
        { "PausedView", "paused", "#9124b9" },
        { "ContinueView", "continue", "#359809" },
        { "GameOverView", "gameover", "#053b95" },
        { "Dead", "dead", "#f06eaa" },
        { "WaitingView", "waiting", "#02969b" },
        { "MaxPlayers", "full", "#ff7e00" },
    };

    /// <summary>
    /// Runs once per row of Views. The body's data-view must carry the view name itself, since two
    /// names can lead to the same screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public async Task Every_view_name_shows_its_screen(string view, string screen, string colour)
    {
        var phone = await OpenPhoneAsync();
        await JoinAsync(phone, "Marta");
        PublishState(phone, colour, ["SHOOT", "FORWARD", "TURN"], ["Fire your gun", "Roll forward", "Turn the chair"]);
        Show(phone, view);
        await phone.ExpectScreenAsync(screen);
        await Expect(phone.Page.Locator("body")).ToHaveAttributeAsync("data-view", view);
        // Menu and Menu_ChangeCH both show the lobby and pictures are named after the screen, so
        // Menu takes none and cannot overwrite the other's.
        if (view != "Menu") await phone.ScreenshotAsync(screen);
    }

    [Fact]
    public async Task FakeMessage_and_unknown_names_keep_the_screen_and_unknown_ones_are_logged()
    {
        var phone = await PhoneInViewAsync("ModeSelect");
        await phone.ExpectScreenAsync("mode-wait");

        // FakeMessage goes first, so by the time the line about NoSuchView is logged the page has
        // already dealt with it, and its absence from the console means something.
        Show(phone, "FakeMessage");
        Show(phone, "NoSuchView");
        // The console list is locked for reading because the browser can report lines while the
        // test runs.
        await PumpUntilAsync(() => { lock (phone.Console) return phone.Console.Any(l => l.Contains("NoSuchView")); }, "the console line");

        await phone.ExpectScreenAsync("mode-wait");
        await Expect(phone.Page.Locator("body")).ToHaveAttributeAsync("data-view", "ModeSelect");
        lock (phone.Console)
        {
            // On a list of strings this looks for an entry equal to the whole text, not for a part
            // of one.
            Assert.Contains("unknown view name, screen kept: NoSuchView", phone.Console);
            Assert.DoesNotContain(phone.Console, l => l.Contains("FakeMessage"));
        }
    }

    [Fact]
    public async Task Dead_buzzes_the_phone_once()
    {
        var phone = await OpenPhoneAsync();
        // An init script runs only on later page loads, so the reload is what puts the recorder in
        // place, and joining must come after it.
        await phone.Page.AddInitScriptAsync("navigator.vibrate = pattern => { (window.buzzes ??= []).push(pattern); return true; };");
        await phone.Page.ReloadAsync();
        await JoinAsync(phone, "Marta");
        Show(phone, "InGame");
        await phone.ExpectScreenAsync("ingame");
        Show(phone, "Dead");
        await phone.ExpectScreenAsync("dead");
        // The repeated Dead changes nothing visible, so InGame is sent behind it: once that screen
        // shows, the second Dead has been handled and a second buzz would be in the list.
        Show(phone, "Dead");
        Show(phone, "InGame");
        await phone.ExpectScreenAsync("ingame");

        var buzzes = await phone.Page.EvaluateAsync<int[]>("window.buzzes");
        Assert.Equal([200], buzzes);
    }

    [Fact]
    public async Task The_advert_covers_every_screen_until_it_ends()
    {
        var phone = await PhoneInViewAsync("ModeSelect");
        await phone.ExpectScreenAsync("mode-wait");

        Game.Hub.ShowAdvert();
        var advert = phone.Page.Locator("[data-overlay=advert]");
        await Expect(advert).ToBeVisibleAsync();
        if (Screenshots.Enabled)
        {
            await phone.Page.WaitForTimeoutAsync(250);
            await phone.Page.ScreenshotAsync(new() { Path = Screenshots.PathFor("advert") });
        }
        // This moves the hub's clock by the advert's full length; pumping then lets the hub act on
        // it and raise the completed event.
        clock.Advance(AdvertDuration);
        await PumpUntilAsync(() => Game.Events.Contains("advert completed True"), "the advert to end");
        await Expect(advert).ToBeHiddenAsync();
        await phone.ExpectScreenAsync("mode-wait");
    }

    [Fact]
    public async Task The_page_answers_the_hubs_heartbeat_and_keeps_its_seat_past_the_timeout()
    {
        var phone = await PhoneInViewAsync("ModeSelect");
        // Three beats move the clock 30 minutes in all, past the 25-minute timeout. They go one at
        // a time because each answer has to arrive before the clock moves on.
        for (var beat = 1; beat <= 3; beat++)
        {
            // The count is taken before the ping is due, so only traffic read after the advance
            // ends the wait.
            var read = Game.Local.TrafficOf(phone.Device)!.Value.Read;
            clock.Advance(PingInterval);
            // If the phone has lost its seat the lookup gives null and the comparison is false, so
            // the wait fails with its own description instead of a null error.
            await PumpUntilAsync(() => Game.Local.TrafficOf(phone.Device)?.Read > read, "the page's answer to ping " + beat);
        }
        // Three intervals are past the ping timeout: only the answers kept the phone in.
        Assert.True(3 * PingInterval > PingTimeout);
        Assert.Contains(phone.Device, Game.Hub.ControllerDeviceIds());
        Assert.DoesNotContain("disconnected " + phone.Device, Game.Events);
        Assert.DoesNotContain("away " + phone.Device, Game.Events);
    }

    private static readonly TimeSpan AdvertDuration = TimeSpan.FromSeconds(5);

    // The hub's beat runs on the stepped clock, the page's watchdog in real time: a beat this long on the
    // hub's clock gives the page a watchdog (timeout plus a beat) no test here comes near.
    private static readonly TimeSpan PingInterval = TimeSpan.FromMinutes(10);
    /// <summary>
    /// This must stay below three ping intervals, or the heartbeat test would prove nothing, and
    /// above one, so that an answer has time to count.
    /// </summary>
    private static readonly TimeSpan PingTimeout = TimeSpan.FromMinutes(25);

    // Adverts end when the test moves this clock, however long the page takes to draw; the message rate
    // refills only when it moves too, so a test here sends at most a second's burst per phone.
    private readonly ManualClock clock = new();

    /// <summary>
    /// Field initialisers run before the base constructor, so the clock exists however early the
    /// base class asks for it.
    /// </summary>
    protected override TimeProvider? HubTime => clock;

    /// <summary>
    /// The advert and ping lengths come from the fields the tests advance by, which keeps the hub
    /// and the tests in step.
    /// </summary>
    protected override void ConfigureHub(HubSettings settings)
    {
        settings.AdvertsEnabled = true;
        settings.AdvertDuration = AdvertDuration;
        settings.PingInterval = PingInterval;
        settings.PingTimeout = PingTimeout;
    }

    [Fact]
    public async Task Portrait_asks_to_turn_the_phone_and_can_be_told_to_keep_it_upright()
    {
        var phone = await OpenPhoneAsync(touch: true, width: 360, height: 740);
        // The phone is already upright here, but the hint must stay away until the player has
        // joined.
        await Expect(phone.Page.Locator(".rotate-hint")).ToBeHiddenAsync();
        await JoinAsync(phone, "Marta");
        Show(phone, "ModeSelect");
        await phone.ExpectScreenAsync("mode-wait");
        var hint = phone.Page.Locator(".rotate-hint");
        await Expect(hint).ToBeVisibleAsync();
        await phone.ScreenshotAsync("portrait");

        await phone.Page.TapAsync("[data-action=keep-portrait]");
        await Expect(hint).ToBeHiddenAsync();
    }

    [Fact]
    public async Task MaxPlayers_offers_a_fresh_try()
    {
        var phone = await PhoneInViewAsync("MaxPlayers");
        await phone.ExpectScreenAsync("full");
        // The hub closes a turned-away phone; the page stays on its screen instead of knocking again.
        await PumpUntilAsync(() => Game.Events.Contains("disconnected 1"), "the hub to close the turned-away phone");
        await phone.ExpectScreenAsync("full");

        await phone.Page.ClickAsync("[data-action=rejoin]");
        // The trailing space and the prefix test keep disconnected events out of the count: the
        // first connection makes one, the rejoin makes two.
        await PumpUntilAsync(() => Game.Events.Count(e => e.StartsWith("connected ", StringComparison.Ordinal)) == 2, "a new connection");
        await phone.ExpectScreenAsync("joining");
    }
}
