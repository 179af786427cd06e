using Velkaro.Game.Content.Zombies;
using Velkaro.Platform.Scenes;

namespace Velkaro.Game.Content.Maps;

/// <summary>The maps of the game, scenes 1 and up after the lobby.</summary>
public static class Maps
{
    public const int First = 1;

    public static SceneDefinition[] Definitions(ZombieTemplates zombies) => Definitions(new MapLevel(zombies));

    private static SceneDefinition[] Definitions(MapLevel level) =>
    [
        StreetMap.Definition(level),
        FarmMap.Definition(level),
        HarbourMap.Definition(level),
    ];
}
