using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Game.Battle;

/// <summary>
/// Answers a soldier's target search without walking every enemy. The rule it reproduces: walk the
/// enemies in scene order, take each one nearer than all before it, but stop switching once the
/// choice is within the keep distance. That is the first enemy in scene order within the keep
/// distance, or else the nearest enemy (the earlier on a tie). A grid of the enemies' positions,
/// rebuilt whenever the field has changed, finds both by looking only near the soldier.
/// </summary>
internal sealed class TargetSearch
{
    private const float MinCellSize = 3f;
    private const int MaxCellsPerSide = 256;
    private const float FarCells = 1_000_000f;

    private readonly Dictionary<string, TagGrid> grids = new();

    public static TargetSearch Of(World world) => world.SceneService<TargetSearch>();

    /// <summary>The grid of one tag's soldiers, kept by the soldiers that hunt that tag.</summary>
    public TagGrid GridFor(string tag)
    {
        if (!grids.TryGetValue(tag, out var grid))
            grids[tag] = grid = new TagGrid(tag);
        return grid;
    }

    internal sealed class TagGrid
    {
        private readonly string tag;
        private long builtFrame = -1;
        private long builtStamp = -1;
        private readonly List<GameObject> tagged = new();
        private GameObject[] items = new GameObject[64];
        private Vector3[] positions = new Vector3[64];
        private int[] cellStart = new int[1];
        private int[] fill = new int[1];
        private int[] cellOf = new int[64];
        private int[] sortedIndex = new int[64];
        private Vector3[] sortedPositions = new Vector3[64];
        private int count;
        // How many were in the grid before the last Begin.
        private int filled;
        private float minX, minZ, maxX, maxZ;
        private int cols, rows;
        private float cellSize = MinCellSize;

        public TagGrid(string tag) => this.tag = tag;

        public string Tag => tag;

        public GameObject? Find(World world, Vector3 from, float keep)
        {
            RefreshIfStale(world);
            return Find(from, keep);
        }

        /// <summary>
        /// Builds the grid again if the tag's soldiers have changed since it was built: from the
        /// soldiers' registry, which has their places at hand, when the tag is carried by its
        /// soldiers alone, and otherwise from every object with the tag.
        /// </summary>
        public void RefreshIfStale(World world)
        {
            long stamp = world.TagChanges(tag);
            if (builtFrame == world.Time.frameCount && builtStamp == stamp)
                return;
            builtFrame = world.Time.frameCount;
            builtStamp = stamp;
            HoldsOnlySoldiers = CharacterRegistry.Of(world).FillGrid(this);
            if (!HoldsOnlySoldiers)
            {
                world.FindAllWithTag(tag, tagged);
                Begin(tagged.Count);
                for (int i = 0; i < tagged.Count; i++)
                    Put(tagged[i], tagged[i].transform.position);
                tagged.Clear();
            }
            Arrange();
        }

        /// <summary>Empties the grid for <paramref name="n"/> soldiers, put in scene order.</summary>
        public void Begin(int n)
        {
            filled = count;
            count = 0;
            maxX = float.NegativeInfinity;
            maxZ = float.NegativeInfinity;
            minX = float.PositiveInfinity;
            minZ = float.PositiveInfinity;
            EnsureCapacity(n);
        }

        public void Put(GameObject obj, Vector3 p)
        {
            items[count] = obj;
            positions[count] = p;
            count++;
            minX = MathF.Min(minX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxX = MathF.Max(maxX, p.X);
            maxZ = MathF.Max(maxZ, p.Z);
        }

        /// <summary>Files the soldiers put since <see cref="Begin"/> into their cells.</summary>
        private void Arrange()
        {
            int before = filled;
            // Slots past the count would keep soldiers that have gone alive for the collector.
            if (before > count)
                Array.Clear(items, count, before - count);
            if (count == 0)
            {
                cols = rows = 0;
                return;
            }
            // Cells grow on a huge field so the grid stays small; every item then lies inside its cell.
            cellSize = MathF.Max(MinCellSize, MathF.Max(maxX - minX, maxZ - minZ) / (MaxCellsPerSide - 1));
            cols = (int)((maxX - minX) / cellSize) + 1;
            rows = (int)((maxZ - minZ) / cellSize) + 1;
            int cells = cols * rows;
            // Grown by doubling: a field spreading out a little at a time must not make a new one each frame.
            if (cellStart.Length < cells + 1)
                cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
            Array.Clear(cellStart, 0, cells + 1);
            for (int i = 0; i < count; i++)
            {
                int c = CellIndex(CellX(positions[i].X), CellZ(positions[i].Z));
                cellOf[i] = c;
                cellStart[c + 1]++;
            }
            for (int c = 0; c < cells; c++)
                cellStart[c + 1] += cellStart[c];
            // Counting sort keeps scene order inside each cell, which the tie rules rely on.
            if (fill.Length < cells)
                fill = new int[Math.Max(cells, fill.Length * 2)];
            for (int c = 0; c < cells; c++)
                fill[c] = cellStart[c];
            for (int i = 0; i < count; i++)
            {
                int k = fill[cellOf[i]]++;
                sortedIndex[k] = i;
                sortedPositions[k] = positions[i];
            }
        }

        private void EnsureCapacity(int n)
        {
            if (items.Length >= n)
                return;
            int size = Math.Max(n, items.Length * 2);
            items = new GameObject[size];
            positions = new Vector3[size];
            cellOf = new int[size];
            sortedIndex = new int[size];
            sortedPositions = new Vector3[size];
        }

        private int CellX(float x) => Math.Clamp((int)((x - minX) / cellSize), 0, cols - 1);

        private int CellZ(float z) => Math.Clamp((int)((z - minZ) / cellSize), 0, rows - 1);

        private int CellIndex(int cx, int cz) => cz * cols + cx;

        /// <summary>
        /// The search over the grid as last built: the caller has refreshed it over this very field.
        /// When no enemy is within the keep distance, <paramref name="nearest"/> is the distance of the
        /// one found and <paramref name="runnerUp"/> a distance no other enemy is nearer than; else
        /// both are NaN.
        /// </summary>
        public GameObject? FindBuilt(Vector3 from, float keep, out float nearest, out float runnerUp)
            => Find(from, keep, out nearest, out runnerUp);

        /// <summary>Soldiers in the grid as last built.</summary>
        public int Count => count;

        /// <summary>Everything in the grid as last built is a soldier the soldiers' registry keeps track of.</summary>
        public bool HoldsOnlySoldiers { get; private set; }

        private GameObject? Find(Vector3 from, float keep) => Find(from, keep, out _, out _);

        private GameObject? Find(Vector3 from, float keep, out float nearest, out float runnerUp)
        {
            nearest = runnerUp = float.NaN;
            if (count == 0)
                return null;

            // First in scene order within the keep distance. Items are numbered in scene order.
            int bestIndex = int.MaxValue;
            int x0 = CellX(from.X - keep), x1 = CellX(from.X + keep);
            int z0 = CellZ(from.Z - keep), z1 = CellZ(from.Z + keep);
            for (int cz = z0; cz <= z1; cz++)
            {
                // A row of cells is one run of the sorted items.
                int end = cellStart[CellIndex(x1, cz) + 1];
                for (int k = cellStart[CellIndex(x0, cz)]; k < end; k++)
                {
                    int i = sortedIndex[k];
                    if (i < bestIndex && Vector3.Distance(from, sortedPositions[k]) <= keep)
                        bestIndex = i;
                }
            }
            if (bestIndex != int.MaxValue)
                return items[bestIndex];

            // Otherwise the nearest: walk rings of cells around the soldier's cell, outwards, until
            // nothing farther out can be nearer than the best found. Far outside the field (or at
            // infinity) the soldier is taken from the nearest of a million cells out; the walk starts
            // at the first ring that reaches the grid.
            int fx = (int)Math.Clamp(MathF.Floor((from.X - minX) / cellSize), -FarCells, FarCells);
            int fz = (int)Math.Clamp(MathF.Floor((from.Z - minZ) / cellSize), -FarCells, FarCells);
            int first = Math.Max(Math.Max(Math.Max(0, -fx), Math.Max(0, fx - (cols - 1))), Math.Max(Math.Max(0, -fz), Math.Max(0, fz - (rows - 1))));
            int last = Math.Max(Math.Max(fx, cols - 1 - fx), Math.Max(fz, rows - 1 - fz));
            var near = new Nearest { Best = float.PositiveInfinity, Index = int.MaxValue, Second = float.PositiveInfinity };
            for (int ring = first; ring <= last; ring++)
            {
                int sx0 = Math.Max(0, fx - ring), sx1 = Math.Min(cols - 1, fx + ring);
                int sz0 = Math.Max(0, fz - ring), sz1 = Math.Min(rows - 1, fz + ring);
                for (int cz = sz0; cz <= sz1; cz++)
                {
                    if (cz == fz - ring || cz == fz + ring)
                    {
                        // The ring's top and bottom rows, whole.
                        for (int cx = sx0; cx <= sx1; cx++)
                            NearestInCell(from, cx, cz, ref near);
                        continue;
                    }
                    // The rows between: only the ring's two side cells.
                    if (fx - ring >= 0)
                        NearestInCell(from, fx - ring, cz, ref near);
                    if (ring > 0 && fx + ring <= cols - 1)
                        NearestInCell(from, fx + ring, cz, ref near);
                }
                // Anything beyond this ring lies more than `ring` whole cells away on the ground,
                // and ground distance never exceeds the full distance.
                if (near.Best < ring * cellSize)
                {
                    near.Second = MathF.Min(near.Second, ring * cellSize - Slack);
                    break;
                }
            }
            if (near.Index == int.MaxValue)
                return null;
            nearest = near.Best;
            runnerUp = near.Second;
            return items[near.Index];
        }

        // An item filed by a rounded division may sit a hair outside its cell's exact edges.
        private float Slack => cellSize * 1e-3f + 1e-3f;

        /// <summary>The nearest item so far, and a distance every other item looked at or passed over is at least.</summary>
        private struct Nearest
        {
            public float Best;
            public int Index;
            public float Second;
        }

        /// <summary>
        /// Takes the nearest item of a cell (the earlier on a tie), unless the whole cell lies farther
        /// on the ground than the best so far: nothing in it could then be nearer, nor as near.
        /// </summary>
        private void NearestInCell(Vector3 from, int cx, int cz, ref Nearest near)
        {
            int cell = CellIndex(cx, cz);
            int start = cellStart[cell], end = cellStart[cell + 1];
            if (start == end)
                return;
            if (near.Best != float.PositiveInfinity)
            {
                // The cell's bounds, widened by the filing slack.
                float slack = Slack;
                float x0 = minX + cx * cellSize - slack, z0 = minZ + cz * cellSize - slack;
                float dx = MathF.Max(0f, MathF.Max(x0 - from.X, from.X - (x0 + cellSize + 2f * slack)));
                float dz = MathF.Max(0f, MathF.Max(z0 - from.Z, from.Z - (z0 + cellSize + 2f * slack)));
                float apart = dx * dx + dz * dz;
                if (apart > near.Best * near.Best)
                {
                    near.Second = MathF.Min(near.Second, MathF.Sqrt(apart));
                    return;
                }
            }
            for (int k = start; k < end; k++)
            {
                float d = Vector3.Distance(from, sortedPositions[k]);
                int i = sortedIndex[k];
                if (d < near.Best || (d == near.Best && i < near.Index))
                {
                    near.Second = MathF.Min(near.Second, near.Best);
                    near.Best = d;
                    near.Index = i;
                }
                else
                {
                    near.Second = MathF.Min(near.Second, d);
                }
            }
        }
    }
}
