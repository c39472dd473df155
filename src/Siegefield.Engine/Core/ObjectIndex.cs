namespace Siegefield.Engine.Core;

/// <summary>
/// Scene objects by name and by tag, each list in scene order (creation number), so lookups walk
/// only the objects that can match and return them in the order the scene holds them.
/// Removed objects are swept out lazily: many share a list ("Untagged", a bone name shared by every
/// figure), and taking each out at once would shift tens of thousands of entries per death.
/// Every reader skips objects that read as removed.
/// </summary>
internal sealed class ObjectIndex
{
    private readonly Dictionary<string, Bucket> byName = new();
    private readonly Dictionary<string, Bucket> byTag = new();

    // Change stamps come from one counter that only grows, so a tag's stamp never repeats, not
    // even across scene loads.
    private long stamp;

    internal sealed class Bucket
    {
        public readonly List<GameObject> Items = new();
        public int Removed;
        public long Changes;
    }

    public void Add(GameObject obj)
    {
        Insert(byName, obj.name, obj);
        obj.tagBucket = Insert(byTag, obj.tag, obj);
        Touch(obj.tagBucket);
    }

    /// <summary>The object has been removed from the world (it already reads as removed).</summary>
    public void Remove(GameObject obj)
    {
        Forget(byName, obj.name);
        Forget(byTag, obj.tag);
        if (obj.tagBucket is not null)
            Touch(obj.tagBucket);
        obj.tagBucket = null;
    }

    public void Renamed(GameObject obj, string oldName)
    {
        Delete(byName, oldName, obj);
        Insert(byName, obj.name, obj);
    }

    public void Retagged(GameObject obj, string oldTag)
    {
        Delete(byTag, oldTag, obj);
        if (obj.tagBucket is not null)
            Touch(obj.tagBucket);
        obj.tagBucket = Insert(byTag, obj.tag, obj);
        Touch(obj.tagBucket);
    }

    /// <summary>Something about an object with this bucket's tag changed (it moved, was shown or hidden).</summary>
    public void Touch(Bucket bucket) => bucket.Changes = ++stamp;

    /// <summary>The stamp of the last change among the objects with the tag; 0 when none ever carried it.</summary>
    public long Changes(string tag) => byTag.TryGetValue(tag, out var b) ? b.Changes : 0;

    public void Clear()
    {
        byName.Clear();
        byTag.Clear();
    }

    /// <summary>Objects with the name, in scene order; may still hold removed ones.</summary>
    public List<GameObject>? Named(string name) => byName.TryGetValue(name, out var b) ? b.Items : null;

    /// <summary>Objects with the tag, in scene order; may still hold removed ones.</summary>
    public List<GameObject>? Tagged(string tag) => byTag.TryGetValue(tag, out var b) ? b.Items : null;

    private static Bucket Insert(Dictionary<string, Bucket> map, string key, GameObject obj)
    {
        if (!map.TryGetValue(key, out var bucket))
            map[key] = bucket = new Bucket();
        var list = bucket.Items;
        // New objects carry the highest number, so this is almost always an append.
        int i = list.Count;
        while (i > 0 && list[i - 1].CreationNumber > obj.CreationNumber)
            i--;
        list.Insert(i, obj);
        return bucket;
    }

    private static void Forget(Dictionary<string, Bucket> map, string key)
    {
        if (!map.TryGetValue(key, out var bucket))
            return;
        bucket.Removed++;
        // Sweep once the removed make up half the list: each sweep pays for the removals before it.
        if (bucket.Removed > 16 && bucket.Removed * 2 > bucket.Items.Count)
        {
            bucket.Items.RemoveAll(static o => o.IsRemoved);
            bucket.Removed = 0;
        }
    }

    /// <summary>Takes a live object out of a list at once (it was renamed or re-tagged).</summary>
    private static void Delete(Dictionary<string, Bucket> map, string key, GameObject obj)
    {
        if (!map.TryGetValue(key, out var bucket))
            return;
        var list = bucket.Items;
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long n = list[mid].CreationNumber;
            if (n == obj.CreationNumber)
            {
                list.RemoveAt(mid);
                return;
            }
            if (n < obj.CreationNumber)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
        list.Remove(obj);
    }
}
