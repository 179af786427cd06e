using Velkaro.Platform.Core;

namespace Velkaro.Platform.Rendering;

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    /// <summary>The first enabled light, or null (the renderer then lights from above).</summary>
    public static Light? Main(Engine engine)
    {
        var lights = engine.GetSystem<RenderWorld>().Lights;
        return lights.Count > 0 ? lights[0] : null;
    }

    protected override void OnEnable() => Engine.GetSystem<RenderWorld>().LightList.Add(this);

    protected override void OnDisable() => Engine.GetSystem<RenderWorld>().LightList.Remove(this);
}
