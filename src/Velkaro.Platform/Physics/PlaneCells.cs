using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;

namespace Velkaro.Platform.Physics;

/// <summary>
/// Boxes on the ground plane binned into coarse cells, for a pass that asks "what is near this box" many times:
/// filled once per pass, then each question looks only at the cells under its box. Cells are hashed into a
/// fixed number of buckets, so a map of any size fits; a box over very many cells is kept aside and looked at
/// by every question instead of filling the buckets.
/// </summary>
internal sealed class PlaneCells
{
    private const int WideCells = 64;

    private readonly float cell;
    private readonly int bucketMask;
    private readonly int[] bucketStart;
    private readonly int[] bucketFill;
    private AABB[] boxes = new AABB[256];
    private int[] binned = new int[512];
    private int[] seen = new int[256];
    private int[] wide = new int[16];
    private int[] answer = new int[64];
    private int count, wideCount, stamp;

    /// <param name="cell">Side of a cell in plane units; about the size of the boxes asked about.</param>
    /// <param name="buckets">A power of two; more buckets, fewer strangers sharing one.</param>
    public PlaneCells(float cell, int buckets)
    {
        this.cell = cell;
        bucketMask = buckets - 1;
        bucketStart = new int[buckets + 1];
        bucketFill = new int[buckets];
    }

    public int Count => count;

    /// <summary>The box added as <paramref name="index"/>.</summary>
    public AABB BoxOf(int index) => boxes[index];

    public void Clear()
    {
        count = 0;
        wideCount = 0;
    }

    /// <summary>Adds a box; its index (from 0, in order of adding) is what questions answer with.</summary>
    public int Add(in AABB box)
    {
        if (count == boxes.Length)
        {
            Array.Resize(ref boxes, count * 2);
            Array.Resize(ref seen, count * 2);
        }
        boxes[count] = box;
        return count++;
    }

    /// <summary>Sorts the added boxes into their cells; call once after the last <see cref="Add"/>.</summary>
    public void Bin()
    {
        Array.Clear(bucketFill);
        var total = 0;
        for (var i = 0; i < count; i++)
        {
            ref readonly var b = ref boxes[i];
            var cells = ((long)CellOf(b.UpperBound.X) - CellOf(b.LowerBound.X) + 1) * ((long)CellOf(b.UpperBound.Y) - CellOf(b.LowerBound.Y) + 1);
            if (cells > WideCells)
            {
                if (wideCount == wide.Length) Array.Resize(ref wide, wideCount * 2);
                wide[wideCount++] = i;
                continue;
            }
            for (var z = CellOf(b.LowerBound.Y); z <= CellOf(b.UpperBound.Y); z++)
                for (var x = CellOf(b.LowerBound.X); x <= CellOf(b.UpperBound.X); x++)
                {
                    bucketFill[Bucket(x, z)]++;
                    total++;
                }
        }
        var at = 0;
        for (var k = 0; k <= bucketMask; k++)
        {
            bucketStart[k] = at;
            at += bucketFill[k];
            bucketFill[k] = 0;
        }
        bucketStart[bucketMask + 1] = at;
        if (binned.Length < total) binned = new int[total * 2];
        // A question holds at most every box once plus one bucket's worth being tested: sized here, with the rest,
        // so that a crowd packing more boxes into one cell than ever before does not make a question allocate.
        if (answer.Length < count + total) answer = new int[(count + total) * 2];
        var w = 0;
        for (var i = 0; i < count; i++)
        {
            if (w < wideCount && wide[w] == i)
            {
                w++;
                continue;
            }
            ref readonly var b = ref boxes[i];
            for (var z = CellOf(b.LowerBound.Y); z <= CellOf(b.UpperBound.Y); z++)
                for (var x = CellOf(b.LowerBound.X); x <= CellOf(b.UpperBound.X); x++)
                {
                    var k = Bucket(x, z);
                    binned[bucketStart[k] + bucketFill[k]++] = i;
                }
        }
    }

    /// <summary>
    /// The indexes of the boxes that meet <paramref name="query"/> (touching counts), each once, into
    /// <paramref name="into"/> (cleared first).
    /// </summary>
    public void Gather(in AABB query, List<int> into)
    {
        into.Clear();
        if (count == 0) return;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            stamp = 1;
        }
        var x0 = CellOf(query.LowerBound.X);
        var x1 = CellOf(query.UpperBound.X);
        var z0 = CellOf(query.LowerBound.Y);
        var z1 = CellOf(query.UpperBound.Y);
        // A question over more cells than there are buckets would only visit buckets again.
        if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > bucketMask + 1)
        {
            for (var i = 0; i < count; i++)
                if (Meets(i, query)) into.Add(i);
            return;
        }
        var n = 0;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var k = Bucket(x, z);
                var start = bucketStart[k];
                var end = start + bucketFill[k];
                // Without branches: in a crowd whether a box is new or met is a coin toss, and a guess that
                // misses costs more than the test.
                for (var j = start; j < end; j++)
                {
                    var i = binned[j];
                    var fresh = seen[i] != stamp;
                    seen[i] = stamp;
                    answer[n] = i;
                    n += fresh & Meets(i, query) ? 1 : 0;
                }
            }
        }
        CollectionsMarshal.SetCount(into, n);
        answer.AsSpan(0, n).CopyTo(CollectionsMarshal.AsSpan(into));
        for (var w = 0; w < wideCount; w++)
            if (Meets(wide[w], query)) into.Add(wide[w]);
    }

    private bool Meets(int i, in AABB q)
    {
        ref readonly var b = ref boxes[i];
        return !(b.LowerBound.X > q.UpperBound.X | b.UpperBound.X < q.LowerBound.X | b.LowerBound.Y > q.UpperBound.Y | b.UpperBound.Y < q.LowerBound.Y);
    }

    private int CellOf(float v) => (int)MathF.Floor(v / cell);

    private int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & bucketMask);
}
