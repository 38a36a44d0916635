using System.Numerics;
using Quillmere.Content.Models;
using Quillmere.Content.Ui;
using Quillmere.Engine;

namespace Quillmere.Content.LevelUi;

/// <summary>
/// The screens every walking level carries: start, gameplay bar, game over, result with the unlock progress,
/// and the claim screen. Built into each level's root with the level controller wired to them.
/// </summary>
public static class LevelScreens
{
    public const string PlayLabel = "HOLD TO WALK";
    public const string ContinueLabel = "CONTINUE";
    public const string ClaimLabel = "CLAIM";
    public const string DeclineLabel = "NO THANKS";
    public const string FailedContinueLabel = "BACK HOME";
    public const string ResumeLabel = "RESUME";
    public const string WaitLabel = "WAIT";
    public const string HomeLabel = "HOME";
    public const int CanvasOrder = 5; // beneath the game controller's canvas and its "well done" banner

    /// <summary>
    /// Opaque on its own; the result and claim panels take it at 0.55 and 0.7 alpha, so the claim
    /// screen covers the level more heavily.
    /// </summary>
    private static readonly Color Night = Color.Hex(0x1E2140);
    /// <summary>
    /// Null until EpicPortraits is first read, then kept in this static field, so building another
    /// level reuses the same Picture objects.
    /// </summary>
    private static Picture[]? epicPortraits;

    /// <summary>One portrait per epic dog, in epic id order; made once, so the window renders each only once.</summary>
    public static IReadOnlyList<Picture> EpicPortraits => epicPortraits ??= MakePortraits();

    /// <summary>
    /// Runs when EpicPortraits finds no cached array. Array index and epic id are the same number
    /// here, and callers rely on that order.
    /// </summary>
    private static Picture[] MakePortraits()
    {
        var pictures = new Picture[GameData.numberOfEpicDogs];
        for (int id = 0; id < pictures.Length; id++)
        {
            var entry = DogCatalog.Epic(id);
            // The id in the key keeps entries apart even if two dogs share a name: ids 2 and 3
            // give keys starting "epic-2-" and "epic-3-".
            pictures[id] = Picture.Portrait("epic-" + id + "-" + entry.Name, entry.Prefab, Palette.Sky);
        }
        return pictures;
    }

    /// <summary>Builds the screens and the controller under <paramref name="levelRoot"/>.</summary>
    public static DogWalkingLevelController Build(GameObject levelRoot)
    {
        var canvas = UiFactory.Canvas("LevelCanvas", CanvasOrder, levelRoot.Transform);
        var c = canvas.Transform;
        var controller = new DogWalkingLevelController();

        controller.menuMain = BuildStart(c, controller, out var startGroup);
        controller.menuGameplay = BuildGameplay(c, controller, out var barGroup);
        controller.menuGameOver = BuildGameOver(c, controller);
        controller.menuGameComplete = BuildResult(c, controller, levelRoot);
        controller.menuClaimDog = BuildClaim(c, controller);
        controller.guiItemsToHideWithCheats.Add(startGroup);
        controller.guiItemsToHideWithCheats.Add(barGroup);
        controller.unlockIcons.AddRange(EpicPortraits);

        controller.menuGameplay.SetActive(false);
        controller.menuGameOver.SetActive(false);
        controller.menuGameComplete.SetActive(false);
        controller.menuClaimDog.SetActive(false);

        new GameObject("DogWalkingLevelController", levelRoot.Transform).AddComponent(controller);
        BuildPause(c, controller, levelRoot);
        BuildCrossingCue(c, canvas);
        PickupFeedback.Build(levelRoot.Transform, CanvasOrder + 1);
        return controller;
    }

    private static GameObject BuildStart(Transform parent, DogWalkingLevelController controller, out CanvasGroup group)
    {
        var panel = UiFactory.Panel(parent, "menuMain");
        group = UiFactory.Group(panel);
        var t = panel.Transform;

        // the badge sits under the words, on pavement already walked: anywhere along the top it hid the
        // street ahead, where the first target and its marker are
        var badge = UiFactory.Image(t, "LevelBadge", UiFactory.Bottom, new Vector2(420, 120), new Vector2(0, 150),
            Palette.Plum, cornerRadius: 60);
        UiFactory.Image(badge.Transform, "LevelBadgeShine", UiFactory.Top, new Vector2(360, 34), new Vector2(0, -20),
            Color.White.WithAlpha(0.18f), cornerRadius: 17);
        controller.currentLevel = UiFactory.Text(badge.Transform, "currentLevel", "LEVEL 1", 76, UiFactory.Center,
            new Vector2(400, 110), default, Palette.Sun);

        // only the finger breathes; the words sit on a dark pill so they read on pale and dark pavement alike
        var hint = new GameObject("Hint", t);
        hint.AddComponent<UiElement>().Place(UiFactory.Bottom, new Vector2(300, 300), new Vector2(0, 560));
        var pulse = hint.AddComponent<HintPulse>();
        pulse.group = UiFactory.Group(hint);
        var h = hint.Transform;
        UiFactory.Image(h, "Ring", UiFactory.Center, new Vector2(250, 250), default, Palette.Ink.WithAlpha(0.35f),
            Picture.Solid("circle", Palette.Cream), cornerRadius: 125);
        UiFactory.Image(h, "Finger", UiFactory.Center, new Vector2(140, 140), default, Palette.Cream,
            Picture.IconOf("hand", Palette.Cream), cornerRadius: 70);
        var pill = UiFactory.Image(t, "HoldPill", UiFactory.Bottom, new Vector2(760, 150), new Vector2(0, 330),
            Palette.Ink.WithAlpha(0.8f), cornerRadius: 75);
        UiFactory.Text(pill.Transform, "HoldText", PlayLabel, 80, UiFactory.Center, new Vector2(740, 130), default, Palette.Cream,
            outline: false);
        return panel;
    }

    private static GameObject BuildGameplay(Transform parent, DogWalkingLevelController controller, out CanvasGroup group)
    {
        var panel = UiFactory.Panel(parent, "menuGameplay");
        var bar = new GameObject("ProgressBar", panel.Transform);
        // in the top row beside the coin counter: a band lower down lay over the street ahead and its crossing lights
        bar.AddComponent<UiElement>().Place(UiFactory.TopLeft, new Vector2(640, 110), new Vector2(360, -110));
        group = UiFactory.Group(bar);
        var b = bar.Transform;
        UiFactory.Image(b, "Track", UiFactory.Center, new Vector2(500, 56), default, Palette.Shade, cornerRadius: 28);
        var fill = UiFactory.Image(b, "levelProgress", UiFactory.Center, new Vector2(484, 40), default, Palette.Grass,
            cornerRadius: 20);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        controller.levelProgress = fill;
        UiFactory.Image(b, "StartDot", new Vector2(0f, 0.5f), new Vector2(100, 100), new Vector2(50, 0), Palette.Sun,
            Picture.IconOf("paw", Palette.Sun), cornerRadius: 50);
        UiFactory.Image(b, "FinishDot", new Vector2(1f, 0.5f), new Vector2(100, 100), new Vector2(-50, 0), Palette.Coral,
            Picture.IconOf("flag", Palette.Coral), cornerRadius: 50);
        return panel;
    }

    private static GameObject BuildGameOver(Transform parent, DogWalkingLevelController controller)
    {
        // Asks to block input, as the result and claim panels do; the start and gameplay panels
        // leave that argument out.
        var panel = UiFactory.Panel(parent, "menuGameOver", Palette.Shade, blocksInput: true);
        var t = panel.Transform;
        UiFactory.Text(t, "Title", "GAME OVER", 140, UiFactory.Center, new Vector2(1000, 200), new Vector2(0, 200), Palette.Coral);
        UiFactory.Button(t, "FailedContinueButton", FailedContinueLabel, UiFactory.Center, new Vector2(620, 170),
            new Vector2(0, -150), Palette.Sky, controller.LevelFailedContinue, 68);
        return panel;
    }

    private static GameObject BuildResult(Transform parent, DogWalkingLevelController controller, GameObject levelRoot)
    {
        var panel = UiFactory.Panel(parent, "menuGameComplete", Night.WithAlpha(0.55f), blocksInput: true);
        var t = panel.Transform;
        // the band at the top stays free: the game controller's "well done" banner lands there a second later,
        // so this screen's own heading is a line beneath it, not a second headline
        var title = UiFactory.Text(t, "Title", "LEVEL COMPLETE", 64, UiFactory.Center, new Vector2(960, 80), new Vector2(0, 465),
            Palette.Cream);

        // what the walk brought: coins earned, and what poop and mud cost
        var row = UiFactory.Image(t, "CoinSummary", UiFactory.Center, new Vector2(760, 120), new Vector2(0, 335),
            Palette.Ink.WithAlpha(0.75f), cornerRadius: 60);
        var r = row.Transform;
        UiFactory.Image(r, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(70, 0), Palette.Sun,
            Picture.IconOf("coin", Palette.Sun), cornerRadius: 42);
        var earned = UiFactory.Text(r, "CoinsEarned", "+0", 64, new Vector2(0f, 0.5f), new Vector2(300, 100), new Vector2(275, 0),
            Palette.Sun, TextAlign.Left);
        var lost = UiFactory.Text(r, "CoinsLost", "", 52, new Vector2(1f, 0.5f), new Vector2(300, 100), new Vector2(-180, 0),
            Palette.Coral, TextAlign.Right, outline: false);
        // Placed under the level root rather than under the panel, so Build switching the panel
        // off does not switch this object off too. It is handed the panel as resultScreen along
        // with the three texts.
        var summary = new GameObject("ResultSummary", levelRoot.Transform).AddComponent<ResultSummary>();
        summary.title = title;
        summary.earnedText = earned;
        summary.lostText = lost;
        summary.resultScreen = panel;

        var card = UiFactory.Image(t, "unlockParent", UiFactory.Center, new Vector2(760, 760), new Vector2(0, -150),
            Palette.Cream, cornerRadius: 64);
        // The caption, portrait and percentage are children of this card and show or hide with it;
        // the coin row and the continue button belong to the panel and are unaffected.
        controller.unlockParent = card.GameObject;
        var k = card.Transform;
        UiFactory.Text(k, "UnlockCaption", "NEW DOG COMING", 60, UiFactory.Top, new Vector2(720, 80), new Vector2(0, -70),
            Palette.Plum, outline: false);
        UiFactory.Image(k, "PortraitFrame", UiFactory.Center, new Vector2(470, 470), new Vector2(0, 20), Palette.Sky,
            cornerRadius: 60);
        // the dog as a dark silhouette, and the same picture over it filling upwards as the unlock grows
        var shadow = UiFactory.Image(k, "unlockIconShadow", UiFactory.Center, new Vector2(430, 430), new Vector2(0, 20),
            new Color(0.3f, 0.3f, 0.42f, 1f), cornerRadius: 50);
        // Size and offset must match the shadow's exactly, or the coloured part would not line up
        // with the silhouette beneath it.
        var overlay = UiFactory.Image(k, "unlockIconFill", UiFactory.Center, new Vector2(430, 430), new Vector2(0, 20),
            Color.White, cornerRadius: 50);
        overlay.FillMethod = FillMethod.Vertical;
        overlay.FillAmount = 0f;
        // List order is shadow at index 0, fill at index 1. Neither image is given a picture here.
        controller.unlockIcon.Add(shadow);
        controller.unlockIcon.Add(overlay);
        var pill = UiFactory.Image(k, "PercentPill", UiFactory.Bottom, new Vector2(300, 110), new Vector2(0, 80), Palette.Plum,
            cornerRadius: 55);
        // Starts at "0%" to agree with the overlay's fill amount of 0.
        controller.unlockProgress = UiFactory.Text(pill.Transform, "unlockProgress", "0%", 80, UiFactory.Center,
            new Vector2(280, 100), default, Palette.Sun);

        UiFactory.Button(t, "ContinueButton", ContinueLabel, UiFactory.Bottom, new Vector2(640, 190), new Vector2(0, 290),
            Palette.Grass, controller.LevelCompleteContinue, 76);
        return panel;
    }

    private static void BuildCrossingCue(Transform parent, Canvas canvas)
    {
        var sign = UiFactory.Image(parent, "WaitSign", new Vector2(0f, 0f), new Vector2(330, 120), default, Palette.Coral,
            cornerRadius: 60);
        UiFactory.Image(sign.Transform, "Hand", new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(62, 0), Palette.Cream,
            Picture.IconOf("hand", Palette.Cream));
        UiFactory.Text(sign.Transform, "WaitText", WaitLabel, 72, new Vector2(1f, 0.5f), new Vector2(220, 110), new Vector2(-124, 0),
            Palette.Cream, outline: false);
        parent.GameObject.AddComponent(new CrossingCue { sign = sign, canvas = canvas });
    }

    // last on the canvas, so it lies over every other screen of the level
    private static void BuildPause(Transform parent, DogWalkingLevelController controller, GameObject levelRoot)
    {
        var panel = UiFactory.Panel(parent, "menuPause", Night.WithAlpha(0.6f), blocksInput: true);
        // listens for Escape beside the panel, which is off until it opens
        var pause = new GameObject("LevelPause", levelRoot.Transform).AddComponent(new LevelPause { panel = panel, level = controller });
        panel.SetActive(false);
        var card = UiFactory.Image(panel.Transform, "PauseCard", UiFactory.Center, new Vector2(760, 640), default, Palette.Cream,
            cornerRadius: 64);
        var k = card.Transform;
        UiFactory.Text(k, "Title", "PAUSED", 100, UiFactory.Top, new Vector2(700, 130), new Vector2(0, -100), Palette.Plum,
            outline: false);
        var resume = UiFactory.Button(k, "ResumeButton", ResumeLabel, UiFactory.Center, new Vector2(560, 170), new Vector2(0, -10),
            Palette.Grass, pause.Resume, 72);
        resume.CornerRadius = 56f;
        resume.IsBack = true;
        var home = UiFactory.Button(k, "HomeButton", HomeLabel, UiFactory.Bottom, new Vector2(560, 130), new Vector2(0, 110),
            Palette.Sky, pause.GoHome, 60);
        home.CornerRadius = 50f;
    }

    private static GameObject BuildClaim(Transform parent, DogWalkingLevelController controller)
    {
        var panel = UiFactory.Panel(parent, "menuClaimDog", Night.WithAlpha(0.7f), blocksInput: true);
        var t = panel.Transform;
        // the dog is not the player's yet: the advert earns it. The top band stays free for the game
        // controller's "well done" banner, which lands a second after this screen shows.
        UiFactory.Text(t, "Title", "A NEW DOG!", 110, UiFactory.Center, new Vector2(1000, 130), new Vector2(0, 440),
            Palette.Sun);
        UiFactory.Text(t, "Subtitle", "Watch an advert to take it home", 52, UiFactory.Center, new Vector2(1000, 70),
            new Vector2(0, 320), Palette.Cream);
        // a bright sun behind the dog, its halo breathing: a thin yellow over the night backdrop read as brown
        var light = Color.Hex(0xFFF3B0);
        var halo = UiFactory.Image(t, "GlowHalo", UiFactory.Center, new Vector2(920, 920), new Vector2(0, -110), light.WithAlpha(0.7f),
            Picture.Solid("glow-halo", Color.White), cornerRadius: 460);
        halo.GameObject.AddComponent(new HintPulse { group = UiFactory.Group(halo.GameObject), period = 1.6f, minAlpha = 0.4f });
        UiFactory.Image(t, "Glow", UiFactory.Center, new Vector2(720, 720), new Vector2(0, -110), Color.Hex(0xFFE45C),
            Picture.Solid("glow", Color.White), cornerRadius: 360);
        UiFactory.Image(t, "PortraitFrame", UiFactory.Center, new Vector2(560, 560), new Vector2(0, -110), Palette.Cream,
            cornerRadius: 80);
        controller.dogUnlockedIcon = UiFactory.Image(t, "dogUnlockedIcon", UiFactory.Center, new Vector2(500, 500),
            new Vector2(0, -110), Color.White, cornerRadius: 70);
        var name = UiFactory.Text(t, "ClaimDogName", "", 84, UiFactory.Center, new Vector2(900, 100), new Vector2(0, -455), Palette.Cream);
        panel.AddComponent(new OfferedDogName { text = name });

        var claim = UiFactory.Button(t, "ClaimButton", ClaimLabel, UiFactory.Bottom, new Vector2(680, 190), new Vector2(0, 330),
            Palette.Sun, controller.ClaimDog, 84);
        claim.LabelColor = Palette.Ink;
        var adBadge = UiFactory.Image(claim.Transform, "AdBadge", new Vector2(1f, 1f), new Vector2(150, 70), new Vector2(-40, 0),
            Palette.Coral, cornerRadius: 35);
        UiFactory.Text(adBadge.Transform, "AdBadgeText", "AD", 40, UiFactory.Center, new Vector2(140, 60), default,
            Color.White, outline: false);
        controller.progressionUnlockButton = claim;

        var decline = UiFactory.Button(t, "DeclineButton", DeclineLabel, UiFactory.Bottom, new Vector2(420, 100),
            new Vector2(0, 150), Palette.Shade, controller.CancelDog, 52);
        decline.LabelColor = Palette.Cream.WithAlpha(0.85f);
        controller.progressionCancelButton = decline;
        return panel;
    }
}
