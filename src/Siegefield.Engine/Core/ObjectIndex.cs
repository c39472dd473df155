namespace Siegefield.Engine.Core;

/// <summary>
/// Scene objects by name and by tag, each list in scene order (creation number), so lookups walk
/// only the objects that can match and return them in the order the scene holds them. A removed
/// object leaves a hole at its known place in each list (many share one: "Untagged", a bone name
/// shared by every figure), so a death shifts nothing; readers skip the holes.
/// </summary>
internal sealed class ObjectIndex
{
    private readonly Dictionary<string, SlotList<GameObject, GameObject.NameSlot>> byName = new();
    private readonly Dictionary<string, Bucket> byTag = new();

    // Change stamps come from one counter that only grows, so a tag's stamp never repeats, not
    // even across scene loads.
    private long stamp;

    internal sealed class Bucket
    {
        public readonly SlotList<GameObject, GameObject.TagSlot> Items = new();
        public long Changes;
    }

    public void Add(GameObject obj)
    {
        NameList(obj.name).AddInOrder(obj);
        obj.tagBucket = TagBucket(obj.tag);
        obj.tagBucket.Items.AddInOrder(obj);
        Touch(obj.tagBucket);
    }

    /// <summary>Room for this many more objects with the name and tag of <paramref name="like"/>, that may all be in the world at once.</summary>
    public void Reserve(GameObject like, int more)
    {
        NameList(like.name).Reserve(more);
        TagBucket(like.tag).Items.Reserve(more);
    }

    /// <summary>The object has been removed from the world (it already reads as removed).</summary>
    public void Remove(GameObject obj)
    {
        if (byName.TryGetValue(obj.name, out var named))
            named.Remove(obj);
        if (obj.tagBucket is not null)
        {
            obj.tagBucket.Items.Remove(obj);
            Touch(obj.tagBucket);
        }
        obj.tagBucket = null;
    }

    public void Renamed(GameObject obj, string oldName)
    {
        if (byName.TryGetValue(oldName, out var named))
            named.Remove(obj);
        NameList(obj.name).AddInOrder(obj);
    }

    public void Retagged(GameObject obj, string oldTag)
    {
        if (obj.tagBucket is not null)
        {
            obj.tagBucket.Items.Remove(obj);
            Touch(obj.tagBucket);
        }
        obj.tagBucket = TagBucket(obj.tag);
        obj.tagBucket.Items.AddInOrder(obj);
        Touch(obj.tagBucket);
    }

    /// <summary>Something about an object with this bucket's tag changed (it moved, was shown or hidden).</summary>
    public void Touch(Bucket bucket) => bucket.Changes = ++stamp;

    /// <summary>The stamp of the last change among the objects with the tag; 0 when none ever carried it.</summary>
    public long Changes(string tag) => byTag.TryGetValue(tag, out var b) ? b.Changes : 0;

    public void Clear()
    {
        foreach (var list in byName.Values)
            list.Clear();
        foreach (var bucket in byTag.Values)
            bucket.Items.Clear();
        byName.Clear();
        byTag.Clear();
    }

    /// <summary>Objects with the name, in scene order, with null holes.</summary>
    public ReadOnlySpan<GameObject?> Named(string name) => byName.TryGetValue(name, out var list) ? list.Items : default;

    /// <summary>Objects with the tag, in scene order, with null holes.</summary>
    public ReadOnlySpan<GameObject?> Tagged(string tag) => byTag.TryGetValue(tag, out var b) ? b.Items.Items : default;

    private SlotList<GameObject, GameObject.NameSlot> NameList(string name)
    {
        if (!byName.TryGetValue(name, out var list))
            byName[name] = list = new();
        return list;
    }

    private Bucket TagBucket(string tag)
    {
        if (!byTag.TryGetValue(tag, out var bucket))
            byTag[tag] = bucket = new Bucket();
        return bucket;
    }
}
