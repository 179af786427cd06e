namespace Velkaro.Platform.Scenes;

/// <summary>A loaded scene: the objects built from one scene definition, and those parented under them since.</summary>
public sealed class Scene
{
    internal Scene(SceneDefinition definition)
    {
        Definition = definition;
    }

    public SceneDefinition Definition { get; }

    public string Name => Definition.Name;

    public int BuildIndex => Definition.BuildIndex;

    public bool IsLoaded { get; internal set; }

    public override string ToString() => Name;
}
