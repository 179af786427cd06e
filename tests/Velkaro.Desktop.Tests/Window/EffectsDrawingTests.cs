/*
 * Draws a projector disk, a line and a particle burst on a black background and checks that each
 * shows its own colour where the camera says it should be. The camera looks straight down, and its
 * WorldToScreenPoint gives the places to sample, so no pixel position is written by hand. The
 * three colours differ enough that one effect cannot pass for another within the tolerances used.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class EffectsDrawingTests(WindowThread window)
{
    /// <summary>
    /// Each channel must be within the tolerance by itself; a close average is not enough.
    /// </summary>
    private static bool Near(Color c, Color want, float tolerance = 0.2f) =>
        MathF.Abs(c.R - want.R) < tolerance && MathF.Abs(c.G - want.G) < tolerance && MathF.Abs(c.B - want.B) < tolerance;

    [Fact]
    public void Projector_disks_lines_and_particles_are_drawn_in_their_colours()
    {
        var engine = new Engine(new EngineOptions { Log = Log.Silent(), Seed = 1 });
        var cameraObject = engine.CreateObject("Camera");
        // Looking straight down, the world's Y axis cannot serve as the up direction, so +Z is
        // made the top of the picture.
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0, 12, 0), Rotation.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        var camera = cameraObject.AddComponent<Camera>(c => c.ClearColor = Color.Black);

        var green = new Color(0.1f, 0.9f, 0.2f);
        var disk = engine.CreateObject("Disk");
        disk.Transform.Position = new Vector3(-3, 0, 0);
        disk.AddComponent<Projector>(p => { p.Material = new Material("Projector") { Color = green }; p.Size = 1; });

        var cyan = new Color(0.1f, 0.9f, 0.9f);
        // Runs along Z at x = 2, so the point (2, 0, 0) sampled below is its middle.
        var laser = engine.CreateObject("Laser").AddComponent<LineRenderer>(l => { l.Color = cyan; l.Width = 0.4f; });
        laser.SetPosition(0, new Vector3(2, 0, -3));
        laser.SetPosition(1, new Vector3(2, 0, 3));

        var magenta = new Color(0.9f, 0.1f, 0.8f);
        var sparks = engine.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(-1, 0, 3);
        sparks.AddComponent<ParticleSystem>(fx =>
        {
            // Zero speed keeps the burst at its origin, and a lifetime of 10 far outlasts the 0.05
            // seconds stepped, so all depends on drawing and not on timing.
            fx.StartSpeed = 0;
            fx.StartLifetime = 10;
            fx.StartSize = 1.2f;
            fx.StartColor = magenta;
            fx.RateOverTime = 0;
            fx.Bursts.Add(new ParticleBurst(0, 20));
            fx.SimulationSpace = ParticleSimulationSpace.World;
        });
        engine.StepFrames(3, 1f / 60);

        var shot = window.Run(w => w.Draw(engine, capture: true)!);
        Vector2 At(Vector3 p) { var s = camera.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }
        // Radius 3 samples 49 points and 40 must match; the radius 2 checks below need 15 of 25,
        // leaving room for soft edges.
        Assert.True(shot.CountAround(At(new Vector3(-3, 0, 0)), 3, c => Near(c, green)) >= 40, $"disk {shot.At(At(new Vector3(-3, 0, 0)).X, At(new Vector3(-3, 0, 0)).Y)}");
        Assert.True(shot.CountAround(At(new Vector3(2, 0, 0)), 2, c => Near(c, cyan)) >= 15, "laser");
        Assert.True(shot.CountAround(At(new Vector3(-1, 0, 3)), 2, c => Near(c, magenta, 0.3f)) >= 15, "sparks");
        // The disk is left of the screen's middle, the laser right: +X is to the right seen from above.
        Assert.True(At(new Vector3(-3, 0, 0)).X < 512 && At(new Vector3(2, 0, 0)).X > 512);
    }
}
