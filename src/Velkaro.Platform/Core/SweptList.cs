namespace Velkaro.Platform.Core;

/// <summary>
/// A list in insertion order from which items go by becoming gone, not by being searched for: each
/// removal is only counted, and one pass at the end of the frame sweeps out all that went in it.
/// Destroying thousands of objects among thousands costs one pass instead of a search each. Readers
/// skip the gone items that are still there.
/// </summary>
internal sealed class SweptList<T>(Predicate<T> isGone) where T : class
{
    private readonly List<T> items = new();
    private int gone;

    /// <summary>Every item still in the list, gone ones included.</summary>
    public List<T> Items => items;

    public void Add(T item) => items.Add(item);

    /// <summary>Counts one item that is gone now (its flag already set).</summary>
    public void Gone() => gone++;

    public void Sweep()
    {
        if (gone == 0) return;
        items.RemoveAll(isGone);
        gone = 0;
    }
}
