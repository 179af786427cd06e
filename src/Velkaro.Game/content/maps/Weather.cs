using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Presentation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Maps;

/// <summary>
/// The weather parent of a map: "Rain" and "Snow" falling over the play area (off until a variant lets
/// them fall), and the map's variants, all off; the level switches on one variant that is neither.
/// </summary>
public sealed class Weather
{
    public const string RainName = "Rain";
    public const string SnowName = "Snow";

    private readonly MapLighting lighting;

    public Weather(MapScene scene, MapLighting lighting, PlayArea area)
    {
        this.lighting = lighting;
        Root = scene.Create("WeatherGO");
        var reach = new Vector2(area.Width, area.Depth).Length() / 2 + 2;
        Rain = Precipitation(RainName, area.Centre, reach, rain: true);
        Snow = Precipitation(SnowName, area.Centre, reach, rain: false);
    }

    public GameObject Root { get; }

    public GameObject Rain { get; }

    public GameObject Snow { get; }

    /// <summary>A variant named <paramref name="name"/>; objects made under it (lamp glows at night) show only with it.</summary>
    public GameObject Mood(string name, MoodLook look, GameObject? precipitation = null)
    {
        var mood = Root.CreateChild(name);
        mood.AddComponent<WeatherMood>(m =>
        {
            m.lighting = lighting;
            m.look = look;
            m.precipitation = precipitation;
        });
        mood.SetActive(false);
        return mood;
    }

    /// <summary>A soft pool of lamp light on the ground and a glowing bulb, for a variant that is dark.</summary>
    public static void LampGlow(GameObject mood, Vector3 bulb, Color color, float poolRadius = 2.2f)
    {
        var glow = Figure.Ball(mood, "LampGlow", bulb, 0.45f, color);
        glow.GetComponent<MeshRenderer>()!.Material = new Material("Unlit");
        var pool = Figure.Post(mood, "LampPool", bulb with { Y = 0.15f }, poolRadius * 2, 0.01f, new Color(color.R * 0.25f, color.G * 0.25f, color.B * 0.25f));
        pool.GetComponent<MeshRenderer>()!.Material = new Material("Additive");
    }

    private GameObject Precipitation(string name, Vector3 centre, float reach, bool rain)
    {
        var go = Root.CreateChild(name, centre + new Vector3(0, 14, 0));
        go.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
        (rain ? ParticlePresets.Rain(reach) : ParticlePresets.Snow(reach)).AddTo(go);
        go.SetActive(false);
        return go;
    }
}
