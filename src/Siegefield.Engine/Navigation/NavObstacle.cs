using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Navigation;

/// <summary>
/// Keeps agents off the ground its object stands on. With a <see cref="radius"/> the footprint is a
/// circle of that radius in world units; otherwise it is a box of <see cref="size"/> (x and z, in the
/// object's own axes, stretched by its scale and turned by its heading). The footprint is baked into
/// the navigation grid where the object stands when the next frame's navigation runs, and taken out
/// again when the object is removed.
/// </summary>
public sealed class NavObstacle : Component
{
    /// <summary>Box footprint in the object's own axes; y is not used.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Offset of the footprint's centre in the object's own axes.</summary>
    public Vector3 center;

    /// <summary>Circle footprint radius in world units; 0 means use the box.</summary>
    public float radius;

    [NonSerialized] internal NavGrid? bakedInto;
    [NonSerialized] internal Footprint baked;
    [NonSerialized] internal bool pending;

    /// <summary>The footprint for where the object stands now.</summary>
    internal Footprint CurrentFootprint()
    {
        var t = transform;
        var c = t.TransformPoint(center);
        if (radius > 0f)
            return Footprint.Circle(c.X, c.Z, radius);
        var right = t.TransformDirection(Vector3.UnitX);
        var flatRight = new Vector2(right.X, right.Z);
        if (flatRight.LengthSquared() < 1e-8f)
        {
            // Tipped onto its side: take the heading from the forward axis instead.
            var fwd = t.TransformDirection(Vector3.UnitZ);
            flatRight = new Vector2(fwd.Z, -fwd.X);
        }
        flatRight = flatRight.LengthSquared() < 1e-8f ? Vector2.UnitX : Vector2.Normalize(flatRight);
        var scale = t.lossyScale;
        return Footprint.Box(c.X, c.Z, flatRight.X, flatRight.Y, size.X * scale.X * 0.5f, size.Z * scale.Z * 0.5f);
    }

    internal override void Attached(World world) => world.Navigation.AddObstacle(this);

    internal override void Detached(World world) => world.Navigation.RemoveObstacle(this);
}
