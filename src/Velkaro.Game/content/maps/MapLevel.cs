using System.Numerics;
using Velkaro.Game.Content.Zombies;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Navigation;

namespace Velkaro.Game.Content.Maps;

/// <summary>
/// What makes a scene a playable level, the same on every map: the walkable floor of the zombies, the
/// level script with the map's weather, and the zombie manager with the game's zombie templates.
/// </summary>
public sealed class MapLevel(ZombieTemplates zombies)
{
    /// <summary>The floor zombies walk on is centred at <paramref name="floorCentre"/>, <paramref name="floorSize"/> across (X by Z).</summary>
    public void Build(MapScene scene, Weather weather, Vector3 floorCentre, Vector3 floorSize)
    {
        var floor = scene.Create("NavMesh", floorCentre);
        floor.AddComponent<NavMeshSurface>(n => n.Size = floorSize);

        var level = scene.Create("LevelScript", tag: Tags.LevelScript);
        level.AddComponent<AudioSource>(a => a.Loop = true);
        level.AddComponent<LevelScript>(l => l.WeatherGO = weather.Root);

        zombies.AddManager(scene.Create("ZombieManager", tag: Tags.ZombieManager));
    }
}
