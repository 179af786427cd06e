/*
 * Tests walking agents on baked surfaces: path planning, steering round obstacles, narrow places,
 * crowds, and when a surface is baked. MapWithWall and WalkerBeforeASlot build a floor with box
 * colliders and step a frame so that the surface is baked with them, and Walker adds an agent with
 * or without a physics body. A test then sets a destination, steps frames, and measures where the
 * agent ends up or what its Corners and RemainingDistance say. Walkable cells keep the surface's
 * AgentRadius away from obstacles, and most of the expected distances follow from that margin.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Navigation;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Scenes;

namespace Velkaro.Platform.Tests;

public class NavigationTests
{
    /// <summary>A 20 × 20 m floor with a 10 m wall across the middle (x = 0, z from -5 to 5).</summary>
    private static Engine MapWithWall(out NavMeshSurface surface)
    {
        var engine = TestWorld.Create();
        var floor = engine.CreateObject("floor");
        surface = floor.AddComponent<NavMeshSurface>(s => { s.Size = new Vector3(20, 0, 20); s.CellSize = 0.25f; s.AgentRadius = 0.4f; });
        var wall = engine.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 0);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 2, 10));
        // The frame lets the surface take in the wall, which was added after it.
        engine.StepFrames();
        return engine;
    }

    private static NavMeshAgent Walker(Engine engine, Vector3 at, bool withBody, string name = "walker")
    {
        var go = engine.CreateObject(name);
        go.Transform.Position = at;
        if (withBody)
        {
            go.AddComponent<Rigidbody>(r => r.Mass = 60);
            go.AddComponent<CapsuleCollider>(c => c.Radius = 0.35f);
        }
        // The radius of 0.35 m is below the 0.4 m that MapWithWall's surface keeps from obstacles,
        // so a path over its cells leaves the body some room.
        return go.AddComponent<NavMeshAgent>(a => { a.Speed = 3.5f; a.Radius = 0.35f; });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_agent_walks_around_an_obstacle_and_stops_within_its_stopping_distance(bool withBody)
    {
        var engine = MapWithWall(out _);
        var agent = Walker(engine, new Vector3(-5, 0, 0), withBody);
        agent.StoppingDistance = 0.5f;
        var target = new Vector3(5, 0, 0);
        Assert.True(agent.SetDestination(target));
        // The wall with its margin reaches to x ±0.9 and z ±5.4. Round one end that makes about
        // 6.8 + 1.8 + 6.8 = 15.4 m, so 12 separates a real detour from a straight line.
        Assert.True(agent.RemainingDistance > 12, $"the way round is longer than the 10 m straight line: {agent.RemainingDistance}");

        var physics = engine.GetSystem<PhysicsWorld>();
        // The floor has no collider, so the wall is the one body at the origin; Single throws if
        // that changes.
        var wall = physics.OverlapSphere(Vector3.Zero, 0.1f).Single();
        var closestToWall = float.PositiveInfinity;
        // The frame limit keeps a stuck agent from hanging the test; the distance checks below
        // then fail instead.
        for (var i = 0; i < 500 && agent.RemainingDistance > agent.StoppingDistance; i++)
        {
            engine.StepFrames();
            closestToWall = MathF.Min(closestToWall, wall.DistanceTo(agent.Transform.Position));
        }
        // Gives the agent time to brake, so that the position and velocity below are those at
        // rest.
        engine.StepFrames(50);

        var end = agent.Transform.Position;
        Assert.InRange(Vector3.Distance(end.Flat(), target), 0.3f, 0.55f);
        Assert.True(closestToWall > 0.3f, $"came {closestToWall} m near the wall");
        Assert.True(agent.Velocity.Length() < 0.05f, $"still moving at {agent.Velocity}");
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance + 0.05f);
    }

    [Fact]
    public void Paths_are_string_pulled_to_few_corners_that_see_each_other()
    {
        var engine = MapWithWall(out var surface);
        var nav = engine.GetSystem<NavMeshSystem>();
        var corners = new List<Vector3>();
        Assert.True(nav.FindPath(new Vector3(-5, 0, -1), new Vector3(5, 0, 2), corners));
        // Start, goal, and one or two corners in between, depending on whether the way round the
        // wall's end bends once or twice.
        Assert.InRange(corners.Count, 3, 4);
        Assert.Equal(new Vector3(-5, 0, -1), corners[0]);
        Assert.Equal(new Vector3(5, 0, 2), corners[^1]);
        Assert.All(corners.Skip(1).SkipLast(1), c => Assert.True(MathF.Abs(c.Z) > 5, $"corner {c} goes round an end of the wall"));
        // Uses the grid's own sight test on each leg, so a shortcut across blocked cells would
        // show here.
        for (var i = 1; i < corners.Count; i++) Assert.True(surface.Grid!.LineOfSight(corners[i - 1], corners[i]));

        // In the open the path is the straight line.
        Assert.True(nav.FindPath(new Vector3(-8, 0, -8), new Vector3(-2, 0, 8), corners));
        Assert.Equal(2, corners.Count);
    }

    [Fact]
    public void A_destination_that_cannot_be_reached_gives_a_path_to_the_nearest_reachable_point()
    {
        var engine = TestWorld.Create();
        engine.CreateObject("floor").AddComponent<NavMeshSurface>(s => { s.Size = new Vector3(20, 0, 20); s.CellSize = 0.25f; });
        // A closed room of four walls around (5, 5).
        foreach (var (x, z, sx, sz) in new[] { (5f, 3f, 4f, 0.4f), (5f, 7f, 4f, 0.4f), (3f, 5f, 0.4f, 4f), (7f, 5f, 0.4f, 4f) })
        {
            var wall = engine.CreateObject("room");
            wall.Transform.Position = new Vector3(x, 0, z);
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(sx, 2, sz));
        }
        engine.StepFrames();
        var agent = Walker(engine, new Vector3(-5, 0, -5), withBody: false);
        // SetDestination succeeds although the room is closed; the path simply ends somewhere
        // else, so callers cannot take true to mean that the point itself can be reached.
        Assert.True(agent.SetDestination(new Vector3(5, 0, 5)));
        var end = agent.Corners[^1];
        Assert.True(Vector3.Distance(end, new Vector3(5, 0, 5)) < 3, $"ends at {end}, outside the room");
        // The walls' inner faces are 1.8 m from the room's middle, so being more than 1.9 m away
        // in x or z rules out the inside.
        Assert.True(MathF.Abs(end.X - 5) > 1.9f || MathF.Abs(end.Z - 5) > 1.9f, $"ends at {end}, not inside the room");

        engine.StepFrames(400);
        // The remaining distance counts to the path's own end, so it reaches 0 although the agent
        // never gets to the point asked for.
        Assert.True(agent.RemainingDistance < 0.05f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(2f, true)]
    public void With_a_last_stretch_an_agent_walks_into_a_slot_too_narrow_for_the_walkable_cells_and_out_again(float stretch, bool reaches)
    {
        var (engine, agent) = WalkerBeforeASlot(stretch);
        var inSlot = new Vector3(0, 0, 4.3f);
        Assert.True(agent.SetDestination(inSlot));
        engine.StepFrames(300);
        var gap = Vector3.Distance(agent.Transform.Position.Flat(), inSlot);
        // The slot begins at z = 4, so the cells end near 3.6. From there the target is 0.7 m off,
        // and the stopping distance of 0.3 m adds up to about 1 m without a stretch.
        if (reaches) Assert.True(gap < 0.4f, $"stopped {gap} m short");
        else Assert.True(gap > 0.9f, $"came {gap} m near without a stretch");

        var away = new Vector3(-5, 0, -5);
        // With a stretch this walk starts inside the slot, off the walkable cells, so the agent
        // has to find its way back onto them first.
        Assert.True(agent.SetDestination(away));
        engine.StepFrames(400);
        Assert.True(Vector3.Distance(agent.Transform.Position.Flat(), away) < 0.4f, $"stuck at {agent.Transform.Position}");
    }

    /// <summary>
    /// A walker 7 m in front of a slot 0.75 m wide, closed at the back by a wall from x -1.375 to 1.375: a 0.7 m body
    /// fits, but no cell keeps 0.4 m from both sides.
    /// </summary>
    private static (Engine Engine, NavMeshAgent Agent) WalkerBeforeASlot(float lastStretch)
    {
        var engine = TestWorld.Create();
        engine.CreateObject("floor").AddComponent<NavMeshSurface>(s => { s.Size = new Vector3(20, 0, 20); s.CellSize = 0.25f; s.AgentRadius = 0.4f; });
        // Each entry is centre x, centre z, size x and size z. The side walls end at x -0.375 and
        // 0.375, which leaves the 0.75 m slot, and the back wall begins at z = 5.5, where they
        // stop.
        foreach (var (x, z, sx, sz) in new[] { (-0.875f, 4.75f, 1f, 1.5f), (0.875f, 4.75f, 1f, 1.5f), (0f, 6f, 2.75f, 1f) })
        {
            var wall = engine.CreateObject("slot");
            wall.Transform.Position = new Vector3(x, 0, z);
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(sx, 2, sz));
        }
        engine.StepFrames();
        var agent = Walker(engine, new Vector3(0, 0, -3), withBody: true);
        agent.StoppingDistance = 0.3f;
        agent.LastStretch = lastStretch;
        return (engine, agent);
    }

    [Theory]
    [InlineData(0.35f, false)]
    [InlineData(0.55f, true)]
    public void An_agent_wider_than_the_surface_radius_goes_round_by_a_gap_its_body_fits_through(float radius, bool goesRound)
    {
        var engine = TestWorld.Create();
        engine.CreateObject("floor").AddComponent<NavMeshSurface>(s => { s.Size = new Vector3(20, 0, 20); s.CellSize = 0.25f; s.AgentRadius = 0.4f; });
        // A wall across the floor with a 1 m gap on the straight way (cells of 0.4 m fit, a 1.1 m body does not)
        // and a 2.5 m gap 7 m off it.
        foreach (var (z0, z1) in new[] { (-10f, -0.375f), (0.625f, 6f), (8.5f, 10f) })
        {
            var wall = engine.CreateObject("wall");
            wall.Transform.Position = new Vector3(0, 0, (z0 + z1) / 2);
            // Turns a start and end along z into a centre and a length: 0.625 to 6 gives 3.3125
            // and 5.375.
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 2, z1 - z0));
        }
        engine.StepFrames();
        var go = engine.CreateObject("walker");
        go.Transform.Position = new Vector3(-5, 0, 0);
        go.AddComponent<Rigidbody>(r => r.Mass = 60);
        go.AddComponent<CapsuleCollider>(c => c.Radius = radius);
        var agent = go.AddComponent<NavMeshAgent>(a => { a.Speed = 3.5f; a.Radius = radius; a.StoppingDistance = 0.3f; });
        var target = new Vector3(5, 0, 0);
        Assert.True(agent.SetDestination(target));
        // Both radii get a path to the exact target. The wider agent must not be sent to a nearer
        // point just because the short way is too narrow for it.
        Assert.Equal(target, agent.Corners[^1]);

        // NaN stands for not crossed yet, so only the first position past the wall's middle is
        // kept. An agent that never crosses leaves it NaN and fails the range check.
        var crossedAt = float.NaN;
        for (var i = 0; i < 1000 && agent.RemainingDistance > agent.StoppingDistance; i++)
        {
            engine.StepFrames();
            if (float.IsNaN(crossedAt) && agent.Transform.Position.X > 0) crossedAt = agent.Transform.Position.Z;
        }
        Assert.True(Vector3.Distance(agent.Transform.Position.Flat(), target) < 0.5f, $"stuck at {agent.Transform.Position}");
        // The wide gap runs from z 6 to 8.5 and the narrow one from -0.375 to 0.625, so the z at
        // the crossing tells which one was taken.
        if (goesRound) Assert.InRange(crossedAt, 6.2f, 8.3f);
        else Assert.InRange(crossedAt, -0.4f, 0.6f);
    }

    [Fact]
    public void An_agent_that_ends_up_far_from_where_it_left_the_cells_plans_from_where_it_stands()
    {
        var (engine, agent) = WalkerBeforeASlot(2);
        Assert.True(agent.SetDestination(new Vector3(0, 0, 4.3f)));
        // Long enough to walk into the slot, which puts the agent off the cells and makes it
        // remember where it left them.
        engine.StepFrames(300);

        // Carried (a crowd, a blast) round to just behind the slot's back wall, off the cells still.
        agent.Transform.Position = new Vector3(0, 0, 6.75f);
        engine.StepFrames();
        // The back wall covers z 5.5 to 6.5, so the agent at 6.75 is within its 0.4 m margin and
        // already on the target's side. Going back to where it left the cells would lead it
        // through the slot's walls.
        var beyond = new Vector3(0, 0, 9);
        Assert.True(agent.SetDestination(beyond));
        engine.StepFrames(300);
        Assert.True(Vector3.Distance(agent.Transform.Position.Flat(), beyond) < 0.5f, $"stuck at {agent.Transform.Position}, its way {string.Join(" ", agent.Corners)}");
    }

    // Street's verge: a zombie on a last stretch to a player pressed against a hedge's north face ended up against
    // its south face, near enough to where it left the cells that its way back went straight through the hedge.
    [Fact]
    public void An_agent_whose_straight_way_back_to_where_it_left_the_cells_is_blocked_walks_round()
    {
        var engine = TestWorld.Create();
        engine.CreateObject("floor").AddComponent<NavMeshSurface>(s => { s.Size = new Vector3(20, 0, 20); s.CellSize = 0.25f; s.AgentRadius = 0.4f; });
        var hedge = engine.CreateObject("hedge");
        hedge.AddComponent<BoxCollider>(b => b.Size = new Vector3(6, 2, 1));
        engine.StepFrames();
        var agent = Walker(engine, new Vector3(0, 0, 4), withBody: true);
        agent.StoppingDistance = 0.3f;
        agent.LastStretch = 3;
        // The hedge's north face is at z = 0.5, so this point is inside the margin, where only the
        // last stretch can take the agent.
        Assert.True(agent.SetDestination(new Vector3(0, 0, 0.6f)));
        engine.StepSeconds(6);

        // Confirms the starting state: the agent is still on the north side before it is moved.
        Assert.True(agent.Transform.Position.Z > 0.5f, $"short of the hedge at {agent.Transform.Position}");

        // Carried round against its south face, 2 m from where it left the cells.
        agent.Transform.Position = new Vector3(0.3f, 0, -0.85f);
        // At z = -0.85 the 0.35 m body just touches the south face at -0.5. The hedge is now
        // between the agent and the place where it left the cells.
        engine.StepFrames();
        var north = new Vector3(0, 0, 6);
        Assert.True(agent.SetDestination(north));
        // The way leads round an end of the 6 m hedge, so the time allows for far more than the
        // straight distance to the north.
        engine.StepSeconds(20);
        Assert.True(Vector3.Distance(agent.Transform.Position.Flat(), north) < 0.5f, $"stuck at {agent.Transform.Position}, its way {string.Join(" ", agent.Corners)}");
    }

    [Fact]
    public void On_mesh_stop_flag_warp_and_remaining_distance_behave_as_a_zombie_expects()
    {
        var engine = MapWithWall(out var surface);
        Assert.True(surface.IsBaked);
        var agent = Walker(engine, new Vector3(-5, 0, 0), withBody: true);
        Assert.True(agent.IsOnNavMesh);
        // Without a path the remaining distance is 0, not infinity, so it looks like an arrival
        // unless HasPath is checked too.
        Assert.Equal(0, agent.RemainingDistance);
        Assert.False(agent.HasPath);

        agent.SetDestination(new Vector3(-5, 0, 8));
        // The way runs along x = -5, clear of the wall, so it is a straight 8 m; the last argument
        // is the number of decimals compared.
        Assert.Equal(8, agent.RemainingDistance, 1);
        engine.StepFrames(40);
        var walked = agent.Transform.Position.Z;
        Assert.True(walked > 1, $"walked to {walked}");

        agent.IsStopped = true;
        // The first 50 frames let the agent brake, and the 20 after them show that it then stays
        // put.
        engine.StepFrames(50);
        var stoppedAt = agent.Transform.Position.Z;
        engine.StepFrames(20);
        Assert.Equal(stoppedAt, agent.Transform.Position.Z, 3);
        // IsStopped holds the agent without dropping its path, so clearing the flag resumes the
        // walk with no new SetDestination.
        Assert.True(agent.RemainingDistance > 0.5f, "the path is kept while stopped");

        agent.IsStopped = false;
        engine.StepFrames(150);
        Assert.True(agent.RemainingDistance < 0.05f);
        Assert.Equal(8, agent.Transform.Position.Z, 1);

        // The floor reaches only 10 m from its centre, so this point is off it. After the failed
        // Warp the agent counts as off the mesh and refuses destinations until a Warp onto the
        // floor succeeds.
        Assert.False(agent.Warp(new Vector3(50, 0, 50)));
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(Vector3.Zero));
        Assert.True(agent.Warp(new Vector3(8, 0, -8)));
        // A frame of steering must not pull the agent back towards where it stood before the Warp.
        engine.StepFrames();
        Assert.Equal(new Vector3(8, 0, -8), agent.Transform.Position, new Near(0.01f));
    }

    [Fact]
    public void Agents_sent_to_the_same_point_keep_apart()
    {
        var engine = MapWithWall(out _);
        // The agents start 0.5 m apart although their radii add up to 0.7 m, so they overlap at
        // first and have to be pushed apart on the way.
        var agents = Enumerable.Range(0, 5).Select(i => Walker(engine, new Vector3(-8 + i * 0.5f, 0, 6), withBody: false, "a" + i)).ToList();
        foreach (var a in agents) a.SetDestination(new Vector3(6, 0, 7));
        engine.StepFrames(400);
        // Looks at each pair once. Touching agents would be 0.7 m apart; 0.4 m allows for
        // squeezing around the shared target.
        for (var i = 0; i < agents.Count; i++)
            for (var j = i + 1; j < agents.Count; j++)
                Assert.True(Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position) > 0.4f, $"{i} and {j} overlap");
        Assert.All(agents, a => Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(6, 0, 7)) < 2.5f));
    }

    [Fact]
    public void A_crowd_heading_for_one_point_arrives_as_close_as_it_can_get()
    {
        var engine = MapWithWall(out _);
        var target = new Vector3(6, 0, 7);
        // Two rows of six, 0.9 m apart both ways, so these agents start without overlapping.
        var crowd = Enumerable.Range(0, 12).Select(i => Walker(engine, new Vector3(-8 + (i % 6) * 0.9f, 0, 6 + (i / 6) * 0.9f), withBody: true, "z" + i)).ToList();
        foreach (var a in crowd) a.StoppingDistance = 0.9f;
        foreach (var a in crowd) a.SetDestination(target);
        // An agent counts as arrived from the first frame it is within its stopping distance, even
        // if the crowd pushes it away again later.
        var arrived = new HashSet<NavMeshAgent>();
        for (var f = 0; f < 600 && arrived.Count < crowd.Count; f++)
        {
            engine.StepFrames();
            foreach (var a in crowd)
                if (a.RemainingDistance <= a.StoppingDistance) arrived.Add(a);
        }
        // Those in front take up the room around the target, so the ones behind must be able to
        // count as arrived where they get stuck; otherwise the loop would use up its frames.
        Assert.Equal(crowd.Count, arrived.Count);
        Assert.All(crowd, a => Assert.True(Vector3.Distance(a.Transform.Position.Flat(), target) < 4.5f, $"{a.Name} stopped at {a.Transform.Position}"));
    }

    [Fact]
    public void A_surface_bakes_the_static_colliders_of_its_map_when_it_loads()
    {
        var engine = TestWorld.Create();
        engine.Scenes.AddToBuild(new SceneDefinition(0, "lobby", _ => { }));
        engine.Scenes.AddToBuild(new SceneDefinition(1, "map", b =>
        {
            var floor = b.Create("floor");
            floor.AddComponent<NavMeshSurface>(s => { s.Size = new Vector3(10, 0, 10); s.CellSize = 0.5f; s.AgentRadius = 0.5f; });
            var pillar = b.Create("pillar");
            pillar.Transform.Position = new Vector3(2, 0, 2);
            pillar.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 2));
            var crate = b.Create("crate");
            // The rigid body is what sets the crate apart from the pillar: both have the same box,
            // but only the pillar is cut out of the floor.
            crate.AddComponent<Rigidbody>();
            crate.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 2));
        }));
        engine.Scenes.LoadNow(0);
        // The map is added beside a scene that is already loaded, so its surface has to bake on
        // its own load.
        engine.Scenes.LoadAdditive(1);
        engine.StepFrames();

        var surface = engine.FindObjectOfType<NavMeshSurface>()!;
        Assert.True(surface.IsBaked);
        var nav = engine.GetSystem<NavMeshSystem>();
        Assert.False(nav.SamplePosition(new Vector3(2, 0, 2), 0.1f, out _), "the pillar is cut out");
        Assert.True(nav.SamplePosition(new Vector3(2, 0, 2), 2.5f, out var near));
        // The pillar reaches 1 m from its centre and the agent radius adds 0.5 m, so the nearest
        // walkable point is at least 1.5 m away.
        Assert.True(Vector3.Distance(near, new Vector3(2, 0, 2)) >= 1.5f);
        Assert.True(nav.SamplePosition(Vector3.Zero, 0.1f, out _), "a body with a rigid body is no obstacle");
        Assert.False(nav.SamplePosition(new Vector3(4.9f, 0, -4.9f), 0.1f, out _), "the floor's edge is kept clear by the radius");
        // 20 × 20 cells, less the edge band (18 × 18 stay) and the pillar grown to 3 × 3 m (36 cells).
        Assert.Equal(18 * 18 - 36, surface.WalkableCellCount);
    }

    [Fact]
    public void A_path_asked_for_while_the_map_wakes_does_not_keep_the_surface_from_seeing_later_walls()
    {
        var engine = TestWorld.Create();
        var floor = engine.CreateObject("floor");
        var surface = floor.AddComponent<NavMeshSurface>(s => s.Size = new Vector3(20, 0, 20));
        var early = Walker(engine, new Vector3(-5, 0, 0), withBody: false);
        // Asked before any frame has run, so the surface has to answer from the map as it stands,
        // without a wall: two corners, a straight line.
        Assert.True(early.SetDestination(new Vector3(5, 0, 0)));
        Assert.Equal(2, early.Corners.Count);
        var wall = engine.CreateObject("wall");
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 2, 10));
        // After this frame the surface must include the wall, even though it has already answered
        // a request.
        engine.StepFrames();

        Assert.True(surface.IsBaked);
        // Asks again, because the first path was planned while the way was open.
        Assert.True(early.SetDestination(new Vector3(5, 0, 0)));
        Assert.True(early.Corners.Count > 2, "the wall is in the way now");
    }

    /// <summary>
    /// Compares positions by distance, so results of stepped movement need not match bit for bit.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal can differ in their bits, so a hash made from the
        /// coordinates could tell them apart; a constant one cannot.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
