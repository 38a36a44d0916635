using System.Numerics;
using Quillmere.Content.Ui;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// The boot scene: a loading screen, the boot behaviour, and the survivor object that carries the game
/// controller, its menus, the cheat component and the confetti template through every later scene.
/// </summary>
public static class InitScene
{
    public const string Name = "Init";

    /// <summary>
    /// Takes the number of theme names as the floor variant count. `SceneCatalog` registers the
    /// other overload instead, with the count `LevelCatalog` reports.
    /// </summary>
    public static void Build(Scene _) => Build(Models.PropMeshes.ThemeNames.Length);

    /// <param name="floorVariants">The fewest floor variants any level has (the cheat menu's floor slider stays below it).</param>
    public static void Build(int floorVariants)
    {
        BuildLoadingScreen();
        BuildGameController(floorVariants);
        AdManager.CreateInScene();
        TweenManager.CreateInScene();
        BuildNotifications();
        // Added last, so the loading screen, controller, adverts, tweens and notifications already
        // exist when the `Init` component is created.
        new GameObject("Boot").AddComponent<Init>();
    }

    /// <summary>The reminders a player gets after leaving the game; every boot moves them on from that boot.</summary>
    public static readonly (string Id, string Title, string Text, int Minutes)[] Reminders =
    [
        ("reminder_walk", "#1 Walk time!", "Your dog is waiting by the door with the leash #3", 4 * 60),
        ("reminder_day", "#2 Missing you already", "A new street is ready for a walk. Coins are waiting #3", 24 * 60),
        ("reminder_days", "#1 Someone wants to meet you", "Walk a few levels and the next epic dog is yours #2", 3 * 24 * 60),
    ];

    private static void BuildNotifications()
    {
        var manager = new NotificationManager { dontDestroy = true };
        foreach (var (id, title, text, minutes) in Reminders)
        {
            // The four lists are parallel: index i in each belongs to the same reminder, so an
            // entry must be added to all of them together. The delays come out as 240, 1440 and
            // 4320 minutes.
            manager.notificationId.Add(id);
            manager.notificationTitle.Add(title);
            manager.notificationText.Add(text);
            manager.notificationMinutes.Add(minutes);
        }
        // Attached only once its lists are full, so nothing that runs on attaching can see a
        // half-filled manager.
        new GameObject("NotificationManager").AddComponent(manager);
    }

    /// <summary>
    /// The loading screen's sun: its diameter and its lift above the centre in reference pixels, the image's
    /// colour and its picture's (the two multiply). The window draws the same sun by hand before the game exists.
    /// </summary>
    public const float SunSize = 520f, SunLift = 380f;
    public static readonly Color SunColor = Palette.Sun.WithAlpha(0.9f);
    public static readonly Color SunPictureColor = Palette.Sun;

    private static void BuildLoadingScreen()
    {
        var canvas = UiFactory.Canvas("LoadingCanvas", 0);
        var screen = UiFactory.Panel(canvas.Transform, "LoadingScreen", Palette.Sky);
        var t = screen.Transform;
        UiFactory.Image(t, "Sun", UiFactory.Center, new Vector2(SunSize, SunSize), new Vector2(0, SunLift), SunColor,
            Picture.Solid("circle", SunPictureColor), cornerRadius: SunSize / 2);
        UiFactory.Text(t, "Title", "QUILLMERE", 150, UiFactory.Center, new Vector2(1000, 200), new Vector2(0, 380), Palette.Cream);
        UiFactory.Text(t, "Tagline", "take your dog for a walk", 52, UiFactory.Center, new Vector2(900, 80), new Vector2(0, 250),
            Palette.Ink, outline: false);
        for (int i = 0; i < 3; i++)
        {
            UiFactory.Image(t, $"Paw{i}", UiFactory.Center, new Vector2(70, 70), new Vector2(-120 + i * 120, -120),
                Palette.Cream.WithAlpha(0.35f + 0.3f * i), Picture.IconOf("paw", Palette.Cream), cornerRadius: 35);
        }
        var loading = UiFactory.Text(t, "LoadingText", "Loading", 64, UiFactory.Bottom, new Vector2(600, 100),
            new Vector2(0, 260), Palette.Cream);
        screen.AddComponent<LoadingDots>().label = loading;
    }

    private static void BuildGameController(int floorVariants)
    {
        var root = new GameObject("GameController");
        GameObject.DontDestroyOnLoad(root);

        var cheats = root.AddComponent<CheatController>();
        CheatMenu.Build(root.Transform, cheats, floorVariants);
        // the developer's S key: off-screen pictures of the scene camera at the saved size multiplier
        var screenshots = root.AddComponent<ScreenshotCapture>();
        screenshots.captureTavikMethod = false;
        // `Follow` does nothing while `capture` is null, so if enabling runs before this
        // assignment, the camera is first set by the next scene load.
        root.AddComponent<ScreenshotCameraLink>().capture = screenshots;
        var menus = BuildMenus(root.Transform);

        var eventSystem = new GameObject("EventSystem", root.Transform);
        menus.eventSystem = eventSystem;

        // The controller needs the cheats and menus built above. Its fields are filled before it
        // is attached, unlike components made by the generic `AddComponent`, whose fields are set
        // afterwards.
        var gc = new GameController
        {
            cheatComp = cheats,
            menuComp = menus,
            fxConfetti = Confetti.Template,
        };
        root.AddComponent(gc);
    }

    private static MenuManager BuildMenus(Transform parent)
    {
        var canvas = UiFactory.Canvas("GameCanvas", 10, parent);
        var c = canvas.Transform;
        var menus = canvas.GameObject.AddComponent<MenuManager>();

        // the root of the in-game menus stays hidden behind the loading screen until the boot hands over
        var menuGame = UiFactory.Panel(c, "menuGame");
        menuGame.SetActive(false);
        var g = menuGame.Transform;

        var coinGroup = BuildCoinCounter(g, out var coinsText);

        var menuMain = UiFactory.Panel(g, "menuMain");
        menuMain.AddComponent<MenuMain>().guiItemsToHideWithCheats.Add(coinGroup);

        var menuGameplay = UiFactory.Panel(g, "menuGameplay");
        var gameplay = menuGameplay.AddComponent<MenuGameplay>();
        gameplay.guiItemsToHideWithCheats.Add(coinGroup);

        var menuGameOver = BuildGameOver(g);
        var menuGameComplete = BuildGameComplete(g);
        // a mouse has no finger to lift
        string letGo = World.Current.Platform.IsPhone ? "Lift your finger" : "Let go";
        var tutorialPee = BuildTutorial(g, "tutorialPee", letGo + " to pee!", Palette.Sun);
        var tutorialPoo = BuildTutorial(g, "tutorialPoo", letGo + " to poop!", Palette.Grass);

        // its own canvas above the cheat menu, whose toggles report on this line
        var debugCanvas = UiFactory.Canvas("DebugCanvas", CheatMenu.SortOrder + 1, parent);
        var debugText = UiFactory.Text(debugCanvas.Transform, "DebugText", "", 40, UiFactory.Bottom, new Vector2(1000, 80), new Vector2(0, 60),
            Palette.Coral);

        menus.menuGame = menuGame;
        menus.menuMain = menuMain;
        menus.menuGameplay = menuGameplay;
        menus.menuGameOver = menuGameOver;
        menus.menuGameComplete = menuGameComplete;
        menus.tutorialPee = tutorialPee;
        menus.tutorialPoo = tutorialPoo;
        menus.debugText = debugText;
        menus.coinsText = coinsText;
        menus.guiGameplayComp = gameplay;

        foreach (var panel in new[] { menuMain, menuGameplay, menuGameOver, menuGameComplete, tutorialPee, tutorialPoo })
            panel.SetActive(false);
        return menus;
    }

    private static CanvasGroup BuildCoinCounter(Transform parent, out UiText coinsText)
    {
        // The corner radius of 55 is half the height of 110, which gives the pill fully round
        // ends.
        var pill = UiFactory.Image(parent, "CoinCounter", UiFactory.TopRight, new Vector2(300, 110), new Vector2(-190, -110),
            Palette.Shade, cornerRadius: 55);
        var p = pill.Transform;
        var icon = UiFactory.Image(p, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(55, 0), Palette.Sun,
            Picture.IconOf("coin", Palette.Sun), cornerRadius: 40);
        coinsText = UiFactory.Text(p, "CoinsText", "0", 64, new Vector2(1f, 0.5f), new Vector2(190, 100), new Vector2(-110, 0),
            Palette.Cream, TextAlign.Right);
        // digits in the text's own buffer from the start: the first coin of a walk then makes nothing
        coinsText.SetNumber(0);
        var pulse = pill.GameObject.AddComponent<CounterPulse>();
        pulse.pill = pill;
        pulse.icon = icon;
        pulse.number = coinsText;
        // The group sits on the pill itself, so it covers the icon and the number as well.
        return UiFactory.Group(pill.GameObject);
    }

    private static GameObject BuildGameOver(Transform parent)
    {
        // Blocks input, so touches do not reach what lies beneath while this panel is up; the
        // completion banner leaves this off.
        var panel = UiFactory.Panel(parent, "menuGameOver", Palette.Shade, blocksInput: true);
        panel.AddComponent<MenuGameOver>();
        var t = panel.Transform;
        UiFactory.Text(t, "Title", "OOPS!", 150, UiFactory.Center, new Vector2(900, 200), new Vector2(0, 250), Palette.Coral);
        UiFactory.Text(t, "Subtitle", "Your dog needs another try", 56, UiFactory.Center, new Vector2(900, 100),
            new Vector2(0, 110), Palette.Cream);
        // The controller does not exist yet when this button is built, so the handler looks it up
        // at each press and does nothing if there is none.
        UiFactory.Button(t, "TryAgainButton", "TRY AGAIN", UiFactory.Center, new Vector2(620, 170), new Vector2(0, -150),
            Palette.Grass, static () => GameController.instance?.ResetGame(), 72);
        return panel;
    }

    private static GameObject BuildGameComplete(Transform parent)
    {
        // a banner only: the level's own result screen sits underneath and keeps its buttons
        var panel = UiFactory.Panel(parent, "menuGameComplete");
        panel.AddComponent<MenuGameComplete>();
        var banner = UiFactory.Image(panel.Transform, "Banner", UiFactory.Top, new Vector2(1080, 190), new Vector2(0, -330),
            Palette.Plum.WithAlpha(0.9f));
        // edge to edge in any window shape: at a fixed width it stood as a box in the middle of a landscape window
        banner.AnchorMin = new Vector2(0f, 1f);
        banner.AnchorMax = new Vector2(1f, 1f);
        // With the anchors at both side edges, the x size is added to the parent's width: 0 in a
        // 1920-wide parent gives 1920, while the 1080 set above would give 3000. Both y anchors
        // are 1, so 190 stays a plain height.
        banner.SizeDelta = new Vector2(0f, 190f);
        UiFactory.Text(banner.Transform, "Title", "WELL DONE!", 110, UiFactory.Center, new Vector2(1000, 170), default,
            Palette.Sun);
        return panel;
    }

    private static GameObject BuildTutorial(Transform parent, string name, string caption, Color accent)
    {
        var panel = UiFactory.Panel(parent, name);
        var background = UiFactory.Panel(panel.Transform, "Background", Palette.Shade);
        var b = background.Transform;
        // the ring lies under the finger: drawn over it, it washed the finger out
        UiFactory.Image(b, "Ring", UiFactory.Center, new Vector2(260, 260), new Vector2(0, -260), accent.WithAlpha(0.5f),
            cornerRadius: 130);
        // Shares the ring's centre; at 160 against 260 it leaves a 50-unit rim of the ring showing
        // all round.
        UiFactory.Image(b, "Finger", UiFactory.Center, new Vector2(160, 160), new Vector2(0, -260), Palette.Cream,
            Picture.IconOf("hand", Palette.Cream), cornerRadius: 80);
        // A child of the panel rather than of `Background`, so hiding the background takes the
        // shade, ring and finger away but leaves the caption.
        var card = UiFactory.Image(panel.Transform, "CaptionCard", UiFactory.Center, new Vector2(900, 200), new Vector2(0, 300),
            Palette.Cream, cornerRadius: 60);
        UiFactory.Text(card.Transform, "Caption", caption, 72, UiFactory.Center, new Vector2(860, 180), default, Palette.Ink,
            outline: false);
        panel.AddComponent<TutorialController>().background = background;
        return panel;
    }
}
