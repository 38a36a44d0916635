using System.Numerics;
using Quillmere.Content.Level;
using Quillmere.Content.Scenes;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Level;

/// <summary>"Level_0" played headless with the level's own screens, by a scripted finger only.</summary>
public sealed class LevelPlayThroughTests() : LevelTest(withScreens: true)
{
    [Fact]
    public void Level_0_is_played_from_the_start_press_to_the_finish_dance()
    {
        LoadNewSave();
        BuildController("Init");
        Controller.fxConfetti = Confetti.Template;
        Assert.Contains("Level_0", LevelCatalog.Register(World, ShippedLevels));
        World.Scenes.LoadSceneImmediately("Level_0");
        Tick();
        var dog = Dog;
        var lamp = FindTarget(GameData.DogTargetType.lamp);
        int coinsBefore = GameData.coins;
        // everything is shown on the first frame; later the stretches behind the dog are hidden
        var coins = Tagged(Tags.Coin);
        var targets = Tagged(Tags.Target);

        // holding the finger on the start screen starts the walk
        HoldOverDog();
        Tick();
        Assert.True(Controller.gameStarted);

        var tutorials = new List<string>();
        bool peed = false;
        for (int frame = 0; frame < 60 * 60 && !Controller.gameOver; frame++)
        {
            if (Time.TimeScale == 0f)
            {
                // the tutorial waits for the finger to lift, then gives the game back
                tutorials.Add(VisiblePanels());
                Release();
                Tick();
                Controller.HideTutorial();
            }
            float z = dog.Transform.Position.Z;
            if (Dog.dogDoingAction)
            {
                Release();
            }
            else if (!peed && lamp.active && InVolume(lamp, dog.Transform.Position))
            {
                // inside the lamp's volume: let go, so the dog pees
                Release();
                peed = true;
            }
            else
            {
                // follow the first coin row, then head for the lamp, then back to the middle for the coins
                float x = z < 14f ? 0f : z < 32f ? lamp.Transform.Position.X + 1f : 4f - (z - 80f) * 0.3f;
                PointAt(new Vector3(MathQ.Clamp(x, -7f, 6f), 0f, z + 6f));
            }
            Tick();
        }

        Assert.True(Controller.gameOver, "the dog reached the finish");
        Assert.Equal(["tutorialPee", "tutorialPoo"], tutorials);
        Assert.False(lamp.active);
        Assert.True(lamp.inactiveObject!.ActiveSelf);
        int collected = coins.FindAll(c => c.IsDestroyed).Count;
        int used = targets.FindAll(t => !t.GetComponent<DogTarget>()!.active).Count;
        Assert.True(collected >= 5, $"collected {collected} coins");
        Assert.True(used >= 1, $"used {used} targets");
        Assert.Equal(coinsBefore + 5 * collected + 5 * used, GameData.coins);

        // the level number is advanced and written to the save file
        Assert.Equal(1, GameData.level);
        GameData.level = 0;
        GameData.LoadGameData();
        Assert.Equal(1, GameData.level);

        // the finish sequence: turned to the camera, dancing, confetti, the completion framing
        Release();
        Tick(30);
        var (_, yaw) = MathQ.PitchYawOf(dog.Transform.Forward);
        Assert.Equal(180f, yaw, 1);
        Assert.Equal("dance", Dog.animComp!.CurrentStateName);
        Assert.False(Dog.dogHurt);
        Assert.Equal(GameData.CameraType.dogRunnerComplete, CameraController.instance!.cameraType);
        Assert.Contains(World.Objects, o => o.Name == "FX Confetti" && !o.IsDestroyed);
        Assert.False(Dog.dogLeash!.GameObject.GetComponent<DogLeashController>()!.mesh!.ActiveSelf);
    }

    [Fact]
    public void Level_0_walked_by_a_finger_held_straight_ahead_meets_both_tutorials()
    {
        // a first-time player who only holds the button must still be shown what lifting the finger does
        LoadNewSave();
        BuildController("Init");
        // the tutorials close themselves after their time, as the boot scene's panels do
        Menus.tutorialPee!.AddComponent<TutorialController>();
        Menus.tutorialPoo!.AddComponent<TutorialController>();
        Assert.Contains("Level_0", LevelCatalog.Register(World, ShippedLevels));
        World.Scenes.LoadSceneImmediately("Level_0");
        Tick();
        World.Input.SetPointer(true, new Vector2(540, 1300));
        Tick();
        Assert.True(Controller.gameStarted);

        var tutorials = new List<string>();
        bool frozen = false;
        for (int frame = 0; frame < 60 * 90 && !Controller.gameOver; frame++)
        {
            // the finger never moves and never lifts; a tutorial closes by itself after its two seconds
            if (Time.TimeScale == 0f && !frozen) tutorials.Add(VisiblePanels());
            frozen = Time.TimeScale == 0f;
            Tick();
        }

        Assert.Equal(["tutorialPee", "tutorialPoo"], tutorials);
        Assert.True(Controller.gameOver, "the dog reached the finish");
        Assert.InRange(Dog.Transform.Position.X, -1f, 1f);
    }

    private static DogTarget FindTarget(GameData.DogTargetType kind)
    {
        var all = new List<GameObject>();
        GameObject.FindGameObjectsWithTag(Tags.Target, all);
        return all.ConvertAll(t => t.GetComponent<DogTarget>()!).Find(t => t.targetType == kind)!;
    }

    private static List<GameObject> Tagged(string tag)
    {
        var all = new List<GameObject>();
        GameObject.FindGameObjectsWithTag(tag, all);
        return all;
    }

    private static bool InVolume(DogTarget target, Vector3 p)
    {
        var box = target.GameObject.GetComponent<BoxCollider>()!;
        var c = target.Transform.Position;
        return MathF.Abs(p.X - c.X) < box.Size.X * 0.5f && MathF.Abs(p.Z - c.Z) < box.Size.Z * 0.5f - 0.5f;
    }
}
