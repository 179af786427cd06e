using Velkaro.Game.Players;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Characters;

/// <summary>
/// One engine's built-but-never-live copy of each template the roster reads, so editor values such as a
/// variation's character id or a type's variation list are read without building the template again.
/// Nothing in a blueprint runs; it only answers questions about its template.
/// </summary>
public sealed class TemplateBlueprints : EngineSystem
{
    private readonly Dictionary<Prefab, GameObject> blueprints = new();

    public static TemplateBlueprints Of(Engine engine) => engine.GetSystem<TemplateBlueprints>();

    /// <summary>The template's player: the first on its root object or, failing that, depth first below it.</summary>
    public QF_Player? PlayerOf(Prefab template) => BlueprintOf(template).GetComponentInChildren<QF_Player>(includeInactive: true);

    /// <summary>The <see cref="QF_TypeB"/> on a type template's own root.</summary>
    public QF_TypeB? TypeOf(Prefab template) => BlueprintOf(template).GetComponent<QF_TypeB>();

    private GameObject BlueprintOf(Prefab template)
    {
        if (!blueprints.TryGetValue(template, out var root)) blueprints[template] = root = template.Build(Engine);
        return root;
    }
}
