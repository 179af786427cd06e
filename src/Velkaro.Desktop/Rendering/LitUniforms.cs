/*
 * Looks up the lit shader's uniform locations once and writes values through them. Uniform values
 * belong to one shader program, so LitShader and InstancedMeshes each hold their own instance and
 * SceneRenderer calls SetScene on both. SetUnlit is then called per shape or group and skips
 * writes that would change nothing.
 */
using System.Numerics;
using Raylib_cs;

namespace Velkaro.Desktop.Rendering;

/// <summary>The scene uniforms that the lit fragment stage reads, set once per frame per shader.</summary>
internal sealed class LitUniforms
{
    private readonly Shader shader;
    private readonly int lightDirection, lightColor, ambientColor, viewPosition, fogColor, fogRange, unlit, diffuse;
    /// <summary>
    /// The last value sent to the shader, 0 or 1; -1 matches neither and so forces the next write.
    /// </summary>
    private float currentUnlit = -1;

    public LitUniforms(Shader shader)
    {
        this.shader = shader;
        lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        ambientColor = Raylib.GetShaderLocation(shader, "ambientColor");
        viewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
        fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        unlit = Raylib.GetShaderLocation(shader, "unlit");
        diffuse = Raylib.GetShaderLocation(shader, "colDiffuse");
    }

    public void SetScene(Vector3 light, Vector3 lightRgb, Vector3 ambient, Vector3 eye, Vector3 fog, Vector2 fogStartEnd)
    {
        Raylib.SetShaderValue(shader, lightDirection, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lightColor, lightRgb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientColor, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, viewPosition, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogRange, fogStartEnd, ShaderUniformDataType.Vec2);
        // Forgets the remembered value, so each frame starts with a real write of "unlit" whatever
        // the previous frame left.
        currentUnlit = -1;
        SetUnlit(false);
    }

    /// <summary>Sets "unlit" (the shader must be the bound one, or about to be bound by Raylib).</summary>
    public void SetUnlit(bool value)
    {
        var v = value ? 1f : 0f;
        // Holds only while "unlit" is written through this method alone; a write from elsewhere
        // would leave the remembered value wrong.
        if (v == currentUnlit) return;
        currentUnlit = v;
        Raylib.SetShaderValue(shader, unlit, v, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// InstancedMeshes needs this because it draws through Rlgl directly; Raylib.DrawMesh fills the
    /// same uniform from the material's albedo colour.
    /// </summary>
    public void SetDiffuse(Vector4 color) => Raylib.SetShaderValue(shader, diffuse, color, ShaderUniformDataType.Vec4);
}
