using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Maps;

/// <summary>How a map looks in one kind of weather: sky, ambient light, the sun's colour, strength and angle, and fog.</summary>
public readonly record struct MoodLook(Color Sky, Color Ambient, Color Sun, float SunIntensity, float SunPitch = 50, float SunYaw = -30)
{
    public bool Fog { get; init; }

    public Color FogColor { get; init; }

    public float FogStart { get; init; }

    public float FogEnd { get; init; }

    public MoodLook WithFog(Color color, float start, float end) => this with { Fog = true, FogColor = color, FogStart = start, FogEnd = end };
}
