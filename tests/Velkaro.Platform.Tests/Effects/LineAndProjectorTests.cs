/*
 * Checks how a line renderer stores and places its points, and how a projector's colour depends on
 * whether its material is shared. Points are read back both as they were set and as the object's
 * position and rotation place them in the world.
 */
using System.Numerics;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;

namespace Velkaro.Platform.Tests.Effects;

public class LineAndProjectorTests
{
    [Fact]
    public void A_line_keeps_its_points_and_grows_or_shrinks_with_its_count()
    {
        var engine = TestWorld.Create();
        var line = engine.CreateObject("laser").AddComponent<LineRenderer>();
        Assert.Equal(2, line.PositionCount);
        line.SetPosition(0, new Vector3(1, 0, 0));
        line.SetPosition(1, new Vector3(1, 0, 9));
        line.PositionCount = 3;
        Assert.Equal(new[] { new Vector3(1, 0, 0), new Vector3(1, 0, 9), Vector3.Zero }, line.Positions.ToArray());
        // Shrinking drops the second point for good: growing back gives zero, not the old (1, 0,
        // 9).
        line.PositionCount = 1;
        line.PositionCount = 2;
        Assert.Equal(Vector3.Zero, line.GetPosition(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
    }

    [Fact]
    public void Local_points_are_placed_by_the_object()
    {
        var engine = TestWorld.Create();
        var line = engine.CreateObject("sight").AddComponent<LineRenderer>(l => l.UseWorldSpace = false);
        line.Transform.Position = new Vector3(2, 1, 0);
        line.Transform.Rotation = Rotation.Yaw(90);
        line.SetPositions([Vector3.Zero, new Vector3(0, 0, 5)]);
        Assert.Equal(new Vector3(2, 1, 0), line.WorldPosition(0));
        // The quarter turn takes (0, 0, 5) to (5, 0, 0), and the object's position then moves it
        // to (7, 1, 0).
        var far = line.WorldPosition(1);
        Assert.Equal(7, far.X, 3);
        Assert.Equal(0, far.Z, 3);
    }

    [Fact]
    public void A_projector_with_a_copied_material_has_its_own_colour()
    {
        var engine = TestWorld.Create();
        var shared = new Material("Projector") { Color = Color.White };
        var a = engine.CreateObject("disk a").AddComponent<Projector>(p => p.Material = shared);
        var b = engine.CreateObject("disk b").AddComponent<Projector>(p => p.Material = shared);
        // Both projectors hold the same material, so colouring it directly would change both. The
        // clone affects only the projector it is assigned to.
        var copy = a.Material.Clone();
        copy.SetColor("_Color", Color.Red);
        a.Material = copy;
        Assert.Equal(Color.Red, a.Color);
        Assert.Equal(Color.White, b.Color);
        Assert.Equal(Color.White, shared.Color);
    }
}
