namespace Siegefield.Engine.Core;

/// <summary>Where an item keeps its place in one kind of <see cref="SlotList{T, TSlot}"/>, and the order it sorts in.</summary>
internal interface ISlot<T>
{
    static abstract ref int Of(T item);

    static abstract long Order(T item);
}

/// <summary>
/// A list whose items know their place in it, so taking one out leaves a hole at once, with no
/// search: nothing that was removed lingers in it, and an object handed out again for a new life
/// can never be met twice. Holes are filled in by a compaction once they make up a quarter of the
/// list; the order of the items never changes. Readers skip null holes.
/// </summary>
internal sealed class SlotList<T, TSlot> : IReadOnlyList<T> where T : class where TSlot : ISlot<T>
{
    private T?[] items = new T?[16];
    private int count;
    private int holes;
    // The highest order added in order so far: one at or past it goes at the end, without a walk
    // back over the holes that removals leave at the end of a busy list.
    private long lastOrder = long.MinValue;
    // Items not in the list yet that may all be in it at once (copies kept for reuse): room is kept for them.
    private int reserved;

    /// <summary>The items and holes, in order. Read it at once; it is not good past the next change.</summary>
    public ReadOnlySpan<T?> Items => items.AsSpan(0, count);

    public int Count => count;

    /// <summary>How many times the list has filled in its holes: each time, items moved to lower places.</summary>
    public int Compactions { get; private set; }

    /// <summary>How many items and holes fit before the list must grow or fill in its holes.</summary>
    public int Capacity => items.Length;

    /// <summary>
    /// Makes room, now, for <paramref name="more"/> items beyond those in the list and those reserved
    /// before, with holes enough to spare that a full list is compacted rather than grown.
    /// </summary>
    public void Reserve(int more)
    {
        reserved += more;
        int room = ListRoom.For(count - holes + reserved);
        if (items.Length < room)
            Array.Resize(ref items, room);
    }

    /// <summary>Adds at the end.</summary>
    public void Add(T item)
    {
        MakeRoom();
        lastOrder = Math.Max(lastOrder, TSlot.Order(item));
        items[count] = item;
        TSlot.Of(item) = count;
        count++;
    }

    /// <summary>Adds in order: almost always at the end, since new items sort last.</summary>
    public void AddInOrder(T item)
    {
        long order = TSlot.Order(item);
        if (order >= lastOrder)
        {
            Add(item);
            return;
        }
        int at = count;
        while (at > 0 && (items[at - 1] is not { } before || TSlot.Order(before) > order))
            at--;
        while (at < count && items[at] is null)
            at++;
        if (at == count)
        {
            Add(item);
            return;
        }
        if (count == items.Length)
        {
            // (Filling holes here would move the place found.)
            Array.Resize(ref items, items.Length * 2);
        }
        Array.Copy(items, at, items, at + 1, count - at);
        count++;
        items[at] = item;
        for (int i = at; i < count; i++)
            if (items[i] is { } moved)
                TSlot.Of(moved) = i;
    }

    // A full list with holes enough is compacted rather than grown: a battle that makes as much
    // as it removes keeps its lists at their size.
    private void MakeRoom()
    {
        if (count < items.Length)
            return;
        if (holes * 8 >= count)
            Compact();
        else
            Array.Resize(ref items, items.Length * 2);
    }

    /// <summary>Takes the item out, leaving a hole; an item not in the list is left alone.</summary>
    public void Remove(T item)
    {
        int at = TSlot.Of(item);
        if (at < 0 || at >= count || !ReferenceEquals(items[at], item))
            return;
        items[at] = null;
        TSlot.Of(item) = -1;
        holes++;
        if (holes > 16 && holes * 4 > count)
            Compact();
    }

    /// <summary>Fills in every hole now (before handing the list to readers that do not expect any).</summary>
    public void Compact()
    {
        if (holes == 0)
            return;
        int to = 0;
        for (int i = 0; i < count; i++)
        {
            if (items[i] is not { } item)
                continue;
            items[to] = item;
            TSlot.Of(item) = to;
            to++;
        }
        Array.Clear(items, to, count - to);
        count = to;
        holes = 0;
        Compactions++;
    }

    /// <summary>The item at an index: only for a list without holes (see <see cref="Compact"/>).</summary>
    public T this[int index] => items[index] ?? throw new InvalidOperationException("a hole in a list read as if it had none");

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < count; i++)
            if (items[i] is { } item)
                yield return item;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public void Clear()
    {
        for (int i = 0; i < count; i++)
            if (items[i] is { } item)
                TSlot.Of(item) = -1;
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
        reserved = 0;
        lastOrder = long.MinValue;
    }
}
