using Quillmere.Content;
using Quillmere.Content.Level;
using Quillmere.Engine;

namespace Quillmere.Game.Tests;

/// <summary>The engine's world and the game's statics are process-wide: game tests run one at a time in this collection.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection;

/// <summary>A fresh world per test with the game's statics put back, a recording log, a fixed step and a private data folder.</summary>
[Collection("World")]
public abstract class GameTest : IDisposable
{
    protected readonly World World;
    protected readonly RecordingLogSink LogLines = new();
    protected readonly string TempDir;

    protected GameTest()
    {
        Log.SetSinks(LogLines);
        GameState.Reset();
        TempDir = Path.Combine(Path.GetTempPath(), "quillmere-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        World = World.Create(new PlatformInfo
        {
            Kind = PlatformKind.LinuxPlayer,
            DataPath = Path.Combine(TempDir, "app"),
            PersistentDataPath = Path.Combine(TempDir, "persistent"),
        });
        World.ThrowOnCallbackException = true;
        World.Input.SetScreenSize(1080, 1920);
    }

    /// <summary>Options for a real boot that reads and writes only this test's folder: no settings file, no environment.</summary>
    protected GameOptions IsolatedBoot(int? seed = null) => new()
    {
        DataDir = Path.Combine(TempDir, "data"),
        Platform = PlatformKind.LinuxPlayer,
        SettingsFile = Path.Combine(TempDir, "none.settings.json"),
        ReadEnvironment = false,
        Seed = seed,
    };

    /// <summary>The real game booted on a phone-sized screen with every level scene there, as the bot and the tour play it.</summary>
    protected World BootWithLevels(int seed)
    {
        var world = GameHost.Boot(IsolatedBoot(seed));
        world.Input.SetScreenSize(540, 960);
        if (!world.Scenes.Exists("Level_0")) LevelCatalog.Register(world);
        return world;
    }

    protected void Tick(int frames = 1, float step = 1f / 60f) => World.Tick(frames, step);

    /// <summary>Runs frames until <paramref name="done"/> holds or the limit passes; returns whether it held.</summary>
    protected bool TickUntil(Func<bool> done, int maxFrames = 6000, float step = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            World.Step(step);
        }
        return done();
    }

    public virtual void Dispose()
    {
        GameState.Reset();
        Log.SetSinks(new ConsoleLogSink());
        try { Directory.Delete(TempDir, recursive: true); } catch (IOException) { }
    }
}
