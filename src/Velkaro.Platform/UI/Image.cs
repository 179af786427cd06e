using Velkaro.Platform.Rendering;

namespace Velkaro.Platform.UI;

/// <summary>A picture stretched over its rectangle, tinted by its colour; without a picture, a plain rectangle of its colour.</summary>
public sealed class Image : Graphic
{
    public Picture? Picture { get; set; }

    /// <summary>Fits the picture inside the rectangle at its own proportions, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The material's "_GrayscaleAmount", 0 without a material or property.</summary>
    public float GrayscaleAmount => Material is not null && Material.HasFloat("_GrayscaleAmount") ? Math.Clamp(Material.GetFloat("_GrayscaleAmount"), 0f, 1f) : 0f;
}
