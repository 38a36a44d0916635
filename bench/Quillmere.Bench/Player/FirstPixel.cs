using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillmere.Bench.Player;

/// <summary>
/// Time from starting a process to the first frame of its window that is not black, read from the X server
/// itself (what the screen shows), not from the process: a grid of small patches of the root window is
/// polled until one holds a colour.
/// </summary>
internal static unsafe partial class FirstPixel
{
    private const int Grid = 6;
    private const int Patch = 4;
    private const int ZPixmap = 2;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, nuint planes, int format);

    /// <summary>Seconds from the start of <paramref name="start"/> to its first non-black pixel on the screen, or NaN.</summary>
    public static double Measure(VirtualScreen screen, ProcessStartInfo start, double timeoutSeconds = 20)
    {
        var display = XOpenDisplay(screen.Display);
        if (display == IntPtr.Zero) return double.NaN;
        var root = XDefaultRootWindow(display);
        try
        {
            if (AnyColour(display, root)) return double.NaN; // something is on the screen already
            var clock = Stopwatch.StartNew();
            using var child = Process.Start(start)!;
            child.OutputDataReceived += static (_, _) => { };
            child.ErrorDataReceived += static (_, _) => { };
            if (start.RedirectStandardOutput) child.BeginOutputReadLine();
            if (start.RedirectStandardError) child.BeginErrorReadLine();
            double seen = double.NaN;
            while (clock.Elapsed.TotalSeconds < timeoutSeconds && !child.HasExited)
            {
                if (AnyColour(display, root))
                {
                    seen = clock.Elapsed.TotalSeconds;
                    break;
                }
                Thread.Sleep(1);
            }
            if (!child.HasExited) child.Kill();
            child.WaitForExit();
            // the window gone, the root is black again before the next run
            for (int i = 0; i < 200 && AnyColour(display, root); i++) Thread.Sleep(5);
            return seen;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static bool AnyColour(IntPtr display, IntPtr root)
    {
        for (int gy = 0; gy < Grid; gy++)
            for (int gx = 0; gx < Grid; gx++)
            {
                int x = (int)((gx + 0.5) * VirtualScreen.Width / Grid), y = (int)((gy + 0.5) * VirtualScreen.Height / Grid);
                var image = XGetImage(display, root, x, y, Patch, Patch, nuint.MaxValue, ZPixmap);
                if (image == IntPtr.Zero) continue;
                // XImage: data at 16, bytes_per_line at 44, its destroy function at 96 (64-bit layout)
                byte* data = *(byte**)(image + 16);
                int stride = *(int*)(image + 44);
                bool coloured = false;
                for (int row = 0; row < Patch && !coloured; row++)
                    for (int b = 0; b < Patch * 4; b++)
                        if (data[row * stride + b] != 0)
                        {
                            coloured = true;
                            break;
                        }
                var destroy = *(delegate* unmanaged<IntPtr, int>*)(image + 96);
                destroy(image);
                if (coloured) return true;
            }
        return false;
    }

    /// <summary>The reference: a bare raylib window that clears to white every frame, nothing else.</summary>
    public static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare");
        var until = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && until.Elapsed.TotalSeconds < 20)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.White);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
