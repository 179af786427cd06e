/*
 * Checks that a frame delivers the hub's queued events before it updates components, by adding a
 * fake hub as an engine pump and letting both sides write to one list.
 */
using Velkaro.Platform.Core;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Tests;

public class HubPumpTests
{
    [Fact]
    public void Hub_events_queued_between_frames_reach_handlers_before_that_frames_updates()
    {
        var engine = new Engine(new EngineOptions { Log = Log.Silent() });
        var hub = new FakeHub();
        engine.AddPump(hub);
        var order = new List<string>();
        hub.DeviceConnected += d => order.Add($"connected {d}");
        engine.CreateObject("watcher").AddComponent<Watcher>(w => w.Seen = () => order.Add("update"));
        // This frame runs before any phone connects and accounts for the first "update" in the
        // expected list.
        engine.StepFrames();

        hub.ConnectPhone("Ann");
        engine.StepFrames();
        Assert.Equal(["update", "connected 1", "update"], order);
    }

    private sealed class Watcher : Behaviour
    {
        public Action Seen = () => { };
        protected override void Update() => Seen();
    }
}
