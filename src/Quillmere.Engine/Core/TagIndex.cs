namespace Quillmere.Engine;

/// <summary>
/// Objects by tag, so a find costs the objects of that tag, not the whole scene. Each object knows its slot, so
/// adding and removing cost the same however many share the tag (a long street's coins leave together when
/// the scene goes): a removal leaves a hole, and holes are closed in order before they would make up half of
/// the list or make it grow.
/// </summary>
internal sealed class TagIndex
{
    private sealed class Members
    {
        public readonly List<GameObject?> Items = new();
        public int Holes;
    }

    private readonly Dictionary<string, Members> byTag = new(StringComparer.Ordinal);

    public void Add(GameObject obj, string tag)
    {
        if (tag == GameObject.Untagged) return;
        if (!byTag.TryGetValue(tag, out var members)) byTag[tag] = members = new Members();
        if (members.Holes > 0 && members.Items.Count == members.Items.Capacity) Close(members);
        obj.TagSlot = members.Items.Count;
        members.Items.Add(obj);
    }

    public void Remove(GameObject obj, string tag)
    {
        int slot = obj.TagSlot;
        if (slot < 0 || !byTag.TryGetValue(tag, out var members)) return;
        var items = members.Items;
        if (slot >= items.Count || items[slot] != obj) return;
        items[slot] = null;
        obj.TagSlot = -1;
        if (++members.Holes * 2 > items.Count) Close(members);
    }

    public void Move(GameObject obj, string from, string to)
    {
        Remove(obj, from);
        Add(obj, to);
    }

    public GameObject? FindFirstActive(string tag)
    {
        if (!byTag.TryGetValue(tag, out var members)) return null;
        var items = members.Items;
        for (int i = 0; i < items.Count; i++)
            if (items[i] is { ActiveInHierarchy: true, IsDestroyed: false } o) return o;
        return null;
    }

    public void FindAllActive(string tag, List<GameObject> into)
    {
        if (!byTag.TryGetValue(tag, out var members)) return;
        var items = members.Items;
        for (int i = 0; i < items.Count; i++)
            if (items[i] is { ActiveInHierarchy: true, IsDestroyed: false } o) into.Add(o);
    }

    private static void Close(Members members)
    {
        var items = members.Items;
        int j = 0;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is not { } o) continue;
            o.TagSlot = j;
            items[j++] = o;
        }
        items.RemoveRange(j, items.Count - j);
        members.Holes = 0;
    }
}
