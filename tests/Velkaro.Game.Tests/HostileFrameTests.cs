using System.Net;
using System.Net.WebSockets;
using System.Text;
using CsCheck;
using Velkaro.Fuzz;
using Velkaro.Hub;
using Velkaro.Hub.Phones;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Tests;

/// <summary>
/// Random and mutated frames from hostile phones, through the real frame reader, the message reader and
/// the game's dispatch (in memory, and over the real hub's sockets): nothing escapes, every bad frame is
/// answered as documented, and the game keeps its registry, its colour pool and at most one map.
/// </summary>
public sealed class HostileFrameTests
{
    [Fact]
    public void The_kept_fuzz_inputs_and_the_inputs_that_once_broke_the_game_play_clean()
    {
        var files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "fuzz", "corpus"))
            .Concat(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "fuzz", "regressions"))).ToList();
        Assert.True(files.Count >= 9, "the corpus is missing");
        foreach (var file in files)
        {
            var play = new FramePlay();
            play.Run(File.ReadAllBytes(file));
            Assert.True(play.Accepted > 0, Path.GetFileName(file) + " had no frame the hub accepts");
        }
    }

    [Fact]
    public void Random_and_mutated_frames_from_eight_phones_leave_the_game_consistent() =>
        HostileFrames.Input.Sample(input => FramePlay.Play(input), iter: 120);

    [Fact]
    public async Task The_real_hub_answers_every_random_or_mutated_frame_as_its_reader_says_and_a_good_phone_plays_on()
    {
        var data = Directory.CreateTempSubdirectory("velkaro-hostile-").FullName;
        var log = Log.Silent();
        var lines = log.Capture();
        await using var hub = new LocalHub(new HubSettings { Port = 0, BindAddress = IPAddress.Loopback, DataDirectory = data, MessagesPerSecond = 10_000, JoinBurstPerAddress = 10_000 }, log);
        try
        {
            await hub.StartAsync();
            var messages = 0;
            hub.HubMessage += (_, _) => messages++;
            await using var good = await PhoneClient.ConnectAsync(hub.LocalAddress, hub.RoomCode, PhoneToken.NewToken(), "Good");

            // One connection per case: a frame as the first frame or after a hello.
            // Synchronous on purpose: one case at a time, so the counters belong to the case.
            Gen.Select(HostileFrames.Frame, Gen.Bool).Sample((frame, afterHello) => OneCase(frame, afterHello).GetAwaiter().GetResult(), iter: 200, threads: 1);

            async Task OneCase(byte[] frame, bool afterHello)
            {
                var expected = FrameReader.Read(frame, isText: true, frame.Length > 4096, afterHello, 4096);
                var before = hub.Counters.Total;
                await using var phone = await PhoneClient.OpenAsync(hub.LocalAddress, hub.RoomCode);
                if (afterHello)
                {
                    await phone.SendHelloAsync(PhoneToken.NewToken(), "");
                    await phone.WaitForWelcomeAsync(Timeout);
                }
                await phone.SendRawAsync(frame, WebSocketMessageType.Text);
                if (expected.Kind == PhoneFrameKind.Refused)
                {
                    await phone.Closed.WaitAsync(Timeout);
                    if (!IsUtf8(frame) && frame.Length <= 4096)
                    {
                        // Text that is not UTF-8 is refused by the socket layer itself, without an error frame: 1007,
                        // or cut off when the rest of the bad frame was still on its way.
                        Assert.Null(phone.Error);
                        Assert.True(phone.CloseStatus is WebSocketCloseStatus.InvalidPayloadData or null, phone.CloseStatus.ToString());
                    }
                    else
                    {
                        Assert.Equal(expected.Reason.WireName(), phone.Error);
                        Assert.Equal(expected.Reason == DropReason.FrameTooLarge ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.PolicyViolation, phone.CloseStatus);
                    }
                    await Until(() => hub.Counters.Total == before + 1, "the refusal to be counted");
                }
                else if (!afterHello)
                {
                    await phone.WaitForWelcomeAsync(Timeout);
                }
                hub.Pump();
            }

            // Every refusal was logged as one escaped line, and the good phone was never disturbed.
            Assert.All(lines, l => Assert.DoesNotContain('\n', l));
            Assert.All(lines, l => Assert.DoesNotContain('\u001b', l));
            await good.SendMessageAsync(JsonValue.Parse("""{"Ready":null}""")!);
            await Until(() =>
            {
                hub.Pump();
                return messages > 0;
            }, "the good phone's message");
            Assert.True(good.Error is null, good.Error);
        }
        finally
        {
            await hub.StopAsync();
            Directory.Delete(data, recursive: true);
        }
    }

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            await Task.Delay(2);
        }
    }

    private static bool IsUtf8(byte[] bytes)
    {
        try
        {
            _ = new UTF8Encoding(false, true).GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }
}

/// <summary>Generators of what a hostile phone sends: good frames, their mutations and plain noise.</summary>
internal static class HostileFrames
{
    private static readonly string[] Keys = ["Attack", "MoveForward", "Joystick", "Rotate", "Ready", "Select", "Character", "pause", "back", "hello", "message", "nickname", ""];
    private static readonly string[] Words = ["true", "false", "True", "pressedAction1", "releasedAction1", "move_forward", "move_stop", "left", "right", "stop", "OK", "next", "nextSkin", "pause", "resume", "backToMenu", "continue", "home"];

    /// <summary>Any text, escaped as \uXXXX outside printable ASCII so half surrogate pairs and controls reach the reader.</summary>
    private static readonly Gen<string> Text = Gen.String.Select(Escaped);

    private static readonly Gen<string> Value = Gen.Frequency(
        (6, Gen.OneOf(Words).Select(w => $"\"{w}\"")),
        (2, Text.Select(t => $"\"{t}\"")),
        (1, Gen.OneOf("true", "false", "null", "0", "-1", "1e309", "0.5", "[]", "{}", "\"\\ud800\"")),
        (2, Gen.Select(Gen.Double, Gen.Double, Gen.Bool, (x, y, t) => $"{{\"position\":{{\"x\":{Number(x)},\"y\":{Number(y)}}},\"touch\":{(t ? "true" : "\"True\"")}}}")),
        (1, Gen.Select(Text, Text, (x, y) => $"{{\"position\":{{\"x\":\"{x}\",\"y\":\"{y}\"}}}}")));

    private static readonly Gen<string> Message =
        Gen.Select(Gen.OneOf(Keys), Value).Array[1, 3].Select(pairs => "{" + string.Join(",", pairs.Select(p => $"\"{p.Item1}\":{p.Item2}")) + "}");

    private static readonly Gen<string> Good = Gen.Frequency(
        (2, Gen.Select(Gen.Int[0, 9], Text, (t, n) => $"{{\"hello\":{{\"token\":\"pooled-token-{t:00000000}\",\"nickname\":\"{n}\"}}}}")),
        (6, Message.Select(m => $"{{\"message\":{m}}}")),
        (1, Text.Select(n => $"{{\"nickname\":\"{n}\"}}")));

    private static readonly Gen<byte[]> Mutated = Gen.Select(Good, Gen.Int.Array[1, 4], Gen.Byte.Array[1, 8], (frame, at, noise) =>
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(frame));
        foreach (var where in at)
        {
            var i = (int)((uint)where % (bytes.Count + 1));
            switch ((uint)where % 4)
            {
                case 0: if (i < bytes.Count) bytes[i] ^= noise[0]; break;
                case 1: bytes.RemoveRange(i, Math.Min(noise.Length, bytes.Count - i)); break;
                case 2: bytes.InsertRange(i, noise); break;
                default: bytes.RemoveRange(i, bytes.Count - i); break;
            }
        }
        return bytes.ToArray();
    });

    /// <summary>One frame: good, mutated, noise or too large.</summary>
    public static readonly Gen<byte[]> Frame = Gen.Frequency(
        (5, Good.Select(Encoding.UTF8.GetBytes)),
        (5, Mutated),
        (1, Gen.Byte.Array[0, 64]),
        (1, Gen.Int[4090, 4200].Select(n => Encoding.UTF8.GetBytes("{\"message\":\"" + new string('a', n) + "\"}"))));

    /// <summary>A fuzz input: frames from random phones, each prefixed by its phone (and sometimes marked binary), joined by 0xFF.</summary>
    public static readonly Gen<byte[]> Input = Gen.Select(Gen.Byte, Frame).Array[1, 30].Select(frames =>
        frames.SelectMany((f, i) => (i > 0 ? new byte[] { 0xFF } : []).Append((byte)(f.Item1 & 0x0F)).Concat(f.Item2.Where(b => b != 0xFF))).ToArray());

    private static string Number(double d) => double.IsFinite(d) ? d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "1";

    private static string Escaped(string text)
    {
        var s = new StringBuilder();
        foreach (var c in text)
            if (c is >= ' ' and <= '~' and not '"' and not '\\') s.Append(c);
            else s.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        return s.ToString();
    }
}
