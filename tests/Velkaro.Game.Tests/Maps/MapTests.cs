/*
 * Checks each map on its own, without lobby or session, for what a round depends on: its contents,
 * its camera, its outer walls and the ways across it. The cheaper tests ask the navigation,
 * physics and camera systems directly. The later ones put bodies on the map and step the engine
 * until a walker arrives or a player dies, since a path that exists on the cells may still be too
 * narrow for a real body. Those tests reuse one world for several runs, so they destroy what they
 * made before the next run begins.
 */
using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Content.Maps;
using Velkaro.Game.Content.Zombies;
using Velkaro.Game.Players;
using Velkaro.Game.Presentation;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Navigation;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Tests.Maps;

/// <summary>
/// Each theory case builds a new MapWorld from a build index, so nothing a case moves or kills
/// carries over to another.
/// </summary>
public class MapTests
{
    [Fact]
    public void The_maps_are_scenes_one_and_up_each_its_own_place()
    {
        var numbers = MapWorld.Definitions.Select(d => d.BuildIndex).ToArray();
        // The order counts as well as the values: other tests find a map's definition at its build
        // index minus one.
        Assert.Equal(Enumerable.Range(Velkaro.Game.Content.Maps.Maps.First, numbers.Length), numbers);
        Assert.True(numbers.Length >= 3, $"{numbers.Length} maps");
        // Names must differ because scenes are unloaded, and maps picked out, by name.
        Assert.Equal(numbers.Length, MapWorld.Definitions.Select(d => d.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(MapWorld.MapNumbers), MemberType = typeof(MapWorld))]
    public void A_map_holds_what_a_level_needs(int map)
    {
        var world = new MapWorld(map);
        var e = world.Engine;
        Assert.True(world.PlayerSpawns.Count >= QF_Logic.MaxPlayers, $"{world.PlayerSpawns.Count} player spawn points");
        Assert.True(world.ZombieSpawns.Count >= 4, $"{world.ZombieSpawns.Count} zombie spawn points");

        var levelObject = e.FindWithTag("LevelScript")!;
        Assert.NotNull(levelObject.GetComponent<AudioSource>());
        var weather = world.Level.WeatherGO!;
        var names = weather.Transform.Children.Select(c => c.GameObject.Name).ToList();
        Assert.Contains("Rain", names);
        Assert.Contains("Snow", names);
        // Counts the variants whether switched on or not, so that the level has at least two to
        // choose from.
        Assert.True(names.Count(n => n is not ("Rain" or "Snow")) >= 2, string.Join(", ", names));
        // The level switched on exactly one variant of its own; rain and snow fall only with a variant that brings them.
        var on = weather.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name).ToList();
        Assert.Single(on, n => n is not ("Rain" or "Snow"));

        var manager = e.FindWithTag("ZombieManager")!;
        Assert.NotNull(manager.GetComponent<AudioSource>());
        var zombies = manager.GetComponent<QF_ZombieManager>()!;
        Assert.All(new[] { zombies.zombieTypeEasy, zombies.zombieTypeMedium, zombies.zombieTypeHard, zombies.zombieTypeBoss }, t => Assert.NotEmpty(t));
        Assert.NotEmpty(zombies.hordeSounds);
        // The manager keeps its own list of spawn points; a different count means a tagged point
        // is missing from it or an untagged one has got in.
        Assert.Equal(world.ZombieSpawns.Count, zombies.spawnPoints.Length);

        var zone = Assert.Single(e.FindObjectsOfType<KILLZoneScript>());
        Assert.Contains(zone.GameObject.GetComponents<Collider>(), c => c.IsTrigger);
        Assert.True(e.FindObjectOfType<NavMeshSurface>()!.IsBaked);
    }

    [Theory]
    [MemberData(nameof(MapWorld.MapNumbers), MemberType = typeof(MapWorld))]
    public void Every_zombie_spawn_has_a_walkable_way_to_every_player_spawn(int map)
    {
        var world = new MapWorld(map);
        var nav = world.Engine.GetSystem<NavMeshSystem>();
        var corners = new List<Vector3>();
        foreach (var zombie in world.ZombieSpawns)
            foreach (var player in world.PlayerSpawns)
            {
                Assert.True(nav.FindPath(zombie.Transform.Position, player.Transform.Position, corners), $"{zombie.Name} is off the floor");
                // A true result only shows that the start is on the floor. The path may still stop
                // short of an unreachable target, so its last corner is compared with the player's
                // spawn.
                var end = corners[^1];
                Assert.True(Vector3.Distance(end, player.Transform.Position) < 0.3f, $"{zombie.Name} to {player.Name} ends at {end}");
            }
    }

    [Theory]
    [MemberData(nameof(MapWorld.MapNumbers), MemberType = typeof(MapWorld))]
    public void The_camera_glides_in_from_its_own_start_and_ends_seeing_every_spawn_point_and_the_corners_of_the_play_area(int map)
    {
        var world = new MapWorld(map);
        var camera = Camera.Main(world.Engine)!;
        Assert.True(camera.Depth > 0, "the map's camera must outrank the lobby's");
        var glide = camera.GetComponentInParent<CameraScript>()!;
        Assert.True(glide.IsGliding);
        // Without a real distance to cover, the wait for the glide to end would show nothing.
        Assert.True(Vector3.Distance(camera.Transform.Position, glide.zoomTo) > 10, $"{camera.Transform.Position} is no glide away from {glide.zoomTo}");
        // The extra tenth of a second allows for the glide ending between two frames.
        world.Engine.StepUntil(() => !glide.IsGliding, CameraScript.OpeningGlide + 0.1f);
        Assert.Equal(glide.zoomTo, glide.Transform.Position);
        var area = world.Engine.FindObjectOfType<NavMeshSurface>()!;
        var points = world.PlayerSpawns.Concat(world.ZombieSpawns).Select(p => (p.Name, p.Transform.Position)).ToList();
        var half = area.Size / 2;
        var c = area.Transform.Position;
        // The sign pairs pick the four corners: an area centred at (0, 100) and 30 by 20 m in size
        // gives X of -15 and 15 with Z of 90 and 110. They are projected only now, after the
        // glide, because the final view is the one that has to hold them.
        points.AddRange(new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) }.Select(s => ("corner", c + new Vector3(s.Item1 * half.X, 0, s.Item2 * half.Z))));
        foreach (var (name, at) in points)
        {
            var s = camera.WorldToScreenPoint(at);
            // Z must be positive, that is in front of the camera, as a point behind it can also
            // project to coordinates inside the safe area.
            Assert.True(s.Z > 0 && MapCamera.SafeArea.Contains(new Vector2(s.X, s.Y)), $"{name} at {at} is drawn at {s}");
        }
    }

    [Theory]
    [MemberData(nameof(MapWorld.MapNumbers), MemberType = typeof(MapWorld))]
    public void Nobody_walks_off_the_map_in_any_direction(int map)
    {
        var world = new MapWorld(map);
        var physics = world.Engine.GetSystem<PhysicsWorld>();
        foreach (var spawn in world.PlayerSpawns)
            for (var a = 0; a < 360; a += 10)
            {
                // Steps of 10 degrees give 36 level rays from each spawn point.
                var direction = Vector3.Transform(Vector3.UnitZ, Rotation.Yaw(a));
                var from = spawn.Transform.Position + Vector3.UnitY;
                Assert.True(physics.Raycast(from, direction, out var hit, 60), $"nothing stops a walk from {spawn.Name} toward {a}°");
                // The first thing hit must have no rigidbody, since a body that can be pushed
                // aside would not hold a player in.
                Assert.Null(hit.Collider!.AttachedRigidbody);
            }
    }

    [Theory]
    [MemberData(nameof(MapWorld.MapNumbers), MemberType = typeof(MapWorld))]
    public void A_zombie_walks_from_each_spawn_to_the_farthest_player_spawn_without_going_through_a_wall(int map)
    {
        var world = new MapWorld(map);
        var e = world.Engine;
        var walls = world.Walls();
        foreach (var spawn in world.ZombieSpawns)
        {
            // The farthest player spawn in a straight line makes for a long crossing, which takes
            // the walker past more of the map's walls.
            var target = world.PlayerSpawns.MaxBy(p => Vector3.Distance(p.Transform.Position, spawn.Transform.Position))!.Transform.Position;
            var walker = e.CreateObject("Walker");
            walker.Transform.Position = spawn.Transform.Position;
            walker.AddComponent<Rigidbody>(b => b.Mass = 60);
            // A bare capsule with an agent and no zombie script, so a failure here points to the
            // map or the navigation and not to zombie behaviour.
            walker.AddComponent<CapsuleCollider>(c => { c.Radius = 0.32f; c.Height = 1.8f; });
            var agent = walker.AddComponent<NavMeshAgent>(a => { a.Speed = 3; a.Radius = 0.32f; });
            e.StepFrames();
            Assert.True(agent.SetDestination(target), $"{spawn.Name} is off the floor");

            e.StepUntil(() =>
            {
                var p = walker.Transform.Position;
                // The distance is taken from the walker's centre. A body of radius 0.32 leaning on
                // a wall measures about 0.32 and passes; under 0.05 the centre itself has come to
                // the wall.
                var inside = walls.FirstOrDefault(w => w.DistanceTo(p) < 0.05f);
                // Asserted inside the wait condition, so a walker that cuts through a wall fails
                // on the spot even if it would have arrived.
                Assert.True(inside is null, $"the walker from {spawn.Name} is inside {inside?.GameObject.Name} at {p}");
                // Height is dropped on both sides, so only the distance along the ground decides
                // the arrival.
                return Vector3.Distance(p with { Y = 0 }, target with { Y = 0 }) < 0.5f;
            }, 40, () => $"the walker from {spawn.Name} stopped at {walker.Transform.Position}, short of {target}");
            // The walker must be gone before the next one starts, or the two bodies could get in
            // each other's way near the shared target.
            e.Destroy(walker);
            e.StepFrames();
        }
    }

    /// <summary>
    /// Pairs each map with each kind of zombie, so that each pair is reported as a case of its own.
    /// The kind travels as its name, and the test looks the template up again.
    /// </summary>
    public static TheoryData<int, string> MapsAndZombies()
    {
        var data = new TheoryData<int, string>();
        var templates = new ZombieTemplates();
        foreach (var d in MapWorld.Definitions)
            foreach (var kind in templates.Easy.Concat(templates.Medium).Concat(templates.Hard).Concat(templates.Boss))
                data.Add(d.BuildIndex, kind.Name);
        return data;
    }

    // Zombies are as wide as their bodies (a boomer 1.1 m), wider than most gaps a slim walker takes.
    [Theory]
    [MemberData(nameof(MapsAndZombies))]
    public void Each_kind_of_zombie_walks_from_each_spawn_to_a_player_at_the_farthest_player_spawn_and_bites(int map, string kind)
    {
        var world = new MapWorld(map);
        var e = world.Engine;
        var templates = new ZombieTemplates();
        // Single needs the name to be unique across all four lists; two kinds with the same name
        // would throw here.
        var template = templates.Easy.Concat(templates.Medium).Concat(templates.Hard).Concat(templates.Boss).Single(t => t.Name == kind);
        foreach (var spawn in world.ZombieSpawns)
        {
            var from = spawn.Transform.Position;
            var target = world.PlayerSpawns.MaxBy(p => Vector3.Distance(p.Transform.Position, from))!.Transform.Position;
            var player = e.Instantiate(GunnerCharacters.Variations[0], target, Quaternion.Identity).GetComponent<QF_Player>()!;
            // The player has to be in the world before the zombie looks for a target.
            e.StepFrames(2);
            var zombie = e.Instantiate(template, from, Quaternion.Identity).GetComponent<ZombieScript>()!;
            e.StepFrames(1);
            zombie.CheckForTarget();
            // Parts a zombie that chose no target from one that chose the player but could not get
            // there.
            Assert.Same(player.GameObject, zombie.currentTarget);
            e.StepUntil(() => !player.alive, 60, () => $"{kind} from {from} stands at {zombie.Transform.Position}, short of {target}");
            e.Destroy(zombie.GameObject);
            e.Destroy(player.GameObject);
            // Lets both removals take effect, so that the next zombie meets only its own player.
            e.StepFrames(2);
        }
    }

    // Past the edge of the walkable floor, in the water or the pit beside it, where a blast or a crowd can push a
    // zombie (the soak's stall: a brute in Farm's river, 5 cm past the bank, and the wave never ended).
    [Theory]
    [InlineData(1, 12.4f, 101f)]
    [InlineData(1, 14.5f, 96f)]
    [InlineData(2, -11.55f, 103.39f)]
    [InlineData(2, -13.5f, 95f)]
    [InlineData(3, 0f, 106.9f)]
    [InlineData(3, -9f, 109f)]
    public void Each_kind_of_zombie_pushed_off_the_walkable_floor_walks_back_and_bites_the_nearest_player(int map, float x, float z)
    {
        var world = new MapWorld(map);
        var e = world.Engine;
        var templates = new ZombieTemplates();
        var from = new Vector3(x, 0, z);
        // Worked out once for all kinds: it depends on the spawn points, which stay where they are
        // while zombies and players come and go.
        var target = world.PlayerSpawns.MinBy(p => Vector3.Distance(p.Transform.Position, from))!.Transform.Position;
        Assert.False(e.GetSystem<NavMeshSystem>().SamplePosition(from, 0.5f, out _), $"{from} is near the walkable area; this case shows nothing");
        foreach (var kind in templates.Easy.Concat(templates.Medium).Concat(templates.Hard).Concat(templates.Boss))
        {
            var player = e.Instantiate(GunnerCharacters.Variations[0], target, Quaternion.Identity).GetComponent<QF_Player>()!;
            e.StepFrames(2);
            var zombie = e.Instantiate(kind, from, Quaternion.Identity).GetComponent<ZombieScript>()!;
            e.StepFrames(1);
            zombie.CheckForTarget();
            // The first kind to fail ends the case, so the message names it and adds the agent's
            // own account of its route.
            e.StepUntil(() => !player.alive, 40f, () => $"{kind.Name} from {from} stands at {zombie.Transform.Position}, short of {target}: {zombie.GetComponent<NavMeshAgent>()?.Describe()}");
            e.Destroy(zombie.GameObject);
            e.Destroy(player.GameObject);
            e.StepFrames(2);
        }
    }

    // Spots players were backed into by a crowd and no zombie could reach: the Farm's wedge by the barn (where the
    // soak's last players stood) and the quay's east end between the net pile, a lamp and the bollards.
    [Theory]
    [InlineData(2, -2.36f, 109.48f)]
    [InlineData(2, -2.34f, 109.65f)]
    [InlineData(2, -2.3f, 109.1f)]
    [InlineData(3, 10.7f, 105.9f)]
    [InlineData(3, 10.9f, 105.5f)]
    [InlineData(3, 11.3f, 105f)]
    public void Each_kind_of_zombie_bites_a_dog_backed_into_a_corner_players_were_found_in(int map, float x, float z)
    {
        var world = new MapWorld(map);
        var e = world.Engine;
        var templates = new ZombieTemplates();
        // Starts at the zombie spawn nearest the corner, which keeps the walk short: the 30
        // seconds are mainly for getting at the dog.
        var from = world.ZombieSpawns.MinBy(s => Vector3.Distance(s.Transform.Position, new Vector3(x, 0, z)))!.Transform.Position;
        foreach (var kind in templates.Easy.Concat(templates.Medium).Concat(templates.Hard).Concat(templates.Boss))
        {
            var dog = e.Instantiate(DogCharacters.Variations[0], new Vector3(x, 0, z), Quaternion.Identity).GetComponent<QF_Player>()!;
            e.StepFrames(2);
            var zombie = e.Instantiate(kind, from, Quaternion.Identity).GetComponent<ZombieScript>()!;
            e.StepFrames(1);
            zombie.CheckForTarget();
            // The message is built only on failure and gives the dog's position at that moment,
            // which may differ from where it was put if it was pushed.
            e.StepUntil(() => !dog.alive, 30f, () => $"{kind.Name} stands at {zombie.Transform.Position}, {Vector3.Distance(zombie.Transform.Position, dog.Transform.Position):F2} m off the dog at {dog.Transform.Position}");
            e.Destroy(zombie.GameObject);
            e.Destroy(dog.GameObject);
            e.StepFrames(2);
        }
    }
}
