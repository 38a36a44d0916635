using System.Globalization;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Store and marketing pictures: in the macOS editor the S key saves a numbered PNG of the game view, either the
/// window as it is or <see cref="cameraComp"/> rendered off screen at a multiple of the screen size. Everywhere
/// else it switches itself off at start. A picture already on disk is never written over.
/// </summary>
public sealed class ScreenshotCapture : Behaviour
{
    public const int MaxSide = 16384;
    /// <summary>How many taken numbers are stepped over before giving up (a folder full of earlier pictures).</summary>
    public const int MaxNumbersSkipped = 100_000;

    public Camera? cameraComp;
    public bool captureTavikMethod;
    public string screenshotName = "";
    public string savePath = "";

    private readonly Action<bool> onWindowShotWritten;
    private bool windowShotPending;
    private int pendingNumber;

    public ScreenshotCapture() => onWindowShotWritten = OnWindowShotWritten;

    protected override void Start()
    {
        var platform = World.Current.Platform;
        if (platform.IsEditor)
        {
            char s = Path.DirectorySeparatorChar;
            screenshotName = "Screenshot ";
            savePath = platform.DataPath + s + "User" + s + "Screenshots" + s;
        }
        if (platform.Kind != PlatformKind.OsxEditor) Enabled = false;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.S)) return;
        // an S typed into a text field is a letter, not a shot
        if (World.Current.Ui.FocusedField is { IsActiveAndEnabled: true, Focused: true }) return;
        Capture();
    }

    /// <summary>Saves one picture under the next free number; the number moves on only when the file is on disk.</summary>
    public void Capture()
    {
        if (windowShotPending) return;
        if (!Directory.Exists(savePath))
        {
            Log.Error("Save path does not exist");
            return;
        }
        if (!FreeNumber(out int number, out string file)) return;

        var capture = World.Current.Sdk.ScreenCapture;
        if (capture == null)
        {
            Log.Error("Screenshot not taken: there is no screen to capture (no window)");
            return;
        }
        if (captureTavikMethod)
        {
            windowShotPending = true;
            pendingNumber = number;
            capture.CaptureScreenshot(file, onWindowShotWritten);
            return;
        }
        if (cameraComp == null || cameraComp.IsDestroyed)
        {
            Log.Error("Screenshot not taken: no camera to render");
            return;
        }
        int scale = BoundedResolution(Input.ScreenWidth, Input.ScreenHeight);
        int w = Input.ScreenWidth * scale, h = Input.ScreenHeight * scale;
        byte[] png;
        try
        {
            png = capture.RenderCameraToPng(cameraComp, w, h);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"Screenshot not taken: the camera could not be rendered at {w}x{h} ({e.Message})");
            return;
        }
        if (Write(file, png)) Captured(number);
    }

    /// <summary>The file name of picture <paramref name="number"/>, as the platform names the product and version now.</summary>
    public string FileNameFor(int number)
    {
        var platform = World.Current.Platform;
        string marker = captureTavikMethod ? " (Tavik)  - " : " - ";
        string version = platform.Version.Replace(".", "_", StringComparison.Ordinal);
        return savePath + screenshotName + number.ToString("000", CultureInfo.InvariantCulture) + marker +
               SafeName(platform.ProductName) + " - Version " + SafeName(version) + ".png";
    }

    /// <summary>
    /// The saved size multiplier, kept to what can be drawn: below 1 is 1, and no side may pass
    /// <see cref="MaxSide"/> pixels. A changed value is said once per picture.
    /// </summary>
    private static int BoundedResolution(int screenWidth, int screenHeight)
    {
        int asked = GameData.screenshotResolution;
        int largestSide = Math.Max(1, Math.Max(screenWidth, screenHeight));
        int most = Math.Max(1, MaxSide / largestSide);
        int used = Math.Clamp(asked, 1, most);
        if (used != asked)
            Log.Warning($"Screenshot resolution {asked} is outside 1 to {most} for a {screenWidth}x{screenHeight} view; {used} is used");
        return used;
    }

    private bool FreeNumber(out int number, out string file)
    {
        number = Math.Max(0, GameData.screenshotNumber);
        for (int skipped = 0; skipped <= MaxNumbersSkipped && number < int.MaxValue; skipped++, number++)
        {
            file = FileNameFor(number);
            if (!File.Exists(file) && !Directory.Exists(file)) return true;
        }
        file = "";
        Log.Error("Screenshot not taken: no free picture number in the save folder");
        return false;
    }

    private static bool Write(string file, byte[] png)
    {
        try
        {
            // a new file only: an earlier picture under this name is never replaced
            using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot {file} could not be written: {e.Message}");
            return false;
        }
    }

    private void OnWindowShotWritten(bool written)
    {
        windowShotPending = false;
        if (written) Captured(pendingNumber);
    }

    private static void Captured(int number)
    {
        // reaches the save file with the game's next save
        GameData.screenshotNumber = number + 1;
        Log.Info("Screenshot captured");
    }

    private static string SafeName(string part)
    {
        var invalid = Path.GetInvalidFileNameChars();
        if (part.IndexOfAny(invalid) < 0 && part.IndexOf('\\') < 0) return part;
        var chars = part.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (Array.IndexOf(invalid, chars[i]) >= 0 || chars[i] == '\\') chars[i] = '_';
        return new string(chars);
    }
}
