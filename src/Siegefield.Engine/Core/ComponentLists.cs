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
        list.Remove(c);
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
            var items = lists[l].Items;
            for (int i = 0; i < items.Length; i++)
                if (items[i] is { } c && c.owner.Shown)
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
        private readonly SlotList<Component, ClassSlot> items = new();
        // Everything before this index is a hole or on a removed or hidden object that was so at
        // the last look: "the first one" starts there while nothing earlier changed.
        private int firstLive;
        // The list's compactions when firstLive was last good: a compaction moves everything down.
        private int compactionsSeen;

        /// <summary>The components and holes, in order. Read it at once; it is not good past the next change.</summary>
        public ReadOnlySpan<Component?> Items => items.Items;

        public int Count => items.Count;

        public void Reserve(int more) => items.Reserve(more);

        /// <summary>
        /// New objects carry the highest creation number, so this is almost always an append; a
        /// component added to an older object takes its place in scene order.
        /// </summary>
        public void Add(Component c)
        {
            items.AddInOrder(c);
            firstLive = Math.Min(firstLive, c.classListIndex);
        }

        public void Remove(Component c) => items.Remove(c);

        public void Clear()
        {
            items.Clear();
            firstLive = 0;
        }

        public Component? FirstShown()
        {
            if (compactionsSeen != items.Compactions)
            {
                compactionsSeen = items.Compactions;
                firstLive = 0;
            }
            var all = items.Items;
            // Hidden objects may be shown again, so only holes and removed objects are skipped for good.
            int i = firstLive;
            while (i < all.Length && (all[i] is not { } c || c.owner.IsRemoved))
                i++;
            firstLive = i;
            for (; i < all.Length; i++)
                if (all[i] is { } c && c.owner.Shown)
                    return c;
            return null;
        }
    }

    /// <summary>A component's place in the list of its class, in the order of its object's creation.</summary>
    private struct ClassSlot : ISlot<Component>
    {
        public static ref int Of(Component c) => ref c.classListIndex;

        public static long Order(Component c) => c.owner.CreationNumber;
    }
}
