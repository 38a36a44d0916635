using System.Numerics;
using Quillmere.Content.Level;
using Quillmere.Content.Scenes;
using Quillmere.Engine;

namespace Quillmere.Bench.Level;

/// <summary>A world with the boot scene's controller and one walking level loaded and started, and a scripted walker.</summary>
internal sealed class LevelRun
{
    public readonly World World;
    public readonly Transform Dog;
    private readonly Camera camera;
    private int frame;

    public LevelRun(World world, Transform dog, Camera camera)
    {
        World = world;
        Dog = dog;
        this.camera = camera;
    }

    public static LevelRun Start(LevelData level, int width = 540, int height = 960)
    {
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        GameState.Reset();
        var world = World.Create();
        world.Input.SetScreenSize(width, height);
        // the walk goes on without the tutorial pauses
        GameData.tutorialPeeShown = true;
        GameData.tutorialPooShown = true;
        // as the boot does
        Quillmere.Content.GameHost.PrewarmTemplates();
        world.Scenes.Register(InitScene.Name, InitScene.Build);
        LevelCatalog.Register(world, level);
        world.Scenes.LoadSceneImmediately(InitScene.Name);
        world.Step(1f / 60f);
        world.Scenes.LoadSceneImmediately(level.Name);
        world.Step(1f / 60f);
        GameController.instance!.StartGame();
        var dog = GameObject.FindWithTag(Tags.Dog)!.Transform;
        return new LevelRun(world, dog, CameraController.instance!.GetCamera()!);
    }

    /// <summary>Holds the finger over a point ahead of the dog that sways across the street, so the dog weaves.</summary>
    public void Walk()
    {
        float x = MathF.Sin(frame++ * 0.02f) * 7f;
        var s = camera.WorldToScreenPoint(new Vector3(x, 0f, Dog.Position.Z + 4f));
        World.Input.SetPointer(true, new Vector2(s.X, s.Y));
    }

    public void Release() => World.Input.SetPointer(false, World.Input.PointerPosition);

    public void Step()
    {
        Walk();
        World.Step(1f / 60f);
    }
}
