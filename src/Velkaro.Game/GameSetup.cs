using Velkaro.Game.Content;
using Velkaro.Game.Content.Maps;
using Velkaro.Game.Content.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Scenes;
using Velkaro.Shared.Hub;

namespace Velkaro.Game;

/// <summary>The game's entry point: the program hands over the engine and the hub, the game does the rest.</summary>
public static class GameSetup
{
    // Built once and shared: the templates and their sounds are data that every engine can use.
    private static readonly Lazy<SceneDefinition[]> MapScenes = new(() => Maps.Definitions(new ZombieTemplates()));

    /// <summary>
    /// Registers the game's scenes in the build (the lobby, then the game's maps, or <paramref name="maps"/> in their
    /// place, numbered from 1), lets the hub deliver its events at the start of every
    /// frame (the program must not add the hub as a pump itself), and loads the lobby. Call once, before
    /// the first frame.
    /// </summary>
    public static void Start(Engine engine, IControllerHub hub, JoinInfo? join, IEnumerable<SceneDefinition>? maps = null)
    {
        engine.Scenes.AddToBuild(LobbyScene.Definition(hub, join));
        engine.Scenes.AddToBuild((maps ?? MapScenes.Value).ToArray());
        engine.AddPump(hub);
        engine.Scenes.LoadNow(LobbyScene.BuildIndex);
    }
}
