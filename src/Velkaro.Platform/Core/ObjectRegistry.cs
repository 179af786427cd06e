namespace Velkaro.Platform.Core;

/// <summary>Indexes of live objects by tag and components by type, in creation order.</summary>
internal sealed class ObjectRegistry
{
    private readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, List<Component>> byType = new();
    private readonly Dictionary<Type, List<Type>> assignableCache = new();

    private readonly List<GameObject> all = new(1024);

    public int LiveCount => all.Count;

    public IReadOnlyList<GameObject> All => all;

    public void Add(GameObject go)
    {
        all.Add(go);
        ListFor(go.Tag).Add(go);
        foreach (var c in go.Components) AddComponent(c);
    }

    public void Remove(GameObject go)
    {
        all.Remove(go);
        if (byTag.TryGetValue(go.Tag, out var list)) list.Remove(go);
        foreach (var c in go.Components) RemoveComponent(c);
    }

    public void Retag(GameObject go, string oldTag)
    {
        if (byTag.TryGetValue(oldTag, out var list)) list.Remove(go);
        InsertInOrder(ListFor(go.Tag), go);
    }

    public void AddComponent(Component c)
    {
        var type = c.GetType();
        if (!byType.TryGetValue(type, out var list))
        {
            byType[type] = list = new List<Component>();
            assignableCache.Clear();
        }
        list.Add(c);
    }

    public void RemoveComponent(Component c)
    {
        if (byType.TryGetValue(c.GetType(), out var list)) list.Remove(c);
    }

    public GameObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var go in list)
            if (!go.IsDestroyed && go.ActiveInHierarchy) return go;
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        if (!byTag.TryGetValue(tag, out var list)) return;
        foreach (var go in list)
            if (!go.IsDestroyed && go.ActiveInHierarchy) results.Add(go);
    }

    public T? FindObjectOfType<T>() where T : class
    {
        Component? best = null;
        foreach (var type in AssignableTypes(typeof(T)))
        {
            foreach (var c in byType[type])
            {
                if (c.IsDestroyed || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
                if (best is null || c.GameObject.Serial < best.GameObject.Serial) best = c;
                break;
            }
        }
        return best as T;
    }

    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        var start = results.Count;
        foreach (var type in AssignableTypes(typeof(T)))
            foreach (var c in byType[type])
                if (!c.IsDestroyed && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy) results.Add((c as T)!);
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

    private List<GameObject> ListFor(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new List<GameObject>();
        return list;
    }

    private static void InsertInOrder(List<GameObject> list, GameObject go)
    {
        var i = list.Count;
        while (i > 0 && list[i - 1].Serial > go.Serial) i--;
        list.Insert(i, go);
    }
}
