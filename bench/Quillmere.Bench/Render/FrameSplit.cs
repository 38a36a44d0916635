/*
 * Measures one window size twice, first in the home scene and then in a level the bot has reached,
 * and prints median milliseconds for each stage of a frame. Untimed frames carry the world to each
 * scene and let it settle; Split then runs the same step and drawing by hand, with a timestamp
 * between stages. World, renderer and window are shared by both measurements, so the home figures
 * have to be taken before the bot starts playing. The exit code is 1 when no level is reached.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Quillmere.Content;
using Quillmere.Content.Autoplay;
using Quillmere.Desktop.Rendering;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Bench.Render;

/// <summary>
/// Where a frame's time goes at a window size, render scale 1.0: the step, the 3D draw calls, the UI's, the
/// rasterising they queued (waited for with glFinish) and the present. Software GL only rasterises when it is
/// made to finish, so without the waits raster time would hide in the swap.
/// </summary>
internal static partial class FrameSplit
{
    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();

    public static int Run(int frames, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Quillmere frame split");
        // No frame cap, otherwise EndDrawing would wait for the next frame and the "present" part
        // would hold idle time.
        Raylib.SetTargetFPS(0);
        var dir = Path.Combine(Path.GetTempPath(), "quillmere-split-" + Environment.ProcessId);
        try
        {
            // Being scoped to the try block, the renderer is disposed before the finally block
            // closes the window, while the GL context it drew with still exists.
            using var frame = new FrameRenderer();
            frame.Scene.Prepare(Quillmere.Content.Models.SharedMeshes.All());
            var world = GameHost.Boot(new GameOptions { DataDir = dir, Seed = 1, ReadEnvironment = false });
            world.Input.SetScreenSize(width, height);
            // Stops at the main scene or after 600 steps, ten seconds of game time at 1/60 s a
            // step. The 60 frames after it are warm-up and are not timed.
            for (int i = 0; i < 60 * 10 && world.Scenes.ActiveSceneName != GameController.MainSceneName; i++) Frame(world, frame, null, width, height);
            for (int i = 0; i < 60; i++) Frame(world, frame, null, width, height);
            Print("home", Split(world, frame, null, frames, width, height), width, height, frame);
            var bot = new AutoplayBot(world, 1, TextWriter.Null);
            // The bot gets at most 3600 steps, one minute of game time, to start a level. The
            // check after the loop tells arrival from running out of steps.
            for (int i = 0; i < 60 * 60 && !Walking(); i++) Frame(world, frame, bot, width, height);
            if (!Walking())
            {
                Console.WriteLine("split: the bot did not reach a level");
                return 1;
            }
            for (int i = 0; i < 120; i++) Frame(world, frame, bot, width, height);
            Print(world.Scenes.ActiveSceneName, Split(world, frame, bot, frames, width, height), width, height, frame);
            world.Quit();
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static bool Walking() => GameController.instance is { gameStarted: true, gameOver: false };

    private static void Frame(World world, FrameRenderer frame, AutoplayBot? bot, int width, int height)
    {
        bot?.Update();
        world.Step(1f / 60f);
        Raylib.BeginDrawing();
        frame.Draw(world, width, height);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Each name labels the gap between two neighbouring timestamps in Split, in the same order.
    /// Six parts need seven marks, so a new part needs a new timestamp at the matching place.
    /// </summary>
    private static readonly string[] Parts = ["step", "3D calls", "3D raster", "UI calls", "UI raster", "present"];

    private static double[] Split(World world, FrameRenderer frame, AutoplayBot? bot, int frames, int width, int height)
    {
        var times = new double[Parts.Length][];
        for (int k = 0; k < Parts.Length; k++) times[k] = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            bot?.Update();
            world.Step(1f / 60f);
            // Set after the step and before drawing, so the frame is drawn at full scale whatever
            // value the step left behind.
            world.RenderSettings.RenderScale = 1f;
            long t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            frame.DrawScene(world, width, height);
            // Flushes what raylib still holds in its batch, so those calls count as "3D calls" and
            // the following glFinish waits for their raster work too. The UI gets the same
            // treatment below.
            Rlgl.DrawRenderBatchActive();
            long t2 = Stopwatch.GetTimestamp();
            glFinish();
            long t3 = Stopwatch.GetTimestamp();
            frame.Ui.Draw(world, height);
            Rlgl.DrawRenderBatchActive();
            long t4 = Stopwatch.GetTimestamp();
            glFinish();
            long t5 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t6 = Stopwatch.GetTimestamp();
            long[] marks = [t0, t1, t2, t3, t4, t5, t6];
            for (int k = 0; k < Parts.Length; k++) times[k][i] = (marks[k + 1] - marks[k]) * 1000.0 / Stopwatch.Frequency;
        }
        var medians = new double[Parts.Length];
        for (int k = 0; k < Parts.Length; k++)
        {
            Array.Sort(times[k]);
            // With an even count this is the upper of the two middle values: 180 frames give index
            // 90. At least one frame is needed.
            medians[k] = times[k][frames / 2];
        }
        return medians;
    }

    private static void Print(string what, double[] ms, int width, int height, FrameRenderer frame)
    {
        // A sum of per-part medians, which may come from different frames, so it can differ from
        // the median of whole frames.
        double sum = 0;
        foreach (var m in ms) sum += m;
        var st = frame.Scene.LastStats;
        var parts = new string[Parts.Length];
        for (int k = 0; k < Parts.Length; k++) parts[k] = $"{Parts[k]} {ms[k]:F2}";
        Console.WriteLine($"split {width}x{height} {what} (scale 1.0, medians ms): {string.Join(", ", parts)}; sum {sum:F2}; " +
                          $"{st.Vertices} vertices, {st.DrawCalls} draw calls");
    }
}
