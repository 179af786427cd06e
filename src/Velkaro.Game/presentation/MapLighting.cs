using Velkaro.Game.Content.Maps;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Presentation;

/// <summary>
/// The light of a map while it is loaded. The window draws the first light only, and the lobby's light
/// comes first, so while the map is live the other lights are switched off; the ambient light and fog
/// are shared by all scenes, so the map's own look replaces the lobby's and the lobby's comes back when
/// the map goes.
/// </summary>
public sealed class MapLighting : Behaviour
{
    public Light? sun;
    public Camera[] skies = [];
    public MoodLook baseLook;

    private readonly List<Light> silenced = new();
    private Saved saved;

    private readonly record struct Saved(Color Ambient, bool Fog, Color FogColor, float FogStart, float FogEnd);

    protected override void OnEnable()
    {
        var settings = RenderSettings.Of(Engine);
        saved = new Saved(settings.AmbientColor, settings.FogEnabled, settings.FogColor, settings.FogStart, settings.FogEnd);
        silenced.Clear();
        foreach (var light in Engine.GetSystem<RenderWorld>().Lights)
            if (light != sun) silenced.Add(light);
        foreach (var light in silenced) light.Enabled = false;
        Apply(baseLook);
    }

    protected override void OnDisable()
    {
        var settings = RenderSettings.Of(Engine);
        settings.AmbientColor = saved.Ambient;
        settings.FogEnabled = saved.Fog;
        settings.FogColor = saved.FogColor;
        settings.FogStart = saved.FogStart;
        settings.FogEnd = saved.FogEnd;
        foreach (var light in silenced)
            if (Component.Exists(light)) light.Enabled = true;
        silenced.Clear();
    }

    public void Apply(MoodLook look)
    {
        var settings = RenderSettings.Of(Engine);
        settings.AmbientColor = look.Ambient;
        settings.FogEnabled = look.Fog;
        if (look.Fog)
        {
            settings.FogColor = look.FogColor;
            settings.FogStart = look.FogStart;
            settings.FogEnd = look.FogEnd;
        }
        foreach (var sky in skies) sky.ClearColor = look.Sky;
        if (sun is not null)
        {
            sun.Color = look.Sun;
            sun.Intensity = look.SunIntensity;
            sun.Transform.Rotation = Rotation.Euler(look.SunPitch, look.SunYaw, 0);
        }
    }
}
