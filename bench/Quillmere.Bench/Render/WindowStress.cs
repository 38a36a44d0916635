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
    private static readonly float[] Scales = [1f, 0.5f, 0.75f, 0.3f, 0.6f];

    public static int Run(int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillmere-window-stress-" + Environment.ProcessId);
        try
        {
            var options = new RunOptions { DataDir = dir, Seed = 1, Frames = frames, Autoplay = 1 };
            var world = GameHost.Boot(options.ToGameOptions());
            var bot = new AutoplayBot(world, 1, TextWriter.Null);
            int maxTargets = 0;
            long bytesBefore = 0, steadyFrames = 0, steadyBytes = 0;
            int uploadsBefore = 0;
            var problems = new List<string>();
            int exit = WindowLoop.Run(world, options, bot, static () => false, (n, frame) =>
            {
                // steady state: the last stretch, the window left alone, no new mesh uploaded in the frame
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (n > frames - 150 && frame.Scene.UploadedMeshes == uploadsBefore)
                {
                    steadyFrames++;
                    steadyBytes += now - bytesBefore;
                }
                uploadsBefore = frame.Scene.UploadedMeshes;
                if (n < frames - 200 && n % 5 == 0) world.RenderSettings.RenderScale = Scales[(int)(n / 5 % Scales.Length)];
                if (n == frames - 200) world.RenderSettings.RenderScale = 1f;
                if (n == 100) Console.WriteLine($"stress: frame 100, {frame.TargetsCreated} targets made, working set {Environment.WorkingSet >> 20} MB");
                Act(n, problems);
                maxTargets = Math.Max(maxTargets, frame.TargetsCreated);
                bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                if (n == frames - 1)
                {
                    var (w, h) = frame.TargetSize;
                    Console.WriteLine($"stress: {n + 1} frames, exit {bot.ExitCode}, scene {world.Scenes.ActiveSceneName}, " +
                                      $"off-screen targets made {frame.TargetsCreated} (one held, now {w}x{h}, GL texture {frame.TargetTextureId}), " +
                                      $"working set {Environment.WorkingSet >> 20} MB, portraits {frame.Portraits.Rendered}, meshes uploaded {frame.Scene.UploadedMeshes}, " +
                                      $"groups keyed/spare {frame.Scene.GroupCounts}");
                }
            });
            Console.WriteLine($"stress: loop exit {exit}; steady state {steadyBytes / Math.Max(1, steadyFrames)} B per frame over {steadyFrames} frames (step + draw)");
            foreach (var p in problems) Console.WriteLine("stress: " + p);
            return exit;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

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

    private static void Resize(int w, int h, List<string> problems)
    {
        Raylib.SetWindowSize(w, h);
        int gw = Raylib.GetScreenWidth(), gh = Raylib.GetScreenHeight();
        if (gw <= 0 || gh <= 0) problems.Add($"asked {w}x{h}, the window reports {gw}x{gh}");
        else Console.WriteLine($"stress: asked {w}x{h}, window {gw}x{gh}");
    }
}
