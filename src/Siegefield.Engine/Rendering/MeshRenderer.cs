using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Rendering;

/// <summary>The simple solids models are built from; each is one unit across before scaling.</summary>
public enum Shape
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Capsule,
    /// <summary>A flat square in the x-z plane, facing up.</summary>
    Plane,
}

/// <summary>
/// Draws one solid at its object's placement: the shape, one unit across, scaled by the object's
/// scale and by <see cref="size"/>, moved by <see cref="offset"/> in the object's own axes.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Shape shape;
    public Color color = Color.white;
    public Vector3 size = Vector3.One;
    public Vector3 offset;
    public bool visible = true;

    /// <summary>Casts a soft blob shadow on the ground.</summary>
    public bool castsShadow = true;

    /// <summary>A finishing touch (a belt, a sword's guard, a shield's boss) the picture leaves out while its figure is a few dozen pixels tall.</summary>
    public bool detail;

    /// <summary>World matrix of the drawn solid (row vectors, v × M).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var t = transform;
            var scale = t.lossyScale * size;
            return Matrix4x4.CreateScale(scale)
                * Matrix4x4.CreateTranslation(offset * t.lossyScale)
                * Matrix4x4.CreateFromQuaternion(t.rotation)
                * Matrix4x4.CreateTranslation(t.position);
        }
    }
}
