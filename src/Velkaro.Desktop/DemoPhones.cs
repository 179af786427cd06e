using Velkaro.Hub;
using Velkaro.Platform;

namespace Velkaro.Desktop;

/// <summary>
/// Simulated phones for --demo: real WebSocket clients on loopback that join, let the master confirm
/// the mode, get ready, then steer with a wandering joystick and fire now and then. Each reacts to the
/// views the game sends it, as a person would.
/// </summary>
internal sealed class DemoPhones : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> phones = new();

    public static DemoPhones Start(LocalHub hub, int count, Log log)
    {
        var demo = new DemoPhones();
        var address = new Uri($"http://127.0.0.1:{hub.Port}/");
        for (var i = 1; i <= count; i++)
        {
            var n = i;
            demo.phones.Add(Task.Run(() => demo.PlayAsync(address, hub.RoomCode, n, log)));
        }
        log.Info($"demo: {count} simulated phones joining");
        return demo;
    }

    private async Task PlayAsync(Uri address, string room, int n, Log log)
    {
        var cancel = stop.Token;
        var random = new Random(n * 7919);
        PhoneClient phone;
        try
        {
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
                case "ModeSelectMaster": Later(2, Message("Select", "OK")); break;
                case "Menu_ChangeCH": Later(1.5 + n * 0.3, Message("Ready", true)); break;
                case "InGame": playing = true; break;
                case "ContinueView": playing = false; Later(3, Message("pause", "continue")); break;
                case "Dead": playing = false; break;
            }
        };

        await using (phone)
        {
            var angle = random.NextDouble() * Math.PI * 2;
            var firing = false;
            try
            {
                while (!cancel.IsCancellationRequested && !phone.Closed.IsCompleted)
                {
                    await Task.Delay(120, cancel);
                    JsonValue? next = null;
                    lock (gate)
                        if (due.Count > 0 && due.Peek().at <= DateTime.UtcNow) next = due.Dequeue().message;
                    if (next is not null) await phone.SendMessageAsync(next);
                    if (!playing) continue;
                    angle += (random.NextDouble() - 0.5) * 0.8;
                    var stick = JsonValue.NewObject();
                    var position = JsonValue.NewObject();
                    position["x"] = (float)Math.Sin(angle);
                    position["y"] = (float)Math.Cos(angle);
                    stick["position"] = position;
                    stick["touch"] = true;
                    await phone.SendMessageAsync(Message("Joystick", stick));
                    if (random.NextDouble() < 0.15)
                    {
                        firing = !firing;
                        await phone.SendMessageAsync(Message("Attack", firing ? "pressedAction1" : "releasedAction1"));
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
        try { Task.WaitAll([.. phones], TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
        stop.Dispose();
    }
}
