namespace Siegefield.Engine.Core;

/// <summary>
/// Gets transforms ready for a pass that works on them from several threads at once: each item's
/// own transform is read and written by one thread only, every ancestor is only read. Claiming one
/// works out its ancestors' world placements (and its own pending pose) on the world's thread, so
/// that the threads never fill the same cache at once; two items on one transform, or one under
/// another, make the pass <see cref="Tangled"/>.
/// </summary>
internal struct TransformClaims
{
    private readonly long stamp;
    private Transform? lastParent;

    private TransformClaims(long stamp)
    {
        this.stamp = stamp;
        lastParent = null;
        Tangled = false;
    }

    public static TransformClaims Begin() => new(WorkerPool.NextPassStamp());

    /// <summary>
    /// Two claimed transforms are one, or one lies under the other. Their placements are worked out
    /// already, so a pass that only reads them may still run spread out; one that moves them must
    /// run in order on one thread.
    /// </summary>
    public bool Tangled { get; private set; }

    public void Claim(Transform t)
    {
        if (t.passStamp == stamp || t.passStampBelow == stamp)
        {
            Tangled = true;
            t.WarmWorld();
        }
        t.passStamp = stamp;
        if (t.poser is not null)
            t.WarmWorld();
        var parent = t.parent;
        if (parent is null)
            return;
        // Neighbours in a list mostly share their parent (a collector object): one check for them all.
        if (parent != lastParent)
        {
            parent.WarmWorld();
            lastParent = parent;
        }
        for (var p = parent; p is not null; p = p.parent)
        {
            if (p.passStamp == stamp)
                Tangled = true;
            p.passStampBelow = stamp;
        }
    }
}
