using System.Collections;
using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Core;

/// <summary>
/// Base of all game code. The engine calls the steps below in the frame order of <see cref="World.Step"/>.
/// A behaviour reaches the world only through its own properties, never through singletons: physics,
/// navigation and input hang on <see cref="World"/> (<c>World.Physics</c>, <c>World.Input</c>).
/// Trigger events and the drawing pass come to behaviours that implement the interfaces declared
/// beside them (<c>Physics.ITriggerEnterHandler</c>, <c>UI.IGuiDrawer</c>).
/// </summary>
public abstract class Behaviour : Component
{
    public bool enabled = true;

    [NonSerialized] internal bool created;
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool queuedForStart;
    [NonSerialized] internal bool detached;

    // Which steps this kind of behaviour has, so the frame loop skips the empty ones unseen.
    [NonSerialized] internal readonly StepKinds steps;

    protected Behaviour() => steps = StepKinds.Of(GetType());

    public bool isActiveAndEnabled => enabled && owner.activeInHierarchy && !owner.IsRemoved;

    /// <summary>The world this behaviour runs in. Only valid once the object lives in a world.</summary>
    public World World => owner.World ?? throw new InvalidOperationException($"'{owner.name}' is a template, not a scene object");

    public Clock Time => World.Time;

    public GameRandom Random => World.Random;

    // ---- steps, named after what they do ----

    /// <summary>Creation step: once, when the object is created (for a scene, after the whole scene is built).</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Start step: once, before the object's first per-frame step.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Per-frame step.</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>Late per-frame step: after every per-frame step of the frame.</summary>
    protected internal virtual void OnLateUpdate() { }

    /// <summary>The object is being removed.</summary>
    protected internal virtual void OnRemoved() { }

    // ---- helpers ----

    /// <summary>Starts a timed sequence owned by this object. Its first part runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Scheduler.Start(owner, routine);

    public void StopAllCoroutines() => World.Scheduler.StopAll(owner);

    /// <summary>Calls <paramref name="action"/> every <paramref name="every"/> seconds of game time, the first time after <paramref name="first"/>.</summary>
    public void InvokeRepeating(Action action, float first, float every) => World.Scheduler.Repeat(owner, action, first, every);

    public GameObject? Find(string objectName) => World.Find(objectName);

    public GameObject? FindWithTag(string objectTag) => World.FindWithTag(objectTag);

    public T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();

    public GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => World.Instantiate(template, position, rotation, parent);

    public GameObject Instantiate(GameObject template) => World.Instantiate(template);

    /// <summary>Removes the object at the end of this frame.</summary>
    public void Remove(GameObject obj) => World.Remove(obj);

    /// <summary>Removes the object after <paramref name="seconds"/> of game time.</summary>
    public void Remove(GameObject obj, float seconds) => World.Remove(obj, seconds);
}
