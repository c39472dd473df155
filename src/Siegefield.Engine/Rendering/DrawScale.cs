namespace Siegefield.Engine.Rendering;

/// <summary>
/// Draws an object and everything under it larger (or smaller) than it is, about the object's own
/// position. Only the picture changes: colliders, paths and every child's placement stay as they are,
/// so a figure can be made easier to see without changing how it fights.
/// </summary>
public sealed class DrawScale : Core.Component
{
    public float scale = 1f;
}
