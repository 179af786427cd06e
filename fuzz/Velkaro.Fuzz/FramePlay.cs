using Velkaro.Game;
using Velkaro.Game.Session;
using Velkaro.Hub;
using Velkaro.Hub.Phones;
using Velkaro.Platform.Core;
using Velkaro.Shared.Logging;
using Velkaro.TestSupport;

namespace Velkaro.Fuzz;

/// <summary>
/// Plays bytes as frames from up to eight phones through the hub's frame reader into a headless game,
/// and checks after every frame that nothing escaped and the game still agrees with itself.
/// Input: frames separated by 0xFF (never a byte of UTF-8 text); a frame's first byte picks the phone
/// (its low three bits) and whether the frame is binary (bit 3), the rest is the frame.
/// </summary>
public sealed class FramePlay
{
    public const int MaxFrameBytes = 4096;
    private const byte Separator = 0xFF;
    private const int Phones = 8;

    private readonly Engine engine;
    private readonly FakeHub hub = new();
    private readonly QF_Logic logic;
    private readonly int[] deviceOf = new int[Phones];

    /// <param name="trace">Where each frame, the game's log and its state after each frame are written, when tracing a replay.</param>
    public FramePlay(TextWriter? trace = null)
    {
        Trace = trace;
        engine = new Engine(new EngineOptions { Seed = 1, Log = trace is null ? Log.Silent() : new Log(trace) });
        GameSetup.Start(engine, hub, hub.JoinInfo);
        logic = engine.FindWithTag("QFLogic")!.GetComponent<QF_Logic>()!;
        engine.StepFrames(1);
    }

    /// <summary>The number of frames the hub accepted.</summary>
    public int Accepted { get; private set; }

    private TextWriter? Trace { get; }

    public static void Play(ReadOnlySpan<byte> input, TextWriter? trace = null) => new FramePlay(trace).Run(input);

    public void Run(ReadOnlySpan<byte> input)
    {
        while (input.Length > 0)
        {
            var end = input.IndexOf(Separator);
            var chunk = end < 0 ? input : input[..end];
            input = end < 0 ? default : input[(end + 1)..];
            if (chunk.Length == 0) continue;
            Frame(chunk[0] & (Phones - 1), (chunk[0] & 8) == 0, chunk[1..]);
        }
    }

    private void Frame(int phone, bool isText, ReadOnlySpan<byte> bytes)
    {
        var tooLarge = bytes.Length > MaxFrameBytes;
        var frame = FrameReader.Read(tooLarge ? bytes[..(MaxFrameBytes + 1)] : bytes, isText, tooLarge, deviceOf[phone] != 0, MaxFrameBytes);
        switch (frame.Kind)
        {
            case PhoneFrameKind.Refused:
                Expect(frame.Reason.WireName() != "error" && frame.Detail.Length > 0, "a refusal without a documented reason");
                Expect(frame.Reason is not (DropReason.RateLimited or DropReason.TooSlow or DropReason.WrongRoom or DropReason.TooManyConnections),
                    "a frame refused for a reason that is not about its content: " + frame.Reason);
                if (deviceOf[phone] != 0) hub.DisconnectPhone(deviceOf[phone]);
                deviceOf[phone] = 0;
                break;
            case PhoneFrameKind.Hello:
                Expect(PhoneToken.IsValid(frame.Value.ValueText), "a hello accepted with a bad token");
                var uid = PhoneToken.UidOf(frame.Value.ValueText);
                var replaced = Array.FindIndex(deviceOf, d => d != 0 && hub.UidOf(d) == uid);
                if (replaced >= 0)
                {
                    hub.DisconnectPhone(deviceOf[replaced]);
                    deviceOf[replaced] = 0;
                }
                deviceOf[phone] = hub.ConnectPhone(CheckedNickname(frame.Text, 0), uid);
                break;
            case PhoneFrameKind.Message:
                hub.SendFromPhone(deviceOf[phone], frame.Value);
                break;
            case PhoneFrameKind.Nickname:
                hub.ChangeNickname(deviceOf[phone], CheckedNickname(frame.Text, deviceOf[phone]));
                break;
        }
        if (frame.Kind != PhoneFrameKind.Refused) Accepted++;
        engine.StepFrames(2);
        Trace?.WriteLine($"phone {phone}: {frame.Kind} {(frame.Kind == PhoneFrameKind.Refused ? frame.Reason : frame.Value.ToJson())} -> devices [{string.Join(",", hub.ControllerDeviceIds())}], players [{string.Join(",", logic.players.Keys)}], view {logic.gameView}, scenes {engine.Scenes.LoadedCount}");
        CheckGame();
    }

    private static string CheckedNickname(string typed, int device)
    {
        var name = Nickname.Clean(typed, device, 32);
        Expect(name.Length is > 0 and <= 32, "a nickname of " + name.Length + " characters");
        Expect(!name.Any(c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format), "a control or format character left in a nickname");
        return name;
    }

    /// <summary>The registry, the colour pool and the maps agree with each other.</summary>
    private void CheckGame()
    {
        var connected = hub.ControllerDeviceIds();
        Expect(logic.players.Count <= QF_Logic.MaxPlayers, logic.players.Count + " players admitted");
        Expect(logic.players.Keys.All(connected.Contains), "a player whose phone is gone");
        // A phone turned away stays unadmitted until it connects again, even when a place comes free.
        Expect(connected.All(d => logic.players.ContainsKey(d) || hub.SentTo(d).Contains("MaxPlayers")), "a connected phone neither admitted nor turned away");
        var colours = logic.players.Keys.Where(logic.playerColors.ContainsKey).Select(d => logic.playerColors[d]).ToList();
        Expect(colours.Distinct().Count() == colours.Count, "two players share a colour");
        Expect(colours.Concat(logic.colorList).Order().SequenceEqual(logic.colorNames.Order()), "the colour pool lost or doubled a colour");
        Expect(engine.Scenes.LoadedCount <= 2, engine.Scenes.LoadedCount - 1 + " maps loaded at once");
    }

    private static void Expect(bool holds, string what)
    {
        if (!holds) throw new InvariantBrokenException(what);
    }
}

public sealed class InvariantBrokenException(string message) : Exception(message);
