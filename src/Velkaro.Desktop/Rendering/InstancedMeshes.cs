/*
 * Collects instances per mesh and render state, then draws each group with a single instanced
 * call. A frame runs Begin, then Add for each shape, then Draw once. Add writes into the group's
 * own array; Draw packs these arrays end to end, uploads the result, and points the vertex
 * attributes at each group's part. Groups and their arrays stay alive between frames, so a steady
 * scene stops allocating. The meshes belong to the caller, while the shader and instance buffer
 * are released by Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace Velkaro.Desktop.Rendering;

/// <summary>
/// Draws every opaque copy of one mesh in one call: a software renderer pays dearly per draw call, and
/// a round has hundreds of identical limbs, heads and bullets. Instances of a frame are written into
/// one buffer, uploaded once, and drawn group by group.
/// </summary>
internal sealed unsafe class InstancedMeshes : IDisposable
{
    // Model matrix, normal matrix, colour.
    private const int FloatsPerInstance = 16 + 16 + 4;
    /// <summary>
    /// 36 floats make 144 bytes per instance: the model matrix at byte 0, the normal matrix at 64
    /// and the colour at 128. Add and Draw both rely on this layout.
    /// </summary>
    private const int Stride = FloatsPerInstance * sizeof(float);
    private const int GlFloat = 0x1406;

    /// <summary>
    /// Two instances can share a draw call only if the vertex array and both flags match, because
    /// the flags set a uniform and the culling state for the whole call.
    /// </summary>
    private readonly struct GroupKey(uint vao, bool unlit, bool twoSided) : IEquatable<GroupKey>
    {
        public readonly uint Vao = vao;
        public readonly bool Unlit = unlit;
        public readonly bool TwoSided = twoSided;

        public bool Equals(GroupKey other) => Vao == other.Vao && Unlit == other.Unlit && TwoSided == other.TwoSided;
        public override bool Equals(object? obj) => obj is GroupKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(Vao, Unlit, TwoSided);
    }

    /// <summary>
    /// Count is this frame's number of instances and Start is its first instance in the packed
    /// array. Data keeps its grown size when Count returns to 0.
    /// </summary>
    private sealed class Group
    {
        public Raylib_cs.Mesh Mesh;
        public GroupKey Key;
        public int Count;
        public int Start;
        public float[] Data = new float[FloatsPerInstance * 16];
    }

    private readonly Dictionary<GroupKey, Group> groups = new();
    private readonly List<Group> active = new();
    private readonly Shader shader;
    private readonly int viewProjection, modelLocation, normalLocation, colorLocation, colorDefaultLocation;
    private readonly LitUniforms uniforms;
    private float[] all = new float[FloatsPerInstance * 256];
    private uint buffer;
    private int capacity;

    public InstancedMeshes()
    {
        shader = Raylib.LoadShaderFromMemory(ShaderSources.InstancedVertex, ShaderSources.LitFragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the instanced shader did not compile");
        viewProjection = Raylib.GetShaderLocation(shader, "viewProjection");
        modelLocation = Raylib.GetShaderLocationAttrib(shader, "instanceModel");
        normalLocation = Raylib.GetShaderLocationAttrib(shader, "instanceNormal");
        colorLocation = Raylib.GetShaderLocationAttrib(shader, "instanceColor");
        colorDefaultLocation = Raylib.GetShaderLocationAttrib(shader, "vertexColor");
        // A location is negative when the linked shader has no such active input. The default
        // vertex colour may be missing, so it is not tested here but before use.
        if (modelLocation < 0 || normalLocation < 0 || colorLocation < 0) throw new InvalidOperationException("the instanced shader lost its instance inputs");
        uniforms = new LitUniforms(shader);
    }

    public LitUniforms Uniforms => uniforms;

    /// <summary>
    /// Resets only the groups used last frame. It must run before the first Add, or the old
    /// instances would be drawn again.
    /// </summary>
    public void Begin()
    {
        foreach (var g in active) g.Count = 0;
        active.Clear();
    }

    public void Add(Raylib_cs.Mesh mesh, bool unlit, bool twoSided, in Matrix4x4 model, in Matrix4x4 normal, Vector4 color)
    {
        var key = new GroupKey(mesh.VaoId, unlit, twoSided);
        if (!groups.TryGetValue(key, out var g)) groups[key] = g = new Group { Key = key };
        // A zero count means the group's first instance this frame, so it enters the active list
        // just once.
        if (g.Count == 0) active.Add(g);
        g.Mesh = mesh;
        var need = (g.Count + 1) * FloatsPerInstance;
        // One doubling is enough because a call adds one instance: the 17th needs 612 floats, and
        // 576 grows to 1152.
        if (need > g.Data.Length) Array.Resize(ref g.Data, g.Data.Length * 2);
        var span = g.Data.AsSpan(g.Count * FloatsPerInstance, FloatsPerInstance);
        // Local copies have a fixed address on the stack, so the matrices can be read as 16 floats
        // without pinning. Their memory order, with translation in the last four floats, is the
        // column order that the shader's matrix attributes take.
        var m = model;
        var n = normal;
        new ReadOnlySpan<float>(&m, 16).CopyTo(span);
        new ReadOnlySpan<float>(&n, 16).CopyTo(span[16..]);
        span[32] = color.X;
        span[33] = color.Y;
        span[34] = color.Z;
        span[35] = color.W;
        g.Count++;
    }

    /// <summary>Draws every group; the projection and view of the 3D pass must be current.</summary>
    public void Draw(in Matrix4x4 viewProjectionMatrix)
    {
        if (active.Count == 0) return;
        var total = 0;
        foreach (var g in active)
        {
            // Groups of 3 and 5 instances start at 0 and 3, with a total of 8; the second then
            // begins at byte 432.
            g.Start = total;
            total += g.Count;
        }
        if (all.Length < total * FloatsPerInstance) all = new float[Math.Max(all.Length * 2, total * FloatsPerInstance)];
        foreach (var g in active) g.Data.AsSpan(0, g.Count * FloatsPerInstance).CopyTo(all.AsSpan(g.Start * FloatsPerInstance));
        Upload(total);

        // Sends out queued Rlgl vertices before another shader is bound.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(viewProjection, viewProjectionMatrix);
        var white = new Vector4(1, 1, 1, 1);
        // Each instance brings its own colour, so the shared diffuse uniform is held at white.
        uniforms.SetDiffuse(white);
        foreach (var g in active)
        {
            uniforms.SetUnlit(g.Key.Unlit);
            if (g.Key.TwoSided) Rlgl.DisableBackfaceCulling();
            if (!Rlgl.EnableVertexArray(g.Mesh.VaoId)) continue;
            // With no colour array in the mesh, OpenGL gives every vertex the attribute's default
            // value, so that default must be set to white.
            if (g.Mesh.Colors == null && colorDefaultLocation >= 0) Rlgl.SetVertexAttributeDefault(colorDefaultLocation, &white, (int)ShaderAttributeDataType.Vec4, 1);
            Rlgl.EnableVertexBuffer(buffer);
            var offset = g.Start * Stride;
            // A matrix attribute takes four consecutive locations of one four-float column each,
            // 16 bytes apart.
            for (var i = 0; i < 4; i++)
            {
                Attribute((uint)(modelLocation + i), 4, offset + i * 16);
                Attribute((uint)(normalLocation + i), 4, offset + 64 + i * 16);
            }
            Attribute((uint)colorLocation, 4, offset + 128);
            Rlgl.DrawVertexArrayElementsInstanced(0, g.Mesh.TriangleCount * 3, null, g.Count);
            // The vertex array remembers its enabled attributes, and LitShader may draw the same
            // mesh later. Left enabled, these would still point into the instance buffer.
            for (var i = 0; i < 4; i++)
            {
                Rlgl.DisableVertexAttribute((uint)(modelLocation + i));
                Rlgl.DisableVertexAttribute((uint)(normalLocation + i));
            }
            Rlgl.DisableVertexAttribute((uint)colorLocation);
            Rlgl.DisableVertexArray();
            if (g.Key.TwoSided) Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    private static void Attribute(uint location, int size, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, GlFloat, false, Stride, offset);
        // A divisor of 1 moves the attribute on once per instance instead of once per vertex.
        Rlgl.SetVertexAttributeDivisor(location, 1);
        Rlgl.EnableVertexAttribute(location);
    }

    /// <summary>
    /// Expects at least one instance, which the early return in Draw ensures. Capacity is in bytes
    /// and at least doubles when exceeded: after 10 instances (1440 bytes), an 11th needs 1584 and
    /// gets 2880.
    /// </summary>
    private void Upload(int instances)
    {
        var bytes = instances * Stride;
        fixed (float* data = all)
        {
            if (buffer == 0 || bytes > capacity)
            {
                if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
                capacity = Math.Max(bytes, capacity * 2);
                buffer = Rlgl.LoadVertexBuffer(null, capacity, true);
            }
            Rlgl.UpdateVertexBuffer(buffer, data, bytes, 0);
        }
    }

    public void Dispose()
    {
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
        Raylib.UnloadShader(shader);
    }
}
