using Quillmere.Engine;

namespace Quillmere.Desktop.Tests;

/// <summary>The engine's world is static: every test that touches it runs in this one collection.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection;

/// <summary>A fresh world per test whose player data folder is a temporary one, never the player's own.</summary>
[Collection("World")]
public abstract class WorldTest : IDisposable
{
    protected readonly World World;
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "quillmere-tests", Guid.NewGuid().ToString("N"));

    protected WorldTest(int width = 540, int height = 960)
    {
        World = World.Create(new PlatformInfo { PersistentDataPath = dataFolder });
        World.ThrowOnCallbackException = true;
        World.Input.SetScreenSize(width, height);
    }

    public void Dispose()
    {
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
