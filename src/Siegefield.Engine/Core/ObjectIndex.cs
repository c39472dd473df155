namespace Siegefield.Engine.Core;

/// <summary>
/// Scene objects by name and by tag, each list in scene order (creation number), so lookups walk
/// only the objects that can match and return them in the order the scene holds them.
/// </summary>
internal sealed class ObjectIndex
{
    private readonly Dictionary<string, List<GameObject>> byName = new();
    private readonly Dictionary<string, List<GameObject>> byTag = new();

    public void Add(GameObject obj)
    {
        Insert(byName, obj.name, obj);
        Insert(byTag, obj.tag, obj);
    }

    public void Remove(GameObject obj)
    {
        Delete(byName, obj.name, obj);
        Delete(byTag, obj.tag, obj);
    }

    public void Renamed(GameObject obj, string oldName)
    {
        Delete(byName, oldName, obj);
        Insert(byName, obj.name, obj);
    }

    public void Retagged(GameObject obj, string oldTag)
    {
        Delete(byTag, oldTag, obj);
        Insert(byTag, obj.tag, obj);
    }

    public void HierarchyChanged(GameObject obj) { }

    public void Clear()
    {
        byName.Clear();
        byTag.Clear();
    }

    public List<GameObject>? Named(string name) => byName.TryGetValue(name, out var list) ? list : null;

    public List<GameObject>? Tagged(string tag) => byTag.TryGetValue(tag, out var list) ? list : null;

    private static void Insert(Dictionary<string, List<GameObject>> map, string key, GameObject obj)
    {
        if (!map.TryGetValue(key, out var list))
            map[key] = list = new List<GameObject>();
        // New objects carry the highest number, so this is almost always an append.
        int i = list.Count;
        while (i > 0 && list[i - 1].CreationNumber > obj.CreationNumber)
            i--;
        list.Insert(i, obj);
    }

    private static void Delete(Dictionary<string, List<GameObject>> map, string key, GameObject obj)
    {
        if (!map.TryGetValue(key, out var list))
            return;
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
