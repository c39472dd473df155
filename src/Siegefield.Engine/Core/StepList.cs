namespace Siegefield.Engine.Core;

/// <summary>
/// The behaviours that fill in one step (per-frame, late, drawing), in the order they joined the
/// world, so a frame walks only those that have something to do. Removed ones linger until enough
/// pile up to be worth a sweep; every walk skips them.
/// </summary>
internal sealed class StepList
{
    private readonly List<Behaviour> items = new();
    private Behaviour[] frame = new Behaviour[64];
    private int removed;

    public void Add(Behaviour b) => items.Add(b);

    /// <summary>A behaviour of this list left with its object.</summary>
    public void Removed() => removed++;

    /// <summary>A behaviour taken off a live object (rare): out at once.</summary>
    public void Forget(Behaviour b) => items.Remove(b);

    public void Clear()
    {
        items.Clear();
        removed = 0;
    }

    /// <summary>
    /// This frame's walk: a copy, so steps may add and remove behaviours while it runs. Call
    /// <see cref="EndWalk"/> when done so the copy holds on to nothing.
    /// </summary>
    public ReadOnlySpan<Behaviour> BeginWalk()
    {
        if (removed > 0 && removed > items.Count / 8)
        {
            items.RemoveAll(static b => b.gameObject.IsRemoved);
            removed = 0;
        }
        int count = items.Count;
        if (frame.Length < count)
            frame = new Behaviour[Math.Max(count, frame.Length * 2)];
        items.CopyTo(frame);
        return frame.AsSpan(0, count);
    }

    public void EndWalk(int count) => Array.Clear(frame, 0, count);
}
