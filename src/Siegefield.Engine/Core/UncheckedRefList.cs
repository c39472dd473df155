using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Siegefield.Engine.Core;

/// <summary>
/// A list of references filled without the array's type check. The check reads every object added,
/// only to learn what the list's own type already guarantees: a frame that files thousands of
/// objects it does not otherwise touch (colliders of copies kept out of play) takes a cache miss
/// for each. The array is made here, of exactly <typeparamref name="T"/>, so the check could never fail.
/// </summary>
internal sealed class UncheckedRefList<T> where T : class
{
    private T[] items = new T[16];

    public int Count { get; private set; }

    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (Count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(items), Count++) = item;
    }

    /// <summary>Room for this many in all, so that filling the list up to them makes no garbage.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (items.Length < capacity)
            Array.Resize(ref items, Math.Max(capacity, items.Length * 2));
    }

    /// <summary>Empties the list and lets go of what it held.</summary>
    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }
}
