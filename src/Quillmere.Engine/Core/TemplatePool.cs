using System.Numerics;
using System.Reflection;
using System.Diagnostics.CodeAnalysis;

namespace Quillmere.Engine;

/// <summary>
/// The spare copies of one pooled template in one world. A copy that is destroyed comes back here instead
/// of being torn down, and the next copy asked for is that one, put back into the state its template built
/// it in. A gameplay event that makes a copy (a puddle, confetti) then allocates nothing once the pool holds
/// enough of them.
/// </summary>
internal sealed class TemplatePool
{
    private readonly Stack<PooledCopy> free = new();

    public TemplatePool(World world) => World = world;

    public World World { get; }

    public int FreeCount => free.Count;

    public PooledCopy? Take() => free.Count > 0 ? free.Pop() : null;

    public void Return(PooledCopy copy) => free.Push(copy);
}

/// <summary>
/// One copy of a pooled template and its fresh state, recorded right after the template built it: every
/// object's place, name, tag and shown flag, and every component's settings. Coming back from the pool it
/// gets all of that back and a new lifecycle (Awake, OnEnable, Start), so nothing of its last use shows.
/// </summary>
internal sealed class PooledCopy
{
    private struct Node
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
        public bool Active;
        public string Name;
        public string Tag;
        public int Parent;
        public int Children;
    }

    private readonly TemplatePool pool;
    private readonly GameObject[] objects;   // root first, then depth first
    private readonly Node[] nodes;
    private readonly Component[] components; // object by object, in each object's order
    private readonly int[] firstComponent;   // per object, and one past the last
    private readonly Component[] fresh;      // each component as built (field copies)
    private readonly bool[] enabled;

    private PooledCopy(TemplatePool pool, List<GameObject> objs, List<int> parents)
    {
        this.pool = pool;
        objects = [.. objs];
        nodes = new Node[objects.Length];
        firstComponent = new int[objects.Length + 1];
        var comps = new List<Component>();
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            var t = o.Transform;
            nodes[i] = new Node
            {
                Position = t.LocalPosition,
                Rotation = t.LocalRotation,
                Scale = t.LocalScale,
                Active = o.ActiveSelf,
                Name = o.Name,
                Tag = o.Tag,
                Parent = parents[i],
                Children = t.ChildCount,
            };
            firstComponent[i] = comps.Count;
            var own = o.ComponentList;
            for (int k = 0; k < own.Count; k++) comps.Add(own[k]);
        }
        firstComponent[objects.Length] = comps.Count;
        components = [.. comps];
        fresh = new Component[components.Length];
        enabled = new bool[components.Length];
        for (int k = 0; k < components.Length; k++)
        {
            var c = components[k];
            fresh[k] = c.CloneFields();
            enabled[k] = c is not Behaviour b || b.Enabled;
        }
    }

    public GameObject Root => objects[0];

    /// <summary>Records a copy the template has just built (before any of its behaviours woke).</summary>
    public static PooledCopy Capture(GameObject root, TemplatePool pool)
    {
        var objs = new List<GameObject>();
        var parents = new List<int>();
        Collect(root, -1, objs, parents);
        var copy = new PooledCopy(pool, objs, parents);
        root.PoolCopy = copy;
        return copy;
    }

    private static void Collect(GameObject o, int parent, List<GameObject> objs, List<int> parents)
    {
        int me = objs.Count;
        objs.Add(o);
        parents.Add(parent);
        var kids = o.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].GameObject, me, objs, parents);
    }

    /// <summary>
    /// Takes the destroyed copy back: its behaviours get the callbacks of a destruction, then it leaves the
    /// world. False when its make-up changed in use (a part destroyed, added or moved); it is then destroyed
    /// for real.
    /// </summary>
    public bool TryRelease()
    {
        if (!Intact()) return false;
        var world = pool.World;
        // children before their parents, as a destruction goes
        for (int i = objects.Length - 1; i >= 0; i--)
            for (int k = firstComponent[i]; k < firstComponent[i + 1]; k++)
                if (components[k] is Behaviour { IsDestroyed: false } b) world.Lifecycle.EndBehaviour(b);
        for (int k = 0; k < components.Length; k++) components[k].IsDestroyed = true;
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            o.IsDestroyed = true;
            o.ActiveInHierarchyCache = false;
            world.Lifecycle.Unregister(o);
            // a delayed destruction of this use must not reach the copy's next use
            world.Scheduler.DropDestroy(o);
        }
        Root.Transform.SetParent(null, keepWorld: false);
        pool.Return(this);
        return true;
    }

    /// <summary>A fresh copy again, at a place, in the active scene (or its parent's); it wakes when the batch ends.</summary>
    public GameObject Reuse(Vector3 position, Quaternion rotation, Transform? parent)
    {
        var world = pool.World;
        var scene = parent?.GameObject.Scene ?? world.Scenes.ActiveScene;
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            ref readonly var n = ref nodes[i];
            o.RestoreFresh(n.Name, n.Tag, n.Active, scene);
            world.Lifecycle.Register(o);
            var t = o.Transform;
            t.LocalPosition = n.Position;
            t.LocalRotation = n.Rotation;
            t.LocalScale = n.Scale;
        }
        for (int k = 0; k < components.Length; k++)
        {
            var c = components[k];
            c.RestoreSettings(fresh[k]);
            c.IsDestroyed = false;
            if (c is Behaviour b) b.ResetLifecycle(enabled[k]);
        }
        var root = Root;
        if (parent != null) root.Transform.SetParent(parent, keepWorld: false);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        root.RefreshHierarchy();
        return root;
    }

    private bool Intact()
    {
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            ref readonly var n = ref nodes[i];
            if (o.IsDestroyed || (i > 0 && o.DestroyPending)) return false;
            if (o.Transform.ChildCount != n.Children) return false;
            if (i > 0 && o.Transform.Parent != objects[n.Parent].Transform) return false;
            var list = o.ComponentList;
            int first = firstComponent[i];
            if (list.Count != firstComponent[i + 1] - first) return false;
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (c != components[first + k] || c.IsDestroyed || c is Behaviour { DestroyPending: true }) return false;
            }
        }
        return true;
    }
}

/// <summary>
/// The default of <see cref="Component.RestoreSettings"/>: every field a component's own classes declare, not
/// the engine's lifecycle and registry bookkeeping, copied one by one by reflection (a value field is boxed on
/// each copy). Types in the game's pooled templates write their own copy instead.
/// </summary>
internal static class FieldCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> Cache = new();

    public static void Copy(Component from, Component to)
    {
        var fields = SettingFields(to.GetType());
        for (int i = 0; i < fields.Length; i++) fields[i].SetValue(to, fields[i].GetValue(from));
    }

    /// <summary>The fields a component type's settings are made of, most derived first.</summary>
    public static FieldInfo[] SettingFields([DynamicallyAccessedMembers(Settings)] Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var fields)) Cache[type] = fields = Find(type);
            return fields;
        }
    }

    private const DynamicallyAccessedMemberTypes Settings =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    [UnconditionalSuppressMessage("Trimming", "IL2075",
        Justification = "Component keeps the fields of every type derived from it, and each base walked here is one of them")]
    private static FieldInfo[] Find([DynamicallyAccessedMembers(Settings)] Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!IsEngineBookkeeping(f))
                    fields.Add(f);
        return [.. fields];
    }

    // the engine's own components keep registry slots and physics state in internal fields, which belong to the
    // live object (its enable and disable hooks keep them), never to its settings
    private static bool IsEngineBookkeeping(FieldInfo f) =>
        f.DeclaringType!.Assembly == typeof(Component).Assembly && (f.IsAssembly || f.IsFamilyOrAssembly);
}
