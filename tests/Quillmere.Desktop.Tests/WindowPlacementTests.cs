using Quillmere.Desktop.Hosting;
using Quillmere.Desktop.Rendering;
using Quillmere.Engine;

namespace Quillmere.Desktop.Tests;

public sealed class WindowPlacementTests
{
    [Theory]
    [InlineData(1280, 1024, 540, 960)]   // the virtual screen of the window tests: the game's own size
    [InlineData(1366, 728, 378, 672)]    // a small laptop's screen less its panel: no longer 192 px off the bottom
    [InlineData(1920, 1040, 540, 960)]
    [InlineData(2560, 1400, 738, 1312)]
    [InlineData(3840, 2110, 1107, 1968)]
    [InlineData(800, 1280, 675, 1200)]   // a portrait monitor
    [InlineData(600, 1900, 477, 848)]    // narrow: the width decides
    [InlineData(200, 150, 135, 240)]     // smaller than the least window: the least window
    public void The_default_window_is_the_largest_portrait_one_that_fits_with_a_margin(int workW, int workH, int w, int h)
    {
        var (width, height) = WindowPlacement.FitPortrait(workW, workH);
        Assert.Equal((w, h), (width, height));
        Assert.Equal(width * 16, height * 9);
        if (h > WindowPlacement.MinHeight) Assert.True(width < workW && height < workH);
    }

    // remembered (width 0: nothing), asked on the command line (0: nothing), then the state the window opens in;
    // the work area is 1280x1024 below a 24-pixel top panel
    [Theory]
    // nothing remembered: the fitted size, centred on the work area
    [InlineData(0, 0, 0, 0, false, 0, 0, /* → */ 540, 960, 370, 56, false)]
    // remembered and still fitting: as it was, full screen too
    [InlineData(600, 700, 100, 200, true, 0, 0, /* → */ 600, 700, 100, 200, true)]
    // remembered on a bigger monitor: the fitted size, the place kept
    [InlineData(1000, 1800, 200, 40, false, 0, 0, /* → */ 540, 960, 200, 40, false)]
    // partly off the work area: moved in to show whole
    [InlineData(600, 700, 900, 600, false, 0, 0, /* → */ 600, 700, 680, 348, false)]
    // on a monitor since unplugged: centred here
    [InlineData(600, 700, 3000, 100, false, 0, 0, /* → */ 600, 700, 340, 186, false)]
    // the command line's size wins and opens windowed
    [InlineData(600, 700, 100, 200, true, 720, 1280, /* → */ 720, 1280, 100, 200, false)]
    public void The_window_opens_as_remembered_where_it_still_fits(int savedW, int savedH, int savedX, int savedY, bool savedFull,
        int askedW, int askedH, int w, int h, int x, int y, bool full)
    {
        WindowState? saved = savedW > 0 ? new WindowState(savedW, savedH, savedX, savedY, savedFull) : null;
        (int, int)? asked = askedW > 0 ? (askedW, askedH) : null;
        var work = new ScreenRect(0, 24, 1280, 1024);
        Assert.Equal(new WindowState(w, h, x, y, full), WindowPlacement.Choose(saved, asked, work));
    }

    [Fact]
    public void Window_state_round_trips_through_the_preferences_file_and_a_damaged_size_is_ignored()
    {
        var dir = GameProcess.TempDir();
        try
        {
            var file = Path.Combine(dir, "preferences.dat");
            var prefs = new Preferences(file);
            prefs.SetInt("reminder_walk", 7);
            Assert.Null(WindowState.Read(prefs));
            new WindowState(612, 1088, -40, 30, true).Write(prefs);
            Assert.Equal(new WindowState(612, 1088, -40, 30, true), WindowState.Read(new Preferences(file)));
            Assert.Equal(7, new Preferences(file).GetInt("reminder_walk"));

            foreach (var bad in new[] { 0, 63, 8193, -5 })
            {
                prefs.SetInt(WindowState.WidthKey, bad);
                Assert.Null(WindowState.Read(new Preferences(file)));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_ui_font_and_its_licence_are_in_the_games_own_folder()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"), FontSet.BundledPath);
        var font = File.ReadAllBytes(FontSet.BundledPath);
        // a TrueType file starts with its version 1.0
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, font[..4]);
        var licence = File.ReadAllText(Path.Combine(Path.GetDirectoryName(FontSet.BundledPath)!, "DejaVuSans-Bold.LICENSE.txt"));
        Assert.Contains("Bitstream Vera", licence);
    }
}
