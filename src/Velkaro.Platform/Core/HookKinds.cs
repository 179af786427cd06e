/*
 * Works out by reflection which hooks a behaviour class overrides, so that Lifecycle can skip
 * Start where a class has none. Lifecycle calls For when a behaviour goes live or is added to a
 * live object; a class is inspected on its first request and the resulting set is shared by all
 * its instances.
 */
using System.Reflection;

namespace Velkaro.Platform.Core;

/// <summary>The per-frame hooks that the engine keeps run lists for.</summary>
internal static class HookKinds
{
    public const int Update = 0;
    public const int FixedUpdate = 1;
    public const int LateUpdate = 2;
    public const int InterfacePass = 3;
    /// <summary>
    /// The kinds index HookSet's array, so they must run from 0 without gaps and Count must be one
    /// past the last.
    /// </summary>
    public const int Count = 4;
}

/// <summary>Which hooks a behaviour class overrides, worked out once per class.</summary>
internal sealed class HookSet
{
    private static readonly Dictionary<Type, HookSet> Cache = new();
    private static readonly object Gate = new();

    private readonly bool[] periodic = new bool[HookKinds.Count];

    private HookSet(Type type)
    {
        periodic[HookKinds.Update] = Overrides(type, "Update");
        periodic[HookKinds.FixedUpdate] = Overrides(type, "FixedUpdate");
        periodic[HookKinds.LateUpdate] = Overrides(type, "LateUpdate");
        periodic[HookKinds.InterfacePass] = Overrides(type, "OnInterfacePass");
        HasStart = Overrides(type, "Start");
    }

    public bool HasStart { get; }

    public bool Has(int kind) => periodic[kind];

    public static HookSet For(Type type)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(type, out var set)) Cache[type] = set = new HookSet(type);
            return set;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        // Finds the most derived parameterless method of that name; if Behaviour itself declares
        // it, no subclass has overridden it.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
