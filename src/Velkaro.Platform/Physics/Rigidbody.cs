using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;

namespace Velkaro.Platform.Physics;

/// <summary>
/// A body the physics step moves on the ground plane, with the colliders of its object and children.
/// Dynamic bodies are moved by velocity, forces and contacts, and write their position back to the
/// transform after each step; kinematic ones follow their transform (or <see cref="MovePosition"/>)
/// and push dynamic bodies out of the way. Rotation stays with the transform.
/// </summary>
public sealed class Rigidbody : Behaviour, ISystemMember
{
    private float mass = 1f;
    private float drag;
    private bool isKinematic;
    private Vector3 velocity;

    internal Body? Body;
    internal bool PendingCreate;
    internal readonly List<Collider> Colliders = new(2);
    internal int SyncedVersion = int.MinValue;
    internal Vector3 PendingVelocityChange;
    internal Vector3 PendingForce;
    internal bool HasMoveTarget;
    internal bool Swept;
    internal bool IsFast;
    internal Vector3 MoveTarget;
    internal nkast.Aether.Physics2D.Common.Vector2 SavedVelocity;
    internal float SmallestExtent = float.PositiveInfinity;
    // All its colliders are circles: its solver body never turns and the circles' places carry the turn, so the
    // solver has no turn to work out for it (it does, per contact and pass, for a body that is turned).
    internal bool FlatFrame;
    private int worldSlot = -1;

    int ISystemMember.MemberSlot
    {
        get => worldSlot;
        set => worldSlot = value;
    }

    /// <summary>Whether the physics world has this body (it is enabled).</summary>
    internal bool InWorld => worldSlot >= 0;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            mass = value;
            ApplyMass();
        }
    }

    /// <summary>Linear damping per second: 0 keeps sliding, larger values stop sooner.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = MathF.Max(0, value);
            if (Body is not null) Body.LinearDamping = drag;
        }
    }

    /// <summary>A kinematic body follows its transform; forces and contacts do not move it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body is null) return;
            Body.BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
            Body.LinearVelocity = default;
            velocity = Vector3.Zero;
            ApplyMass();
        }
    }

    /// <summary>Metres per second on the ground plane (Y is always 0).</summary>
    public Vector3 Velocity
    {
        get => Body is null || isKinematic ? velocity : PlaneSpace.ToWorldFlat(Body.LinearVelocity);
        set
        {
            velocity = value.Flat();
            if (Body is not null && !isKinematic) Body.LinearVelocity = PlaneSpace.ToPlane(velocity);
        }
    }

    /// <summary>The body's world position: on the plane from the physics step, the height from the transform.</summary>
    public new Vector3 Position => Body is null ? Transform.Position : PlaneSpace.ToWorld(Body.Position, Transform.Position.Y);

    /// <summary>Moves the body to <paramref name="target"/> during the next physics step, stopped by what is in the way.</summary>
    public void MovePosition(Vector3 target)
    {
        MoveTarget = target;
        HasMoveTarget = true;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        var flat = force.Flat();
        switch (mode)
        {
            case ForceMode.Force: PendingForce += flat / mass; break;
            case ForceMode.Acceleration: PendingForce += flat; break;
            case ForceMode.Impulse: PendingVelocityChange += flat / mass; break;
            case ForceMode.VelocityChange: PendingVelocityChange += flat; break;
        }
    }

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/> with <paramref name="power"/>, falling off linearly to
    /// nothing at <paramref name="radius"/> (no fall-off when the radius is 0). Measured on the ground plane.
    /// </summary>
    public void AddExplosionForce(float power, Vector3 centre, float radius, ForceMode mode = ForceMode.Force)
    {
        var away = (Position - centre).Flat();
        var distance = away.Length();
        if (radius > 0 && distance >= radius) return;
        if (distance < 1e-6f) return;
        var falloff = radius > 0 ? 1f - distance / radius : 1f;
        AddForce(away / distance * (power * falloff), mode);
    }

    protected override void OnEnable() => Engine.GetSystem<PhysicsWorld>().Register(this);

    protected override void OnDisable() => Engine.GetSystem<PhysicsWorld>().Unregister(this);

    internal void ApplyMass()
    {
        if (Body is null || isKinematic) return;
        Body.Mass = mass;
    }

    /// <summary>The velocity of a kinematic body, which the world works out from how far it followed its transform.</summary>
    internal void SetKinematicVelocity(Vector3 v) => velocity = v;

    internal void ApplyStoredVelocity()
    {
        if (Body is not null && !isKinematic) Body.LinearVelocity = PlaneSpace.ToPlane(velocity);
    }
}
