using System.Globalization;
using System.Numerics;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Physics;

namespace Velkaro.Platform.Navigation;

/// <summary>
/// Walks its object along a path on the walkable area to <see cref="Destination"/>. Moves in the fixed step,
/// just before the physics step: through the object's rigid body when it has one (so walls and bodies stop
/// it, and a push such as a blast carries it until the agent's acceleration wins again), otherwise by moving
/// the transform. Agents keep apart from each other by a simple separation push.
/// </summary>
public sealed class NavMeshAgent : Behaviour, ISystemMember
{
    // Re-plan when the way to the next corner has been blocked (pushed off the line) for this long.
    private const float RecheckInterval = 0.5f;
    // How hard overlapping agents push apart, in multiples of their speed at full overlap.
    private const float SeparationStrength = 3f;
    // An agent that has not come 0.1 m nearer for this long is held up: near the end it has arrived as
    // close as it can get (a crowd stands there), farther away it plans again.
    private const float StuckTime = 1f;
    private const float CrowdReach = 3f;
    // How far off the walkable area (past a floor's edge, into water or a pit) an agent looks for the way back.
    private const float WayBackReach = 8f;

    private readonly List<Vector3> corners = new(32);
    private int nextCorner;
    private Vector3 destination;
    private bool hasPath;
    private Vector3 velocity;
    private float recheckTimer;
    private float stuckTimer;
    private float bestRemaining;
    private Rigidbody? body;
    private NavMeshSystem? system;
    // Index of the corner added past the walkable cells (-1: none), and the walkable spot it leaves from.
    private int stretchCorner = -1;
    private Vector3 stretchFrom;
    private bool offStretch;
    // The path goes straight back to where it left the cells before it goes on.
    private bool backByStretch;
    private Vector3 wayBack;
    private bool hasWayBack;
    private float wayBackTimer;

    private int systemSlot = -1;

    int ISystemMember.MemberSlot
    {
        get => systemSlot;
        set => systemSlot = value;
    }

    public float Speed { get; set; } = 3.5f;

    /// <summary>Metres per second squared by which the agent speeds up and slows down.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Degrees per second by which the agent turns its object toward where it walks.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>Whether the agent turns its object toward where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>The agent stops once the rest of its path is this short.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>
    /// How far past the end of a path that stops short of its destination the agent walks straight on to it,
    /// leaving solid things to physics: a target in a nook the walkable cells do not reach is still reached.
    /// 0: the agent stops where the path ends.
    /// </summary>
    public float LastStretch { get; set; }

    /// <summary>Radius used to keep agents apart; an agent wider than its surface's agent radius walks on cells kept that far from obstacles.</summary>
    public float Radius { get; set; } = 0.4f;

    /// <summary>While true the agent brakes and stands; its path is kept.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>Length of the rest of the path along its corners; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }

    public bool HasPath => hasPath;

    /// <summary>Whether the agent stands on (or was only pushed a little off) a walkable area.</summary>
    public bool IsOnNavMesh => Grid() is { } grid && NavMeshSystem.StartCell(grid, Transform.Position) >= 0;

    /// <summary>The agent's velocity on the ground plane.</summary>
    public Vector3 Velocity => body is not null && body.IsActiveAndEnabled ? body.Velocity : velocity;

    /// <summary>The corners of the current path, the agent's own start first.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>
    /// What the agent is doing, for a diagnostic line: where it stands and walks, its path and next corner, a last
    /// stretch off the cells, and how long it has come no nearer (at a second it plans again, or stops near the end).
    /// </summary>
    public string Describe()
    {
        var at = Transform.Position;
        var next = hasPath && nextCorner < corners.Count ? $"corner {nextCorner} of {corners.Count} at {Flat(corners[nextCorner])}" : "no corner";
        var stretch = offStretch ? $", off the cells since {Flat(stretchFrom)}{(stretchCorner >= 0 ? $" (stretch corner {stretchCorner})" : "")}" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"at {Flat(at)}{(IsOnNavMesh ? "" : " off the walkable area")}, to {Flat(destination)}, {(hasPath ? $"path of {corners.Count} corners, {next}, {RemainingDistance:0.0} m left" : "no path")}{stretch}, " +
            $"no nearer for {stuckTimer:0.0} s, speed {Velocity.Flat().Length():0.00} of {Speed:0.0} m/s{(IsStopped ? ", stopped" : "")}");
    }

    private static string Flat(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Z:0.00})");

    /// <summary>Plans a path to <paramref name="target"/> at once; false (and no path) when the agent is off the walkable area.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        var nav = System();
        var position = Transform.Position;
        stretchCorner = -1;
        backByStretch = false;
        // The way back by where it left the cells is straight only while it is still on that stretch; carried or
        // led farther (a crowd, a blast, a target it followed), it plans from where it stands.
        if (offStretch && (position - stretchFrom).Flat().Length() > LastStretch) offStretch = false;
        // Nor when a wall stands on that straight way (slid or pushed round a hedge): it would push against it for good.
        if (offStretch && WallBetween(position, stretchFrom)) offStretch = false;
        if (offStretch && !nav.InOneRegion(position, stretchFrom, Radius)) PlanFromStretch(nav, position, target);
        else
        {
            hasPath = nav.FindPath(position, target, corners, Radius);
            if (hasPath && LastStretch > 0) AddLastStretch(nav, target);
        }
        nextCorner = 1;
        recheckTimer = RecheckInterval;
        if (!hasPath) corners.Clear();
        UpdateRemaining(Transform.Position);
        stuckTimer = 0;
        bestRemaining = RemainingDistance;
        return hasPath;
    }

    /// <summary>
    /// Still off the cells it left for a last stretch: straight on while the target is in reach, else back by
    /// where it left them, as the nearest cell may be a nook that leads nowhere.
    /// </summary>
    private void PlanFromStretch(NavMeshSystem nav, Vector3 position, Vector3 target)
    {
        var y = stretchFrom.Y;
        corners.Clear();
        corners.Add(position with { Y = y });
        if ((target - position).Flat().Length() <= LastStretch && nav.NearWalkableAllAlong(position, target, Radius))
        {
            hasPath = true;
            stretchCorner = 1;
            corners.Add(target with { Y = y });
            return;
        }
        hasPath = nav.FindPath(stretchFrom, target, corners, Radius);
        if (!hasPath) return;
        corners.Insert(0, position with { Y = y });
        backByStretch = true;
        AddLastStretch(nav, target);
    }

    private void AddLastStretch(NavMeshSystem nav, Vector3 target)
    {
        var end = corners[^1];
        var gap = (target - end).Flat().Length();
        if (gap < 0.05f || gap > LastStretch || !nav.NearWalkableAllAlong(end, target, Radius)) return;
        stretchFrom = end;
        offStretch = true;
        stretchCorner = corners.Count;
        corners.Add(target with { Y = end.Y });
    }

    public void ResetPath()
    {
        hasPath = false;
        stretchCorner = -1;
        backByStretch = false;
        corners.Clear();
        RemainingDistance = 0;
    }

    /// <summary>Puts the agent at <paramref name="position"/> at once, dropping its path; false when that is off the walkable area.</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        offStretch = false;
        velocity = Vector3.Zero;
        if (body is not null) body.Velocity = Vector3.Zero;
        ResetPath();
        return IsOnNavMesh;
    }

    protected override void OnEnable()
    {
        system = Engine.GetSystem<NavMeshSystem>();
        system.Add(this);
    }

    protected override void OnDisable() => system?.Remove(this);

    private bool WallBetween(Vector3 a, Vector3 b) =>
        Physics.Linecast(a, b, out var hit) && hit.Collider is { AttachedRigidbody: null };

    private NavMeshSystem System() => system ??= Engine.GetSystem<NavMeshSystem>();

    private NavGrid? Grid() => System().GridAt(Transform.Position, Radius);

    internal void Step(float dt, AgentGrid crowd)
    {
        body ??= GetComponent<Rigidbody>();
        var rb = body is not null && body.IsActiveAndEnabled ? body : null;
        var position = Transform.Position;
        var grid = Grid();
        var onMesh = grid is not null && NavMeshSystem.StartCell(grid, position) >= 0;

        var desired = Vector3.Zero;
        if (offStretch && stretchCorner < 0 && System().InOneRegion(position, stretchFrom, Radius)) offStretch = false;
        if (onMesh && hasPath && !IsStopped)
        {
            AdvanceCorners(position);
            if (RemainingDistance > StoppingDistance && nextCorner < corners.Count)
            {
                var to = (corners[nextCorner] - position).Flat();
                var distance = to.Length();
                // Brake so as to come to rest at the stopping distance, and never overshoot within a step.
                var left = RemainingDistance - StoppingDistance;
                var speed = MathF.Min(Speed, MathF.Min(MathF.Sqrt(2 * Acceleration * left), left / dt));
                if (distance > 1e-5f) desired = to / distance * speed;
            }
            if (grid is not null) Recheck(grid, position, dt);
        }
        else
        {
            stuckTimer = 0;
            // Pushed off the walkable area by a blast or a crowd, it would stand there for good: it walks straight
            // back, unless it is on a last stretch that leaves the cells on purpose.
            if (!onMesh && !IsStopped && !OnLastStretch(position)) desired = WayBack(position, dt);
        }
        if (onMesh) wayBackTimer = 0;
        if (onMesh && !IsStopped) desired += Separation(position, crowd);

        var current = rb?.Velocity ?? velocity;
        velocity = Vectors.MoveTowards(current, desired, Acceleration * dt);
        if (rb is null) Transform.Position = position + velocity * dt;
        else if (rb.IsKinematic) rb.MovePosition(position + velocity * dt);
        else rb.Velocity = velocity;

        if (UpdateRotation && velocity.LengthSquared() > 0.01f)
        {
            var look = Rotation.LookRotation(velocity);
            Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, look, AngularSpeed * dt);
        }
        UpdateRemaining(position + velocity * dt);
        if (onMesh && hasPath && !IsStopped && RemainingDistance > StoppingDistance) WatchProgress(dt);
    }

    private bool OnLastStretch(Vector3 position) => offStretch && (position - stretchFrom).Flat().Length() <= LastStretch;

    private Vector3 WayBack(Vector3 position, float dt)
    {
        if ((wayBackTimer -= dt) <= 0)
        {
            wayBackTimer = RecheckInterval;
            hasWayBack = System().NearestWalkable(position, Radius, WayBackReach, destination, out wayBack);
        }
        var to = (wayBack - position).Flat();
        var distance = to.Length();
        return hasWayBack && distance > 1e-3f ? to / distance * Speed : Vector3.Zero;
    }

    private void WatchProgress(float dt)
    {
        if (RemainingDistance < bestRemaining - 0.1f)
        {
            bestRemaining = RemainingDistance;
            stuckTimer = 0;
            return;
        }
        stuckTimer += dt;
        if (stuckTimer < StuckTime) return;
        if (RemainingDistance <= StoppingDistance + CrowdReach) ResetPath();
        else
        {
            // Held up on the straight way back (carried along a wall, its body does not pass where that line does):
            // it plans from where it stands instead.
            if (backByStretch && nextCorner == 1) offStretch = false;
            SetDestination(destination);
        }
    }

    private void AdvanceCorners(Vector3 position)
    {
        // A corner counts as passed once the agent is within a small reach of it (the last one excepted).
        while (nextCorner < corners.Count - 1 && (corners[nextCorner] - position).Flat().Length() < MathF.Max(0.1f, Radius * 0.5f)) nextCorner++;
    }

    private void Recheck(NavGrid grid, Vector3 position, float dt)
    {
        recheckTimer -= dt;
        if (recheckTimer > 0) return;
        recheckTimer = RecheckInterval;
        // The last stretch leaves the walkable cells on purpose, and the way back comes to them from off them.
        if (nextCorner < corners.Count && nextCorner != stretchCorner && !(backByStretch && nextCorner == 1) && !grid.LineOfSight(position, corners[nextCorner]))
            SetDestination(destination);
    }

    private Vector3 Separation(Vector3 position, AgentGrid crowd)
    {
        var push = Vector3.Zero;
        foreach (var i in crowd.Near(systemSlot, position))
        {
            var reach = Radius + crowd.RadiusOf(i);
            var away = (position - crowd.PositionOf(i)).Flat();
            var d2 = away.LengthSquared();
            if (d2 >= reach * reach) continue;
            var d = MathF.Sqrt(d2);
            // Exactly on top of each other: part along a fixed direction picked by order in the list.
            var dir = d > 1e-4f ? away / d : (systemSlot < i ? Vector3.UnitX : -Vector3.UnitX);
            push += dir * ((reach - d) / reach * Speed * SeparationStrength);
        }
        var length = push.Length();
        return length > Speed * 1.5f ? push / length * (Speed * 1.5f) : push;
    }

    private void UpdateRemaining(Vector3 position)
    {
        if (!hasPath || corners.Count == 0)
        {
            RemainingDistance = 0;
            return;
        }
        var total = 0f;
        var at = position;
        for (var i = Math.Min(nextCorner, corners.Count - 1); i < corners.Count; i++)
        {
            total += (corners[i] - at).Flat().Length();
            at = corners[i];
        }
        RemainingDistance = total;
    }
}
