/*
 * Starts velkaro.dll as a child process, learns its port from the join line in its output and
 * connects three PhoneClients to it. PlayRound then drives one whole round at a time from the
 * master phone, waiting for each view before sending what follows from it. Once both rounds are
 * over, the messages each phone collected are compared with the expected order of views. The child
 * process and its data folder are cleaned up in the finally block, whatever the outcome.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Velkaro.Hub;
using Velkaro.Shared.Json;

namespace Velkaro.Desktop.Tests.EndToEnd;

/// <summary>
/// The real program, headless and fast, with three phones over the real hub: an Endless round and a
/// Rescue round played to their ends and back in mode select, the views arriving in the documented order.
/// </summary>
[Collection(Window.WindowCollection.Name)]
public partial class RoundsOverTheRealHubTests
{
    /// <summary>
    /// The limit for each single wait, not for the test, so a round with several slow steps may
    /// take longer in total.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>
    /// The host part may hold neither colon nor slash, so group 1 is the port:
    /// "host:5000/?room=ENDS" gives 5000.
    /// </summary>
    [GeneratedRegex(@"hub: join at http://[^:/]+:(\d+)/\?room=")]
    private static partial Regex JoinLine();

    [Fact]
    public async Task Three_phones_play_an_endless_and_a_rescue_round_to_their_ends()
    {
        var data = Path.Combine(Path.GetTempPath(), $"velkaro-e2e-{Guid.NewGuid():N}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 leaves the choice to the system, which is why the port must be read from the
        // output. The room has to match the one the phones join below.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "velkaro.dll"), "--headless", "--fast", "--seconds", "100000", "--port", "0", "--room", "ENDS", "--data", data, "--seed", "7" })
            start.ArgumentList.Add(a);
        using var program = Process.Start(start)!;
        var output = new List<string>();
        var port = new TaskCompletionSource<int>();
        // Runs on another thread than the test, hence the lock around the list here and where it
        // is searched. Null data marks the end of the stream, and TrySetResult lets a further join
        // line pass without throwing.
        program.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.Add(e.Data);
            var m = JoinLine().Match(e.Data);
            if (m.Success) port.TrySetResult(int.Parse(m.Groups[1].Value));
        };
        program.BeginOutputReadLine();
        // Declared outside the try so that the finally block can dispose the phones already
        // connected when a later one fails.
        var phones = new List<PhoneClient>();
        try
        {
            var hub = new Uri($"http://127.0.0.1:{await port.Task.WaitAsync(Patience)}/");
            for (var i = 0; i < 3; i++)
            {
                phones.Add(await PhoneClient.ConnectAsync(hub, "ENDS", $"end-to-end-phone-{i}-0123456789", $"Phone {i}"));
                await phones[^1].WaitForMessageAsync("FakeMessage", Patience);
            }
            // Single also asserts that exactly one of the three is master.
            var master = phones.Single(p => p.IsMaster);
            var others = phones.Where(p => p != master).ToList();

            await PlayRound(master, phones, rescue: false);
            await PlayRound(master, phones, rescue: true);

            foreach (var phone in phones)
            {
                var views = Views(phone);
                var lobby = phone == master ? "ModeSelectMaster" : "ModeSelect";
                string[] round = [lobby, "Menu_ChangeCH", "LoadingView", "InGame", "Dead"];
                // The master sees ContinueView after each round and the others do not, which makes
                // 13 expected views for the master and 11 for each other phone.
                string[] expected = [.. round, .. phone == master ? new[] { "ContinueView" } : [], .. round, .. phone == master ? new[] { "ContinueView" } : [], lobby];
                AssertInOrder(expected, views);
            }
            lock (output) Assert.Contains(output, l => l == "Starting Game");
        }
        finally
        {
            foreach (var p in phones) await p.DisposeAsync();
            if (!program.HasExited)
            {
                // Signal 15 is SIGTERM, a request to stop. If it cannot be sent there is no wait,
                // and after 30 s without an exit the whole process tree is killed.
                if (SendSignal(program.Id, 15) != 0 || !program.WaitForExit(TimeSpan.FromSeconds(30))) program.Kill(entireProcessTree: true);
            }
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Expects every phone to be in mode select and returns once they are all back there, so calls
    /// can follow one another.
    /// </summary>
    private static async Task PlayRound(PhoneClient master, List<PhoneClient> phones, bool rescue)
    {
        // This one step to the right is all that differs between the two rounds in what the phones
        // send.
        if (rescue) await master.SendMessageAsync(Message("Select", "right"));
        await master.SendMessageAsync(Message("Select", "OK"));
        // Every phone must have reached the character menu before the first Ready goes out.
        foreach (var p in phones) await p.WaitForMessageAsync("Menu_ChangeCH", Patience);
        foreach (var p in phones) await p.SendMessageAsync(Message("Ready", "true"));
        foreach (var p in phones)
        {
            await p.WaitForMessageAsync("LoadingView", Patience);
            await p.WaitForMessageAsync("InGame", Patience);
            // The round's controls of this phone's character are in the screen state it reads.
            var id = p.Device.ToString();
            Assert.NotNull(p.State["buttons"]?[id]);
            Assert.NotNull(p.State["buttonsDesc"]?[id]);
            // The entry is text that itself holds JSON, so it is parsed a second time to see that
            // it lists at least one control.
            Assert.NotEmpty(JsonValue.Parse(p.State["buttons"]![id]!.ValueText)!.Items);
        }
        // Nobody moves: the zombies come and every character goes down.
        foreach (var p in phones) await p.WaitForMessageAsync("Dead", Patience);
        await master.WaitForMessageAsync("ContinueView", Patience);
        // The master has to answer ContinueView before any phone is expected back in mode select.
        await master.SendMessageAsync(Message("pause", "continue"));
        await master.WaitForMessageAsync("ModeSelectMaster", Patience);
        foreach (var p in phones.Where(p => p != master)) await p.WaitForMessageAsync("ModeSelect", Patience);
    }

    private static List<string> Views(PhoneClient phone) =>
        phone.Messages.Select(m => m.ValueText).Where(v => v != "FakeMessage").ToList();

    /// <summary>
    /// Matches a subsequence: views in between are skipped, order is not. For InGame, Dead the list
    /// InGame, Other, Dead passes, while Dead, InGame stops at 1 of 2 and fails. The length check
    /// keeps the index valid when more views follow the last match.
    /// </summary>
    private static void AssertInOrder(string[] expected, List<string> views)
    {
        var at = 0;
        foreach (var view in views)
            if (at < expected.Length && view == expected[at]) at++;
        Assert.True(at == expected.Length, $"expected in order: {string.Join(", ", expected)}\nreceived: {string.Join(", ", views)}");
    }

    /// <summary>
    /// Builds an object with one key, so Message("Select", "OK") is {"Select":"OK"}.
    /// </summary>
    private static JsonValue Message(string key, JsonValue value)
    {
        var m = JsonValue.NewObject();
        m[key] = value;
        return m;
    }
}
