/*
 * Builds small worlds from code for render timing and for checking the picture by eye. Build makes
 * a street whose prop count sets its depth, camera and ground, and returns it without a tick.
 * BuildConventionCheck places a few known shapes, ticks once, projects three of them to the screen
 * and lays UI markers over those points, then adds a sample of UI elements and ticks again. Each
 * call creates its own world, and the objects made after that call are meant for it, so finish one
 * world before starting the next.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Bench.Render;

/// <summary>Scenes for the render bench and for looking at the renderer: a ground, props in rows, a canvas.</summary>
internal static class DemoScene
{
    public static readonly Color[] PropColors =
    [
        Color.Hex(0xFF6B6B), Color.Hex(0xFFC93C), Color.Hex(0x5CC26A), Color.Hex(0x4DA8DA),
        Color.Hex(0x7D5BA6), Color.Hex(0xF28C28), Color.Hex(0xE0E0E0), Color.Hex(0x8D5B3A),
    ];

    /// <summary>
    /// Build takes these in turn by prop index, so their order decides which prop gets which shape.
    /// </summary>
    private static readonly Mesh[] Shapes = [Mesh.Cube, Mesh.Sphere, Mesh.Cylinder, Mesh.Cone, Mesh.Capsule];

    /// <summary>A camera looking down a street of <paramref name="count"/> props, every one in view.</summary>
    public static World Build(int count, int width, int height, bool shadows = false)
    {
        var world = World.Create();
        world.Input.SetScreenSize(width, height);
        var cam = new GameObject("Camera");
        // Ten props to a row, rounded up: 25 props make 3 rows and a depth of 4.8. The 1.6 is the
        // row spacing used again in the loop below, so change both together.
        int rows = (int)MathF.Ceiling(count / 10f);
        float depth = rows * 1.6f;
        // Height and aim grow with the depth to keep a longer street in view: at depth 4.8 the
        // camera stands 11.44 high and looks at z 2.16.
        cam.Transform.Position = new Vector3(0, 10f + depth * 0.3f, -26f);
        cam.Transform.LookAt(new Vector3(0, 0, depth * 0.45f));
        cam.AddComponent<Camera>().FieldOfView = 60f;

        var ground = new GameObject("Ground");
        // Lengthened with the street and centred on half its depth, with a margin so that even a
        // short street has ground.
        ground.Transform.LocalScale = new Vector3(3f, 1f, depth / 8f + 2f);
        ground.Transform.Position = new Vector3(0, 0, depth * 0.5f);
        ground.AddComponent<MeshRenderer>().Mesh = Mesh.Plane;
        ground.GetComponent<MeshRenderer>()!.Color = Color.Hex(0x9CCB6B);

        for (int i = 0; i < count; i++)
        {
            // Prop 23 falls in row 2, column 3, at x -2.55 and z 4.2. Subtracting 4.5 centres the
            // ten columns on x 0.
            int row = i / 10, col = i % 10;
            var go = new GameObject("Prop" + i);
            go.Transform.Position = new Vector3((col - 4.5f) * 1.7f, 0.5f, row * 1.6f + 1f);
            // Turns each prop 37 degrees further than the last, so neighbours show different
            // sides.
            go.Transform.Rotation = MathQ.Euler(0, i * 37f);
            go.Transform.LocalScale = new Vector3(0.8f);
            var r = go.AddComponent<MeshRenderer>();
            // The shape changes with every prop and the colour after each full round of shapes, so
            // five shapes and eight colours give 40 different pairs before the pattern repeats.
            // Prop 12 is a cylinder in the third colour.
            r.Mesh = Shapes[i % Shapes.Length];
            r.Color = PropColors[(i / Shapes.Length) % PropColors.Length];
            r.CastShadow = shadows;
        }
        return world;
    }

    /// <summary>
    /// A check of the frame conventions: a red cube at +x, a blue one at -x, a yellow sphere up and ahead,
    /// and UI markers placed where the engine projects their centres.
    /// </summary>
    public static World BuildConventionCheck(int width, int height)
    {
        var world = World.Create();
        world.Input.SetScreenSize(width, height);
        var camGo = new GameObject("Camera");
        camGo.Transform.Position = new Vector3(0, 1.5f, -6f);
        camGo.Transform.Rotation = MathQ.Euler(8f, 0f);
        var cam = camGo.AddComponent<Camera>();

        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.Plane;
        ground.Color = Color.Hex(0x9CCB6B);
        // The positions of the two cubes and the sphere are written again in the marker loop
        // below; move one and its marker must move too. The cone has no marker.
        Prop(new Vector3(1.5f, 0.5f, 0f), Mesh.Cube, Color.Hex(0xE63946));
        Prop(new Vector3(-1.5f, 0.5f, 0f), Mesh.Cube, Color.Hex(0x457B9D));
        Prop(new Vector3(0f, 2.2f, 3f), Mesh.Sphere, Color.Hex(0xFFC93C));
        Prop(new Vector3(0f, 0.5f, 4f), Mesh.Cone, Color.Hex(0xF28C28));
        var leash = new GameObject("Leash").AddComponent<LineRenderer>();
        leash.SetPosition(0, new Vector3(-2f, 1f, 0f));
        leash.SetPosition(1, new Vector3(2f, 1f, 0f));
        leash.Width = 0.06f;
        leash.Color = Color.Hex(0xD62828);

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        // The loop below reads the camera's projection and the canvas scale, so a tick runs first,
        // with the camera and canvas already in the world and the screen size set.
        world.Tick(1);
        foreach (var p in (ReadOnlySpan<Vector3>)[new(1.5f, 0.5f, 0f), new(-1.5f, 0.5f, 0f), new(0f, 2.2f, 3f)])
        {
            var s = cam.WorldToScreenPoint(p);
            var canvas = canvasGo.GetComponent<Canvas>()!;
            var marker = new GameObject("Marker", canvasGo.Transform).AddComponent<UiImage>();
            // markers are placed in screen pixels: anchor bottom-left, offset in reference pixels
            marker.AnchorMin = marker.AnchorMax = Vector2.Zero;
            marker.SizeDelta = new Vector2(56, 56);
            // Dividing undoes the canvas scale: at a scale of 0.5, screen x 270 becomes offset
            // 540, which is drawn at 270 again. A marker away from the centre of its shape means
            // projection and drawing disagree.
            marker.AnchoredPosition = new Vector2(s.X, s.Y) / canvas.ScaleFactor;
            marker.Picture = Picture.IconOf("close", Color.White);
        }
        Text(canvasGo.Transform, "red +x right, blue -x left", new Vector2(0.5f, 0.95f));
        var button = new GameObject("Button", canvasGo.Transform).AddComponent<UiButton>();
        button.Place(new Vector2(0.5f, 0.12f), new Vector2(600, 160));
        button.Label = "PLAY";
        button.Color = Color.Hex(0x5CC26A);
        // Placed near the enabled button so that both states can be compared in one picture.
        var off = new GameObject("Off", canvasGo.Transform).AddComponent<UiButton>();
        off.Place(new Vector2(0.5f, 0.03f), new Vector2(400, 100));
        off.Label = "LOCKED";
        off.Interactable = false;
        off.Color = Color.Hex(0xFF6B6B);
        var bar = new GameObject("Bar", canvasGo.Transform).AddComponent<UiImage>();
        // The corner radius is half the height of 50, which rounds the ends fully; the fill of 0.6
        // shows whether the cut respects them.
        bar.Place(new Vector2(0.5f, 0.88f), new Vector2(700, 50));
        bar.Color = Color.Hex(0xFFC93C);
        bar.CornerRadius = 25;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.6f;
        var icons = new[] { "coin", "paw", "heart", "lock", "star", "bone", "arrow-left", "arrow-right", "check", "close", "flag", "hand" };
        for (int i = 0; i < icons.Length; i++)
        {
            var img = new GameObject("Icon", canvasGo.Transform).AddComponent<UiImage>();
            // The 5.5 is half of 12 - 1 and centres the row, with offsets from -462 to 462; adding
            // an icon means changing it. Steps of 84 leave a gap of 8 between icons 76 wide.
            img.Place(new Vector2(0.5f, 0.8f), new Vector2(76, 76), new Vector2((i - 5.5f) * 84f, 0));
            img.Picture = Picture.IconOf(icons[i], i % 2 == 0 ? Color.Hex(0xFFC93C) : Color.Hex(0xFF6B6B));
        }
        // A fill of 0.7 covers 252 of the 360 degrees, so the start angle and the direction of the
        // sweep can both be seen.
        var radial = new GameObject("Radial", canvasGo.Transform).AddComponent<UiImage>();
        radial.Place(new Vector2(0.85f, 0.2f), new Vector2(140, 140));
        radial.Picture = new Picture("disc", PictureKind.Circle, Color.White);
        radial.Color = Color.Hex(0x4DA8DA);
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = 0.7f;
        var field = new GameObject("Field", canvasGo.Transform).AddComponent<UiTextField>();
        field.Place(new Vector2(0.5f, 0.72f), new Vector2(600, 110));
        field.Placeholder = "password";
        var slider = new GameObject("Slider", canvasGo.Transform).AddComponent<UiSlider>();
        slider.Place(new Vector2(0.5f, 0.66f), new Vector2(600, 60));
        slider.Value = 0.4f;
        slider.FillColor = Color.Hex(0x5CC26A);
        var portrait = new GameObject("Portrait", canvasGo.Transform).AddComponent<UiImage>();
        portrait.Place(new Vector2(0.15f, 0.2f), new Vector2(220, 220));
        // One prefab serves all three portraits, which differ in name, background and fill, so any
        // other difference between them comes from how they are drawn.
        var buddy = new Prefab("Buddy", BuildBuddy);
        portrait.Picture = Picture.Portrait("buddy", buddy, Color.Hex(0xFFF8E7));
        // the same model filled as the result screens fill it: first shown already cut, so its texture must not be
        var rising = new GameObject("PortraitRising", canvasGo.Transform).AddComponent<UiImage>();
        rising.Place(new Vector2(0.5f, 0.2f), new Vector2(220, 220));
        rising.Picture = Picture.Portrait("buddy rising", buddy, Color.Hex(0xDDEEFF));
        rising.FillMethod = FillMethod.Vertical;
        rising.FillAmount = 0.5f;
        // Cuts the same model by angle instead of by height, to 216 degrees.
        var wiped = new GameObject("PortraitWiped", canvasGo.Transform).AddComponent<UiImage>();
        wiped.Place(new Vector2(0.82f, 0.36f), new Vector2(220, 220));
        wiped.Picture = Picture.Portrait("buddy wiped", buddy, Color.Hex(0xFFE0E0));
        wiped.FillMethod = FillMethod.Radial360;
        wiped.FillAmount = 0.6f;
        // Runs the elements added since the first tick through a frame before the caller gets the
        // world.
        world.Tick(1);
        return world;
    }

    /// <summary>
    /// Build function for the portrait prefab. Parts hang under the given root with local
    /// positions, so the model follows wherever that root is placed. It faces +z, with the snout
    /// furthest forward.
    /// </summary>
    private static void BuildBuddy(GameObject root)
    {
        void Part(Vector3 at, Vector3 size, Mesh mesh, Color c)
        {
            var go = new GameObject("Part", root.Transform);
            go.Transform.LocalPosition = at;
            go.Transform.LocalScale = size;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Color = c;
        }
        var fur = Color.Hex(0xC68642);
        Part(new Vector3(0, 0.5f, 0), new Vector3(0.6f, 0.5f, 1f), Mesh.Cube, fur);
        Part(new Vector3(0, 0.95f, 0.55f), new Vector3(0.5f), Mesh.Cube, fur);
        Part(new Vector3(0, 0.88f, 0.85f), new Vector3(0.22f, 0.2f, 0.2f), Mesh.Cube, Color.Hex(0x3B2A1A));
        // The ears mirror each other across x 0, so a change to one belongs in the other as well.
        Part(new Vector3(-0.16f, 1.22f, 0.5f), new Vector3(0.12f, 0.22f, 0.12f), Mesh.Cube, Color.Hex(0x8B5A2B));
        Part(new Vector3(0.16f, 1.22f, 0.5f), new Vector3(0.12f, 0.22f, 0.12f), Mesh.Cube, Color.Hex(0x8B5A2B));
    }

    /// <summary>
    /// Sets neither scale nor rotation and always casts a shadow, unlike the props in Build, where
    /// the caller decides.
    /// </summary>
    private static void Prop(Vector3 at, Mesh mesh, Color color)
    {
        var go = new GameObject("Prop");
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        r.CastShadow = true;
    }

    /// <summary>
    /// The anchor is a fraction of the parent, so (0.5, 0.95) is centred near the top; the outline
    /// keeps the text readable over the scene behind it.
    /// </summary>
    private static void Text(Transform parent, string text, Vector2 anchor)
    {
        var t = new GameObject("Text", parent).AddComponent<UiText>();
        t.Place(anchor, new Vector2(1000, 90));
        t.Text = text;
        t.FontSize = 52;
        t.Outline = true;
    }
}
