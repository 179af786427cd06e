using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;

namespace Velkaro.Platform.Physics;

/// <summary>
/// A volume on the ground plane. With a <see cref="Rigidbody"/> on its object or an ancestor it moves with that
/// body; without one it is static. A trigger overlaps instead of pushing and reports enter and exit.
/// </summary>
public abstract class Collider : Behaviour, ISystemMember
{
    private bool isTrigger;
    private Vector3 center;

    // Physics world state, kept here so the world needs no lookup tables.
    internal Fixture? Fixture;
    internal Body? OwnBody;
    private int worldSlot = -1;
    internal bool PendingAttach;
    internal int SyncedVersion = int.MinValue;
    internal int FilterLayer = -1;
    internal long Id;
    internal ShapePlacement Placement;
    // A trigger's run of held colliders in the trigger pass; for any collider, how many triggers hold it.
    internal int OverlapStart;
    internal int OverlapCount;
    internal int TriggerCount;
    // Where the trigger pass binned it this step.
    internal int CellEntry;

    int ISystemMember.MemberSlot
    {
        get => worldSlot;
        set => worldSlot = value;
    }

    /// <summary>Overlaps without pushing, and reports OnTriggerEnter and OnTriggerExit.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (Fixture is not null) Engine.GetSystem<PhysicsWorld>().Reattach(this);
        }
    }

    /// <summary>Offset of the volume's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with, or null while it is static or not in the world.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>The world position of the volume's centre.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(center);

    /// <summary>The point of the volume nearest to <paramref name="point"/> on the ground plane (the point itself when inside), at its height.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        if (Fixture is null) return point;
        var p = PlaneSpace.ToPlane(point);
        var closest = ShapeMath.ClosestPoint(Fixture, p);
        return PlaneSpace.ToWorld(closest, point.Y);
    }

    /// <summary>Distance on the ground plane from <paramref name="point"/> to the volume's edge; 0 inside.</summary>
    public float DistanceTo(Vector3 point)
    {
        if (Fixture is null) return float.PositiveInfinity;
        var p = PlaneSpace.ToPlane(point);
        var c = ShapeMath.ClosestPoint(Fixture, p);
        var dx = c.X - p.X;
        var dy = c.Y - p.Y;
        return MathF.Sqrt(dx * dx + dy * dy) * PlaneSpace.MetresPerUnit;
    }

    protected override void OnEnable() => Engine.GetSystem<PhysicsWorld>().Register(this);

    protected override void OnDisable() => Engine.GetSystem<PhysicsWorld>().Unregister(this);

    /// <summary>The flat outline of the volume in its own frame, in metres, at the given scale.</summary>
    internal abstract ShapeOutline Outline(Vector3 scale);

    protected void ShapeChanged() => SyncedVersion = int.MinValue;
}
