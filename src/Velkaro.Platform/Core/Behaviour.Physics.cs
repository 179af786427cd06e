using System.Reflection;
using Velkaro.Platform.Physics;

namespace Velkaro.Platform.Core;

/// <summary>The physics hooks: reported after each physics step to the behaviours of the objects involved.</summary>
public abstract partial class Behaviour
{
    private PhysicsHookSet? physicsHooks;

    /// <summary>This object's solid collider (or one of its rigid body) started touching another solid collider.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>A collider started overlapping a trigger volume, one of them belonging to this object or its rigid body.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The overlap ended: the collider left, or one of the two was disabled, deactivated or destroyed.</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);

    internal PhysicsHookSet PhysicsHooks => physicsHooks ??= PhysicsHookSet.For(GetType());

    /// <summary>The physics world of this engine: queries, layers.</summary>
    protected PhysicsWorld Physics => Engine.GetSystem<PhysicsWorld>();
}

/// <summary>The physics hooks, as flags.</summary>
[Flags]
internal enum PhysicsHook : byte
{
    None = 0,
    CollisionEnter = 1,
    TriggerEnter = 2,
    TriggerExit = 4,
}

/// <summary>Which physics hooks a behaviour class overrides, worked out once per class.</summary>
internal sealed class PhysicsHookSet
{
    private static readonly Dictionary<Type, PhysicsHookSet> Cache = new();
    private static readonly object Gate = new();

    private PhysicsHookSet(Type type)
    {
        Mask = (Overrides(type, "OnCollisionEnter", typeof(Collision)) ? PhysicsHook.CollisionEnter : 0)
            | (Overrides(type, "OnTriggerEnter", typeof(Collider)) ? PhysicsHook.TriggerEnter : 0)
            | (Overrides(type, "OnTriggerExit", typeof(Collider)) ? PhysicsHook.TriggerExit : 0);
    }

    public PhysicsHook Mask { get; }

    public static PhysicsHookSet For(Type type)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(type, out var set)) Cache[type] = set = new PhysicsHookSet(type);
            return set;
        }
    }

    private static bool Overrides(Type type, string name, Type parameter)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [parameter]);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
