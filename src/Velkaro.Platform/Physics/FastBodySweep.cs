using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Velkaro.Platform.Physics;

/// <summary>
/// Continuous collision for fast bodies (bullets): before the step, the solid colliders of the slow bodies and
/// the static ones are dropped into coarse cells; each fast body casts a ray along its step past the
/// colliders in the cells it crosses and is held back to touching the first collider met, so the contact starts at the
/// next step instead of the body tunnelling through. Much cheaper than sweeping every contact pair.
/// </summary>
internal sealed class FastBodySweep
{
    private readonly PlaneCells cells = new(0.5f, 1024); // two-metre cells: bullets cross several in a step
    private readonly List<int> near = new(64);
    private Fixture[] fixtures = new Fixture[512];
    private bool built;

    /// <summary>Forgets the cells; they are built again when the next fast body asks.</summary>
    public void Reset() => built = false;

    /// <summary>The fraction of the way from <paramref name="from"/> to <paramref name="to"/> at which the first solid collider is met, or 1.</summary>
    public float Cast(IReadOnlyList<Collider> colliders, Body mover, AVector2 from, AVector2 to)
    {
        if (!built) Build(colliders);
        var own = mover.FixtureList.Count > 0 ? mover.FixtureList[0] : null;
        var input = new RayCastInput { Point1 = from, Point2 = to, MaxFraction = 1 };
        var best = 1f;
        var way = new AABB(new AVector2(MathF.Min(from.X, to.X), MathF.Min(from.Y, to.Y)), new AVector2(MathF.Max(from.X, to.X), MathF.Max(from.Y, to.Y)));
        cells.Gather(way, near);
        foreach (var i in near)
        {
            var f = fixtures[i];
            if (f.Body == mover) continue;
            if (own is not null && ((own.CollidesWith & f.CollisionCategories) == 0 || (f.CollidesWith & own.CollisionCategories) == 0)) continue;
            input.MaxFraction = best;
            if (f.RayCast(out var output, ref input, 0) && output.Fraction < best) best = output.Fraction;
        }
        return best;
    }

    private void Build(IReadOnlyList<Collider> colliders)
    {
        built = true;
        cells.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var f = c.Fixture;
            if (f is null || c.IsTrigger) continue;
            if (c.AttachedRigidbody is { } rb && rb.IsFast) continue;
            f.Body.GetTransform(out var xf);
            f.Shape.ComputeAABB(out var box, ref xf, 0);
            var at = cells.Add(box);
            if (at == fixtures.Length) Array.Resize(ref fixtures, at * 2);
            fixtures[at] = f;
        }
        cells.Bin();
    }
}
