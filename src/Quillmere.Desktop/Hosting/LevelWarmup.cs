using Quillmere.Content.Scenes;
using Quillmere.Desktop.Rendering;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop.Hosting;

/// <summary>
/// The home and a level built, walked for a few frames and drawn off-screen in a world of their own, then
/// dropped, while the splash shows. The first trip from the home to a level then runs code that is already
/// compiled, meshes already baked and uploaded, and a GL driver that has already built its shaders for
/// these draws, instead of doing all of that in the frame a player waits through.
/// </summary>
internal static class LevelWarmup
{
    private const int Frames = 4;

    public static void Run(FrameRenderer frame, int width, int height)
    {
        // the game's own boot comes after and says everything worth saying; nothing here is the player's
        var sinks = Log.SetSinks();
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            GameState.Reset();
            var world = World.Create();
            world.Input.SetScreenSize(width, height);
            SceneCatalog.RegisterAll(world);
            world.Scenes.LoadSceneImmediately(InitScene.Name);
            Draw(world, frame, target, width, height);
            world.Scenes.LoadSceneImmediately(GameController.MainSceneName);
            Draw(world, frame, target, width, height);
            if (world.Scenes.Exists(GameController.LevelSceneName(0)))
            {
                world.Scenes.LoadSceneImmediately(GameController.LevelSceneName(0));
                Draw(world, frame, target, width, height);
                GameController.instance?.StartGame();
                Draw(world, frame, target, width, height);
            }
        }
        catch (Exception e)
        {
            // a warm-up that fails costs a slower first switch, never the run
            Console.Error.WriteLine($"quillmere: warm-up skipped ({e.GetType().Name}: {e.Message})");
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            GameState.Reset();
            Log.SetSinks(sinks);
        }
    }

    private static void Draw(World world, FrameRenderer frame, RenderTexture2D target, int width, int height)
    {
        for (int i = 0; i < Frames; i++)
        {
            world.Step(1f / 60f);
            Raylib.BeginTextureMode(target);
            frame.Draw(world, width, height);
            Raylib.EndTextureMode();
        }
    }
}
