namespace Quillmere.Engine;

/// <summary>Install-attribution service: a client for an API key, opt-in, connect.</summary>
public interface IAttributionSdk
{
    /// <summary>A client for the service under <paramref name="apiKey"/>.</summary>
    IAttributionClient GetClient(string apiKey);
}

/// <summary>One connection to the install-attribution service.</summary>
public interface IAttributionClient
{
    /// <summary>Lets the service record this install.</summary>
    void OptIn();
    /// <summary>Connects to the service.</summary>
    void Connect();
}

/// <summary>Social-network service: initialise with completion and visibility handlers, report activation.</summary>
public interface ISocialSdk
{
    /// <summary>Whether the service is up.</summary>
    bool IsInitialized { get; }
    /// <summary>Starts the service.</summary>
    /// <param name="onInitComplete">called once the service is up</param>
    /// <param name="onHideGame">called with true when the game is shown again, false when the service covers it</param>
    void Init(Action onInitComplete, Action<bool> onHideGame);
    /// <summary>Reports that the app was opened.</summary>
    void ActivateApp();
}

/// <summary>How far a level's progression went.</summary>
public enum ProgressionStatus
{
    /// <summary>The level was started.</summary>
    Start,
    /// <summary>The level was completed.</summary>
    Complete,
    /// <summary>The level was lost.</summary>
    Fail,
}

/// <summary>What happened to an advert.</summary>
public enum AdEventAction
{
    /// <summary>It was shown.</summary>
    Show,
    /// <summary>Its reward was earned.</summary>
    RewardReceived,
    /// <summary>The player clicked it.</summary>
    Clicked,
    /// <summary>It could not be shown.</summary>
    FailedShow,
    /// <summary>It finished loading.</summary>
    Loaded,
}

/// <summary>The kind of advert an event is about.</summary>
public enum AdEventType
{
    /// <summary>A full-screen advert between screens.</summary>
    Interstitial,
    /// <summary>A video that pays a reward when watched.</summary>
    RewardedVideo,
    /// <summary>A strip along the screen's edge.</summary>
    Banner,
}

/// <summary>Game-analytics service: design, progression and advert events.</summary>
public interface IAnalyticsSdk
{
    /// <summary>Whether the service is up.</summary>
    bool IsInitialized { get; }
    /// <summary>Starts the service.</summary>
    void Initialize();
    /// <summary>Records a named design event.</summary>
    void DesignEvent(string eventName);
    /// <summary>Records a progression step of the level labelled <paramref name="progression"/>.</summary>
    void ProgressionEvent(ProgressionStatus status, string progression);
    /// <summary>Records an advert event of <paramref name="network"/> at <paramref name="placement"/>.</summary>
    void AdEvent(AdEventAction action, AdEventType type, string network, string placement);
}

/// <summary>Haptics plug-in with three short patterns.</summary>
public interface IHaptics
{
    /// <summary>Prepares the vibration motor.</summary>
    void Init();
    /// <summary>One short, firm tap.</summary>
    void Pop();
    /// <summary>One light tap.</summary>
    void Peek();
    /// <summary>Three quick taps (something was refused).</summary>
    void Nope();
    /// <summary>Stops any vibration going on.</summary>
    void Cancel();
}

/// <summary>
/// The outside services of this world, the only way the game reaches one. The desktop host puts its stand-ins
/// here; any other implementation can take their place. Absent services are null and the game takes its
/// "not found" branches.
/// </summary>
public sealed class SdkSet
{
    /// <summary>The install-attribution service.</summary>
    public IAttributionSdk? Attribution { get; set; }
    /// <summary>The social-network service.</summary>
    public ISocialSdk? Social { get; set; }
    /// <summary>The game-analytics service.</summary>
    public IAnalyticsSdk? Analytics { get; set; }
    /// <summary>The vibration plug-in.</summary>
    public IHaptics? Haptics { get; set; }
    /// <summary>The advertising mediation service; without one no advert is ever ready.</summary>
    public IAdMediationSdk? Ads { get; set; }
    /// <summary>The device's local notifications (reminders).</summary>
    public ILocalNotifications? Notifications { get; set; }
    /// <summary>Sound effects and music; null plays nothing.</summary>
    public IAudio? Audio { get; set; }
    /// <summary>The wall clock every dated thing of the game reads; the system's unless a test pins it.</summary>
    public IClock Clock { get; set; } = SystemClock.Instance;
    /// <summary>Screen capture, given by the window; null when headless.</summary>
    public IScreenCapture? ScreenCapture { get; set; }
}
