using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// One window frame: the 3D view through the main camera, drawn at render scale into an off-screen target and
/// scaled up (directly at full scale), then the UI at the window's full resolution.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    public const float MinRenderScale = 0.25f;

    /// <summary>Steps of the render scale the off-screen target is sized at.</summary>
    public const int TargetSteps = 16;

    public readonly SceneRenderer Scene;
    public readonly FontSet Font;
    public readonly PortraitCache Portraits;
    public readonly UiRenderer Ui;
    private RenderTexture2D target;
    private bool hasTarget;
    private Scene? prepared;

    /// <summary>Window frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Off-screen targets made so far (a new one when the window's size or the scale's step changes).</summary>
    public int TargetsCreated { get; private set; }

    /// <summary>Size of the off-screen target held now, or 0x0.</summary>
    public (int Width, int Height) TargetSize => hasTarget ? (target.Texture.Width, target.Texture.Height) : (0, 0);

    /// <summary>GL name of the held target's texture (names are reused once freed, so a leak shows as a climbing number).</summary>
    public uint TargetTextureId => hasTarget ? target.Texture.Id : 0;

    /// <summary>A renderer with the game's own UI font.</summary>
    public FrameRenderer() : this(FontSet.BundledPath) { }

    /// <param name="fontPath">The UI font's file; null for the built-in font.</param>
    public FrameRenderer(string? fontPath)
    {
        Scene = new SceneRenderer();
        Font = new FontSet(fontPath);
        Portraits = new PortraitCache(Scene);
        Ui = new UiRenderer(Font, Portraits);
    }

    /// <summary>Size of the off-screen 3D target for a window and a render scale.</summary>
    public static (int Width, int Height) ScaledSize(int width, int height, float renderScale)
    {
        float s = float.IsNaN(renderScale) ? 1f : Math.Clamp(renderScale, MinRenderScale, 1f);
        return (Math.Max(1, (int)MathF.Round(width * s)), Math.Max(1, (int)MathF.Round(height * s)));
    }

    /// <summary>Draws the world; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(World world, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        FramesDrawn++;
        DrawScene(world, width, height);
        Ui.Draw(world, height);
    }

    /// <summary>The 3D view alone (the bench times it apart from the UI).</summary>
    public void DrawScene(World world, int width, int height)
    {
        // a scene just loaded: everything it may show is uploaded now, in the frame that built it, instead of
        // in the middle of a walk when a hidden part first comes into view
        if (!ReferenceEquals(prepared, world.Scenes.ActiveScene))
        {
            prepared = world.Scenes.ActiveScene;
            Scene.Prepare(world);
            PreparePortraits(world);
        }
        var cam = Camera.Main;
        var clear = cam?.ClearColor ?? world.RenderSettings.BackgroundColor;
        if (cam == null)
        {
            Raylib.ClearBackground(Colors.ToRaylib(clear));
        }
        else
        {
            var (tw, th) = ScaledSize(width, height, world.RenderSettings.RenderScale);
            if (tw >= width && th >= height)
            {
                Scene.Draw(world, ViewSetup.Of(cam), width, height, clear);
            }
            else
            {
                // the target is the scaled area rounded up to a sixteenth of the window, and the scene takes its
                // lower-left corner: a lower scale clears and draws fewer pixels (a window-sized target cleared
                // whole made low scales no cheaper), while a scale that wanders a little keeps its target
                var (qw, qh) = ScaledSize(width, height, MathF.Ceiling(world.RenderSettings.RenderScale * TargetSteps) / TargetSteps);
                EnsureTarget(Math.Max(qw, tw), Math.Max(qh, th));
                Raylib.BeginTextureMode(target);
                Rlgl.Viewport(0, 0, tw, th);
                Scene.Draw(world, ViewSetup.Of(cam), tw, th, clear);
                Raylib.EndTextureMode();
                // the blit covers the whole window and replaces what was there: no clear under it, no blending
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, width, height),
                    System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
        }
    }

    private readonly List<UiImage> images = new();

    /// <summary>The portraits of every image in the world, shown or not (menus that open later, shop pages).</summary>
    private void PreparePortraits(World world)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            images.Clear();
            objects[i].GetComponents(images);
            for (int k = 0; k < images.Count; k++)
                if (images[k].Picture is { Kind: PictureKind.Portrait } p) Portraits.TryGet(p, out _);
        }
        images.Clear();
    }

    private void EnsureTarget(int w, int h)
    {
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h) return;
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        TargetsCreated++;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        hasTarget = true;
    }

    public void Dispose()
    {
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
        Portraits.Dispose();
        Font.Dispose();
        Scene.Dispose();
    }
}
