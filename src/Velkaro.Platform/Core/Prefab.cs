namespace Velkaro.Platform.Core;

/// <summary>
/// A template: a named builder that makes a fresh object tree with its editor values set. Templates
/// are compared by identity, so a field may hold "the template this was made from".
/// </summary>
public sealed class Prefab
{
    private readonly Func<Engine, GameObject> build;

    public Prefab(string name, Func<Engine, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds a blueprint tree; nothing in it runs until it is instantiated.</summary>
    public GameObject Build(Engine engine)
    {
        var root = build(engine);
        if (root.IsLive) throw new InvalidOperationException($"template {Name} returned a live object");
        return root;
    }

    public override string ToString() => Name;
}
