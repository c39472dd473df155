using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Siegefield.Engine.Core;
using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Physics;

/// <summary>
/// The colliders and bodies of one world. Each fixed step moves the bodies, files every collider in
/// a flat spatial hash and reports trigger entries; rays use the same hash.
/// </summary>
[RunsAfter]
public sealed class PhysicsWorld : IFrameSubsystem
{
    /// <summary>Ground cell size: about two people across, so a cell holds a handful of walkers.</summary>
    private const float CellSize = 2f;

    /// <summary>
    /// Rays may come later in the frame than the filing; things that moved less than this since are
    /// still found in their cells.
    /// </summary>
    private const float RayMargin = 0.5f;

    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> planes = new();
    // Every collider out of play goes in here each filing (copies kept for reuse are many).
    private readonly UncheckedRefList<Collider> unfiled = new();
    private readonly List<int> bodySlots = new();
    // The body of each object that has one: a collider moves with the nearest body above it.
    private readonly Dictionary<GameObject, Rigidbody> bodyOf = new(ReferenceEqualityComparer.Instance);
    private readonly SpatialHash hash = new(CellSize);
    private readonly TriggerPairs triggers = new();
    private WorldShape[] shapes = new WorldShape[64];
    private Collider[] slotCollider = new Collider[64];
    // Whether each filed shape moves with a body this step (worked out by the filing job), and
    // whether its collider sits under a posed figure (filed on the world's thread after the job).
    private bool[] slotHasBody = new bool[64];
    private bool[] slotPosed = new bool[64];
    private readonly FillJob fill;
    private readonly SortJob sort;
    // What each collider of the list is this filing (see SortJob), and the values it can take.
    private byte[] colliderKind = new byte[64];
    private const byte Unusable = 0, Plane = 1, Filed = 2;
    private int[] seen = new int[64];
    private int seenStamp;
    // Colliders and bodies not in the world yet that may all be at once (copies kept for reuse).
    private int reservedColliders;
    private int reservedBodies;
    private int shapeCount;
    private int nextId = 1;
    private long stepNumber;
    private long filedFrame = -1;

    internal PhysicsWorld(World world)
    {
        World = world;
        fill = new FillJob(this);
        sort = new SortJob(this);
    }

    internal World World { get; }

    /// <summary>Pull on every body that uses gravity, units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    internal int ColliderCount => colliders.Count;

    internal int BodyCount => bodies.Count;

    /// <summary>Trigger pairs touching after the last step.</summary>
    internal int TouchingPairCount => triggers.TouchingCount;

    internal void Register(Collider c)
    {
        if (c.listIndex >= 0)
            return;
        c.physicsId = nextId++;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        unfiled.Add(c);
    }

    /// <summary>Room for this many more colliders at once, in the lists and in every step's filing; triggers get room for their pairs.</summary>
    internal void MakeRoomForColliders(int more, bool triggers)
    {
        reservedColliders += more;
        int room = colliders.Count + reservedColliders;
        colliders.EnsureCapacity(room);
        unfiled.EnsureCapacity(room);
        // (Every collider under a body is swept.)
        bodySlots.EnsureCapacity(room);
        MakeShapeRoom(room);
        hash.MakeRoom(room);
        // The cells may have been laid out anew: the next ray files the shapes again.
        filedFrame = -1;
        if (triggers)
            this.triggers.MakeRoom(more);
    }

    /// <summary>Room for this many more bodies at once.</summary>
    internal void MakeRoomForBodies(int more)
    {
        reservedBodies += more;
        int room = bodies.Count + reservedBodies;
        bodies.EnsureCapacity(room);
        bodyOf.EnsureCapacity(room);
    }

    internal void Unregister(Collider c)
    {
        int i = c.listIndex;
        if (i < 0 || i >= colliders.Count || colliders[i] != c)
            return;
        int last = colliders.Count - 1;
        colliders[i] = colliders[last];
        colliders[i].listIndex = i;
        colliders.RemoveAt(last);
        c.listIndex = -1;
    }

    internal void Register(Rigidbody b)
    {
        if (b.listIndex >= 0)
            return;
        b.listIndex = bodies.Count;
        bodies.Add(b);
        bodyOf.TryAdd(b.gameObject, b);
    }

    internal void Unregister(Rigidbody b)
    {
        int i = b.listIndex;
        if (i < 0 || i >= bodies.Count || bodies[i] != b)
            return;
        int last = bodies.Count - 1;
        bodies[i] = bodies[last];
        bodies[i].listIndex = i;
        bodies.RemoveAt(last);
        b.listIndex = -1;
        if (bodyOf.TryGetValue(b.gameObject, out var filed) && filed == b)
        {
            bodyOf.Remove(b.gameObject);
            // An object with a second body keeps that one. (By index: a removal makes no garbage.)
            var components = b.gameObject.Components;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is Rigidbody { listIndex: >= 0 } second)
                {
                    bodyOf[b.gameObject] = second;
                    break;
                }
        }
    }

    // Game time not yet stepped: fixed steps run whole, so a frame may run none, one or several.
    private double unsteppedTime;

    FramePoint IFrameSubsystem.RunsAt => FramePoint.BeforeUpdate;

    void IFrameSubsystem.RunFrame(Clock time)
    {
        unsteppedTime += time.deltaTime;
        float step = time.fixedDeltaTime;
        // Never more than a handful of steps: a slow frame must not snowball into a slower one.
        const int MostSteps = 8;
        int steps = 0;
        while (unsteppedTime >= step - 1e-7 && steps < MostSteps)
        {
            unsteppedTime -= step;
            FixedStep(step);
            steps++;
        }
        if (steps == MostSteps && unsteppedTime >= step)
            unsteppedTime = 0;
        reservedColliders = reservedBodies = 0;
    }

    void IFrameSubsystem.SceneCleared() => Clear();

    internal void Clear()
    {
        unsteppedTime = 0;
        foreach (var c in colliders)
            c.listIndex = -1;
        foreach (var b in bodies)
            b.listIndex = -1;
        colliders.Clear();
        bodies.Clear();
        bodyOf.Clear();
        planes.Clear();
        unfiled.Clear();
        bodySlots.Clear();
        triggers.Clear();
        Array.Clear(slotCollider);
        shapeCount = 0;
        filedFrame = -1;
    }

    /// <summary>
    /// Makes the next ray see every collider where it is now. Rays already refile once per frame;
    /// code that teleports something and casts at it in the same frame calls this in between.
    /// </summary>
    public void SyncTransforms() => filedFrame = -1;

    // ---------------------------------------------------------------- the fixed step

    internal void FixedStep(float dt)
    {
        stepNumber++;
        var gravity = Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Usable)
                b.Integrate(dt, gravity);
            else
                b.stepTravel = Vector3.Zero;
        }
        FileShapes(sweep: true);
        FindTriggerEntries();
        triggers.Dispatch();
    }

    /// <summary>
    /// The body a collider moves with this step: the nearest one on its object or above it (a child
    /// with a body of its own is a separate flyer), when that body takes part in the step.
    /// </summary>
    private void MarkBody(Collider c)
    {
        if (bodyOf.Count == 0)
            return;
        for (var t = c.transform; t is not null; t = t.parent)
        {
            if (!bodyOf.TryGetValue(t.gameObject, out var body))
                continue;
            if (body.Usable)
            {
                c.stepBody = body;
                c.bodyStamp = stepNumber;
            }
            return;
        }
    }

    private void MakeShapeRoom(int size)
    {
        if (shapes.Length >= size)
            return;
        Array.Resize(ref shapes, size);
        Array.Resize(ref slotCollider, size);
        Array.Resize(ref slotHasBody, size);
        Array.Resize(ref slotPosed, size);
        // One kind per collider of the list, which a filing holds no more of than shape slots.
        Array.Resize(ref colliderKind, size);
        Array.Resize(ref seen, size);
    }

    private bool HasBody(Collider c) => c.bodyStamp == stepNumber && c.stepBody is not null;

    /// <summary>Freezes every usable collider's shape and files it. In a step, moving balls cover their whole path.</summary>
    private void FileShapes(bool sweep)
    {
        planes.Clear();
        unfiled.Clear();
        bodySlots.Clear();
        int n = colliders.Count;
        if (shapes.Length < n)
            MakeShapeRoom(Math.Max(n, shapes.Length * 2));
        Array.Clear(slotCollider, 0, shapeCount);
        shapeCount = 0;
        World.Workers.Run(sort, n, minimumSlice: 256);
        var all = CollectionsMarshal.AsSpan(colliders);
        // Into the slots without the array's type check, which would read every collider's object.
        ref var slot = ref MemoryMarshal.GetArrayDataReference(slotCollider);
        for (int i = 0; i < n; i++)
        {
            switch (colliderKind[i])
            {
                case Filed:
                    Unsafe.Add(ref slot, shapeCount++) = all[i];
                    break;
                case Plane:
                    planes.Add(all[i]);
                    break;
                default:
                    // Shown again later this frame, it must still be found by rays.
                    unfiled.Add(all[i]);
                    break;
            }
        }
        fill.Sweep = sweep;
        World.Workers.Run(fill, shapeCount, minimumSlice: 64);
        for (int s = 0; s < shapeCount; s++)
        {
            if (slotPosed[s])
            {
                // A pose may be owed to its figure: put on here, then the shape is read as any other.
                slotPosed[s] = false;
                slotCollider[s].transform.WarmWorld();
                fill.FillSlot(s);
            }
            if (sweep && slotHasBody[s])
                bodySlots.Add(s);
        }
        hash.Build(shapes, shapeCount, RayMargin);
        filedFrame = World.Time.frameCount;
    }

    /// <summary>Tells for a range of the colliders which are filed, which are ground planes and which are out of play.</summary>
    private sealed class SortJob(PhysicsWorld physics) : IRangeJob
    {
        public void Run(int start, int end)
        {
            var colliders = CollectionsMarshal.AsSpan(physics.colliders);
            var kind = physics.colliderKind;
            for (int i = start; i < end; i++)
            {
                var c = colliders[i];
                kind[i] = !c.Usable ? Unusable : c is GroundPlane ? Plane : Filed;
            }
        }
    }

    /// <summary>Freezes the shapes of a range of filing slots (and finds the bodies they move with this step).</summary>
    private sealed class FillJob(PhysicsWorld physics) : IRangeJob
    {
        public bool Sweep;

        public void Run(int start, int end)
        {
            var colliders = physics.slotCollider;
            for (int s = start; s < end; s++)
            {
                if (colliders[s].transform.CanPeek)
                    FillSlot(s);
                else
                    physics.slotPosed[s] = true;
            }
        }

        public void FillSlot(int s)
        {
            var c = physics.slotCollider[s];
            ref var shape = ref physics.shapes[s];
            c.FillShape(ref shape);
            bool moving = false;
            if (Sweep)
            {
                physics.MarkBody(c);
                moving = physics.HasBody(c);
                if (moving)
                    SweepIfFlying(c, ref shape);
            }
            physics.slotHasBody[s] = moving;
        }
    }

    /// <summary>A ball on a flying body covers its whole path of this step, so a fast projectile cannot skip a body in its way.</summary>
    private static void SweepIfFlying(Collider c, ref WorldShape shape)
    {
        var travel = c.stepBody!.stepTravel;
        if (shape.Kind == ShapeKind.Segment && shape.A == shape.B && travel != Vector3.Zero)
            shape.SweepFrom(shape.B - travel);
    }

    private void FindTriggerEntries()
    {
        triggers.BeginStep();
        for (int k = 0; k < bodySlots.Count; k++)
        {
            int i = bodySlots[k];
            var a = slotCollider[i];
            ref var sa = ref shapes[i];
            int stamp = NextSeenStamp();
            seen[i] = stamp;
            if (hash.IsFiled(i) && hash.TryCells(sa.Min, sa.Max, out var cells))
            {
                for (int x = cells.X0; x <= cells.X1; x++)
                {
                    for (int z = cells.Z0; z <= cells.Z1; z++)
                    {
                        var cell = hash.InCell(x, z);
                        for (int e = 0; e < cell.Length; e++)
                            Consider(i, a, ref sa, cell[e], stamp);
                    }
                }
                var large = hash.Large;
                for (int e = 0; e < large.Length; e++)
                    Consider(i, a, ref sa, large[e], stamp);
            }
            else
            {
                for (int j = 0; j < shapeCount; j++)
                    Consider(i, a, ref sa, j, stamp);
            }

            for (int p = 0; p < planes.Count; p++)
            {
                var plane = planes[p];
                if (!a.isTrigger && !plane.isTrigger)
                    continue;
                if (!ShapeOverlap.TouchesPlane(sa, plane.transform.position.Y + plane.center.Y))
                    continue;
                if (a.isTrigger)
                    triggers.Touching(a, plane);
                if (plane.isTrigger)
                    triggers.Touching(plane, a);
            }
        }
    }

    private void Consider(int i, Collider a, ref WorldShape sa, int j, int stamp)
    {
        if (seen[j] == stamp)
            return;
        seen[j] = stamp;
        var b = slotCollider[j];
        if (!a.isTrigger && !b.isTrigger)
            return;
        if (HasBody(b))
        {
            // Two flyers find each other twice: the first in step order does the test. Shapes of one body never meet.
            if (b.stepBody == a.stepBody || j < i)
                return;
        }
        ref var sb = ref shapes[j];
        if (!sa.BoundsOverlap(sb) || !ShapeOverlap.Overlaps(sa, sb))
            return;
        if (a.isTrigger)
            triggers.Touching(a, b);
        if (b.isTrigger)
            triggers.Touching(b, a);
    }

    private int NextSeenStamp()
    {
        if (seenStamp == int.MaxValue)
        {
            Array.Clear(seen);
            seenStamp = 0;
        }
        return ++seenStamp;
    }

    // ---------------------------------------------------------------- rays

    /// <summary>First solid or trigger collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        if (!(maxDistance >= 0f))
            return false;
        var dir = ray.direction.LengthSquared() > 0 ? Vector3.Normalize(ray.direction) : Vector3.UnitZ;
        var r = new Ray(ray.origin, dir);
        if (filedFrame != World.Time.frameCount)
            FileShapes(sweep: false);

        float best = float.PositiveInfinity;
        // The ground first: its hit bounds how far the walk through the cells has to go.
        for (int i = 0; i < planes.Count; i++)
            Test(planes[i], r, maxDistance, hitTriggers, ref best, ref hit);
        for (int i = 0; i < unfiled.Count; i++)
            Test(unfiled[i], r, maxDistance, hitTriggers, ref best, ref hit);
        int stamp = NextSeenStamp();
        var large = hash.Large;
        for (int i = 0; i < large.Length; i++)
        {
            seen[large[i]] = stamp;
            Test(slotCollider[large[i]], r, maxDistance, hitTriggers, ref best, ref hit);
        }
        WalkCells(r, maxDistance, hitTriggers, stamp, ref best, ref hit);
        return best != float.PositiveInfinity;
    }

    /// <summary>
    /// Visits the ground cells under the ray in the order the ray crosses them. A hit point lies in the
    /// cell the ray is crossing at that distance, so once a hit is nearer than the next cell, it is the nearest.
    /// </summary>
    private void WalkCells(Ray r, float maxDistance, bool hitTriggers, int stamp, ref float best, ref RaycastHit hit)
    {
        if (hash.FiledCount == 0)
            return;
        if (!ClipToBox(r, hash.FiledMin, hash.FiledMax, out float t0, out float t1))
            return;
        t1 = MathF.Min(t1, maxDistance);
        if (!float.IsFinite(t0) || !float.IsFinite(t1) || t0 > t1 || t0 >= best)
            return;

        var start = r.GetPoint(t0);
        var end = r.GetPoint(t1);
        // Every cell crossed, plus one for round-off at the boundaries.
        long cellsLeft = Math.Abs((long)hash.CellOf(end.X) - hash.CellOf(start.X)) + Math.Abs((long)hash.CellOf(end.Z) - hash.CellOf(start.Z)) + 2;
        int x = hash.CellOf(start.X), z = hash.CellOf(start.Z);
        float cell = hash.CellSize;
        int stepX = r.direction.X > 0 ? 1 : -1;
        int stepZ = r.direction.Z > 0 ? 1 : -1;
        float nextX = BoundaryDistance(start.X, r.direction.X, x, stepX, cell, t0);
        float nextZ = BoundaryDistance(start.Z, r.direction.Z, z, stepZ, cell, t0);
        float deltaX = MathF.Abs(r.direction.X) > 1e-12f ? cell / MathF.Abs(r.direction.X) : float.PositiveInfinity;
        float deltaZ = MathF.Abs(r.direction.Z) > 1e-12f ? cell / MathF.Abs(r.direction.Z) : float.PositiveInfinity;

        while (cellsLeft-- > 0)
        {
            var items = hash.InCell(x, z);
            for (int e = 0; e < items.Length; e++)
            {
                int s = items[e];
                if (seen[s] == stamp)
                    continue;
                seen[s] = stamp;
                // Bounds from the filing, widened by the same margin as the cells: a cheap no for most.
                ref var shape = ref shapes[s];
                var pad = new Vector3(RayMargin);
                if (ClipToBox(r, shape.Min - pad, shape.Max + pad, out float enter, out _) && enter <= MathF.Min(best, maxDistance))
                    Test(slotCollider[s], r, maxDistance, hitTriggers, ref best, ref hit);
            }
            float exit = MathF.Min(nextX, nextZ);
            if (exit >= best || exit > t1)
                return;
            if (nextX < nextZ)
            {
                x += stepX;
                nextX += deltaX;
            }
            else
            {
                z += stepZ;
                nextZ += deltaZ;
            }
        }
    }

    private static float BoundaryDistance(float start, float dir, int cellIndex, int step, float cell, float t0)
    {
        if (MathF.Abs(dir) <= 1e-12f)
            return float.PositiveInfinity;
        float boundary = (step > 0 ? cellIndex + 1 : cellIndex) * cell;
        return t0 + MathF.Max(0f, (boundary - start) / dir);
    }

    private static void Test(Collider c, Ray r, float maxDistance, bool hitTriggers, ref float best, ref RaycastHit hit)
    {
        if ((c.isTrigger && !hitTriggers) || !c.Usable)
            return;
        if (c.Raycast(r, MathF.Min(maxDistance, best), out var h) && h.distance < best)
        {
            best = h.distance;
            hit = h;
        }
    }

    private static bool ClipToBox(Ray r, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = r.origin[axis], d = r.direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                    return false;
                continue;
            }
            float a = (min[axis] - o) / d, b = (max[axis] - o) / d;
            if (a > b)
                (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1)
                return false;
        }
        return true;
    }

    /// <summary>A ray from the main camera through a screen point (pixels, bottom-left origin), unlimited length.</summary>
    public bool RaycastFromScreen(Vector3 screenPoint, out RaycastHit hit)
    {
        hit = default;
        var cam = World.MainCamera;
        if (cam is null)
            return false;
        return Raycast(cam.ScreenPointToRay(screenPoint), float.PositiveInfinity, out hit);
    }
}
