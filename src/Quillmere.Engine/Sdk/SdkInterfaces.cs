namespace Quillmere.Engine;

/// <summary>Install-attribution service: a client for an API key, opt-in, connect.</summary>
public interface IAttributionSdk
{
    IAttributionClient GetClient(string apiKey);
}

public interface IAttributionClient
{
    void OptIn();
    void Connect();
}

/// <summary>Social-network service: initialise with completion and visibility handlers, report activation.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    /// <param name="onInitComplete">called once the service is up</param>
    /// <param name="onHideGame">called with true when the game is shown again, false when the service covers it</param>
    void Init(Action onInitComplete, Action<bool> onHideGame);
    void ActivateApp();
}

public enum ProgressionStatus { Start, Complete, Fail }

public enum AdEventAction { Show, RewardReceived, Clicked, FailedShow, Loaded }

public enum AdEventType { Interstitial, RewardedVideo, Banner }

/// <summary>Game-analytics service: design, progression and advert events.</summary>
public interface IAnalyticsSdk
{
    bool IsInitialized { get; }
    void Initialize();
    void DesignEvent(string eventName);
    void ProgressionEvent(ProgressionStatus status, string progression);
    void AdEvent(AdEventAction action, AdEventType type, string network, string placement);
}

/// <summary>Haptics plug-in with three short patterns.</summary>
public interface IHaptics
{
    void Init();
    void Pop();
    void Peek();
    void Nope();
    void Cancel();
}

/// <summary>
/// The outside services of this world, the only way the game reaches one. The desktop host puts its stand-ins
/// here; any other implementation can take their place. Absent services are null and the game takes its
/// "not found" branches.
/// </summary>
public sealed class SdkSet
{
    public IAttributionSdk? Attribution { get; set; }
    public ISocialSdk? Social { get; set; }
    public IAnalyticsSdk? Analytics { get; set; }
    public IHaptics? Haptics { get; set; }
    /// <summary>The advertising mediation service; without one no advert is ever ready.</summary>
    public IAdMediationSdk? Ads { get; set; }
    /// <summary>The device's local notifications (reminders).</summary>
    public ILocalNotifications? Notifications { get; set; }
    /// <summary>Screen capture, given by the window; null when headless.</summary>
    public IScreenCapture? ScreenCapture { get; set; }
}
