using Quillmere.Desktop.Cli;
using Quillmere.Content;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop.Hosting;

/// <summary>
/// Shows the window, opened hidden, where it belongs, then follows its size and place so the next run
/// opens the same way: the windowed size and position, and whether it was full screen at the end.
/// </summary>
internal sealed class WindowKeeper
{
    private WindowState windowed;

    private WindowKeeper(WindowState windowed) => this.windowed = windowed;

    /// <summary>
    /// Sizes and places the window just opened hidden and shows it. It opens before the game's world, so the
    /// remembered state is read from the preferences file here; only the world's preferences write it.
    /// </summary>
    public static WindowKeeper Show(RunOptions options)
    {
        (int, int)? asked = options.WindowGiven ? (options.WindowWidth, options.WindowHeight) : null;
        var file = Path.Combine(options.ToPlatformInfo().PersistentDataPath, GameHost.PreferencesFileName);
        var saved = WindowState.Read(new Preferences(file));
        var work = WorkArea.OfCurrentMonitor();
        // with no monitor to go by, the window keeps the size it opened at, where the system put it
        var state = work is { } area ? WindowPlacement.Choose(saved, asked, area)
            : new WindowState(options.WindowWidth, options.WindowHeight, 0, 0, false);
        Raylib.SetWindowSize(state.Width, state.Height);
        if (work != null) Raylib.SetWindowPosition(state.X, state.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (state.FullScreen) Raylib.ToggleBorderlessWindowed();
        var keeper = new WindowKeeper(state with { FullScreen = false });
        keeper.Follow();
        return keeper;
    }

    /// <summary>Once a frame: the windowed size and place (full screen and a minimised window say nothing of it).</summary>
    public void Follow()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowState(ConfigFlags.FullscreenMode) ||
            Raylib.IsWindowMinimized())
            return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        var at = Raylib.GetWindowPosition();
        windowed = new WindowState(w, h, (int)at.X, (int)at.Y, false);
    }

    /// <summary>Stores the window's last state in the preferences.</summary>
    public void Remember(Preferences preferences)
    {
        bool fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowState(ConfigFlags.FullscreenMode);
        (windowed with { FullScreen = fullScreen }).Write(preferences);
    }
}
