/*
 * Runs the boot loader of the Init component step by step against fake services and checks order,
 * timing and effects. The fakes write into the shared calls list through Note, which puts the game
 * time in front, so one list shows both sequence and waits. A test first calls UseFakes and
 * RegisterScenes, then loads a scene; UnstartedAds comes after the load because it needs the
 * scene's AdManager. Seen over the tests, the services start at 0.0, 0.4 and 0.8 seconds, the
 * opening event goes out at 1.2, then come the save data, the advert values and, at 1.7, the home
 * scene.
 */
using Quillmere.Content.Scenes;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Flow;

public sealed class BootTests : FlowTest
{
    /// <summary>
    /// 26 capital letters and 6 digits make the 32 characters that the loader's format check asks
    /// for.
    /// </summary>
    private const string GoodKey = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";
    private readonly List<string> calls = new();

    /// <summary>
    /// Times are rounded to a tenth, so a step may shift by a frame or so without changing the
    /// note.
    /// </summary>
    private void Note(string what) => calls.Add($"{World.Time.Time:0.0} {what}");

    /// <summary>
    /// A null key leaves the setting out altogether, which is a different case from a malformed
    /// one. Must run before the scene loads, as the loader uses these services from the first tick.
    /// </summary>
    private void UseFakes(string? attributionKey = GoodKey, bool socialStarts = true)
    {
        GameSettings.Current = GameSettings.FromValues(attributionKey == null ? [] : [new(GameSettings.AttributionApiKeyKey, attributionKey)]);
        World.Sdk.Attribution = new FakeAttribution(this);
        World.Sdk.Social = new FakeSocial(this, socialStarts);
        World.Sdk.Analytics = new FakeAnalytics(this);
    }

    private void RegisterScenes()
    {
        SceneCatalog.RegisterAll(World);
        // a scene that carries the boot without being the boot scene
        World.Scenes.Register("Sandbox", static scene =>
        {
            var gc = new GameObject("Controller");
            var root = new GameObject("menuGame", gc.Transform);
            // Starts hidden so that a test can tell that the boot showed it.
            root.SetActive(false);
            var menus = gc.AddComponent(new MenuManager
            {
                menuGame = root,
                coinsText = new GameObject("coinsText", gc.Transform).AddComponent<UiText>(),
            });
            // The scene has a controller and menus but no notification manager, so booting here
            // logs the warning about it.
            gc.AddComponent(new GameController { menuComp = menus });
            new GameObject("Boot").AddComponent<Init>();
        });
    }

    [Fact]
    public void The_loader_runs_every_step_with_its_waits_then_the_home_scene_follows()
    {
        UseFakes();
        RegisterScenes();
        World.Scenes.LoadSceneImmediately("Init");
        // Has to follow the load, which creates the ad manager, and precede the first ticks, in
        // which the loader would pass its advert step.
        UnstartedAds();
        // Attached after Init has loaded, so Main is the one load noted.
        World.Scenes.SceneLoaded += s => Note("loaded " + s.Name);

        Assert.True(TickUntil(() => World.Scenes.ActiveSceneName == "Main", 200));

        Assert.Equal(
        [
            "0.0 attribution client", "0.0 opt in", "0.0 connect", "0.0 social init", "0.0 social activate",
            "0.4 ads initialize", "0.8 analytics initialize", "1.2 design AppOpen", "1.7 loaded Main",
        ], calls);
        // the boot scene brings its own notification manager
        Assert.Equal(0, LogLines.Count(LogLevel.Warning, "Notification manager not found"));
        Assert.Equal(1, GameData.build);
        // The flag is true until the save data has arrived and false from then on.
        Assert.False(GameData.init);
        Assert.True(File.Exists(SavePath));
        var gc = GameController.instance!;
        // One tuple comparison covers the four advert pacing values, and a failure prints them
        // together.
        Assert.Equal((false, 999, false, 999f), (gc.bannerActive, gc.bannerStart, gc.interstitialActive, gc.interstitialStart));
        Assert.Equal(60, World.Time.TargetFrameRate);
        Assert.True(gc.menuComp!.menuGame!.ActiveSelf);
        Assert.True(gc.menuComp.menuMain!.ActiveSelf);
    }

    [Fact]
    public void Save_data_arrives_only_at_the_fifth_step()
    {
        UseFakes();
        RegisterScenes();
        World.Scenes.LoadSceneImmediately("Init");
        // Analytics start at about 0.8 seconds and serve as the starting mark: 0.4 later, at about
        // 1.2, the data is still missing, and another 0.15 later it is there, while the move to
        // Main is yet to come.
        Assert.True(TickUntil(() => World.Sdk.Analytics!.IsInitialized, 100));
        TickSeconds(0.4f);
        Assert.True(GameData.init);
        Assert.False(File.Exists(SavePath));
        TickSeconds(0.15f);
        Assert.False(GameData.init);
        Assert.True(File.Exists(SavePath));
        Assert.Equal("Init", World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// A single tick is enough for the whole list. The reminders are planned after the attribution
    /// calls and before the social service starts, so the notes pin that order within the frame.
    /// </summary>
    [Fact]
    public void The_boot_scene_plans_its_reminders_first_and_the_loader_starts_in_the_same_frame()
    {
        UseFakes();
        var notifications = new FakeNotifications(this);
        World.Sdk.Notifications = notifications;
        RegisterScenes();
        World.Scenes.LoadSceneImmediately("Init");
        Tick();
        Assert.Equal(
        [
            "0.0 attribution client", "0.0 opt in", "0.0 connect", "0.0 channel Game",
            "0.0 send", "0.0 send", "0.0 send", "0.0 social init", "0.0 social activate",
        ], calls);
        // the scene's titles carry markers; what is planned carries the emoji
        Assert.All(notifications.Titles, t => Assert.DoesNotContain("#", t));
        // This is the emoji for marker #1, as the table of the marker test shows.
        Assert.StartsWith("\U0001F436", notifications.Titles[0]);
        Assert.False(LogLines.Contains(LogLevel.Warning, "Notification manager not found"));
    }

    /// <summary>
    /// Markers #1, #2 and #3 are replaced wherever they occur, also side by side or repeated; #4
    /// and a lone # stay as they are.
    /// </summary>
    [Theory]
    [InlineData("#1 Walk time #3", "\U0001F436 Walk time \U0001F43E")]
    [InlineData("No markers here", "No markers here")]
    [InlineData("#2 and #2", "\U0001F415 and \U0001F415")]
    [InlineData("#1#2#3", "\U0001F436\U0001F415\U0001F43E")]
    [InlineData("#4 #", "#4 #")]
    [InlineData("", "")]
    public void Markers_become_emoji(string text, string expected)
    {
        // Both strings are changed in place through ref. The body gets a prefix so that a mix-up
        // of the two would be noticed.
        string title = text, body = "plain " + text;
        Init.ReplaceMarkers(ref title, ref body);
        Assert.Equal(expected, title);
        Assert.Equal("plain " + expected, body);
    }

    [Fact]
    public void A_second_boot_runs_again_but_keeps_the_data_of_the_first()
    {
        UseFakes();
        RegisterScenes();
        World.Scenes.LoadSceneImmediately("Init");
        Assert.True(TickUntil(() => World.Scenes.ActiveSceneName == "Main", 200));
        var first = GameController.instance;
        // The value lives in memory only, and the save file is deleted next: a second loading of
        // the data would lose the 77, and a second saving would bring the file back.
        GameData.coins = 77;
        File.Delete(SavePath);
        // Leaves just the notes of the second boot. Game time runs on from the first, so the
        // comparison below cuts the time off each note and looks at the order alone.
        calls.Clear();

        World.Scenes.LoadScene("Init");
        // LoadScene takes effect in the next tick. Without this tick Main would still be the
        // active scene and the wait below would end at once.
        Tick();
        Assert.True(TickUntil(() => World.Scenes.ActiveSceneName == "Main", 200));

        Assert.Same(first, GameController.instance);
        Assert.Equal(77, GameData.coins);
        Assert.Equal(1, GameData.build);
        Assert.False(File.Exists(SavePath));
        // every step again in its order, but the social service is already up: only its activation is reported
        Assert.Equal(["attribution client", "opt in", "connect", "social activate", "analytics initialize", "design AppOpen"],
            calls.Select(c => c[(c.IndexOf(' ') + 1)..]));
    }

    [Fact]
    public void Leaving_the_boot_scene_before_the_loader_ends_stops_it()
    {
        UseFakes();
        RegisterScenes();
        World.Scenes.Register("Empty", static _ => { });
        World.Scenes.LoadSceneImmediately("Init");
        // Half a second is past the advert step at 0.4 and short of analytics at 0.8, so the
        // loader is left in the middle of a wait.
        TickSeconds(0.5f);
        World.Scenes.LoadScene("Empty");
        Tick();
        calls.Clear();

        // Three seconds would be enough for the remaining steps to finish if the loader were still
        // running.
        TickSeconds(3f);

        Assert.Empty(calls);
        Assert.True(GameData.init);
        Assert.False(File.Exists(SavePath));
        Assert.Equal("Empty", World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_advert_pacing_values_arrive_at_the_sixth_step()
    {
        UseFakes();
        RegisterScenes();
        World.Scenes.LoadSceneImmediately("Init");
        var gc = GameController.instance!;
        // The values come between 1.45 and 1.55 seconds: bannerStart is still 0 at the first check
        // and filled at the second, before Main loads at 1.7.
        TickSeconds(1.45f);
        Assert.Equal(0, gc.bannerStart);
        TickSeconds(0.1f);
        Assert.Equal((false, 999, false, 999f), (gc.bannerActive, gc.bannerStart, gc.interstitialActive, gc.interstitialStart));
        Assert.Equal("Init", World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_boot_in_another_scene_shows_the_game_menu_in_place()
    {
        UseFakes();
        RegisterScenes();
        int loads = 0;
        World.Scenes.SceneLoaded += _ => loads++;
        World.Scenes.LoadSceneImmediately("Sandbox");
        // Well past the 1.7 seconds after which a boot from Init would have moved on to Main.
        TickSeconds(2.5f);
        Assert.Equal("Sandbox", World.Scenes.ActiveSceneName);
        // The one load is that of Sandbox itself, so the boot did not ask for another scene.
        Assert.Equal(1, loads);
        Assert.Equal(1, LogLines.Count(LogLevel.Warning, "Notification manager not found"));
        Assert.False(World.Scenes.IsLoadPending);
        Assert.False(GameData.init);
        var menus = GameController.instance!.menuComp!;
        Assert.True(menus.menuGame!.ActiveSelf);
        Assert.Equal(GameData.coins.ToString(), menus.coinsText!.Text);
    }

    /// <summary>
    /// The loader's waits run on game time. Hiding sets the time scale to 0, so five seconds of
    /// ticks bring it no closer to the analytics step; showing the game sets the scale back to 1
    /// and the wait goes on where it stopped. Hiding and showing do not activate the service a
    /// second time.
    /// </summary>
    [Fact]
    public void While_the_social_service_hides_the_game_the_loader_stands_still()
    {
        GameSettings.Current = GameSettings.FromValues([]);
        var social = new DesktopSocial();
        World.Sdk.Social = social;
        World.Sdk.Analytics = new FakeAnalytics(this);
        RegisterScenes();
        World.Scenes.LoadSceneImmediately("Init");
        TickSeconds(0.5f);
        social.SetGameHidden(true);
        Assert.Equal(0f, World.Time.TimeScale);
        TickSeconds(5f);
        Assert.False(World.Sdk.Analytics.IsInitialized);
        Assert.Equal("Init", World.Scenes.ActiveSceneName);

        social.SetGameHidden(false);
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.True(TickUntil(() => World.Scenes.ActiveSceneName == "Main", 120));
        Assert.Equal(1, social.Activations);
    }

    /// <summary>
    /// The second key has the right length but small letters, the third has the right characters
    /// but 6 instead of 32, and null means no setting. The social step still follows in the same
    /// tick, and the rejected key appears in no log message.
    /// </summary>
    [Theory]
    [InlineData(null, "Attribution skipped: setting Attribution:ApiKey is not set")]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", "Attribution skipped: setting Attribution:ApiKey is malformed (32 upper-case letters and digits expected)")]
    [InlineData("ABC123", "Attribution skipped: setting Attribution:ApiKey is malformed (32 upper-case letters and digits expected)")]
    public void Without_a_good_attribution_key_the_step_is_skipped_with_a_warning_that_never_shows_the_key(string? key, string warning)
    {
        UseFakes(key);
        RegisterScenes();
        World.Scenes.LoadSceneImmediately("Init");
        Tick();
        Assert.Equal(1, LogLines.Count(LogLevel.Warning, warning));
        Assert.DoesNotContain(calls, c => c.Contains("attribution client"));
        Assert.Contains(calls, c => c.EndsWith("social init"));
        if (key != null) Assert.DoesNotContain(LogLines.Lines, l => l.Message.Contains(key));
    }

    [Fact]
    public void A_good_attribution_key_reaches_the_service_and_no_log_line()
    {
        UseFakes();
        RegisterScenes();
        World.Scenes.LoadSceneImmediately("Init");
        Tick();
        Assert.Equal(GoodKey, ((FakeAttribution)World.Sdk.Attribution!).Key);
        Assert.DoesNotContain(LogLines.Lines, l => l.Message.Contains(GoodKey));
    }

    [Fact]
    public void A_social_service_that_fails_to_start_is_noted_and_the_boot_goes_on()
    {
        // The fake reports completion even when it did not start, so the loader has to look at
        // IsInitialized in its callback to notice.
        UseFakes(socialStarts: false);
        RegisterScenes();
        World.Scenes.LoadSceneImmediately("Init");
        Assert.True(TickUntil(() => World.Scenes.ActiveSceneName == "Main", 200));
        Assert.Equal(1, LogLines.Count(LogLevel.Information, "Social SDK failed to initialize"));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_ad_manager_is_started_only_when_it_is_not_yet(bool alreadyInitialized, int starts)
    {
        UseFakes();
        RegisterScenes();
        World.Scenes.LoadSceneImmediately("Init");
        var ads = UnstartedAds();
        // Must follow UnstartedAds, which sets the flag to false.
        AdManager.instance!.initialized = alreadyInitialized;
        Assert.True(TickUntil(() => World.Scenes.ActiveSceneName == "Main", 200));
        Assert.Equal(starts, ads.Count("initialize"));
    }

    [Fact]
    public void A_platform_without_a_save_place_boots_without_saving()
    {
        // Set before the scene loads so that the loader meets it. The failure is logged as an
        // error, and the boot still reaches the home scene.
        World.Platform.PersistentDataPath = "";
        UseFakes();
        RegisterScenes();
        World.Scenes.LoadSceneImmediately("Init");
        Assert.True(TickUntil(() => World.Scenes.ActiveSceneName == "Main", 200));
        Assert.True(LogLines.Contains(LogLevel.Error, "Platform not found"));
        Assert.Equal("", GameData.saveFilePath);
    }

    /// <summary>
    /// The boot scene's ad manager found no service when it woke; with one in place now and the manager marked
    /// not started, the boot's advert step is what starts it.
    /// </summary>
    private Services.FakeAdSdk UnstartedAds()
    {
        // The callback puts the start of the adverts into the same timed list as the other
        // services.
        var ads = new Services.FakeAdSdk { Started = () => Note("ads initialize") };
        World.Sdk.Ads = ads;
        AdManager.instance!.initialized = false;
        return ads;
    }

    // ---- fakes that note each call with the game time it came at ----

    private sealed class FakeAttribution(BootTests t) : IAttributionSdk, IAttributionClient
    {
        /// <summary>
        /// Null until the loader asks for a client, so it also tells whether a key was handed over.
        /// </summary>
        public string? Key;

        public IAttributionClient GetClient(string apiKey)
        {
            Key = apiKey;
            t.Note("attribution client");
            // The fake is service and client in one, so opt in and connect land in the same list.
            return this;
        }

        public void OptIn() => t.Note("opt in");
        public void Connect() => t.Note("connect");
    }

    private sealed class FakeSocial(BootTests t, bool starts) : ISocialSdk
    {
        public bool IsInitialized { get; private set; }

        /// <summary>
        /// Completes before it returns, whether or not it started, and leaves onHideGame unused;
        /// the test of hiding uses DesktopSocial for that reason.
        /// </summary>
        public void Init(Action onInitComplete, Action<bool> onHideGame)
        {
            t.Note("social init");
            IsInitialized = starts;
            onInitComplete();
        }

        public void ActivateApp() => t.Note("social activate");
    }

    private sealed class FakeAnalytics(BootTests t) : IAnalyticsSdk
    {
        /// <summary>
        /// Besides serving the loader, this lets a test wait for the moment the analytics step has
        /// run.
        /// </summary>
        public bool IsInitialized { get; private set; }

        public void Initialize()
        {
            IsInitialized = true;
            t.Note("analytics initialize");
        }

        public void DesignEvent(string eventName) => t.Note("design " + eventName);
        public void ProgressionEvent(ProgressionStatus status, string progression) => t.Note("progression");
        public void AdEvent(AdEventAction action, AdEventType type, string network, string placement) => t.Note("ad");
    }

    private sealed class FakeNotifications(BootTests t) : ILocalNotifications
    {
        public readonly List<string> Titles = new();

        public void RegisterChannel(NotificationChannel channel) => t.Note("channel " + channel.Id);

        public int SendNotification(LocalNotification notification, string channelId)
        {
            Titles.Add(notification.Title);
            t.Note("send");
            // The ids count up from 1, as the title has just been added.
            return Titles.Count;
        }

        public NotificationStatus CheckScheduledNotificationStatus(int id) => NotificationStatus.None;
        public void CancelNotification(int id) => t.Note("cancel");
        public void CancelPlannedFor(string reminder) { }
    }
}
