/*
 * Checks the transform hierarchy, lookups by tag and the camera's projection, mostly without
 * stepping any frames: values are set on transforms and read back at once. Tick appears where an
 * object is destroyed, because destruction waits for the end of a frame. The expected vectors fix
 * the conventions the rest of the engine has to share: +z is forward, +x is right, +y is up,
 * angles are in degrees and screen y grows upward. Near compares vectors by distance, and Children
 * turns a child list into a string so that its order can be compared.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Forward works out as (cos pitch · sin yaw, -sin pitch, cos pitch · cos yaw). For pitch 65
    /// and yaw 90 that is (0.4226, -0.9063, 0). Reading the angles back from the forward vector
    /// must return the ones put in.
    /// </summary>
    [Theory]
    // pitch, yaw, forward
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, -1f, 0f)]            // positive pitch looks down
    [InlineData(65f, 0f, 0f, -0.9063078f, 0.4226183f)]
    [InlineData(65f, 90f, 0.4226183f, -0.9063078f, 0f)]
    public void Euler_angles_follow_the_frame(float pitch, float yaw, float fx, float fy, float fz)
    {
        var t = new GameObject("n").Transform;
        t.Rotation = MathQ.Euler(pitch, yaw, 0);
        Near(new Vector3(fx, fy, fz), t.Forward);
        Assert.Equal(0f, t.Right.Y, 1e-5f); // no roll: right stays level
        var (p, y) = MathQ.PitchYawOf(t.Forward);
        Assert.Equal(pitch, p, 1e-3f);
        // PitchYawOf gives yaw from 0 up to 360, so -90 is compared as 270. Looking straight down,
        // forward has no horizontal part and yaw cannot be recovered, so the 90 degree row skips
        // this check.
        if (MathF.Abs(pitch) < 89f) Assert.Equal((yaw + 360f) % 360f, y, 1e-3f);
    }

    /// <summary>
    /// The offset to the target is (3, -4, 0) with length 5, so forward is (0.6, -0.8, 0). That
    /// direction leaves roll open; a level right vector and an up vector with positive y settle it.
    /// </summary>
    [Fact]
    public void Look_at_points_forward_at_the_target_with_world_up()
    {
        var t = new GameObject("handle").Transform;
        t.Position = new Vector3(1, 10, 1);
        var target = new Vector3(4, 6, 1);
        t.LookAt(target);
        Near(Vector3.Normalize(target - t.Position), t.Forward);
        Assert.Equal(0f, t.Right.Y, 1e-5f);
        Assert.True(t.Up.Y > 0f);
    }

    [Fact]
    public void World_values_come_from_the_parent_chain_and_re_parenting_can_keep_them()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathQ.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.Position);          // local +z turned to +x, scaled by 2
        Near(new Vector3(1, 0, 0), child.Forward);
        child.SetParent(null);                                  // keeps the world place
        Near(new Vector3(12, 0, 0), child.Position);
        // With the parent gone, its scale of 2 has to be folded into the child's own, or the child
        // would shrink as it is detached.
        Near(new Vector3(2, 2, 2), child.LocalScale);
        child.SetParent(parent, keepWorld: false);              // keeps the local values instead
        Near(new Vector3(12, 0, 0), child.LocalPosition);
        Near(new Vector3(10, 0, -24), child.Position);          // local +x turns to -z, scaled by 2
    }

    private static string Children(Transform t)
    {
        var names = new List<string>();
        for (int i = 0; i < t.ChildCount; i++) names.Add(t.GetChild(i).GameObject.Name);
        return string.Join(",", names);
    }

    /// <summary>
    /// Each move appends to the new parent's list and closes the gap in the old one. In "d&gt;a
    /// c&gt;a d&gt;b c&gt;b", d arrives under b first and c second, giving "d,c". A moved node
    /// keeps its own children, as when c goes to b with d still under it.
    /// </summary>
    [Theory]
    // moves of leaf "c" (and of "d" under it) between leaves "a" and "b": children in order after each step
    [InlineData("c>a", "c", "", "")]
    [InlineData("c>a d>c", "c", "", "d")]
    [InlineData("c>a c>b", "", "c", "")]
    [InlineData("c>a c>- c>b", "", "c", "")]
    [InlineData("d>a c>a d>b c>b", "", "d,c", "")]
    [InlineData("c>a d>c d>a", "c,d", "", "")]
    [InlineData("d>c c>b d>b d>c", "", "c", "d")]
    public void Leaves_take_children_and_give_them_up_in_order(string moves, string underA, string underB, string underC)
    {
        var nodes = new Dictionary<string, Transform>();
        foreach (var n in new[] { "a", "b", "c", "d" }) nodes[n] = new GameObject(n).Transform;
        var bystander = new GameObject("bystander").Transform;
        foreach (var move in moves.Split(' '))
        {
            var parts = move.Split('>');
            Assert.True(nodes[parts[0]].SetParent(parts[1] == "-" ? null : nodes[parts[1]]));
        }
        Assert.Equal(underA, Children(nodes["a"]));
        Assert.Equal(underB, Children(nodes["b"]));
        Assert.Equal(underC, Children(nodes["c"]));
        Assert.Equal("", Children(nodes["d"]));
        // the other leaves share nothing with the ones that gained children
        Assert.Equal(0, bystander.ChildCount);
        Assert.Null(bystander.Find("c"));
        Assert.Throws<ArgumentOutOfRangeException>(() => bystander.GetChild(0));
    }

    /// <summary>
    /// Activity is taken from the current parent: the probe goes off with its first parent and
    /// comes back on as soon as it moves under an active one, though the first parent stays hidden.
    /// Destroying the second parent then takes the probe along.
    /// </summary>
    [Fact]
    public void A_child_given_to_a_leaf_follows_its_parent_in_finds_activity_and_destruction()
    {
        var parent = new GameObject("parent");
        var other = new GameObject("other");
        var probe = new GameObject("child").AddComponent<Probe>();
        probe.Id = "child";
        Assert.Null(parent.Transform.Find("child"));
        Assert.Null(parent.GetComponentInChildren<Probe>());
        probe.Transform.SetParent(parent.Transform);
        Assert.Same(probe.Transform, parent.Transform.Find("child"));
        Assert.Same(probe, parent.GetComponentInChildren<Probe>());
        parent.SetActive(false);
        Assert.False(probe.IsActiveAndEnabled);
        probe.Transform.SetParent(other.Transform);
        Assert.True(probe.IsActiveAndEnabled);
        Assert.Null(parent.Transform.Find("child"));
        GameObject.Destroy(other);
        Tick();
        Assert.True(probe.GameObject.IsDestroyed);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    /// <summary>
    /// The chain is a, b, c from the top. Putting a under c or under itself would close a loop that
    /// a walk up the parents could not leave, so SetParent returns false, logs an error and leaves
    /// the links as they were.
    /// </summary>
    [Fact]
    public void A_parenting_cycle_is_rejected_and_logged()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b", a).Transform;
        var c = new GameObject("c", b).Transform;
        Assert.False(a.SetParent(c));
        Assert.False(a.SetParent(a));
        Assert.Null(a.Parent);
        Assert.Same(b, c.Parent);
        Assert.Equal(2, LogLines.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("Cannot parent a under")));
    }

    /// <summary>
    /// An object can be out of reach through its own switch, like the first, or through its
    /// parent's, like the third. Both still carry the tag Coin while the lookup returns null, and
    /// the third is found once its parent is active again.
    /// </summary>
    [Fact]
    public void Find_by_tag_sees_only_active_objects()
    {
        var hidden = new GameObject("first") { Tag = "Coin" };
        var shown = new GameObject("second") { Tag = "Coin" };
        var parent = new GameObject("parent");
        var underHidden = new GameObject("third", parent.Transform) { Tag = "Coin" };
        hidden.SetActive(false);
        parent.SetActive(false);
        Assert.Same(shown, GameObject.FindWithTag("Coin"));
        var all = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("Coin", all);
        Assert.Equal([shown], all);
        shown.Tag = "Dog";
        Assert.Null(GameObject.FindWithTag("Coin"));
        Assert.Same(shown, GameObject.FindWithTag("Dog"));
        parent.SetActive(true);
        Assert.Same(underHidden, GameObject.FindWithTag("Coin"));
        GameObject.Destroy(underHidden);
        Tick();
        Assert.Null(GameObject.FindWithTag("Coin"));
    }

    /// <summary>
    /// Projecting the point to the screen and casting a ray back must lead through the same point.
    /// The dot product gives the distance along the ray only if the direction has length 1, which
    /// the last check confirms.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(3f, 0f, 2f)]
    [InlineData(-4f, 1.5f, 20f)]
    [InlineData(7f, -2f, 35f)]
    public void Camera_screen_points_and_rays_round_trip(float x, float y, float z)
    {
        var cam = new GameObject("cam").AddComponent(new Camera { FieldOfView = 60f });
        cam.Transform.Position = new Vector3(0, 14, -8);
        cam.Transform.Rotation = MathQ.Euler(40, 5, 0);
        var point = new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(point);
        Assert.True(screen.Z > 0f);
        var ray = cam.ScreenPointToRay(screen);
        // the point lies on the ray
        var toPoint = point - ray.Origin;
        float along = Vector3.Dot(toPoint, ray.Direction);
        Near(point, ray.GetPoint(along), 1e-3f);
        Assert.Equal(1f, ray.Direction.Length(), 1e-5f);
    }

    /// <summary>
    /// The expected centre (540, 960) is half of a 1080 by 1920 screen, and the z of a screen point
    /// is the depth in front of the camera, here 10.
    /// </summary>
    [Fact]
    public void The_screen_centre_is_straight_ahead_and_y_grows_upward()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Rotation = MathQ.Euler(0, 0, 0);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(540f, centre.X, 1e-3f);
        Assert.Equal(960f, centre.Y, 1e-3f);
        Assert.Equal(10f, centre.Z, 1e-4f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 960f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 540f);
        // the top edge is half the vertical field of view up
        var top = cam.WorldToScreenPoint(new Vector3(0, 10 * MathF.Tan(30f * MathQ.Deg2Rad), 10));
        // With a 60 degree vertical field of view, a point 10 · tan 30°, about 5.77 units up at
        // depth 10, lands on the top edge.
        Assert.Equal(1920f, top.Y, 1e-2f);
    }
}
