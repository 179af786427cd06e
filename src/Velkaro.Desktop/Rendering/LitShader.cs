using Raylib_cs;
using Velkaro.Platform.Rendering;

namespace Velkaro.Desktop.Rendering;

/// <summary>The lit scene shader for single draws (transparent shapes) and the material that draws through it.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        Uniforms = new LitUniforms(Shader);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    public LitUniforms Uniforms { get; }

    public Raylib_cs.Material Material;

    public void SetColor(Raylib_cs.Color color) => Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

    // The default material's texture is shared; only our shader is ours to unload.
    public void Dispose() => Raylib.UnloadShader(Shader);
}
