using Quillmere.Content.Level;
using Quillmere.Content.Models;
using Quillmere.Content.Scenes;
using Quillmere.Engine;

namespace Quillmere.Bench.Level;

/// <summary>
/// Where a level's load allocates: bytes of each kind of piece the builder makes, each built many times into
/// a booted world and divided out, and the whole level's build beside its first frame. Shows what one more
/// object of a long street costs the heap.
/// </summary>
public static class LoadSplits
{
    private const int Copies = 200;

    public static void Print(LevelData level, LevelData longer)
    {
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        Booted(level);
        var standby = level.StandbyDogs.Count > 0 ? level.StandbyDogs[0] : new StandbyDogPlace(0f, 0f, 0f, [0, 1]);
        Console.WriteLine("load splits: bytes allocated per piece, mean of " + Copies + " built into a booted world");
        var root = new GameObject("Splits");
        // warm every path once so first-use caches are not counted
        Pieces(root.Transform, standby, 1);
        Pieces(root.Transform, standby, Copies, print: true);
        // the first load bakes the level's own meshes and compiles its code: the second is the one shown
        Whole(level, print: false);
        Whole(level, print: true);
        Whole(longer, print: true);
    }

    /// <summary>A fresh world that has booted and knows the one level given, not yet loaded.</summary>
    internal static World Booted(LevelData level)
    {
        GameState.Reset();
        var world = World.Create();
        world.Input.SetScreenSize(540, 960);
        world.Scenes.Register(InitScene.Name, InitScene.Build);
        LevelCatalog.Register(world, level);
        world.Scenes.LoadSceneImmediately(InitScene.Name);
        world.Step(1f / 60f);
        return world;
    }

    // in a fresh world, as the load bench does
    private static void Whole(LevelData level, bool print)
    {
        var world = Booted(level);
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        world.Scenes.LoadSceneImmediately(level.Name);
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        world.Step(1f / 60f);
        long b2 = GC.GetAllocatedBytesForCurrentThread();
        if (print) Console.WriteLine($"{level.Name + ":",-13} build {b1 - b0,10} B, first frame {b2 - b1,7} B, {world.ObjectCount,6} objects, {(b2 - b0) / Math.Max(1, world.ObjectCount),5} B per object; collections by generation {GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2}");
    }

    private static void Pieces(Transform parent, StandbyDogPlace standby, int n, bool print = false)
    {
        Split("empty object, leaf", n, print, () => _ = new GameObject("Leaf", parent));
        Split("object with a mesh renderer", n, print, () => new GameObject("Drawn", parent).AddComponent<MeshRenderer>().Mesh = PropMeshes.Coin);
        Split("prop (tree)", n, print, () => LevelBuilder.BuildProp(parent, PropKind.tree, default, 0f, 0.8f, 1.15f));
        Split("coin", n, print, () => LevelBuilder.BuildCoin(parent, default));
        Split("dog model", n, print, () => DogModels.Build(3, parent));
        Split($"stand-by dog of {standby.Dogs.Length}", n, print, () => LevelBuilder.BuildStandbyDog(parent, standby));
    }

    private static void Split(string what, int n, bool print, Action build)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) build();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (print) Console.WriteLine($"  {what,-32} {bytes / n,8} B");
    }
}
