/*
 * Draws one shared house mesh with two renderers in turn, inside a single hidden window, and
 * expects the same picture from both. Each pass prepares the shared meshes, counts the lit pixels
 * through an off-screen texture and asks for the portrait, then disposes its renderer before the
 * next pass starts. The window has to outlive both renderers, because the graphics context they
 * share belongs to it.
 */
using System.Numerics;
using Quillmere.Content.Models;
using Quillmere.Desktop.Rendering;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop.Tests;

/// <summary>
/// Shared meshes and pictures outlive a renderer: a second renderer in the same process (the bench runs
/// several) must upload and draw them again, not use the handles the first one freed.
/// </summary>
public sealed class RendererLifetimeTests : WorldTest
{
    private const int Size = 128;

    [SkippableFact]
    public void A_second_renderer_draws_the_shared_meshes_and_portraits_the_first_one_freed()
    {
        using var window = TestWindow.Open(Size, Size);
        var house = new GameObject("House").AddComponent<MeshRenderer>();
        house.Mesh = PropMeshes.House(0);
        var picture = Picture.Portrait("house", new Prefab("HouseModel", static root =>
            root.AddComponent<MeshRenderer>().Mesh = PropMeshes.House(0)), Quillmere.Engine.Color.White);

        var counts = new int[2];
        for (int run = 0; run < 2; run++)
        {
            // Disposed at the end of each pass, so the second renderer starts only after the first
            // has released its resources.
            using var frame = new FrameRenderer(fontPath: null);
            frame.Scene.Prepare(SharedMeshes.All());
            counts[run] = DrawnPixels(frame.Scene, house);
            Assert.True(frame.Portraits.TryGet(picture, out _), $"renderer {run + 1} has no portrait");
            // A count of 1 in both passes shows that the second renderer made the portrait itself.
            Assert.Equal(1, frame.Portraits.Rendered);
        }
        // 128 * 128 / 20 is 819 pixels; without this floor, two empty pictures would compare as
        // equal.
        Assert.True(counts[0] > Size * Size / 20, $"the first renderer drew only {counts[0]} pixels of the house");
        Assert.Equal(counts[0], counts[1]);
    }

    private static int DrawnPixels(SceneRenderer scene, MeshRenderer target)
    {
        var clear = Quillmere.Engine.Color.Hex(0x000000);
        var centre = target.Mesh!.LocalBounds.Center;
        var eye = centre + new Vector3(6f, 4f, 12f);
        var rot = MathQ.LookRotation(centre - eye, MathQ.Up);
        // Row-vector order: the world is first moved so the eye is at the origin, then turned by
        // the inverse of the camera's rotation.
        var view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot));
        var rt = Raylib.LoadRenderTexture(Size, Size);
        try
        {
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(rt);
            scene.Draw([target], null, new RenderSettings(), new ViewSetup(eye, view, 50f, 0.1f, 100f), Size, Size, clear, false);
            Raylib.EndTextureMode();
            Raylib.EndDrawing();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            try
            {
                int drawn = 0;
                for (int y = 0; y < Size; y++)
                    for (int x = 0; x < Size; x++)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        // The background is black, so a channel sum above 30 counts as house; a
                        // shaded pixel of (10, 10, 10) sums to exactly 30 and is not counted.
                        if (c.R + c.G + c.B > 30) drawn++;
                    }
                return drawn;
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(rt);
        }
    }
}
