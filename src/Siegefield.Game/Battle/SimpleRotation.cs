using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Game.Battle;

/// <summary>Turns a decoration steadily about its own up axis (negative sense for a positive speed).</summary>
public sealed class SimpleRotation : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed;

    protected override void OnUpdate() => transform.Rotate(Vector3.UnitY, -speed * Time.deltaTime);
}
