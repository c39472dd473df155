using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Navigation;

/// <summary>
/// Walks its object over the navigation grid towards <see cref="destination"/>, stopping
/// <see cref="stoppingDistance"/> short of it, and keeps apart from other agents.
/// </summary>
public sealed class NavAgent : Component
{
    public float speed = 3.5f;
    public float acceleration = 8f;

    /// <summary>Turn rate in degrees per second.</summary>
    public float angularSpeed = 360f;

    public float stoppingDistance;

    /// <summary>Personal space: agents push apart to twice this.</summary>
    public float radius = 0.4f;

    public bool isStopped;

    [NonSerialized] private Vector3 destinationPoint;
    [NonSerialized] internal bool hasDestination;
    [NonSerialized] internal Vector3 currentVelocity;

    public Vector3 destination
    {
        get => hasDestination ? destinationPoint : transform.position;
        set
        {
            destinationPoint = value;
            hasDestination = true;
        }
    }

    public Vector3 velocity => currentVelocity;

    public bool HasDestination => hasDestination;

    internal override void Attached(World world) => world.Navigation.Register(this);

    internal override void Detached(World world) => world.Navigation.Unregister(this);
}
