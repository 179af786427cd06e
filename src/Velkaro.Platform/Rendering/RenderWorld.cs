namespace Velkaro.Platform;

/// <summary>
/// What there is to draw: the enabled cameras, renderers, lights and canvases, each added when it is
/// enabled and removed when it is disabled or destroyed. The window reads these lists every frame.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    public RenderSettings Settings { get; } = new();

    public List<Camera> Cameras { get; } = new();

    public List<MeshRenderer> Renderers { get; } = new();

    public List<Light> Lights { get; } = new();

    /// <summary>Enabled canvases, in the order they were enabled; drawn by <see cref="Canvas.SortOrder"/>, then this order.</summary>
    public List<Canvas> Canvases { get; } = new();

    public Camera? MainCamera()
    {
        Camera? best = null;
        foreach (var c in Cameras)
            if (best is null || c.Depth > best.Depth) best = c;
        return best;
    }
}
