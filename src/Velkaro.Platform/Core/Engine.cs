using System.Numerics;
using Velkaro.Platform.Routines;
using Velkaro.Platform.Scenes;
using Velkaro.Shared;
using Velkaro.Shared.Logging;

namespace Velkaro.Platform.Core;

public sealed record EngineOptions
{
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>
    /// When true a fault in one behaviour's hook is logged and the frame goes on (the program);
    /// when false it is thrown to the caller of Frame (tests, so faults are seen).
    /// </summary>
    public bool CatchErrors { get; init; }

    public Log? Log { get; init; }
}

/// <summary>
/// One game world and its frame loop. Everything runs on the thread that calls <see cref="Frame"/>:
/// pumps, input, fixed steps with physics, starts, updates, routines, delayed calls, late updates,
/// the interface pass, and the end of frame with destruction and scene changes.
/// </summary>
public sealed class Engine
{
    private readonly List<EngineSystem> systems = new();
    // The loop walks a copy, so a system first asked for inside a step or a report joins without breaking the walk.
    private EngineSystem[] running = [];
    private readonly List<IFramePump> pumps = new();
    private long serial;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        CatchErrors = options.CatchErrors;
        Log = options.Log ?? new Log();
        Random = new GameRandom(options.Seed);
        Objects = new ObjectRegistry();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneManager(this);
    }

    public GameTime Time { get; } = new();

    public Log Log { get; }

    public GameRandom Random { get; }

    public SceneManager Scenes { get; }

    public Keyboard Keyboard { get; } = new();

    public bool CatchErrors { get; }

    /// <summary>Faults caught in hooks when <see cref="EngineOptions.CatchErrors"/> is on.</summary>
    public int ErrorCount { get; private set; }

    internal ObjectRegistry Objects { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal DelayedCalls DelayedCalls { get; }

    public int LiveObjectCount => Objects.LiveCount;

    public int RunningRoutineCount => Routines.Count;

    /// <summary>Raised at the very end of each frame, after destruction and scene changes.</summary>
    public event Action? FrameEnded;

    internal long NextSerial() => ++serial;

    public void AddPump(IFramePump pump) => pumps.Add(pump);

    public void RemovePump(IFramePump pump) => pumps.Remove(pump);

    /// <summary>The subsystem of type T, created and joined to the frame loop on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        foreach (var s in systems)
            if (s is T found) return found;
        var system = new T { Engine = this };
        var i = systems.Count;
        while (i > 0 && systems[i - 1].Order > system.Order) i--;
        systems.Insert(i, system);
        running = systems.ToArray();
        return system;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
            if (s is T found) return found;
        return null;
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(float realSeconds)
    {
        foreach (var pump in pumps) Guard(pump);
        Keyboard.Poll();
        var steps = Time.BeginFrame(realSeconds);

        // Behaviours that went live since the last frame start before their first physics step too.
        Lifecycle.RunPendingStarts();
        for (var i = 0; i < steps; i++)
        {
            Time.BeginFixedStep();
            Lifecycle.FixedUpdates.Run(static b => b.CallFixedUpdate(), this);
            Routines.ResumeFixed();
            foreach (var s in running) s.FixedStep(Time.FixedDeltaTime);
            Time.EndFixedStep();
        }

        Lifecycle.RunPendingStarts();
        Lifecycle.Updates.Run(static b => b.CallUpdate(), this);
        Routines.ResumeFrame();
        DelayedCalls.RunDue();
        foreach (var s in running) s.FrameUpdate();
        Lifecycle.LateUpdates.Run(static b => b.CallLateUpdate(), this);
        Lifecycle.InterfacePasses.Run(static b => b.CallOnInterfacePass(), this);

        Lifecycle.FlushDestroyed();
        Scenes.CompleteRequests();
        Lifecycle.FlushDestroyed();
        Lifecycle.CompactRunLists();
        Objects.Sweep();
        foreach (var s in running) s.EndOfFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>A live object made at run time, at the top of the active scene or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, parent);
        if (parent is null) go.MoveToScene(Scenes.ActiveScene);
        Lifecycle.MakeLive(go);
        return go;
    }

    /// <summary>Builds a template at a world placement, under <paramref name="parent"/> if given, and wakes it.</summary>
    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = prefab.Build(this);
        if (parent is not null) root.Transform.SetParent(parent, keepWorld: false);
        else root.MoveToScene(Scenes.ActiveScene);
        root.Transform.SetPositionAndRotation(position, rotation);
        Lifecycle.MakeLive(root);
        return root;
    }

    /// <summary>Builds a template with its own local placement under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        var root = prefab.Build(this);
        if (parent is not null) root.Transform.SetParent(parent, keepWorld: false);
        else root.MoveToScene(Scenes.ActiveScene);
        Lifecycle.MakeLive(root);
        return root;
    }

    /// <summary>Marks an object for destruction at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(GameObject? go, float delay = 0)
    {
        if (go is null || go.IsDestroyed) return;
        if (delay > 0)
        {
            DelayedCalls.DestroyLater(go, delay);
            return;
        }
        Lifecycle.QueueDestroy(go);
    }

    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        Lifecycle.QueueDestroy(component);
    }

    public GameObject? FindWithTag(string tag) => Objects.FindWithTag(tag);

    /// <summary>Active live objects with the tag, in creation order.</summary>
    public IReadOnlyList<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        Objects.FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>The same, into a list the caller keeps (no allocation per call).</summary>
    public void FindGameObjectsWithTag(string tag, List<GameObject> results) => Objects.FindAllWithTag(tag, results);

    public T? FindObjectOfType<T>() where T : class => Objects.FindObjectOfType<T>();

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        Objects.FindObjectsOfType(list);
        return list;
    }

    internal List<GameObject> ObjectsOfScene(Scene scene)
    {
        var list = new List<GameObject>();
        foreach (var go in Objects.All)
            if (go.Scene == scene && go.Transform.Parent is null && !go.IsDestroyed) list.Add(go);
        return list;
    }

    internal void Guard(Action<Behaviour> call, Behaviour b, string hook)
    {
        if (!CatchErrors)
        {
            call(b);
            return;
        }
        try { call(b); }
        catch (Exception e) { ReportError(b, hook, e); }
    }

    internal void Guard(Action call, Behaviour owner)
    {
        if (!CatchErrors)
        {
            call();
            return;
        }
        try { call(); }
        catch (Exception e) { ReportError(owner, call.Method.Name, e); }
    }

    internal bool Guard(Func<bool> condition)
    {
        if (!CatchErrors) return condition();
        try { return condition(); }
        catch (Exception e)
        {
            ErrorCount++;
            Log.Exception($"error in a wait condition: {e}");
            return true;
        }
    }

    private void Guard(IFramePump pump)
    {
        if (!CatchErrors)
        {
            pump.Pump();
            return;
        }
        try { pump.Pump(); }
        catch (Exception e)
        {
            ErrorCount++;
            Log.Exception($"error while delivering events: {e}");
        }
    }

    internal void ReportError(Behaviour b, string where, Exception e)
    {
        ErrorCount++;
        Log.Exception($"error in {b.GetType().Name}.{where} on {b.GameObject.Name}: {e}");
    }
}
