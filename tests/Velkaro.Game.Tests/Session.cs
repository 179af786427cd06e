using Velkaro.Game;
using Velkaro.Platform;

namespace Velkaro.Game.Tests;

/// <summary>
/// The lobby scene, as the game builds it, on a FakeHub and a headless engine stepped by hand; with
/// <paramref name="maps"/>, those maps instead of the game's own.
/// </summary>
internal sealed class Session
{
    public Session(int seed = 1, bool hubReady = true, IEnumerable<SceneDefinition>? maps = null)
    {
        Log = Log.Silent();
        Lines = Log.Capture();
        Engine = new Engine(new EngineOptions { Seed = seed, Log = Log });
        Hub = new FakeHub(hubReady);
        GameSetup.Start(Engine, Hub, Hub.JoinInfo, maps);
        Logic = Engine.FindWithTag("QFLogic")!.GetComponent<QF_Logic>()!;
        Frame();
    }

    public Engine Engine { get; }
    public FakeHub Hub { get; }
    public QF_Logic Logic { get; }
    public Log Log { get; }
    public List<string> Lines { get; }

    public void Frame(int frames = 1) => Engine.Run(frames);

    /// <summary>Runs frames until the condition holds, for work that finishes on another thread; fails after ten seconds.</summary>
    public void FrameUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not met within 10 s");
            Frame();
            Thread.Yield();
        }
    }

    /// <summary>Connects a phone and lets the game hear of it.</summary>
    public int Join(string nickname = "")
    {
        var device = Hub.ConnectPhone(nickname);
        Frame();
        return device;
    }

    public void Leave(int device)
    {
        Hub.DisconnectPhone(device);
        Frame();
    }

    public void Send(int device, string json)
    {
        Hub.SendFromPhone(device, json);
        Frame();
    }

    public GameObject LobbyPanel(int device) => Logic.playerUI[device];

    public GameObject InGamePanel(int device) => Logic.playerUIIG[device];

    public static GameObject Child(GameObject panel, int index) => panel.Transform.GetChild(index).GameObject;

    public JsonValue ScreenState => Hub.CustomStateOf(0)!;
}
