using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>Every scene of the game, by name.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(World world)
    {
        world.Scenes.Register(InitScene.Name, InitScene.Build);
        world.Scenes.Register(MainScene.Name, MainScene.Build);
        // LEVELS: register "Level_0".."Level_9" here once they exist (e.g. LevelCatalog.Register(world));
        // LoadNextLevel copes with none.
    }
}
