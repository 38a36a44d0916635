/*
 * Boots the game on a temporary data folder and runs it through WindowLoop with the bot, doing all
 * its work in a callback the loop makes with the frame number. Up to SettleFrame the callback
 * changes the render scale and, through Act, the window; after it, it only measures. Figures are
 * copied into captured locals on each call, because the report is printed once the loop has
 * returned. Window sizes that come back as zero or less are collected as problems and printed
 * last.
 */
using Quillmere.Content;
using Quillmere.Content.Autoplay;
using Quillmere.Desktop.Cli;
using Quillmere.Desktop.Hosting;
using Quillmere.Desktop.Rendering;
using Raylib_cs;

namespace Quillmere.Bench.Render;

/// <summary>
/// The real game in its window while the window is pushed about: the render scale changes every 5 frames,
/// the window goes tiny, huge, landscape, full screen and back, minimised and restored, while the bot plays a
/// level. Reports off-screen targets made and held, what was drawn, and bytes allocated per frame.
/// </summary>
internal static class WindowStress
{
    /// <summary>
    /// Neighbouring entries differ, also from the last back to the first, so each change of index
    /// is a real change of scale.
    /// </summary>
    private static readonly float[] Scales = [1f, 0.5f, 0.75f, 0.3f, 0.6f];

    /// <summary>The window is pushed about before this frame and left alone after it.</summary>
    private const int SettleFrame = 500;

    public static int Run(int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillmere-window-stress-" + Environment.ProcessId);
        try
        {
            var options = new RunOptions { DataDir = dir, Seed = 1, Frames = frames, Autoplay = 1 };
            var world = GameHost.Boot(options.ToGameOptions());
            var bot = new AutoplayBot(world, 1, TextWriter.Null);
            long bytesBefore = 0, steadyFrames = 0, steadyBytes = 0, shown = 0;
            int uploadsBefore = 0, targets = 0, portraits = 0;
            string held = "", groups = "";
            var problems = new List<string>();
            var sceneBefore = world.Scenes.ActiveScene;
            int exit = WindowLoop.Run(world, options, bot, static () => false, (n, frame) =>
            {
                // steady state: after the window is left alone, frames that loaded no scene and uploaded no new mesh
                long now = GC.GetAllocatedBytesForCurrentThread();
                // A scene load shows as a new ActiveScene object, so reloading a scene of the same
                // name counts too.
                bool loaded = !ReferenceEquals(sceneBefore, world.Scenes.ActiveScene);
                sceneBefore = world.Scenes.ActiveScene;
                // A frame that loads a scene or uploads a mesh allocates for that one event and
                // would blur the per-frame figure, so it is left out.
                if (n > SettleFrame && !loaded && frame.Scene.UploadedMeshes == uploadsBefore)
                {
                    steadyFrames++;
                    steadyBytes += now - bytesBefore;
                }
                uploadsBefore = frame.Scene.UploadedMeshes;
                // At frame 10 the index is 10 / 5 % 5 = 2, so the scale becomes 0.75. The last
                // change is at frame 495, index 99 % 5 = 4, so the measured frames run at 0.6.
                if (n < SettleFrame && n % 5 == 0) world.RenderSettings.RenderScale = Scales[(int)(n / 5 % Scales.Length)];
                if (n == 100) Console.WriteLine($"stress: frame 100, {frame.TargetsCreated} targets made, working set {Environment.WorkingSet >> 20} MB");
                Act(n, problems);
                shown = n;
                targets = frame.TargetsCreated;
                portraits = frame.Portraits.Rendered;
                var (w, h) = frame.TargetSize;
                held = $"{w}x{h}, GL texture {frame.TargetTextureId}";
                groups = frame.Scene.GroupCounts.ToString();
                // Read last, so that the strings and console output of this callback are not
                // charged to the next frame.
                bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            });
            Console.WriteLine($"stress: {shown} frames, exit {exit}, scene {world.Scenes.ActiveSceneName}, off-screen targets made {targets} " +
                              $"(one held, last {held}), working set {Environment.WorkingSet >> 20} MB, portraits rendered {portraits}, " +
                              $"meshes uploaded {uploadsBefore}, groups keyed/spare {groups}");
            // Max guards the division when no frame qualified; the line then reports 0 B over 0
            // frames.
            Console.WriteLine($"stress: steady state {steadyBytes / Math.Max(1, steadyFrames)} B per frame over {steadyFrames} frames " +
                              "(step + draw; frames that loaded a scene or uploaded a mesh left out)");
            foreach (var p in problems) Console.WriteLine("stress: " + p);
            return exit;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each toggle and the minimise are undone by a later case, and frame 420 returns the window to
    /// portrait, which leaves 80 frames to settle before measuring. Frame numbers have to stay
    /// below SettleFrame, or the steady figure would include window changes.
    /// </summary>
    private static void Act(long n, List<string> problems)
    {
        switch (n)
        {
            case 120: Resize(64, 64, problems); break;
            case 160: Resize(3000, 3000, problems); break;
            case 200: Resize(960, 540, problems); break;
            case 240: Raylib.ToggleBorderlessWindowed(); break;
            case 280: Raylib.ToggleBorderlessWindowed(); break;
            case 300: Raylib.ToggleFullscreen(); break;
            case 340: Raylib.ToggleFullscreen(); break;
            case 360: Raylib.MinimizeWindow(); break;
            case 400: Raylib.RestoreWindow(); break;
            case 420: Resize(540, 960, problems); break;
        }
    }

    /// <summary>
    /// The window system may not grant the size asked for, 3000x3000 for example, so the size
    /// raylib reports is printed beside the request. Only a size of zero or less counts as a
    /// problem.
    /// </summary>
    private static void Resize(int w, int h, List<string> problems)
    {
        Raylib.SetWindowSize(w, h);
        int gw = Raylib.GetScreenWidth(), gh = Raylib.GetScreenHeight();
        if (gw <= 0 || gh <= 0) problems.Add($"asked {w}x{h}, the window reports {gw}x{gh}");
        else Console.WriteLine($"stress: asked {w}x{h}, window {gw}x{gh}");
    }
}
