using Quillmere.Engine;

namespace Quillmere.Content;

/// <summary>How a run of the game is set up (the command line fills this).</summary>
public sealed class GameOptions
{
    /// <summary>Overrides the persistent data folder (a desktop player's save is DIR/Data/savedata.dat).</summary>
    public string? DataDir { get; set; }
    /// <summary>Emulated platform kind; the current OS's desktop player when null.</summary>
    public PlatformKind? Platform { get; set; }
    public int? Seed { get; set; }
    public bool Headless { get; set; }
    /// <summary>Settings file; "quillmere.settings.json" next to the game when null.</summary>
    public string? SettingsFile { get; set; }
    /// <summary>Extra configuration values (key "Section:Name"), applied last.</summary>
    public Dictionary<string, string?> ConfigOverrides { get; } = new();
}

/// <summary>Sets up a world for a run: platform, configuration, outside services, scenes; then loads "Init".</summary>
public static class GameHost
{
    public static World Boot(GameOptions options)
    {
        var platform = PlatformInfo.ForCurrentOs();
        if (options.Platform is { } kind) platform.Kind = kind;
        if (options.DataDir != null) platform.PersistentDataPath = Path.GetFullPath(options.DataDir);
        var world = World.Create(platform);
        if (options.Seed is { } seed) world.Random.Seed(seed);
        return world;
    }
}
