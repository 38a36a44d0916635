using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A scene node: an object's place in the hierarchy. World values are computed from the parent chain on demand.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    // made with the first child: most nodes are leaves, and a long street has tens of thousands of them
    private List<Transform>? children;
    // what a leaf's walkers iterate: never added to
    private static readonly List<Transform> NoChildren = new(0);

    // physics bookkeeping: colliders registered at or below this node, and whether a move is already reported
    internal int ColliderSubtreeCount;
    internal bool PhysicsDirty;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
    }

    /// <summary>The object this node belongs to.</summary>
    public GameObject GameObject { get; }
    /// <summary>The node above, or null for a root.</summary>
    public Transform? Parent => parent;
    /// <summary>How many nodes sit directly beneath.</summary>
    public int ChildCount => children?.Count ?? 0;
    /// <summary>The child at <paramref name="index"/>, in the order they were parented.</summary>
    public Transform GetChild(int index) => (children ?? NoChildren)[index];

    private void Touch()
    {
        // only nodes carrying colliders tell physics, so moving plain objects costs nothing there
        if (ColliderSubtreeCount > 0 && !PhysicsDirty) GameObject.World.Physics.MarkMoved(this);
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Touch(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; Touch(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Touch(); }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set { localPosition = parent == null ? value : parent.InverseTransformPoint(value); Touch(); }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        set
        {
            localRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
            Touch();
        }
    }

    /// <summary>World scale assuming no shear (what the renderer and colliders need).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    /// <summary>The node's forward axis in the world.</summary>
    public Vector3 Forward => Vector3.Transform(MathQ.Forward, Rotation);
    /// <summary>The node's right axis in the world.</summary>
    public Vector3 Right => Vector3.Transform(MathQ.Right, Rotation);
    /// <summary>The node's up axis in the world.</summary>
    public Vector3 Up => Vector3.Transform(MathQ.Up, Rotation);

    /// <summary>A point given in this node's space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return parent == null ? p : parent.TransformPoint(p);
    }

    /// <summary>A world point, in this node's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(
            localScale.X != 0 ? p.X / localScale.X : 0,
            localScale.Y != 0 ? p.Y / localScale.Y : 0,
            localScale.Z != 0 ? p.Z / localScale.Z : 0);
    }

    /// <summary>World matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
            return parent == null ? m : m * parent.LocalToWorld;
        }
    }

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the forward axis toward <paramref name="target"/>, with world up as up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, MathQ.Up);

    /// <summary>Turns the forward axis toward <paramref name="target"/>, keeping up as close to <paramref name="worldUp"/> as it can.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathQ.LookRotation(dir, worldUp);
    }

    /// <summary>
    /// Re-parents this node. Cycles are rejected (logged, nothing changes).
    /// With <paramref name="keepWorld"/> the world position and rotation stay as they were.
    /// </summary>
    public bool SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return true;
        for (var p = newParent; p != null; p = p.parent)
        {
            if (p == this)
            {
                Log.Error($"Cannot parent {GameObject.Name} under its own descendant {newParent!.GameObject.Name}");
                return false;
            }
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        if (parent != null)
        {
            // searched from the end: a parent going down detaches its children last first, and a front-first
            // search made that quadratic (a stand-by spot of 100,000 candidates took seconds to leave)
            var siblings = parent.children!;
            int at = siblings.LastIndexOf(this);
            if (at >= 0) siblings.RemoveAt(at);
        }
        if (ColliderSubtreeCount > 0)
        {
            for (var p = parent; p != null; p = p.parent) p.ColliderSubtreeCount -= ColliderSubtreeCount;
            for (var p = newParent; p != null; p = p.parent) p.ColliderSubtreeCount += ColliderSubtreeCount;
        }
        parent = newParent;
        if (newParent != null) (newParent.children ??= new List<Transform>()).Add(this);
        if (keepWorld)
        {
            localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
            localRotation = parent == null ? worldRot : Quaternion.Inverse(parent.Rotation) * worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(ps.X != 0 ? worldScale.X / ps.X : 0, ps.Y != 0 ? worldScale.Y / ps.Y : 0,
                ps.Z != 0 ? worldScale.Z / ps.Z : 0);
        }
        Touch();
        GameObject.OnParentChanged();
        return true;
    }

    /// <summary>The direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        var kids = ChildList;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].GameObject.Name == name) return kids[i];
        return null;
    }

    /// <summary>The children in order, for the engine's walks (an empty shared list for a leaf: read it, never add to it).</summary>
    internal List<Transform> ChildList => children ?? NoChildren;
}
