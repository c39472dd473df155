using System.Numerics;

namespace Siegefield.Engine.Physics;

/// <summary>
/// Shapes filed by the ground cells (x-z squares) their bounds cover. The battlefield is flat, so a
/// flat grid keeps neighbours together and lets a camera ray walk the cells it crosses in order.
/// Rebuilt from scratch each time into buffers that only ever grow.
/// </summary>
internal sealed class SpatialHash
{
    /// <summary>A shape covering more cells than this is kept aside and tested against everything.</summary>
    private const int MaxCellsPerShape = 64;

    /// <summary>Beyond this the cell numbers would overflow; such a shape is kept aside too.</summary>
    private const float Far = 1e7f;

    private readonly float inverseCell;
    private int[] bucketStart = new int[2];
    private int[] bucketCursor = new int[1];
    private int[] items = new int[64];
    private int bucketMask;
    private int[] large = new int[16];
    private CellRange[] ranges = new CellRange[64];

    public SpatialHash(float cellSize)
    {
        CellSize = cellSize;
        inverseCell = 1f / cellSize;
    }

    public float CellSize { get; }

    /// <summary>Shapes kept aside (too big, or not placed at a usable spot).</summary>
    public ReadOnlySpan<int> Large => large.AsSpan(0, LargeCount);

    public int LargeCount { get; private set; }

    /// <summary>World bounds of every filed shape (margin included), valid when <see cref="FiledCount"/> &gt; 0.</summary>
    public Vector3 FiledMin { get; private set; }

    public Vector3 FiledMax { get; private set; }

    public int FiledCount { get; private set; }

    public int CellOf(float coordinate) => (int)MathF.Floor(coordinate * inverseCell);

    /// <summary>
    /// Files shapes 0..count-1 (planes excluded by the caller). <paramref name="margin"/> widens each
    /// shape's cells so that a shape that moved a little after filing is still found by rays.
    /// </summary>
    public void Build(WorldShape[] shapes, int count, float margin)
    {
        if (ranges.Length < count)
            ranges = new CellRange[Math.Max(count, ranges.Length * 2)];
        LargeCount = 0;
        FiledCount = 0;
        var filedMin = new Vector3(float.PositiveInfinity);
        var filedMax = new Vector3(float.NegativeInfinity);
        var pad = new Vector3(margin);
        int cells = 0;
        for (int i = 0; i < count; i++)
        {
            ref var s = ref shapes[i];
            ref var r = ref ranges[i];
            if (!TryCells(s.Min - pad, s.Max + pad, out r))
            {
                AddLarge(i);
                continue;
            }
            cells += r.Count;
            filedMin = Vector3.Min(filedMin, s.Min - pad);
            filedMax = Vector3.Max(filedMax, s.Max + pad);
            FiledCount++;
        }
        FiledMin = filedMin;
        FiledMax = filedMax;

        EnsureBuckets(cells);
        if (items.Length < cells)
            items = new int[Math.Max(cells, items.Length * 2)];
        int bucketCount = bucketMask + 1;
        Array.Clear(bucketStart, 0, bucketCount + 1);
        for (int i = 0; i < count; i++)
        {
            ref var r = ref ranges[i];
            if (r.Count == 0)
                continue;
            for (int x = r.X0; x <= r.X1; x++)
                for (int z = r.Z0; z <= r.Z1; z++)
                    bucketStart[Bucket(x, z) + 1]++;
        }
        for (int b = 0; b < bucketCount; b++)
            bucketStart[b + 1] += bucketStart[b];
        Array.Copy(bucketStart, bucketCursor, bucketCount);
        for (int i = 0; i < count; i++)
        {
            ref var r = ref ranges[i];
            if (r.Count == 0)
                continue;
            for (int x = r.X0; x <= r.X1; x++)
                for (int z = r.Z0; z <= r.Z1; z++)
                    items[bucketCursor[Bucket(x, z)]++] = i;
        }
    }

    /// <summary>True when shape <paramref name="i"/> of the last build was filed in cells rather than kept aside.</summary>
    public bool IsFiled(int i) => ranges[i].Count > 0;

    /// <summary>The shapes filed under the cell (and any other cell sharing its bucket).</summary>
    public ReadOnlySpan<int> InCell(int x, int z)
    {
        int b = Bucket(x, z);
        return items.AsSpan(bucketStart[b], bucketStart[b + 1] - bucketStart[b]);
    }

    /// <summary>The cells the bounds cover; false when they are too big or too far out to walk.</summary>
    public bool TryCells(Vector3 min, Vector3 max, out CellRange range)
    {
        range = default;
        if (!(MathF.Abs(min.X) < Far && MathF.Abs(max.X) < Far && MathF.Abs(min.Z) < Far && MathF.Abs(max.Z) < Far))
            return false;
        int x0 = CellOf(min.X), z0 = CellOf(min.Z), x1 = CellOf(max.X), z1 = CellOf(max.Z);
        long n = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (n > MaxCellsPerShape)
            return false;
        range = new CellRange(x0, z0, x1, z1, (int)n);
        return true;
    }

    private int Bucket(int x, int z)
    {
        unchecked
        {
            uint h = (uint)x * 73856093u ^ (uint)z * 19349663u;
            h ^= h >> 15;
            return (int)(h & (uint)bucketMask);
        }
    }

    /// <summary>Room for filing this many shapes, each in a few cells, without growing.</summary>
    public void MakeRoom(int shapes)
    {
        if (ranges.Length < shapes)
            Array.Resize(ref ranges, shapes);
        if (items.Length < shapes * CellsPerShapeRoom)
            Array.Resize(ref items, shapes * CellsPerShapeRoom);
        EnsureBuckets(shapes * CellsPerShapeRoom);
    }

    // A shape of the size of a walking figure, widened by the margin, lies in up to four cells.
    private const int CellsPerShapeRoom = 4;

    private void EnsureBuckets(int cells)
    {
        // About one bucket per filed cell: few unrelated cells share one, and the table stays small to sweep.
        int want = 256;
        while (want < cells && want < 1 << 22)
            want <<= 1;
        if (want - 1 <= bucketMask)
            return;
        bucketMask = want - 1;
        bucketStart = new int[want + 1];
        bucketCursor = new int[want];
    }

    private void AddLarge(int i)
    {
        if (LargeCount == large.Length)
            Array.Resize(ref large, large.Length * 2);
        large[LargeCount++] = i;
    }
}

/// <summary>A block of ground cells, corners included; an empty range has <see cref="Count"/> 0.</summary>
internal readonly record struct CellRange(int X0, int Z0, int X1, int Z1, int Count);
