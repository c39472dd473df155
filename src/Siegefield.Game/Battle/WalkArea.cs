using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Game.Battle;

/// <summary>The box in which soldiers with nothing to fight wander. It only carries the box.</summary>
public sealed class WalkArea : Behaviour
{
    /// <summary>Centre of the box, world coordinates.</summary>
    public Vector3 center;

    /// <summary>Full size of the box along x, y and z.</summary>
    public Vector3 area;
}
