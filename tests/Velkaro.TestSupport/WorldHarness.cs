using System.Net;
using System.Runtime.CompilerServices;
using Velkaro.Game;
using Velkaro.Game.Session;
using Velkaro.Hub;
using Velkaro.Platform.Core;
using Velkaro.Platform.Hosting;
using Velkaro.Platform.Scenes;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.TestSupport;

/// <summary>
/// The lobby the game builds, stepped <see cref="Dt"/> a frame (or the step asked for) as <see cref="Stepping"/> steps an engine,
/// on the in-memory hub, on a hub the test holds, or on the real hub on loopback with its own data
/// folder (phones then join over WebSockets). With maps given, those maps instead of the game's own.
/// </summary>
public sealed class WorldHarness : IAsyncDisposable
{
    /// <summary>The step a frame takes unless the harness is asked for another.</summary>
    public const float Dt = Stepping.Dt;

    /// <summary>How long work on other threads (a real hub, its phones) may take before a wait fails.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly HeadlessHost host;
    private readonly HeadlessHost standingStill;
    private readonly string? dataDirectory;
    private readonly bool ownsData;

    /// <summary>On a new in-memory hub; <paramref name="hubReady"/> false connects phones before the session is ready.</summary>
    public WorldHarness(int seed = 1, bool hubReady = true, IEnumerable<SceneDefinition>? maps = null, Action<QF_Logic>? beforeFirstFrame = null,
        float step = Dt)
        : this(new FakeHub(hubReady), seed, maps, beforeFirstFrame, step)
    {
    }

    /// <summary>On a hub the test holds; <paramref name="beforeFirstFrame"/> may set editor values before the lobby starts.</summary>
    public WorldHarness(IControllerHub hub, int seed = 1, IEnumerable<SceneDefinition>? maps = null, Action<QF_Logic>? beforeFirstFrame = null,
        float step = Dt)
        : this(hub, seed, maps, beforeFirstFrame, step, Log.Silent(), null, ownsData: false)
    {
    }

    private WorldHarness(IControllerHub hub, int seed, IEnumerable<SceneDefinition>? maps, Action<QF_Logic>? beforeFirstFrame, float step, Log log,
        string? dataDirectory, bool ownsData)
    {
        Log = log;
        Lines = log.Capture();
        this.dataDirectory = dataDirectory;
        this.ownsData = ownsData;
        Engine = new Engine(new EngineOptions { Seed = seed, Log = log });
        Step = step;
        host = HeadlessHost.Fast(Engine, step);
        standingStill = new HeadlessHost(Engine, new FastClock(0));
        Hub = hub;
        GameSetup.Start(Engine, hub, hub.JoinInfo, maps);
        Logic = Engine.FindWithTag(Tags.QFLogic)!.GetComponent<QF_Logic>()!;
        beforeFirstFrame?.Invoke(Logic);
        StepFrames();
    }

    /// <summary>
    /// On the real hub; <paramref name="beforeReady"/> may set editor values before the hub reports ready.
    /// A given <paramref name="dataDirectory"/> is the caller's and outlives the harness, as across a restart.
    /// </summary>
    public static async Task<WorldHarness> StartRealHubAsync(int seed = 1, Action<QF_Logic>? beforeReady = null, string? dataDirectory = null,
        Action<HubSettings>? configure = null, IEnumerable<SceneDefinition>? maps = null, TimeProvider? hubTime = null)
    {
        var ownsData = dataDirectory is null;
        dataDirectory ??= Path.Combine(Path.GetTempPath(), "velkaro-world-test-" + Guid.NewGuid().ToString("N"));
        var log = Log.Silent();
        var settings = new HubSettings { Port = 0, BindAddress = IPAddress.Loopback, DataDirectory = dataDirectory };
        configure?.Invoke(settings);
        var hub = new LocalHub(settings, log, hubTime);
        await hub.StartAsync();
        var world = new WorldHarness(hub, seed, maps, beforeReady, Dt, log, dataDirectory, ownsData);
        world.WaitFor(hub.IsHubReady, "the hub to be ready");
        return world;
    }

    public Engine Engine { get; }

    /// <summary>The seconds each frame takes.</summary>
    public float Step { get; }

    public IControllerHub Hub { get; }

    /// <summary>The in-memory hub this world runs on.</summary>
    public FakeHub Fake => Hub as FakeHub ?? throw new InvalidOperationException("this world runs on a real hub");

    /// <summary>The real hub this world runs on.</summary>
    public LocalHub RealHub => Hub as LocalHub ?? throw new InvalidOperationException("this world runs on the in-memory hub");

    public QF_Logic Logic { get; }

    public Log Log { get; }

    /// <summary>The log as it is written; with a real hub its threads write too, which reading it allows.</summary>
    public CapturedLines Lines { get; }

    /// <summary>Phones joined over WebSockets (real hub).</summary>
    public List<PhoneClient> Phones { get; } = new();

    public void StepFrames(int frames = 1) => Engine.StepFrames(frames, Step);

    /// <summary>Steps the fewest whole frames that last at least <paramref name="seconds"/>, by <see cref="Stepping.FramesIn"/>.</summary>
    public void StepSeconds(float seconds) => Engine.StepSeconds(seconds, Step);

    /// <summary>Steps frames until the condition holds; fails the test after <paramref name="maxSeconds"/> of game time, as <see cref="Stepping"/> does.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds, string? failure = null, [CallerArgumentExpression(nameof(condition))] string conditionText = "") =>
        Engine.StepUntil(condition, maxSeconds, failure, Step, conditionText);

    /// <summary>
    /// Steps frames until the condition holds, for work other threads finish (a real hub, its phones, a download):
    /// they get a moment between frames. Fails after <see cref="Timeout"/> of real time.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what) => host.RunUntil(condition, what, Timeout);

    /// <summary>Steps frames until a phone's task completes, then awaits it.</summary>
    public async Task WaitForAsync(Task task)
    {
        WaitFor(() => task.IsCompleted, "the phone");
        await task;
    }

    /// <summary>
    /// Pumps the hub in frames of no length until the condition holds: while a real hub's answer is on
    /// its way the game's clock stands still, so nothing timed in the game overtakes it.
    /// </summary>
    public void WaitForHub(Func<bool> condition, string what) => standingStill.RunUntil(condition, what, Timeout);

    /// <summary>Connects a phone of the in-memory hub and lets the game hear of it.</summary>
    public int Join(string nickname = "", string? uid = null)
    {
        var device = Fake.ConnectPhone(nickname, uid);
        StepFrames();
        return device;
    }

    public void Leave(int device)
    {
        Fake.DisconnectPhone(device);
        StepFrames();
    }

    public void Send(int device, string json)
    {
        Fake.SendFromPhone(device, json);
        StepFrames();
    }

    /// <summary>A phone that joins the real hub over a WebSocket.</summary>
    public async Task<PhoneClient> JoinAsync(string nickname, string? token = null)
    {
        var phone = await PhoneClient.ConnectAsync(RealHub.LocalAddress, RealHub.RoomCode, token ?? PhoneToken.NewToken(), nickname);
        Phones.Add(phone);
        return phone;
    }

    public GameObject LobbyPanel(int device) => Logic.playerUI[device];

    public GameObject InGamePanel(int device) => Logic.playerUIIG[device];

    public static GameObject Child(GameObject panel, int index) => panel.Transform.GetChild(index).GameObject;

    public JsonValue ScreenState => Hub.CustomStateOf(0)!;

    public async ValueTask DisposeAsync()
    {
        foreach (var phone in Phones) await phone.DisposeAsync();
        if (Hub is LocalHub real) await real.DisposeAsync();
        if (ownsData && dataDirectory is not null)
        {
            try { Directory.Delete(dataDirectory, recursive: true); }
            catch (IOException) { }
        }
    }
}
