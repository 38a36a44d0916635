using System.Globalization;
using Quillmere.Content.Autoplay;
using Quillmere.Content.Models;
using Quillmere.Content.Scenes;
using Quillmere.Engine;

namespace Quillmere.Content.Tour;

/// <summary>
/// Plays through every screen once and writes a PNG of each into a folder: the home menus (the dog choice on
/// an owned, a common, a rare and an epic dog), petting mid-scratch, the collar menu and both shops on both
/// pages; then, with the autoplay bot walking, a level's start, walking, a tutorial hint, a crossing, the
/// result, the claim screen and the simulated advert.
/// </summary>
public sealed class ScreenTour : IFrameDriver
{
    /// <summary>Game seconds after which a tour that has not seen every screen gives up.</summary>
    public const double TimeLimit = 600.0;

    private readonly World world;
    private readonly string folder;
    private readonly TextWriter output;
    private readonly List<(string Shot, float Wait, Action? Before)> homeSteps = new();
    private readonly List<string> written = new();
    private int step = -1;
    private double stepAt;
    private AutoplayBot? bot;
    private readonly Dictionary<string, double> seenAt = new();
    private double levelSceneAt = -1;
    private double pauseAt = -1;
    private LevelPause? pausing;

    public ScreenTour(World world, string folder, TextWriter output)
    {
        this.world = world;
        this.folder = folder;
        this.output = output;
        Plan();
    }

    public bool Finished { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>The file names the tour writes, in order.</summary>
    public static readonly string[] Screens =
    [
        "01-home.png", "02-dog-choice-owned.png", "03-dog-choice-common.png", "04-price-out-of-reach.png",
        "05-dog-choice-rare.png", "06-dog-choice-epic.png", "07-reveal.png", "08-petting.png", "09-collars.png",
        "10-cages-page-1.png", "10-cages-page-2.png", "11-furniture-page-1.png", "11-furniture-page-2.png", "12-settings.png",
        "13-level-start.png", "14-walking.png", "15-pause.png", "16-tutorial-hint.png", "17-crossing.png", "18-result.png",
        "19-claim.png", "20-advert.png",
    ];


    private static MainSceneController? Home => MainSceneController.instance;

    private double Now => world.Time.UnscaledTime;

    private void Plan()
    {
        homeSteps.Add(("01-home.png", 2.5f, null));
        homeSteps.Add(("02-dog-choice-owned.png", 2.5f, static () => Home?.LoadChooseDogMenu()));
        homeSteps.Add(("03-dog-choice-common.png", 0.6f, () => BrowseToLocked(GameData.DogType.common)));
        // a tap on the price a new player cannot pay yet: shaken, and the coins it lacks
        homeSteps.Add(("04-price-out-of-reach.png", 0.2f, static () => Home?.BuyDogCoins()));
        homeSteps.Add(("05-dog-choice-rare.png", 0.6f, () => BrowseToLocked(GameData.DogType.rare)));
        homeSteps.Add(("06-dog-choice-epic.png", 0.6f, () => BrowseToLocked(GameData.DogType.epic)));
        // back in the room, a new dog's moment as buying one shows it, on the player's own dog
        homeSteps.Add(("", 2.5f, static () => Home?.LoadMainMenu()));
        homeSteps.Add(("07-reveal.png", 0.55f, static () => Reveal()?.Show(GameData.currentDog)));
        // outside on the porch (the camera cuts there), then a belly rub taken while it runs
        homeSteps.Add(("", 3.4f, static () =>
        {
            Home?.LoadMainMenu();
            Home?.LoadPetDogMenu();
        }
        ));
        homeSteps.Add(("08-petting.png", 0.55f, static () => Home?.PetDog(2)));
        homeSteps.Add(("09-collars.png", 3.5f, static () =>
        {
            Home?.LoadMainMenu();
            Home?.LoadChooseDogCollarMenu();
        }
        ));
        homeSteps.Add(("10-cages-page-1.png", 1f, static () => Home?.LoadDogCagesMenu()));
        homeSteps.Add(("10-cages-page-2.png", 0.6f, () => Shop(Home?.menuDogCage)?.NextPage()));
        homeSteps.Add(("11-furniture-page-1.png", 1f, static () => Home?.LoadFurnitureMenu()));
        homeSteps.Add(("11-furniture-page-2.png", 0.6f, () => Shop(Home?.menuFurniture)?.NextPage()));
        homeSteps.Add(("12-settings.png", 1f, static () => Home?.LoadSettingsMenu()));
    }

    private static MenuShop? Shop(GameObject? menu) => menu?.GetComponent<MenuShop>();

    private static DogReveal? Reveal() => Home?.menuMain?.Transform.Parent?.GameObject.GetComponent<DogReveal>();

    private static void BrowseToLocked(GameData.DogType family)
    {
        // of the epic dogs, the one the levels bring next: its panel shows the progress toward it
        if (family == GameData.DogType.epic && BrowseTo(family, GameData.currentProgressionUnlock)) return;
        BrowseTo(family, -1);
    }

    private static bool BrowseTo(GameData.DogType family, int id)
    {
        var home = Home;
        var rig = home?.dogComp;
        if (home == null || rig == null) return false;
        for (int i = 0; i < rig.dogs.Count; i++)
        {
            home.NextDog();
            var shown = rig.ShownDogType();
            if (shown != null && shown.dogType == family && !shown.dogUnlocked && (id < 0 || shown.dogId == id)) return true;
        }
        return false;
    }

    public void Update()
    {
        if (Finished) return;
        if (Now > TimeLimit)
        {
            End("did not see every screen within " + TimeLimit.ToString("0", CultureInfo.InvariantCulture) + " s");
            return;
        }
        if (step < homeSteps.Count) HomePart();
        else LevelPart();
    }

    private void HomePart()
    {
        if (world.Scenes.ActiveSceneName != MainScene.Name || Home == null) return;
        if (step < 0)
        {
            Begin(0);
            return;
        }
        var (shot, wait, _) = homeSteps[step];
        if (Now - stepAt < wait) return;
        // the picture is taken when this frame is drawn: the next step changes the screen a frame later
        if (shot.Length > 0 && !Has(shot))
        {
            Capture(shot);
            return;
        }
        if (step + 1 < homeSteps.Count) Begin(step + 1);
        else
        {
            step = homeSteps.Count;
            // the first street with a car crossing; the two levels from there bring the result and the claim
            GameData.level = 2;
            Home!.LoadMainMenu();
            Home.WalkDog();
        }
    }

    private void Begin(int index)
    {
        step = index;
        stepAt = Now;
        homeSteps[index].Before?.Invoke();
    }

    private void LevelPart()
    {
        if (GameController.instance is { NoLevelToWalk: true })
        {
            // WALK found no level at all: waiting would only run out the time limit
            End("no level to walk (every level file is missing or broken)");
            return;
        }
        var scene = world.Scenes.ActiveSceneName;
        bool inLevel = scene.StartsWith(GameController.LevelScenePrefix, StringComparison.Ordinal);
        if (inLevel && levelSceneAt < 0) levelSceneAt = Now;
        if (!inLevel)
        {
            levelSceneAt = -1;
            pausing = null;
        }

        var level = AutoplayBot.FindLevelController(world);
        // the start screen first, before the bot presses it
        if (!Has("13-level-start.png"))
        {
            if (inLevel && level != null && Now - levelSceneAt > 1.5) Capture("13-level-start.png");
            return;
        }
        bot ??= new AutoplayBot(world, 2, TextWriter.Null) { LevelTimeLimit = 300 };
        // the bot would walk on through the pause panel, tapping its buttons
        if (pausing is not { Paused: true }) bot.Update();

        var gc = GameController.instance;
        var menus = gc?.menuComp;
        // the pause goes first: the walking picture is taken as this frame is drawn, so a pause
        // opened in the same frame would be in it
        Pause(gc);
        When("14-walking.png", gc != null && gc.gameStarted && !gc.gameOver, 2.5);
        When("16-tutorial-hint.png", AutoplayBot.Shown(menus?.tutorialPee) || AutoplayBot.Shown(menus?.tutorialPoo), 0.8);
        When("17-crossing.png", CrossingRed(), 0.5);
        When("18-result.png", level != null && AutoplayBot.Shown(level.menuGameComplete), 1.6);
        // before the bot taps the claim (it looks at the dog for a second first)
        When("19-claim.png", level != null && AutoplayBot.Shown(level.menuClaimDog), 0.6);
        When("20-advert.png", world.Sdk.Ads is { IsShowing: true }, 1.5);

        if (written.Count == Screens.Length) End(null);
        else if (bot.Finished) End("the levels ended before every screen was seen");
    }

    private bool Has(string shot) => written.Contains(shot);

    // once walking has been seen: Escape's pause panel, pictured and resumed
    private void Pause(GameController? gc)
    {
        if (!Has("14-walking.png") || gc == null) return;
        var pause = pausing ??= FindPause();
        if (pause == null) return;
        if (Has("15-pause.png"))
        {
            // a frame after the picture, which is taken as the frame it was asked in is drawn
            if (pause.Paused) pause.Resume();
            return;
        }
        if (!gc.gameStarted || gc.gameOver) return;
        if (!pause.Paused)
        {
            if (pauseAt < 0 && Time.TimeScale > 0f)
            {
                pause.Pause();
                pauseAt = Now;
            }
            return;
        }
        if (Now - pauseAt < 0.3) return;
        Capture("15-pause.png");
    }

    private LevelPause? FindPause()
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].GetComponent<LevelPause>() is { } p) return p;
        return null;
    }

    /// <summary>Captures <paramref name="shot"/> once <paramref name="now"/> has held for <paramref name="after"/> seconds.</summary>
    private void When(string shot, bool now, double after)
    {
        if (Has(shot)) return;
        if (!now)
        {
            seenAt.Remove(shot);
            return;
        }
        if (!seenAt.TryGetValue(shot, out var since)) seenAt[shot] = since = Now;
        if (Now - since >= after) Capture(shot);
    }

    private bool CrossingRed()
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var c = objects[i].GetComponent<CarCrossingController>();
            if (c != null && c.active && c.stage >= 2) return true;
        }
        return false;
    }

    private void Capture(string shot)
    {
        var capture = world.Sdk.ScreenCapture;
        if (capture == null)
        {
            End("there is no window to take pictures of");
            return;
        }
        capture.CaptureScreenshot(Path.Combine(folder, shot));
        written.Add(shot);
        output.WriteLine("tour: " + shot);
    }

    private void End(string? problem)
    {
        Finished = true;
        // the window loop ends on the world's stop flag; without it the finished tour kept drawing for ever
        world.ShouldStop = true;
        if (problem == null)
        {
            output.WriteLine($"tour: {written.Count} screens written to {folder}");
            return;
        }
        ExitCode = 1;
        var missing = new List<string>();
        foreach (var s in Screens)
            if (!written.Contains(s)) missing.Add(s);
        output.WriteLine($"tour: {problem}; missing {string.Join(", ", missing)}");
    }
}
