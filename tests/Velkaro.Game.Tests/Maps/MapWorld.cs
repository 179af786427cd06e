/*
 * Gives map tests a bare engine with one map in it and the lookups they share. The constructor
 * registers an empty scene and all the maps, loads the empty one, adds the chosen map and steps
 * two frames, so a test finds the level already running.
 */
using Velkaro.Game.Content.Zombies;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Scenes;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Tests.Maps;

/// <summary>One map loaded additively into an engine whose scene 0 is empty: no lobby, no session.</summary>
internal sealed class MapWorld
{
    /// <summary>
    /// Built once and shared by each world and by the theory data.
    /// </summary>
    public static readonly SceneDefinition[] Definitions = Velkaro.Game.Content.Maps.Maps.Definitions(new ZombieTemplates());

    public MapWorld(int buildIndex, int seed = 3)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, Log = Log.Silent() });
        Engine.Scenes.AddToBuild(new SceneDefinition(0, "Empty", _ => { }));
        Engine.Scenes.AddToBuild(Definitions);
        Engine.Scenes.LoadNow(0);
        // Scene 0 must be loaded first, as the map is added to it.
        Engine.Scenes.LoadAdditive(buildIndex);
        Engine.StepFrames(2);
    }

    public Engine Engine { get; }

    /// <summary>
    /// Searches by tag again on each read, so hold on to the result where it must not change.
    /// </summary>
    public IReadOnlyList<GameObject> PlayerSpawns => Engine.FindGameObjectsWithTag(Tags.SpawnPointPlayer);

    public IReadOnlyList<GameObject> ZombieSpawns => Engine.FindGameObjectsWithTag(Tags.SpawnPointZombie);

    public LevelScript Level => Engine.FindWithTag("LevelScript")!.GetComponent<LevelScript>()!;

    /// <summary>Every collider that stops bodies and never moves.</summary>
    public List<Collider> Walls() =>
        Engine.FindObjectsOfType<Collider>().Where(c => !c.IsTrigger && c.AttachedRigidbody is null).ToList();

    public static TheoryData<int> MapNumbers()
    {
        var data = new TheoryData<int>();
        foreach (var d in Definitions) data.Add(d.BuildIndex);
        return data;
    }
}
