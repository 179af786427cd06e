using Velkaro.Game.Presentation;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Maps;

/// <summary>The sun of a map and the behaviour that makes it the light drawn while the map is loaded.</summary>
public static class MapLights
{
    public static MapLighting Build(MapScene scene, MapCameras cameras, MoodLook look)
    {
        var go = scene.Create("Sun");
        var sun = go.AddComponent<Light>();
        return go.AddComponent<MapLighting>(l =>
        {
            l.sun = sun;
            l.skies = cameras.All;
            l.baseLook = look;
        });
    }
}
