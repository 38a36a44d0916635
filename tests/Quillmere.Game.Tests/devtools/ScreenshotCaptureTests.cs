/*
 * Presses the screenshot key in a simulated world and checks what ScreenshotCapture leaves behind:
 * the picture files, the running number in GameData, the log lines and the sizes asked of the
 * capture service. Build puts the platform, the fake service and the folder in place before it
 * adds the component, then ticks once; a test then adjusts GameData or the tool and calls PressS.
 * The component has two ways to a picture, chosen by captureTavikMethod, and FakeCapture serves
 * both without a window.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Game.Tests.Flow;

namespace Quillmere.Game.Tests.Devtools;

public sealed class ScreenshotCaptureTests : FlowTest
{
    private readonly FakeCapture fake = new();
    private ScreenshotCapture Tool = null!;
    private string Folder => Path.Combine(World.Platform.DataPath, "User", "Screenshots");

    /// <summary>
    /// The version 1.4.2 has dots on purpose, as the naming test expects them as underscores. With
    /// makeFolder false the folder stays absent and Pictures would throw.
    /// </summary>
    private void Build(PlatformKind platform = PlatformKind.OsxEditor, bool engineMethod = false, bool makeFolder = true, bool withCamera = true)
    {
        World.Platform.Kind = platform;
        World.Platform.Version = "1.4.2";
        World.Sdk.ScreenCapture = fake;
        if (makeFolder) Directory.CreateDirectory(Folder);
        var go = new GameObject("Tools");
        Tool = go.AddComponent<ScreenshotCapture>();
        // True goes through CaptureScreenshot, where the service writes the file; false goes
        // through RenderCameraToPng, which hands bytes back for the component to write.
        Tool.captureTavikMethod = engineMethod;
        if (withCamera) Tool.cameraComp = new GameObject("Camera").AddComponent<Engine.Camera>();
        Tick();
    }

    /// <summary>
    /// The key press is seen in the tick that follows it, so one call stands for one attempt at a
    /// picture.
    /// </summary>
    private void PressS()
    {
        World.Input.PressKey(Key.S);
        Tick();
    }

    /// <summary>
    /// Lists files and not folders, sorted so that comparisons do not hang on the file system's
    /// order.
    /// </summary>
    private string[] Pictures() => Directory.GetFiles(Folder).Select(Path.GetFileName).Order().ToArray()!;

    /// <summary>
    /// The number is padded to three digits and never cut: 7 gives 007 and 1234 stays 1234. The
    /// window method adds its mark, followed by two spaces.
    /// </summary>
    [Theory]
    [InlineData(7, false, "Screenshot 007 - Quillmere - Version 1_4_2.png")]
    [InlineData(1234, false, "Screenshot 1234 - Quillmere - Version 1_4_2.png")]
    [InlineData(0, true, "Screenshot 000 (Tavik)  - Quillmere - Version 1_4_2.png")]
    public void The_picture_is_named_by_number_method_product_and_version(int number, bool engineMethod, string name)
    {
        Build(engineMethod: engineMethod);
        GameData.screenshotNumber = number;
        PressS();
        Assert.Equal([name], Pictures());
        Assert.Equal(Folder + Path.DirectorySeparatorChar, Tool.savePath);
        Assert.Equal(number + 1, GameData.screenshotNumber);
        Assert.Equal(1, LogLines.Count(LogLevel.Information, "Screenshot captured"));
    }

    /// <summary>
    /// The factor is lowered as a whole, so the picture keeps the screen's proportions: for 1080 x
    /// 1920 the long side allows 16384 / 1920 = 8 whole times, so 9 becomes 8 and gives 8640 x
    /// 15360.
    /// </summary>
    [Theory]
    [InlineData(2, 1080, 1920, 2160, 3840)]
    [InlineData(1, 540, 960, 540, 960)]
    // bounded: below 1 is 1; no side past 16384 pixels
    [InlineData(0, 1080, 1920, 1080, 1920)]
    [InlineData(-3, 1080, 1920, 1080, 1920)]
    [InlineData(9, 1080, 1920, 8640, 15360)]
    [InlineData(int.MaxValue, 1080, 1920, 8640, 15360)]
    public void The_camera_is_rendered_at_the_screen_size_times_the_saved_resolution(int resolution, int w, int h, int expectedW, int expectedH)
    {
        Build();
        World.Input.SetScreenSize(w, h);
        GameData.screenshotResolution = resolution;
        PressS();
        Assert.Equal((expectedW, expectedH), fake.Rendered.Single());
        // A changed factor shows as a width other than the plain product. For int.MaxValue the
        // unchecked product wraps to -1080, which still differs from 8640, so the warning is
        // expected there too.
        bool bounded = expectedW != w * resolution;
        Assert.Equal(bounded, LogLines.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Screenshot resolution", StringComparison.Ordinal)));
        Assert.Single(Pictures());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Captures_in_a_row_take_consecutive_numbers_and_step_over_pictures_already_there(bool engineMethod)
    {
        Build(engineMethod: engineMethod);
        GameData.screenshotNumber = 3;
        // a crash after the last picture, before the save kept its number: picture 3 is on disk
        File.WriteAllText(Tool.FileNameFor(3), "earlier picture");
        PressS();
        PressS();
        // The text shows that picture 3 was not overwritten; the two presses took 4 and 5, which
        // leaves 6 as the next number.
        Assert.Equal("earlier picture", File.ReadAllText(Tool.FileNameFor(3)));
        Assert.True(File.Exists(Tool.FileNameFor(4)) && File.Exists(Tool.FileNameFor(5)));
        Assert.Equal(6, GameData.screenshotNumber);
    }

    /// <summary>
    /// Two presses check that the number goes on from the name taken: a saved 3 with a folder in
    /// the way yields 4 and 5 and stores 6, and a saved -5 yields 0 and 1 and stores 2.
    /// </summary>
    [Theory]
    // a folder under the next picture's name is taken like a picture: stepped over, left alone
    [InlineData(3, true, 4)]
    // a negative number from a damaged or edited save starts again at 0, never "Screenshot -001"
    [InlineData(-5, false, 0)]
    [InlineData(int.MinValue, false, 0)]
    public void The_next_picture_takes_the_first_free_name_from_a_sane_number(int saved, bool folderInTheWay, int taken)
    {
        Build();
        GameData.screenshotNumber = saved;
        if (folderInTheWay) Directory.CreateDirectory(Tool.FileNameFor(saved));

        PressS();
        PressS();

        Assert.True(File.Exists(Tool.FileNameFor(taken)) && File.Exists(Tool.FileNameFor(taken + 1)));
        Assert.Equal(taken + 2, GameData.screenshotNumber);
        if (folderInTheWay) Assert.True(Directory.Exists(Tool.FileNameFor(saved)));
        // The separators in a name are a hyphen and a space, so a hyphen right before a zero would
        // come from a padded negative such as -005.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Folder), e => e.Contains("-0", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PlatformKind.WindowsEditor)]
    [InlineData(PlatformKind.LinuxEditor)]
    [InlineData(PlatformKind.OsxPlayer)]
    [InlineData(PlatformKind.Android)]
    public void Outside_the_macos_editor_the_key_does_nothing(PlatformKind platform)
    {
        Build(platform);
        PressS();
        Assert.False(Tool.Enabled);
        Assert.Empty(Pictures());
        Assert.Empty(fake.Rendered);
        Assert.Equal(0, GameData.screenshotNumber);
    }

    /// <summary>
    /// The tool does not make the folder itself. Directory.Exists is asked here because listing a
    /// missing folder throws.
    /// </summary>
    [Fact]
    public void A_missing_folder_is_reported_and_nothing_changes()
    {
        Build(makeFolder: false);
        GameData.screenshotNumber = 4;
        PressS();
        Assert.True(LogLines.Contains(LogLevel.Error, "Save path does not exist"));
        Assert.False(Directory.Exists(Folder));
        Assert.Equal(4, GameData.screenshotNumber);
    }

    /// <summary>
    /// Each row holds a label, a way to break the setup and the start of the expected error. The
    /// rows are static, so the action is handed the test instance it must break. The empty error of
    /// the window row skips the check of the message, and 300 letters in the product name make a
    /// file name longer than common file systems accept.
    /// </summary>
    public static TheoryData<string, Action<ScreenshotCaptureTests>, string> Failures => new()
    {
        { "no screen capture (headless)", static t => t.World.Sdk.ScreenCapture = null, "Screenshot not taken: there is no screen to capture (no window)" },
        { "no camera", static t => t.Tool.cameraComp = null, "Screenshot not taken: no camera to render" },
        { "the window fails to write", static t => { t.Tool.captureTavikMethod = true; t.fake.WindowWrites = false; }, "" },
        { "the file cannot be made", static t => t.World.Platform.ProductName = new string('Q', 300), "Screenshot " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_picture_that_is_not_written_says_so_and_keeps_the_number(string failure, Action<ScreenshotCaptureTests> breakIt, string error)
    {
        // The label is there to tell the rows apart in the test results.
        _ = failure;
        Build();
        // Comes after Build, which creates Tool and would put the capture service back.
        breakIt(this);
        PressS();
        Assert.Equal(0, GameData.screenshotNumber);
        Assert.False(LogLines.Contains(LogLevel.Information, "Screenshot captured"));
        if (error.Length > 0) Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(error, StringComparison.Ordinal));
        Assert.Empty(Pictures());
    }

    [Fact]
    public void An_s_typed_into_a_focused_text_field_is_text()
    {
        Build();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var field = new GameObject("Field", canvas.Transform).AddComponent<UiTextField>();
        field.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 100));
        // Press and release get a tick each, so the UI sees a whole click on the field in the
        // middle of the screen.
        World.Input.SetPointer(true, new Vector2(540, 960));
        Tick();
        World.Input.SetPointer(false);
        Tick();
        Assert.Same(field, World.Ui.FocusedField);
        // A keyboard delivers a letter both as text and as a key press, so the test sends both.
        World.Ui.Type("s");
        PressS();
        Assert.Equal("s", field.Text);
        Assert.Empty(Pictures());

        // A click outside the field takes the focus away, after which the same key takes a picture
        // again.
        World.Input.SetPointer(true, new Vector2(20, 20));
        Tick();
        World.Input.SetPointer(false);
        PressS();
        Assert.Single(Pictures());
    }

    /// <summary>A window that writes a small stand-in PNG, and tells each off-screen size it was asked for.</summary>
    private sealed class FakeCapture : IScreenCapture
    {
        public readonly List<(int, int)> Rendered = new();
        public bool WindowWrites = true;

        /// <summary>
        /// Calls back before it returns, with the same flag that decided whether the file was
        /// written.
        /// </summary>
        public void CaptureScreenshot(string path, Action<bool>? written = null)
        {
            // These are the first four bytes of the PNG signature, enough for a file that is never
            // decoded.
            if (WindowWrites) File.WriteAllBytes(path, [0x89, (byte)'P', (byte)'N', (byte)'G']);
            written?.Invoke(WindowWrites);
        }

        public byte[] RenderCameraToPng(Engine.Camera camera, int width, int height)
        {
            Rendered.Add((width, height));
            return [0x89, (byte)'P', (byte)'N', (byte)'G'];
        }
    }
}
