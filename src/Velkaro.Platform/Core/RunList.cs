namespace Velkaro.Platform.Core;

/// <summary>
/// The behaviours that take part in one per-frame hook, in the order they started. Removal is marked
/// during a pass and compacted afterwards, so hooks may enable and disable freely while it runs.
/// </summary>
internal sealed class RunList
{
    private const byte Absent = 0, Active = 1, Leaving = 2;

    private readonly int kind;
    private readonly string hook;
    private readonly List<Behaviour> items = new(256);
    private bool needsCompact;

    public RunList(int kind, string hook)
    {
        this.kind = kind;
        this.hook = hook;
    }

    public int Count => items.Count;

    public void Add(Behaviour b)
    {
        if (!b.Hooks.Has(kind)) return;
        switch (b.HookStates[kind])
        {
            case Absent:
                items.Add(b);
                b.HookStates[kind] = Active;
                break;
            case Leaving:
                b.HookStates[kind] = Active;
                break;
        }
    }

    public void Remove(Behaviour b)
    {
        if (b.HookStates[kind] != Active) return;
        b.HookStates[kind] = Leaving;
        needsCompact = true;
    }

    /// <summary>Calls <paramref name="call"/> on every behaviour active in this list when the pass began.</summary>
    public void Run(Action<Behaviour> call, Engine engine)
    {
        var n = items.Count;
        for (var i = 0; i < n; i++)
        {
            var b = items[i];
            if (b.HookStates[kind] == Active) engine.Guard(call, b, hook);
        }
    }

    public void Compact()
    {
        if (!needsCompact) return;
        needsCompact = false;
        var w = 0;
        for (var r = 0; r < items.Count; r++)
        {
            var b = items[r];
            if (b.HookStates[kind] == Active) items[w++] = b;
            else b.HookStates[kind] = Absent;
        }
        items.RemoveRange(w, items.Count - w);
    }
}
