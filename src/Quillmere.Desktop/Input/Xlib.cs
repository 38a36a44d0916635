using System.Runtime.InteropServices;

namespace Quillmere.Desktop.Input;

/// <summary>The Xlib calls that our own connections to the X server share (the window library keeps its own).</summary>
internal static class Xlib
{
    /// <summary>A new connection to the display named in DISPLAY, or zero where there is none: not Linux, no DISPLAY, no libX11, no server.</summary>
    public static IntPtr TryOpenDisplay()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return IntPtr.Zero;
        try
        {
            return XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
}
