using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Navigation;

/// <summary>
/// Walks its object over the navigation grid towards <see cref="destination"/>, stopping
/// <see cref="stoppingDistance"/> short of it, and keeps apart from other agents. Only x and z
/// change: the object keeps its height.
/// </summary>
public sealed class NavAgent : Component
{
    public float speed = 3.5f;
    public float acceleration = 8f;

    /// <summary>Turn rate in degrees per second.</summary>
    public float angularSpeed = 360f;

    /// <summary>Straight-line distance on the ground from the destination at which the agent stops.</summary>
    public float stoppingDistance;

    /// <summary>Personal space: agents push apart to twice this.</summary>
    public float radius = 0.4f;

    /// <summary>Holds the agent where it is (velocity 0) while keeping its destination and route.</summary>
    public bool isStopped;

    [NonSerialized] private Vector3 destinationPoint;
    [NonSerialized] internal bool hasDestination;
    [NonSerialized] internal Vector3 currentVelocity;

    // ---- run-time state kept by the navigation system ----

    /// <summary>Order of registration: spreads the periodic sight checks over frames.</summary>
    [NonSerialized] internal int serial;

    /// <summary>Registered with the navigation system and walked by it each frame.</summary>
    [NonSerialized] internal bool walking;

    [NonSerialized] internal float currentSpeed;

    /// <summary>Standing still this frame (stopped, arrived or idle): pushed less by moving agents.</summary>
    [NonSerialized] internal bool resting;

    /// <summary>Where the agent was filed in the last separation (its contacts are kept there), and in which frame.</summary>
    [NonSerialized] internal int separationSlot = -1;
    [NonSerialized] internal int separationFrame;

    /// <summary>The rotation the agent last turned its object to, and the heading (degrees) that was.</summary>
    [NonSerialized] internal Quaternion turnedTo;
    [NonSerialized] internal float heading;

    /// <summary>Which way (+1 left, -1 right, 0 not yet chosen) the agent walks round a crowd that blocks it.</summary>
    [NonSerialized] internal sbyte detourSide;

    /// <summary>Waiting in the search queue.</summary>
    [NonSerialized] internal bool queued;

    /// <summary>Asked for a search during this frame's walk; joins the queue once every agent has walked.</summary>
    [NonSerialized] internal bool searchAsked;

    /// <summary>Moves during this frame's walk and push; its tag hears of them once every agent has moved.</summary>
    [NonSerialized] internal byte movesUntold;

    /// <summary>The walkable spot the agent heads for: the destination, or the spot nearest to it when it is inside a wall.</summary>
    [NonSerialized] internal Vector2 goal;

    /// <summary>The destination <see cref="goal"/> was worked out from, and the grid version then.</summary>
    [NonSerialized] internal Vector2 goalSource;
    [NonSerialized] internal int goalGridVersion = -1;

    /// <summary>The goal when the agent last decided how to get there (straight, or by which route).</summary>
    [NonSerialized] internal Vector2 plannedGoal;
    [NonSerialized] internal bool planned;

    /// <summary>Route corners still to walk through (the last is the goal, or the nearest reachable spot).</summary>
    [NonSerialized, KeptOnReuse] internal Vector2[] corners = Array.Empty<Vector2>();
    [NonSerialized] internal int cornerCount;
    [NonSerialized] internal int cornerIndex;

    /// <summary>When the route was planned: the frame, and the grid's versions then (to tell a stale route).</summary>
    [NonSerialized] internal int plannedFrame;
    [NonSerialized] internal int pathVersion;
    [NonSerialized] internal int pathBlockVersion;

    /// <summary>The route ends short of the goal: the goal cannot be reached.</summary>
    [NonSerialized] internal bool pathPartial;

    public Vector3 destination
    {
        get => hasDestination ? destinationPoint : transform.position;
        set
        {
            destinationPoint = value;
            hasDestination = true;
        }
    }

    /// <summary>The velocity the agent walks at (pushes from other agents not included).</summary>
    public Vector3 velocity => currentVelocity;

    /// <summary>Following a route around walls rather than walking straight.</summary>
    public bool hasPath => cornerIndex < cornerCount;

    internal Vector2 RawDestination => new(destinationPoint.X, destinationPoint.Z);

    internal void ClearRoute()
    {
        cornerCount = 0;
        cornerIndex = 0;
        pathPartial = false;
    }

    internal override void Attached(World world) => world.Navigation.Register(this);

    internal override void MakeRoom(World world, int copies) => world.Navigation.MakeRoomForAgents(copies);

    // Room for a route round a few walls, so that steady play never has to grow it.
    internal const int StartingCorners = 8;

    // The room for a route comes with the copy (a copy made ahead joins in play without garbage).
    protected internal override void AfterCopy()
    {
        if (corners.Length == 0)
            corners = new Vector2[StartingCorners];
    }

    internal override void Detached(World world) => world.Navigation.Unregister(this);
}
