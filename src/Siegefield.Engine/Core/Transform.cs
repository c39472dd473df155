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

    // World placement, cached and checked when read: a change here counts up `version`, and a
    // cache is good while this transform's version and its parent's world version are the ones it
    // was worked out from. Writes stay one increment (bones are posed every frame and seldom
    // read); a read walks up the chain comparing numbers and works out only what changed, by the
    // same sums as always, parent first.
    private int version;
    private int worldVersion;
    private int cachedVersion = -1;
    private int cachedParentVersion;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public Transform? parent { get; private set; }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Transform root => parent is null ? this : parent.root;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Normalized(value);
            PlacementChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            PlacementChanged();
        }
    }

    // A tagged object that moves changes the field that searches by tag cache (soldiers' targets).
    private void Moved()
    {
        PlacementChanged();
        if (gameObject.tag != GameObject.Untagged)
            gameObject.World?.StructureChanged();
    }

    /// <summary>For the animator, whose rotations are unit length already: skips the normalising.</summary>
    internal void SetUnitLocalRotation(Quaternion unitRotation)
    {
        localRotation = unitRotation;
        PlacementChanged();
    }

    private void PlacementChanged() => version++;

    private void RefreshWorld()
    {
        var p = parent;
        if (p is null)
        {
            if (cachedVersion == version)
                return;
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            p.RefreshWorld();
            if (cachedVersion == version && cachedParentVersion == p.worldVersion)
                return;
            worldPosition = p.TransformPoint(localPosition);
            worldRotation = p.worldRotation * localRotation;
            worldScale = p.worldScale * localScale;
            cachedParentVersion = p.worldVersion;
        }
        cachedVersion = version;
        worldVersion++;
    }

    public Vector3 position
    {
        get
        {
            RefreshWorld();
            return worldPosition;
        }
        set
        {
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            Moved();
        }
    }

    public Quaternion rotation
    {
        get
        {
            RefreshWorld();
            return worldRotation;
        }
        set
        {
            localRotation = Normalized(parent is null ? value : Quaternion.Inverse(parent.rotation) * value);
            PlacementChanged();
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            RefreshWorld();
            return worldScale;
        }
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
        get => Angles.ToEuler(localRotation);
        set => LocalRotation = Angles.FromEuler(value);
    }

    public Vector3 TransformPoint(Vector3 point)
    {
        // Collector objects ("Characters", "Enemies") sit unturned and unscaled: skip the rotation.
        var local = localRotation.IsIdentity && localScale == Vector3.One
            ? localPosition + point
            : localPosition + Vector3.Transform(point * localScale, localRotation);
        return parent is null ? local : parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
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
        => LocalRotation = localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), degrees * Angles.DegToRad);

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

    /// <summary>Changes the parent. With <paramref name="keepWorldPlacement"/> the object stays where it is in the world.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPlacement = true)
    {
        if (newParent == parent)
            return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{gameObject.name}' cannot become a child of its own descendant");
        var worldPos = position;
        var worldRot = rotation;
        var scaleBefore = lossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        PlacementChanged();
        gameObject.RefreshShown();
        if (keepWorldPlacement)
        {
            position = worldPos;
            rotation = worldRot;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(
                parentScale.X == 0 ? 0 : scaleBefore.X / parentScale.X,
                parentScale.Y == 0 ? 0 : scaleBefore.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : scaleBefore.Z / parentScale.Z);
            PlacementChanged();
        }
        gameObject.ParentChanged();
    }

    internal void DetachFromParentSilently()
    {
        parent?.children.Remove(this);
        parent = null;
        PlacementChanged();
        gameObject.RefreshShown();
    }

    internal void CopyPlacementFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        PlacementChanged();
    }

    private static Quaternion Normalized(Quaternion q)
    {
        var len = q.Length();
        return len > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }
}
