using System.Reflection;

namespace Quillmere.Engine;

/// <summary>What the game runs on. Editors are the development environment; players are shipped builds.</summary>
public enum PlatformKind
{
    /// <summary>The development environment on Windows.</summary>
    WindowsEditor,
    /// <summary>The development environment on macOS.</summary>
    OsxEditor,
    /// <summary>The development environment on Linux.</summary>
    LinuxEditor,
    /// <summary>A shipped build on Windows.</summary>
    WindowsPlayer,
    /// <summary>A shipped build on macOS.</summary>
    OsxPlayer,
    /// <summary>A shipped build on Linux.</summary>
    LinuxPlayer,
    /// <summary>An Android phone.</summary>
    Android,
    /// <summary>An iPhone.</summary>
    IPhonePlayer,
}

/// <summary>Application information: platform, product, version, data folders, audio volume.</summary>
public sealed class PlatformInfo
{
    /// <summary>What the game runs as.</summary>
    public PlatformKind Kind { get; set; }
    /// <summary>The product's name (names the data folder).</summary>
    public string ProductName { get; set; } = "Quillmere";
    /// <summary>The game's version text (the build's version unless set).</summary>
    public string Version { get; set; } = BuildVersion;

    /// <summary>The version the game was built as, set once for the whole build (three dot-separated numbers).</summary>
    public static string BuildVersion { get; } = ReadBuildVersion();

    private static string ReadBuildVersion()
    {
        var text = typeof(PlatformInfo).Assembly
            .GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? text[..plus] : text;
    }

    /// <summary>The application's own data folder (next to the game in a development setup).</summary>
    public string DataPath { get; set; } = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);

    /// <summary>Where the player's files live; the OS convention unless a setting overrides it.</summary>
    public string PersistentDataPath { get; set; } = DefaultPersistentDataPath("Quillmere");

    /// <summary>Master audio volume, 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Running in the development environment.</summary>
    public bool IsEditor => Kind is PlatformKind.WindowsEditor or PlatformKind.OsxEditor or PlatformKind.LinuxEditor;
    /// <summary>Running on a phone.</summary>
    public bool IsPhone => Kind is PlatformKind.Android or PlatformKind.IPhonePlayer;
    /// <summary>Running as a shipped desktop build.</summary>
    public bool IsDesktopPlayer => Kind is PlatformKind.WindowsPlayer or PlatformKind.OsxPlayer or PlatformKind.LinuxPlayer;

    /// <summary>The desktop build of the operating system this runs on, with its default data folders.</summary>
    public static PlatformInfo ForCurrentOs()
    {
        var info = new PlatformInfo { Kind = CurrentDesktopPlayer() };
        return info;
    }

    /// <summary>The desktop build kind of the operating system this runs on.</summary>
    public static PlatformKind CurrentDesktopPlayer() =>
        OperatingSystem.IsWindows() ? PlatformKind.WindowsPlayer
        : OperatingSystem.IsMacOS() ? PlatformKind.OsxPlayer
        : PlatformKind.LinuxPlayer;

    /// <summary>The per-user data folder of <paramref name="product"/> on this operating system.</summary>
    public static string DefaultPersistentDataPath(string product)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), product);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", product);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // a relative value is no place at all by the desktop convention: it would follow the working folder
        var root = string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg) ? Path.Combine(home, ".local", "share") : xdg;
        return Path.Combine(root, product);
    }

    /// <summary>Parses the command line's platform names (linux-player, osx-editor, android, ios ...).</summary>
    public static bool TryParseKind(string name, out PlatformKind kind)
    {
        switch (name.Trim().ToLowerInvariant())
        {
            case "windows-editor": kind = PlatformKind.WindowsEditor; return true;
            case "osx-editor": case "macos-editor": kind = PlatformKind.OsxEditor; return true;
            case "linux-editor": kind = PlatformKind.LinuxEditor; return true;
            case "windows-player": case "windows": kind = PlatformKind.WindowsPlayer; return true;
            case "osx-player": case "macos-player": case "osx": case "macos": kind = PlatformKind.OsxPlayer; return true;
            case "linux-player": case "linux": kind = PlatformKind.LinuxPlayer; return true;
            case "android": kind = PlatformKind.Android; return true;
            case "ios": case "iphone": kind = PlatformKind.IPhonePlayer; return true;
            default: kind = default; return false;
        }
    }
}
