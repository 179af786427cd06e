using Velkaro.Platform.Core;

namespace Velkaro.Platform.Scenes;

/// <summary>A requested load or unload; done at the end of the frame that asked for it.</summary>
public sealed class SceneOperation
{
    public bool IsDone { get; internal set; }
}

/// <summary>
/// The scenes of the build and the loaded ones. Additive loads and unloads complete at the end of the
/// frame; objects of an unloaded scene (including those parented under its objects) are destroyed.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly List<SceneDefinition> build = new();
    private readonly List<Scene> loaded = new();
    private readonly List<(SceneDefinition? Load, Scene? Unload, SceneOperation Op)> requests = new();

    internal SceneManager(Engine engine) => this.engine = engine;

    public int CountInBuild => build.Count;

    public int LoadedCount => loaded.Count;

    public Scene LoadedAt(int index) => loaded[index];

    /// <summary>The scene that new top-level objects belong to: the first one loaded.</summary>
    public Scene? ActiveScene => loaded.Count > 0 ? loaded[0] : null;

    public SceneDefinition DefinitionAt(int buildIndex) => build[buildIndex];

    /// <summary>Adds scenes to the build; their numbers must follow on from those already there.</summary>
    public void AddToBuild(params SceneDefinition[] definitions)
    {
        foreach (var d in definitions)
        {
            if (d.BuildIndex != build.Count)
                throw new ArgumentException($"scene {d.Name} has build number {d.BuildIndex}, expected {build.Count}");
            build.Add(d);
        }
    }

    public Scene? GetLoaded(string name)
    {
        foreach (var s in loaded)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Loads a scene at once (the first scene at start-up).</summary>
    public Scene LoadNow(int buildIndex) => Complete(build[buildIndex]);

    /// <summary>Adds a scene of the build to the loaded ones at the end of this frame.</summary>
    public SceneOperation LoadAdditive(int buildIndex)
    {
        var op = new SceneOperation();
        if (buildIndex < 0 || buildIndex >= build.Count)
        {
            engine.Log.Warning($"no scene with build number {buildIndex}");
            op.IsDone = true;
            return op;
        }
        requests.Add((build[buildIndex], null, op));
        return op;
    }

    /// <summary>Moves a root object, with its children, into a loaded scene: it goes when that scene goes.</summary>
    public void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go.Transform.Parent is not null)
        {
            engine.Log.Warning($"{go.Name} is not a root object and stays in its parent's scene");
            return;
        }
        if (!scene.IsLoaded)
        {
            engine.Log.Warning($"{go.Name} cannot move into {scene.Name}: it is not loaded");
            return;
        }
        go.MoveToScene(scene);
    }

    /// <summary>Removes the loaded scene of that name at the end of this frame.</summary>
    public SceneOperation UnloadAsync(string name)
    {
        var op = new SceneOperation();
        var scene = GetLoaded(name);
        if (scene is null)
        {
            engine.Log.Warning($"no loaded scene named {name}");
            op.IsDone = true;
            return op;
        }
        requests.Add((null, scene, op));
        return op;
    }

    internal void CompleteRequests()
    {
        if (requests.Count == 0) return;
        var pending = requests.ToArray();
        requests.Clear();
        foreach (var (load, unload, op) in pending)
        {
            if (load is not null) Complete(load);
            if (unload is not null) Unload(unload);
            op.IsDone = true;
        }
    }

    private Scene Complete(SceneDefinition definition)
    {
        var scene = new Scene(definition);
        loaded.Add(scene);
        scene.IsLoaded = true;
        var builder = new SceneBuilder(engine, scene);
        definition.Build(builder);
        foreach (var root in builder.Roots) root.MoveToScene(scene);
        engine.Lifecycle.MakeLive(builder.Roots);
        return scene;
    }

    private void Unload(Scene scene)
    {
        if (!scene.IsLoaded) return;
        foreach (var go in engine.ObjectsOfScene(scene)) engine.Lifecycle.DestroyNow(go);
        scene.IsLoaded = false;
        loaded.Remove(scene);
    }
}
