using Velkaro.Platform.Core;

namespace Velkaro.Platform.Routines;

/// <summary>
/// Scheduled items (routines, delayed calls) grouped by the object whose behaviour owns them, so
/// stopping everything of an object that goes or is deactivated looks at its own items only, not at
/// every item of every live object. Emptied groups are kept for reuse.
/// </summary>
internal sealed class ByObject<T> where T : class
{
    private readonly Dictionary<GameObject, List<T>> groups = new();
    private readonly Stack<List<T>> spare = new();

    public void Add(GameObject go, T item)
    {
        if (!groups.TryGetValue(go, out var list))
        {
            list = spare.Count > 0 ? spare.Pop() : new List<T>(2);
            groups[go] = list;
        }
        list.Add(item);
    }

    public void Remove(GameObject go, T item)
    {
        if (!groups.TryGetValue(go, out var list) || !list.Remove(item) || list.Count > 0) return;
        groups.Remove(go);
        spare.Push(list);
    }

    /// <summary>The object's items, or null when it has none. Changes as items are removed.</summary>
    public List<T>? Of(GameObject go) => groups.GetValueOrDefault(go);
}
