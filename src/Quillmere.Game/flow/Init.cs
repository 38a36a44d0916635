using System.Collections;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The boot of the "Init" scene: attribution, notifications, then a timed loader that starts the outside
/// services, loads the save data and hands over to the game controller.
/// </summary>
public sealed class Init : Behaviour
{
    public delegate void Callback();

    public const string AttributionKeySetting = GameSettings.AttributionApiKeyKey;

    private const string DogFace = "\U0001F436";
    private const string Dog = "\U0001F415";
    private const string PawPrints = "\U0001F43E";

    private readonly Action socialInitCallback;
    private readonly Action<bool> socialOnHideGame;

    public Init()
    {
        socialInitCallback = SocialInitCallback;
        socialOnHideGame = SocialOnHideGame;
    }

    protected override void Start()
    {
        AttributionConnect(PlanNotifications);
    }

    protected override void OnDisable()
    {
        StopRoutine();
        CancelInvoke();
    }

    /// <summary>Connects the attribution service without waiting for it, then goes on.</summary>
    public void AttributionConnect(Callback done)
    {
        var settings = GameSettings.Current;
        var key = settings.AttributionApiKey;
        var sdk = World.Current.Sdk.Attribution;
        if (key == null)
        {
            Log.Warning(settings.Status(AttributionKeySetting) == SettingStatus.Invalid
                ? $"Attribution skipped: setting {AttributionKeySetting} is malformed (32 upper-case letters and digits expected)"
                : $"Attribution skipped: setting {AttributionKeySetting} is not set");
        }
        else if (sdk == null)
        {
            Log.Info("Attribution skipped: no attribution service on this platform");
        }
        else
        {
            var client = sdk.GetClient(key);
            client.OptIn();
            client.Connect();
        }
        done();
    }

    private void PlanNotifications()
    {
        var notifications = NotificationManager.Instance;
        if (notifications == null || notifications.IsDestroyed)
        {
            Log.Warning("Notification manager not found");
            StartLoader();
            return;
        }
        notifications.InitNotifications(ReplaceMarkers, StartLoader);
    }

    private void StartLoader() => StartRoutine(Loader());

    /// <summary>Replaces the emoji markers "#1", "#2" and "#3" in a notification's title, then its text.</summary>
    public static void ReplaceMarkers(ref string title, ref string text)
    {
        title = ReplaceMarkers(title);
        text = ReplaceMarkers(text);
    }

    public static string ReplaceMarkers(string value) =>
        value.Replace("#1", DogFace, StringComparison.Ordinal)
            .Replace("#2", Dog, StringComparison.Ordinal)
            .Replace("#3", PawPrints, StringComparison.Ordinal);

    /// <summary>The timed loader; every wait is game time, so it stands still while the game is hidden.</summary>
    public IEnumerator Loader()
    {
        InitializeSocial();
        yield return Wait.Seconds(0.4f);
        InitAds();
        yield return Wait.Seconds(0.4f);
        InitAnalytics();
        yield return Wait.Seconds(0.4f);
        AnalyticsEvents();
        yield return Wait.Seconds(0.1f);
        Initialization();
        yield return Wait.Seconds(0.2f);
        InitRemoteConfigs();
        yield return Wait.Seconds(0.2f);
        ContinueToGame();
    }

    public void InitializeSocial()
    {
        var social = World.Current.Sdk.Social;
        if (social == null)
        {
            Log.Info("Social SDK not available");
            return;
        }
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(socialInitCallback, socialOnHideGame);
    }

    public void SocialInitCallback()
    {
        var social = World.Current.Sdk.Social;
        if (social is { IsInitialized: true }) social.ActivateApp();
        else Log.Info("Social SDK failed to initialize");
    }

    /// <summary>The social service covers (false) or uncovers (true) the game; only the clock is touched, so a late call is harmless.</summary>
    public void SocialOnHideGame(bool isGameShown)
    {
        if (!World.HasCurrent) return;
        Time.TimeScale = isGameShown ? 1f : 0f;
    }

    public void InitAds()
    {
        var ads = AdManager.instance;
        if (!IsNullOrDestroyed(ads) && !ads!.initialized) ads.Initialize();
    }

    public void InitAnalytics() => World.Current.Sdk.Analytics?.Initialize();

    public void AnalyticsEvents() => World.Current.Sdk.Analytics?.DesignEvent("AppOpen");

    /// <summary>Data and engine set-up, once until the game state is reset (the host's boot resets it).</summary>
    public void Initialization()
    {
        if (!GameData.init) return;
        GameData.init = false;
        GameData.build = 1;
        var world = World.Current;
        world.Time.TargetFrameRate = 60;
        world.Time.TimeScale = 1f;
        var path = GameData.SaveFilePathFor(world.Platform);
        if (path.Length == 0) Log.Error("Platform not found");
        GameData.saveFilePath = path;
        GameData.LoadGameData();
        world.Platform.MasterVolume = 1f;
        Sound.ApplySettings();
    }

    /// <summary>Fixed advert pacing; no remote configuration is asked.</summary>
    public void InitRemoteConfigs()
    {
        var gc = GameController.instance;
        if (gc == null)
        {
            Log.Error("Game controller not found");
            return;
        }
        gc.bannerActive = false;
        gc.bannerStart = 999;
        gc.interstitialActive = false;
        gc.interstitialStart = 999f;
    }

    public void ContinueToGame()
    {
        var gc = GameController.instance;
        if (gc == null)
        {
            Log.Error("Game controller not found");
            return;
        }
        if (World.Current.Scenes.ActiveSceneName == GameController.InitSceneName) gc.InitLoad();
        else gc.ShowGameMenu();
    }
}
