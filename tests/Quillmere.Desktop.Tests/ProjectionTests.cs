/*
 * Checks that the ViewMath helpers put things on screen where the engine's own camera and layout
 * say they are. ProjectionTests sends world points through ViewProjection and ClipToPixel and
 * compares the pixels and depth, then does the same for flipped rectangles and the segment matrix.
 * FrustumTests builds a Frustum from the same combined matrix and asks it about boxes. Both
 * classes rely on the WorldTest constructor, which creates the world and sets a 540x960 screen
 * before a test makes its first GameObject.
 */
using System.Numerics;
using Quillmere.Desktop.Rendering;
using Quillmere.Engine;

namespace Quillmere.Desktop.Tests;

public sealed class ProjectionTests : WorldTest
{
    private Camera MakeCamera(Vector3 position, float pitch, float yaw, float fov = 60f)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = position;
        go.Transform.Rotation = MathQ.Euler(pitch, yaw);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClip = 0.3f;
        cam.FarClip = 400f;
        return cam;
    }

    /// <summary>
    /// The first two rows keep the camera at the origin and unturned, so a failure there points at
    /// the projection. The later rows add position, pitch and yaw, which also bring in the view
    /// part of the matrix.
    /// </summary>
    public static TheoryData<Vector3, float, float, float, Vector3> Cases => new()
    {
        // camera position, pitch, yaw, fov, world point
        { Vector3.Zero, 0, 0, 60, new Vector3(2, 0, 10) },
        { Vector3.Zero, 0, 0, 60, new Vector3(-3, 1.5f, 6) },
        { new Vector3(0, 8, -10), 35, 0, 50, new Vector3(1, 0, 3) },
        { new Vector3(3, 5.5f, 5.75f), 20, 246, 60, new Vector3(-7, 0.5f, 1) },
        { new Vector3(-4, 2, 1), 10, 90, 75, new Vector3(5, 1, 3) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Drawn_position_matches_the_engines_screen_point(Vector3 camPos, float pitch, float yaw, float fov, Vector3 point)
    {
        var cam = MakeCamera(camPos, pitch, yaw, fov);
        var expected = cam.WorldToScreenPoint(point);
        // Dividing by a negative W would still give a pixel, but a mirrored one, so a point behind
        // the camera would make the comparison meaningless.
        Assert.True(expected.Z > 0, "the case must be in front of the camera");

        // Vector4.Transform multiplies the point as a row vector, so the combined matrix must
        // apply the view first and the projection second. W is 1 so that the camera's translation
        // counts.
        var clip = Vector4.Transform(new Vector4(point, 1f), ViewMath.ViewProjection(cam, cam.Aspect));
        var pixel = ViewMath.ClipToPixel(clip, cam.PixelWidth, cam.PixelHeight);

        Assert.Equal(expected.X, pixel.X, 2);
        Assert.Equal(expected.Y, pixel.Y, 2);
        // Depth runs from -1 to 1 here, not from 0 to 1 as in the projection matrices
        // System.Numerics builds itself.
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void Plus_x_is_on_the_right_when_looking_along_plus_z()
    {
        var cam = MakeCamera(Vector3.Zero, 0, 0);
        var vp = ViewMath.ViewProjection(cam, cam.Aspect);
        // At distance 5 with a 60 degree vertical view, half the height is about 2.89 and half the
        // width about 1.62. One unit right therefore lands near x = 436 and one unit up near y =
        // 646, both past the centre at (270, 480), with y counted from the bottom.
        var right = ViewMath.ClipToPixel(Vector4.Transform(new Vector4(1, 0, 5, 1), vp), 540, 960);
        var up = ViewMath.ClipToPixel(Vector4.Transform(new Vector4(0, 1, 5, 1), vp), 540, 960);
        Assert.True(right.X > 270f);
        Assert.True(up.Y > 480f);
    }

    [Theory]
    [InlineData(0.3f, -1f)]
    [InlineData(400f, 1f)]
    public void Clip_planes_map_to_the_depth_range_ends(float distance, float ndcZ)
    {
        var p = ViewMath.Perspective(60f, 0.5625f, 0.3f, 400f);
        var clip = Vector4.Transform(new Vector4(0, 0, distance, 1), p);
        Assert.Equal(ndcZ, clip.Z / clip.W, 4);
    }

    [Theory]
    [InlineData(0, 0, 540, 960, 960, 0, 0)]
    [InlineData(10, 900, 100, 60, 960, 10, 0)]
    [InlineData(20, 30, 200, 100, 960, 20, 830)]
    public void Layout_rectangles_flip_to_top_left(float x, float y, float w, float h, float screenH, float topX, float topY)
    {
        // Only y changes, to screenH - y - h, because the rectangle's origin moves from its bottom
        // edge to its top edge: 960 - 30 - 100 = 830.
        var r = ViewMath.ToTopLeft(new Rect(x, y, w, h), screenH);
        Assert.Equal((topX, topY, w, h), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void Ui_element_at_the_top_of_the_canvas_lands_at_the_top_of_the_window()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var bar = new GameObject("Bar", canvas.Transform).AddComponent<UiImage>();
        // The 1080 wide reference is drawn at half scale on 540 pixels. A bar 100 high, centred 50
        // below the top edge, becomes 50 pixels high and touches the top, so its flipped y is 0.
        bar.Place(new Vector2(0.5f, 1f), new Vector2(1080, 100), new Vector2(0, -50));
        var r = ViewMath.ToTopLeft(bar.ScreenRect, 960);
        Assert.Equal(0f, r.Y, 3);
        Assert.Equal(50f, r.Height, 3);
    }

    [Fact]
    public void A_segment_matrix_spans_its_two_points()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(-2, 0.5f, 7);
        var m = ViewMath.Segment(a, b, 0.1f);
        // the built-in cylinder's caps are at y = -1 and +1
        Assert.True(Vector3.Distance(a, Vector3.Transform(new Vector3(0, -1, 0), m)) < 1e-4f);
        Assert.True(Vector3.Distance(b, Vector3.Transform(new Vector3(0, 1, 0), m)) < 1e-4f);
        // The cylinder's centre maps to the midpoint of a and b, so subtracting that leaves the
        // sideways offset alone. The third argument scales x directly: 0.5 * 0.1 = 0.05. Only the
        // length is checked, since two points do not fix the direction around the axis.
        var side = Vector3.Transform(new Vector3(0.5f, 0, 0), m) - (a + b) / 2;
        Assert.Equal(0.05f, side.Length(), 4);
    }
}

public sealed class FrustumTests : WorldTest
{
    private Frustum ForwardFrustum()
    {
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.3f;
        cam.FarClip = 100f;
        return new Frustum(ViewMath.ViewProjection(cam, 0.5625f));
    }

    /// <summary>
    /// Each row is centre, half-size and expected visibility. The box at x = 3.3 has its centre
    /// outside, but its left side at 2.8 is inside 3.25. The box around the camera counts because
    /// it reaches z = 0.5, beyond the near plane at 0.3.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Boxes => new()
    {
        { new Vector3(0, 0, 10), new Vector3(0.5f), true },     // straight ahead
        { new Vector3(0, 0, -5), new Vector3(0.5f), false },    // behind
        { new Vector3(0, 0, 150), new Vector3(0.5f), false },   // beyond the far plane
        { new Vector3(20, 0, 10), new Vector3(0.5f), false },   // far right
        { new Vector3(-20, 0, 10), new Vector3(0.5f), false },  // far left
        { new Vector3(0, 30, 10), new Vector3(0.5f), false },   // above
        { new Vector3(0, -30, 10), new Vector3(0.5f), false },  // below
        { new Vector3(3.3f, 0, 10), new Vector3(0.5f), true },  // straddles the right edge (half-width ~3.25 at 10)
        { new Vector3(0, 0, 0), new Vector3(0.5f), true },      // around the camera
        { new Vector3(0, -1, 50), new Vector3(5f, 0f, 80f), true }, // long flat ground reaching into view
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Boxes_are_culled_only_when_wholly_outside(Vector3 center, Vector3 extents, bool visible)
    {
        Assert.Equal(visible, ForwardFrustum().Intersects(new Bounds(center, extents)));
    }
}
