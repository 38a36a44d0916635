namespace Quillmere.Engine;

/// <summary>Live engine components by kind, kept by their enable/disable hooks (the renderer and physics walk these).</summary>
internal sealed class ComponentRegistry
{
    public readonly RegistryList<Camera> Cameras = new();
    public readonly RegistryList<MeshRenderer> MeshRenderers = new();
    public readonly RegistryList<LineRenderer> LineRenderers = new();
    public readonly RegistryList<Canvas> Canvases = new();
}

/// <summary>
/// Behaviours of one kind in the order they were switched on. Each knows its slot, so adding and removing
/// cost the same however many there are: a removal leaves a hole, and the holes are closed the next time
/// the list is read, keeping the order.
/// </summary>
internal sealed class RegistryList<T> where T : Behaviour
{
    private readonly List<T> items = new();
    private int holes;

    public void Add(T item)
    {
        if (item.RegistrySlot >= 0) return;
        // a list nobody reads (no renderer in a headless run) would keep its holes and grow without end:
        // close them before the list would have to grow
        if (holes > 0 && items.Count == items.Capacity) Close();
        item.RegistrySlot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = item.RegistrySlot;
        if (slot < 0) return;
        items[slot] = null!;
        item.RegistrySlot = -1;
        holes++;
    }

    /// <summary>The live members in order (for walking; not to be kept across changes).</summary>
    public List<T> Items
    {
        get
        {
            if (holes > 0) Close();
            return items;
        }
    }

    public int Count => items.Count - holes;

    /// <summary>Room the list holds, holes included: adding and removing alone never grows it.</summary>
    internal int Capacity => items.Capacity;

    public List<T>.Enumerator GetEnumerator() => Items.GetEnumerator();

    private void Close()
    {
        int j = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null) continue;
            item.RegistrySlot = j;
            items[j++] = item;
        }
        items.RemoveRange(j, items.Count - j);
        holes = 0;
    }
}
