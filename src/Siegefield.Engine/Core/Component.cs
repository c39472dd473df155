namespace Siegefield.Engine.Core;

/// <summary>
/// Something attached to a scene object. Fields of a component are copied when its object is
/// copied from a template; fields marked [NonSerialized] are run-time state and start fresh.
/// </summary>
public abstract class Component
{
    [NonSerialized] internal GameObject owner = null!;

    // The object's removed state, kept here by the object while the component is on it (see
    // GameObject.IsRemoved); one taken off still follows the object it was on.
    [NonSerialized] internal bool objectRemoved;
    [NonSerialized] internal bool takenOff;

    internal bool OwnerRemoved => takenOff ? owner.IsRemoved : objectRemoved;

    // The object's shown state and placement, kept here too (see GameObject.RefreshShown): the
    // frame's walk over every behaviour, and a behaviour reaching for its own placement, read the
    // component in hand rather than reaching for its object as well.
    [NonSerialized] internal bool objectShown;
    [NonSerialized] private Transform placement = null!;

    /// <summary>On its object, and that object in the world and shown: what the frame's steps ask before calling a behaviour.</summary>
    internal bool OnShownObject => takenOff ? owner.Shown : objectShown && !objectRemoved;

    // Place in the world's list of this component class (-1 outside a world).
    [NonSerialized] internal int classListIndex = -1;

    public GameObject gameObject => owner;

    public Transform transform => placement;

    /// <summary>Puts the component on <paramref name="obj"/>, taking its removed and shown state and its placement.</summary>
    internal void PutOn(GameObject obj, bool removed, bool shown)
    {
        owner = obj;
        placement = obj.transform;
        objectRemoved = removed;
        objectShown = shown;
        takenOff = false;
    }

    public string name => owner.name;

    public string tag => owner.tag;

    /// <summary>The world the object lives in; null for templates kept outside any scene.</summary>
    public World? WorldOrNull => owner.World;

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();

    public T? GetComponentInChildren<T>() where T : class => owner.GetComponentInChildren<T>();

    /// <summary>Called on the copy after a template copy, before the copy is created in a world.</summary>
    protected internal virtual void AfterCopy() { }

    /// <summary>Called when the component's object joins a world (engine components register here).</summary>
    internal virtual void Attached(World world) { }

    /// <summary>
    /// Called on a template's component when the world keeps copies of it ahead: an engine component
    /// that registers with a subsystem makes room there for that many more at once.
    /// </summary>
    internal virtual void MakeRoom(World world, int copies) { }

    /// <summary>Called when the component's object is removed from its world.</summary>
    internal virtual void Detached(World world) { }
}
