using System.Numerics;

namespace Siegefield.Engine.Core;

/// <summary>
/// Placement of a scene object: local position, rotation and scale under an optional parent.
/// Axes: x right, y up, z forward; a positive turn about y swings forward towards +x, a positive
/// turn about x tilts forward downwards. Euler angles are degrees in 0..360, applied z, x, then y.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // World placement, cached and checked when read: the cache keeps the local placement and
    // parent (and the parent cache's stamp) it was worked out from, and is good while they are the
    // same. Writes cost nothing more (bones are posed every frame and seldom read headless); a
    // read walks up the chain comparing, and works out only what changed, by the same sums as
    // always, parent first. The cache is made with the transform, so a first read in play (a
    // health bar turning to the camera) costs nothing, and kept beside it so that the walks over
    // every part stay on small objects.
    private readonly WorldPlacement world = new();

    private sealed class WorldPlacement
    {
        public bool Valid;
        public Transform? Parent;
        public int ParentStamp;
        public Vector3 LocalPosition;
        public Quaternion LocalRotation;
        public Vector3 LocalScale;
        // Counts up each time this cache is worked out again, for the children's checks.
        public int Stamp;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    // What poses this transform (a figure's animator), whose latest pose is put on its bones only
    // when one of them is first touched: headless, nobody looks at most bones, and posing them is
    // a good share of a frame. Every read or write of the placement puts the pending pose on first,
    // so what anyone sees is what posing every frame would have shown.
    internal IPendingPose? poser;

    // The object's removed state, kept here by the object (see GameObject.IsRemoved).
    internal bool objectRemoved;

    private void Posed() => poser?.ApplyPendingPose();

    /// <summary>
    /// Lets <paramref name="placer"/> put its latest placement on this transform only when the
    /// placement is next read or written (a display turned to the camera, which nothing looks at
    /// headless). False, with nothing changed, when something else poses this transform already.
    /// </summary>
    public bool PlaceWhenRead(IPendingPose placer)
    {
        if (poser is not null && poser != placer)
            return false;
        poser = placer;
        return true;
    }

    // How many components move this transform from a pass shared over several threads (walking
    // agents): two on one transform, or one under another, have to move in order on one thread.
    internal int movers;

    /// <summary>
    /// Works out the world placement now (putting any pending pose on first), so that reads from
    /// other threads until the next change only read.
    /// </summary>
    internal void WarmWorld() => RefreshWorld();

    /// <summary>
    /// The world position and rotation, worked out by the same sums as <see cref="position"/> and
    /// <see cref="rotation"/> from the local placements up the chain, without filling any cache: any
    /// number of threads may ask at once while nothing moves. False when some part of the chain is
    /// posed by an animator (its pose may still have to be put on).
    /// </summary>
    internal bool TryPeekWorld(out Vector3 worldPosition, out Quaternion worldRotation)
    {
        worldPosition = default;
        worldRotation = default;
        if (!CanPeek)
            return false;
        worldPosition = PeekPosition();
        worldRotation = PeekRotation();
        return true;
    }

    /// <summary>
    /// The world position by the same sums as <see cref="position"/>, without filling any cache:
    /// any number of threads may ask at once while nothing moves. False when some part of the chain
    /// is posed (an animator's pose may still have to be put on): then only <see cref="position"/>,
    /// on the world's thread, tells.
    /// </summary>
    public bool TryPeekPosition(out Vector3 worldPosition)
    {
        worldPosition = default;
        if (!CanPeek)
            return false;
        worldPosition = PeekPosition();
        return true;
    }

    /// <summary>No part of the chain is posed by an animator: the Peek sums read final local placements.</summary>
    internal bool CanPeek
    {
        get
        {
            for (var t = this; t is not null; t = t.parent)
                if (t.poser is not null)
                    return false;
            return true;
        }
    }

    // The world placement by the sums of RefreshWorld, from the local placements alone (see TryPeekWorld).
    internal Vector3 PeekPosition() => parent is null ? localPosition : parent.TransformPoint(localPosition);

    internal Quaternion PeekRotation() => parent is null ? localRotation : parent.PeekRotation() * localRotation;

    internal Vector3 PeekScale() => parent is null ? localScale : parent.PeekScale() * localScale;

    /// <summary>Sets the world rotation as <see cref="rotation"/> does, reading the parent's by <see cref="PeekRotation"/>.</summary>
    internal void SetRotationByPeek(Quaternion value)
    {
        Posed();
        localRotation = Normalized(parent is null ? value : Quaternion.Inverse(parent.PeekRotation()) * value);
    }

    /// <summary>A mover above this transform, or two on it (see <see cref="movers"/>).</summary>
    internal bool MoversTangled
    {
        get
        {
            if (movers > 1)
                return true;
            for (var p = parent; p is not null; p = p.parent)
                if (p.movers > 0)
                    return true;
            return false;
        }
    }

    /// <summary>
    /// Sets the world position without changing the tag's stamp; the caller calls
    /// <see cref="GameObject.Moved"/> afterwards on the world's thread, in a fixed order.
    /// </summary>
    internal void SetPositionUntold(Vector3 value)
    {
        Posed();
        localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public Transform? parent { get; private set; }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Transform root => parent is null ? this : parent.root;

    public Vector3 LocalPosition
    {
        get
        {
            Posed();
            return localPosition;
        }
        set
        {
            Posed();
            localPosition = value;
            Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            Posed();
            return localRotation;
        }
        set
        {
            Posed();
            localRotation = Normalized(value);
        }
    }

    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    // A tagged object that moves changes its tag's stamp, which caches built on tagged objects key on.
    private void Moved() => gameObject.Moved();

    /// <summary>For the animator, whose rotations are unit length already: skips the normalising.</summary>
    internal void SetUnitLocalRotation(Quaternion unitRotation) => localRotation = unitRotation;

    private WorldPlacement RefreshWorld()
    {
        Posed();
        var w = world;
        var p = parent;
        var pw = p?.RefreshWorld();
        if (w.Valid && w.Parent == p && (pw is null || w.ParentStamp == pw.Stamp)
            && w.LocalPosition == localPosition && w.LocalRotation == localRotation && w.LocalScale == localScale)
            return w;
        if (p is null)
        {
            w.Position = localPosition;
            w.Rotation = localRotation;
            w.Scale = localScale;
        }
        else
        {
            w.Position = p.TransformPoint(localPosition);
            w.Rotation = pw!.Rotation * localRotation;
            w.Scale = pw.Scale * localScale;
            w.ParentStamp = pw.Stamp;
        }
        w.Valid = true;
        w.Parent = p;
        w.LocalPosition = localPosition;
        w.LocalRotation = localRotation;
        w.LocalScale = localScale;
        w.Stamp++;
        return w;
    }

    public Vector3 position
    {
        get => RefreshWorld().Position;
        set
        {
            SetPositionUntold(value);
            Moved();
        }
    }

    public Quaternion rotation
    {
        get => RefreshWorld().Rotation;
        set
        {
            Posed();
            localRotation = Normalized(parent is null ? value : Quaternion.Inverse(parent.rotation) * value);
        }
    }

    public Vector3 lossyScale => RefreshWorld().Scale;

    /// <summary>World position, rotation and scale at once: one check of the parent chain instead of three (drawing reads thousands a frame).</summary>
    public void GetWorld(out Vector3 worldPosition, out Quaternion worldRotation, out Vector3 worldScale)
    {
        var w = RefreshWorld();
        worldPosition = w.Position;
        worldRotation = w.Rotation;
        worldScale = w.Scale;
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>World rotation as Euler angles in degrees (x pitch, y yaw, z roll), each 0..360.</summary>
    public Vector3 eulerAngles
    {
        get => Angles.ToEuler(rotation);
        set => rotation = Angles.FromEuler(value);
    }

    public Vector3 localEulerAngles
    {
        get => Angles.ToEuler(LocalRotation);
        set => LocalRotation = Angles.FromEuler(value);
    }

    public Vector3 TransformPoint(Vector3 point)
    {
        Posed();
        // Most parents (objects that only gather others under them) sit unturned and unscaled: skip the rotation.
        var local = localRotation.IsIdentity && localScale == Vector3.One
            ? localPosition + point
            : localPosition + Vector3.Transform(point * localScale, localRotation);
        return parent is null ? local : parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        Posed();
        var inParent = parent is null ? point : parent.InverseTransformPoint(point);
        var unrotated = Vector3.Transform(inParent - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(
            localScale.X == 0 ? 0 : unrotated.X / localScale.X,
            localScale.Y == 0 ? 0 : unrotated.Y / localScale.Y,
            localScale.Z == 0 ? 0 : unrotated.Z / localScale.Z);
    }

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    /// <summary>Moves along the object's own axes (scale does not stretch the move).</summary>
    public void Translate(Vector3 localDelta) => position += Vector3.Transform(localDelta, rotation);

    /// <summary>Moves along the world axes.</summary>
    public void TranslateWorld(Vector3 delta) => position += delta;

    /// <summary>Turns about one of the object's own axes by <paramref name="degrees"/>.</summary>
    public void Rotate(Vector3 localAxis, float degrees)
        => LocalRotation = LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), degrees * Angles.DegToRad);

    /// <summary>Turns the object so that its forward axis points at <paramref name="worldPoint"/>, keeping up as near world up as it can.</summary>
    public void LookAt(Vector3 worldPoint)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f)
            return;
        rotation = Angles.LookRotation(dir, Vector3.UnitY);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    /// <summary>Direct child with this name, or null.</summary>
    public Transform? Find(string childName)
    {
        foreach (var child in children)
            if (child.gameObject.name == childName)
                return child;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other)
                return true;
        return false;
    }

    /// <summary>Makes room for this many more children, so that taking them on later (projectiles sticking in a figure) makes no garbage.</summary>
    public void ReserveChildren(int more) => children.EnsureCapacity(children.Count + more);

    /// <summary>How many more children fit before the list of children must grow.</summary>
    public int ChildRoom => children.Capacity - children.Count;

    /// <summary>Changes the parent. With <paramref name="keepWorldPlacement"/> the object stays where it is in the world.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPlacement = true)
    {
        if (newParent == parent)
            return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{gameObject.name}' cannot become a child of its own descendant");
        // Read only when kept: a copy's parts are put under their parents without working out where they are.
        var worldPos = keepWorldPlacement ? position : default;
        var worldRot = keepWorldPlacement ? rotation : default;
        var worldScale = keepWorldPlacement ? lossyScale : default;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        gameObject.RefreshShown();
        if (keepWorldPlacement)
        {
            position = worldPos;
            rotation = worldRot;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }
        gameObject.ParentChanged();
    }

    internal void DetachFromParentSilently()
    {
        parent?.children.Remove(this);
        parent = null;
        gameObject.RefreshShown();
    }

    internal void CopyPlacementFrom(Transform other)
    {
        other.Posed();
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }

    private static Quaternion Normalized(Quaternion q)
    {
        var len = q.Length();
        return len > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }
}
