using Velkaro.Platform.Core;

namespace Velkaro.Platform.Rendering;

/// <summary>Scene-wide lighting: the ambient colour and a linear distance fog.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; } = new(0.38f, 0.40f, 0.46f);

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.55f, 0.6f);

    /// <summary>Distance from the camera where fog begins.</summary>
    public float FogStart { get; set; } = 30f;

    /// <summary>Distance where everything is fog colour.</summary>
    public float FogEnd { get; set; } = 120f;

    public static RenderSettings Of(Engine engine) => engine.GetSystem<RenderWorld>().Settings;
}
