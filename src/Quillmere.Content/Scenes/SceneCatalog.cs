using Quillmere.Content.Level;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>Every scene of the game, by name.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(World world)
    {
        int floorVariants = 1;
        // the cheat menu's floor slider offers only the variants every level has
        world.Scenes.Register(InitScene.Name, _ => InitScene.Build(floorVariants));
        world.Scenes.Register(MainScene.Name, MainScene.Build);
        // a broken level file leaves its level out and LoadNextLevel substitutes
        LevelCatalog.Register(world, out floorVariants);
    }
}
