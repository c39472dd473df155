namespace Siegefield.Engine.Core;

/// <summary>
/// The components of a world, one list per component class, each in scene order (creation number
/// of the object, then place on the object), so "the first X" and "every X" walk only the Xs.
/// A removed component leaves a hole at its known place, filled in by a compaction once holes make
/// up a quarter of the list: removals never search a list, and the order never changes.
/// </summary>
internal sealed class ComponentLists
{
    private readonly Dictionary<Type, TypeList> byClass = new();
    // For each type asked about (a class, a base class or an interface): the lists of the classes
    // that are one. Thrown away when a class the world has not seen before arrives.
    private readonly Dictionary<Type, TypeList[]> byQuery = new();

    public void Add(Component c) => ListOf(c.GetType()).Add(c);

    /// <summary>Room for this many more components of the class that may all be in the world at once (see <see cref="SlotList{T, TSlot}.Reserve"/>).</summary>
    public void Reserve(Type type, int more) => ListOf(type).Reserve(more);

    private TypeList ListOf(Type type)
    {
        if (!byClass.TryGetValue(type, out var list))
        {
            byClass[type] = list = new TypeList();
            byQuery.Clear();
        }
        return list;
    }

    public void Remove(Component c)
    {
        if (c.classListIndex < 0 || !byClass.TryGetValue(c.GetType(), out var list))
            return;
        list.RemoveAt(c.classListIndex);
        c.classListIndex = -1;
    }

    public void Clear()
    {
        foreach (var list in byClass.Values)
            list.Clear();
        byClass.Clear();
        byQuery.Clear();
    }

    /// <summary>The list of exactly this class (holes are null); null when the world has none.</summary>
    public TypeList? OfClass(Type type) => byClass.TryGetValue(type, out var list) ? list : null;

    /// <summary>The lists of every class that is a <paramref name="type"/>.</summary>
    public TypeList[] For(Type type)
    {
        if (byQuery.TryGetValue(type, out var lists))
            return lists;
        var found = new List<TypeList>();
        foreach (var (cls, list) in byClass)
            if (type.IsAssignableFrom(cls))
                found.Add(list);
        lists = found.ToArray();
        byQuery[type] = lists;
        return lists;
    }

    /// <summary>The first component of the type on a shown object, in scene order.</summary>
    public T? First<T>() where T : class
    {
        var lists = For(typeof(T));
        Component? best = null;
        for (int l = 0; l < lists.Length; l++)
        {
            var candidate = lists[l].FirstShown();
            if (candidate is not null && (best is null || Before(candidate, best)))
                best = candidate;
        }
        return best as T;
    }

    /// <summary>Adds every component of the type on a shown object to <paramref name="results"/>, in scene order.</summary>
    public void All<T>(List<T> results) where T : class
    {
        var lists = For(typeof(T));
        for (int l = 0; l < lists.Length; l++)
        {
            var list = lists[l];
            for (int i = 0; i < list.Count; i++)
                if (list.Items[i] is { } c && c.owner.Shown)
                    results.Add((T)(object)c);
        }
        if (lists.Length > 1)
            results.Sort(static (a, b) => Order((Component)(object)a, (Component)(object)b));
    }

    private static bool Before(Component a, Component b) => Order(a, b) < 0;

    private static int Order(Component a, Component b)
    {
        int byObject = a.owner.CreationNumber.CompareTo(b.owner.CreationNumber);
        if (byObject != 0 || a.owner != b.owner)
            return byObject;
        var components = a.owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] == a)
                return a == b ? 0 : -1;
            if (components[i] == b)
                return 1;
        }
        return 0;
    }

    /// <summary>The components of one class in scene order; removed ones leave null holes.</summary>
    internal sealed class TypeList
    {
        public Component?[] Items = new Component?[16];
        public int Count;
        private int holes;
        // Everything before this index is a hole or on a removed or hidden object that was so at
        // the last look: "the first one" starts there while nothing earlier changed.
        private int firstLive;
        private int reserved;

        public void Reserve(int more)
        {
            reserved += more;
            int room = ListRoom.For(Count - holes + reserved);
            if (Items.Length < room)
                Array.Resize(ref Items, room);
        }

        public void Add(Component c)
        {
            // Full with holes enough, it is compacted rather than grown: reused copies keep coming
            // at the end, and a battle that makes as much as it removes keeps its lists at their size.
            if (Count == Items.Length)
            {
                if (holes * 8 >= Count)
                    Compact();
                else
                    Array.Resize(ref Items, Items.Length * 2);
            }
            int at = Count;
            // New objects carry the highest creation number, so this is almost always an append;
            // a component added to an older object takes its place in scene order.
            while (at > 0 && (Items[at - 1] is not { } before || before.owner.CreationNumber > c.owner.CreationNumber))
                at--;
            while (at < Count && Items[at] is null)
                at++;
            if (at < Count)
            {
                Array.Copy(Items, at, Items, at + 1, Count - at);
                for (int i = at + 1; i <= Count; i++)
                    if (Items[i] is { } moved)
                        moved.classListIndex = i;
            }
            Items[at] = c;
            c.classListIndex = at;
            Count++;
            firstLive = Math.Min(firstLive, at);
        }

        public void RemoveAt(int index)
        {
            Items[index] = null;
            holes++;
            if (holes > 16 && holes * 4 > Count)
                Compact();
        }

        public void Clear()
        {
            for (int i = 0; i < Count; i++)
                if (Items[i] is { } c)
                    c.classListIndex = -1;
            Array.Clear(Items, 0, Count);
            Count = 0;
            holes = 0;
            reserved = 0;
            firstLive = 0;
        }

        public Component? FirstShown()
        {
            // Hidden objects may be shown again, so only holes and removed objects are skipped for good.
            int i = firstLive;
            while (i < Count && (Items[i] is not { } c || c.owner.IsRemoved))
                i++;
            firstLive = i;
            for (; i < Count; i++)
                if (Items[i] is { } c && c.owner.Shown)
                    return c;
            return null;
        }

        private void Compact()
        {
            int to = 0;
            for (int i = 0; i < Count; i++)
            {
                if (Items[i] is not { } c)
                    continue;
                Items[to] = c;
                c.classListIndex = to;
                to++;
            }
            Array.Clear(Items, to, Count - to);
            Count = to;
            holes = 0;
            firstLive = 0;
        }
    }
}
