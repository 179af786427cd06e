using System.Numerics;
using Velkaro.Platform.Scenes;

namespace Velkaro.Platform.Core;

/// <summary>
/// A scene object: name, tag, layer, active flag, a transform and components.
/// A new object is a blueprint until it is instantiated or its scene is built; only then do its
/// behaviours wake up.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private string tag = "Untagged";
    private bool activeSelf = true;

    public GameObject(Engine engine, string name = "GameObject", Transform? parent = null)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        Serial = engine.NextSerial();
        if (parent is not null) Transform.SetParent(parent, keepWorld: false);
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Creation order, used to keep finds stable.</summary>
    internal long Serial { get; }

    public Scene? Scene { get; private set; }

    /// <summary>True once the object has been instantiated (or built into a loaded scene).</summary>
    public bool IsLive { get; internal set; }

    /// <summary>True once the object has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to Destroy until the object is gone at the end of the frame.</summary>
    public bool IsMarkedForDestroy { get; internal set; }

    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            var old = tag;
            tag = value;
            if (IsLive && !IsDestroyed) Engine.Objects.Retag(this, old);
        }
    }

    public int Layer { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string value) => tag == value;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        if (IsLive && !IsDestroyed && wasActive != ActiveInHierarchy) Engine.Lifecycle.ActiveChanged(this, ActiveInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        Add(c);
        if (IsLive && !IsDestroyed) Engine.Lifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component and lets the caller set its editor values before it wakes up.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        setup(c);
        Add(c);
        if (IsLive && !IsDestroyed) Engine.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Depth first, self first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeSelf) return null;
        var own = go.GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in go.Transform.Children)
        {
            var found = FindInChildren<T>(child.GameObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list;
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> list) where T : class
    {
        if (!includeInactive && !go.activeSelf) return;
        go.GetComponents(list);
        foreach (var child in go.Transform.Children) CollectInChildren(child.GameObject, includeInactive, list);
    }

    /// <summary>Self first, then up the parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Builds a child object in the same state (blueprint or live) as this one.</summary>
    public GameObject CreateChild(string name, Vector3 localPosition = default)
    {
        var child = new GameObject(Engine, name, Transform);
        child.Transform.LocalPosition = localPosition;
        if (IsLive && !IsDestroyed) Engine.Lifecycle.MakeLive(child);
        return child;
    }

    /// <summary>The physics hooks some behaviour here overrides (maybe one since destroyed), so reports skip the rest.</summary>
    internal PhysicsHook PhysicsListeners { get; private set; }

    internal void RemoveComponent(Component c)
    {
        if (!components.Remove(c) || c is not Behaviour) return;
        PhysicsListeners = PhysicsHook.None;
        foreach (var other in components)
            if (other is Behaviour b) PhysicsListeners |= b.PhysicsHooks.Mask;
    }

    private void Add(Component c)
    {
        components.Add(c);
        if (c is Behaviour b) PhysicsListeners |= b.PhysicsHooks.Mask;
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.MoveToScene(scene);
    }

    internal void OnParentChanged()
    {
        if (IsLive && !IsDestroyed) Engine.Lifecycle.HierarchyChanged(this);
    }

    public override string ToString() => Name;
}
