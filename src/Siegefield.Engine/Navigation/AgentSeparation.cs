using System.Numerics;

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
        maxRadius = 0f;
        if (bodies.Length < capacity)
            Grow(Math.Max(capacity, bodies.Length * 2));
    }

    /// <summary>Files one agent walking along <paramref name="heading"/> (zero when resting); returns its index for <see cref="Push"/>.</summary>
    public int Add(Vector2 position, float radius, bool resting, Vector2 heading)
    {
        int i = count++;
        ref var b = ref bodies[i];
        b.Position = position;
        b.Heading = heading;
        b.Radius = radius;
        b.Give = resting ? RestingGive : 1f;
        if (radius > maxRadius)
            maxRadius = radius;
        return i;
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

    /// <summary>Works out every agent's push for a frame of <paramref name="dt"/> seconds.</summary>
    public void Solve(float dt)
    {
        solvedCount = 0;
        if (count < 2 || maxRadius <= 0f)
            return;
        Array.Clear(pushes, 0, count);
        Array.Clear(contactCount, 0, count);
        solvedCount = count;
        float fraction = MathF.Min(1f, PushRate * dt);
        FileIntoSquares();

        var body = sorted;
        for (int i = 0; i < count; i++)
        {
            int home = body[i].Square;
            int row = home / columns, column = home - row * columns;
            int z0 = Math.Max(row - 1, 0), z1 = Math.Min(row + 1, rows - 1);
            int x0 = Math.Max(column - 1, 0), x1 = Math.Min(column + 1, columns - 1);
            var pi = body[i].Position;
            float ri = body[i].Radius;
            for (int z = z0; z <= z1; z++)
            {
                // The squares of one row lie side by side: their bodies are one run of the sorted list.
                int first = Math.Max(squareStart[z * columns + x0], i + 1);
                int last = squareStart[z * columns + x1 + 1];
                for (int j = first; j < last; j++)
                {
                    float reach = ri + body[j].Radius;
                    var d = body[j].Position - pi;
                    float d2 = d.X * d.X + d.Y * d.Y;
                    if (d2 < reach * reach)
                        Separate(i, j, d, d2, reach, fraction);
                }
            }
        }

        // However crowded it is, nobody is shoved further than their own radius in one frame.
        for (int i = 0; i < count; i++)
        {
            float len = pushes[i].Length();
            if (len > body[i].Radius)
                pushes[i] *= body[i].Radius / len;
        }
    }

    private void Separate(int i, int j, Vector2 d, float d2, float reach, float fraction)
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
            float a = (i * 0.618034f + j * 0.381966f) * MathF.Tau;
            dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        float total = (reach - dist) * fraction;
        ref var bi = ref sorted[i];
        ref var bj = ref sorted[j];
        float gi = bi.Give, gj = bj.Give;
        float share = gi / (gi + gj);
        pushes[i] -= dir * (total * share);
        pushes[j] += dir * (total * (1f - share));
        if (gi == 1f && (gj < 1f || Vector2.Dot(bi.Heading, dir) > 0f))
            AddContact(i, -dir);
        if (gj == 1f && (gi < 1f || Vector2.Dot(bj.Heading, dir) < 0f))
            AddContact(j, dir);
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
