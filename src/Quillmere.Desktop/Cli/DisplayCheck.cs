/*
 * Probes the X server by opening a connection and closing it at once, so a caller learns before
 * window set-up whether one is reachable. CanOpenWindow puts the reason for a refusal in problem,
 * and Advice holds the ways round it.
 */
using System.Runtime.InteropServices;

namespace Quillmere.Desktop.Cli;

/// <summary>
/// Whether a window can be opened. raylib's window set-up crashes the process when there is no X display, so
/// on Linux we ask libX11 first (a few milliseconds).
/// </summary>
internal static partial class DisplayCheck
{
    public static bool CanOpenWindow(out string problem)
    {
        problem = "";
        // Other systems pass without a probe; problem stays empty whenever the result is true.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no display: the DISPLAY environment variable is not set";
            return false;
        }
        try
        {
            // A null name makes Xlib read DISPLAY itself; the value fetched above serves the
            // emptiness check and the message.
            var handle = XOpenDisplay(null);
            if (handle == IntPtr.Zero)
            {
                problem = $"no display: the X display '{display}' cannot be opened";
                return false;
            }
            XCloseDisplay(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The library is loaded at the first call into it, so its absence shows up here.
            problem = "no display: libX11 (libX11.so.6) is not installed";
            return false;
        }
    }

    public static string Advice =>
        "Run without a window with --headless, or under a virtual display, e.g.\n" +
        "  xvfb-run -a -s \"-screen 0 1280x1024x24\" quillmere [options]";

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
