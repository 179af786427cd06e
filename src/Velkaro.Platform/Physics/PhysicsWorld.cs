using nkast.Aether.Physics2D.Dynamics;
using Velkaro.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Velkaro.Platform.Physics;

/// <summary>
/// The physics of one engine on the ground plane: bodies and colliders, the step, contact reports and queries.
/// Stepped in the fixed step after FixedUpdate and the routines waiting for it: transforms go to the bodies,
/// the solver runs, dynamic bodies come back to their transforms, and the reports go out.
/// </summary>
/// <remarks>
/// In parts: PhysicsWorld.Registration (bodies and colliders joining and leaving, fixtures built),
/// PhysicsWorld.Shapes (layer filters, outlines, following moved colliders), PhysicsWorld.Stepping (bodies
/// before and after the solver, fast-body sweeps), PhysicsWorld.Contacts (collision reports) and
/// PhysicsWorld.Queries (rays and overlaps).
/// </remarks>
public sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>Longest distance a query ray may reach.</summary>
    public const float MaxRayDistance = 10_000f;

    // The solver moves a body at most this far in one step (plane units); faster bodies get sub-steps.
    private const float MaxTravelPerStep = 1.8f;
    private const int MaxSubSteps = 4;

    private readonly World world;
    // Characters and bullets push each other gently; fewer solver passes than the library's default are plenty.
    private SolverIterations iterations = new() { VelocityIterations = 4, PositionIterations = 2, TOIVelocityIterations = 4, TOIPositionIterations = 20, AutoClearForces = true };
    private readonly SwapMembers<Rigidbody> bodies = new(256);
    private readonly SwapMembers<Collider> colliders = new(512);
    private readonly List<Rigidbody> pendingBodies = new(64);
    private readonly List<Collider> pendingColliders = new(64);
    private readonly List<Collider> subtreeScratch = new(16);
    private ContactReports? reports;
    private TriggerOverlaps? triggerOverlaps;
    private long nextColliderId;

    public PhysicsWorld()
    {
        // Fast bodies are swept by FastBodySweep, much cheaper than the solver sweeping every pair.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        world = new World(AVector2.Zero);
        // One thread keeps the step deterministic; the game's worlds are small.
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        world.ContactManager.BeginContact = OnBeginContact;
        // Triggers are followed by TriggerOverlaps; the solver only handles solid pairs.
        world.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
        // A pair with a trigger is dropped as the broad phase finds it, before the library looks for a contact it already has.
        var addPair = world.ContactManager.OnBroadphaseCollision;
        var broadPhase = world.ContactManager.BroadPhase;
        world.ContactManager.OnBroadphaseCollision = (a, b) =>
        {
            if (broadPhase.GetProxy(a).Fixture.IsSensor || broadPhase.GetProxy(b).Fixture.IsSensor) return;
            addPair(a, b);
        };
        rayCallback = OnRayHit;
        overlapCallback = OnOverlap;
        Layers = new PhysicsLayers();
        Layers.MatrixChanged += (_, _) => RefilterAll();
    }

    public override int Order => 100;

    public PhysicsLayers Layers { get; }

    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    private ContactReports Reports => reports ??= new ContactReports(Engine);

    private TriggerOverlaps Triggers => triggerOverlaps ??= new TriggerOverlaps(Reports);

    public override void FixedStep(float dt)
    {
        if (dt <= 0) return;
        Flush();
        SyncColliders();
        var fastest = SyncBodiesBeforeStep(dt);
        Reports.BeginStep();
        var steps = Math.Clamp((int)MathF.Ceiling(fastest * dt / MaxTravelPerStep), 1, MaxSubSteps);
        for (var i = 0; i < steps; i++) world.Step(dt / steps, ref iterations);
        SyncBodiesAfterStep(dt);
        Triggers.Update(Layers, colliders.Items);
        Reports.Deliver();
    }
}
