using Quillmere.Content;
using Quillmere.Engine;

namespace Quillmere.Desktop.Cli;

/// <summary>A key pressed by script on one frame (counted from 1).</summary>
internal readonly record struct KeyPress(Key Key, long Frame);

/// <summary>
/// A click by script on one frame: the button with this caption, or a window point (pixels from the top-left),
/// pressed and released at once, the way a quick real click arrives.
/// </summary>
internal readonly record struct ScriptedClick(string? Label, int X, int Y, long Frame);

/// <summary>What one run of the executable was asked to do.</summary>
internal sealed record RunOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string? DataDir { get; init; }
    public PlatformKind? Platform { get; init; }
    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;
    /// <summary>The size came from --window: it wins over the remembered one and the screen's.</summary>
    public bool WindowGiven { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    public int? Autoplay { get; init; }
    /// <summary>Folder for the screenshot tour's pictures.</summary>
    public string? Tour { get; init; }
    public bool Msaa { get; init; }
    public string? SettingsFile { get; init; }
    /// <summary>Settings given with --set; they win over the settings file and the environment.</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();
    public bool LogFile { get; init; }
    /// <summary>No sound this run (--mute); the player's settings are not touched.</summary>
    public bool Mute { get; init; }
    /// <summary>WAV file for the run's mixed sound (--audio-out).</summary>
    public string? AudioOut { get; init; }
    /// <summary>Keys pressed by script at given frames (--press), beside the real keyboard.</summary>
    public IReadOnlyList<KeyPress> Presses { get; init; } = [];
    /// <summary>Quick clicks by script at given frames (--click), through the display server like real ones.</summary>
    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];
    /// <summary>Folder to paint the game's icon files into (--write-icons); nothing else runs.</summary>
    public string? WriteIcons { get; init; }

    public bool IsPhone => Platform is PlatformKind.Android or PlatformKind.IPhonePlayer;

    public GameOptions ToGameOptions()
    {
        var options = new GameOptions
        {
            DataDir = DataDir,
            Platform = Platform,
            Seed = Seed,
            Headless = Headless,
            SettingsFile = SettingsFile,
            WriteLogFile = LogFile,
        };
        foreach (var (key, value) in Settings) options.ConfigOverrides[key] = value;
        return options;
    }

    /// <summary>The platform a command works on: the current desktop player unless emulated, data folder overridden.</summary>
    public PlatformInfo ToPlatformInfo() => GameHost.PlatformFor(Platform, DataDir);

    public const int MinSide = 64;
    public const int MaxSide = 8192;

    /// <summary>Parses "WIDTHxHEIGHT" (e.g. 540x960); the error names what is wrong.</summary>
    public static bool TryParseWindow(string text, out int width, out int height, out string error)
    {
        width = height = 0;
        error = "";
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, null, out width) ||
            !int.TryParse(parts[1], System.Globalization.NumberStyles.None, null, out height))
        {
            error = "--window is not of the form WIDTHxHEIGHT (e.g. 540x960)";
            return false;
        }
        if (width < MinSide || height < MinSide || width > MaxSide || height > MaxSide)
        {
            error = $"--window: each side must be between {MinSide} and {MaxSide} pixels";
            return false;
        }
        return true;
    }
}
