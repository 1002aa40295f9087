namespace Capsid.Engine;

/// <summary>Finds the pairs of shapes whose boxes overlap through a uniform grid kept in a hash table: each shape
/// goes into the cells its box covers, cells are grouped by a counting sort over hash buckets, and each pair is
/// reported once, in the cell holding the lower-left corner of the two boxes' overlap. Work grows with the number
/// of shapes plus the number of close pairs. Shapes covering too many cells (borders, huge zones) are kept aside
/// and tested against everything, which stays linear as long as there are few of them. Arrays are reused.</summary>
internal sealed class BroadphaseGrid
{
    public int maxCellsPerShape = 64;

    // Room for a crowded field from the start (the busiest bot games reach about 300 entries), so play does not
    // grow these arrays in the middle of a fight; a bigger world still grows them.
    private const int EntryRoom = 1024;
    private const int BucketRoom = 2 * EntryRoom;

    private int[] entryShape = new int[EntryRoom];
    private int[] entryCx = new int[EntryRoom];
    private int[] entryCy = new int[EntryRoom];
    private int[] entryBucket = new int[EntryRoom];
    private int[] sortedShape = new int[EntryRoom];
    private int[] sortedCx = new int[EntryRoom];
    private int[] sortedCy = new int[EntryRoom];
    private int[] bucketStart = new int[BucketRoom + 1];
    private int[] bucketFill = new int[BucketRoom];
    private int[] large = new int[16];
    private bool[] isLarge = new bool[256];
    private int entryCount;
    private int largeCount;

    public int[] pairA = new int[EntryRoom];
    public int[] pairB = new int[EntryRoom];
    public int pairCount;

    public void Build(ColliderShape[] shapes, int count, float cellSize)
    {
        float inv = 1f / cellSize;
        entryCount = 0;
        largeCount = 0;
        pairCount = 0;
        if (isLarge.Length < count) isLarge = new bool[Grow(isLarge.Length, count)];

        for (int i = 0; i < count; i++)
        {
            ref readonly var s = ref shapes[i];
            isLarge[i] = false;
            if (!Cells(s, inv, out int x0, out int y0, out int x1, out int y1)
                || (long)(x1 - x0 + 1) * (y1 - y0 + 1) > maxCellsPerShape)
            {
                isLarge[i] = true;
                if (largeCount == large.Length) Array.Resize(ref large, large.Length * 2);
                large[largeCount++] = i;
                continue;
            }
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    AddEntry(i, x, y);
        }

        SortIntoBuckets();
        PairsInCells(shapes, inv);
        PairsWithLarge(shapes, count);
    }

    /// <summary>The cell range of a shape's box; false when the box is not finite.</summary>
    private static bool Cells(in ColliderShape s, float inv, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        float fx0 = MathF.Floor(s.min.X * inv), fy0 = MathF.Floor(s.min.Y * inv);
        float fx1 = MathF.Floor(s.max.X * inv), fy1 = MathF.Floor(s.max.Y * inv);
        const float limit = 1e8f;
        if (!(fx0 > -limit && fy0 > -limit && fx1 < limit && fy1 < limit)) return false;
        x0 = (int)fx0; y0 = (int)fy0; x1 = (int)fx1; y1 = (int)fy1;
        return true;
    }

    private static int CellOf(float v, float inv) => (int)MathF.Floor(v * inv);

    private void AddEntry(int shape, int cx, int cy)
    {
        if (entryCount == entryShape.Length)
        {
            int n = entryCount * 2;
            Array.Resize(ref entryShape, n);
            Array.Resize(ref entryCx, n);
            Array.Resize(ref entryCy, n);
            Array.Resize(ref entryBucket, n);
            Array.Resize(ref sortedShape, n);
            Array.Resize(ref sortedCx, n);
            Array.Resize(ref sortedCy, n);
        }
        entryShape[entryCount] = shape;
        entryCx[entryCount] = cx;
        entryCy[entryCount] = cy;
        entryCount++;
    }

    private int bucketCount;

    private void SortIntoBuckets()
    {
        int buckets = 64;
        while (buckets < entryCount * 2) buckets <<= 1;
        bucketCount = buckets;
        if (bucketStart.Length < buckets + 1)
        {
            bucketStart = new int[buckets + 1];
            bucketFill = new int[buckets];
        }
        Array.Clear(bucketStart, 0, buckets + 1);
        int mask = buckets - 1;
        for (int e = 0; e < entryCount; e++)
        {
            int b = Hash(entryCx[e], entryCy[e]) & mask;
            entryBucket[e] = b;
            bucketStart[b + 1]++;
        }
        for (int b = 0; b < buckets; b++) bucketStart[b + 1] += bucketStart[b];
        Array.Copy(bucketStart, bucketFill, buckets);
        for (int e = 0; e < entryCount; e++)
        {
            int at = bucketFill[entryBucket[e]]++;
            sortedShape[at] = entryShape[e];
            sortedCx[at] = entryCx[e];
            sortedCy[at] = entryCy[e];
        }
    }

    private static int Hash(int x, int y) => (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u));

    private void PairsInCells(ColliderShape[] shapes, float inv)
    {
        for (int b = 0; b < bucketCount; b++)
        {
            int start = bucketStart[b], end = bucketStart[b + 1];
            for (int i = start; i < end - 1; i++)
            {
                int a = sortedShape[i], cx = sortedCx[i], cy = sortedCy[i];
                ref readonly var sa = ref shapes[a];
                for (int j = i + 1; j < end; j++)
                {
                    if (sortedCx[j] != cx || sortedCy[j] != cy) continue;
                    int c = sortedShape[j];
                    ref readonly var sc = ref shapes[c];
                    if (!sa.AabbOverlaps(sc)) continue;
                    // Report the pair only in the one cell that holds the overlap's lower-left corner.
                    if (CellOf(MathF.Max(sa.min.X, sc.min.X), inv) != cx || CellOf(MathF.Max(sa.min.Y, sc.min.Y), inv) != cy) continue;
                    AddPair(a, c);
                }
            }
        }
    }

    private void PairsWithLarge(ColliderShape[] shapes, int count)
    {
        for (int k = 0; k < largeCount; k++)
        {
            int a = large[k];
            ref readonly var sa = ref shapes[a];
            for (int i = 0; i < count; i++)
            {
                if (i == a || (isLarge[i] && i < a)) continue;
                if (sa.AabbOverlaps(shapes[i])) AddPair(a, i);
            }
        }
    }

    private void AddPair(int a, int b)
    {
        if (pairCount == pairA.Length)
        {
            Array.Resize(ref pairA, pairCount * 2);
            Array.Resize(ref pairB, pairCount * 2);
        }
        pairA[pairCount] = a;
        pairB[pairCount] = b;
        pairCount++;
    }

    private static int Grow(int current, int needed)
    {
        int n = Math.Max(current, 16);
        while (n < needed) n *= 2;
        return n;
    }
}
