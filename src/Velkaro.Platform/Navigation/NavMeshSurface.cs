using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;

namespace Velkaro.Platform.Navigation;

/// <summary>
/// Marks a map's walkable floor: a rectangle of <see cref="Size"/> (X by Z) centred on the object, at its
/// height. When the map has loaded (at the end of the frame it went live, or at the first path asked for
/// before that) the floor is rasterised into cells and every static solid collider on
/// <see cref="ObstacleLayers"/> is cut out, grown by <see cref="AgentRadius"/>, as is a band of that width
/// along the floor's edge. Agents wider than that radius walk on cells of their own, kept as far from obstacles
/// as their radius.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public Vector3 Size { get; set; } = new(60, 0, 60);

    /// <summary>Side of one cell in metres: smaller finds narrower gaps, larger searches faster.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>How far an agent's centre keeps from obstacles.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    public int ObstacleLayers { get; set; } = PhysicsLayers.Everything;

    // Agents wider than AgentRadius get cells of their own, in steps of this many metres of radius.
    private const float WiderStep = 0.05f;

    private readonly List<NavGrid> wider = new(2);

    /// <summary>The cells for agents up to <see cref="AgentRadius"/>.</summary>
    internal NavGrid? Grid { get; private set; }

    internal bool NeedsBake { get; private set; } = true;

    // Baked again at the end of the frame it went live even if a path asked earlier, so colliders woken
    // later in the same load are in.
    internal bool BakeAtEndOfFrame { get; private set; }

    /// <summary>True once the walkable cells have been worked out.</summary>
    public bool IsBaked => Grid is not null && !NeedsBake;

    /// <summary>How many cells agents can stand on.</summary>
    public int WalkableCellCount { get; private set; }

    protected override void OnEnable()
    {
        NeedsBake = true;
        BakeAtEndOfFrame = true;
        Engine.GetSystem<PhysicsWorld>();
        Engine.GetSystem<NavMeshSystem>().Add(this);
    }

    protected override void OnDisable() => Engine.GetSystem<NavMeshSystem>().Remove(this);

    internal void BakeAfterLoad()
    {
        if (!NeedsBake && !BakeAtEndOfFrame) return;
        BakeAtEndOfFrame = false;
        Bake();
    }

    /// <summary>Works the walkable cells out again from the floor and the static colliders there now.</summary>
    public void Bake()
    {
        NeedsBake = false;
        wider.Clear();
        var grid = BakeGrid(MathF.Max(0, AgentRadius));
        WalkableCellCount = grid.Walkable.Count(w => w);
        Grid = grid;
    }

    /// <summary>
    /// The cells for an agent of <paramref name="radius"/>: <see cref="Grid"/> up to <see cref="AgentRadius"/>, else
    /// cells kept that far from obstacles (in 5 cm steps, baked when first asked for), so a wide body is not led
    /// into a gap it cannot pass.
    /// </summary>
    internal NavGrid? GridFor(float radius)
    {
        if (Grid is null || !(radius > AgentRadius)) return Grid;
        var stepped = MathF.Ceiling(radius / WiderStep - 1e-3f) * WiderStep;
        foreach (var g in wider)
            if (g.AgentRadius == stepped) return g;
        var grid = BakeGrid(stepped);
        wider.Add(grid);
        return grid;
    }

    private NavGrid BakeGrid(float radius)
    {
        var cell = MathF.Max(CellSize, 0.05f);
        var centre = Transform.Position;
        var width = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(Size.X) / cell));
        var height = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(Size.Z) / cell));
        var grid = new NavGrid(centre.X - width * cell / 2, centre.Z - height * cell / 2, cell, width, height, centre.Y) { AgentRadius = radius };

        // The floor, less a band along its edge where an agent would stick out.
        var minX = centre.X - MathF.Abs(Size.X) / 2 + radius;
        var maxX = centre.X + MathF.Abs(Size.X) / 2 - radius;
        var minZ = centre.Z - MathF.Abs(Size.Z) / 2 + radius;
        var maxZ = centre.Z + MathF.Abs(Size.Z) / 2 - radius;
        for (var i = 0; i < grid.CellCount; i++)
        {
            var c = grid.Centre(i);
            grid.Walkable[i] = c.X >= minX && c.X <= maxX && c.Z >= minZ && c.Z <= maxZ;
        }

        var physics = Engine.GetSystem<PhysicsWorld>();
        foreach (var collider in physics.StaticSolidColliders())
        {
            if ((ObstacleLayers & (1 << PhysicsLayers.Clamp(collider.GameObject.Layer))) == 0) continue;
            var (low, high) = PhysicsWorld.BoundsOf(collider);
            var x0 = Math.Max(0, grid.CellX(low.X - radius));
            var x1 = Math.Min(width - 1, grid.CellX(high.X + radius));
            var z0 = Math.Max(0, grid.CellZ(low.Z - radius));
            var z1 = Math.Min(height - 1, grid.CellZ(high.Z + radius));
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var i = z * width + x;
                    if (grid.Walkable[i] && collider.DistanceTo(grid.Centre(i)) < radius + 1e-4f) grid.Walkable[i] = false;
                }
            }
        }

        grid.NumberRegions();
        grid.BuildJumpTables();
        return grid;
    }
}
