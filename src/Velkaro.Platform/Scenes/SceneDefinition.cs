using Velkaro.Platform.Core;

namespace Velkaro.Platform.Scenes;

/// <summary>A scene of the build: its number, its name and the builder of its root objects.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(int buildIndex, string name, Action<SceneBuilder> build)
    {
        BuildIndex = buildIndex;
        Name = name;
        Build = build;
    }

    public int BuildIndex { get; }

    public string Name { get; }

    public Action<SceneBuilder> Build { get; }
}

/// <summary>What a scene definition uses to make its objects; they all wake up together once it is done.</summary>
public sealed class SceneBuilder
{
    private readonly List<GameObject> roots = new();

    internal SceneBuilder(Engine engine, Scene scene)
    {
        Engine = engine;
        Scene = scene;
    }

    public Engine Engine { get; }

    public Scene Scene { get; }

    internal IReadOnlyList<GameObject> Roots => roots;

    /// <summary>A root object of the scene, or a child of <paramref name="parent"/>.</summary>
    public GameObject Create(string name, Transform? parent = null, string? tag = null)
    {
        var go = new GameObject(Engine, name, parent);
        if (tag is not null) go.Tag = tag;
        if (parent is null) roots.Add(go);
        return go;
    }

    /// <summary>An instance of a template placed in the scene.</summary>
    public GameObject Place(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var go = prefab.Build(Engine);
        if (parent is not null) go.Transform.SetParent(parent, keepWorld: false);
        go.Transform.SetPositionAndRotation(position, rotation);
        if (parent is null) roots.Add(go);
        return go;
    }

    public GameObject Place(Prefab prefab, System.Numerics.Vector3 position) =>
        Place(prefab, position, System.Numerics.Quaternion.Identity);
}
