using Velkaro.Platform.Core;

namespace Velkaro.Platform.Physics;

/// <summary>
/// Named physics layers and which pairs of them collide. <see cref="GameObject.Layer"/> is the index.
/// "Default", "Air" and "Bullet" always exist; content adds its own. Every pair collides until told otherwise.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Default = 0;
    public const int Air = 1;
    public const int Bullet = 2;
    public const int MaxLayers = 32;

    /// <summary>A mask holding every layer.</summary>
    public const int Everything = ~0;

    private readonly string?[] names = new string?[MaxLayers];
    private readonly int[] collidesWith = new int[MaxLayers];

    internal PhysicsLayers()
    {
        Array.Fill(collidesWith, Everything);
        names[Default] = "Default";
        names[Air] = "Air";
        names[Bullet] = "Bullet";
    }

    /// <summary>Raised with the two layers whose pairing changed, so colliders can be refiltered.</summary>
    internal event Action<int, int>? MatrixChanged;

    /// <summary>The index of a named layer, or -1 when there is none.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < MaxLayers; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" when the index holds none.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < MaxLayers ? names[layer] ?? "" : "";

    /// <summary>Adds a named layer at the first free index (or returns the index it already has).</summary>
    public int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var existing = NameToLayer(name);
        if (existing >= 0) return existing;
        for (var i = 0; i < MaxLayers; i++)
        {
            if (names[i] is not null) continue;
            names[i] = name;
            return i;
        }
        throw new InvalidOperationException($"no free physics layer for \"{name}\"");
    }

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        Check(a);
        Check(b);
        if (ignore)
        {
            collidesWith[a] &= ~(1 << b);
            collidesWith[b] &= ~(1 << a);
        }
        else
        {
            collidesWith[a] |= 1 << b;
            collidesWith[b] |= 1 << a;
        }
        MatrixChanged?.Invoke(a, b);
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        Check(a);
        Check(b);
        return (collidesWith[a] & (1 << b)) == 0;
    }

    /// <summary>The mask of layers that objects on <paramref name="layer"/> collide with.</summary>
    public int CollisionMaskOf(int layer) => collidesWith[Clamp(layer)];

    internal static int Clamp(int layer) => layer is >= 0 and < MaxLayers ? layer : Default;

    private static void Check(int layer)
    {
        if (layer is < 0 or >= MaxLayers) throw new ArgumentOutOfRangeException(nameof(layer), layer, "no such physics layer");
    }
}
