using Velkaro.Platform.Core;

namespace Velkaro.Platform.Animation;

/// <summary>A component that a subsystem keeps in a <see cref="SystemMembers{T}"/> or a <see cref="SwapMembers{T}"/>.</summary>
internal interface ISystemMember
{
    /// <summary>Position in the subsystem's list, or -1 when not registered.</summary>
    int MemberSlot { get; set; }
}

/// <summary>
/// The components a subsystem steps each frame. Leaving only clears the slot, so members may enable,
/// disable and destroy each other while the subsystem runs; the holes are closed between passes.
/// </summary>
internal sealed class SystemMembers<T> where T : class, ISystemMember
{
    private readonly List<T?> items = new(64);
    private bool hasHoles;

    public int Count => items.Count;

    /// <summary>The member at <paramref name="index"/>, or null when it left during this pass.</summary>
    public T? this[int index] => items[index];

    public void Add(T member)
    {
        if (member.MemberSlot >= 0) return;
        member.MemberSlot = items.Count;
        items.Add(member);
    }

    public void Remove(T member)
    {
        var slot = member.MemberSlot;
        if (slot < 0) return;
        items[slot] = null;
        member.MemberSlot = -1;
        hasHoles = true;
    }

    /// <summary>Closes the holes left by members that went; call only outside a pass.</summary>
    public void Compact()
    {
        if (!hasHoles) return;
        hasHoles = false;
        var w = 0;
        for (var r = 0; r < items.Count; r++)
        {
            var m = items[r];
            if (m is null) continue;
            m.MemberSlot = w;
            items[w++] = m;
        }
        items.RemoveRange(w, items.Count - w);
    }

    public Members<T> View => new(items);

    /// <summary>Live members counted without the holes.</summary>
    public int LiveCount()
    {
        var n = 0;
        foreach (var m in items)
            if (m is not null) n++;
        return n;
    }
}

/// <summary>A read-only view of the members of a subsystem that skips the ones that just left.</summary>
public readonly struct Members<T> where T : class
{
    private readonly IReadOnlyList<T?> items;

    internal Members(IReadOnlyList<T?> items) => this.items = items;

    public Enumerator GetEnumerator() => new(items);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the members, in the order they joined.</summary>
    public void CopyTo(List<T> results)
    {
        results.Clear();
        foreach (var m in this) results.Add(m);
    }

    public struct Enumerator
    {
        private readonly IReadOnlyList<T?> items;
        private int index;

        internal Enumerator(IReadOnlyList<T?> items)
        {
            this.items = items;
            index = -1;
        }

        public readonly T Current => items[index]!;

        public bool MoveNext()
        {
            while (++index < items.Count)
                if (items[index] is not null) return true;
            return false;
        }
    }
}
