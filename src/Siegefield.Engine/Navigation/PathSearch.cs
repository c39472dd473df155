using System.Numerics;

namespace Siegefield.Engine.Navigation;

/// <summary>
/// A* over the grid's cells (eight neighbours, no cutting past a blocked corner), then the route is
/// pulled straight wherever the ground between two of its points is open. Every buffer lives as long
/// as the grid, and the visited marks are stamped with a search number, so a search allocates nothing.
/// </summary>
internal sealed class PathSearch
{
    private const float Diagonal = 1.41421356f;

    private static readonly int[] StepX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] StepZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    private readonly NavGrid grid;
    private readonly float[] cost;
    private readonly int[] cameFrom;
    private readonly int[] seen;
    private readonly int[] closed;
    private int stamp;

    private HeapEntry[] heap = new HeapEntry[256];
    private int heapCount;

    private int[] cells = new int[256];
    private Vector2[] turns = new Vector2[64];

    public PathSearch(NavGrid grid)
    {
        this.grid = grid;
        int n = grid.CellCount;
        cost = new float[n];
        cameFrom = new int[n];
        seen = new int[n];
        closed = new int[n];
    }

    /// <summary>Cells taken off the open list by the last search: what it cost.</summary>
    public int Expanded { get; private set; }

    private struct HeapEntry
    {
        public float F;
        public float H;
        public int Cell;
    }

    /// <summary>
    /// Plans from <paramref name="from"/> to <paramref name="goal"/> (a walkable spot) and writes the
    /// points to walk through, ending at the goal, into <paramref name="corners"/> (grown if needed).
    /// A start inside a wall leaves by the nearest walkable cell. When the goal cannot be reached within
    /// <paramref name="maxExpanded"/> cells, the route ends at the reached cell nearest to it and the
    /// result is false.
    /// </summary>
    public bool FindPath(Vector2 from, Vector2 goal, int maxExpanded, ref Vector2[] corners, out int cornerCount)
    {
        cornerCount = 0;
        Expanded = 0;
        grid.CellOf(from.X, from.Y, out int sx, out int sz);
        bool startOpen = grid.IsWalkable(sx, sz);
        int start;
        Vector2 startPoint = from;
        if (startOpen)
        {
            start = sz * grid.Width + sx;
        }
        else
        {
            if (!grid.NearestWalkable(from, goal, out start, out _))
                return false;
            startPoint = grid.CellCenter2(start);
        }
        grid.CellOf(goal.X, goal.Y, out int gx, out int gz);
        if (!grid.IsWalkable(gx, gz))
        {
            if (!grid.NearestWalkable(goal, from, out int g, out goal))
                return false;
            gz = g / grid.Width;
            gx = g - gz * grid.Width;
        }
        int goalCell = gz * grid.Width + gx;

        int reached = Search(start, goalCell, gx, gz, maxExpanded);
        bool complete = reached == goalCell;
        Vector2 end = complete ? goal : grid.CellCenter2(reached);

        int cellCount = TraceBack(reached);
        int turnCount = TurningPoints(startPoint, end, cellCount);
        cornerCount = Pull(turnCount, ref corners);
        if (!startOpen)
        {
            // Out of the wall first, straight to the cell the route starts from.
            if (cornerCount == corners.Length)
                Array.Resize(ref corners, cornerCount * 2);
            Array.Copy(corners, 0, corners, 1, cornerCount);
            corners[0] = startPoint;
            cornerCount++;
        }
        return complete;
    }

    private int Search(int start, int goal, int gx, int gz, int maxExpanded)
    {
        NextStamp();
        int width = grid.Width;
        heapCount = 0;
        cost[start] = 0f;
        cameFrom[start] = -1;
        seen[start] = stamp;
        int sz = start / width;
        float h0 = Heuristic(start - sz * width, sz, gx, gz);
        Push(h0, h0, start);
        int best = start;
        float bestH = h0;

        while (heapCount > 0)
        {
            var top = Pop();
            int cell = top.Cell;
            if (closed[cell] == stamp)
                continue;
            closed[cell] = stamp;
            if (cell == goal)
                return goal;
            if (top.H < bestH)
            {
                bestH = top.H;
                best = cell;
            }
            if (++Expanded >= maxExpanded)
                break;

            int cz = cell / width;
            int cx = cell - cz * width;
            float g = cost[cell];
            for (int dir = 0; dir < 8; dir++)
            {
                int nx = cx + StepX[dir], nz = cz + StepZ[dir];
                if (!grid.IsWalkable(nx, nz))
                    continue;
                if (dir >= 4 && (!grid.IsWalkable(nx, cz) || !grid.IsWalkable(cx, nz)))
                    continue;
                int next = nz * width + nx;
                if (closed[next] == stamp)
                    continue;
                float ng = g + (dir >= 4 ? Diagonal : 1f);
                if (seen[next] == stamp && ng >= cost[next])
                    continue;
                seen[next] = stamp;
                cost[next] = ng;
                cameFrom[next] = cell;
                float h = Heuristic(nx, nz, gx, gz);
                Push(ng + h, h, next);
            }
        }
        return best;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx;
    }

    private void NextStamp()
    {
        if (stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 0;
        }
        stamp++;
    }

    /// <summary>The route's cells from start to <paramref name="last"/>, into <see cref="cells"/>; returns how many.</summary>
    private int TraceBack(int last)
    {
        int n = 0;
        for (int c = last; c >= 0; c = cameFrom[c])
        {
            if (n == cells.Length)
                Array.Resize(ref cells, n * 2);
            cells[n++] = c;
        }
        Array.Reverse(cells, 0, n);
        return n;
    }

    /// <summary>
    /// The start, the cells where the route changes direction, and the end. Between two of them the
    /// route is straight, so pulling the route tight only needs to look at these.
    /// </summary>
    private int TurningPoints(Vector2 startPoint, Vector2 end, int cellCount)
    {
        int n = 0;
        // The start and end spots sit anywhere in their cells: going by the cell centres keeps the
        // first and last legs on the cells the search walked.
        AddTurn(ref n, startPoint);
        AddTurn(ref n, grid.CellCenter2(cells[0]));
        int width = grid.Width;
        for (int i = 1; i < cellCount - 1; i++)
        {
            int a = cells[i - 1], b = cells[i], c = cells[i + 1];
            int az = a / width, bz = b / width, cz = c / width;
            int d1x = (b - bz * width) - (a - az * width), d1z = bz - az;
            int d2x = (c - cz * width) - (b - bz * width), d2z = cz - bz;
            if (d1x != d2x || d1z != d2z)
                AddTurn(ref n, grid.CellCenter2(b));
        }
        AddTurn(ref n, grid.CellCenter2(cells[cellCount - 1]));
        AddTurn(ref n, end);
        return n;
    }

    private void AddTurn(ref int n, Vector2 point)
    {
        if (n == turns.Length)
            Array.Resize(ref turns, n * 2);
        turns[n++] = point;
    }

    /// <summary>
    /// Keeps only the turning points the walk cannot see past: from each kept point, the next kept one
    /// is the farthest later point still in open sight. Writes the corners after the start; returns how many.
    /// </summary>
    private int Pull(int turnCount, ref Vector2[] corners)
    {
        int count = 0;
        var anchor = turns[0];
        int i = 1;
        while (i < turnCount)
        {
            // The next turning point is always in sight: the route runs straight between the two.
            int farthest = i;
            for (int k = i + 1; k < turnCount; k++)
            {
                if (!grid.LineClear(anchor, turns[k]))
                    break;
                farthest = k;
            }
            if (count == corners.Length)
                Array.Resize(ref corners, Math.Max(4, count * 2));
            corners[count++] = turns[farthest];
            anchor = turns[farthest];
            i = farthest + 1;
        }
        return count;
    }

    // ---------------------------------------------------------------- binary heap (smallest f first; on a tie the one nearer the goal)

    private void Push(float f, float h, int cell)
    {
        if (heapCount == heap.Length)
            Array.Resize(ref heap, heap.Length * 2);
        int i = heapCount++;
        var entry = new HeapEntry { F = f, H = h, Cell = cell };
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(entry, heap[parent]))
                break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = entry;
    }

    private HeapEntry Pop()
    {
        var top = heap[0];
        var last = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount)
                break;
            if (child + 1 < heapCount && Before(heap[child + 1], heap[child]))
                child++;
            if (!Before(heap[child], last))
                break;
            heap[i] = heap[child];
            i = child;
        }
        if (heapCount > 0)
            heap[i] = last;
        return top;
    }

    private static bool Before(in HeapEntry a, in HeapEntry b) => a.F < b.F || (a.F == b.F && a.H < b.H);
}
