using Quillmere.Desktop.Cli;
using Quillmere.Engine;

namespace Quillmere.Desktop.Hosting;

/// <summary>A rectangle of the desktop in screen pixels (top-left origin).</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>The window's size, position and full-screen state, as the preferences remember them.</summary>
internal readonly record struct WindowState(int Width, int Height, int X, int Y, bool FullScreen)
{
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string XKey = "window.x";
    public const string YKey = "window.y";
    public const string FullScreenKey = "window.fullscreen";

    /// <summary>The remembered state, or null when there is none or its size is not one a window can have.</summary>
    public static WindowState? Read(Preferences preferences)
    {
        if (!preferences.HasKey(WidthKey) || !preferences.HasKey(HeightKey)) return null;
        int w = preferences.GetInt(WidthKey), h = preferences.GetInt(HeightKey);
        if (w < RunOptions.MinSide || h < RunOptions.MinSide || w > RunOptions.MaxSide || h > RunOptions.MaxSide) return null;
        return new WindowState(w, h, preferences.GetInt(XKey), preferences.GetInt(YKey), preferences.GetInt(FullScreenKey) != 0);
    }

    /// <summary>Stores the state; a value already stored is not written again (each write rewrites the file).</summary>
    public void Write(Preferences preferences)
    {
        Put(preferences, WidthKey, Width);
        Put(preferences, HeightKey, Height);
        Put(preferences, XKey, X);
        Put(preferences, YKey, Y);
        Put(preferences, FullScreenKey, FullScreen ? 1 : 0);
    }

    private static void Put(Preferences preferences, string key, int value)
    {
        if (!preferences.HasKey(key) || preferences.GetInt(key) != value) preferences.SetInt(key, value);
    }
}

/// <summary>Where the window opens and how big it is.</summary>
internal static class WindowPlacement
{
    public const int MinWidth = 135;
    public const int MinHeight = 240;

    /// <summary>
    /// The largest portrait (9:16) window that fits a work area with a margin around it (a sixteenth of the
    /// height, at least 32 pixels), its height a multiple of 16 so the width is whole; never below the
    /// window's least size. A 1280x1024 screen gets the game's 540x960.
    /// </summary>
    public static (int Width, int Height) FitPortrait(int workWidth, int workHeight)
    {
        int margin = Math.Max(32, workHeight / 16);
        long byWidth = (long)Math.Max(0, workWidth - margin) * 16 / 9;
        int height = (int)Math.Min(workHeight - margin, byWidth) / 16 * 16;
        if (height < MinHeight) height = MinHeight;
        return (height / 16 * 9, height);
    }

    /// <summary>
    /// The state the window opens in: the size asked for on the command line, else the remembered one while it
    /// fits the work area, else <see cref="FitPortrait"/>; the remembered position while the middle of the
    /// window's top edge is on the work area (a monitor since unplugged would hide it), moved in to show whole,
    /// else centred; full screen
    /// as remembered, unless a size was asked for.
    /// </summary>
    public static WindowState Choose(WindowState? saved, (int Width, int Height)? asked, ScreenRect work)
    {
        var (w, h) = asked
            ?? (saved is { } s && s.Width <= work.Width && s.Height <= work.Height ? (s.Width, s.Height)
                : FitPortrait(work.Width, work.Height));
        int x = work.X + (work.Width - w) / 2, y = work.Y + (work.Height - h) / 2;
        if (saved is { } p && work.Contains(p.X + w / 2, p.Y))
        {
            // kept whole on the work area where it fits
            x = w <= work.Width ? Math.Clamp(p.X, work.X, work.X + work.Width - w) : p.X;
            y = h <= work.Height ? Math.Clamp(p.Y, work.Y, work.Y + work.Height - h) : p.Y;
        }
        bool fullScreen = asked == null && saved is { FullScreen: true };
        return new WindowState(w, h, x, y, fullScreen);
    }
}
