using System.Numerics;
using Velkaro.Game.Content.Maps;
using Velkaro.Game.Content.Zombies;
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Navigation;
using Velkaro.Platform.Scenes;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Tests.Rounds;

/// <summary>
/// The lobby as the game builds it, on a FakeHub, with three small test maps (build numbers 1 to 3)
/// that carry what a map must: a level script, a zombie manager, player and zombie spawn points, a
/// walkable floor and weather.
/// </summary>
internal sealed class RoundWorld
{
    public const int MapCount = 3;
    private static readonly ZombieTemplates Zombies = new();

    // On the in-memory hub, so there is nothing to release.
    private WorldHarness World { get; }

    public RoundWorld(int seed = 1, Action<SceneBuilder>? addToMaps = null, string[]? weather = null) =>
        World = new WorldHarness(seed, maps: TestMaps(addToMaps, weather));

    /// <summary>The three small maps, each with <paramref name="addToMaps"/> added and the weather variants named.</summary>
    public static IEnumerable<SceneDefinition> TestMaps(Action<SceneBuilder>? addToMaps = null, string[]? weather = null) =>
        Enumerable.Range(1, MapCount).Select(i => TestMap(i, addToMaps, weather ?? ["Rain", "Snow", "Fog", "Dusk"]));

    public Engine Engine => World.Engine;
    public FakeHub Hub => World.Fake;
    public QF_Logic Logic => World.Logic;
    public CapturedLines Lines => World.Lines;

    public LevelScript? Level => Engine.FindWithTag("LevelScript")?.GetComponent<LevelScript>();

    /// <summary>The build number of the map loaded now, or 0.</summary>
    public int LoadedMap => Engine.Scenes.LoadedCount > 1 ? Engine.Scenes.LoadedAt(1).BuildIndex : 0;

    public void StepSeconds(float seconds) => World.StepSeconds(seconds);

    public void Send(int device, string json)
    {
        Hub.SendFromPhone(device, json);
        World.StepFrames();
    }

    /// <summary>A phone that joins and gets its character in the lobby.</summary>
    public QF_Player JoinWithCharacter(string nickname = "")
    {
        var device = Hub.ConnectPhone(nickname);
        World.StepFrames(2);
        return Logic.players[device] ?? throw new InvalidOperationException("the lobby made no character for device " + device);
    }

    /// <summary>Master "OK", every player "Ready", then the map loading and its opening.</summary>
    public void StartRound(GameMode mode, params QF_Player[] players)
    {
        var master = Hub.MasterControllerId();
        if (mode == GameMode.Rescue) Send(master, """{"Select":"right"}""");
        Send(master, """{"Select":"OK"}""");
        foreach (var p in players) Send(p.deviceID, """{"Ready":"true"}""");
    }

    public List<string> ViewsOf(int device) => Hub.SentTo(device);

    /// <summary>The screen the device was sent last, leaving out the words that change none.</summary>
    public string LastScreen(int device) =>
        ViewsOf(device).Last(v => v is not (PhoneViews.FakeMessage or PhoneViews.SkinEnable or PhoneViews.SkinDisable));

    private static SceneDefinition TestMap(int index, Action<SceneBuilder>? addToMaps, string[] weather) => new(index, "TestMap" + index, s =>
    {
        // Away from the lobby, like the game's maps: bodies meet on the ground plane whatever their height.
        var at = MapScene.Origin;
        var floor = s.Create("Floor");
        floor.Transform.Position = at;
        floor.AddComponent<NavMeshSurface>(n => n.Size = new Vector3(24, 0, 24));
        for (var i = 0; i < 6; i++) s.Create("PlayerSpawn" + i, tag: "SpawnPointPlayer").Transform.Position = at + new Vector3(-5 + 2 * i, 0, 0);
        foreach (var p in new Vector3[] { new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10) })
            s.Create("ZombieSpawn", tag: "SpawnPointZombie").Transform.Position = at + p;
        var weatherRoot = s.Create("Weather");
        foreach (var name in weather)
        {
            var variant = s.Create(name, weatherRoot.Transform);
            variant.SetActive(false);
        }
        Zombies.AddManager(s.Create("ZombieManager", tag: "ZombieManager"));
        var level = s.Create("LevelScript", tag: "LevelScript");
        level.AddComponent<AudioSource>();
        level.AddComponent<LevelScript>(l => l.WeatherGO = weatherRoot);
        addToMaps?.Invoke(s);
    });
}
