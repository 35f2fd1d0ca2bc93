using System.Numerics;
using System.Runtime.InteropServices;
using Quellor.Engine;

namespace Quellor.Game;

// A coarse grid over the captured table for the sweeps that do not start at the focused origin (a throw's bounce,
// the struck ball's roll, the thrower's glance): each cell lists, as bits in the order of the full walk, the shapes
// a sphere of up to gridReach whose centre lies in the cell could touch. A sweep tests only the shapes listed in the
// cells along its path, in that order, so it finds the same hit to the bit as the walk over every shape.
internal sealed partial class AimTable
{
    /// <summary>Cells along the table's longer side.</summary>
    private const int GridCells = 24;

    /// <summary>
    /// Metres added round every shape's area and every path's cells, far above the sweeps' rounding, so a cell never
    /// leaves out a shape that a sweep through it could touch.
    /// </summary>
    private const float GridSlack = 0.01f;

    private ulong[] gridBits = [];
    private ulong[] candidates = [];
    private bool gridBuilt;
    private float gridReach;
    private float gridMinX, gridMinZ, cellSize;
    private int columns, rows, ballWords, blockWords;

    /// <summary>When false, every sweep from elsewhere than the focused origin walks all the shapes (the tests compare both).</summary>
    internal bool UsesGrid { get; set; } = true;

    /// <summary>Sorts the captured shapes into the grid's cells. Called once a plain table is captured.</summary>
    private void BuildGrid()
    {
        gridBuilt = false;
        var allBalls = CollectionsMarshal.AsSpan(balls);
        var allBlocks = CollectionsMarshal.AsSpan(blocks);
        if (allBalls.Length + allBlocks.Length == 0)
            return;
        // Wide enough for the thrower, every ball of the table and the bot's own glance, with the touching margin.
        float reach = MathF.Max(TableLayout.BallHeight, 0.5f);
        foreach (ref readonly var b in allBalls)
            reach = MathF.Max(reach, b.Radius);
        gridReach = reach + Touching + GridSlack;

        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (ref readonly var b in allBalls)
        {
            float r = b.Radius + gridReach;
            minX = MathF.Min(minX, b.Centre.X - r);
            maxX = MathF.Max(maxX, b.Centre.X + r);
            minZ = MathF.Min(minZ, b.Centre.Z - r);
            maxZ = MathF.Max(maxZ, b.Centre.Z + r);
        }
        foreach (ref readonly var b in allBlocks)
        {
            var (hx, hz) = BlockExtent(in b);
            minX = MathF.Min(minX, b.Centre.X - hx);
            maxX = MathF.Max(maxX, b.Centre.X + hx);
            minZ = MathF.Min(minZ, b.Centre.Z - hz);
            maxZ = MathF.Max(maxZ, b.Centre.Z + hz);
        }
        if (!(float.IsFinite(minX) && float.IsFinite(maxX) && float.IsFinite(minZ) && float.IsFinite(maxZ)))
            return;
        cellSize = MathF.Max(MathF.Max(maxX - minX, maxZ - minZ) / GridCells, 0.25f);
        gridMinX = minX;
        gridMinZ = minZ;
        columns = Math.Clamp((int)MathF.Ceiling((maxX - minX) / cellSize), 1, GridCells + 1);
        rows = Math.Clamp((int)MathF.Ceiling((maxZ - minZ) / cellSize), 1, GridCells + 1);
        ballWords = (allBalls.Length + 63) >> 6;
        blockWords = (allBlocks.Length + 63) >> 6;
        int words = ballWords + blockWords;
        int size = columns * rows * words;
        if (gridBits.Length < size)
            gridBits = new ulong[size];
        else
            Array.Clear(gridBits, 0, size);
        if (candidates.Length < 2 * words)
            candidates = new ulong[2 * words];

        for (int i = 0; i < allBalls.Length; i++)
        {
            float r = allBalls[i].Radius + gridReach;
            MarkCells(allBalls[i].Centre.X, allBalls[i].Centre.Z, r, r, i);
        }
        for (int i = 0; i < allBlocks.Length; i++)
        {
            var (hx, hz) = BlockExtent(in allBlocks[i]);
            MarkCells(allBlocks[i].Centre.X, allBlocks[i].Centre.Z, hx, hz, ballWords * 64 + i);
        }
        gridBuilt = true;
    }

    /// <summary>Half the size across x and z of the box's upright outline widened by the grid's reach.</summary>
    private (float X, float Z) BlockExtent(in Block b) =>
        (MathF.Abs(b.AxisX.X) * b.HalfX + MathF.Abs(b.AxisZ.X) * b.HalfZ + gridReach,
         MathF.Abs(b.AxisX.Y) * b.HalfX + MathF.Abs(b.AxisZ.Y) * b.HalfZ + gridReach);

    /// <summary>Sets bit <paramref name="bit"/> (balls first, then blocks) in every cell the rectangle round (x, z) overlaps.</summary>
    private void MarkCells(float x, float z, float halfX, float halfZ, int bit)
    {
        int c0 = Column(x - halfX), c1 = Column(x + halfX);
        int r0 = Row(z - halfZ), r1 = Row(z + halfZ);
        int words = ballWords + blockWords;
        int word = bit >> 6;
        ulong mask = 1UL << (bit & 63);
        for (int c = c0; c <= c1; c++)
        {
            for (int r = r0; r <= r1; r++)
                gridBits[(c * rows + r) * words + word] |= mask;
        }
    }

    private int Column(float x) => Math.Clamp((int)MathF.Floor((x - gridMinX) / cellSize), 0, columns - 1);

    private int Row(float z) => Math.Clamp((int)MathF.Floor((z - gridMinZ) / cellSize), 0, rows - 1);

    /// <summary>True when a sweep of <paramref name="radius"/> (or a touching test) can be answered from the grid.</summary>
    private bool GridCovers(float radius) => gridBuilt && UsesGrid && radius + Touching + GridSlack <= gridReach;

    /// <summary>
    /// The full walk's sweep over only the shapes listed in the cells along the path from <paramref name="origin"/>,
    /// <paramref name="maxDistance"/> long, walked out from the origin a column (or a row) of cells at a time: once
    /// the nearest hit so far lies before the end of what was walked, nothing listed further on can come nearer.
    /// </summary>
    /// <remarks>
    /// The full walk keeps the nearest hit and, between equally near ones, the last in its order (balls, then blocks,
    /// each as captured); here shapes come in the order of the cells, so that rule is kept by their place in the walk.
    /// </remarks>
    private bool GridSweep(Vec3 origin, float radius, Vec2 d, float maxDistance, out Hit hit)
    {
        hit = default;
        int words = ballWords + blockWords;
        var tested = candidates.AsSpan(0, words);
        var fresh = candidates.AsSpan(words, words);
        tested.Clear();
        float length = MathF.Min(maxDistance, 1e6f);
        // Cells are walked along the axis the path runs closer to.
        bool alongX = MathF.Abs(d.X) >= MathF.Abs(d.Y);
        float du = alongX ? d.X : d.Y, dv = alongX ? d.Y : d.X;
        float ou = alongX ? origin.X : origin.Z, ov = alongX ? origin.Z : origin.X;
        float minU = alongX ? gridMinX : gridMinZ, minV = alongX ? gridMinZ : gridMinX;
        int countU = alongX ? columns : rows, countV = alongX ? rows : columns;
        int step = du >= 0f ? 1 : -1;
        int k = CellIndex(ou - step * GridSlack, minU, countU);
        int last = CellIndex(ou + du * length + step * GridSlack, minU, countU);

        float best = maxDistance;
        bool any = false;
        int bestKey = -1;
        var allBalls = CollectionsMarshal.AsSpan(balls);
        var allBlocks = CollectionsMarshal.AsSpan(blocks);
        for (; ; k += step)
        {
            // The part of the path over this column (a little wider), and the cells across it there.
            float t0 = 0f, t1 = length, far = length;
            if (du != 0f)
            {
                float low = minU + k * cellSize, high = minU + (k + 1) * cellSize;
                float ta = (low - GridSlack - ou) / du, tb = (high + GridSlack - ou) / du;
                t0 = Math.Clamp(MathF.Min(ta, tb), 0f, length);
                t1 = Math.Clamp(MathF.Max(ta, tb), 0f, length);
                far = ((step > 0 ? high : low) - ou) / du;
            }
            float va = ov + dv * t0, vb = ov + dv * t1;
            int m0 = CellIndex(MathF.Min(va, vb) - GridSlack, minV, countV), m1 = CellIndex(MathF.Max(va, vb) + GridSlack, minV, countV);
            fresh.Clear();
            bool anyFresh = false;
            for (int m = m0; m <= m1; m++)
            {
                int cellIndex = alongX ? k * rows + m : m * rows + k;
                var cell = gridBits.AsSpan(cellIndex * words, words);
                for (int w = 0; w < words; w++)
                {
                    ulong add = cell[w] & ~tested[w];
                    if (add == 0)
                        continue;
                    fresh[w] |= add;
                    tested[w] |= add;
                    anyFresh = true;
                }
            }
            if (anyFresh)
            {
                for (int w = 0; w < ballWords; w++)
                {
                    for (ulong bits = fresh[w]; bits != 0; bits &= bits - 1)
                    {
                        int i = w * 64 + BitOperations.TrailingZeroCount(bits);
                        ref readonly var b = ref allBalls[i];
                        if (SweepBall(in b, origin, radius, d, best, out float distance, out var normal) && (!any || distance < best || i > bestKey))
                        {
                            best = distance;
                            bestKey = i;
                            hit = new Hit(distance, normal, b.Collider, b.Owner);
                            any = true;
                        }
                    }
                }
                for (int w = 0; w < blockWords; w++)
                {
                    for (ulong bits = fresh[ballWords + w]; bits != 0; bits &= bits - 1)
                    {
                        int i = w * 64 + BitOperations.TrailingZeroCount(bits);
                        ref readonly var b = ref allBlocks[i];
                        int key = ballWords * 64 + i;
                        if (SweepBlock(in b, origin, radius, d, best, out float distance, out var normal) && (!any || distance < best || key > bestKey))
                        {
                            best = distance;
                            bestKey = key;
                            hit = new Hit(distance, normal, b.Collider, null);
                            any = true;
                        }
                    }
                }
            }
            // Whatever is listed further on is touched, if at all, after the path has left this column.
            if (k == last || (any && best < far - GridSlack))
                break;
        }
        return any;
    }

    private int CellIndex(float value, float min, int count) => Math.Clamp((int)MathF.Floor((value - min) / cellSize), 0, count - 1);

    /// <summary>The blocks listed in the cell of <paramref name="origin"/>: every block a sphere there can touch, in the full walk's order.</summary>
    private void GridTouching(Vec3 origin, float radius)
    {
        int words = ballWords + blockWords;
        var cell = gridBits.AsSpan((Column(origin.X) * rows + Row(origin.Z)) * words + ballWords, blockWords);
        var allBlocks = CollectionsMarshal.AsSpan(blocks);
        for (int w = 0; w < blockWords; w++)
        {
            for (ulong bits = cell[w]; bits != 0; bits &= bits - 1)
                AddIfTouching(in allBlocks[w * 64 + BitOperations.TrailingZeroCount(bits)], origin, radius);
        }
    }
}
