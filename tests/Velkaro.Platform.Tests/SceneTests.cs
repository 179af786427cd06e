/*
 * Checks how scenes are built, loaded beside each other and unloaded. Two tests start from
 * WithScenes, which loads the lobby at once and leaves the street registered for a later
 * LoadAdditive. That load and UnloadAsync are carried out as a frame is stepped, so StepFrames
 * comes before their results are checked. The other tests build their own engine to watch the
 * wake-up order and the error reports.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Scenes;
using Velkaro.Shared.Logging;

namespace Velkaro.Platform.Tests;

public class SceneTests
{
    private static Engine WithScenes()
    {
        var engine = TestWorld.Create();
        engine.Scenes.AddToBuild(
            new SceneDefinition(0, "Lobby", s => s.Create("LobbyRoot", tag: "QFLogic").AddComponent<Probe>()),
            new SceneDefinition(1, "Street", s =>
            {
                var root = s.Create("StreetRoot", tag: "LevelScript");
                s.Create("SpawnPoint", root.Transform, tag: "SpawnPointPlayer").Transform.LocalPosition = new Vector3(3, 0, 0);
            }));
        engine.Scenes.LoadNow(0);
        return engine;
    }

    [Fact]
    public void An_additive_load_appears_at_the_end_of_the_frame()
    {
        var engine = WithScenes();
        Assert.Equal(2, engine.Scenes.CountInBuild);
        engine.StepFrames();

        var op = engine.Scenes.LoadAdditive(1);
        Assert.Null(engine.FindWithTag("LevelScript"));
        Assert.False(op.IsDone);

        engine.StepFrames();
        Assert.True(op.IsDone);
        Assert.Equal(2, engine.Scenes.LoadedCount);
        Assert.Equal("Lobby", engine.Scenes.LoadedAt(0).Name);
        Assert.Equal("Street", engine.Scenes.LoadedAt(1).Name);
        Assert.NotNull(engine.FindWithTag("LevelScript"));
    }

    [Fact]
    public void Unloading_a_map_destroys_what_was_parented_under_it_and_leaves_the_lobby()
    {
        var engine = WithScenes();
        engine.Scenes.LoadAdditive(1);
        engine.StepFrames();

        var character = engine.CreateObject("character");
        var probe = character.AddComponent<Probe>();
        Assert.Equal("Lobby", character.Scene!.Name);
        var spawn = engine.FindWithTag("SpawnPointPlayer")!;
        // With keepWorld false the character takes over the spawn point's place, (3, 0, 0),
        // instead of staying where it was. It also passes into the parent's scene, which is why
        // unloading the street destroys it.
        character.Transform.SetParent(spawn.Transform, keepWorld: false);
        Assert.Equal("Street", character.Scene!.Name);
        Assert.Equal(new Vector3(3, 0, 0), character.Transform.Position);

        engine.Scenes.UnloadAsync("Street");
        engine.StepFrames();
        Assert.False(Component.Exists(character));
        Assert.Contains("OnDestroy", probe.Events);
        Assert.Null(engine.FindWithTag("LevelScript"));
        Assert.NotNull(engine.FindWithTag("QFLogic"));
        Assert.Equal(1, engine.Scenes.LoadedCount);
    }

    [Fact]
    public void Scene_objects_wake_together_after_the_whole_scene_is_built()
    {
        var engine = TestWorld.Create();
        var seen = new List<int>();
        engine.Scenes.AddToBuild(new SceneDefinition(0, "Lobby", s =>
        {
            // Seen is set in the setup callback, which has to run before Awake, as Awake writes to
            // it.
            s.Create("a").AddComponent<Counter>(c => c.Seen = seen);
            s.Create("b").AddComponent<Counter>(c => c.Seen = seen);
        }));
        engine.Scenes.LoadNow(0);
        // Each Awake counts the Counters that exist by then. Waking each object as it is created
        // would give [1, 2]; two twos show that both were there first.
        Assert.Equal([2, 2], seen);
    }

    [Fact]
    public void Unknown_scenes_are_reported_not_thrown()
    {
        var log = Log.Silent();
        var lines = log.Capture();
        var engine = new Engine(new EngineOptions { Log = log });
        // Index 4 was never registered. The operation comes back already done, so code that waits
        // on it does not hang.
        Assert.True(engine.Scenes.LoadAdditive(4).IsDone);
        Assert.True(engine.Scenes.UnloadAsync("Nowhere").IsDone);
        Assert.Equal(2, lines.Count);
    }

    private sealed class Counter : Behaviour
    {
        public List<int> Seen = null!;
        protected override void Awake() => Seen.Add(Engine.FindObjectsOfType<Counter>().Count);
    }
}
