/*
 * Finds the rectangle in which a window can be placed on its current monitor. OfCurrentMonitor
 * reads the monitor's bounds from raylib, asks the platform's own query for the reserved-space
 * answer, and clips that answer to the monitor with Intersect. The X11 and Windows queries return
 * null when they get no usable answer, and the whole monitor then stands in. Nothing is cached, so
 * each call reflects the monitor the window is on at that moment.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillmere.Desktop.Hosting;

/// <summary>
/// The part of the window's monitor that windows may use: the monitor less panels, docks and task bars where the
/// system says (X11's _NET_WORKAREA, Windows' work area); on macOS, which the window library does not ask, the
/// monitor less room for the menu bar and a dock at the bottom; elsewhere the whole monitor. Needs the open window.
/// </summary>
internal static class WorkArea
{
    private const int MacMenuBar = 25, MacDock = 70;

    /// <summary>
    /// Null only when the monitor reports no size; WindowKeeper then leaves the window at its
    /// opening size and place.
    /// </summary>
    public static ScreenRect? OfCurrentMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(m);
        var monitor = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        if (monitor.Width <= 0 || monitor.Height <= 0) return null;
        // On a 1440x900 monitor at the origin, the macOS case gives 0,25 with size 1440x805.
        var reserved = OperatingSystem.IsWindows() ? WindowsWorkArea()
            : OperatingSystem.IsLinux() ? X11WorkArea()
            : OperatingSystem.IsMacOS() ? new ScreenRect(monitor.X, monitor.Y + MacMenuBar, monitor.Width, monitor.Height - MacMenuBar - MacDock)
            : null;
        // The system's answer may cover several monitors or a different one, so it is clipped;
        // with no overlap the monitor itself is used.
        return reserved is { } r ? Intersect(monitor, r) ?? monitor : monitor;
    }

    /// <summary>
    /// Rectangles that only touch give null, never an empty one. A 1920x1080 monitor at the origin
    /// and an area 3840x1053 at 0,27 give 1920x1053 at 0,27.
    /// </summary>
    internal static ScreenRect? Intersect(ScreenRect a, ScreenRect b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 > x0 && y1 > y0 ? new ScreenRect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    private static ScreenRect? X11WorkArea()
    {
        var display = Input.Xlib.TryOpenDisplay();
        if (display == IntPtr.Zero) return null;
        try
        {
            var atom = XInternAtom(display, "_NET_WORKAREA", onlyIfExists: true);
            if (atom == IntPtr.Zero) return null;
            const long XaCardinal = 6;
            // Asks for four items from the start of the property: x, y, width and height of the
            // first desktop listed. Zero means the call succeeded.
            if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, false, (IntPtr)XaCardinal,
                    out _, out int format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
                return null;
            try
            {
                // Checked before the reads below, which would otherwise run past the returned
                // data.
                if (format != 32 || items < 4) return null;
                // 32-bit items come as C longs
                var r = new ScreenRect((int)Marshal.ReadIntPtr(data, 0), (int)Marshal.ReadIntPtr(data, IntPtr.Size),
                    (int)Marshal.ReadIntPtr(data, 2 * IntPtr.Size), (int)Marshal.ReadIntPtr(data, 3 * IntPtr.Size));
                return r.Width > 0 && r.Height > 0 ? r : null;
            }
            finally
            {
                // Xlib allocated this buffer, so it is released here on each path, before the
                // display closes.
                XFree(data);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            Input.Xlib.XCloseDisplay(display);
        }
    }

    private static ScreenRect? WindowsWorkArea()
    {
        try
        {
            const uint GetWorkArea = 0x30;
            var r = new Rect();
            // Windows answers for the primary monitor, in edges rather than sizes, hence the
            // subtractions.
            return SystemParametersInfoW(GetWorkArea, 0, ref r, 0) && r.Right > r.Left && r.Bottom > r.Top
                ? new ScreenRect(r.Left, r.Top, r.Right - r.Left, r.Bottom - r.Top) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Field order must match the native RECT, which the call fills by position.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int Left, Top, Right, Bottom;
    }

    [DllImport("user32.dll")] private static extern bool SystemParametersInfoW(uint action, uint param, ref Rect value, uint winIni);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length,
        bool delete, IntPtr type, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
