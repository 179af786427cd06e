/*
 * Shared set-up for the engine tests: it creates engines, wraps a component in a prefab and spawns
 * it, and has a Probe that notes the hooks the engine calls. A test can call Create, then Spawn
 * with Probe, step the engine and read Count or Events.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Shared.Logging;

namespace Velkaro.Platform.Tests;

/// <summary>A headless engine with a silent log, stepped by hand.</summary>
internal static class TestWorld
{
    /// <summary>
    /// The fixed default seed keeps runs alike unless a test asks for another.
    /// </summary>
    public static Engine Create(int seed = 1) => new(new EngineOptions { Seed = seed, Log = Log.Silent() });

    public static Prefab PrefabWith<T>(string name, Action<T>? setup = null) where T : Component, new() =>
        new(name, e =>
        {
            var go = new GameObject(e, name);
            if (setup is null) go.AddComponent<T>();
            else go.AddComponent(setup);
            return go;
        });

    public static GameObject Spawn<T>(this Engine engine, string name = "probe", Action<T>? setup = null) where T : Component, new() =>
        engine.Instantiate(PrefabWith(name, setup), Vector3.Zero, Quaternion.Identity);
}

/// <summary>Records every hook it hears, with the frame it heard it in.</summary>
internal sealed class Probe : Behaviour
{
    public readonly List<string> Events = new();
    public string Label = "";
    public string LabelSeenInStart = "";
    public string LabelSeenInAwake = "";

    /// <summary>
    /// Copies Label at this moment, so a test can tell whether it was set before or after the hook
    /// ran.
    /// </summary>
    protected override void Awake() { Events.Add("Awake"); LabelSeenInAwake = Label; }
    protected override void OnEnable() => Events.Add("OnEnable");
    protected override void Start() { Events.Add("Start"); LabelSeenInStart = Label; }
    protected override void FixedUpdate() => Events.Add("FixedUpdate");
    protected override void Update() => Events.Add("Update");
    protected override void LateUpdate() => Events.Add("LateUpdate");
    protected override void OnDisable() => Events.Add("OnDisable");
    protected override void OnDestroy() => Events.Add("OnDestroy");

    /// <summary>
    /// Matches the whole name, so Update does not count FixedUpdate or LateUpdate.
    /// </summary>
    public int Count(string hook) => Events.Count(e => e == hook);
}
