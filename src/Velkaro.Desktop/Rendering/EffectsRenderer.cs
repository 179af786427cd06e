/*
 * Builds quads on the CPU each frame for ground projectors, lines and particles. DrawGround
 * handles the projectors; DrawAir stores the camera's position and axes, then draws lines and
 * particles in two passes, blended first and additive second. Each group opens its batch with
 * Begin at the first item it really draws and closes it with End, so an empty group changes no
 * render state. Begin and End must stay paired with the same additive flag, since End undoes what
 * Begin set.
 */
using System.Numerics;
using Raylib_cs;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;
using Color = Velkaro.Platform.Rendering.Color;

namespace Velkaro.Desktop.Rendering;

/// <summary>
/// Draws what the effects system keeps, inside the 3D pass after the opaque shapes: projector disks
/// on the ground, lines as camera-facing ribbons, and particles as soft billboards (additive ones,
/// flames and muzzle flashes, adding light), all batched through Raylib's immediate quads.
/// </summary>
internal sealed class EffectsRenderer
{
    private readonly TextureCache textures;
    private readonly Picture disk = SoftSprites.Disk(64);
    private readonly Picture spark = SoftSprites.RadialFalloff(32, 1f, 1.6f);
    /// <summary>
    /// Reused for every particle with a trail; only the points counted by the latest GetTrail call
    /// are valid.
    /// </summary>
    private readonly Vector3[] trail = new Vector3[ParticleSystem.TrailPoints + 1];
    /// <summary>
    /// Written by DrawAir and read by Billboard and Ribbon, so those work only after it has set
    /// them.
    /// </summary>
    private Vector3 eye, right, up;

    public EffectsRenderer(TextureCache textures) => this.textures = textures;

    public void DrawGround(EffectsSystem effects)
    {
        var any = false;
        foreach (var p in effects.Projectors)
        {
            if (!any)
            {
                Begin(textures.Get(disk), additive: false);
                any = true;
            }
            var c = p.Transform.Position;
            // Size is used as half the side: a size of 2 gives a quad 4 units wide, flat at the
            // projector's height.
            var r = p.Size;
            // Makes room for four vertices, flushing a full batch first so that no quad is split.
            Rlgl.CheckRenderBatchLimit(4);
            Tint(p.Color);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - r, c.Y, c.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - r, c.Y, c.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + r, c.Y, c.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + r, c.Y, c.Z - r);
        }
        if (any) End(additive: false);
    }

    public void DrawAir(EffectsSystem effects, Platform.Core.Transform camera)
    {
        eye = camera.Position;
        right = camera.Right;
        up = camera.Up;
        // Additive light goes last, so it brightens the blended effects instead of being covered
        // by them.
        DrawLines(effects, additive: false);
        DrawParticles(effects, additive: false);
        DrawLines(effects, additive: true);
        DrawParticles(effects, additive: true);
    }

    private void DrawLines(EffectsSystem effects, bool additive)
    {
        var any = false;
        foreach (var line in effects.LineRenderers)
        {
            // A line needs two points to have a segment; each item is drawn in just one of the two
            // passes.
            if (line.Additive != additive || line.PositionCount < 2) continue;
            if (!any)
            {
                Begin(textures.Get(disk), additive);
                any = true;
            }
            Tint(line.Color);
            var previous = line.WorldPosition(0);
            for (var i = 1; i < line.PositionCount; i++)
            {
                var next = line.WorldPosition(i);
                Ribbon(previous, next, line.Width);
                previous = next;
            }
        }
        if (any) End(additive);
    }

    private void DrawParticles(EffectsSystem effects, bool additive)
    {
        var any = false;
        foreach (var system in effects.ParticleSystems)
        {
            if (system.Additive != additive || system.ParticleCount == 0) continue;
            if (!any)
            {
                Begin(textures.Get(spark), additive);
                any = true;
            }
            var particles = system.Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                Tint(p.Color);
                if (p.HasTrail)
                {
                    var n = system.GetTrail(i, trail);
                    // n points give n - 1 segments, so a trail with fewer than two points draws
                    // nothing. The band is half as wide as the particle.
                    for (var k = 1; k < n; k++) Ribbon(trail[k - 1], trail[k], p.Size * 0.5f);
                }
                Billboard(p.Position, p.Size * 0.5f);
            }
        }
        if (any) End(additive);
    }

    private void Billboard(Vector3 c, float half)
    {
        // The camera's own axes span the quad, so it faces the view whatever the camera's angle.
        var r = right * half;
        var u = up * half;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.TexCoord2f(0, 0); Vertex(c - r + u);
        Rlgl.TexCoord2f(0, 1); Vertex(c - r - u);
        Rlgl.TexCoord2f(1, 1); Vertex(c + r - u);
        Rlgl.TexCoord2f(1, 0); Vertex(c + r + u);
    }

    /// <summary>A segment as a flat band turned toward the camera; the texture's middle row keeps it solid.</summary>
    private void Ribbon(Vector3 a, Vector3 b, float width)
    {
        var along = b - a;
        // The cross product is perpendicular to both the segment and the line of sight, which
        // turns the band's flat side to the eye. It is scaled to half the width: 0.2 puts each
        // edge 0.1 from the center.
        var side = Vector3.Cross(along, eye - (a + b) * 0.5f).NormalizedOrZero() * (width * 0.5f);
        // Zero when the segment has no length or points straight at the eye; there is no band to
        // show then.
        if (side == Vector3.Zero) return;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.TexCoord2f(0.5f, 0); Vertex(a + side);
        Rlgl.TexCoord2f(0.5f, 1); Vertex(a - side);
        Rlgl.TexCoord2f(0.5f, 1); Vertex(b - side);
        Rlgl.TexCoord2f(0.5f, 0); Vertex(b + side);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private static void Tint(Color c) => Rlgl.Color4ub(GpuMesh.ToByte(c.R), GpuMesh.ToByte(c.G), GpuMesh.ToByte(c.B), GpuMesh.ToByte(c.A));

    private static void Begin(Texture2D texture, bool additive)
    {
        // Flushes what was queued earlier, so it is drawn with the state it was queued under.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Effects are still hidden by nearer solid shapes but write no depth, so overlapping soft
        // quads do not cut each other out.
        Rlgl.DisableDepthMask();
        if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    private static void End(bool additive)
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads must be drawn before the blend mode, depth writes and culling are restored, or
        // they would be drawn with the wrong state.
        Rlgl.DrawRenderBatchActive();
        if (additive) Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
