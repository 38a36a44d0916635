/*
 * Two independent suites check work the renderer does on the CPU before it draws. The first fills
 * a GroupTable frame by frame, with Begin opening each frame and Add recording one draw, then
 * reads back the groups and the table's counts. It covers the grouping key, the order of the
 * groups and the cost of a key that keeps changing. The second builds a camera frustum and checks
 * which shadow blobs survive culling.
 */
using System.Numerics;
using Quillmere.Desktop.Rendering;
using Quillmere.Engine;

namespace Quillmere.Desktop.Tests;

public sealed class DrawGroupTests
{
    // grouping never touches the GPU side of a mesh, so bare handles do here
    private static readonly GpuMesh Cube = new(), Ball = new();

    [Fact]
    public void Draws_group_by_mesh_colour_and_look_in_first_seen_order()
    {
        var t = new GroupTable();
        t.Begin();
        t.Add(Cube, Color.Red, false, Matrix4x4.Identity);
        t.Add(Ball, Color.Red, false, Matrix4x4.Identity);
        t.Add(Cube, Color.Red, false, Matrix4x4.CreateTranslation(1, 0, 0));
        t.Add(Cube, Color.Red, true, Matrix4x4.Identity);
        t.Add(Cube, Color.Black, false, Matrix4x4.Identity);
        var groups = t.Active.Select(g => (g.Key.Mesh == Cube ? "cube" : "ball", g.Key.Color, g.Key.Emissive, g.Count)).ToArray();
        Assert.Equal(new[]
        {
            ("cube", Color.Red, false, 2), ("ball", Color.Red, false, 1), ("cube", Color.Red, true, 1), ("cube", Color.Black, false, 1),
        }, groups);
        // Group 0 is the red cube, and its second transform is the third Add, moved by 1 on x.
        // System.Numerics keeps the x translation in M41, so this shows that transforms stay in
        // the order they were added.
        Assert.Equal(1f, t.Active[0].Transforms[1].M41);

        // the next frame starts empty
        t.Begin();
        Assert.Empty(t.Active);
        t.Add(Cube, Color.Red, false, Matrix4x4.Identity);
        Assert.Equal(1, Assert.Single(t.Active).Count);
    }

    [Fact]
    public void A_colour_changing_every_frame_reuses_groups_and_allocates_nothing_once_warm()
    {
        var t = new GroupTable();
        void Frame(int i)
        {
            t.Begin();
            for (int k = 0; k < 20; k++) t.Add(Ball, Color.White, false, Matrix4x4.Identity);
            // a dog flushing from white to red: a new colour every frame
            t.Add(Cube, Color.Lerp(Color.White, Color.Red, (i % 1000) / 1000f), false, Matrix4x4.Identity);
        }
        // Below frame 1000 each i gives its own blend, so the cube needs a new key every frame.
        // These 200 frames let the table reach its steady size before measuring starts.
        for (int i = 0; i < 200; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 200; i < 700; i++) Frame(i);
        // Read before the asserts, which may allocate themselves. The counter covers the current
        // thread only, so tests running in parallel do not disturb it.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        var (keyed, spare) = t.Counts;
        // At least the white ball and the newest cube colour must hold a key. Beyond that, stale
        // keys may linger only up to the slack.
        Assert.InRange(keyed, 2, 2 + GroupTable.StaleSlack + 1);
        Assert.InRange(keyed + spare, 2, 2 * (GroupTable.StaleSlack + 2));
        Assert.Equal(0, bytes);
    }
}

public sealed class ShadowCullingTests : WorldTest
{
    public static TheoryData<Vector3, Vector3, bool> Casters => new()
    {
        { new Vector3(0, 0.5f, 10), new Vector3(0.5f), true },     // a prop ahead
        { new Vector3(0, 0.5f, -30), new Vector3(0.5f), false },   // far behind: its blob costs nothing
        { new Vector3(60, 0.5f, 10), new Vector3(0.5f), false },   // far to the side
        { new Vector3(0, 0.5f, 300), new Vector3(0.5f), false },   // down the street beyond the far plane
    };

    [Theory]
    [MemberData(nameof(Casters))]
    public void A_blob_is_kept_only_when_its_ground_patch_is_in_view(Vector3 center, Vector3 extents, bool kept)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0, 6, -4);
        go.Transform.Rotation = MathQ.Euler(35, 0);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.3f;
        cam.FarClip = 120f;
        var frustum = new Frustum(ViewMath.ViewProjection(cam, 0.5625f));
        var patch = SceneRenderer.BlobBounds(new Bounds(center, extents));
        // The patch is the blob's flat area on the ground, so it has no height even though the
        // caster is 1 unit tall.
        Assert.Equal(0f, patch.Extents.Y);
        Assert.Equal(kept, frustum.Intersects(patch));
    }
}
