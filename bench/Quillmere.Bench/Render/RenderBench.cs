/*
 * Parses the render options, then picks one kind of run: the window stress, the frame split, the
 * capped game, the check picture, or the default comparison followed by the capped game. The
 * comparison opens an uncapped window and draws the same demo meshes through the project's
 * renderer and through a minimal raylib loop. Interleaved times these cases in rotation and
 * returns their medians. The cases share one renderer and one GL state, so each sets what it needs
 * before drawing, and the bare loop puts back what it changed. A level walked by the bot is timed
 * last in that window.
 */
using System.Diagnostics;
using System.Numerics;
using Quillmere.Desktop.Cli;
using Quillmere.Desktop.Rendering;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Bench.Render;

/// <summary>
/// Frame time at 540x960 for N lit meshes drawn by our renderer, against a bare raylib loop drawing the same
/// meshes with the same shader in the same run; and the cost of the render scale.
/// Then the game itself in its window loop at the 60 fps cap, the bot playing: render scale, frame spread,
/// scene switches.
/// Options: --frames N (measured frames per case, default 180), --levels N (levels the bot plays in the capped
/// run, default 2; 0 skips it), --capped (only the capped run), --size WxH (the capped run's window, default
/// 540x960), --split (where a frame's time goes at --size, home and level), --check FILE (writes a picture of the convention check scene and exits).
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// The comparison, the level frames and the check picture use this fixed size; --size reaches
    /// only the split and the capped run.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    public static int Run(string[] args)
    {
        int frames = 180;
        string? check = null;
        bool stress = false;
        int levels = 2;
        bool cappedOnly = false;
        bool split = false;
        int width = Width, height = Height;
        // An option that takes a value consumes it with ++i, and is passed over when it is the
        // last argument. Unknown arguments are ignored too.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else if (args[i] == "--check" && i + 1 < args.Length) check = args[++i];
            else if (args[i] == "--stress") stress = true;
            else if (args[i] == "--levels" && i + 1 < args.Length) levels = int.Parse(args[++i]);
            else if (args[i] == "--capped") cappedOnly = true;
            else if (args[i] == "--split") split = true;
            else if (args[i] == "--size" && i + 1 < args.Length && !RunOptions.TryParseWindow(args[++i], out width, out height, out var bad))
            {
                // The index has already moved on, so args[i] is the rejected value here, not the
                // option's name.
                Console.Error.WriteLine($"render: --size {args[i]}: {bad}");
                return 2;
            }
        }
        // A missing display counts as a skip with exit code 0, so running every group on a machine
        // without a screen does not fail because of this one.
        if (!DisplayCheck.CanOpenWindow(out var problem))
        {
            Console.WriteLine($"render: skipped ({problem}); run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 0;
        }
        // The order of these tests is the precedence when several modes are given: stress, split,
        // capped, then check. Stress raises the frame count to at least 700, so the default 180
        // becomes 700.
        if (stress) return WindowStress.Run(Math.Max(frames, 700));
        if (split) return FrameSplit.Run(frames, width, height);
        // With --capped at least one level is played, even for --levels 0; that zero skips the
        // capped run only in the default mode below.
        if (cappedOnly) return CappedRun.Run(Math.Max(1, levels), width, height);
        if (check == null)
        {
            // Measured closes its window before it returns, which leaves the capped run free to
            // open its own.
            int capped = Measured(frames);
            return levels > 0 ? Math.Max(capped, CappedRun.Run(levels, width, height)) : capped;
        }
        return Measured(frames, check);
    }

    private static int Measured(int frames, string? check = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Quillmere render bench");
        Raylib.SetTargetFPS(0);
        try
        {
            // Disposed on leaving the try block, so before CloseWindow takes the GL context away.
            using var frame = new FrameRenderer();
            if (check != null) return Check(frame, check);
            Console.WriteLine($"render: {Width}x{Height}, {frames} frames per case, GL renderer: {GlRenderer()}");
            Console.WriteLine($"{"meshes",7} {"ours ms",9} {"no-inst ms",11} {"shadows ms",11} {"bare ms",9} {"ratio",7} {"drawn",6} {"calls",6}");
            foreach (int n in (ReadOnlySpan<int>)[100, 300, 1000])
            {
                var world = DemoScene.Build(n, Width, Height);
                world.Tick(1);
                var shadowed = DemoScene.Build(n, Width, Height, shadows: true);
                shadowed.Tick(1);
                // Built after the tick because it copies the camera and mesh transforms once and
                // does not follow later changes to the world.
                var bare = new BareLoop(world, frame.Scene);
                // the cases take turns frame by frame, so drift and warm-up fall on all alike
                var t = Interleaved(frames,
                    () => OursFrame(frame, world, SceneRenderer.DefaultInstanceThreshold),
                    () => OursFrame(frame, world, int.MaxValue),
                    () => OursFrame(frame, shadowed, SceneRenderer.DefaultInstanceThreshold),
                    bare.Frame);
                // The last scene our renderer drew in the rotation was the shadowed one. Drawing
                // the plain world once more makes LastStats describe the case whose counts are
                // printed.
                OursFrame(frame, world, SceneRenderer.DefaultInstanceThreshold);
                var stats = frame.Scene.LastStats;
                // The ratio is our plain case over the bare loop: 3 ms against 2 ms prints 1.50.
                Console.WriteLine($"{n,7} {t[0],9:F2} {t[1],11:F2} {t[2],11:F2} {t[3],9:F2} {t[0] / t[3],7:F2} {stats.Visible,6} {stats.DrawCalls,6}");
            }
            var scaled = DemoScene.Build(300, Width, Height);
            scaled.Tick(1);
            // Both cases draw the same world, so each has to set its own scale every time; the
            // other one has just changed it.
            var half = Interleaved(frames,
                () => { scaled.RenderSettings.RenderScale = 0.5f; OursFrame(frame, scaled, SceneRenderer.DefaultInstanceThreshold); },
                () => { scaled.RenderSettings.RenderScale = 1f; OursFrame(frame, scaled, SceneRenderer.DefaultInstanceThreshold); });
            Console.WriteLine($"render scale 0.5: {half[0]:F2} ms, 1.0: {half[1]:F2} ms per frame (300 meshes)");
            LevelFrames(frame, frames);
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>A real level as the bot walks it: frame time of step plus drawing, and what was drawn.</summary>
    private static void LevelFrames(FrameRenderer frame, int frames)
    {
        // The process id keeps the data folders of benches running at the same time apart.
        var dir = Path.Combine(Path.GetTempPath(), "quillmere-render-bench-" + Environment.ProcessId);
        try
        {
            var world = Quillmere.Content.GameHost.Boot(new Quillmere.Content.GameOptions { DataDir = dir, Seed = 1, ReadEnvironment = false });
            world.Input.SetScreenSize(Width, Height);
            var bot = new Quillmere.Content.Autoplay.AutoplayBot(world, 1, TextWriter.Null);
            // Steps without drawing until a level is active, for at most 3600 steps or one minute
            // of game time.
            for (int i = 0; i < 60 * 60 && !world.Scenes.ActiveSceneName.StartsWith("Level_", StringComparison.Ordinal); i++)
            {
                bot.Update();
                world.Step(1f / 60f);
            }
            if (!world.Scenes.ActiveSceneName.StartsWith("Level_", StringComparison.Ordinal))
            {
                Console.WriteLine("level: the bot did not reach a level");
                return;
            }
            // Another 240 steps, four seconds of game time, move the bot into the level before
            // timing starts.
            for (int i = 0; i < 240; i++)
            {
                bot.Update();
                world.Step(1f / 60f);
            }
            // A single case still goes through the 60 warm-up rounds, and these advance the game
            // as well: with 180 frames the bot walks 240 steps here.
            var t = Interleaved(frames, () =>
            {
                bot.Update();
                world.Step(1f / 60f);
                Raylib.BeginDrawing();
                frame.Draw(world, Width, Height);
                Raylib.EndDrawing();
            });
            // Only drawing happens between the two readings, so the step's allocations stay out.
            // The counter covers this thread alone, and the integer division rounds down: 59 bytes
            // over the 60 frames print as 0.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                Raylib.BeginDrawing();
                frame.Draw(world, Width, Height);
                Raylib.EndDrawing();
            }
            long drawBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 60;
            var st = frame.Scene.LastStats;
            Console.WriteLine($"level {world.Scenes.ActiveSceneName} walked by the bot: {t[0]:F2} ms per frame (step + draw), " +
                              $"{st.Visible} drawn, {st.Culled} culled, {st.DrawCalls} draw calls, {st.Vertices} vertices, drawing allocates {drawBytes} B per frame");
            world.Quit();
        }
        finally
        {
            // A folder that cannot be removed for an I/O reason is left behind rather than failing
            // the bench.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int Check(FrameRenderer frame, string path)
    {
        var world = DemoScene.BuildConventionCheck(Width, Height);
        var capture = new WindowCapture(world, frame.Scene);
        // Two frames are drawn before the third is captured. WritePending sits between Draw and
        // EndDrawing because the swap in EndDrawing would take the finished picture out of the
        // back buffer.
        for (int i = 0; i < 3; i++)
        {
            Raylib.BeginDrawing();
            frame.Draw(world, Width, Height);
            if (i == 2) capture.CaptureScreenshot(path);
            capture.WritePending();
            Raylib.EndDrawing();
        }
        // the camera alone, off screen, at a size of its own
        var cameraShot = Path.ChangeExtension(path, ".camera.png");
        // The second picture lands beside the first: shot.png gives shot.camera.png.
        File.WriteAllBytes(cameraShot, capture.RenderCameraToPng(Camera.Main!, 320, 240));
        Console.WriteLine($"render: wrote {path} and {cameraShot}");
        return 0;
    }

    /// <summary>
    /// The threshold is set on every call because the cases share one renderer. Passing
    /// int.MaxValue puts it out of reach of the mesh counts used here, which gives the "no-inst"
    /// column.
    /// </summary>
    private static void OursFrame(FrameRenderer frame, World world, int instanceThreshold)
    {
        frame.Scene.InstanceThreshold = instanceThreshold;
        Raylib.BeginDrawing();
        frame.Draw(world, Width, Height);
        Raylib.EndDrawing();
    }

    /// <summary>Median milliseconds per frame of each case, the cases drawn in turn.</summary>
    private static double[] Interleaved(int frames, params Action[] cases)
    {
        // Sixty untimed rounds of all cases, so first-use costs such as compilation stay out of
        // the medians.
        for (int i = 0; i < 60; i++)
            foreach (var c in cases) c();
        var times = new double[cases.Length][];
        for (int k = 0; k < cases.Length; k++) times[k] = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            for (int k = 0; k < cases.Length; k++)
            {
                // The time covers the whole delegate, for drawing cases including EndDrawing and
                // its buffer swap.
                sw.Restart();
                cases[k]();
                times[k][i] = sw.Elapsed.TotalMilliseconds;
            }
        }
        var medians = new double[cases.Length];
        for (int k = 0; k < cases.Length; k++)
        {
            Array.Sort(times[k]);
            // Picks the middle of the sorted times, the upper one for an even count, so a few slow
            // frames barely move the result. The count must be at least 1.
            medians[k] = times[k][frames / 2];
        }
        return medians;
    }

    private static unsafe string GlRenderer()
    {
        // raylib does not expose glGetString; the version it negotiated is enough to tell the driver class
        return $"OpenGL {Rlgl.GetVersion()}";
    }

    /// <summary>The same meshes, the same shader and material, one DrawMesh each, nothing else.</summary>
    private sealed class BareLoop
    {
        /// <summary>
        /// Fixed at construction so that the timed loop does no lookups: GPU mesh, model matrix
        /// already transposed for DrawMesh, and converted colour.
        /// </summary>
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Model, Raylib_cs.Color Color)> items = new();
        private readonly Matrix4x4 proj;
        private readonly Matrix4x4 view;
        private readonly Material material;

        public BareLoop(World world, SceneRenderer scene)
        {
            var cam = Camera.Main!;
            view = cam.WorldToCamera;
            proj = ViewMath.Perspective(cam.FieldOfView, Width / (float)Height, cam.NearClip, cam.FarClip);
            foreach (var r in world.Registry.MeshRenderers)
            {
                // Resolving through the scene renderer makes both sides draw the same GPU meshes,
                // and the shared material below gives them the same shader, so the ratio compares
                // only the work around the draws.
                var gpu = scene.Resolve(r.Mesh)!;
                items.Add((gpu.Mesh, Matrix4x4.Transpose(r.Transform.LocalToWorld), Colors.ToRaylib(r.Color)));
            }
            material = scene.SingleMaterialForBench;
        }

        public unsafe void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            // Anything still batched must be drawn before the matrices change, or it would be
            // transformed by the camera set below.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // The projection is saved here and popped after the loop; the model-view matrix is not
            // saved but reset to identity instead.
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            // Copying the struct copies only the pointer to its maps, so the colour written below
            // lands in the shared material. DrawMesh reads it during the call, which is why it is
            // set before each mesh.
            var m = material;
            foreach (var it in items)
            {
                m.Maps[0].Color = it.Color;
                Raylib.DrawMesh(it.Mesh, m, it.Model);
            }
            // Cull face, matrices and depth test are put back before the frame ends, because our
            // renderer draws the next turn in the same GL context.
            Rlgl.SetCullFace(1);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
        }
    }
}
