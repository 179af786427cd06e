/*
 * Renders one frame per Draw call in a fixed order: opaque instances, shapes visible through
 * scenery, blob shadows, ground effects, blended shapes, air effects. Sort fills the reused lists
 * that these passes read, and AddInstance or DrawRenderer turns their entries into GPU draws. Draw
 * also stores the eye and the pixel scale, which decide between fine and coarse shapes, so they
 * must be set before any pass runs. The passes here that change depth, culling or blend state
 * restore it before they return.
 */
using System.Numerics;
using Raylib_cs;
using Velkaro.Desktop.Interface;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;
using Color = Velkaro.Platform.Rendering.Color;

namespace Velkaro.Desktop.Rendering;

/// <summary>
/// Draws the scene through the main camera: opaque shapes lit by the scene's light, blob shadows,
/// then transparent and additive shapes back to front. The world is left-handed as the game sees it
/// (+X right of a camera looking along +Z), so the projection mirrors X and the culled face flips.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Vector3 DefaultLight = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    private readonly LitShader lit = new();
    private readonly InstancedMeshes instanced = new();
    private readonly EffectsRenderer effects;
    private readonly MeshCache meshes = new();
    private readonly TextureCache textures;
    /// <summary>
    /// White with alpha 0.6 at the middle; drawn with a black tint it darkens the ground by at most
    /// 60%.
    /// </summary>
    private readonly Picture blob = SoftSprites.RadialFalloff(64, 0.6f, 1.3f);
    private readonly List<MeshRenderer> opaque = new();
    private readonly List<MeshRenderer> seenThrough = new();
    private readonly List<(MeshRenderer renderer, float distance)> transparent = new();
    private readonly List<MeshRenderer> shadowed = new();
    /// <summary>
    /// Local bounds per mesh, valid only while the stored version equals the mesh's own.
    /// </summary>
    private readonly Dictionary<Velkaro.Platform.Rendering.Mesh, (int version, Vector3 min, Vector3 max)> meshBounds = new(ReferenceEqualityComparer.Instance);

    private Vector3 eye, eyeForward;
    private float pixelsPerUnitAtOne;

    public SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        effects = new EffectsRenderer(textures);
    }

    /// <summary>Draws the scene of <paramref name="world"/> if it has an enabled camera; returns whether it did.</summary>
    public bool Draw(RenderWorld world, int width, int height)
    {
        var camera = world.MainCamera();
        if (camera is null) return false;
        var t = camera.Transform;
        var eye = t.Position;
        var forward = t.Forward;

        // The picture keeps the game's 16:9 whatever the window's shape: bars where it does not fit.
        var fit = new ScreenMapping(width, height);
        var (x, y) = ((int)MathF.Round(fit.Offset.X), (int)MathF.Round(fit.Offset.Y));
        // The bar is taken off both sides: an offset of (0, 60) in a 1920×1200 window leaves a
        // 1920×1080 picture.
        var (w, h) = (width - 2 * x, height - 2 * y);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        // Clearing ignores the viewport, so a scissor keeps the camera's colour off the black
        // bars.
        Raylib.BeginScissorMode(x, y, w, h);
        Raylib.ClearBackground(camera.ClearColor.ToRaylib());
        Raylib.EndScissorMode();

        var view = new Camera3D(eye, eye + forward, t.Up, camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);
        // Flushes what is already batched, so that it is not drawn with the new viewport and
        // projection.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        // Replaces the projection BeginMode3D has set, whose aspect ratio comes from the whole
        // window rather than the picture.
        var projection = Raymath.MatrixPerspective(camera.FieldOfView * Rotation.Deg2Rad, (double)w / h, camera.NearClip, camera.FarClip);
        // In Raylib's matrix layout these four fields form the row that yields clip-space x, so
        // negating all of them mirrors the picture left to right.
        projection.M11 = -projection.M11;
        projection.M12 = -projection.M12;
        projection.M13 = -projection.M13;
        projection.M14 = -projection.M14;
        Rlgl.SetMatrixProjection(projection);
        // Mirroring reverses the winding on screen, so the front setting (0) now removes the faces
        // that point away; 1 restores back-face culling below.
        Rlgl.SetCullFace(0);
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), projection);

        this.eye = eye;
        eyeForward = forward;
        // How many pixels one unit covers at distance 1: a 1080-pixel picture with a 60° field of
        // view gives 540 / tan 30°, about 935.
        pixelsPerUnitAtOne = h / 2f / MathF.Tan(camera.FieldOfView * 0.5f * Rotation.Deg2Rad);
        SetUpLighting(world, eye);
        Sort(world, eye, forward);
        instanced.Begin();
        foreach (var r in opaque) AddInstance(r);
        instanced.Draw(viewProjection);
        DrawSeenThrough(viewProjection);
        DrawShadows();
        var fx = world.Engine.GetSystem<EffectsSystem>();
        effects.DrawGround(fx);
        DrawTransparent();
        effects.DrawAir(fx, t);

        // Batched geometry must be drawn before the culled face and the viewport are put back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, width, height);
        meshes.EndFrame();
        return true;
    }

    /// <summary>
    /// Only the first light counts; without one, a fixed direction and 0.9 white are used. Both
    /// shaders get the same values, so instanced and single draws match.
    /// </summary>
    private void SetUpLighting(RenderWorld world, Vector3 eye)
    {
        var settings = world.Settings;
        var light = world.Lights.Count > 0 ? world.Lights[0] : null;
        var direction = light is null ? DefaultLight : light.Transform.Forward.NormalizedOrZero();
        var rgb = light is null ? new Vector3(0.9f) : light.Color.ToVector3() * light.Intensity;
        var fog = settings.FogEnabled ? new Vector2(settings.FogStart, settings.FogEnd) : Vector2.Zero;
        lit.Uniforms.SetScene(direction, rgb, settings.AmbientColor.ToVector3(), eye, settings.FogColor.ToVector3(), fog);
        instanced.Uniforms.SetScene(direction, rgb, settings.AmbientColor.ToVector3(), eye, settings.FogColor.ToVector3(), fog);
    }

    private void Sort(RenderWorld world, Vector3 eye, Vector3 forward)
    {
        opaque.Clear();
        seenThrough.Clear();
        transparent.Clear();
        shadowed.Clear();
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // A shadow caster is listed here in addition to the one list that draws the shape
            // itself.
            if (r.BlobShadow) shadowed.Add(r);
            var blend = r.Material?.Shader == "Additive" || r.EffectiveColor.A < 0.999f;
            // Depth along the view direction, not straight-line distance. Blending is tested
            // first, so a blended shape never shows its hidden colour.
            if (blend) transparent.Add((r, Vector3.Dot(r.Transform.Position - eye, forward)));
            else if (r.HiddenColor is not null && GlDepthTest.Available) seenThrough.Add(r);
            else opaque.Add(r);
        }
        transparent.Sort(static (a, b) => b.distance.CompareTo(a.distance));
    }

    /// <summary>
    /// Shapes that show through what hides them: with only the rest of the scene in the depth buffer, first their
    /// flat colour where they are behind it, then the shapes themselves, which cover that colour wherever they are
    /// in front (so a limb behind the body shows no colour).
    /// </summary>
    private void DrawSeenThrough(in Matrix4x4 viewProjection)
    {
        if (seenThrough.Count == 0) return;
        instanced.Begin();
        foreach (var r in seenThrough) AddInstance(r, r.HiddenColor!.Value, unlit: true);
        // With depth writes on, the flat colours would replace the nearer scenery's depth with
        // their own, and the second pass would then draw the shapes over that scenery.
        Rlgl.DisableDepthMask();
        // Reached only when Sort found the entry point available, as the list is empty otherwise.
        GlDepthTest.OnlyBehind();
        instanced.Draw(viewProjection);
        GlDepthTest.Normal();
        Rlgl.EnableDepthMask();
        instanced.Begin();
        foreach (var r in seenThrough) AddInstance(r);
        instanced.Draw(viewProjection);
    }

    private void DrawTransparent()
    {
        if (transparent.Count == 0) return;
        // Blended shapes are tested against the depth buffer but do not write to it, so they
        // cannot cut out one another.
        Rlgl.DisableDepthMask();
        foreach (var (r, _) in transparent)
        {
            var additive = r.Material?.Shader == "Additive";
            if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
            DrawRenderer(r);
            if (additive) Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }

    private void AddInstance(MeshRenderer r) => AddInstance(r, r.EffectiveColor, r.Material is { Shader: "Unlit" or "Additive" });

    private void AddInstance(MeshRenderer r, Color color, bool unlit)
    {
        var t = r.Transform;
        var scale = t.LossyScale;
        var rotation = Matrix4x4.CreateFromQuaternion(t.Rotation);
        var world = Matrix4x4.CreateScale(scale) * rotation * Matrix4x4.CreateTranslation(t.Position);
        // Normals go through the inverse transpose of scale-then-rotate: the inverse scale, then the rotation.
        var normal = Matrix4x4.CreateScale(Inverse(scale.X), Inverse(scale.Y), Inverse(scale.Z)) * rotation;
        var gpu = r.Mesh is { } mesh ? meshes.Get(mesh) : meshes.Shape(r.Shape, IsSmallOnScreen(t));
        instanced.Add(gpu, unlit, IsTwoSided(r), world, normal, color.ToVector4());
    }

    /// <summary>
    /// Keeps the normal matrix finite for flattened shapes: with scale (1, 0, 1) the Y factor is
    /// 1e6, so slanted normals turn almost fully towards the flattened axis.
    /// </summary>
    private static float Inverse(float s) => MathF.Abs(s) < 1e-6f ? 1e6f : 1f / s;

    /// <summary>
    /// A plane has no thickness and a procedural mesh may be open, so culling could make them
    /// vanish from one side.
    /// </summary>
    private static bool IsTwoSided(MeshRenderer r) => r.Mesh is not null || r.Shape == PrimitiveShape.Plane;

    private void DrawRenderer(MeshRenderer r)
    {
        var t = r.Transform;
        var world = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        var gpu = r.Mesh is { } mesh ? meshes.Get(mesh) : meshes.Shape(r.Shape, IsSmallOnScreen(t));
        var twoSided = IsTwoSided(r);
        if (twoSided) Rlgl.DisableBackfaceCulling();
        lit.Uniforms.SetUnlit(r.Material is { Shader: "Unlit" or "Additive" });
        lit.SetColor(r.EffectiveColor.ToRaylib());
        // System.Numerics keeps the translation in the last row, Raylib's layout in the last
        // column, hence the transpose.
        Raylib.DrawMesh(gpu, lit.Material, Matrix4x4.Transpose(world));
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Whether the shape is at most about 40 pixels across, where the coarse version looks the same.</summary>
    private bool IsSmallOnScreen(Platform.Core.Transform t)
    {
        var scale = t.LossyScale;
        var size = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var distance = Vector3.Dot(t.Position - eye, eyeForward);
        // With 935 pixels per unit, a shape of scale 1 turns coarse beyond a distance of about
        // 23.4. A centre level with or behind the eye gets the fine version.
        return distance > 0 && size * pixelsPerUnitAtOne < 40f * distance;
    }

    private void DrawShadows()
    {
        if (shadowed.Count == 0) return;
        var texture = textures.Get(blob);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 255);
        foreach (var r in shadowed)
        {
            var (bottom, radius) = Footprint(r);
            var c = r.Transform.Position;
            // Lifted slightly, so the quad does not flicker against ground at the same height.
            var y = bottom + 0.02f;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - radius, y, c.Z - radius);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - radius, y, c.Z + radius);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + radius, y, c.Z + radius);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + radius, y, c.Z - radius);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads are only batched until here, so they must be flushed while depth writes and
        // culling are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The height of the shape's lowest point and the radius of its shadow.</summary>
    private (float bottom, float radius) Footprint(MeshRenderer r)
    {
        Vector3 min, max;
        if (r.Mesh is { } mesh) (min, max) = BoundsOf(mesh);
        else
        {
            // Half sizes matching the vertices ShapeMeshes builds.
            var half = r.Shape switch
            {
                PrimitiveShape.Cylinder or PrimitiveShape.Capsule => new Vector3(0.5f, 1f, 0.5f),
                PrimitiveShape.Plane => new Vector3(5f, 0f, 5f),
                _ => new Vector3(0.5f),
            };
            (min, max) = (-half, half);
        }
        var t = r.Transform;
        var bottom = float.MaxValue;
        float extent = 0;
        var centre = t.Position;
        for (var i = 0; i < 8; i++)
        {
            // The three bits of i pick the corner: i = 5 takes max X, min Y and max Z.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var w = t.TransformPoint(corner);
            bottom = MathF.Min(bottom, w.Y);
            extent = MathF.Max(extent, MathF.Max(MathF.Abs(w.X - centre.X), MathF.Abs(w.Z - centre.Z)));
        }
        // Widened because the sprite fades to nothing at its rim: an unrotated unit cube has
        // extent 0.5 and radius 0.75.
        return (bottom, extent * 1.5f);
    }

    private (Vector3 min, Vector3 max) BoundsOf(Velkaro.Platform.Rendering.Mesh mesh)
    {
        if (meshBounds.TryGetValue(mesh, out var b) && b.version == mesh.Version) return (b.min, b.max);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        // Without vertices the extreme start values would remain, so the bounds collapse to the
        // origin.
        if (mesh.Vertices.Length == 0) min = max = Vector3.Zero;
        meshBounds[mesh] = (mesh.Version, min, max);
        return (min, max);
    }

    /// <summary>
    /// The texture cache was passed in and is left to its owner.
    /// </summary>
    public void Dispose()
    {
        lit.Dispose();
        instanced.Dispose();
        meshes.Dispose();
    }
}
