using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Tests.Maps;

/// <summary>A whole round on each real map, driven from a phone: the map loads, the zombies come and reach the players.</summary>
public class MapRoundTests
{
    [Theory]
    [MemberData(nameof(MapWorld.MapNumbers), MemberType = typeof(MapWorld))]
    public void Two_players_who_stand_still_are_placed_on_the_map_and_the_zombies_get_them(int map)
    {
        var engine = new Engine(new EngineOptions { Seed = 11, Log = Log.Silent() });
        var hub = new FakeHub();
        GameSetup.Start(engine, hub, hub.JoinInfo);
        var logic = engine.FindWithTag("QFLogic")!.GetComponent<QF_Logic>()!;
        var devices = new[] { hub.ConnectPhone("ana"), hub.ConnectPhone("ben") };
        engine.StepFrames(3);
        logic.sceneIndexes = [map];

        hub.SendFromPhone(hub.MasterControllerId(), """{"Select":"OK"}""");
        engine.StepFrames();
        foreach (var d in devices) hub.SendFromPhone(d, """{"Ready":"true"}""");
        engine.StepUntil(() => engine.FindWithTag("LevelScript") is not null, 5, "the map did not load");
        Assert.Equal(map, engine.Scenes.LoadedAt(1).BuildIndex);
        engine.StepSeconds(0.5f);

        var players = devices.Select(d => logic.players[d]!).ToList();
        foreach (var p in players)
        {
            var spawn = p.Transform.Parent?.GameObject;
            Assert.True(spawn?.Tag == Tags.SpawnPointPlayer, $"{p.GameObject.Name} stands under {spawn?.Name}");
        }
        Assert.NotEqual(players[0].Transform.Parent, players[1].Transform.Parent);

        // Nobody shoots: the horde walks in from the edges and the round ends with both players down.
        engine.StepUntil(() => players.All(p => !p.alive), 120, "the zombies never reached the players");
        Assert.NotEmpty(engine.FindGameObjectsWithTag("Zombie"));
        Assert.All(players, p => Assert.False(p.murdered));

        // Continue from the master phone: the map goes, and the new characters stand in the lobby, alive and in its camera's view.
        engine.StepSeconds(2);
        hub.SendFromPhone(hub.MasterControllerId(), """{"pause":"continue"}""");
        engine.StepUntil(() => engine.Scenes.LoadedCount == 1, 10, "the map stayed loaded");
        engine.StepSeconds(1);
        var lobbyCamera = Camera.Main(engine)!;
        foreach (var d in devices)
        {
            var character = logic.players[d]!;
            // Made while the map and its horde were still there, and left alone by them.
            Assert.True(character.alive, $"device {d}'s new character was killed before the map went");
            var s = lobbyCamera.WorldToScreenPoint(character.GetPlayerPosition());
            Assert.True(s.Z > 0 && s.X > 0 && s.X < ReferenceScreen.Width && s.Y > 0 && s.Y < ReferenceScreen.Height,
                $"device {d}'s character stands at {character.GetPlayerPosition()}, drawn at {s}");
        }
    }
}
