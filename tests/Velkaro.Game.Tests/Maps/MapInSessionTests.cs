/*
 * Loads each map on top of a running lobby and checks what the two share or must keep apart. The
 * tests start from Session, which gives a stepped lobby, and those that need a map call Load,
 * which leaves the lobby in place. They cover the build list, the handover of camera, light and
 * ambience and its return, the kill zone, and the distance between the map and the lobby's
 * characters. What belongs to the lobby is read before Load, since afterwards the same lookups
 * answer for the map.
 */
using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Players;
using Velkaro.Game.Presentation;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Navigation;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Tests.Maps;

/// <summary>The maps as the game registers them, loaded over the real lobby.</summary>
public class MapInSessionTests
{
    /// <summary>The lobby after its first two frames.</summary>
    private static WorldHarness Session()
    {
        var session = new WorldHarness(seed: 5);
        session.StepFrames();
        return session;
    }

    /// <summary>
    /// Needs the map's build index, not its place in Definitions. The two frames let the map's
    /// objects start before a test looks them up.
    /// </summary>
    private static void Load(WorldHarness session, int map)
    {
        session.Engine.Scenes.LoadAdditive(map);
        session.StepFrames(2);
    }

    [Fact]
    public void The_game_registers_the_maps_after_the_lobby()
    {
        var session = Session();
        // The added one is the lobby itself: with three maps the build list holds four scenes.
        Assert.Equal(1 + MapWorld.Definitions.Length, session.Engine.Scenes.CountInBuild);
    }

    [Theory]
    [MemberData(nameof(MapWorld.MapNumbers), MemberType = typeof(MapWorld))]
    public void While_a_map_is_loaded_its_camera_and_light_are_the_ones_drawn_and_the_lobby_gets_its_own_back(int map)
    {
        var session = Session();
        var e = session.Engine;
        var render = e.GetSystem<RenderWorld>();
        var lobbyCamera = Camera.Main(e)!;
        var lobbyLight = Light.Main(e)!;
        var lobbyAmbient = RenderSettings.Of(e).AmbientColor;

        Load(session, map);
        var camera = Camera.Main(e)!;
        Assert.NotSame(lobbyCamera, camera);
        // Single means the lobby's light has left the render list while the map is loaded, not
        // merely that the map's light comes first.
        var sun = Assert.Single(render.Lights);
        Assert.NotSame(lobbyLight, sun);
        var mood = e.FindObjectOfType<WeatherMood>()!;
        Assert.Equal(mood.look.Ambient, RenderSettings.Of(e).AmbientColor);
        Assert.Equal(mood.look.Sky, camera.ClearColor);
        Assert.Equal(mood.look.Fog, RenderSettings.Of(e).FogEnabled);

        // Build indices run from 1 in array order, so map 2 is Definitions[1]. The unload goes by
        // scene name.
        e.Scenes.UnloadAsync(MapWorld.Definitions[map - 1].Name);
        e.StepFrames(2);
        Assert.Same(lobbyCamera, Camera.Main(e));
        Assert.Same(lobbyLight, Assert.Single(render.Lights));
        Assert.Equal(lobbyAmbient, RenderSettings.Of(e).AmbientColor);
        Assert.False(RenderSettings.Of(e).FogEnabled);
    }

    [Theory]
    [MemberData(nameof(MapWorld.MapNumbers), MemberType = typeof(MapWorld))]
    public void A_player_who_walks_into_the_kill_zone_is_murdered_and_one_beside_it_lives(int map)
    {
        var session = Session();
        var e = session.Engine;
        Load(session, map);
        var zone = e.FindObjectOfType<KILLZoneScript>()!.GameObject.GetComponent<BoxCollider>()!;
        var floor = e.FindObjectOfType<NavMeshSurface>()!;

        var inside = zone.WorldCenter with { Y = 0 };
        // The kill zone lies off the zombies' floor; a step short of it is the floor's nearest edge.
        var low = floor.Transform.Position - floor.Size / 2 + new Vector3(1, 0, 1);
        var high = floor.Transform.Position + floor.Size / 2 - new Vector3(1, 0, 1);
        // Clamping works on each axis by itself. On a floor centred at (0, 100) and 30 by 20 m in
        // size, the limits are -14 to 14 and 91 to 109, so a zone centred at (0, 120) gives (0,
        // 109).
        var beside = Vector3.Clamp(inside, low, high) with { Y = 0 };
        var doomed = e.Instantiate(GunnerCharacters.Variations[0], beside, Quaternion.Identity).GetComponent<QF_Player>()!;
        var safe = e.Instantiate(GunnerCharacters.Variations[0], floor.Transform.Position, Quaternion.Identity).GetComponent<QF_Player>()!;
        e.StepSeconds(0.5f);
        // Checked before the move, so that a death later on can only be put down to entering the
        // zone and not to standing next to it.
        Assert.True(doomed.alive && safe.alive, "both stand on the floor");

        doomed.Transform.Position = inside;
        e.StepSeconds(0.5f);
        Assert.False(doomed.alive);
        // The flag tells this death from a zombie's bite, which leaves it false.
        Assert.True(doomed.murdered);
        Assert.True(safe.alive);
    }

    [Theory]
    [MemberData(nameof(MapWorld.MapNumbers), MemberType = typeof(MapWorld))]
    public void The_map_lies_clear_of_the_lobby_floor_where_new_characters_appear_at_a_rounds_end(int map)
    {
        // Bodies meet by X and Z only, so a map over the lobby would let its zombies reach characters made in the lobby.
        var session = Session();
        var e = session.Engine;
        var logic = e.FindWithTag("QFLogic")!.GetComponent<QF_Logic>()!;
        var hub = (FakeHub)logic.Hub;
        // A full lobby puts a character on as many places as a session can use, so each of them is
        // measured.
        for (var i = 0; i < QF_Logic.MaxPlayers; i++) hub.ConnectPhone("p" + i);
        e.StepFrames(3);
        var lobby = logic.players.Values.Select(p => p!.GetPlayerPosition()).ToList();
        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.Equal(QF_Logic.MaxPlayers, lobby.Count);

        Load(session, map);
        var floor = e.FindObjectOfType<NavMeshSurface>()!;
        // Half the floor plus a margin of 10 m: a floor of 30 by 20 m reaches 25 m along X and 20
        // m along Z from its centre.
        var reach = floor.Size / 2 + new Vector3(10, 0, 10);
        foreach (var at in lobby)
        {
            var d = Vector3.Abs(at - floor.Transform.Position);
            // Being clear on one axis is enough, as the reach is a rectangle: a character level
            // with the floor's centre in X still passes if it is far enough off in Z.
            Assert.True(d.X > reach.X || d.Z > reach.Z, $"the lobby character at {at} is within reach of the map around {floor.Transform.Position}");
        }
    }
}
