using System.Numerics;
using Velkaro.Platform;

namespace Velkaro.Game;

/// <summary>
/// What makes a scene a playable level, shared by every map: the walkable floor for the zombies, the
/// level script with the map's weather, and the zombie manager with the game's zombie templates.
/// </summary>
public sealed class MapLevel
{
    /// <summary>The floor zombies walk on, centred at <paramref name="floorCentre"/>, <paramref name="floorSize"/> across (X by Z).</summary>
    public void Build(SceneBuilder scene, Weather weather, Vector3 floorCentre, Vector3 floorSize)
    {
    }
}
