using System.Numerics;

namespace Velkaro.Platform.Core;

/// <summary>Something attached to a scene object. Behaviours are the components with hooks.</summary>
public abstract class Component
{
    private GameObject? owner;

    public GameObject GameObject => owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public Engine Engine => GameObject.Engine;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public bool IsDestroyed { get; internal set; }

    /// <summary>Waits in the end of frame's destroy queue.</summary>
    internal bool DestroyQueued { get; set; }

    internal void Attach(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>True while the object exists: not null and not yet destroyed.</summary>
    public static bool Exists(GameObject? go) => go is not null && !go.IsDestroyed;

    /// <summary>True while the component and its object exist.</summary>
    public static bool Exists(Component? c) => c is not null && !c.IsDestroyed && c.owner is not null && !c.owner.IsDestroyed;

    public Vector3 Position => Transform.Position;
}
