using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Navigation;

/// <summary>
/// Pushes overlapping agents apart so that no two ever stand on one spot. The agents are filed
/// into ground squares over the area they stand in (rebuilt every frame into buffers that only grow);
/// each pair that overlaps shares the push by how free each one is to move: a resting agent gives way
/// far less than a walking one, so attackers flow around those already at the target instead of
/// piling up.
/// </summary>
internal sealed class AgentSeparation
{
    /// <summary>How much of an overlap is undone per second (a frame never undoes more than all of it).</summary>
    public const float PushRate = 30f;

    /// <summary>How readily a resting agent gives way, against 1 for a walking one.</summary>
    public const float RestingGive = 0.2f;

    private const int MaxContacts = 6;

    private struct Body
    {
        public Vector2 Position;
        public Vector2 Heading;
        public float Radius;
        public float Give;
        public int Square;
    }

    // Bodies as filed, then the same bodies sorted by square so that neighbours sit side by side in memory.
    private Body[] bodies = new Body[64];
    private Body[] sorted = new Body[64];

    /// <summary>Where each filed agent sits in <see cref="sorted"/> (kept until the next solve for <see cref="Slide"/>).</summary>
    private int[] rank = new int[64];

    private Vector2[] pushes = new Vector2[64];

    /// <summary>Up to <see cref="MaxContacts"/> directions per sorted body, away from those it must not walk into.</summary>
    private Vector2[] contacts = new Vector2[64 * MaxContacts];
    private int[] contactCount = new int[64];

    private int[] squareStart = new int[1];
    private int count;
    private int solvedCount;
    private float maxRadius;
    private int columns;
    private int rows;

    /// <summary>Room for this many agents, keeping what the last frame worked out.</summary>
    public void MakeRoom(int capacity)
    {
        if (bodies.Length < capacity)
            Grow(capacity);
        if (squareStart.Length < MostSquares(capacity) + 1)
            Array.Resize(ref squareStart, MostSquares(capacity) + 1);
    }

    // Last frame's contacts stay: when the agents outgrow the arrays is a matter of memory, and
    // must not change where anybody walks.
    private void Grow(int capacity)
    {
        Array.Resize(ref bodies, capacity);
        Array.Resize(ref sorted, capacity);
        Array.Resize(ref rank, capacity);
        Array.Resize(ref pushes, capacity);
        Array.Resize(ref contacts, capacity * MaxContacts);
        Array.Resize(ref contactCount, capacity);
    }

    // However far apart they stand, this many agents are filed into at most this many squares.
    private static int MostSquares(int agents) => agents * 4 + 1024;

    public void Begin(int capacity)
    {
        count = 0;
        if (bodies.Length < capacity)
            Grow(Math.Max(capacity, bodies.Length * 2));
    }

    /// <summary>Makes room for <paramref name="agents"/> agents filed by <see cref="Set"/>, each at its own index (from any thread).</summary>
    public void Filed(int agents) => count = agents;

    /// <summary>Files agent <paramref name="index"/> (below the count given to <see cref="Filed"/>) walking along <paramref name="heading"/> (zero when resting).</summary>
    public void Set(int index, Vector2 position, float radius, bool resting, Vector2 heading)
    {
        ref var b = ref bodies[index];
        b.Position = position;
        b.Heading = heading;
        b.Radius = radius;
        b.Give = resting ? RestingGive : 1f;
    }

    /// <summary>The push agent <paramref name="index"/> gets this frame.</summary>
    public Vector2 Push(int index) => count < 2 ? Vector2.Zero : pushes[rank[index]];

    /// <summary>
    /// Takes out of a walking step the part that goes into agents it touched last frame: resting ones,
    /// and walking ones in front of it. It slides round those already at the target and queues behind
    /// those ahead instead of squeezing into them. <paramref name="index"/> is the agent's index last frame.
    /// </summary>
    public Vector2 Slide(int index, Vector2 step)
    {
        if ((uint)index >= (uint)solvedCount)
            return step;
        int at = rank[index];
        int n = contactCount[at];
        if (n == 0)
            return step;
        int first = at * MaxContacts;
        // Two rounds: leaving one contact must not walk into another.
        for (int round = 0; round < 2; round++)
        {
            for (int c = 0; c < n; c++)
            {
                var away = contacts[first + c];
                float into = Vector2.Dot(step, away);
                if (into < 0f)
                    step -= away * into;
            }
        }
        return step;
    }

    /// <summary>
    /// Works out every agent's push for a frame of <paramref name="dt"/> seconds, the agents shared out
    /// over <paramref name="workers"/>.
    /// </summary>
    /// <remarks>
    /// Each agent sums what every overlapping neighbour does to it, neighbours in filing order (the
    /// order in which going through the pairs once would have added them up), and writes only its
    /// own push and contacts: the same to the bit however the agents are shared out.
    /// </remarks>
    public void Solve(float dt, WorkerPool workers)
    {
        solvedCount = 0;
        maxRadius = 0f;
        for (int i = 0; i < count; i++)
            maxRadius = MathF.Max(maxRadius, bodies[i].Radius);
        if (count < 2 || maxRadius <= 0f)
            return;
        solvedCount = count;
        fraction = MathF.Min(1f, PushRate * dt);
        FileIntoSquares();
        workers.Run(solver, count, minimumSlice: 128);
    }

    private float fraction;
    private readonly SolveJob solver;

    public AgentSeparation() => solver = new SolveJob(this);

    private sealed class SolveJob(AgentSeparation separation) : IRangeJob
    {
        public void Run(int start, int end)
        {
            for (int i = start; i < end; i++)
                separation.SolveOne(i);
        }
    }

    private void SolveOne(int i)
    {
        var body = sorted;
        int home = body[i].Square;
        int row = home / columns, column = home - row * columns;
        int z0 = Math.Max(row - 1, 0), z1 = Math.Min(row + 1, rows - 1);
        int x0 = Math.Max(column - 1, 0), x1 = Math.Min(column + 1, columns - 1);
        var pi = body[i].Position;
        float ri = body[i].Radius;
        var push = Vector2.Zero;
        contactCount[i] = 0;
        for (int z = z0; z <= z1; z++)
        {
            // The squares of one row lie side by side: their bodies are one run of the sorted list.
            int first = squareStart[z * columns + x0];
            int last = squareStart[z * columns + x1 + 1];
            for (int j = first; j < last; j++)
            {
                if (j == i)
                    continue;
                // Each pair is worked out as from its first body to its second, whichever this is.
                bool isFirst = i < j;
                int a = isFirst ? i : j, b = isFirst ? j : i;
                float reach = body[a].Radius + body[b].Radius;
                var d = body[b].Position - body[a].Position;
                float d2 = d.X * d.X + d.Y * d.Y;
                if (d2 < reach * reach)
                    push = Separate(i, a, b, isFirst, push, d, d2, reach);
            }
        }
        // However crowded it is, nobody is shoved further than their own radius in one frame.
        float len = push.Length();
        if (len > ri)
            push *= ri / len;
        pushes[i] = push;
    }

    /// <summary>Adds what the overlapping pair (<paramref name="a"/>, <paramref name="b"/>) does to <paramref name="i"/>, one of them.</summary>
    private Vector2 Separate(int i, int a, int b, bool isFirst, Vector2 push, Vector2 d, float d2, float reach)
    {
        float dist = MathF.Sqrt(d2);
        Vector2 dir;
        if (dist > 1e-5f)
        {
            dir = d / dist;
        }
        else
        {
            // On the very same spot: split them along a direction fixed by the pair.
            float angle = (a * 0.618034f + b * 0.381966f) * MathF.Tau;
            dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        float total = (reach - dist) * fraction;
        ref var ba = ref sorted[a];
        ref var bb = ref sorted[b];
        float ga = ba.Give, gb = bb.Give;
        float share = ga / (ga + gb);
        if (isFirst)
        {
            push -= dir * (total * share);
            if (ga == 1f && (gb < 1f || Vector2.Dot(ba.Heading, dir) > 0f))
                AddContact(i, -dir);
        }
        else
        {
            push += dir * (total * (1f - share));
            if (gb == 1f && (ga < 1f || Vector2.Dot(bb.Heading, dir) < 0f))
                AddContact(i, dir);
        }
        return push;
    }

    private void AddContact(int body, Vector2 away)
    {
        int n = contactCount[body];
        if (n == MaxContacts)
            return;
        contacts[body * MaxContacts + n] = away;
        contactCount[body] = n + 1;
    }

    /// <summary>
    /// Lays squares over the agents' bounds, at least as wide as the widest overlap (so overlapping
    /// pairs are always in neighbouring squares) and few enough to clear cheaply, and sorts the
    /// agents by square, row after row.
    /// </summary>
    private void FileIntoSquares()
    {
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            var p = bodies[i].Position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Y);
            maxZ = MathF.Max(maxZ, p.Y);
        }
        float side = 2f * maxRadius;
        int limit = MostSquares(count);
        if (!float.IsFinite(maxX - minX) || !float.IsFinite(maxZ - minZ))
        {
            // Someone stands nowhere sensible: one square for everybody rather than a broken frame.
            minX = minZ = 0f;
            maxX = maxZ = 0f;
        }
        while ((double)((maxX - minX) / side + 1f) * ((maxZ - minZ) / side + 1f) > limit)
            side *= 2f;
        float inverseSide = 1f / side;
        columns = (int)((maxX - minX) * inverseSide) + 1;
        rows = (int)((maxZ - minZ) * inverseSide) + 1;
        int squares = columns * rows;
        if (squareStart.Length < squares + 1)
            squareStart = new int[Math.Max(squares + 1, squareStart.Length * 2)];
        Array.Clear(squareStart, 0, squares + 1);

        for (int i = 0; i < count; i++)
        {
            ref var b = ref bodies[i];
            int x = Math.Clamp((int)((b.Position.X - minX) * inverseSide), 0, columns - 1);
            int z = Math.Clamp((int)((b.Position.Y - minZ) * inverseSide), 0, rows - 1);
            b.Square = z * columns + x;
            squareStart[b.Square + 1]++;
        }
        for (int s = 0; s < squares; s++)
            squareStart[s + 1] += squareStart[s];
        // Fill from the back, counting each square's end down, so every square keeps its bodies in filing order.
        for (int i = count - 1; i >= 0; i--)
        {
            int at = --squareStart[bodies[i].Square + 1];
            sorted[at] = bodies[i];
            rank[i] = at;
        }
        // Counting down left squareStart[s + 1] at square s's start: move each down one place.
        for (int s = 0; s < squares; s++)
            squareStart[s] = squareStart[s + 1];
        squareStart[squares] = count;
    }
}
