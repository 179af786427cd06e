/*
 * Pins down when the engine calls a behaviour's hooks and when objects can be found, from waking
 * through disabling to destruction. Most tests spawn a Probe, which records its hooks in order,
 * then change the object and step frames to see which hooks were added. What happens inside a
 * call, such as waking, is checked before the next step; what waits for a frame, such as Start and
 * the end of a destroyed object, is checked after it. Thrower covers the case of a hook that
 * fails.
 */
using Velkaro.Platform.Core;
using Velkaro.Shared.Logging;

namespace Velkaro.Platform.Tests;

public class LifecycleTests
{
    [Fact]
    public void Instantiate_wakes_at_once_and_starts_before_the_first_update_with_creator_fields()
    {
        var engine = TestWorld.Create();
        var go = engine.Spawn<Probe>();
        var probe = go.GetComponent<Probe>()!;
        // Spawn has already run Awake, which saw an empty label; Start waits for the first step
        // and so sees this value.
        probe.Label = "set by creator";

        Assert.Equal(["Awake", "OnEnable"], probe.Events);
        Assert.Equal("", probe.LabelSeenInAwake);

        engine.StepFrames();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], probe.Events);
        Assert.Equal("set by creator", probe.LabelSeenInStart);
    }

    [Fact]
    public void Blueprint_objects_do_nothing_until_instantiated()
    {
        var engine = TestWorld.Create();
        // An object built with the constructor, and not through CreateObject or Instantiate, stays
        // a blueprint: its hooks do not run and finds pass over it.
        var blueprint = new GameObject(engine, "blueprint");
        var probe = blueprint.AddComponent<Probe>();
        engine.StepFrames(3);
        Assert.Empty(probe.Events);
        Assert.Null(engine.FindObjectOfType<Probe>());
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var engine = TestWorld.Create();
        var go = engine.Spawn<Probe>();
        go.Tag = "Zombie";
        var probe = go.GetComponent<Probe>()!;
        engine.StepFrames();

        engine.Destroy(go);
        // Destroy only marks the object, so code running later in the same frame can still find
        // and use it.
        Assert.True(Component.Exists(go));
        Assert.Same(go, engine.FindWithTag("Zombie"));

        engine.StepFrames();
        Assert.False(Component.Exists(go));
        Assert.False(Component.Exists(probe));
        Assert.Null(engine.FindWithTag("Zombie"));
        Assert.Equal(["OnDisable", "OnDestroy"], probe.Events.TakeLast(2));
        // It still had its last frame's hooks before going.
        Assert.Equal(2, probe.Count("Update"));
    }

    [Fact]
    public void Destroy_with_delay_waits_in_game_time()
    {
        var engine = TestWorld.Create();
        var go = engine.Spawn<Probe>();
        engine.Destroy(go, 0.5f);
        engine.StepSeconds(0.4f);
        Assert.True(Component.Exists(go));
        // 0.4 s of the 0.5 s delay are used up. A second without game time must not consume the
        // rest; the 0.2 s after it do.
        engine.Time.TimeScale = 0;
        engine.StepSeconds(1f);
        Assert.True(Component.Exists(go));
        engine.Time.TimeScale = 1;
        engine.StepSeconds(0.2f);
        Assert.False(Component.Exists(go));
    }

    [Fact]
    public void Deactivating_calls_OnDisable_stops_updates_and_reactivating_resumes_without_a_second_start()
    {
        var engine = TestWorld.Create();
        var go = engine.Spawn<Probe>();
        var probe = go.GetComponent<Probe>()!;
        engine.StepFrames();

        go.SetActive(false);
        engine.StepFrames(2);
        Assert.Equal(1, probe.Count("Update"));
        Assert.Equal(1, probe.Count("OnDisable"));

        go.SetActive(true);
        engine.StepFrames();
        Assert.Equal(2, probe.Count("Update"));
        Assert.Equal(1, probe.Count("Start"));
        // OnEnable ran once on waking and once on reactivation, while Start is not repeated.
        Assert.Equal(2, probe.Count("OnEnable"));
    }

    [Fact]
    public void An_object_created_inactive_wakes_only_when_activated()
    {
        var engine = TestWorld.Create();
        var prefab = new Prefab("sleeper", e =>
        {
            var go = new GameObject(e, "sleeper");
            go.AddComponent<Probe>();
            // Switched off inside the factory, so Instantiate gets an inactive object and not even
            // Awake runs.
            go.SetActive(false);
            return go;
        });
        var go = engine.Instantiate(prefab);
        var probe = go.GetComponent<Probe>()!;
        engine.StepFrames(2);
        Assert.Empty(probe.Events);

        go.SetActive(true);
        // Both hooks run within SetActive itself, before any step.
        Assert.Equal(["Awake", "OnEnable"], probe.Events);
    }

    [Fact]
    public void Disabled_behaviour_skips_updates_and_its_start_waits_until_enabled()
    {
        var engine = TestWorld.Create();
        // Setup runs before the object wakes. Unlike an inactive object, a disabled behaviour on
        // an active one still gets Awake; only OnEnable, Start and the updates wait.
        var go = engine.Spawn<Probe>(setup: p => p.Enabled = false);
        var probe = go.GetComponent<Probe>()!;
        engine.StepFrames(2);
        Assert.Equal(["Awake"], probe.Events);

        probe.Enabled = true;
        engine.StepFrames();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], probe.Events);
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children()
    {
        var engine = TestWorld.Create();
        var parent = engine.CreateObject("parent");
        var child = engine.CreateObject("child", parent.Transform);
        var probe = child.AddComponent<Probe>();
        engine.Destroy(parent);
        engine.StepFrames();
        Assert.False(Component.Exists(child));
        Assert.Contains("OnDestroy", probe.Events);
    }

    [Fact]
    public void Finds_skip_destroyed_and_inactive_objects_and_keep_creation_order()
    {
        var engine = TestWorld.Create();
        var a = engine.CreateObject("a");
        var b = engine.CreateObject("b");
        var c = engine.CreateObject("c");
        // Tags are given in another order than creation, so a result of a, b, c can only come from
        // creation order.
        foreach (var go in new[] { c, a, b }) go.Tag = "Player";
        a.AddComponent<Probe>();
        b.AddComponent<Probe>();

        Assert.Equal(new[] { a, b, c }, engine.FindGameObjectsWithTag("Player"));
        Assert.Same(a.GetComponent<Probe>(), engine.FindObjectOfType<Probe>());

        engine.Destroy(a);
        c.SetActive(false);
        engine.StepFrames();
        Assert.Equal(new[] { b }, engine.FindGameObjectsWithTag("Player"));
        Assert.Same(b, engine.FindWithTag("Player"));
        // Asking for the base type also finds a Probe, and b holds the first one left.
        Assert.Same(b.GetComponent<Probe>(), engine.FindObjectOfType<Behaviour>());
    }

    [Fact]
    public void Component_lookups_go_depth_first_self_first_and_up_the_parents()
    {
        var engine = TestWorld.Create();
        var root = engine.CreateObject("root");
        var left = engine.CreateObject("left", root.Transform);
        var leftChild = engine.CreateObject("leftChild", left.Transform);
        var right = engine.CreateObject("right", root.Transform);
        var deep = leftChild.AddComponent<Probe>();
        right.AddComponent<Probe>();

        // The left branch is searched to its end before the right one, so the deeper Probe wins
        // over the one nearer to the root.
        Assert.Same(deep, root.GetComponentInChildren<Probe>());
        // Component lookups do not return a Transform, although each object has one through its
        // property.
        Assert.Null(leftChild.GetComponentInParent<Transform>());
        Assert.Same(deep, leftChild.GetComponentInParent<Probe>());
        // Switching off left also hides leftChild below it, whose own active flag was not touched.
        left.SetActive(false);
        Assert.NotSame(deep, root.GetComponentInChildren<Probe>());
        Assert.Same(deep, root.GetComponentInChildren<Probe>(includeInactive: true));
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;
        protected override void Update()
        {
            // Counted before the throw, so the number shows how often the engine called Update
            // although no call completes.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_faulty_behaviour_is_reported_and_the_frame_goes_on_when_errors_are_caught()
    {
        var log = Log.Silent();
        var lines = log.Capture();
        var engine = new Engine(new EngineOptions { CatchErrors = true, Log = log });
        var bad = engine.Spawn<Thrower>("bad");
        var good = engine.Spawn<Probe>("good").GetComponent<Probe>()!;
        engine.StepFrames(3);
        // A throwing behaviour is not switched off: it is called in each of the 3 frames and adds
        // one error each time.
        Assert.Equal(3, bad.GetComponent<Thrower>()!.Updates);
        Assert.Equal(3, good.Count("Update"));
        Assert.Equal(3, engine.ErrorCount);
        Assert.Contains(lines, l => l.Contains("Thrower.Update") && l.Contains("boom"));

        var strict = TestWorld.Create();
        strict.Spawn<Thrower>();
        Assert.Throws<InvalidOperationException>(() => strict.StepFrames());
    }
}
