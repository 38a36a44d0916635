using System.Numerics;

namespace Quillmere.Engine;

/// <summary>An object in a scene: name, tag, active flag, components, a scene node.</summary>
public sealed class GameObject
{
    /// <summary>The tag of an object that has none.</summary>
    public const string Untagged = "Untagged";

    // room grown from one: most objects carry one or two components, and a long street has tens of thousands
    private Component[] components = [];
    private int componentCount;
    private string tag = Untagged;
    private bool activeSelf = true;
    internal bool ActiveInHierarchyCache;
    internal Behaviour[] TriggerReceivers = [];
    internal bool DestroyPending;
    internal int WorldIndex = -1;
    // place in the tag index's list of its tag
    internal int TagSlot = -1;
    internal readonly World World;
    /// <summary>Set on the root of a pooled template's copy: destroying it returns it to its pool.</summary>
    internal PooledCopy? PoolCopy;

    /// <summary>A new object in the active scene (or under <paramref name="parent"/>, in its scene).</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        World = World.Current;
        Name = name;
        Transform = new Transform(this);
        Scene = World.Scenes.ActiveScene;
        if (parent != null)
        {
            Transform.SetParent(parent, keepWorld: false);
            Scene = parent.GameObject.Scene;
        }
        ActiveInHierarchyCache = ComputeActiveInHierarchy();
        World.Lifecycle.Register(this);
    }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }
    /// <summary>The object's scene node.</summary>
    public Transform Transform { get; }
    /// <summary>The scene the object belongs to (the survivors' scene once kept across loads).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>Tags identify level objects ("Dog", "Coin" ...); finding by tag sees active objects only.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            World.Tags.Move(this, tag, value);
            tag = value;
        }
    }

    /// <summary>Whether the object carries tag <paramref name="t"/>.</summary>
    public bool CompareTag(string t) => tag == t;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;
    /// <summary>Active itself and every parent too: only then do its behaviours run.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCache;
    /// <summary>True once the object's destruction has been carried out.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Shows or hides the object; enables or disables the behaviours beneath it.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshHierarchy();
    }

    /// <summary>A pooled copy coming back: alive again with the name, tag and shown flag it was built with.</summary>
    internal void RestoreFresh(string name, string freshTag, bool active, Scene scene)
    {
        Name = name;
        tag = freshTag;
        activeSelf = active;
        IsDestroyed = false;
        DestroyPending = false;
        Scene = scene;
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!activeSelf || IsDestroyed) return false;
        var p = Transform.Parent;
        return p == null || p.GameObject.ActiveInHierarchyCache;
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent != null) Scene = Transform.Parent.GameObject.Scene;
        RefreshHierarchy();
    }

    internal void RefreshHierarchy()
    {
        bool now = ComputeActiveInHierarchy();
        if (now != ActiveInHierarchyCache)
        {
            ActiveInHierarchyCache = now;
            // components first so a behaviour that hides its children on disable sees them still up
            for (int i = 0; i < componentCount; i++)
                if (components[i] is Behaviour b) World.Lifecycle.RefreshActivation(b);
        }
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var kid = kids[i];
            kid.GameObject.RefreshHierarchy();
            // a callback re-parented children: walk again (a refresh of a settled child does nothing)
            if (i >= kids.Count || kids[i] != kid) i = -1;
        }
    }

    /// <summary>Attaches a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Attaches an already built component (scene builders configure fields first).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed");
        component.Attach(this);
        if (componentCount == components.Length) Array.Resize(ref components, Math.Max(1, componentCount * 2));
        components[componentCount++] = component;
        if (component is Behaviour b)
        {
            b.OwnerWorld = World;
            if (b.Dispatch.HasTrigger) TriggerReceivers = [.. TriggerReceivers, b];
            World.Lifecycle.RefreshActivation(b);
        }
        return component;
    }

    /// <summary>The first live component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < componentCount; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>Adds every live component of type <typeparamref name="T"/> to <paramref name="into"/>.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < componentCount; i++)
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>The first live component of type <typeparamref name="T"/> here or beneath, or null; hidden objects count only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyCache) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Adds every live component of type <typeparamref name="T"/> here and beneath to <paramref name="into"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyCache) return;
        GetComponents(into);
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].GameObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>The first live component of type <typeparamref name="T"/> here or above, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The components in order, read live (what a callback adds during a walk is seen, as with a list).</summary>
    internal ComponentView ComponentList => new(this);

    internal readonly struct ComponentView(GameObject owner)
    {
        public int Count => owner.componentCount;
        public Component this[int index] =>
            (uint)index < (uint)owner.componentCount ? owner.components[index] : throw new ArgumentOutOfRangeException(nameof(index));
    }

    internal void RemoveComponentEntry(Component c)
    {
        int at = Array.IndexOf(components, c, 0, componentCount);
        if (at >= 0)
        {
            Array.Copy(components, at + 1, components, at, componentCount - at - 1);
            components[--componentCount] = null!;
        }
        if (c is Behaviour b && b.Dispatch.HasTrigger)
        {
            var list = new List<Behaviour>(TriggerReceivers);
            list.Remove(b);
            TriggerReceivers = list.ToArray();
        }
    }

    // ---- static helpers in the engine's usual shape ----

    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.Tags.FindFirstActive(tag);

    /// <summary>Adds every active object with this tag to <paramref name="into"/>.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> into) => World.Current.Tags.FindAllActive(tag, into);

    /// <summary>Destroys the object (and everything beneath it) at the end of this frame, or after a delay in scaled time.</summary>
    public static void Destroy(GameObject obj, float delay = 0f) => obj.World.Lifecycle.Destroy(obj, delay);

    /// <summary>Removes the component at the end of this frame.</summary>
    public static void Destroy(Component component) => component.GameObject.World.Lifecycle.Destroy(component);

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        root.World.Scenes.MarkSurvivor(root);
    }

    /// <summary>Builds a copy of a template at a place; all its behaviours wake together once it is complete.</summary>
    public static GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    /// <summary>The object's name.</summary>
    public override string ToString() => Name;
}

/// <summary>A template: a builder function that fills a fresh root object.</summary>
public sealed class Prefab
{
    private readonly Action<GameObject> build;
    private TemplatePool? pool;

    /// <summary>A template whose copies <paramref name="build"/> fills.</summary>
    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    /// <summary>The name of every copy's root.</summary>
    public string Name { get; }

    /// <summary>
    /// Destroyed copies go back to a pool and are handed out again in the state the template built them in
    /// (places, names, tags, shown parts, component settings; Awake, OnEnable and Start run again). For
    /// templates whose copies nobody keeps a reference to past their destruction: a kept one may come back
    /// alive as a later copy. A copy whose make-up changed in use (a part destroyed or added) is destroyed
    /// for real. A collection a component fills in use keeps its contents; fill collections in Awake or Start.
    /// </summary>
    public bool Pooled { get; init; }

    /// <summary>Spare copies in the current world's pool (0 for a template that is not pooled).</summary>
    public int SpareCopies => pool != null && World.HasCurrent && pool.World == World.Current ? pool.FreeCount : 0;

    /// <summary>Builds a copy at a place (under <paramref name="parent"/> when given); its behaviours wake together once it is complete.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var world = World.Current;
        using (world.Batch())
        {
            if (Pooled && pool != null && pool.World == world && pool.Take() is { } spare)
                return spare.Reuse(position, rotation, parent);
            var root = Build(world, position, rotation, parent);
            return root;
        }
    }

    /// <summary>
    /// Fills the current world's pool up to <paramref name="count"/> spare copies, built now and never woken, so
    /// the first events that need them (behind a loading screen rather than mid-play) build nothing.
    /// </summary>
    public void Prewarm(int count)
    {
        if (!Pooled) return;
        var world = World.Current;
        using (world.Batch())
        {
            while (SpareCopies < count)
            {
                var root = Build(world, Vector3.Zero, Quaternion.Identity, null);
                if (!root.PoolCopy!.TryRelease()) break;
            }
        }
    }

    private GameObject Build(World world, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var root = new GameObject(Name, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        build(root);
        if (Pooled)
        {
            if (pool == null || pool.World != world) pool = new TemplatePool(world);
            PooledCopy.Capture(root, pool);
        }
        return root;
    }

    /// <summary>Builds a copy at the origin.</summary>
    public GameObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity);
}
