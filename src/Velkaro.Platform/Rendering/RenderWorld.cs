using Velkaro.Platform.Core;
using Velkaro.Platform.UI;

namespace Velkaro.Platform.Rendering;

/// <summary>
/// What there is to draw: the enabled cameras, renderers, lights and canvases, each added when it is
/// enabled and removed when it is disabled or destroyed. The window reads these lists every frame.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    public RenderSettings Settings { get; } = new();

    internal readonly List<Camera> CameraList = new();
    internal readonly List<MeshRenderer> RendererList = new();
    internal readonly List<Light> LightList = new();
    internal readonly List<Canvas> CanvasList = new();

    public IReadOnlyList<Camera> Cameras => CameraList;

    public IReadOnlyList<MeshRenderer> Renderers => RendererList;

    public IReadOnlyList<Light> Lights => LightList;

    /// <summary>Enabled canvases, in the order they were enabled; drawn by <see cref="Canvas.SortOrder"/>, then this order.</summary>
    public IReadOnlyList<Canvas> Canvases => CanvasList;

    public Camera? MainCamera()
    {
        Camera? best = null;
        foreach (var c in CameraList)
            if (best is null || c.Depth > best.Depth) best = c;
        return best;
    }
}
