/*
 * Runs one background task per simulated phone, all sharing a single cancellation source. Within a
 * phone, the view handler turns incoming views into delayed replies or switches steering on and
 * off, and a loop that wakes every 100 ms sends what has come due, then the stick and trigger the
 * pilot chose. Start launches the tasks and returns without waiting for them to join; Dispose
 * cancels them and waits a limited time.
 */
using Velkaro.Game;
using Velkaro.Hub;
using Velkaro.Platform;

namespace Velkaro.Desktop;

/// <summary>
/// Simulated phones for --demo: real WebSocket clients on loopback that join, let the master choose
/// Endless and Rescue in turn, get ready, then steer, aim and fire at the nearest zombies as the pilot
/// sees them, press continue after a game over and start again. Each reacts to the views the game sends
/// it, as a person would.
/// </summary>
internal sealed class DemoPhones : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> phones = new();

    public static DemoPhones Start(LocalHub hub, int count, Log log, DemoPilot pilot)
    {
        var demo = new DemoPhones();
        var address = new Uri($"http://127.0.0.1:{hub.Port}/");
        for (var i = 1; i <= count; i++)
        {
            // A for loop has one i for all passes, so the lambda needs its own copy to keep its
            // phone's number.
            var n = i;
            demo.phones.Add(Task.Run(() => demo.PlayAsync(address, hub.RoomCode, n, log, pilot)));
        }
        log.Info($"demo: {count} simulated phones joining");
        return demo;
    }

    private async Task PlayAsync(Uri address, string room, int n, Log log, DemoPilot pilot)
    {
        var cancel = stop.Token;
        PhoneClient phone;
        try
        {
            // Staggers the joins: phone 1 waits 0.3 s, phone 4 waits 1.2 s.
            await Task.Delay(300 * n, cancel);
            phone = await PhoneClient.ConnectAsync(address, room, $"demo-phone-{n:00}-0123456789abcdef", $"Demo {n}");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.Info($"demo: phone {n} could not join: {e.Message}");
            return;
        }
        catch (OperationCanceledException) { return; }

        var playing = false;
        var rounds = 0;
        var choosingUntil = DateTime.MinValue;
        // Sent in the order queued, since only the head is checked: a reply due in 1.8 s waits
        // behind one due in 3 s.
        var due = new Queue<(DateTime at, JsonValue message)>();
        var gate = new object();
        void Later(double seconds, JsonValue message)
        {
            lock (gate) due.Enqueue((DateTime.UtcNow.AddSeconds(seconds), message));
        }
        phone.MessageReceived += view =>
        {
            switch (view.ValueText)
            {
                case PhoneViews.ModeSelectMaster:
                    // The view comes again whenever a phone joins; one choice per visit is enough.
                    if (DateTime.UtcNow < choosingUntil) break;
                    // Longer than the 3 s of the OK below, so a repeated view cannot queue a
                    // second choice before the first is due.
                    choosingUntil = DateTime.UtcNow.AddSeconds(4);
                    Later(1.5, Message("Select", rounds++ % 2 == 0 ? "left" : "right"));
                    Later(3, Message("Select", "OK"));
                    break;
                case PhoneViews.MenuChangeCharacter: Later(1.5 + n * 0.3, Message("Ready", true)); break;
                case PhoneViews.InGame: playing = true; break;
                case PhoneViews.ContinueView: playing = false; Later(3, Message("pause", "continue")); break;
                case PhoneViews.Dead: playing = false; break;
            }
        };

        await using (phone)
        {
            var firing = false;
            try
            {
                while (!cancel.IsCancellationRequested && !phone.Closed.IsCompleted)
                {
                    await Task.Delay(100, cancel);
                    JsonValue? next = null;
                    // The lock covers only the dequeue, because C# allows no await inside a lock;
                    // at most one queued message leaves per pass.
                    lock (gate)
                        if (due.Count > 0 && due.Peek().at <= DateTime.UtcNow) next = due.Dequeue().message;
                    if (next is not null) await phone.SendMessageAsync(next);
                    // Menu replies above go out whether or not a round is on; steering needs one.
                    if (!playing) continue;
                    var aim = pilot.AimFor(phone.Device);
                    var stick = JsonValue.NewObject();
                    var position = JsonValue.NewObject();
                    position["x"] = aim.X;
                    position["y"] = aim.Y;
                    stick["position"] = position;
                    stick["touch"] = true;
                    await phone.SendMessageAsync(Message("Joystick", stick));
                    // The stick goes out on every pass while playing, the trigger only when it
                    // changes.
                    if (aim.Fire != firing)
                    {
                        firing = aim.Fire;
                        await phone.SendMessageAsync(Message("Attack", firing ? "true" : "false"));
                    }
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or InvalidOperationException or IOException)
            {
                log.Info($"demo: phone {n} stopped: {e.Message}");
            }
        }
    }

    private static JsonValue Message(string key, JsonValue value)
    {
        var m = JsonValue.NewObject();
        m[key] = value;
        return m;
    }

    public void Dispose()
    {
        stop.Cancel();
        // Faulted tasks surface here as an AggregateException, which must not stop the rest of the
        // shutdown; after 3 s the wait gives up.
        try { Task.WaitAll([.. phones], TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
        stop.Dispose();
    }
}
