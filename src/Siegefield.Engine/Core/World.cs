using System.Numerics;
using System.Runtime.CompilerServices;
using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Core;

/// <summary>
/// One running game: its objects, clock, random numbers, timed sequences and the subsystems that
/// plug into its frame. <see cref="Step"/> runs one frame; rendering reads the world afterwards and
/// changes nothing.
/// </summary>
/// <remarks>
/// Core knows no other part of the engine but its clock and sequences (Timing). Physics, navigation,
/// input and the interface's events are <see cref="IFrameSubsystem"/>s made on first use and reached
/// from their own namespaces (<c>world.Physics</c>, <c>world.Navigation</c>, <c>world.Input</c>,
/// <c>UiEvents.Of(world)</c>). Behaviours hear them through interfaces declared beside them (trigger
/// events; the immediate-mode drawing pass, <c>world.DrawGui</c>).
/// </remarks>
public sealed class World
{
    private readonly SlotList<GameObject, GameObject.ObjectSlot> objects = new();
    private readonly SlotList<Behaviour, Behaviour.BehaviourSlot> behaviours = new();
    private List<Behaviour> toStart = new();
    private List<Behaviour> starting = new();
    private readonly ComponentLists components = new();
    private readonly ComponentTickers tickers = new();
    private readonly FrameSubsystems subsystems = new();
    // The subsystems made through Subsystem<T>, at their type's slot: found without a dictionary.
    private object?[] subsystemsByType = new object?[8];
    private readonly List<Camera> cameras = new();
    private readonly List<GameObject> removeAtEndOfFrame = new();
    private readonly StepList<Behaviour.UpdateSlot> updaters = new();
    private readonly StepList<Behaviour.LateUpdateSlot> lateUpdaters = new();
    private readonly CopyPools pools;
    // Behaviours of kept copies that may all start in one frame.
    private int startRoom;
    private long nextCreationNumber = 1;
    private bool building;
    private string? sceneToLoad;

    public World(SceneRegistry? scenes = null, int seed = 0)
    {
        Scenes = scenes ?? new SceneRegistry();
        Seed = seed;
        Random = new GameRandom(seed);
        Scheduler = new Scheduler(Time, Remove);
        pools = new CopyPools(Scheduler);
    }

    /// <summary>
    /// Adds a subsystem: it runs at its point of every frame (read now), in the place its class
    /// declares (<see cref="RunsAfterAttribute"/>), after those of its class added before it.
    /// </summary>
    /// <exception cref="FrameOrderException">Its class's declared order cannot be met; it is not added.</exception>
    public void AddSubsystem(IFrameSubsystem subsystem)
    {
        if (!subsystems.Contains(subsystem))
            subsystems.Add(subsystem);
    }

    /// <summary>
    /// The world's subsystem of type <typeparamref name="T"/> (its physics, navigation, input...),
    /// made by <paramref name="make"/> and added to the frame on first use, then kept for the world's
    /// life. Found in constant time, so hot paths may ask every time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Subsystem<T>(Func<World, T> make) where T : class, IFrameSubsystem
    {
        int slot = SubsystemSlot<T>.Index;
        var known = subsystemsByType;
        if (slot < known.Length && known[slot] is { } found)
            return Unsafe.As<T>(found);
        return MakeSubsystem(slot, make);
    }

    private T MakeSubsystem<T>(int slot, Func<World, T> make) where T : class, IFrameSubsystem
    {
        var made = make(this);
        // Into the frame first: one refused for its declared order is not kept either.
        AddSubsystem(made);
        if (slot >= subsystemsByType.Length)
            Array.Resize(ref subsystemsByType, Math.Max(slot + 1, subsystemsByType.Length * 2));
        subsystemsByType[slot] = made;
        return made;
    }

    private void RunSubsystems(FramePoint point) => subsystems.Run(point, Time);

    public Clock Time { get; } = new();

    /// <summary>
    /// The threads that share the frame's big loops (agents, colliders, animators, particles) with
    /// the one stepping the world: the process's shared pool unless set. A frame comes out the same
    /// with any pool, <see cref="WorkerPool.Inline"/> (everything on the stepping thread) included.
    /// </summary>
    public WorkerPool Workers { get; set; } = WorkerPool.Shared;

    public GameRandom Random { get; }

    /// <summary>The seed the world's random numbers started from.</summary>
    public int Seed { get; }

    public Scheduler Scheduler { get; }

    public Screen Screen { get; } = new();

    public SceneRegistry Scenes { get; }

    /// <summary>The scene loaded last, or "" for a world built by hand.</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>Game code asked to quit the application.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Everything the platform layer may hang on a world (interface, preferences, audio...).</summary>
    public Dictionary<Type, object> Services { get; } = new();

    public T? Service<T>() where T : class => Services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddService<T>(T service) where T : class => Services[typeof(T)] = service;

    private readonly Dictionary<Type, object> sceneServices = new();

    /// <summary>
    /// A service that belongs to the scene (a cache built from its objects, say): made on first use, and
    /// gone with the scene, so every scene load starts with fresh ones.
    /// </summary>
    public T SceneService<T>() where T : class, new()
    {
        if (sceneServices.TryGetValue(typeof(T), out var s))
            return (T)s;
        var made = new T();
        sceneServices[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// The change stamp of a tag: it grows whenever an object with the tag comes, goes, moves, is
    /// shown or hidden, or takes or drops the tag, and never repeats, so a cache built from the
    /// tag's objects is good while the stamp is the one it was built at. Untagged objects have none
    /// that moves count for.
    /// </summary>
    public long TagChanges(string tag) => Index.Changes(tag);

    /// <summary>Every live object, in scene order.</summary>
    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            objects.Compact();
            return objects;
        }
    }

    public IReadOnlyList<Behaviour> Behaviours
    {
        get
        {
            behaviours.Compact();
            return behaviours;
        }
    }

    internal ObjectIndex Index { get; } = new();

    /// <summary>The first shown camera marked as the main one.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.isMain && c.enabled && c.gameObject.activeInHierarchy && !c.gameObject.IsRemoved)
                    return c;
            return null;
        }
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Empties the world and builds the named scene; creation steps run once it is all built.</summary>
    public void LoadScene(string name)
    {
        var build = Scenes.Builder(name);
        Clear();
        SceneName = name;
        building = true;
        try
        {
            build(this);
        }
        finally
        {
            building = false;
        }
        CreateAll();
    }

    /// <summary>Loads a scene at the end of the current frame (a restart from a button, say).</summary>
    public void RequestSceneLoad(string name)
    {
        if (!Scenes.Contains(name))
            throw new UnknownSceneException(name, Scenes.Names);
        sceneToLoad = name;
    }

    public void RequestSceneLoad(int buildIndex) => RequestSceneLoad(Scenes.NameAt(buildIndex));

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Builds objects by hand (tests, tools): creation steps wait until the block ends.</summary>
    public void Build(Action<World> build)
    {
        bool outer = !building;
        building = true;
        try
        {
            build(this);
        }
        finally
        {
            if (outer)
                building = false;
        }
        if (outer)
            CreateAll();
    }

    private void Clear()
    {
        foreach (var obj in objects.ToArray())
            if (!obj.IsRemoved && obj.transform.parent is null)
                RemoveNow(obj);
        pools.Clear();
        startRoom = 0;
        objects.Clear();
        behaviours.Clear();
        updaters.Clear();
        lateUpdaters.Clear();
        toStart.Clear();
        components.Clear();
        cameras.Clear();
        removeAtEndOfFrame.Clear();
        sceneServices.Clear();
        Index.Clear();
        subsystems.SceneCleared();
        tickers.Clear();
        Scheduler.Clear();
    }

    // ---------------------------------------------------------------- creation

    /// <summary>A new empty object in this world.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(name);
        if (parent is not null)
            obj.transform.SetParent(parent, keepWorldPlacement: false);
        Adopt(obj);
        if (!building)
            CreateHierarchy(obj);
        return obj;
    }

    /// <summary>A copy of a template (or of a live object) at its own placement, with no parent.</summary>
    public GameObject Instantiate(GameObject template)
    {
        CheckJoining(template);
        var copy = pools.Copy(template);
        Adopt(copy);
        if (!building)
            CreateHierarchy(copy);
        return copy;
    }

    /// <summary>A copy of a template at a world placement, optionally under a parent (keeping that placement).</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        CheckJoining(template);
        var copy = pools.Copy(template);
        copy.transform.LocalPosition = position;
        copy.transform.LocalRotation = rotation;
        if (parent is not null)
            copy.transform.SetParent(parent, keepWorldPlacement: true);
        Adopt(copy);
        if (!building)
            CreateHierarchy(copy);
        return copy;
    }

    /// <summary>
    /// Makes <paramref name="count"/> copies of a template whose copies are reused
    /// (<see cref="GameObject.ReuseCopies"/>) ahead, while the scene is built, so that the first
    /// ones handed out in play make no garbage either; nor does the world take them in, since its
    /// lists (and its subsystems') keep room for all of them to be out at once.
    /// </summary>
    public void KeepCopies(GameObject template, int count)
    {
        pools.Keep(template, count);
        MakeRoomFor(template, count);
        toStart.EnsureCapacity(startRoom);
        starting.EnsureCapacity(startRoom);
        // Arrows shot together go together.
        removeAtEndOfFrame.EnsureCapacity(pools.Made);
    }

    private void MakeRoomFor(GameObject template, int copies)
    {
        objects.Reserve(copies);
        Index.Reserve(template, copies);
        var parts = template.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            var c = parts[i];
            components.Reserve(c.GetType(), copies);
            if (c is Behaviour b)
            {
                startRoom += copies;
                behaviours.Reserve(copies);
                if (b.steps.Update)
                    updaters.Reserve(copies);
                if (b.steps.LateUpdate)
                    lateUpdaters.Reserve(copies);
            }
            c.MakeRoom(this, copies);
        }
        var children = template.transform.Children;
        for (int i = 0; i < children.Count; i++)
            MakeRoomFor(children[i].gameObject, copies);
    }

    private void Adopt(GameObject obj)
    {
        obj.World = this;
        obj.CreationNumber = nextCreationNumber++;
        objects.Add(obj);
        Index.Add(obj);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            Register(components[i]);
        var children = obj.transform.Children;
        for (int i = 0; i < children.Count; i++)
            Adopt(children[i].gameObject);
    }

    /// <summary>
    /// Refuses a component of a ticking class whose declared order cannot be, before anything of it
    /// joins the world (see <see cref="RunsAfterAttribute"/>).
    /// </summary>
    internal void CheckJoining(Component c)
    {
        if (c is IFrameTicker)
            tickers.CheckNew(c.GetType());
    }

    private void CheckJoining(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            CheckJoining(components[i]);
        var children = obj.transform.Children;
        for (int i = 0; i < children.Count; i++)
            CheckJoining(children[i].gameObject);
    }

    private void Register(Component c)
    {
        c.Attached(this);
        components.Add(c);
        if (c is IFrameTicker)
            tickers.Add(c.GetType(), components.OfClass(c.GetType())!);
        if (c is Behaviour b)
        {
            behaviours.Add(b);
            ChangeStepLists(b, StepListChange.Add);
        }
    }

    private enum StepListChange { Add, Remove }

    /// <summary>Tells each list of a step the behaviour fills in that it came, left with its object, or was taken off one.</summary>
    private void ChangeStepLists(Behaviour b, StepListChange change)
    {
        if (b.steps.Update)
            Change(updaters);
        if (b.steps.LateUpdate)
            Change(lateUpdaters);

        void Change<TSlot>(StepList<TSlot> list) where TSlot : ISlot<Behaviour>
        {
            if (change == StepListChange.Add)
                list.Add(b);
            else
                list.Remove(b);
        }
    }

    internal void ComponentAdded(Component c)
    {
        Register(c);
        if (c is Behaviour b && !building && c.gameObject.activeInHierarchy)
            CreateBehaviour(b);
    }

    internal void ComponentRemoved(Component c)
    {
        c.Detached(this);
        components.Remove(c);
        if (c is Behaviour b)
        {
            // Off its object: it is never started (taking it out of the waiting list could pull the
            // list from under a start step that removed it).
            b.detached = true;
            behaviours.Remove(b);
            ChangeStepLists(b, StepListChange.Remove);
        }
    }

    internal void Activated(GameObject obj)
    {
        if (!building && obj.activeInHierarchy)
            CreateHierarchy(obj);
    }

    private void CreateAll()
    {
        // Scene order: the creation steps of a loaded scene run in the order its objects were made.
        behaviours.Compact();
        var snapshot = behaviours.ToArray();
        foreach (var b in snapshot)
            if (!b.gameObject.IsRemoved && b.gameObject.activeInHierarchy)
                CreateBehaviour(b);
    }

    private void CreateHierarchy(GameObject obj)
    {
        if (obj.IsRemoved || !obj.activeInHierarchy)
            return;
        // By index: a creation step may add components or children, which are created here too.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b)
                CreateBehaviour(b);
        var children = obj.transform.Children;
        for (int i = 0; i < children.Count; i++)
            CreateHierarchy(children[i].gameObject);
    }

    private void CreateBehaviour(Behaviour b)
    {
        if (b.created)
            return;
        b.created = true;
        b.OnCreate();
        if (!b.queuedForStart && !b.gameObject.IsRemoved)
        {
            b.queuedForStart = true;
            toStart.Add(b);
        }
    }

    internal void CameraAdded(Camera c) => cameras.Add(c);

    internal void CameraRemoved(Camera c) => cameras.Remove(c);

    // ---------------------------------------------------------------- removal

    /// <summary>Removes the object and its children at the end of this frame.</summary>
    public void Remove(GameObject obj)
    {
        if (obj.IsRemoved || obj.RemovalPending)
            return;
        obj.RemovalPending = true;
        removeAtEndOfFrame.Add(obj);
    }

    /// <summary>Removes the object after <paramref name="seconds"/> of game time.</summary>
    public void Remove(GameObject obj, float seconds)
        // Owned by no object: stopping the object's sequences must not cancel its removal.
        => Scheduler.RemoveAfter(obj, seconds);

    /// <summary>Removes the object and its children at once: from now on they read as missing.</summary>
    public void RemoveNow(GameObject obj)
    {
        if (obj.IsRemoved)
            return;
        obj.transform.DetachFromParentSilently();
        RemoveHierarchy(obj);
    }

    private void RemoveHierarchy(GameObject obj)
    {
        obj.IsRemoved = true;
        objects.Remove(obj);
        // Out of the index first: a removed object renamed or re-tagged in its last step stays out.
        Index.Remove(obj);
        pools.Removed(obj);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                behaviours.Remove(b);
                ChangeStepLists(b, StepListChange.Remove);
                if (b.created)
                    b.OnRemoved();
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            c.Detached(this);
            this.components.Remove(c);
        }
        // Its timed sequences and repeated calls are dropped by the scheduler when they next come up.
        var children = obj.transform.Children;
        for (int i = 0; i < children.Count; i++)
            RemoveHierarchy(children[i].gameObject);
    }

    // ---------------------------------------------------------------- lookups (shown objects, scene order)

    /// <summary>The first shown object with this name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var obj in Index.Named(name))
            if (obj is not null && obj.Shown)
                return obj;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var obj in Index.Tagged(tag))
            if (obj is not null && obj.Shown)
                return obj;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with the shown objects carrying the tag, in scene order.</summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        foreach (var obj in Index.Tagged(tag))
            if (obj is not null && obj.Shown)
                results.Add(obj);
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var results = new List<GameObject>();
        FindAllWithTag(tag, results);
        return results.ToArray();
    }

    public int CountWithTag(string tag)
    {
        int n = 0;
        foreach (var obj in Index.Tagged(tag))
            if (obj is not null && obj.Shown)
                n++;
        return n;
    }

    /// <summary>The first behaviour or component of the type on a shown object, in scene order.</summary>
    public T? FindObjectOfType<T>() where T : class => components.First<T>();

    /// <summary>
    /// Every component of exactly class <typeparamref name="T"/>, in scene order, without copying:
    /// removed ones leave null holes and hidden ones are in, so readers check for null and
    /// <see cref="GameObject.Shown"/>. Read it at once; it is not good past the next change.
    /// </summary>
    public ReadOnlySpan<Component?> AllOfClass<T>() where T : Component
        => components.OfClass(typeof(T)) is { } list ? list.Items : default;

    /// <summary>Fills <paramref name="results"/> with the components of the type on shown objects, in scene order.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        results.Clear();
        components.All(results);
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/> real seconds.
    /// </summary>
    /// <remarks>
    /// Frame order: (1) the clock; (2) the <see cref="FramePoint.FrameStart"/> subsystems (interface
    /// events), then <see cref="BeforeFrame"/> (network receive); (3) the start steps of new objects;
    /// (4) the <see cref="FramePoint.BeforeUpdate"/> subsystems (physics: fixed steps from its own
    /// accumulator, then trigger events); (5) every per-frame step; (6) the
    /// <see cref="FramePoint.AfterUpdate"/> subsystems (navigation), then the ticking components
    /// (animators, particle effects, layout groups, class by class); (7) every late per-frame step;
    /// (8) timed sequences, repeated calls and timed removals that are due; (9) end-of-frame
    /// sequences; (10) end-of-frame removals; (11) the <see cref="FramePoint.FrameEnd"/> subsystems
    /// (input ends its frame), then <see cref="AfterFrame"/> (network send); (12) a scene load asked
    /// for during the frame. At each point subsystems run, and the ticking classes tick, in the
    /// order their classes declare (<see cref="RunsAfterAttribute"/>); <see cref="DescribeFrameOrder"/>
    /// writes this order out with the world's own subsystems and ticking classes.
    /// </remarks>
    public void Step(float frameSeconds)
    {
        Time.BeginFrame(frameSeconds);

        RunSubsystems(FramePoint.FrameStart);
        BeforeFrame?.Invoke();

        // New objects start before their first physics step, so that an arrow shot last frame knows
        // whose it is before it can touch anything.
        RunStarts();
        // Copies removed last frame are free to be handed out again only now: every record of
        // their last life that could still come up (a start step waiting, a trigger entry, a
        // removal of the frame) has come up and seen them removed.
        pools.TakeBackRemoved();
        RunSubsystems(FramePoint.BeforeUpdate);

        var walk = updaters.BeginWalk();
        for (int i = 0; i < walk.Length; i++)
        {
            var b = walk[i];
            if (b.started && b.enabled && b.OnShownObject)
                b.OnUpdate();
        }
        updaters.EndWalk(walk.Length);

        RunSubsystems(FramePoint.AfterUpdate);
        tickers.Tick(Time, Workers);

        walk = lateUpdaters.BeginWalk();
        for (int i = 0; i < walk.Length; i++)
        {
            var b = walk[i];
            if (b.started && b.enabled && b.OnShownObject)
                b.OnLateUpdate();
        }
        lateUpdaters.EndWalk(walk.Length);

        Scheduler.RunTimed();
        Scheduler.RunEndOfFrame();
        RunRemovals();

        RunSubsystems(FramePoint.FrameEnd);
        AfterFrame?.Invoke();

        if (sceneToLoad is not null)
        {
            var name = sceneToLoad;
            sceneToLoad = null;
            LoadScene(name);
        }
    }

    /// <summary>
    /// The frame order of <see cref="Step"/> as it stands, one numbered line a stage, naming this
    /// world's subsystems and ticking classes in the order they run.
    /// </summary>
    public string DescribeFrameOrder() => string.Join('\n',
        "1 clock",
        $"2 {FramePoint.FrameStart} subsystems ({subsystems.Describe(FramePoint.FrameStart)}), then {nameof(BeforeFrame)}",
        "3 start steps",
        $"4 {FramePoint.BeforeUpdate} subsystems ({subsystems.Describe(FramePoint.BeforeUpdate)})",
        "5 per-frame steps",
        $"6 {FramePoint.AfterUpdate} subsystems ({subsystems.Describe(FramePoint.AfterUpdate)}), then ticking classes ({tickers.Describe()})",
        "7 late steps",
        "8 timed sequences, repeated calls and timed removals",
        "9 end-of-frame sequences",
        "10 end-of-frame removals",
        $"11 {FramePoint.FrameEnd} subsystems ({subsystems.Describe(FramePoint.FrameEnd)}), then {nameof(AfterFrame)}",
        "12 a scene load asked for") + "\n";

    /// <summary>
    /// Platform hook at the start of each frame, after the frame-start subsystems: network receive
    /// plugs in here (or as a <see cref="FramePoint.FrameStart"/> subsystem).
    /// </summary>
    public event Action? BeforeFrame;

    /// <summary>
    /// Platform hook at the end of each frame, after the removals and the frame-end subsystems:
    /// network send plugs in here (or as a <see cref="FramePoint.FrameEnd"/> subsystem).
    /// </summary>
    public event Action? AfterFrame;

    private void RunStarts()
    {
        if (toStart.Count == 0)
            return;
        // The waiting list is taken whole: objects created by start steps start in the next frame,
        // like any other new object, and a start step may remove components or load a scene.
        (starting, toStart) = (toStart, starting);
        for (int i = 0; i < starting.Count; i++)
        {
            var b = starting[i];
            if (b.gameObject.IsRemoved || b.detached || b.WorldOrNull != this)
                continue;
            if (!b.gameObject.activeInHierarchy)
            {
                toStart.Add(b);
                continue;
            }
            b.started = true;
            b.OnStart();
        }
        starting.Clear();
    }

    private void RunRemovals()
    {
        for (int i = 0; i < removeAtEndOfFrame.Count; i++)
            RemoveNow(removeAtEndOfFrame[i]);
        removeAtEndOfFrame.Clear();
    }
}
