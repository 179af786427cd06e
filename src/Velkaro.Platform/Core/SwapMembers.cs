using Velkaro.Platform.Animation;

namespace Velkaro.Platform.Core;

/// <summary>
/// The components a subsystem walks every step, where adding and removing must cost O(1): each member keeps
/// its slot, and a leaving member's slot is taken by the last one. Order is therefore joining order only
/// until the first removal. Not for lists that members change while the subsystem walks them.
/// </summary>
internal sealed class SwapMembers<T> where T : class, ISystemMember
{
    private readonly List<T> items;

    public SwapMembers(int capacity) => items = new List<T>(capacity);

    public int Count => items.Count;

    public T this[int slot] => items[slot];

    /// <summary>The members as a read-only list (no copy).</summary>
    public IReadOnlyList<T> Items => items;

    public bool Contains(T member)
    {
        var slot = member.MemberSlot;
        return slot >= 0 && slot < items.Count && items[slot] == member;
    }

    /// <summary>Adds the member; false when it already was one.</summary>
    public bool Add(T member)
    {
        if (member.MemberSlot >= 0) return false;
        member.MemberSlot = items.Count;
        items.Add(member);
        return true;
    }

    /// <summary>Removes the member, moving the last one into its slot; false when it was not one.</summary>
    public bool Remove(T member)
    {
        var slot = member.MemberSlot;
        if (slot < 0) return false;
        var last = items.Count - 1;
        if (slot != last)
        {
            var moved = items[last];
            items[slot] = moved;
            moved.MemberSlot = slot;
        }
        items.RemoveAt(last);
        member.MemberSlot = -1;
        return true;
    }

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
}
