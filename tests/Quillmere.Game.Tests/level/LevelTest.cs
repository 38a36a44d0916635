using System.Numerics;
using System.Reflection;
using Quillmere.Content.Level;
using Quillmere.Engine;
using Quillmere.Game.Tests.Flow;

namespace Quillmere.Game.Tests.Level;

/// <summary>The game controller from a stand-in boot scene, then a level built from a small level text.</summary>
public abstract class LevelTest : FlowTest
{
    protected const float Step = 1f / 60f;

    private readonly Action<GameObject>? screens;

    /// <summary>Most tests leave the level's own screens out: their start screen starts the game on any press.</summary>
    protected LevelTest(bool withScreens = false)
    {
        screens = withScreens ? null : NoScreens;
    }

    private static void NoScreens(GameObject levelRoot)
    {
    }

    public override void Dispose()
    {
        Time.TimeScale = 1f;
        base.Dispose();
    }

    protected static string ShippedLevels => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>A straight 200-unit street with nothing on it but the finish, plus whatever <paramref name="extra"/> adds.</summary>
    protected static string Street(string extra = "", float finish = 190f) =>
        $$"""{ "length": 200, "dressing": 0, "finish": { "z": {{finish}} } {{(extra.Length > 0 ? "," + extra : "")}} }""";

    protected static LevelData Parse(string json, string name = "Level_T")
    {
        var level = LevelLoader.Parse(json, name, "test.json", out var error);
        Assert.True(level != null, error);
        return level!;
    }

    /// <summary>Boots the controller, builds the level and runs one frame, so every start has run.</summary>
    protected GameObject Play(LevelData level, bool start = true, Action? afterSave = null)
    {
        LoadNewSave();
        afterSave?.Invoke();
        BuildController("Init");
        LevelCatalog.Register(World, level, screens);
        World.Scenes.LoadSceneImmediately(level.Name);
        Tick();
        if (start) Controller.StartGame();
        return GameObject.FindWithTag(Tags.Dog)!;
    }

    protected GameObject Play(string json, bool start = true, Action? afterSave = null) => Play(Parse(json), start, afterSave);

    protected DogController Dog => GameObject.FindWithTag(Tags.Dog)!.GetComponent<DogController>()!;

    protected Engine.Camera Cam => CameraController.instance!.GetCamera()!;

    /// <summary>Holds the pointer at the screen point of a world position.</summary>
    protected void PointAt(Vector3 world)
    {
        var s = Cam.WorldToScreenPoint(world);
        World.Input.SetPointer(true, new Vector2(s.X, s.Y));
    }

    /// <summary>Holds the pointer at the dog's own screen x (no steering), in the lower part of the screen.</summary>
    protected void HoldOverDog()
    {
        var s = Cam.WorldToScreenPoint(Dog.Transform.Position);
        World.Input.SetPointer(true, new Vector2(s.X, 600f));
    }

    protected void Release() => World.Input.SetPointer(false, World.Input.PointerPosition);

    protected void SetCheat(string name, object value) =>
        typeof(CheatController).GetProperty(name)!.GetSetMethod(nonPublic: true)!.Invoke(Cheats, [value]);

    protected static T Field<T>(object owner, string name) =>
        (T)owner.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(owner)!;
}
