using Microsoft.Playwright;
using Velkaro.Shared.Json;

namespace Velkaro.Hub.Tests.ControllerPage;

/// <summary>
/// A real hub on loopback and the system Chromium; the test plays the game: it pumps the hub, sends
/// view names and sets the screen state, and reads what the phones send.
/// </summary>
[Collection(ControllerPageCollection.Name)]
public abstract class ControllerPageTest(BrowserFixture browser) : IAsyncLifetime
{
    public const int Width = 780;
    public const int Height = 360;

    private readonly List<IBrowserContext> contexts = new();
    private readonly List<HubHarness> stoppedHubs = new();

    internal HubHarness Game { get; private set; } = null!;

    protected virtual void ConfigureHub(HubSettings settings) { }

    /// <summary>The hub's clock; null is the real one.</summary>
    protected virtual TimeProvider? HubTime => null;

    /// <summary>Where the page comes from and the phones join: the program's hub, or the hub service.</summary>
    protected virtual HubKind Kind => HubKind.Local;

    public async Task InitializeAsync() => Game = await HubHarness.StartAsync(ConfigureHub, time: HubTime, kind: Kind);

    public async Task DisposeAsync()
    {
        foreach (var context in contexts) await context.CloseAsync();
        await Game.DisposeAsync();
        foreach (var hub in stoppedHubs) await hub.DisposeAsync();
    }

    /// <summary>Stops the hub: every phone's socket drops, and nothing answers on the port.</summary>
    protected async Task StopHubAsync()
    {
        await Game.StopAsync();
        stoppedHubs.Add(Game);
    }

    /// <summary>A new hub on the old port, room and data: what a restarted game looks like to the phones.</summary>
    protected async Task StartHubAgainAsync()
    {
        var old = stoppedHubs[^1];
        Game = await HubHarness.StartAsync(settings =>
        {
            ConfigureHub(settings);
            settings.Port = old.Local.Port;
            settings.RoomCode = old.Local.RoomCode;
        }, old.DataDirectory, HubTime);
    }

    protected string PageUrl => new Uri(Game.Address, "/?room=" + Game.RoomCode).ToString();

    /// <summary>A fresh phone (its own storage) with the page open; touch phones are mobile with a touch screen.</summary>
    protected async Task<Phone> OpenPhoneAsync(bool touch = false, int width = Width, int height = Height, string? url = null)
    {
        var context = await browser.Browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = width, Height = height },
            HasTouch = touch,
            IsMobile = touch,
            // Spinners stand still, so the pictures of the screens do not change from run to run.
            ReducedMotion = ReducedMotion.Reduce,
        });
        contexts.Add(context);
        return await OpenPageAsync(context, url);
    }

    /// <summary>Another tab of the same phone: same storage, same token.</summary>
    protected async Task<Phone> OpenPageAsync(IBrowserContext context, string? url = null)
    {
        var phone = new Phone(context, await context.NewPageAsync());
        phone.Watch(phone.Page);
        await phone.Page.GotoAsync(url ?? PageUrl);
        return phone;
    }

    /// <summary>Types the name, taps JOIN and waits until the game sees the device.</summary>
    protected async Task JoinAsync(Phone phone, string nickname)
    {
        await phone.ExpectScreenAsync("join");
        await phone.Page.FillAsync("#join-nickname", nickname);
        var known = Game.Hub.ControllerDeviceIds().ToHashSet();
        await phone.Page.ClickAsync("#join-button");
        phone.Device = await NewDeviceAsync(known);
    }

    protected async Task<int> NewDeviceAsync(IReadOnlySet<int> known)
    {
        var device = 0;
        await PumpUntilAsync(() => (device = Game.Hub.ControllerDeviceIds().FirstOrDefault(d => !known.Contains(d))) != 0, "a new device");
        return device;
    }

    /// <summary>A phone that joined and shows the view; the state (colour, buttons) is set before, as the game does.</summary>
    protected async Task<Phone> PhoneInViewAsync(string view, bool touch = false, string nickname = "Marta")
    {
        var phone = await OpenPhoneAsync(touch);
        await JoinAsync(phone, nickname);
        await phone.ExpectScreenAsync("joining");
        Show(phone, view);
        return phone;
    }

    protected void Show(Phone phone, string view) => Game.Hub.SendToDevice(phone.Device, view);

    /// <summary>The screen state as the game publishes it: colours, button labels and descriptions by device.</summary>
    protected void PublishState(Phone phone, string colour, string[]? buttons = null, string[]? descriptions = null)
    {
        var id = phone.Device.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var state = JsonValue.NewObject();
        state["view"] = JsonValue.NewObject();
        state["playerColors"] = ObjectWith(id, colour);
        state["buttons"] = buttons is null ? JsonValue.NewObject() : ObjectWith(id, JsonValue.ArrayOf(buttons).ToJson());
        state["buttonsDesc"] = descriptions is null ? JsonValue.NewObject() : ObjectWith(id, JsonValue.ArrayOf(descriptions).ToJson());
        Game.Hub.SetCustomState(state);
    }

    protected static JsonValue ObjectWith(string key, JsonValue value)
    {
        var o = JsonValue.NewObject();
        o[key] = value;
        return o;
    }

    /// <summary>Pumps as the game's frame loop would, without blocking the browser's replies.</summary>
    protected async Task PumpUntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + HubHarness.Timeout;
        while (true)
        {
            Game.Hub.Pump();
            if (condition()) return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"waited in vain for {what}; events: {string.Join(", ", Game.Events)}");
            await Task.Delay(5);
        }
    }

    private List<string> MessagesOf(Phone phone) =>
        Game.Messages.Where(m => m.Device == phone.Device).Select(m => m.Message.ToJson()).ToList();

    /// <summary>The next <paramref name="count"/> messages of the phone, as compact JSON.</summary>
    protected async Task<List<string>> NextMessagesAsync(Phone phone, int count)
    {
        await PumpUntilAsync(() => MessagesOf(phone).Count >= phone.Seen + count, $"{count} messages from device {phone.Device}");
        var next = MessagesOf(phone).Skip(phone.Seen).Take(count).ToList();
        phone.Seen += count;
        return next;
    }

    /// <summary>Messages of the phone up to and including the first that matches.</summary>
    protected async Task<List<string>> MessagesUntilAsync(Phone phone, Func<string, bool> last, string what)
    {
        var found = -1;
        await PumpUntilAsync(() => (found = MessagesOf(phone).Skip(phone.Seen).ToList().FindIndex(m => last(m))) >= 0, what);
        var next = MessagesOf(phone).Skip(phone.Seen).Take(found + 1).ToList();
        phone.Seen += found + 1;
        return next;
    }

    /// <summary>The phone sends exactly these messages and, after a moment, nothing more.</summary>
    protected async Task ExpectExactlyAsync(Phone phone, params string[] expected)
    {
        var normal = expected.Select(e => JsonValue.Parse(e)?.ToJson() ?? throw new ArgumentException("not JSON: " + e)).ToList();
        Assert.Equal(normal, await NextMessagesAsync(phone, expected.Length));
        await ExpectQuietAsync(phone);
    }

    /// <summary>Absence cannot be waited for: give stray messages a short moment to show up.</summary>
    protected async Task ExpectQuietAsync(Phone phone)
    {
        var until = DateTime.UtcNow.AddMilliseconds(300);
        while (DateTime.UtcNow < until)
        {
            Game.Hub.Pump();
            await Task.Delay(10);
        }
        Assert.Equal([], MessagesOf(phone).Skip(phone.Seen).ToList());
    }

}
