namespace Quillmere.Content.Autoplay;

/// <summary>
/// Positions in one of the bot's lists, ordered by a z along the street, so a look a few metres around the dog
/// reads only what lies there instead of the whole level (a full level holds thousands of coins and hazards).
/// Equal z keep the order they were added in. Sorted when first read after adds, without allocating.
/// </summary>
internal sealed class StreetOrder
{
    private readonly List<Entry> entries;
    private bool sorted = true;

    public StreetOrder(int capacity) => entries = new List<Entry>(capacity);

    // the runtime makes its sorter for a type the first time it sorts one: here, not in the middle of a walk
    static StreetOrder() => new List<Entry> { new(1f, 0), new(0f, 1) }.Sort();

    public int Count => entries.Count;

    public void Add(float z, int index)
    {
        entries.Add(new Entry(z, index));
        sorted = false;
    }

    public void Clear()
    {
        entries.Clear();
        sorted = true;
    }

    public float ZAt(int position) => entries[position].Z;

    public int IndexAt(int position) => entries[position].Index;

    /// <summary>The first position whose z is at least <paramref name="z"/> (Count if none).</summary>
    public int FirstAtOrAfter(float z)
    {
        if (!sorted)
        {
            entries.Sort();
            sorted = true;
        }
        int lo = 0, hi = entries.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (entries[mid].Z < z) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // IComparable rather than a comparer: List.Sort wraps a comparer in a new delegate on every call
    private readonly struct Entry(float z, int index) : IComparable<Entry>
    {
        public readonly float Z = z;
        public readonly int Index = index;

        public int CompareTo(Entry other) => Z < other.Z ? -1 : Z > other.Z ? 1 : Index.CompareTo(other.Index);
    }
}
