/*
 * Works the play screen with mouse and touch, and checks which JSON messages reach the hub and in
 * what order. Each test starts with PlayingAsync, which joins a phone, publishes its buttons,
 * shows the play screen and hooks the page's outgoing frames. The test then presses, moves and
 * lifts, and reads the messages on from where it last stopped, so whatever one step causes must be
 * read before the next exact check. Stick positions lie in a circle of radius 1 with y growing
 * downwards; the helpers at the end parse them, judge them and check their pace.
 */
using Velkaro.Shared.Json;
using static Microsoft.Playwright.Assertions;

namespace Velkaro.Hub.Tests.ControllerPage;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other.
/// </summary>
[Collection(ControllerPageControlsCollection.Name)]
public sealed class PlayControlTests(BrowserFixture browser) : ControllerPageTest(browser)
{
    /// <summary>
    /// Every use of the stick is framed by these two, with the positions in between. They are
    /// compared as whole strings, so spacing counts as well.
    /// </summary>
    private const string TouchOn = """{"Joystick":{"touch":true}}""";
    private const string TouchOff = """{"Joystick":{"touch":false}}""";

    /// <summary>
    /// Null for the buttons leaves the phone without labels, which is how the default button is
    /// tested. The join has to come before PublishState, because the state is keyed by the device
    /// number.
    /// </summary>
    private async Task<Phone> PlayingAsync(string[]? buttons, string[]? descriptions = null, bool touch = false)
    {
        var phone = await OpenPhoneAsync(touch);
        await JoinAsync(phone, "Marta");
        PublishState(phone, "#02969b", buttons, descriptions);
        Show(phone, "InGame");
        await phone.ExpectScreenAsync("ingame");
        // The page records when each frame leaves, to check the joystick's pace.
        await phone.Page.EvaluateAsync("""
            () => {
              window.sent = [];
              const send = WebSocket.prototype.send;
              WebSocket.prototype.send = function (data) { window.sent.push({ at: performance.now(), data }); return send.call(this, data); };
            }
            """);
        // The hook sits on the prototype, so the socket that is already open goes through it too.
        // Frames sent before this point are not in window.sent, and a reload of the page would
        // lose the hook.
        return phone;
    }

    /// <summary>
    /// Labels, the button to hold, then the messages for press and release. The one label TURN
    /// makes two buttons, left and right, which share the same stop message.
    /// </summary>
    public static TheoryData<string[], string, string, string> HeldButtons => new()
    {
        { ["SHOOT"], ".action-main", """{"Attack":"true"}""", """{"Attack":"false"}""" },
        { ["SLASH", "HEAL"], ".action-second", """{"MoveForward":"move_forward"}""", """{"MoveForward":"move_stop"}""" },
        { ["FIRE", "TURN"], ".turn-left", """{"Rotate":"left"}""", """{"Rotate":"stop"}""" },
        { ["FIRE", "TURN"], ".turn-right", """{"Rotate":"right"}""", """{"Rotate":"stop"}""" },
    };

    [Theory]
    [MemberData(nameof(HeldButtons))]
    public async Task A_held_button_sends_one_message_on_press_and_one_on_release(string[] buttons, string selector, string press, string release)
    {
        var phone = await PlayingAsync(buttons);
        var (x, y) = await phone.CentreOfAsync(selector);
        // Move, down and up are separate steps because a click would press and release in one go
        // and leave no time to look at the held state.
        await phone.Page.Mouse.MoveAsync(x, y);
        await phone.Page.Mouse.DownAsync();
        await ExpectExactlyAsync(phone, press);
        // The regex finds is-down among other classes; a plain string would have to equal the
        // whole class attribute.
        await Expect(phone.Page.Locator(selector)).ToHaveClassAsync(new System.Text.RegularExpressions.Regex("is-down"));

        // Sliding off does not let go; lifting does.
        await phone.Page.Mouse.MoveAsync(x - 150, y + 40, new() { Steps = 3 });
        await ExpectQuietAsync(phone);
        await phone.Page.Mouse.UpAsync();
        await ExpectExactlyAsync(phone, release);
    }

    [Fact]
    public async Task The_labels_and_descriptions_of_the_state_make_the_buttons_and_follow_its_changes()
    {
        var phone = await PlayingAsync(["SHOOT", "FORWARD", "TURN"], ["Fire your gun", "Roll forward", "Turn the chair"]);
        var actions = phone.Page.Locator("#actions");
        await Expect(actions.Locator(".action-main")).ToHaveTextAsync("SHOOT");
        await Expect(actions.Locator(".action-second")).ToHaveTextAsync("FORWARD");
        await Expect(actions.Locator(".btn-turn")).ToHaveCountAsync(2);
        // A list of texts fixes the number and the order too: three descriptions, although TURN
        // has made two buttons.
        await Expect(actions.Locator(".action-desc")).ToHaveTextAsync(["Fire your gun", "Roll forward", "Turn the chair"]);

        var id = phone.Device.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Only the labels are published again; the state still holds three descriptions, so the
        // number of buttons must follow the labels.
        Game.Hub.SetCustomStateProperty("buttons", ObjectWith(id, JsonValue.ArrayOf(["SLASH"]).ToJson()));
        await Expect(actions.Locator(".btn-action")).ToHaveCountAsync(1);
        await Expect(actions.Locator(".action-main")).ToHaveTextAsync("SLASH");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Without_readable_labels_there_is_one_action_button(bool unreadable)
    {
        var phone = await PlayingAsync(null);
        if (unreadable)
        {
            var id = phone.Device.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A bare word where a JSON list in text form is expected, so the page cannot read it
            // as labels.
            Game.Hub.SetCustomStateProperty("buttons", ObjectWith(id, "SHOOT"));
            // The single ACTION button is already there before the bad labels arrive, so without
            // this wait the checks below could pass too early. The lock is the one the console
            // handler takes when it adds a line.
            await PumpUntilAsync(() => { lock (phone.Console) return phone.Console.Any(l => l.StartsWith("button list is not", StringComparison.Ordinal)); }, "the page to read the labels");
        }
        else
        {
            await phone.ScreenshotAsync("ingame-default");
        }
        await Expect(phone.Page.Locator("#actions .btn-action")).ToHaveCountAsync(1);
        await Expect(phone.Page.Locator(".action-main")).ToHaveTextAsync("ACTION");
        await phone.Page.ClickAsync(".action-main");
        // One click is a press and a release, hence two messages.
        await ExpectExactlyAsync(phone, """{"Attack":"true"}""", """{"Attack":"false"}""");
    }

    [Fact]
    public async Task A_mouse_drag_on_the_stick_sends_touch_then_positions_then_release()
    {
        var phone = await PlayingAsync(["SHOOT"]);
        var (x, y) = await phone.CentreOfAsync("#stick-base");
        var radius = (await phone.Page.Locator("#stick-base").BoundingBoxAsync())!.Width / 2;
        await phone.Page.Mouse.MoveAsync(x, y);
        await phone.Page.Mouse.DownAsync();
        // Up and to the right, past the rim: a full push at 45 degrees.
        await phone.Page.Mouse.MoveAsync(x + radius, y - radius, new() { Steps = 12 });
        // The path crosses the rim at step 9 of 12 (9/12 of 1.41 radii is about 1.06) and runs
        // along the 45-degree line throughout, so whichever position first counts as full has the
        // right heading.
        var messages = await MessagesUntilAsync(phone, IsFullPush, "a full push");
        await phone.Page.Mouse.UpAsync();
        messages.AddRange(await NextMessagesAsync(phone, 1));

        Assert.Equal(TouchOn, messages[0]);
        Assert.Equal(TouchOff, messages[^1]);
        // The first and last messages are the touch on and off checked above; only what lies
        // between can be parsed as positions.
        var positions = messages[1..^1].Select(Position).ToList();
        Assert.All(positions, AssertInsideTheCircle);
        var (lastX, lastY) = positions[^1];
        Assert.Equal(45, HeadingOf(lastX, lastY), 1.0);
        await AssertPaceAsync(phone);
        await ExpectQuietAsync(phone);
    }

    [Fact]
    public async Task A_thumb_that_lands_beside_the_stick_brings_it_along_and_steers_down()
    {
        var phone = await PlayingAsync(["SHOOT"], touch: true);
        var touches = await Touches.OpenAsync(phone);
        var (x, y) = await phone.CentreOfAsync("#stick-base");
        var radius = (await phone.Page.Locator("#stick-base").BoundingBoxAsync())!.Width / 2;
        // Outside the stick's rim, yet far enough from the zone's edge for the stick to come there whole.
        var landing = (X: x - 20, Y: y - radius - 10);

        await touches.LandAsync(1, landing);
        // The thumb lands a radius and 10 px above the centre of the base, yet the first position
        // is 0,0: the stick has moved under the thumb, and the push is measured from there.
        await ExpectExactlyAsync(phone, TouchOn, """{"Joystick":{"position":{"x":0,"y":0}}}""");
        // Eight steps of a quarter radius go two radii down, so the rim is reached at step 4 and
        // the rest must be held at full push.
        for (var step = 1; step <= 8; step++)
            await touches.MoveAsync(1, (landing.X, landing.Y + step * radius / 4));
        var messages = await MessagesUntilAsync(phone, m => IsPush(m, 0, 1), "a full push down");
        await touches.LiftAsync(1);
        Assert.Equal(TouchOff, (await NextMessagesAsync(phone, 1))[0]);

        var positions = messages.Select(Position).ToList();
        Assert.All(positions, AssertInsideTheCircle);
        var (lastX, lastY) = positions[^1];
        // Straight down is the seam of atan2: a trace of x to the left, such as (-0.01, 1), gives
        // about -179.4 instead of +179.4, hence the absolute value.
        Assert.Equal(180, Math.Abs(HeadingOf(lastX, lastY)), 1.0);
        await AssertPaceAsync(phone);
    }

    [Fact]
    public async Task Stick_and_button_work_at_the_same_time()
    {
        var phone = await PlayingAsync(["SHOOT"], touch: true);
        var touches = await Touches.OpenAsync(phone);
        var stick = await phone.CentreOfAsync("#stick-base");
        var radius = (await phone.Page.Locator("#stick-base").BoundingBoxAsync())!.Width / 2;
        var shoot = await phone.CentreOfAsync(".action-main");

        await touches.LandAsync(1, stick);
        // The first argument tells the fingers apart: finger 1 keeps the stick while finger 2
        // presses and lifts.
        await touches.LandAsync(2, shoot);
        await ExpectExactlyAsync(phone, TouchOn, """{"Joystick":{"position":{"x":0,"y":0}}}""", """{"Attack":"true"}""");
        await touches.MoveAsync(1, (stick.X + radius, stick.Y));
        await MessagesUntilAsync(phone, m => IsPush(m, 1, 0), "a push right while shooting");
        await touches.LiftAsync(2);
        // Finger 1 rests at the rim meanwhile, so letting go of the button must be the only
        // message.
        await ExpectExactlyAsync(phone, """{"Attack":"false"}""");
        await touches.MoveAsync(1, (stick.X, stick.Y - radius));
        await MessagesUntilAsync(phone, m => IsPush(m, 0, -1), "a push up after shooting");
        await touches.LiftAsync(1);
        await ExpectExactlyAsync(phone, TouchOff);
    }

    [Fact]
    public async Task Both_turn_buttons_held_turn_the_way_of_the_one_still_held()
    {
        var phone = await PlayingAsync(["FIRE", "TURN"], touch: true);
        var touches = await Touches.OpenAsync(phone);
        await touches.LandAsync(1, await phone.CentreOfAsync(".turn-left"));
        await touches.LandAsync(2, await phone.CentreOfAsync(".turn-right"));
        await touches.LiftAsync(2);
        await touches.LiftAsync(1);
        // Left goes down, then right goes down and wins; when right lifts, left is still held and
        // is sent again; only the last lift sends stop.
        await ExpectExactlyAsync(phone, """{"Rotate":"left"}""", """{"Rotate":"right"}""", """{"Rotate":"left"}""", """{"Rotate":"stop"}""");
    }

    [Fact]
    public async Task Leaving_the_play_screen_lets_go_of_what_is_held()
    {
        var phone = await PlayingAsync(["FIRE", "TURN"], touch: true);
        var touches = await Touches.OpenAsync(phone);
        await touches.LandAsync(1, await phone.CentreOfAsync("#stick-base"));
        await touches.LandAsync(2, await phone.CentreOfAsync(".action-main"));
        await touches.LandAsync(3, await phone.CentreOfAsync(".turn-right"));
        // Reads away the four messages of the three landings (touch on, position 0,0, attack,
        // rotate right), so that the next check sees only what leaving the screen sends.
        await NextMessagesAsync(phone, 4);

        Show(phone, "PauseView");
        await phone.ExpectScreenAsync("pause");
        // All three are let go by the change of screen itself, while the fingers are still down.
        await ExpectExactlyAsync(phone, TouchOff, """{"Attack":"false"}""", """{"Rotate":"stop"}""");

        // The fingers lift on the pause screen: nothing more is sent.
        await touches.LiftAsync(3);
        await touches.LiftAsync(2);
        await touches.LiftAsync(1);
        await ExpectQuietAsync(phone);
    }

    /// <summary>
    /// Touch messages carry no position and would fail in Position, so they are turned away first.
    /// The limit just under 1 leaves room for rounding: (0.71, -0.7) has length 0.997 and counts,
    /// (0.7, -0.7) has 0.98995 and does not.
    /// </summary>
    private static bool IsFullPush(string message)
    {
        if (!message.Contains("position", StringComparison.Ordinal)) return false;
        var (x, y) = Position(message);
        return Math.Sqrt(x * x + y * y) > 0.99;
    }

    /// <summary>A position close to the given direction (touch coordinates are not exact to the pixel).</summary>
    private static bool IsPush(string message, double x, double y)
    {
        if (!message.Contains("position", StringComparison.Ordinal)) return false;
        var p = Position(message);
        // Each axis may be off by less than 0.02: for a push right, (0.99, 0.01) passes and (0.97,
        // 0) does not.
        return Math.Abs(p.X - x) < 0.02 && Math.Abs(p.Y - y) < 0.02;
    }

    /// <summary>
    /// Expects a message that has a position; callers sort out the touch messages beforehand. The
    /// assert rejects coordinates sent as strings.
    /// </summary>
    private static (double X, double Y) Position(string message)
    {
        var position = JsonValue.Parse(message)!["Joystick"]!["position"]!;
        Assert.True(position["x"]!.IsNumber && position["y"]!.IsNumber, "x and y are numbers: " + message);
        return (position["x"]!.AsDouble, position["y"]!.AsDouble);
    }

    /// <summary>
    /// The ranges alone would let the corner (1, 1) through; its squares add up to 2, so the last
    /// check stops it.
    /// </summary>
    private static void AssertInsideTheCircle((double X, double Y) p)
    {
        Assert.InRange(p.X, -1, 1);
        Assert.InRange(p.Y, -1, 1);
        Assert.True(p.X * p.X + p.Y * p.Y <= 1, $"({p.X}, {p.Y}) is longer than 1");
    }

    // The game's heading: atan2(x, −y) in degrees, 0 straight up on the phone.
    private static double HeadingOf(double x, double y) => Math.Atan2(x, -y) * 180 / Math.PI;

    /// <summary>Positions leave at most 30 times a second (timers never fire early, so this holds on a slow machine).</summary>
    private static async Task AssertPaceAsync(Phone phone)
    {
        // Taken from the hook that PlayingAsync installed, in milliseconds of the page's own
        // clock, so delays on the way to the hub do not count.
        var times = await phone.Page.EvaluateAsync<double[]>(
            "() => window.sent.filter(f => f.data.includes('position')).map(f => f.at)");
        // With fewer than two positions the loop would have no gap to check and would pass without
        // proving anything.
        Assert.True(times.Length >= 2, "at least two positions");
        // 1000/30 is about 33.3 ms; with 1 ms of slack for the clock, a gap of 32.4 ms passes and
        // one of 32 ms fails.
        for (var i = 1; i < times.Length; i++)
            Assert.True(times[i] - times[i - 1] >= 1000.0 / 30 - 1, $"positions {times[i] - times[i - 1]:0.#} ms apart");
    }
}
