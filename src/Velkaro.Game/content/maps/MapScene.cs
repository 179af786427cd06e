using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Scenes;

namespace Velkaro.Game.Content.Maps;

/// <summary>
/// The builder of one map. Everything hangs under one root object placed well away from the lobby on
/// the ground plane: bodies meet by X and Z only, and the lobby's characters are made at a round's end
/// while the map and its zombies are still there.
/// </summary>
public sealed class MapScene
{
    /// <summary>Where a map's own origin lies in the world.</summary>
    public static readonly Vector3 Origin = new(0, 0, 100);

    private readonly SceneBuilder scene;

    public MapScene(SceneBuilder scene, string name)
    {
        this.scene = scene;
        Root = scene.Create(name);
        Root.Transform.Position = Origin;
    }

    public GameObject Root { get; }

    public Engine Engine => scene.Engine;

    /// <summary>An object of the map at <paramref name="at"/> in the map's own coordinates.</summary>
    public GameObject Create(string name, Vector3 at = default, string? tag = null)
    {
        var go = scene.Create(name, Root.Transform, tag);
        go.Transform.LocalPosition = at;
        return go;
    }
}
