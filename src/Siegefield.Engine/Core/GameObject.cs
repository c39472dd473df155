namespace Siegefield.Engine.Core;

/// <summary>
/// A scene object: name, one tag, shown state, placement and attached components. Objects made
/// outside a world are templates; <see cref="World.Instantiate(GameObject)"/> copies them into one.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private string objectName;
    private string objectTag = Untagged;
    private bool isActive = true;
    // Cached "this and every ancestor active", kept true to the hierarchy by RefreshShown: readers
    // (every step, agent and drawn part, every frame) never walk the parent chain.
    private bool shownInHierarchy = true;

    public GameObject(string name)
    {
        objectName = name;
        transform = new Transform(this);
    }

    /// <summary>A template: an object kept outside every scene, ready to be copied.</summary>
    public static GameObject Template(string name) => new(name);

    public Transform transform { get; }

    // The index's list of this object's tag, whose change stamp a move or a show touches.
    internal ObjectIndex.Bucket? tagBucket;

    // Places in the world's list of objects and in the index's lists of its name and tag (-1 when out).
    internal int objectSlot = -1;
    internal int nameSlot = -1;
    internal int tagSlot = -1;

    // The template a reused copy goes back to when removed (null for objects that are not reused).
    internal GameObject? reusedFrom;

    /// <summary>
    /// On a template: copies of it are kept when removed and handed out again by Instantiate, set
    /// up as a fresh copy (fields, names, tags, placement; creation and start steps run again).
    /// A removed copy rests one whole frame before it can come back: game code that keeps a
    /// reference to one must let go of it once it reads as missing, or it would see it come back
    /// to life (the engine's own records carry the object's <see cref="Life"/>).
    /// </summary>
    public bool ReuseCopies { get; set; }

    /// <summary>Counts the lives of a reused copy: a record of an earlier life knows it is out of date.</summary>
    public int Life { get; internal set; }

    /// <summary>The world the object lives in; null for templates.</summary>
    public World? World { get; internal set; }

    /// <summary>Creation number: scene order is the order of these numbers.</summary>
    public long CreationNumber { get; internal set; }

    public bool IsRemoved
    {
        get => removed;
        internal set
        {
            removed = value;
            // Kept on the placement and the components too, so that asking whether a component or
            // a placement is still there (every walking figure asks of its target and its parts every
            // frame) reads the thing in hand rather than reaching for its object as well.
            transform.objectRemoved = value;
            for (int i = 0; i < components.Count; i++)
                components[i].objectRemoved = value;
        }
    }

    private bool removed;

    /// <summary>Removal at the end of the frame has been asked for.</summary>
    public bool RemovalPending { get; internal set; }

    public string name
    {
        get => objectName;
        set
        {
            if (objectName == value)
                return;
            var old = objectName;
            objectName = value;
            // A removed object is out of the index for good.
            if (!IsRemoved)
                World?.Index.Renamed(this, old);
        }
    }

    public string tag
    {
        get => objectTag;
        set
        {
            if (objectTag == value)
                return;
            var old = objectTag;
            objectTag = value;
            if (!IsRemoved)
                World?.Index.Retagged(this, old);
        }
    }

    public bool CompareTag(string other) => objectTag == other;

    public bool activeSelf => isActive;

    /// <summary>Shown: this object and all its ancestors are active.</summary>
    public bool activeInHierarchy => shownInHierarchy;

    /// <summary>In the world and shown: what lookups by name and tag find.</summary>
    public bool Shown => !IsRemoved && shownInHierarchy;

    /// <summary>Brings the cached shown state of this object and, where it changed, of its descendants up to date (parent first).</summary>
    internal void RefreshShown()
    {
        var parent = transform.parent;
        bool now = isActive && (parent is null || parent.gameObject.shownInHierarchy);
        if (now == shownInHierarchy)
            return;
        SetShownInHierarchy(now);
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            t.GetChild(i).gameObject.RefreshShown();
    }

    /// <summary>
    /// A kept copy comes back for a new life as a fresh copy of <paramref name="source"/> would be
    /// made: out of every world, not removed, with the source's name, tag and switch. Its parent
    /// (set up before its children) is already revived.
    /// </summary>
    internal void Revive(GameObject source)
    {
        World = null;
        IsRemoved = false;
        RemovalPending = false;
        Life++;
        objectName = source.objectName;
        objectTag = source.objectTag;
        isActive = source.isActive;
        var parent = transform.parent;
        SetShownInHierarchy(isActive && (parent is null || parent.gameObject.shownInHierarchy));
    }

    // Kept on the components too, like the removed state.
    private void SetShownInHierarchy(bool shown)
    {
        shownInHierarchy = shown;
        for (int i = 0; i < components.Count; i++)
            components[i].objectShown = shown;
    }

    public void SetActive(bool value)
    {
        if (isActive == value)
            return;
        isActive = value;
        RefreshShown();
        if (World is not null)
            TouchTagsInHierarchy();
        if (value)
            World?.Activated(this);
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddExisting(component);
        return component;
    }

    /// <summary>Adds a component with its tuning values already set (templates use this).</summary>
    public T Add<T>(T component) where T : Component
    {
        AddExisting(component);
        return component;
    }

    private void AddExisting(Component component)
    {
        World?.CheckJoining(component);
        component.PutOn(this, removed, shownInHierarchy);
        components.Add(component);
        World?.ComponentAdded(component);
    }

    /// <summary>Takes a component off its object at once (its steps stop being called).</summary>
    public void RemoveComponent(Component component)
    {
        if (!components.Remove(component))
            return;
        component.takenOff = true;
        World?.ComponentRemoved(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t)
                return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t)
                results.Add(t);
    }

    /// <summary>First component of the type on this object or its descendants, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = t.GetChild(i).gameObject.GetComponentInChildren<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>All components of the type on this object and its descendants, in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        GetComponents(results);
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            t.GetChild(i).gameObject.GetComponentsInChildren(results);
    }

    public T[] GetComponentsInChildren<T>() where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list);
        return list.ToArray();
    }

    /// <summary>This object and those below it were shown, hidden or moved: their tags have changed.</summary>
    internal void TouchTagsInHierarchy()
    {
        if (tagBucket is not null && objectTag != Untagged)
            World!.Index.Touch(tagBucket);
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            t.GetChild(i).gameObject.TouchTagsInHierarchy();
    }

    /// <summary>This object moved: a tagged one touches its tag.</summary>
    internal void Moved()
    {
        if (tagBucket is not null && objectTag != Untagged)
            World!.Index.Touch(tagBucket);
    }

    /// <summary>Direct child with this name, or null.</summary>
    public GameObject? Child(string childName) => transform.Find(childName)?.gameObject;

    internal void ParentChanged()
    {
        if (World is not null)
            TouchTagsInHierarchy();
        // Moving out from under a hidden parent shows the object, as switching it on would.
        World?.Activated(this);
    }

    public override string ToString() => $"{objectName} ({objectTag})";

    internal struct ObjectSlot : ISlot<GameObject>
    {
        public static ref int Of(GameObject obj) => ref obj.objectSlot;

        public static long Order(GameObject obj) => obj.CreationNumber;
    }

    internal struct NameSlot : ISlot<GameObject>
    {
        public static ref int Of(GameObject obj) => ref obj.nameSlot;

        public static long Order(GameObject obj) => obj.CreationNumber;
    }

    internal struct TagSlot : ISlot<GameObject>
    {
        public static ref int Of(GameObject obj) => ref obj.tagSlot;

        public static long Order(GameObject obj) => obj.CreationNumber;
    }
}
