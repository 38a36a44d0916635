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
        "04-dog-choice-rare.png", "05-dog-choice-epic.png", "06-petting.png", "07-collars.png", "08-cages-page-1.png", "08-cages-page-2.png",
        "09-furniture-page-1.png", "09-furniture-page-2.png", "09-settings.png", "10-level-start.png", "11-walking.png",
        "12-tutorial-hint.png", "13-crossing.png", "14-result.png", "15-claim.png", "16-advert.png",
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
        homeSteps.Add(("04-dog-choice-rare.png", 0.6f, () => BrowseToLocked(GameData.DogType.rare)));
        homeSteps.Add(("05-dog-choice-epic.png", 0.6f, () => BrowseToLocked(GameData.DogType.epic)));
        // outside on the porch (the camera glides there), then a belly rub taken while it runs
        homeSteps.Add(("", 3.4f, static () =>
        {
            Home?.LoadMainMenu();
            Home?.LoadPetDogMenu();
        }
        ));
        homeSteps.Add(("06-petting.png", 0.55f, static () => Home?.PetDog(2)));
        homeSteps.Add(("07-collars.png", 3.5f, static () =>
        {
            Home?.LoadMainMenu();
            Home?.LoadChooseDogCollarMenu();
        }
        ));
        homeSteps.Add(("08-cages-page-1.png", 1f, static () => Home?.LoadDogCagesMenu()));
        homeSteps.Add(("08-cages-page-2.png", 0.6f, () => Shop(Home?.menuDogCage)?.NextPage()));
        homeSteps.Add(("09-furniture-page-1.png", 1f, static () => Home?.LoadFurnitureMenu()));
        homeSteps.Add(("09-furniture-page-2.png", 0.6f, () => Shop(Home?.menuFurniture)?.NextPage()));
        homeSteps.Add(("09-settings.png", 1f, static () => Home?.LoadSettingsMenu()));
    }

    private static MenuShop? Shop(GameObject? menu) => menu?.GetComponent<MenuShop>();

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
        if (!inLevel) levelSceneAt = -1;

        var level = AutoplayBot.FindLevelController(world);
        // the start screen first, before the bot presses it
        if (!Has("10-level-start.png"))
        {
            if (inLevel && level != null && Now - levelSceneAt > 1.5) Capture("10-level-start.png");
            return;
        }
        bot ??= new AutoplayBot(world, 2, TextWriter.Null) { LevelTimeLimit = 300 };
        bot.Update();

        var gc = GameController.instance;
        var menus = gc?.menuComp;
        When("11-walking.png", gc != null && gc.gameStarted && !gc.gameOver, 2.5);
        When("12-tutorial-hint.png", AutoplayBot.Shown(menus?.tutorialPee) || AutoplayBot.Shown(menus?.tutorialPoo), 0.8);
        When("13-crossing.png", CrossingRed(), 0.5);
        When("14-result.png", level != null && AutoplayBot.Shown(level.menuGameComplete), 1.6);
        // before the bot taps the claim (it looks at the dog for a second first)
        When("15-claim.png", level != null && AutoplayBot.Shown(level.menuClaimDog), 0.6);
        When("16-advert.png", world.Sdk.Ads is { IsShowing: true }, 1.5);

        if (written.Count == Screens.Length) End(null);
        else if (bot.Finished) End("the levels ended before every screen was seen");
    }

    private bool Has(string shot) => written.Contains(shot);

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
