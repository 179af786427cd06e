using Velkaro.Game.Content.Maps;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Presentation;

/// <summary>
/// One weather variant of a map (fog, dusk, night, a storm …). The level switches one on when it opens;
/// it then gives the map its look, and lets its rain or snow fall if it has one.
/// </summary>
public sealed class WeatherMood : Behaviour
{
    public MapLighting? lighting;
    public MoodLook look;
    /// <summary>The "Rain" or "Snow" of the same weather parent that falls in this variant, if any.</summary>
    public GameObject? precipitation;

    protected override void OnEnable()
    {
        lighting?.Apply(look);
        precipitation?.SetActive(true);
    }
}
