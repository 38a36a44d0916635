using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

/// <summary>The engine's world is static: every test that touches it runs in this one collection.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection;

/// <summary>A fresh world per test, a recording log, a fixed-step clock and a player data folder of its own.</summary>
[Collection("World")]
public abstract class EngineTest : IDisposable
{
    protected readonly World World;
    protected readonly RecordingLogSink LogLines = new();
    /// <summary>The world's player data folder: a temporary one, made only when something writes there.</summary>
    protected readonly string DataFolder = Path.Combine(Path.GetTempPath(), "quillmere-tests", Guid.NewGuid().ToString("N"));

    protected EngineTest()
    {
        Log.SetSinks(LogLines);
        World = World.Create(new PlatformInfo { PersistentDataPath = DataFolder });
        World.ThrowOnCallbackException = true;
        World.Input.SetScreenSize(1080, 1920);
    }

    protected void Tick(int frames = 1, float step = 1f / 60f) => World.Tick(frames, step);

    /// <summary>Registers and loads a scene built by <paramref name="build"/> at once.</summary>
    protected void LoadScene(string name, Action build)
    {
        World.Scenes.Register(name, _ => build());
        World.Scenes.LoadSceneImmediately(name);
    }

    public virtual void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
