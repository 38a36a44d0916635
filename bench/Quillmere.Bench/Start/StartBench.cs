using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillmere.Bench.Start;

/// <summary>
/// Cold start of built games, each run a fresh process with its own data folder: <c>--version</c> (the
/// runtime's own start), <c>--headless --frames 1</c> (boot and one frame), and the window (process start to
/// its first non-black pixel on the X display, and to exit after one frame). Give the builds to compare as
/// <c>--exe NAME=PATH</c> (repeatable), e.g. a ReadyToRun and a native publish; <c>--runs N</c> (default 7)
/// after one unmeasured run that warms the disk cache. The window runs need DISPLAY (xvfb-run).
/// </summary>
public static class StartBench
{
    private const double GoalMs = 500;

    public static int Run(string[] args)
    {
        var exes = new List<(string Name, string Path)>();
        int runs = 7;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--runs" && int.TryParse(args[i + 1], out var n) && n > 0) runs = n;
            if (args[i] == "--exe" && args[i + 1].Split('=', 2) is [var name, var path] && File.Exists(path)) exes.Add((name, Path.GetFullPath(path)));
        }
        if (exes.Count == 0)
        {
            // not a failure: "all" runs every group, and this one has nothing to time without built games
            Console.WriteLine("start: no builds given (--exe NAME=PATH, an existing executable), nothing timed");
            return 0;
        }
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!display) Console.WriteLine("start: no DISPLAY, the window runs are left out (run under xvfb-run)");
        var root = Path.Combine(Path.GetTempPath(), "quillmere-bench-start-" + Environment.ProcessId);
        try
        {
            int worst = 0;
            foreach (var (name, path) in exes)
            {
                var version = Times(runs, () => Exit(path, root, "--version"));
                var headless = Times(runs, () => Exit(path, root, "--headless", "--frames", "1"));
                Print(name, "--version", version);
                Print(name, "--headless --frames 1", headless);
                Console.WriteLine($"goal: cold start --headless --frames 1, {name} {Median(headless):F0} ms (target {GoalMs:F0} ms)");
                if (!display) continue;
                Window(path, root); // the disk cache warmed, not measured
                var firstPixel = new List<double>();
                var windowExit = new List<double>();
                for (int i = 0; i < runs; i++)
                {
                    var (pixel, exit) = Window(path, root);
                    if (pixel >= 0) firstPixel.Add(pixel);
                    windowExit.Add(exit);
                }
                if (firstPixel.Count < runs) Console.WriteLine($"start: {name}: {runs - firstPixel.Count} of {runs} window runs showed no pixel before they ended");
                if (firstPixel.Count == 0)
                {
                    worst = 1;
                    continue;
                }
                Print(name, "window, first non-black pixel", firstPixel);
                Print(name, "window --frames 1, to exit", windowExit);
                Console.WriteLine($"goal: cold start to first window frame, {name} {Median(firstPixel):F0} ms (target {GoalMs:F0} ms)");
            }
            return worst;
        }
        finally
        {
            if (xDisplay != IntPtr.Zero) X.XCloseDisplay(xDisplay);
            xDisplay = IntPtr.Zero;
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static List<double> Times(int runs, Func<double> once)
    {
        once(); // the disk cache warmed, not measured
        var times = new List<double>();
        for (int i = 0; i < runs; i++) times.Add(once());
        return times;
    }

    private static void Print(string name, string what, List<double> ms)
    {
        var sorted = ms.OrderBy(t => t).ToList();
        Console.WriteLine($"start: {name,-6} {what,-32} median {Median(ms),6:F0} ms  (min {sorted[0]:F0}, max {sorted[^1]:F0}, {ms.Count} runs)");
    }

    private static double Median(List<double> ms)
    {
        var sorted = ms.OrderBy(t => t).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static Process Start(string exe, string root, params string[] args)
    {
        var data = Path.Combine(root, Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static double Exit(string exe, string root, params string[] args)
    {
        var clock = Stopwatch.StartNew();
        using var p = Start(exe, root, args);
        p.WaitForExit();
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Milliseconds to the window's first non-black pixel (-1 if none showed) and to the process's exit.</summary>
    private static (double Pixel, double Exit) Window(string exe, string root)
    {
        // one connection for the whole bench: opening one per run now and then fails on a busy server
        if (xDisplay == IntPtr.Zero) xDisplay = X.XOpenDisplay(IntPtr.Zero);
        if (xDisplay == IntPtr.Zero)
        {
            Console.WriteLine("start: the X display could not be opened");
            return (-1, Exit(exe, root, "--frames", "1"));
        }
        var clock = Stopwatch.StartNew();
        using var p = Start(exe, root, "--frames", "1");
        double pixel = -1;
        while (!p.HasExited && clock.Elapsed.TotalSeconds < 30)
        {
            if (X.FirstGameWindowPixel(xDisplay) is > 0)
            {
                pixel = clock.Elapsed.TotalMilliseconds;
                break;
            }
            Thread.Sleep(1);
        }
        p.WaitForExit();
        return (pixel, clock.Elapsed.TotalMilliseconds);
    }

    private static IntPtr xDisplay;

    /// <summary>Just enough of Xlib to find the game's window and read one of its pixels.</summary>
    private static unsafe class X
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
        [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, IntPtr w, out IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
        [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, IntPtr w, int x, int y, uint width, uint height, nuint planes, int format);
        [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
        [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

        [UnmanagedCallersOnly]
        private static int Ignore(IntPtr display, IntPtr error) => 0; // a window not yet viewable cannot be read: try again

        private static bool handlerSet;

        /// <summary>A pixel near the top left of a top-level window named "Quillmere ...", or null when there is none yet.</summary>
        public static int? FirstGameWindowPixel(IntPtr display)
        {
            if (!handlerSet)
            {
                XSetErrorHandler(&Ignore);
                handlerSet = true;
            }
            XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out uint count);
            int? found = null;
            for (int i = 0; i < count && found == null; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(display, w, out var name) == 0 || name == IntPtr.Zero) continue;
                bool ours = Marshal.PtrToStringUTF8(name)?.StartsWith("Quillmere", StringComparison.Ordinal) == true;
                XFree(name);
                if (!ours) continue;
                var image = XGetImage(display, w, 8, 8, 1, 1, nuint.MaxValue, 2 /* ZPixmap */);
                XSync(display, 0);
                if (image == IntPtr.Zero) continue;
                // XImage: width, height, xoffset, format (four ints), then the data pointer
                var data = Marshal.ReadIntPtr(image, 16);
                found = Marshal.ReadInt32(data) & 0xFFFFFF;
                XFree(data);
                XFree(image);
            }
            if (children != IntPtr.Zero) XFree(children);
            return found;
        }
    }
}
