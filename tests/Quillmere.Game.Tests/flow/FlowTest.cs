using Quillmere.Engine;

namespace Quillmere.Game.Tests.Flow;

/// <summary>
/// A fresh world with the game's statics put back, and a small stand-in for the boot scene's survivor:
/// the controller with a menu manager over plain panels and the cheat component.
/// </summary>
public abstract class FlowTest : GameTest
{
    protected GameController Controller = null!;
    protected MenuManager Menus = null!;
    protected CheatController Cheats = null!;

    protected string SavePath => Path.Combine(TempDir, "persistent", "Data", "savedata.dat");

    /// <summary>New save data on disk, as the boot leaves it.</summary>
    protected void LoadNewSave()
    {
        GameData.init = false;
        GameData.saveFilePath = SavePath;
        GameData.LoadGameData();
    }

    /// <summary>Registers "Init" (the survivor controller), "Main" and the given level scenes; loads "Init", then <paramref name="scene"/>.</summary>
    protected void BuildController(string scene = "Main", params int[] levels)
    {
        World.Scenes.Register("Init", _ => MakeController());
        World.Scenes.Register("Main", static _ => { });
        foreach (var level in levels) World.Scenes.Register("Level_" + level, static _ => { });
        World.Scenes.LoadSceneImmediately("Init");
        if (scene != "Init") World.Scenes.LoadSceneImmediately(scene);
        Tick();
    }

    private void MakeController()
    {
        var root = new GameObject("GameController");
        GameObject.DontDestroyOnLoad(root);
        Cheats = root.AddComponent<CheatController>();
        var menus = new MenuManager
        {
            menuGame = Panel(root, "menuGame"),
            menuMain = Panel(root, "menuMain"),
            menuGameplay = Panel(root, "menuGameplay"),
            menuGameOver = Panel(root, "menuGameOver"),
            menuGameComplete = Panel(root, "menuGameComplete"),
            tutorialPee = Panel(root, "tutorialPee"),
            tutorialPoo = Panel(root, "tutorialPoo"),
            debugText = new GameObject("debugText", root.Transform).AddComponent<UiText>(),
            coinsText = new GameObject("coinsText", root.Transform).AddComponent<UiText>(),
        };
        Menus = root.AddComponent(menus);
        Controller = root.AddComponent(new GameController { cheatComp = Cheats, menuComp = Menus });
    }

    /// <summary>A plain panel under <paramref name="root"/>.</summary>
    protected static GameObject Panel(GameObject root, string name) => new(name, root.Transform);

    protected GameObject[] SwitchablePanels =>
    [
        Menus.menuMain!, Menus.menuGameplay!, Menus.menuGameOver!, Menus.menuGameComplete!, Menus.tutorialPee!,
        Menus.tutorialPoo!,
    ];

    /// <summary>Names of the switchable panels that are visible, in the menu manager's order.</summary>
    protected string VisiblePanels()
    {
        var names = new List<string>();
        foreach (var p in SwitchablePanels)
            if (p.ActiveSelf) names.Add(p.Name);
        return string.Join(",", names);
    }

    /// <summary>Records the controller's four events as S, R, O, C in firing order.</summary>
    protected List<string> RecordEvents()
    {
        var fired = new List<string>();
        Controller.onStart += () => fired.Add("S");
        Controller.onRestart += () => fired.Add("R");
        Controller.onGameOver += () => fired.Add("O");
        Controller.onGameComplete += () => fired.Add("C");
        return fired;
    }

    protected void TickSeconds(float seconds, float step = 1f / 60f) => Tick((int)MathF.Round(seconds / step), step);
}
