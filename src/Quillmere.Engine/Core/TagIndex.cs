namespace Quillmere.Engine;

/// <summary>Objects by tag, so a find costs the objects of that tag, not the whole scene.</summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);

    public void Add(GameObject obj, string tag)
    {
        if (tag == GameObject.Untagged) return;
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new List<GameObject>();
        list.Add(obj);
    }

    public void Remove(GameObject obj, string tag)
    {
        if (byTag.TryGetValue(tag, out var list)) list.Remove(obj);
    }

    public void Move(GameObject obj, string from, string to)
    {
        Remove(obj, from);
        Add(obj, to);
    }

    public GameObject? FindFirstActive(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy && !list[i].IsDestroyed) return list[i];
        return null;
    }

    public void FindAllActive(string tag, List<GameObject> into)
    {
        if (!byTag.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy && !list[i].IsDestroyed) into.Add(list[i]);
    }
}
