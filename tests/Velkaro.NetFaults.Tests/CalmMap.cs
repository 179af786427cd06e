using System.Numerics;
using Velkaro.Game.Content.Maps;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Navigation;
using Velkaro.Platform.Scenes;

namespace Velkaro.NetFaults.Tests;

/// <summary>
/// A round map with no zombies: a character stands through a cut of any length, so what a test sees
/// comes from the network and nothing else.
/// </summary>
internal static class CalmMap
{
    public static SceneDefinition[] Maps { get; } = [new(1, "CalmMap", Build)];

    private static void Build(SceneBuilder s)
    {
        var at = MapScene.Origin;
        var floor = s.Create("Floor");
        floor.Transform.Position = at;
        floor.AddComponent<NavMeshSurface>(n => n.Size = new Vector3(24, 0, 24));
        for (var i = 0; i < QF_Logic.MaxPlayers; i++)
            s.Create("PlayerSpawn" + i, tag: "SpawnPointPlayer").Transform.Position = at + new Vector3(-5 + 2 * i, 0, 0);
        var weather = s.Create("Weather");
        s.Create("Dusk", weather.Transform).SetActive(false);
        var level = s.Create("LevelScript", tag: "LevelScript");
        level.AddComponent<AudioSource>();
        level.AddComponent<LevelScript>(l => l.WeatherGO = weather);
    }
}
