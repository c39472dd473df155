using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Siegefield.Engine.Core;

/// <summary>
/// The behaviours that fill in one step (per-frame, late, drawing), in the order they joined the
/// world, so a frame walks only those that have something to do. A behaviour that leaves leaves a
/// hole at its known place (see <see cref="SlotList{T, TSlot}"/>); every walk skips the holes.
/// </summary>
internal sealed class StepList<TSlot> where TSlot : ISlot<Behaviour>
{
    private readonly SlotList<Behaviour, TSlot> items = new();
    private Behaviour[] frame = new Behaviour[64];

    public void Add(Behaviour b) => items.Add(b);

    public void Remove(Behaviour b) => items.Remove(b);

    public void Clear() => items.Clear();

    /// <summary>Room for this many more behaviours that may all join at once (see <see cref="SlotList{T, TSlot}.Reserve"/>), in the list and in the walk.</summary>
    public void Reserve(int more)
    {
        items.Reserve(more);
        if (frame.Length < items.Capacity)
            frame = new Behaviour[items.Capacity];
    }

    /// <summary>
    /// This frame's walk: a copy, so steps may add and remove behaviours while it runs. Call
    /// <see cref="EndWalk"/> when done so the copy holds on to nothing.
    /// </summary>
    public ReadOnlySpan<Behaviour> BeginWalk()
    {
        var all = items.Items;
        if (frame.Length < all.Length)
            frame = new Behaviour[Math.Max(all.Length, frame.Length * 2)];
        int count = 0;
        // Stored without the array's type check, which would read every behaviour's object (a
        // cache miss each in a big battle) only to learn what the list already guarantees.
        ref var into = ref MemoryMarshal.GetArrayDataReference(frame);
        for (int i = 0; i < all.Length; i++)
            if (all[i] is { } b)
                Unsafe.Add(ref into, count++) = b;
        return frame.AsSpan(0, count);
    }

    public void EndWalk(int count) => Array.Clear(frame, 0, count);
}
