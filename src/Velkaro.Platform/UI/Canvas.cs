using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;

namespace Velkaro.Platform.UI;

/// <summary>
/// The root of a screen-space interface covering the 1024 × 576 reference screen. Its graphics are drawn
/// after the scene, in hierarchy order (a parent before its children, children in order), active objects only.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Canvases with a higher order are drawn on top.</summary>
    public int SortOrder { get; set; }

    protected override void OnEnable() => Engine.GetSystem<RenderWorld>().CanvasList.Add(this);

    protected override void OnDisable() => Engine.GetSystem<RenderWorld>().CanvasList.Remove(this);
}
