namespace Quillmere.Engine;

/// <summary>Live engine components by kind, kept by their enable/disable hooks (the renderer and physics walk these).</summary>
internal sealed class ComponentRegistry
{
    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> MeshRenderers = new();
    public readonly List<LineRenderer> LineRenderers = new();
    public readonly List<Canvas> Canvases = new();

    public static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    public static void Remove<T>(List<T> list, T item) where T : class => list.Remove(item);
}
