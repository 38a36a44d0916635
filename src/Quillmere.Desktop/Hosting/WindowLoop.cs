using Quillmere.Content;
using Quillmere.Content.Scenes;
using Quillmere.Content.Ui;
using Quillmere.Desktop.Audio;
using Quillmere.Desktop.Cli;
using Quillmere.Desktop.Input;
using Quillmere.Desktop.Rendering;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop.Hosting;

/// <summary>The game in its window: real time, real input, the renderer, F11 for full screen, close to quit.</summary>
internal static class WindowLoop
{
    /// <summary>The window's title: the game and the version it was built as.</summary>
    public static readonly string Title = "Quillmere " + PlatformInfo.BuildVersion;

    // the open window's size and place, followed for the next run
    private static WindowKeeper? keeper;

    /// <summary>
    /// Opens the window and shows the splash's sky and sun at once, before the boot's work (the renderer, the
    /// uploads, the warm-up, the game's world), so a player sees the game start instead of a black or missing
    /// window.
    /// Nothing when the window is open already; false (after saying why) when it cannot be opened.
    /// </summary>
    public static bool Open(RunOptions options)
    {
        if (Raylib.IsWindowReady()) return true;
        // opened hidden: it shows once it has its size and place
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("quillmere: the window could not be opened (no usable OpenGL 3.3 driver?)");
            return false;
        }
        keeper = WindowKeeper.Show(options);
        // Escape is a game key (back), not raylib's quit key
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(135, 240);
        // the cap is held by the pacer, which measures the frame's work before it waits
        Raylib.SetTargetFPS(0);
        DrawSplash();
        // after the first pixel: the icon is painted in the window's own drawing context
        GameIcon.SetOnWindow();
        // under the splash: the renderer, the uploads every scene shares, and one trip home and into a level
        // off-screen, so the player's first switch to a level finds its work done
        ready = new FrameRenderer();
        ready.Scene.Prepare(Quillmere.Content.Models.SharedMeshes.All());
        LevelWarmup.Run(ready, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return true;
    }

    // made by Open for the Run that follows
    private static FrameRenderer? ready;

    /// <summary>
    /// The loading screen's sky and sun, drawn by hand: nothing of the game exists yet. The sky goes up in a
    /// frame of its own first: a clear needs no shader, while the sun's first triangles make a software GL
    /// driver compile one, which would hold the window black for another 10 ms.
    /// </summary>
    private static void DrawSplash()
    {
        var sky = Colors.ToRaylib(Palette.Sky);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(sky);
        Raylib.EndDrawing();
        var (centre, radius, colour) = SplashSun(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(sky);
        Raylib.DrawCircleV(centre, radius, Colors.ToRaylib(colour));
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The loading screen's sun in a window of this size, as its UI draws it (the canvas fitted to the window,
    /// the image's colour times its picture's): centre (top-left origin, y down), radius, colour. The splash
    /// hands over to that screen, so a sun that differed would jump or change colour.
    /// </summary>
    internal static (System.Numerics.Vector2 Centre, float Radius, Quillmere.Engine.Color Colour) SplashSun(int width, int height)
    {
        // the canvas's reference size is 1080x1920, fitted whole into the window
        float scale = MathF.Min(width / 1080f, height / 1920f);
        var centre = new System.Numerics.Vector2(width / 2f, height / 2f - InitScene.SunLift * scale);
        return (centre, InitScene.SunSize / 2f * scale, Colors.Multiply(InitScene.SunColor, InitScene.SunPictureColor));
    }

    /// <param name="afterFrame">Called after each frame is shown, with the frames so far and the renderer (tools that stress the window).</param>
    public static int Run(World world, RunOptions options, IFrameDriver? bot, Func<bool> interrupted, Action<long, FrameRenderer>? afterFrame = null,
        DesktopAudio? audio = null)
    {
        if (!Open(options)) return CommandLine.ExitUsage;
        var pacer = new FramePacer();

        var frame = ready ?? new FrameRenderer();
        ready = null;
        var capture = new WindowCapture(world, frame.Scene);
        world.Sdk.ScreenCapture = capture;
        // a bot or the tour plays through the engine's scripted input, so the mouse stays out of its way
        var window = bot == null ? new RaylibInput(options.IsPhone) : null;
        if (window != null)
        {
            IInputSource input = window;
            if (options.Presses.Count > 0) input = new ScriptedKeys(input, options.Presses);
            world.Input.Source = input;
        }
        var clicker = options.Clicks.Count > 0 ? X11Clicks.TryOpen() : null;
        if (options.Clicks.Count > 0 && clicker == null)
            Console.Error.WriteLine("quillmere: --click needs an X display with the XTest extension; the clicks are left out");
        long frames = 0;
        int exit = 0;
        try
        {
            while (true)
            {
                float realSeconds = pacer.BeginFrame();
                bool closing = Raylib.WindowShouldClose();
                // with the window's input the key comes from its queue of presses (a quick tap counts); a bot has none
                if (bot != null && Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                // a minimised window has no size: nothing is drawn, the game goes on at its last real size
                bool shown = w > 0 && h > 0;
                if (bot != null)
                {
                    if (shown) world.Input.SetScreenSize(w, h);
                    bot.Update();
                }
                else
                {
                    RaylibInput.ForwardTyping(world);
                }
                var sceneBefore = world.Scenes.ActiveScene;
                world.Step(realSeconds);
                audio?.Advance(world.Time.UnscaledDeltaTime);
                if (window != null && world.Input.GetKeyDown(Key.F11)) Raylib.ToggleBorderlessWindowed();
                frames++;
                bool last = closing || world.ShouldStop || interrupted() || (options.Frames is { } n && frames >= n);

                // a scene loaded at the end of this step has not started: its behaviours set its menus up in their
                // Start, in the next step. Drawn now it would show every panel as built (a full page over the home
                // for a frame) and pay for it; the last frame stays on screen until the next one, drawn at once
                bool notStarted = !ReferenceEquals(sceneBefore, world.Scenes.ActiveScene) && !last;
                if (!notStarted)
                {
                    Raylib.BeginDrawing();
                    if (shown)
                    {
                        frame.Draw(world, w, h);
                        if (last && options.Screenshot != null) capture.CaptureScreenshot(options.Screenshot);
                        capture.WritePending();
                    }
                    Raylib.EndDrawing();
                }
                // after the window's poll of this frame: the move and the click reach the next frame together, the
                // hardest case of a quick click
                if (clicker != null) ClickDue(world, options.Clicks, frames, clicker, h);
                world.Time.ReportFrameWork(pacer.WorkSeconds());
                // what every level and the home room draw is uploaded once (Open did it for a warmed window); a run
                // ending on this frame draws nothing more
                if (frames == 1 && !last) frame.Scene.Prepare(Quillmere.Content.Models.SharedMeshes.All());
                keeper?.Follow();
                afterFrame?.Invoke(frames, frame);
                if (last) break;
                // nothing was shown: the new scene's first frame follows at once, not a frame's wait later
                if (!notStarted) pacer.WaitForCap(world.Time.TargetFrameRate);
            }
            // a bot's or the tour's window is not the player's
            if (bot == null) keeper?.Remember(world.Preferences);
            world.Quit();
            exit = bot?.ExitCode ?? 0;
        }
        finally
        {
            window?.Dispose();
            clicker?.Dispose();
            world.Sdk.ScreenCapture = null;
            frame.Dispose();
            Raylib.CloseWindow();
            keeper = null;
        }
        return exit;
    }

    /// <summary>The scripted clicks of this frame: a caption is looked up now, so it finds the button where it is drawn.</summary>
    private static void ClickDue(World world, IReadOnlyList<ScriptedClick> clicks, long frame, X11Clicks clicker, int height)
    {
        for (int i = 0; i < clicks.Count; i++)
        {
            var c = clicks[i];
            if (c.Frame != frame) continue;
            int x = c.X, y = c.Y;
            if (c.Label != null)
            {
                var button = world.Ui.FindButton(c.Label);
                if (button == null)
                {
                    // by its place on the line, not its caption: no message echoes a value typed there
                    Console.Error.WriteLine($"quillmere: --click number {i + 1} (frame {frame}): no button of that caption is shown; nothing clicked");
                    continue;
                }
                var centre = button.ScreenRect.Center;
                (x, y) = ((int)centre.X, (int)(height - centre.Y));
            }
            var origin = Raylib.GetWindowPosition();
            clicker.ClickAt((int)origin.X + x, (int)origin.Y + y);
        }
    }
}
