namespace Velkaro.Platform.Rendering;

/// <summary>
/// A material: a named shading with float and colour properties ("_Color", "_GrayscaleAmount", …)
/// that renderers read each frame. Materials are shared by reference, as an editor would share them.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string shader = "Lit") => Shader = shader;

    /// <summary>How a renderer draws it: "Lit", "Unlit", "Additive", "Grayscale" …</summary>
    public string Shader { get; set; }

    /// <summary>The main colour, the "_Color" property.</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public bool HasFloat(string name) => floats.ContainsKey(name);

    public bool HasColor(string name) => colors.ContainsKey(name);

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) => floats[name] = value;

    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.White;

    public void SetColor(string name, Color value) => colors[name] = value;

    /// <summary>A copy with the same properties, for a renderer that must not change a shared material.</summary>
    public Material Clone()
    {
        var m = new Material(Shader);
        foreach (var (k, v) in floats) m.floats[k] = v;
        foreach (var (k, v) in colors) m.colors[k] = v;
        return m;
    }
}
