/*
 * Holds a ray, and a hit that reads its object and transform from its collider.
 */
using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Physics;

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    /// <summary>
    /// Distance counts direction lengths: length 2 at distance 3 moves 6.
    /// </summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;
}
