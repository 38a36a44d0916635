using Quillmere.Content.Level;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>Every scene of the game, by name.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(World world)
    {
        world.Scenes.Register(InitScene.Name, InitScene.Build);
        world.Scenes.Register(MainScene.Name, MainScene.Build);
        // a broken level file leaves its level out and LoadNextLevel substitutes
        LevelCatalog.Register(world);
    }
}
