using System.Numerics;

namespace Velkaro.Platform.Core;

/// <summary>
/// The one random source of a game. Integer draws cover [a, b); float draws cover [a, b].
/// </summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int seed) => random = new Random(seed);

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // NextDouble never returns 1; scale by a hair over 1 and clamp so max itself can come up.
        var t = Math.Min(1.0, random.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A random element: the element at an integer draw over the list's length.</summary>
    public T Element<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    /// <summary>A point inside the unit sphere, uniformly distributed.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A point inside the unit circle of the ground plane (x, z), y = 0.</summary>
    public Vector3 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), 0, Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
