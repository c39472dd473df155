using System.Numerics;
using System.Runtime.InteropServices;
using Siegefield.Engine.Core;
using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Navigation;

/// <summary>
/// Moves every agent of a world once per frame over the navigation grid. An agent walks straight
/// while the ground ahead is open and asks for a route search only when a wall is in the way; the
/// searches wait in one queue, first come first served, and only a few run each frame, so a whole
/// army turning at once spreads its searches over a few frames instead of stalling one. Without
/// <see cref="Configure"/> the whole ground is open and agents walk straight.
/// </summary>
/// <remarks>
/// The agents' walks and pushes of a frame are shared out over the world's workers: each agent's
/// share touches only the agent and its own transform's local placement, and reads the grid, last
/// frame's contacts and the local placements above it (no world cache is filled). What the agents
/// share is done afterwards on the world's thread in agent order (route searches queued, tags told
/// of the moves), so a frame comes out the same on any number of threads. Agents that move each
/// other (one under another, two on one object) make the frame walk in order on one thread.
/// </remarks>
[RunsAfter]
public sealed class NavigationSystem : IFrameSubsystem
{
    public const float DefaultAgentRadius = 0.4f;

    /// <summary>How far ahead an agent looks for walls before deciding to walk straight.</summary>
    public const float LookAhead = 12f;

    /// <summary>Every this many frames an agent looks again whether it can walk straight (agents take turns).</summary>
    public const int RecheckFrames = 10;

    /// <summary>A destination that moved by more than this share of the way left is planned for afresh.</summary>
    public const float ReplanShare = 0.25f;

    /// <summary>Close enough to the spot in front of a wall (when the destination is inside it) to count as there.</summary>
    private const float WallArrival = 0.05f;

    /// <summary>Left with less than this share of its step by the crowd in front, an agent walks round it.</summary>
    private const float BlockedShare = 0.25f;

    // An agent that has to walk closes in a little past its stopping distance, so that a target
    // drifting a hair away does not leave it hovering on the very edge of its reach.
    private const float ArrivalMargin = 0.3f;
    private const float ArrivalMarginShare = 0.15f;
    private const float CornerReach = 0.02f;

    // In registration order. An agent that leaves stays in its place, skipped, until enough have
    // left to be worth a sweep: a death never searches the list. A place is good for the one
    // registration whose serial it holds: a reused agent back before the sweep takes a new place
    // at the end, exactly as a fresh one would, and its old place waits for the sweep like any other.
    private readonly List<(NavAgent Agent, int Serial)> agents = new();
    private int leftAgents;
    private readonly List<NavObstacle> obstacles = new();
    private readonly List<NavObstacle> pendingObstacles = new();
    private readonly AgentSeparation separation = new();
    private NavAgent[] frameAgents = new NavAgent[64];
    private NavAgent?[] queue = new NavAgent?[64];
    private int queueHead;
    private int queueCount;
    private PathSearch? search;
    private Vector2[] scratchCorners = new Vector2[16];
    private int nextSerial;
    private int frame;
    // Agents not in the world yet that may all be at once (copies kept for reuse).
    private int reservedAgents;
    private readonly World? world;
    private readonly CheckJob checks;
    private readonly MoveJob moves;
    private readonly PushJob pushes;
    private int tangledAgents;
    private int posedAgents;

    public NavigationSystem()
        : this(null)
    {
    }

    internal NavigationSystem(World? world)
    {
        this.world = world;
        checks = new CheckJob(this);
        moves = new MoveJob(this);
        pushes = new PushJob(this);
    }

    /// <summary>The walkable grid, or null while the whole ground is open.</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>Route searches run in one frame at most.</summary>
    public int MaxSearchesPerFrame { get; set; } = 16;

    /// <summary>Once the searches of a frame have looked at this many cells, the rest wait for the next frame.</summary>
    public int CellBudgetPerFrame { get; set; } = 20000;

    /// <summary>A search gives up after this many cells and walks to the nearest spot it reached.</summary>
    public int MaxCellsPerSearch { get; set; } = 40000;

    public int SearchesLastFrame { get; private set; }

    public int CellsSearchedLastFrame { get; private set; }

    public int AgentCount => agents.Count - leftAgents;

    /// <summary>
    /// Lays the walkable grid over the ground rectangle between <paramref name="min"/> and <paramref name="max"/>
    /// (x and z) and bakes every obstacle into it, grown by <paramref name="agentRadius"/>.
    /// </summary>
    public void Configure(Vector3 min, Vector3 max, float cellSize, float agentRadius = DefaultAgentRadius)
    {
        Grid = new NavGrid(min, max, cellSize, agentRadius);
        search = new PathSearch(Grid);
        pendingObstacles.Clear();
        foreach (var o in obstacles)
        {
            o.bakedInto = null;
            o.pending = true;
            pendingObstacles.Add(o);
        }
        foreach (var place in agents)
            if (Walks(place))
                ForgetPlans(place.Agent);
    }

    private static bool Walks((NavAgent Agent, int Serial) place) => place.Agent.walking && place.Agent.serial == place.Serial;

    // ---------------------------------------------------------------- membership

    internal void Register(NavAgent agent)
    {
        agent.serial = nextSerial++;
        ForgetPlans(agent);
        if (agent.corners.Length == 0)
            agent.corners = new Vector2[NavAgent.StartingCorners];
        agents.Add((agent, agent.serial));
        agent.walking = true;
        agent.transform.movers++;
    }

    /// <summary>Room for this many more agents at once: in the list (with the places of those gone), the frame's walk, the separation and the route queue.</summary>
    internal void MakeRoomForAgents(int more)
    {
        reservedAgents += more;
        int room = ListRoom.For(AgentCount + reservedAgents);
        agents.EnsureCapacity(room);
        if (frameAgents.Length < room)
            frameAgents = new NavAgent[room];
        if (walksThisFrame.Length < room)
            walksThisFrame = new bool[room];
        separation.MakeRoom(room);
        if (queue.Length < room)
            GrowQueue(room);
    }

    internal void Unregister(NavAgent agent)
    {
        if (!agent.walking)
            return;
        agent.walking = false;
        agent.transform.movers--;
        leftAgents++;
        // Its place in the queue is emptied: a reused agent queued in its next life must not be
        // served at the place it had in its last one.
        if (agent.queued)
            for (int i = 0; i < queueCount; i++)
                if (queue[(queueHead + i) % queue.Length] == agent)
                    queue[(queueHead + i) % queue.Length] = null;
        agent.queued = false;
        // Swept here, not in the frame: a paused world still lets its dead go.
        if (leftAgents > 16 && leftAgents > agents.Count / 8)
            SweepLeftAgents();
    }

    private void SweepLeftAgents()
    {
        if (leftAgents == 0)
            return;
        // (A loop, not RemoveAll: the first sweep of a run would make its delegate.)
        int kept = 0;
        for (int i = 0; i < agents.Count; i++)
            if (Walks(agents[i]))
                agents[kept++] = agents[i];
        agents.RemoveRange(kept, agents.Count - kept);
        leftAgents = 0;
    }

    internal void AddObstacle(NavObstacle obstacle)
    {
        obstacles.Add(obstacle);
        // Baked at the next navigation step, once the object has been placed.
        obstacle.pending = true;
        pendingObstacles.Add(obstacle);
    }

    internal void RemoveObstacle(NavObstacle obstacle)
    {
        obstacles.Remove(obstacle);
        if (obstacle.pending)
        {
            pendingObstacles.Remove(obstacle);
            obstacle.pending = false;
        }
        if (obstacle.bakedInto is not null && obstacle.bakedInto == Grid)
            Grid.Bake(obstacle.baked, -1);
        obstacle.bakedInto = null;
    }

    FramePoint IFrameSubsystem.RunsAt => FramePoint.AfterUpdate;

    void IFrameSubsystem.RunFrame(Clock time) => Update(time.deltaTime);

    void IFrameSubsystem.SceneCleared() => Clear();

    internal void Clear()
    {
        foreach (var place in agents)
        {
            if (Walks(place))
                place.Agent.transform.movers--;
            place.Agent.walking = false;
        }
        agents.Clear();
        leftAgents = 0;
        reservedAgents = 0;
        obstacles.Clear();
        pendingObstacles.Clear();
        Array.Clear(queue);
        queueHead = queueCount = 0;
        Grid = null;
        search = null;
    }

    private static void ForgetPlans(NavAgent agent)
    {
        agent.ClearRoute();
        agent.planned = false;
        agent.queued = false;
        agent.searchAsked = false;
        agent.goalGridVersion = -1;
    }

    private void BakePending()
    {
        if (pendingObstacles.Count == 0)
            return;
        var grid = Grid;
        for (int i = 0; i < pendingObstacles.Count; i++)
        {
            var o = pendingObstacles[i];
            o.pending = false;
            if (grid is null || o.gameObject.IsRemoved)
                continue;
            o.baked = o.CurrentFootprint();
            o.bakedInto = grid;
            grid.Bake(o.baked, +1);
        }
        pendingObstacles.Clear();
    }

    // ---------------------------------------------------------------- queries

    /// <summary>Open ground (always, while there is no grid).</summary>
    public bool IsWalkable(Vector3 point)
    {
        BakePending();
        return Grid is null || Grid.IsWalkable(point);
    }

    /// <summary>The walkable spot nearest to <paramref name="point"/>, at the point's height.</summary>
    public Vector3 NearestWalkable(Vector3 point)
    {
        BakePending();
        var p = new Vector2(point.X, point.Z);
        if (Grid is null || !Grid.NearestWalkable(p, p, out _, out var spot))
            return point;
        return new Vector3(spot.X, point.Y, spot.Y);
    }

    /// <summary>
    /// Plans at once (outside the per-frame budget) and fills <paramref name="corners"/> with the points
    /// to walk through after <paramref name="from"/>, at its height. False when <paramref name="to"/>
    /// cannot be reached: the route then ends at the nearest spot that can.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        BakePending();
        var grid = Grid;
        if (grid is null || search is null)
        {
            corners.Add(new Vector3(to.X, from.Y, to.Z));
            return true;
        }
        var start = new Vector2(from.X, from.Z);
        var goal = new Vector2(to.X, to.Z);
        if (!grid.IsWalkable(to) && grid.NearestWalkable(goal, start, out _, out var spot))
            goal = spot;
        bool complete;
        int count;
        if (grid.LineClear(start, goal))
        {
            scratchCorners[0] = goal;
            count = 1;
            complete = true;
        }
        else
        {
            complete = search.FindPath(start, goal, grid.CellCount, ref scratchCorners, out count);
        }
        for (int i = 0; i < count; i++)
            corners.Add(new Vector3(scratchCorners[i].X, from.Y, scratchCorners[i].Y));
        // A destination inside a wall is reached when its nearest walkable spot is.
        return complete;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>One frame of <paramref name="dt"/> game seconds; nothing moves while paused (dt 0).</summary>
    internal void Update(float dt)
    {
        BakePending();
        if (dt <= 0f)
            return;
        frame++;
        RunSearches();

        if (frameAgents.Length < agents.Count)
            frameAgents = new NavAgent[Math.Max(agents.Count, frameAgents.Length * 2)];
        separation.Begin(agents.Count);
        if (walksThisFrame.Length < agents.Count)
            walksThisFrame = new bool[Math.Max(agents.Count, walksThisFrame.Length * 2)];
        var workers = world?.Workers ?? WorkerPool.Inline;
        tangledAgents = posedAgents = 0;
        workers.Run(checks, agents.Count, MinimumSlice);
        int n = 0;
        for (int i = 0; i < agents.Count; i++)
            if (walksThisFrame[i])
                frameAgents[n++] = agents[i].Agent;
        separation.Filed(n);

        // Agents on one object, or one under another, move each other: those frames walk in order.
        if (tangledAgents > 0)
            workers = WorkerPool.Inline;
        // An agent on a posed figure's part: the pose owed is put on first, so its placement reads final.
        if (posedAgents > 0)
            for (int k = 0; k < n; k++)
                if (!frameAgents[k].transform.CanPeek)
                    frameAgents[k].transform.WarmWorld();

        moves.Dt = dt;
        workers.Run(moves, n, MinimumSlice);
        separation.Solve(dt, workers);
        workers.Run(pushes, n, MinimumSlice);

        // What the agents share, in agent order: the search queue (read from the next frame on) and
        // the change stamps of their tags (read by nobody before the frame's walks are over).
        for (int k = 0; k < n; k++)
        {
            var agent = frameAgents[k];
            if (agent.searchAsked)
            {
                agent.searchAsked = false;
                Enqueue(agent);
            }
            for (; agent.movesUntold > 0; agent.movesUntold--)
                agent.gameObject.Moved();
        }
        Array.Clear(frameAgents, 0, n);
    }

    // An agent's walk is a few hundred nanoseconds: smaller slices would cost more to hand out than to do.
    private const int MinimumSlice = 64;

    // Which agents walk this frame (in the list's order), as the check found.
    private bool[] walksThisFrame = new bool[64];

    /// <summary>Finds the agents that walk this frame, and whether any of them move each other or sit on posed parts.</summary>
    private sealed class CheckJob(NavigationSystem navigation) : IRangeJob
    {
        public void Run(int start, int end)
        {
            var agents = CollectionsMarshal.AsSpan(navigation.agents);
            var walks = navigation.walksThisFrame;
            for (int i = start; i < end; i++)
            {
                var agent = agents[i].Agent;
                var obj = agent.gameObject;
                walks[i] = Walks(agents[i]) && !obj.IsRemoved && obj.activeInHierarchy;
                if (!walks[i])
                    continue;
                var t = agent.transform;
                if (t.MoversTangled)
                    Interlocked.Increment(ref navigation.tangledAgents);
                if (!t.CanPeek)
                    Interlocked.Increment(ref navigation.posedAgents);
            }
        }
    }

    private sealed class MoveJob(NavigationSystem navigation) : IRangeJob
    {
        public float Dt;

        public void Run(int start, int end)
        {
            var agents = navigation.frameAgents;
            for (int k = start; k < end; k++)
                navigation.MoveAndFile(agents[k], k, Dt);
        }
    }

    private sealed class PushJob(NavigationSystem navigation) : IRangeJob
    {
        public void Run(int start, int end)
        {
            var agents = navigation.frameAgents;
            for (int k = start; k < end; k++)
                navigation.Push(agents[k], k);
        }
    }

    private void MoveAndFile(NavAgent agent, int k, float dt)
    {
        var pos = Move(agent, dt);
        var v = agent.currentVelocity;
        float speedNow = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        var heading = speedNow > 1e-5f ? new Vector2(v.X, v.Z) / speedNow : Vector2.Zero;
        separation.Set(k, pos, agent.radius, agent.resting, heading);
    }

    private void Push(NavAgent agent, int k)
    {
        agent.separationSlot = k;
        agent.separationFrame = frame;
        var push = separation.Push(k);
        if (push.X == 0f && push.Y == 0f)
            return;
        var t = agent.transform;
        var p3 = t.PeekPosition();
        // Inside a wall an agent is walking out; a push could only shove it deeper.
        if (Grid is { } walls && !walls.IsWalkable(p3))
            return;
        var pos = new Vector2(p3.X, p3.Z);
        TryMove(ref pos, push);
        SetPosition(agent, t, new Vector3(pos.X, p3.Y, pos.Y));
    }

    /// <summary>Moves the agent's object from a worker: its tag hears of it once all agents have moved.</summary>
    private static void SetPosition(NavAgent agent, Transform t, Vector3 position)
    {
        t.SetPositionUntold(position);
        agent.movesUntold++;
    }

    /// <summary>Walks one agent for the frame; returns where it now stands on the ground.</summary>
    private Vector2 Move(NavAgent agent, float dt)
    {
        var t = agent.transform;
        var p3 = t.PeekPosition();
        var pos = new Vector2(p3.X, p3.Z);
        if (agent.isStopped)
            return Halt(agent, pos);
        if (Grid is { } walls && !walls.IsWalkable(p3))
            return WalkOut(agent, t, pos, dt);
        if (!agent.hasDestination)
            return Halt(agent, pos);

        UpdateGoal(agent, pos);
        var dest = agent.RawDestination;
        float toDest = Vector2.Distance(pos, dest);
        // Within the stopping distance itself, never a hair beyond it: an agent that stopped just
        // outside would wait there for good, never close enough to reach what it walks to.
        if (toDest <= agent.stoppingDistance)
            return Halt(agent, pos);

        var grid = Grid;
        if (grid is not null)
            Plan(agent, pos);

        // Where this frame's walk heads: the next corner of the route, or straight for the goal.
        Vector2 target;
        bool lastLeg;
        if (agent.hasPath)
        {
            while (agent.cornerIndex < agent.cornerCount - 1 && Vector2.Distance(pos, agent.corners[agent.cornerIndex]) <= CornerReach)
                agent.cornerIndex++;
            target = agent.corners[agent.cornerIndex];
            lastLeg = agent.cornerIndex == agent.cornerCount - 1;
        }
        else
        {
            target = agent.goal;
            lastLeg = true;
        }

        var to = target - pos;
        float d = to.Length();
        if (lastLeg && d <= WallArrival && (agent.goal != dest || agent.pathPartial))
            return Halt(agent, pos); // as near as the walls let it get
        if (d < 1e-6f)
            return Halt(agent, pos);
        var dir = to / d;

        // Never past the point where it would stop, and braking in time to stop there.
        float room = d;
        if (lastLeg)
        {
            float margin = MathF.Min(ArrivalMargin, agent.stoppingDistance * ArrivalMarginShare);
            room = MathF.Min(room, toDest - (agent.stoppingDistance - margin));
        }
        room = MathF.Max(room, 0f);
        float top = agent.speed;
        if (lastLeg && agent.acceleration > 0f)
            top = MathF.Min(top, MathF.Sqrt(2f * agent.acceleration * room));
        float v = agent.acceleration > 0f ? MathF.Min(agent.currentSpeed + agent.acceleration * dt, top) : top;
        v = MathF.Max(v, 0f);
        float step = MathF.Min(v * dt, room);
        if (lastLeg && step < v * dt && room < 1e-4f)
        {
            // Braking left nothing to walk: it is there.
            return Halt(agent, pos);
        }

        var delta = dir * step;
        bool detouring = false;
        if (agent.separationFrame == frame - 1)
        {
            var slid = separation.Slide(agent.separationSlot, delta);
            if (slid.LengthSquared() < BlockedShare * BlockedShare * delta.LengthSquared())
            {
                slid = Detour(agent, dir, step);
                detouring = true;
            }
            delta = slid;
        }
        var before = pos;
        if (!TryMove(ref pos, delta))
        {
            // A wall on the side it went round by: next time round the other way.
            if (detouring)
                agent.detourSide = (sbyte)-agent.detourSide;
            else if (grid is not null)
                WalkedIntoWall(agent, pos);
        }

        agent.currentSpeed = v;
        var moved = (pos - before) / dt;
        agent.currentVelocity = new Vector3(moved.X, 0f, moved.Y);
        agent.resting = false;
        SetPosition(agent, t, new Vector3(pos.X, p3.Y, pos.Y));
        Turn(agent, t, dir, dt);
        return pos;
    }

    /// <summary>
    /// The crowd in front leaves the agent (almost) nothing of its step: it walks round the crowd
    /// instead, sideways, always by the same side until a wall or others there turn it back. Pressing
    /// on would leave it standing behind the others for good, just out of reach of what it is after.
    /// </summary>
    private Vector2 Detour(NavAgent agent, Vector2 dir, float step)
    {
        if (agent.detourSide == 0)
            agent.detourSide = (sbyte)((agent.serial & 1) == 0 ? 1 : -1);
        var side = new Vector2(-dir.Y, dir.X) * agent.detourSide;
        var around = separation.Slide(agent.separationSlot, side * step);
        if (around.LengthSquared() >= BlockedShare * BlockedShare * step * step)
            return around;
        agent.detourSide = (sbyte)-agent.detourSide;
        return separation.Slide(agent.separationSlot, -side * step);
    }

    /// <summary>
    /// An agent standing inside a wall (summoned onto a rock, or a wall put down where it stood) first
    /// walks straight out to the nearest open spot, whatever its destination: inside a wall it moves
    /// freely, so a crowd pressing on it could otherwise keep it in there, or shove it deeper.
    /// </summary>
    private Vector2 WalkOut(NavAgent agent, Transform t, Vector2 pos, float dt)
    {
        if (!Grid!.NearestWalkable(pos, pos, out _, out var spot))
            return Halt(agent, pos);
        var to = spot - pos;
        float d = to.Length();
        if (d < 1e-6f)
            return Halt(agent, pos);
        var dir = to / d;
        float v = agent.acceleration > 0f ? MathF.Min(agent.currentSpeed + agent.acceleration * dt, agent.speed) : agent.speed;
        v = MathF.Max(v, 0f);
        var before = pos;
        pos += dir * MathF.Min(v * dt, d);
        agent.currentSpeed = v;
        var moved = (pos - before) / dt;
        agent.currentVelocity = new Vector3(moved.X, 0f, moved.Y);
        agent.resting = false;
        SetPosition(agent, t, new Vector3(pos.X, t.PeekPosition().Y, pos.Y));
        Turn(agent, t, dir, dt);
        return pos;
    }

    private static Vector2 Halt(NavAgent agent, Vector2 pos)
    {
        agent.currentSpeed = 0f;
        agent.currentVelocity = Vector3.Zero;
        agent.resting = true;
        return pos;
    }

    private static void Turn(NavAgent agent, Transform t, Vector2 dir, float dt)
    {
        if (agent.angularSpeed <= 0f)
            return;
        // Unless something else turned the object since, it still faces where it was last turned to.
        var rotation = t.PeekRotation();
        float heading;
        if (rotation == agent.turnedTo)
        {
            heading = agent.heading;
        }
        else
        {
            var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
            heading = MathF.Atan2(fwd.X, fwd.Z) * Angles.RadToDeg;
        }
        float wanted = MathF.Atan2(dir.X, dir.Y) * Angles.RadToDeg;
        float delta = wanted - heading;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        // A tenth of a degree does not show; skipping it spares a chaser re-aiming every frame.
        if (MathF.Abs(delta) < 0.1f)
            return;
        float most = agent.angularSpeed * dt;
        heading += Math.Clamp(delta, -most, most);
        t.SetRotationByPeek(Angles.Yaw(heading));
        agent.turnedTo = t.PeekRotation();
        agent.heading = heading;
    }

    /// <summary>Works out the walkable spot to head for when the destination or the grid changed.</summary>
    private void UpdateGoal(NavAgent agent, Vector2 pos)
    {
        var raw = agent.RawDestination;
        var grid = Grid;
        int version = grid is null ? 0 : grid.Version + 1;
        if (raw == agent.goalSource && version == agent.goalGridVersion)
            return;
        agent.goalSource = raw;
        agent.goalGridVersion = version;
        if (grid is null || grid.IsWalkable(new Vector3(raw.X, 0f, raw.Y)))
            agent.goal = raw;
        else
            agent.goal = grid.NearestWalkable(raw, pos, out _, out var spot) ? spot : raw;
    }

    /// <summary>Decides between walking straight and following a route, and asks for searches.</summary>
    private void Plan(NavAgent agent, Vector2 pos)
    {
        var grid = Grid!;
        var goal = agent.goal;
        if (!agent.planned || Vector2.Distance(goal, agent.plannedGoal) > ReplanDistance(grid, pos, agent.plannedGoal))
        {
            // A new goal: straight if the way is open, otherwise walk straight until a route comes.
            agent.planned = true;
            agent.plannedGoal = goal;
            agent.ClearRoute();
            if (!grid.LineClear(pos, goal, LookAhead))
                Request(agent);
            return;
        }

        bool recheck = (frame + agent.serial) % RecheckFrames == 0;
        if (agent.hasPath)
        {
            bool stale = agent.pathPartial ? grid.Version != agent.pathVersion : grid.BlockVersion != agent.pathBlockVersion;
            if (stale)
            {
                Request(agent);
            }
            else if (recheck && grid.LineClear(pos, goal, LookAhead))
            {
                agent.ClearRoute();
                agent.plannedGoal = goal;
            }
            else if (!agent.pathPartial)
            {
                // Small drifts of a chased target move the end of the route along with it.
                agent.corners[agent.cornerCount - 1] = goal;
            }
        }
        else if (recheck && !agent.queued && !grid.LineClear(pos, goal, LookAhead))
        {
            Request(agent);
        }
    }

    /// <summary>
    /// A wall stopped this frame's step. Walking straight, that means a wall the look ahead missed: find
    /// the way round. On a route it is mostly the crowd shoving the agent off it: plan again now and then.
    /// </summary>
    private void WalkedIntoWall(NavAgent agent, Vector2 pos)
    {
        if (agent.queued)
            return;
        if (agent.hasPath ? frame - agent.plannedFrame >= RecheckFrames : !Grid!.LineClear(pos, agent.goal, LookAhead))
            Request(agent);
    }

    private static float ReplanDistance(NavGrid grid, Vector2 pos, Vector2 plannedGoal)
        => MathF.Max(grid.CellSize, ReplanShare * Vector2.Distance(pos, plannedGoal));

    /// <summary>
    /// Takes one frame's step in short hops so that no wall is jumped over; a hop into a blocked cell
    /// slides along the wall instead. Returns false when a wall got in the way. An agent standing inside
    /// a wall (or off the grid) may move freely, so that it can walk out.
    /// </summary>
    private bool TryMove(ref Vector2 pos, Vector2 delta)
    {
        var grid = Grid;
        if (grid is null)
        {
            pos += delta;
            return true;
        }
        float len = delta.Length();
        float hopLength = grid.CellSize * 0.5f;
        int hops = len <= hopLength ? 1 : (int)MathF.Ceiling(len / hopLength);
        var hop = delta / hops;
        bool clear = true;
        for (int h = 0; h < hops; h++)
        {
            grid.CellOf(pos.X, pos.Y, out int cx, out int cz);
            var next = pos + hop;
            if (!grid.IsWalkable(cx, cz) || CanStep(grid, cx, cz, next))
            {
                pos = next;
                continue;
            }
            clear = false;
            var alongX = new Vector2(pos.X + hop.X, pos.Y);
            var alongZ = new Vector2(pos.X, pos.Y + hop.Y);
            bool xFirst = MathF.Abs(hop.X) >= MathF.Abs(hop.Y);
            if (CanStep(grid, cx, cz, xFirst ? alongX : alongZ))
                pos = xFirst ? alongX : alongZ;
            else if (CanStep(grid, cx, cz, xFirst ? alongZ : alongX))
                pos = xFirst ? alongZ : alongX;
            else
                break;
        }
        return clear;
    }

    /// <summary>A hop from cell (cx, cz) to <paramref name="next"/> lands on open ground without cutting a blocked corner.</summary>
    private static bool CanStep(NavGrid grid, int cx, int cz, Vector2 next)
    {
        grid.CellOf(next.X, next.Y, out int nx, out int nz);
        if (!grid.IsWalkable(nx, nz))
            return false;
        if (nx != cx && nz != cz)
            return grid.IsWalkable(nx, cz) && grid.IsWalkable(cx, nz);
        return true;
    }

    // ---------------------------------------------------------------- route searches

    /// <summary>Asks for a route search from a worker: the agent joins the queue after the walks, in agent order.</summary>
    private static void Request(NavAgent agent)
    {
        if (agent.queued)
            return;
        agent.queued = true;
        agent.searchAsked = true;
    }

    private void Enqueue(NavAgent agent)
    {
        if (queueCount == queue.Length)
            GrowQueue(queue.Length * 2);
        queue[(queueHead + queueCount) % queue.Length] = agent;
        queueCount++;
    }

    private void GrowQueue(int size)
    {
        var bigger = new NavAgent?[size];
        for (int i = 0; i < queueCount; i++)
            bigger[i] = queue[(queueHead + i) % queue.Length];
        queue = bigger;
        queueHead = 0;
    }

    private NavAgent? Dequeue()
    {
        var agent = queue[queueHead];
        queue[queueHead] = null;
        queueHead = (queueHead + 1) % queue.Length;
        queueCount--;
        return agent;
    }

    /// <summary>Runs queued searches, oldest first, until the frame's budget is spent.</summary>
    private void RunSearches()
    {
        SearchesLastFrame = 0;
        CellsSearchedLastFrame = 0;
        var grid = Grid;
        if (grid is null || search is null)
        {
            while (queueCount > 0)
            {
                var a = Dequeue();
                if (a is not null)
                    a.queued = false;
            }
            return;
        }
        while (queueCount > 0 && SearchesLastFrame < MaxSearchesPerFrame && CellsSearchedLastFrame < CellBudgetPerFrame)
        {
            var agent = Dequeue();
            if (agent is null || !agent.queued)
                continue;
            agent.queued = false;
            var obj = agent.gameObject;
            if (!agent.hasDestination || obj.IsRemoved || !obj.activeInHierarchy)
                continue;
            var p3 = agent.transform.position;
            var pos = new Vector2(p3.X, p3.Z);
            UpdateGoal(agent, pos);
            agent.planned = true;
            agent.plannedGoal = agent.goal;
            if (grid.LineClear(pos, agent.goal, LookAhead))
            {
                agent.ClearRoute();
                continue;
            }
            bool complete = search.FindPath(pos, agent.goal, MaxCellsPerSearch, ref agent.corners, out int count);
            agent.cornerCount = count;
            agent.cornerIndex = 0;
            agent.pathPartial = !complete;
            agent.pathVersion = grid.Version;
            agent.pathBlockVersion = grid.BlockVersion;
            agent.plannedFrame = frame;
            SearchesLastFrame++;
            CellsSearchedLastFrame += search.Expanded;
        }
    }
}
