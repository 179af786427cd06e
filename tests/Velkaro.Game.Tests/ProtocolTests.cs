/*
 * Sends messages as phones would and checks what the game logs and which views it sends back. The
 * harness keeps the log lines and the sent messages; tests note the line count or clear the sent
 * list first, so that only the effects of their own steps are judged. Between them they cover
 * malformed, repeated and unoffered input, and which devices a view reaches.
 */
using Velkaro.Game.Tests.Players;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests;

public class ProtocolTests
{
    /// <summary>
    /// The x is text where a number is needed, so handling this message stops at the position.
    /// </summary>
    private const string BadPosition = """{"Joystick": {"position": {"x": "left", "y": 0}}}""";

    [Fact]
    public void Messages_of_a_turned_away_phone_are_ignored_whole()
    {
        var s = new WorldHarness();
        var admitted = s.Join();
        for (var i = 0; i < 5; i++) s.Join();
        // Six phones are already in, which fills the game, so the seventh gets no place.
        var turnedAway = s.Join();

        s.Send(turnedAway, BadPosition);
        Assert.DoesNotContain(s.Lines, l => l.Contains("cut short"));

        // The same message from an admitted phone is logged, which shows that the silence above
        // comes from the phone being turned away.
        s.Send(admitted, BadPosition);
        Assert.Contains(s.Lines, l => l.StartsWith($"message from device {admitted} cut short: joystick position is not a pair of numbers"));
    }

    [Fact]
    public void A_phone_cannot_write_lines_into_the_log_and_its_repeats_are_counted_not_repeated()
    {
        var s = new WorldHarness();
        var phone = s.Join();
        // Holds line breaks, quotes, terminal colour codes, a character that reverses the text
        // direction, and enough padding to make the line far too long.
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
        // Of 25 equal messages only the first and the tenth are written, the tenth with its count.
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
        // The control characters and quotes must appear in escaped form, so the forged text stays
        // readable inside one line.
        Assert.Contains("\"\\nhub: device 1 joined as \\\"admin\\\"\\n\\u001b[31m", lines[0]);
        Assert.Contains("… (", lines[0]);
    }

    [Fact]
    public void Commands_the_screen_does_not_offer_and_weak_stick_positions_are_logged_as_counts_at_the_allowed_rate()
    {
        var s = new WorldHarness();
        var ninja = s.Ninja();
        var flames = s.Flamethrower();
        var before = s.Lines.Count;
        // Twenty seconds of two phones at a hundred messages a second: "Ready" while the mode is being
        // chosen, and a weak stick.
        for (var i = 0; i < 2000; i++)
        {
            foreach (var phone in new[] { ninja.deviceID, flames.deviceID })
            {
                s.Send(phone, """{"Ready": true}""");
                s.Send(phone, """{"Joystick": {"position": {"x": 0.1, "y": 0.2}}}""");
            }
            if (i % 2 == 0) s.StepFrames();
        }

        var lines = s.Lines.Skip(before).ToList();
        var ignored = lines.Where(l => l.Contains("ignored, its screen does not offer it now", StringComparison.Ordinal)).ToList();
        // Each phone sends 2000 and gets a line at the 1st, 10th, 100th and 1000th, so two phones
        // make 8. As they take turns, the lines come in pairs, and index 6 is the first phone's
        // 1000th.
        Assert.Equal(8, ignored.Count);
        Assert.Equal($"device {ninja.deviceID}: Ready ignored, its screen does not offer it now (1000 times so far)", ignored[6]);
        var rotating = lines.Where(l => l.StartsWith("Rotating only", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Rotating only", "Rotating only", "Rotating only (10 times so far)", "Rotating only (10 times so far)"], rotating.Take(4));
        Assert.Equal(8, rotating.Count);
    }

    [Fact]
    public void Views_go_to_one_device_or_to_every_admitted_device()
    {
        var s = new WorldHarness();
        var a = s.Join();
        var b = s.Join();
        // An entry without a player must not keep the views sent to all from reaching the two real
        // devices.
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
        // Drops what was sent on joining, so an empty list means that the call itself sent
        // nothing.
        s.Fake.ClearSent();
        s.Logic.gameMode = mode;
        s.Logic.ShowReadyScreenForDevice(d);
        Assert.Equal(shown ? ["Menu_ChangeCH"] : [], s.Fake.SentTo(d));
    }
}
