/*
 * Answers finds by tag and by component type for live objects. Lifecycle adds objects and
 * components as they go live and reports them once they are marked destroyed; the entries
 * themselves stay in the lists until Sweep. Finds therefore check IsDestroyed on each entry, and
 * they also pass over objects inactive in the hierarchy. Components are filed under their exact
 * runtime type, and AssignableTypes translates a requested base class or interface into the filed
 * types that match.
 */
namespace Velkaro.Platform.Core;

/// <summary>
/// Indexes of live objects by tag and components by type, in creation order. Destroyed objects and
/// components leave the indexes in one sweep at the end of the frame (<see cref="SweptList{T}"/>), so
/// destroying one costs no search through the live ones; every find skips what is destroyed.
/// </summary>
internal sealed class ObjectRegistry
{
    private static readonly Predicate<GameObject> ObjectGone = static go => go.IsDestroyed;
    private static readonly Predicate<Component> ComponentGone = static c => c.IsDestroyed;

    private readonly Dictionary<string, SweptList<GameObject>> byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, SweptList<Component>> byType = new();
    /// <summary>
    /// Maps a requested type to the keys of byType that fit it. Keys are never removed from byType,
    /// so a cached list can only become incomplete, not wrong.
    /// </summary>
    private readonly Dictionary<Type, List<Type>> assignableCache = new();

    private readonly SweptList<GameObject> all = new(ObjectGone);
    /// <summary>
    /// Falls as soon as an object is removed, while All still holds it until the sweep.
    /// </summary>
    private int liveCount;
    private bool anyGone;

    public int LiveCount => liveCount;

    /// <summary>Every live object, and destroyed ones not yet swept out.</summary>
    public IReadOnlyList<GameObject> All => all.Items;

    public void Add(GameObject go)
    {
        all.Add(go);
        liveCount++;
        ListFor(go.Tag).Add(go);
        // Covers the components present now; later ones arrive through Lifecycle.ComponentAdded.
        foreach (var c in go.Components) AddComponent(c);
    }

    /// <summary>Takes out an object already marked destroyed, with its components.</summary>
    public void Remove(GameObject go)
    {
        all.Gone();
        liveCount--;
        anyGone = true;
        // Looks under the current tag, which is where Retag has moved the object if its tag
        // changed while live.
        if (byTag.TryGetValue(go.Tag, out var list)) list.Gone();
        foreach (var c in go.Components) RemoveComponent(c);
    }

    /// <summary>Sweeps the destroyed out of every index, so nothing holds them (end of frame).</summary>
    public void Sweep()
    {
        // Frames in which nothing was destroyed skip the walk over every index.
        if (!anyGone) return;
        anyGone = false;
        all.Sweep();
        foreach (var list in byTag.Values) list.Sweep();
        foreach (var list in byType.Values) list.Sweep();
    }

    public void Retag(GameObject go, string oldTag)
    {
        // The object's Tag is already the new one here, so the old tag must be passed in. The
        // object is alive, so a sweep would not take it out; it is removed directly.
        if (byTag.TryGetValue(oldTag, out var list)) list.Items.Remove(go);
        InsertInOrder(ListFor(go.Tag).Items, go);
    }

    public void AddComponent(Component c)
    {
        var type = c.GetType();
        if (!byType.TryGetValue(type, out var list))
        {
            byType[type] = list = new SweptList<Component>(ComponentGone);
            // A new type may fit requests already cached: a list kept for a base class would miss
            // its newly seen subclass.
            assignableCache.Clear();
        }
        list.Add(c);
    }

    /// <summary>Takes out a component already marked destroyed.</summary>
    public void RemoveComponent(Component c)
    {
        if (!byType.TryGetValue(c.GetType(), out var list)) return;
        list.Gone();
        anyGone = true;
    }

    public GameObject? FindWithTag(string tag)
    {
        // Looked up without ListFor, so asking for an unknown tag creates no empty list.
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var go in list.Items)
            if (!go.IsDestroyed && go.ActiveInHierarchy) return go;
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        if (!byTag.TryGetValue(tag, out var list)) return;
        foreach (var go in list.Items)
            if (!go.IsDestroyed && go.ActiveInHierarchy) results.Add(go);
    }

    public T? FindObjectOfType<T>() where T : class
    {
        Component? best = null;
        foreach (var type in AssignableTypes(typeof(T)))
        {
            foreach (var c in byType[type].Items)
            {
                if (c.IsDestroyed || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
                // Each type offers its first usable component, and the lowest Serial among them
                // wins: if two types offer objects 7 and 4, the component on object 4 is returned.
                if (best is null || c.GameObject.Serial < best.GameObject.Serial) best = c;
                break;
            }
        }
        return best as T;
    }

    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        // Entries the caller already had in the list keep their places; only the part added here
        // is sorted.
        var start = results.Count;
        foreach (var type in AssignableTypes(typeof(T)))
            foreach (var c in byType[type].Items)
                if (!c.IsDestroyed && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy) results.Add((c as T)!);
        // The results come grouped by type, so they are sorted by their objects' Serial to restore
        // creation order across types.
        if (results.Count - start > 1)
            results.Sort(start, results.Count - start, Comparer<T>.Create((a, b) =>
                ((Component)(object)a).GameObject.Serial.CompareTo(((Component)(object)b).GameObject.Serial)));
    }

    private List<Type> AssignableTypes(Type wanted)
    {
        if (!assignableCache.TryGetValue(wanted, out var types))
        {
            types = byType.Keys.Where(wanted.IsAssignableFrom).ToList();
            assignableCache[wanted] = types;
        }
        return types;
    }

    private SweptList<GameObject> ListFor(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new SweptList<GameObject>(ObjectGone);
        return list;
    }

    private static void InsertInOrder(List<GameObject> list, GameObject go)
    {
        // Searches from the end. Inserting serial 6 into 2, 5, 9 steps i from 3 to 2, giving 2, 5,
        // 6, 9.
        var i = list.Count;
        while (i > 0 && list[i - 1].Serial > go.Serial) i--;
        list.Insert(i, go);
    }
}
