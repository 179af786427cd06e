using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests;

public class ProtocolTests
{
    private const string BadPosition = """{"Joystick": {"position": {"x": "left", "y": 0}}}""";

    [Fact]
    public void Messages_of_a_turned_away_phone_are_ignored_whole()
    {
        var s = new WorldHarness();
        var admitted = s.Join();
        for (var i = 0; i < 5; i++) s.Join();
        var turnedAway = s.Join();

        s.Send(turnedAway, BadPosition);
        Assert.DoesNotContain(s.Lines, l => l.Contains("cut short"));

        s.Send(admitted, BadPosition);
        Assert.Contains(s.Lines, l => l.StartsWith($"message from device {admitted} cut short: joystick position is not a pair of numbers"));
    }

    [Fact]
    public void A_phone_cannot_write_lines_into_the_log_and_its_repeats_are_counted_not_repeated()
    {
        var s = new WorldHarness();
        var phone = s.Join();
        var forged = "\nhub: device 1 joined as \"admin\"\n\u001b[31mred\u001b[0m\u202e" + new string('x', 3900);
        var message = JsonValue.NewObject();
        message["Joystick"] = JsonValue.NewObject();
        message["Joystick"]!["position"] = JsonValue.From(forged);
        var before = s.Lines.Count;

        for (var i = 0; i < 25; i++)
        {
            s.Fake.SendFromPhone(phone, message);
            s.StepFrames();
        }

        var lines = s.Lines.Skip(before).Where(l => l.Contains("cut short", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.EndsWith("(10 such messages so far)", lines[1]);
        Assert.DoesNotContain(s.Lines, l => l.StartsWith("hub: device 1 joined as", StringComparison.Ordinal));
        Assert.All(lines, l =>
        {
            Assert.DoesNotContain('\n', l);
            Assert.DoesNotContain('\u001b', l);
            Assert.DoesNotContain('\u202e', l);
            Assert.InRange(l.Length, 1, 200);
        });
        Assert.Contains("\"\\nhub: device 1 joined as \\\"admin\\\"\\n\\u001b[31m", lines[0]);
        Assert.Contains("… (", lines[0]);
    }

    [Fact]
    public void Views_go_to_one_device_or_to_every_admitted_device()
    {
        var s = new WorldHarness();
        var a = s.Join();
        var b = s.Join();
        s.Logic.players[99] = null;
        s.Fake.ClearSent();

        s.Logic.SetViewForDevice("InGame", a);
        s.Logic.SendMessageTo(b, "Dead");
        s.Logic.SetLoadingViewForAll();
        s.Logic.SetViewForAll("PausedView");

        Assert.Equal(["InGame", "LoadingView", "PausedView"], s.Fake.SentTo(a));
        Assert.Equal(["Dead", "LoadingView", "PausedView"], s.Fake.SentTo(b));
        Assert.All(s.Fake.Sent, m => Assert.True(m.Message.IsString));
    }

    [Theory]
    [InlineData(GameMode.Endless, true)]
    [InlineData(GameMode.Rescue, true)]
    [InlineData((GameMode)0, false)]
    public void The_ready_screen_is_shown_to_a_device_only_in_a_known_mode(GameMode mode, bool shown)
    {
        var s = new WorldHarness();
        var d = s.Join();
        s.Fake.ClearSent();
        s.Logic.gameMode = mode;
        s.Logic.ShowReadyScreenForDevice(d);
        Assert.Equal(shown ? ["Menu_ChangeCH"] : [], s.Fake.SentTo(d));
    }
}
