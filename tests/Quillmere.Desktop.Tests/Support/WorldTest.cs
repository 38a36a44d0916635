using Quillmere.Engine;

namespace Quillmere.Desktop.Tests;

/// <summary>The engine's world is static: every test that touches it runs in this one collection.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection;

[Collection("World")]
public abstract class WorldTest
{
    protected readonly World World;

    protected WorldTest(int width = 540, int height = 960)
    {
        World = World.Create();
        World.ThrowOnCallbackException = true;
        World.Input.SetScreenSize(width, height);
    }
}
