using System.Numerics;

namespace Siegefield.Engine.Navigation;

/// <summary>
/// Pushes overlapping agents apart so that soldiers never stand on one spot. The agents are filed
/// into a hash of ground squares (rebuilt every frame into buffers that only grow); each pair that
/// overlaps shares the push by how free each one is to move: a resting agent gives way far less
/// than a walking one, so attackers flow around those already at the target instead of piling up.
/// </summary>
internal sealed class AgentSeparation
{
    /// <summary>How much of an overlap is undone per second (a frame never undoes more than all of it).</summary>
    public const float PushRate = 30f;

    /// <summary>How readily a resting agent gives way, against 1 for a walking one.</summary>
    public const float RestingGive = 0.2f;

    private Vector2[] positions = new Vector2[64];
    private float[] radii = new float[64];
    private float[] give = new float[64];
    private Vector2[] pushes = new Vector2[64];
    private int[] cellX = new int[64];
    private int[] cellZ = new int[64];
    private int[] bucketOf = new int[64];
    private int[] order = new int[64];
    private int[] bucketStart = new int[129];
    private int bucketMask = 127;
    private int count;
    private float maxRadius;

    public int Count => count;

    public void Begin(int capacity)
    {
        count = 0;
        maxRadius = 0f;
        if (positions.Length < capacity)
        {
            int n = Math.Max(capacity, positions.Length * 2);
            positions = new Vector2[n];
            radii = new float[n];
            give = new float[n];
            pushes = new Vector2[n];
            cellX = new int[n];
            cellZ = new int[n];
            bucketOf = new int[n];
            order = new int[n];
        }
    }

    /// <summary>Files one agent; returns its index for <see cref="Push"/>.</summary>
    public int Add(Vector2 position, float radius, bool resting)
    {
        int i = count++;
        positions[i] = position;
        radii[i] = radius;
        give[i] = resting ? RestingGive : 1f;
        if (radius > maxRadius)
            maxRadius = radius;
        return i;
    }

    /// <summary>The push agent <paramref name="index"/> gets this frame.</summary>
    public Vector2 Push(int index) => pushes[index];

    /// <summary>Works out every agent's push for a frame of <paramref name="dt"/> seconds.</summary>
    public void Solve(float dt)
    {
        Array.Clear(pushes, 0, count);
        if (count < 2 || maxRadius <= 0f)
            return;
        float fraction = MathF.Min(1f, PushRate * dt);
        // A square as wide as the widest overlap: overlapping pairs are always in neighbouring squares.
        float square = 2f * maxRadius;
        float inv = 1f / square;
        FileIntoBuckets(inv);

        Span<int> nearby = stackalloc int[9];
        for (int i = 0; i < count; i++)
        {
            var pi = positions[i];
            float ri = radii[i];
            int found = 0;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    int b = Bucket(cellX[i] + dx, cellZ[i] + dz);
                    // Two squares can share a bucket: look in each bucket once.
                    bool again = false;
                    for (int k = 0; k < found; k++)
                        again |= nearby[k] == b;
                    if (again)
                        continue;
                    nearby[found++] = b;
                    for (int s = bucketStart[b], e = bucketStart[b + 1]; s < e; s++)
                    {
                        int j = order[s];
                        if (j <= i)
                            continue;
                        float reach = ri + radii[j];
                        var d = positions[j] - pi;
                        float d2 = d.LengthSquared();
                        if (d2 >= reach * reach)
                            continue;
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
                        float gi = give[i], gj = give[j];
                        float share = gi / (gi + gj);
                        pushes[i] -= dir * (total * share);
                        pushes[j] += dir * (total * (1f - share));
                    }
                }
            }
        }

        // However crowded it is, nobody is shoved further than their own radius in one frame.
        for (int i = 0; i < count; i++)
        {
            float len = pushes[i].Length();
            if (len > radii[i])
                pushes[i] *= radii[i] / len;
        }
    }

    private void FileIntoBuckets(float inv)
    {
        int tableSize = bucketMask + 1;
        if (tableSize < count * 2)
        {
            while (tableSize < count * 2)
                tableSize *= 2;
            bucketMask = tableSize - 1;
            bucketStart = new int[tableSize + 1];
        }
        Array.Clear(bucketStart);
        for (int i = 0; i < count; i++)
        {
            cellX[i] = (int)MathF.Floor(positions[i].X * inv);
            cellZ[i] = (int)MathF.Floor(positions[i].Y * inv);
            int b = Bucket(cellX[i], cellZ[i]);
            bucketOf[i] = b;
            bucketStart[b + 1]++;
        }
        for (int b = 0; b < tableSize; b++)
            bucketStart[b + 1] += bucketStart[b];
        // Fill from the back, counting each bucket's end down, so every bucket lists its agents in order.
        for (int i = count - 1; i >= 0; i--)
        {
            int b = bucketOf[i];
            order[--bucketStart[b + 1]] = i;
        }
        // Counting down left bucketStart[b + 1] at bucket b's start: move each down one place.
        for (int b = 0; b < tableSize; b++)
            bucketStart[b] = bucketStart[b + 1];
        bucketStart[tableSize] = count;
    }

    private int Bucket(int x, int z) => (int)(((uint)(x * 73856093) ^ (uint)(z * 19349663)) & (uint)bucketMask);
}
