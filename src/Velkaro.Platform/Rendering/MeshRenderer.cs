using Velkaro.Platform.Core;

namespace Velkaro.Platform.Rendering;

/// <summary>
/// Draws a primitive shape or a procedural mesh at its object's transform, lit by the scene's light.
/// The drawn colour is <see cref="Color"/> times the material's "_Color" when the material has one.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;

    /// <summary>When set, drawn instead of <see cref="Shape"/>.</summary>
    public Mesh? Mesh { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Shared by reference; "Unlit" skips lighting, "Additive" adds its colour to what is behind.</summary>
    public Material? Material { get; set; }

    /// <summary>Where something nearer hides the shape, it shows through in this colour (a player behind scenery); none when null.</summary>
    public Color? HiddenColor { get; set; }

    /// <summary>Draws a soft dark disk on the ground under the shape (characters, zombies).</summary>
    public bool BlobShadow { get; set; }

    /// <summary>The colour the renderer draws with.</summary>
    public Color EffectiveColor
    {
        get
        {
            if (Material is null || !Material.HasColor("_Color")) return Color;
            var m = Material.Color;
            return new Color(Color.R * m.R, Color.G * m.G, Color.B * m.B, Color.A * m.A);
        }
    }

    protected override void OnEnable() => Engine.GetSystem<RenderWorld>().RendererList.Add(this);

    protected override void OnDisable() => Engine.GetSystem<RenderWorld>().RendererList.Remove(this);
}
