using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmere.Engine;

/// <summary>
/// A uniform hash grid over the colliders that are not bodies, so a query costs what is near it and not the
/// level's size. Colliders that would cover many cells (the ground, long walls) sit in one list that every
/// query checks.
/// </summary>
internal sealed class SpatialGrid
{
    // held by value in the map: a long street has tens of thousands of cells, most with one or two colliders,
    // so those two sit in the cell itself and only a crowded cell has an array of its own
    internal struct Cell
    {
        public Two Inline;
        public Collider[]? More;
        public int Count;

        /// <summary>The cell's colliders in insertion order (a view of the map's own storage: use it before the map changes).</summary>
        public static Span<Collider> Items(ref Cell cell) =>
            cell.More != null ? cell.More.AsSpan(0, cell.Count) : MemoryMarshal.CreateSpan(ref cell.Inline[0]!, cell.Count);

        public static void Add(ref Cell cell, Collider c)
        {
            if (cell.More == null && cell.Count < 2)
            {
                cell.Inline[cell.Count++] = c;
                return;
            }
            if (cell.More == null)
            {
                cell.More = new Collider[4];
                cell.More[0] = cell.Inline[0]!;
                cell.More[1] = cell.Inline[1]!;
                cell.Inline[0] = null;
                cell.Inline[1] = null;
            }
            else if (cell.Count == cell.More.Length) Array.Resize(ref cell.More, cell.Count * 2);
            cell.More[cell.Count++] = c;
        }
    }

    [InlineArray(2)]
    internal struct Two
    {
        private Collider? first;
    }

    /// <summary>Above this many cells a collider joins the large list.</summary>
    private const int MaxCellsPerCollider = 128;
    private const int Bias = 1 << 20;

    private readonly Dictionary<long, Cell> cells = new();
    private readonly List<Collider> large = new();
    private float cellSize;
    private float inverse;

    // cells ever used, for clipping rays
    public int MinX = int.MaxValue, MinY = int.MaxValue, MinZ = int.MaxValue;
    public int MaxX = int.MinValue, MaxY = int.MinValue, MaxZ = int.MinValue;

    public SpatialGrid(float cellSize) => SetCellSize(cellSize);

    public float CellSize => cellSize;
    public List<Collider> Large => large;

    public void SetCellSize(float size)
    {
        cellSize = size;
        inverse = 1f / size;
    }

    public int CellOf(float v) => (int)MathF.Floor(v * inverse);

    private static long Key(int x, int y, int z) =>
        ((long)(x + Bias) << 42) | ((long)(y + Bias) << 21) | (long)(z + Bias);

    /// <summary>The colliders binned in one cell (an empty span for a cell never used).</summary>
    public ReadOnlySpan<Collider> Find(int x, int y, int z)
    {
        ref var cell = ref CollectionsMarshal.GetValueRefOrNullRef(cells, Key(x, y, z));
        return Unsafe.IsNullRef(ref cell) ? default : Cell.Items(ref cell);
    }

    /// <summary>How many cells a collider of shape <paramref name="s"/> would add that the grid does not hold yet.</summary>
    public int NewCellsFor(in WorldShape s)
    {
        int x0 = CellOf(s.Min.X), y0 = CellOf(s.Min.Y), z0 = CellOf(s.Min.Z);
        int x1 = CellOf(s.Max.X), y1 = CellOf(s.Max.Y), z1 = CellOf(s.Max.Z);
        long n = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (n > MaxCellsPerCollider || n <= 0) return 0;
        int fresh = 0;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    if (!cells.ContainsKey(Key(x, y, z))) fresh++;
        return fresh;
    }

    /// <summary>
    /// Room for <paramref name="more"/> cells beyond those held: a scene's colliders then fill the map without
    /// regrowing it step by step (a long street's map is megabytes, and each regrowth copies it).
    /// </summary>
    public void Reserve(int more) => cells.EnsureCapacity(cells.Count + more);

    /// <summary>Cells the map holds room for.</summary>
    internal int CellRoom => cells.EnsureCapacity(0);

    public void Insert(Collider c)
    {
        ref var s = ref c.Shape;
        int x0 = CellOf(s.Min.X), y0 = CellOf(s.Min.Y), z0 = CellOf(s.Min.Z);
        int x1 = CellOf(s.Max.X), y1 = CellOf(s.Max.Y), z1 = CellOf(s.Max.Z);
        long n = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (n > MaxCellsPerCollider || n <= 0)
        {
            c.InLargeList = true;
            c.LargeIndex = large.Count;
            large.Add(c);
            return;
        }
        c.InLargeList = false;
        c.CellX0 = x0; c.CellY0 = y0; c.CellZ0 = z0;
        c.CellX1 = x1; c.CellY1 = y1; c.CellZ1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    ref var cell = ref CollectionsMarshal.GetValueRefOrAddDefault(cells, Key(x, y, z), out _);
                    Cell.Add(ref cell, c);
                }
        if (x0 < MinX) MinX = x0;
        if (y0 < MinY) MinY = y0;
        if (z0 < MinZ) MinZ = z0;
        if (x1 > MaxX) MaxX = x1;
        if (y1 > MaxY) MaxY = y1;
        if (z1 > MaxZ) MaxZ = z1;
    }

    public void Remove(Collider c)
    {
        if (c.InLargeList)
        {
            int i = c.LargeIndex;
            var last = large[^1];
            large[i] = last;
            last.LargeIndex = i;
            large.RemoveAt(large.Count - 1);
            c.InLargeList = false;
            c.LargeIndex = -1;
            return;
        }
        for (int x = c.CellX0; x <= c.CellX1; x++)
            for (int y = c.CellY0; y <= c.CellY1; y++)
                for (int z = c.CellZ0; z <= c.CellZ1; z++)
                {
                    ref var cell = ref CollectionsMarshal.GetValueRefOrNullRef(cells, Key(x, y, z));
                    if (Unsafe.IsNullRef(ref cell)) continue;
                    var items = Cell.Items(ref cell);
                    for (int i = 0; i < items.Length; i++)
                    {
                        if (items[i] != c) continue;
                        // keep insertion order inside a cell: queries then report in a stable order
                        items[(i + 1)..].CopyTo(items[i..]);
                        items[^1] = null!;
                        cell.Count--;
                        break;
                    }
                    // an emptied cell stays, with its room: colliders shown again (a streamed street) refill it without allocating
                }
    }

    /// <summary>Re-bins a collider whose shape changed; nothing happens while it stays in the same cells.</summary>
    public void Update(Collider c)
    {
        ref var s = ref c.Shape;
        if (!c.InLargeList &&
            CellOf(s.Min.X) == c.CellX0 && CellOf(s.Min.Y) == c.CellY0 && CellOf(s.Min.Z) == c.CellZ0 &&
            CellOf(s.Max.X) == c.CellX1 && CellOf(s.Max.Y) == c.CellY1 && CellOf(s.Max.Z) == c.CellZ1)
            return;
        Remove(c);
        Insert(c);
    }

    /// <summary>Adds every binned collider whose bounds meet the box to <paramref name="into"/>, each once.</summary>
    public void Query(Vector3 min, Vector3 max, int stamp, List<Collider> into)
    {
        for (int i = 0; i < large.Count; i++)
        {
            var c = large[i];
            if (c.QueryStamp == stamp) continue;
            c.QueryStamp = stamp;
            if (c.Shape.BoundsOverlap(min, max)) into.Add(c);
        }
        int x0 = Math.Max(CellOf(min.X), MinX), y0 = Math.Max(CellOf(min.Y), MinY), z0 = Math.Max(CellOf(min.Z), MinZ);
        int x1 = Math.Min(CellOf(max.X), MaxX), y1 = Math.Min(CellOf(max.Y), MaxY), z1 = Math.Min(CellOf(max.Z), MaxZ);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    ref var cell = ref CollectionsMarshal.GetValueRefOrNullRef(cells, Key(x, y, z));
                    if (Unsafe.IsNullRef(ref cell)) continue;
                    var items = Cell.Items(ref cell);
                    for (int i = 0; i < items.Length; i++)
                    {
                        var c = items[i];
                        if (c.QueryStamp == stamp) continue;
                        c.QueryStamp = stamp;
                        if (c.Shape.BoundsOverlap(min, max)) into.Add(c);
                    }
                }
    }
}
