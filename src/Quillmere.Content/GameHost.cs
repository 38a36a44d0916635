using Quillmere.Content.Scenes;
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
    /// <summary>Read QUILLMERE_* environment variables; off, the run depends on its settings file and overrides only.</summary>
    public bool ReadEnvironment { get; set; } = true;
    /// <summary>Also write the log to "quillmere.log" in the persistent data folder.</summary>
    public bool WriteLogFile { get; set; }
    /// <summary>The run's sound output; none plays nothing.</summary>
    public IAudio? Audio { get; set; }
}

/// <summary>Sets up a world for a run: platform, configuration, outside services, scenes; then loads "Init".</summary>
public static class GameHost
{
    public const string LogFileName = "quillmere.log";
    public const string PreferencesFileName = "preferences.dat";

    /// <summary>
    /// Spare copies of what play events make (puddles, piles, confetti) in the current world's pools, built
    /// behind the boot instead of at a level's first pee.
    /// </summary>
    public static void PrewarmTemplates()
    {
        Level.LevelBuilder.PeeTemplate.Prewarm(2);
        Level.LevelBuilder.PoopTemplate.Prewarm(3);
        Confetti.Template.Prewarm(1);
    }

    /// <summary>Builds the world of one run and loads the boot scene; the caller steps it and calls Quit at the end.</summary>
    public static World Boot(GameOptions options)
    {
        GameState.Reset();
        var platform = PlatformFor(options.Platform, options.DataDir);
        var world = World.Create(platform);
        if (options.Seed is { } seed) world.Random.Seed(seed);

        if (options.WriteLogFile) OpenLogFile(platform.PersistentDataPath);

        var settingsFile = options.SettingsFile ?? Path.Combine(AppContext.BaseDirectory, GameSettings.FileName);
        // read once: the game's settings and the advert stand-in's come from the same sources
        var config = GameSettings.ReadConfiguration(settingsFile, options.ConfigOverrides, options.ReadEnvironment);
        var settings = GameSettings.FromConfiguration(config);
        settings.ReportProblems();
        GameSettings.Current = settings;

        world.Preferences = new Preferences(Path.Combine(platform.PersistentDataPath, PreferencesFileName));
        world.Sdk.Attribution = new DesktopAttribution();
        world.Sdk.Social = new DesktopSocial();
        world.Sdk.Analytics = new JsonlAnalytics(platform.PersistentDataPath, version: platform.Version);
        world.Sdk.Haptics = new DesktopHaptics();
        world.Sdk.Audio = options.Audio;
        world.Ui.ButtonClicked = Sound.Tap;
        DesktopAdSdk.Install(world, DesktopAdSettings.From(config));

        SceneCatalog.RegisterAll(world);
        PrewarmTemplates();
        world.Scenes.LoadSceneImmediately(InitScene.Name);
        // in place before the first frame, when the boot plans the reminders
        DesktopNotifications.Install(world);
        return world;
    }

    /// <summary>
    /// The platform of a run: the current OS's desktop player unless another is emulated, the player's folder
    /// from <paramref name="dataDir"/>. An emulated editor keeps its data folder (where "User/Data" and
    /// "User/Screenshots" live) in the same place, so a run never writes beside the game's own files.
    /// </summary>
    public static PlatformInfo PlatformFor(PlatformKind? kind, string? dataDir)
    {
        var platform = PlatformInfo.ForCurrentOs();
        if (kind is { } k) platform.Kind = k;
        if (dataDir != null) platform.PersistentDataPath = Path.GetFullPath(dataDir);
        if (platform.IsEditor) platform.DataPath = platform.PersistentDataPath;
        return platform;
    }

    private static void OpenLogFile(string folder)
    {
        var path = Path.Combine(folder, LogFileName);
        try
        {
            GameLogFile.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e is SafeFileException ? "it " + e.Message : e.GetType().Name;
            Log.Warning($"Log file {path} cannot be written ({why}); logging to the console only");
        }
    }
}
