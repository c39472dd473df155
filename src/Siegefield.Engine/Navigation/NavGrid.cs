using System.Numerics;

namespace Siegefield.Engine.Navigation;

/// <summary>
/// The walkable ground: square cells over a rectangle of the field, each blocked while at least one
/// obstacle footprint (grown by the agents' radius) covers its centre. An agent's centre kept on
/// walkable cells keeps its body clear of walls. Ground outside the rectangle is not walkable.
/// </summary>
public sealed class NavGrid
{
    /// <summary>
    /// How much a unit nearer the preferred side is worth against a unit nearer the point: small enough
    /// that a spot a cell deeper never wins, large enough to settle ties between opposite faces.
    /// </summary>
    private const float PreferWeight = 0.2f;

    private readonly ushort[] blockers;

    internal NavGrid(Vector3 min, Vector3 max, float cellSize, float agentRadius)
    {
        if (!(cellSize > 0f))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cells need a positive size");
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        CellSize = cellSize;
        AgentRadius = MathF.Max(0f, agentRadius);
        OriginX = lo.X;
        OriginZ = lo.Z;
        Width = Math.Max(1, (int)MathF.Ceiling((hi.X - lo.X) / cellSize - 1e-4f));
        Height = Math.Max(1, (int)MathF.Ceiling((hi.Z - lo.Z) / cellSize - 1e-4f));
        blockers = new ushort[Width * Height];
    }

    public float CellSize { get; }

    /// <summary>How far obstacle footprints are grown so that a body of this radius fits beside them.</summary>
    public float AgentRadius { get; }

    public float OriginX { get; }

    public float OriginZ { get; }

    public int Width { get; }

    public int Height { get; }

    public int CellCount => Width * Height;

    /// <summary>Changes whenever a footprint is baked in or taken out.</summary>
    public int Version { get; private set; }

    /// <summary>Changes only when cells get blocked: a route planned before then may now run into a wall.</summary>
    public int BlockVersion { get; private set; }

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Height;

    public bool IsWalkable(int x, int z) => InBounds(x, z) && blockers[z * Width + x] == 0;

    public bool IsWalkable(Vector3 point)
    {
        CellOf(point.X, point.Z, out int x, out int z);
        return IsWalkable(x, z);
    }

    /// <summary>The cell holding a ground point; outside the rectangle the numbers fall outside 0..Width-1 / 0..Height-1.</summary>
    public void CellOf(float worldX, float worldZ, out int x, out int z)
    {
        x = (int)MathF.Floor((worldX - OriginX) / CellSize);
        z = (int)MathF.Floor((worldZ - OriginZ) / CellSize);
    }

    internal Vector2 CellCenter2(int cell)
    {
        int z = cell / Width;
        int x = cell - z * Width;
        return new Vector2(OriginX + (x + 0.5f) * CellSize, OriginZ + (z + 0.5f) * CellSize);
    }

    // ---------------------------------------------------------------- baking

    /// <summary>Adds (+1) or takes out (-1) a footprint over every cell whose centre it covers once grown.</summary>
    internal void Bake(in Footprint footprint, int delta)
    {
        footprint.Bounds(AgentRadius, out float minX, out float minZ, out float maxX, out float maxZ);
        CellOf(minX, minZ, out int x0, out int z0);
        CellOf(maxX, maxZ, out int x1, out int z1);
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, Width - 1);
        z1 = Math.Min(z1, Height - 1);
        bool touched = false;
        for (int z = z0; z <= z1; z++)
        {
            float cz = OriginZ + (z + 0.5f) * CellSize;
            int row = z * Width;
            for (int x = x0; x <= x1; x++)
            {
                float cx = OriginX + (x + 0.5f) * CellSize;
                if (!footprint.Covers(cx, cz, AgentRadius))
                    continue;
                ref ushort count = ref blockers[row + x];
                if (delta > 0)
                {
                    if (count < ushort.MaxValue)
                        count++;
                }
                else if (count > 0)
                {
                    count--;
                }
                touched = true;
            }
        }
        if (!touched)
            return;
        Version++;
        if (delta > 0)
            BlockVersion++;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// True when a body can walk the straight segment: every cell it crosses is walkable, and where it
    /// passes exactly through a cell corner both side cells are too (no squeezing between diagonal walls).
    /// Only the first <paramref name="maxDistance"/> of the segment is looked at.
    /// </summary>
    internal bool LineClear(Vector2 from, Vector2 to, float maxDistance = float.PositiveInfinity)
    {
        var d = to - from;
        float len = d.Length();
        if (len > maxDistance)
        {
            to = from + d * (maxDistance / len);
            d = to - from;
        }
        float u0 = (from.X - OriginX) / CellSize, v0 = (from.Y - OriginZ) / CellSize;
        float u1 = (to.X - OriginX) / CellSize, v1 = (to.Y - OriginZ) / CellSize;
        int cx = (int)MathF.Floor(u0), cz = (int)MathF.Floor(v0);
        int ex = (int)MathF.Floor(u1), ez = (int)MathF.Floor(v1);
        if (!IsWalkable(cx, cz))
            return false;
        int left = Math.Abs(ex - cx) + Math.Abs(ez - cz);
        if (left == 0)
            return true;

        float du = u1 - u0, dv = v1 - v0;
        int stepX = du > 0 ? 1 : du < 0 ? -1 : 0;
        int stepZ = dv > 0 ? 1 : dv < 0 ? -1 : 0;
        float deltaX = stepX != 0 ? 1f / MathF.Abs(du) : float.PositiveInfinity;
        float deltaZ = stepZ != 0 ? 1f / MathF.Abs(dv) : float.PositiveInfinity;
        float nextX = stepX > 0 ? (cx + 1 - u0) * deltaX : stepX < 0 ? (u0 - cx) * deltaX : float.PositiveInfinity;
        float nextZ = stepZ > 0 ? (cz + 1 - v0) * deltaZ : stepZ < 0 ? (v0 - cz) * deltaZ : float.PositiveInfinity;

        while (left > 0)
        {
            float gap = nextX - nextZ;
            if (left >= 2 && stepX != 0 && stepZ != 0 && MathF.Abs(gap) < 1e-5f)
            {
                // Through a corner: both cells beside it must be open.
                if (!IsWalkable(cx + stepX, cz) || !IsWalkable(cx, cz + stepZ))
                    return false;
                cx += stepX;
                cz += stepZ;
                nextX += deltaX;
                nextZ += deltaZ;
                left -= 2;
            }
            else if (gap < 0f)
            {
                cx += stepX;
                nextX += deltaX;
                left--;
            }
            else
            {
                cz += stepZ;
                nextZ += deltaZ;
                left--;
            }
            if (!IsWalkable(cx, cz))
                return false;
        }
        return true;
    }

    /// <summary>
    /// The walkable cell nearest to a ground point (inside or outside the rectangle), and the point of
    /// that cell nearest to it: a spot inside a wall becomes the spot just in front of the wall. Spots
    /// nearer <paramref name="preferFrom"/> count as a little nearer, so that an agent sent to the middle
    /// of a wall stops on its own side rather than walking round to the equally near far side.
    /// False when no cell of the grid is walkable.
    /// </summary>
    internal bool NearestWalkable(Vector2 point, Vector2 preferFrom, out int cell, out Vector2 nearest)
    {
        CellOf(point.X, point.Y, out int px, out int pz);
        int cx = Math.Clamp(px, 0, Width - 1), cz = Math.Clamp(pz, 0, Height - 1);
        if (cx == px && cz == pz && IsWalkable(cx, cz))
        {
            cell = cz * Width + cx;
            nearest = point;
            return true;
        }

        // Ring r holds the cells r steps from the clamped cell; none of them is nearer to the point than
        // (r - 1) cells less however far the point lies outside the rectangle.
        float outside = DistanceToCell(point, cx, cz);
        float slack = CellSize;
        int maxRing = Math.Max(Width, Height);
        float bestDistance = float.PositiveInfinity;
        int lastRing = maxRing;
        for (int r = 0; r <= maxRing; r++)
        {
            if ((r - 1) * CellSize - outside > bestDistance + slack)
            {
                lastRing = r - 1;
                break;
            }
            for (int z = cz - r; z <= cz + r; z++)
            {
                if ((uint)z >= (uint)Height)
                    continue;
                int xStep = z == cz - r || z == cz + r ? 1 : 2 * r;
                for (int x = cx - r; x <= cx + r; x += xStep)
                {
                    if ((uint)x < (uint)Width && blockers[z * Width + x] == 0)
                        bestDistance = MathF.Min(bestDistance, DistanceToCell(point, x, z));
                }
            }
        }
        cell = -1;
        nearest = point;
        if (float.IsPositiveInfinity(bestDistance))
            return false;

        float bestPreference = float.PositiveInfinity;
        for (int r = 0; r <= lastRing; r++)
        {
            for (int z = cz - r; z <= cz + r; z++)
            {
                if ((uint)z >= (uint)Height)
                    continue;
                int xStep = z == cz - r || z == cz + r ? 1 : 2 * r;
                for (int x = cx - r; x <= cx + r; x += xStep)
                {
                    if ((uint)x >= (uint)Width || blockers[z * Width + x] != 0)
                        continue;
                    if (DistanceToCell(point, x, z) > bestDistance + slack)
                        continue;
                    var spot = SpotInCell(point, x, z);
                    float preference = Vector2.Distance(spot, point) + PreferWeight * Vector2.Distance(spot, preferFrom);
                    if (preference < bestPreference)
                    {
                        bestPreference = preference;
                        cell = z * Width + x;
                        nearest = spot;
                    }
                }
            }
        }
        return true;
    }

    /// <summary>The point of a cell nearest to <paramref name="point"/>, kept just inside so that it reads as in that cell.</summary>
    private Vector2 SpotInCell(Vector2 point, int x, int z)
    {
        float inset = CellSize * 0.02f;
        float minX = OriginX + x * CellSize, minZ = OriginZ + z * CellSize;
        return new Vector2(
            Math.Clamp(point.X, minX + inset, minX + CellSize - inset),
            Math.Clamp(point.Y, minZ + inset, minZ + CellSize - inset));
    }

    private float DistanceToCell(Vector2 point, int x, int z)
    {
        float minX = OriginX + x * CellSize, minZ = OriginZ + z * CellSize;
        float dx = MathF.Max(0f, MathF.Max(minX - point.X, point.X - (minX + CellSize)));
        float dz = MathF.Max(0f, MathF.Max(minZ - point.Y, point.Y - (minZ + CellSize)));
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
