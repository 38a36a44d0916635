/*
 * Connects game features to the world's advertising service. Awake registers the manager, takes
 * the settings and asks the service to initialise; its answer subscribes the load handlers,
 * requests the first adverts and creates the banner. Each show call that reaches the service uses
 * a display object, which holds the caller's callbacks, subscribes its handlers before showing and
 * removes them once the advert is hidden or fails; the next advert is then requested. Closed
 * interstitials and earned rewards restart one shared cooldown. Without a service, or with no
 * advert ready, the caller's close or fail callback runs at once.
 */
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The one way to the advertising service: starts it, keeps an interstitial and a rewarded advert loaded
/// (retrying with a growing delay), paces interstitials, shows rewarded adverts for game features and reports
/// every display to analytics. Lives across scene loads; reached through <see cref="instance"/>.
/// </summary>
public sealed partial class AdManager : Behaviour
{
    public delegate void Callback();

    private const string Network = "MAX";

    public static AdManager? instance;

    public bool autoInitialization = true;
    // account keys and units come from configuration (ApplyConfiguration); none is built in
    public string sdkKey = string.Empty;
    public string reportKey = string.Empty;
    public string managementKey = string.Empty;
    public string iosInterstitialAdUnit = string.Empty;
    public string iosRewardedAdUnit = string.Empty;
    public string iosBannerAdUnit = string.Empty;
    public string androidInterstitialAdUnit = string.Empty;
    public string androidRewardedAdUnit = string.Empty;
    public string androidBannerAdUnit = string.Empty;
    public bool initialized;
    private string interstitialAdUnit = string.Empty;
    private string rewardedAdUnit = string.Empty;
    private string bannerAdUnit = string.Empty;
    /// <summary>
    /// Failures in a row since the last successful load; each kind of advert counts its own, so
    /// trouble with one does not slow the retries of the other.
    /// </summary>
    private int intRetryAttempt;
    private int rewardedRetryAttempt;
    /// <summary>
    /// ClockReading value at the last reset, in seconds. It starts at 0, so the first interstitial
    /// passes the cooldown test unless something resets the timer first.
    /// </summary>
    public int interstitialTimer;
    /// <summary>
    /// Seconds that must pass after a reset before an unforced interstitial: with a reset at 1000,
    /// a request at 1044 is refused and one at 1045 is eligible.
    /// </summary>
    public int interstitialCooldown = 45;
    private readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Set in the editor by Awake and otherwise by the availability handler below. ShowRewarded
    /// does not consult it; it asks the service through IsRewardedReady.
    /// </summary>
    public bool canShowRewarded;
    public bool bannerVisible;

    private static Callback? doNothing;

    // bound once: the load handlers live as long as the manager
    private Action<string, AdInfo>? onInterstitialLoaded, onInterstitialDisplayed, onInterstitialClicked;
    private Action<string, AdError>? onInterstitialLoadFailed, onRewardedLoadFailed;
    private Action<string, AdInfo>? onRewardedLoaded, onRewardedDisplayed, onRewardedClicked;

    /// <summary>
    /// Service() runs for each load, readiness test and banner call, so this flag limits the
    /// missing-service warning to one per manager.
    /// </summary>
    private bool warnedNoSdk;

    protected override void Awake()
    {
        // The manager that registered first keeps its place; a later one stops here, before it can
        // load settings or start the service a second time.
        if (instance != null && !IsNullOrDestroyed(instance))
        {
            Log.Warning("There is already an Ad Manager in the game");
            return;
        }
        if (!initialized)
        {
            instance = this;
            GameObject.DontDestroyOnLoad(GameObject);
            // Settings must be in place before Initialize, because Init copies the unit names and
            // hands over the key straight away.
            ApplySettings(GameSettings.Current);
            if (autoInitialization) Initialize();
        }
        if (World.Current.Platform.IsEditor) canShowRewarded = true;
    }

    protected override void OnDestroy()
    {
        // A duplicate also gets destroyed at some point, and that must not clear the reference to
        // the manager that is registered.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Seconds from the epoch to the device's local time now (zones play no part).</summary>
    private int ClockReading() => (int)(WallClock.Now - epoch).TotalSeconds;

    private IAdMediationSdk? Service()
    {
        // Looked up on each call instead of being cached, so the answer follows the current world.
        // Null is a normal result and every caller has to handle it.
        var sdk = World.HasCurrent ? World.Current.Sdk.Ads : null;
        if (sdk == null && !warnedNoSdk)
        {
            warnedNoSdk = true;
            Log.Warning("Advertising service not found: no advert can be shown");
        }
        return sdk;
    }

    /// <summary>
    /// Null when there is no current world or it has no analytics; callers use ?. so that reporting
    /// never decides whether an advert runs.
    /// </summary>
    private static IAnalyticsSdk? Analytics => World.HasCurrent ? World.Current.Sdk.Analytics : null;

    // ---- initialisation ----

    public void Initialize() => Initialize(doNothing ??= static () => { });

    private void Initialize(Callback onInit) => Init(onInit);

    private void Init(Callback? onInit)
    {
        // Set before the service is looked up, so the flag means that initialisation was
        // requested, not that the service answered. Without a service, Init stops after copying
        // the units and onInit is not called.
        initialized = true;
        var sdk = Service();
        var request = new InitRequest(this, onInit);
        interstitialAdUnit = androidInterstitialAdUnit;
        rewardedAdUnit = androidRewardedAdUnit;
        bannerAdUnit = androidBannerAdUnit;
        if (sdk == null) return;
        // Subscribed before InitializeSdk, so an answer raised during that call is not missed. The
        // key also has to be set before the start.
        sdk.SdkInitialized += request.Handler;
        sdk.SetSdkKey(sdkKey);
        sdk.InitializeSdk();
    }

    /// <summary>One initialisation's wait for the service; holds that call's completion.</summary>
    private sealed class InitRequest
    {
        private readonly AdManager manager;
        private readonly Callback? onInit;
        public readonly Action<AdSdkConfiguration> Handler;

        public InitRequest(AdManager manager, Callback? onInit)
        {
            this.manager = manager;
            this.onInit = onInit;
            Handler = OnSdkInitialized;
        }

        private void OnSdkInitialized(AdSdkConfiguration configuration)
        {
            // Runs when the service reports that it is up. Loading and banner creation wait for
            // this moment, and the completion comes last, so it finds all three kinds already set
            // up.
            manager.InitializeInterstitialAds();
            manager.InitializeRewardedAds();
            manager.InitializeBannerAds();
            manager.initialized = true;
            onInit?.Invoke();
        }
    }

    private void InitializeInterstitialAds()
    {
        var sdk = Service();
        if (sdk == null) return;
        // Handlers go on before the first load request, so its result reaches the retry logic even
        // if it arrives during the call. The ??= keeps one delegate per handler for the manager's
        // life.
        sdk.InterstitialLoaded += onInterstitialLoaded ??= OnInterstitialLoadedEvent;
        sdk.InterstitialLoadFailed += onInterstitialLoadFailed ??= OnInterstitialLoadFailedEvent;
        sdk.InterstitialDisplayed += onInterstitialDisplayed ??= OnInterstitialDisplayedEvent;
        sdk.InterstitialClicked += onInterstitialClicked ??= OnInterstitialClickedEvent;
        LoadInterstitial();
    }

    public void InitializeRewardedAds()
    {
        var sdk = Service();
        if (sdk == null) return;
        sdk.RewardedLoaded += onRewardedLoaded ??= OnRewardedAdLoadedEvent;
        sdk.RewardedLoadFailed += onRewardedLoadFailed ??= OnRewardedAdLoadFailedEvent;
        sdk.RewardedDisplayed += onRewardedDisplayed ??= OnRewardedAdDisplayedEvent;
        sdk.RewardedClicked += onRewardedClicked ??= OnRewardedAdClickedEvent;
        // The first request; later ones come from the retry after a failed load and from the end
        // of each rewarded display.
        LoadRewardedAd();
    }

    public void InitializeBannerAds()
    {
        var sdk = Service();
        if (sdk == null) return;
        // Creates and styles the banner only; nothing here shows it, which is left to showBanner.
        sdk.CreateBanner(bannerAdUnit, BannerPosition.BottomCenter);
        sdk.SetBannerExtraParameter(bannerAdUnit, "adaptive_banner", "false");
        sdk.SetBannerBackgroundColor(bannerAdUnit, new Color(0f, 0f, 0f, 1f));
    }

    // ---- loading, with a back-off of 2, 4 ... 64 seconds after each failure ----

    private void LoadInterstitial() => Service()?.LoadInterstitial(interstitialAdUnit);

    private void LoadRewardedAd() => Service()?.LoadRewardedAd(rewardedAdUnit);

    /// <summary>Seconds to wait before the next load after <paramref name="failures"/> failures in a row.</summary>
    internal static float RetryDelay(int failures) => MathF.Pow(2f, Math.Min(6, failures));

    /// <summary>
    /// A success ends the run of failures, so the next failure starts again from the shortest wait.
    /// </summary>
    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo) => intRetryAttempt = 0;

    private void OnInterstitialLoadFailedEvent(string adUnitId, AdError error)
    {
        // Counted before the delay is worked out, so the first failure waits 2 seconds, the second
        // 4 and the sixth 64; from the seventh on, the cap in RetryDelay keeps it at 64.
        intRetryAttempt++;
        Invoke(LoadInterstitial, RetryDelay(intRetryAttempt));
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnInterstitialClickedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) => rewardedRetryAttempt = 0;

    private void OnRewardedAdLoadFailedEvent(string adUnitId, AdError error)
    {
        // The same back-off as for interstitials, driven by the rewarded counter.
        rewardedRetryAttempt++;
        Invoke(LoadRewardedAd, RetryDelay(rewardedRetryAttempt));
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    // no advert event is connected to it, as described; kept so the availability has its one writer
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "described handler without a connected event")]
    private void OnRewardedVideoAvailabilityChangedEvent(bool available) => canShowRewarded = available;

    // ---- interstitials ----

    public void ShowInterstitial(Callback close, bool force)
    {
        // No advert is shown in the editor; the caller continues as if one had just been closed.
        if (World.Current.Platform.IsEditor)
        {
            close?.Invoke();
            return;
        }
        // force skips only the cooldown. The advert must still be loaded, or close runs
        // immediately at the end of the method.
        bool eligible = ClockReading() - interstitialTimer >= interstitialCooldown || force;
        var sdk = Service();
        if (eligible && sdk != null && sdk.IsInterstitialReady(interstitialAdUnit))
        {
            Analytics?.DesignEvent("Ads:INT:Start");
            var display = new InterstitialDisplay(this, close);
            // Subscribed just before showing, because close now depends on one of these two events
            // arriving.
            sdk.InterstitialHidden += display.Hidden;
            sdk.InterstitialDisplayFailed += display.DisplayFailed;
            Sound.Play(SoundEffect.AdvertStart);
            sdk.ShowInterstitial(interstitialAdUnit);
            return;
        }
        // Not eligible, no service or nothing loaded: the caller is waiting on close to carry on,
        // so it must run here too.
        close?.Invoke();
    }

    /// <summary>
    /// Also called after an earned reward, so a player who has just watched a rewarded advert is
    /// not shown an unforced interstitial right after it.
    /// </summary>
    public void ResetInterstitialTimer() => interstitialTimer = ClockReading();

    /// <summary>One interstitial display and the two handlers it subscribed.</summary>
    private sealed class InterstitialDisplay
    {
        private readonly AdManager manager;
        private readonly Callback close;
        public readonly Action<string, AdInfo> Hidden;
        public readonly Action<string, AdError, AdInfo> DisplayFailed;

        public InterstitialDisplay(AdManager manager, Callback close)
        {
            this.manager = manager;
            this.close = close;
            Hidden = OnInterstitialHiddenEvent;
            DisplayFailed = OnInterstitialAdFailedToDisplayEvent;
        }

        private void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo)
        {
            var analytics = Analytics;
            analytics?.DesignEvent("Ads:INT:Complete");
            analytics?.AdEvent(AdEventAction.Show, AdEventType.Interstitial, Network, "none");
            // The handlers go before close runs, so close may throw or request another
            // interstitial without this display reacting to later events.
            RemoveHandlers();
            manager.ResetInterstitialTimer();
            manager.LoadInterstitial();
            close?.Invoke();
        }

        private void OnInterstitialAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo)
        {
            // Nothing was seen, so the cooldown is not restarted and the next request can be
            // eligible straight away; the caller still gets its close.
            RemoveHandlers();
            manager.LoadInterstitial();
            close?.Invoke();
        }

        private void RemoveHandlers()
        {
            var sdk = manager.Service();
            if (sdk == null) return;
            // Delegates compare by target and method, and the target is this display, so only its
            // own subscriptions are removed.
            sdk.InterstitialHidden -= Hidden;
            sdk.InterstitialDisplayFailed -= DisplayFailed;
        }
    }

    // ---- rewarded adverts ----

    public bool IsRewardedReady()
    {
        var sdk = Service();
        return sdk != null && sdk.IsRewardedAdReady(rewardedAdUnit);
    }

    /// <summary>Shows a rewarded advert; exactly one of <paramref name="success"/> and <paramref name="fail"/> runs.</summary>
    public void ShowRewarded(string? placement, Callback success, Callback fail)
    {
        var display = new RewardedDisplay(this, success, fail, placement);
        // The editor grants the reward at once, without an advert, a readiness test or any
        // analytics.
        if (World.Current.Platform.IsEditor)
        {
            success?.Invoke();
            return;
        }
        if (!IsRewardedReady())
        {
            fail?.Invoke();
            return;
        }
        // Cannot be null here: IsRewardedReady has just returned true, which needs a service.
        var sdk = Service()!;
        sdk.RewardedHidden += display.Hidden;
        sdk.RewardedDisplayFailed += display.DisplayFailed;
        sdk.RewardedRewardReceived += display.RewardReceived;
        var analytics = Analytics;
        Sound.Play(SoundEffect.AdvertStart);
        // A null placement selects the overload without one and is reported as "none"; a placement
        // "bonus" is reported as "Ads:RV:Start:bonus".
        if (placement != null)
        {
            analytics?.AdEvent(AdEventAction.Show, AdEventType.RewardedVideo, Network, placement);
            analytics?.DesignEvent("Ads:RV:Start:" + placement);
            sdk.ShowRewardedAd(rewardedAdUnit, placement);
        }
        else
        {
            analytics?.AdEvent(AdEventAction.Show, AdEventType.RewardedVideo, Network, "none");
            analytics?.DesignEvent("Ads:RV:Start:none");
            sdk.ShowRewardedAd(rewardedAdUnit);
        }
    }

    /// <summary>One rewarded display: the caller's two notifications, whether the reward came, and its handlers.</summary>
    private sealed class RewardedDisplay
    {
        private readonly Callback fail;
        private readonly AdManager manager;
        /// <summary>
        /// Set by the reward event and read when the advert is hidden, so the reward event has to
        /// arrive first for success to run.
        /// </summary>
        private bool getReward;
        private readonly Callback success;
        private readonly string? placement;
        public readonly Action<string, AdInfo> Hidden;
        public readonly Action<string, AdError, AdInfo> DisplayFailed;
        public readonly Action<string, AdReward, AdInfo> RewardReceived;

        public RewardedDisplay(AdManager manager, Callback success, Callback fail, string? placement)
        {
            this.fail = fail;
            this.manager = manager;
            this.success = success;
            this.placement = placement;
            Hidden = OnRewardedAdHiddenEvent;
            DisplayFailed = OnRewardedAdFailedToDisplayEvent;
            RewardReceived = OnRewardedAdReceivedRewardEvent;
        }

        private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
        {
            // Only notes the reward. The caller hears of it once the advert is hidden, when the
            // game is visible again.
            getReward = true;
            Sound.Play(SoundEffect.AdvertReward);
            var analytics = Analytics;
            var where = placement ?? "none";
            analytics?.AdEvent(AdEventAction.RewardReceived, AdEventType.RewardedVideo, Network, where);
            analytics?.DesignEvent("Ads:RV:Complete:" + where);
        }

        // The caller's notification runs first; a notification that throws must still leave no handler of this
        // display behind, or the next display's events would run it again (a second grant).
        private void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo)
        {
            try
            {
                if (getReward)
                {
                    // Restarted before success runs, so an unforced interstitial requested from
                    // within that callback already meets the cooldown.
                    manager.ResetInterstitialTimer();
                    success?.Invoke();
                }
                else
                {
                    fail?.Invoke();
                }
            }
            finally
            {
                RemoveHandlers();
                // In the finally block, so a callback that throws does not leave the game without
                // a next rewarded advert.
                manager.LoadRewardedAd();
            }
        }

        private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo)
        {
            try
            {
                // An advert that could not be displayed counts as a failure without looking at
                // getReward.
                fail?.Invoke();
            }
            finally
            {
                RemoveHandlers();
                manager.LoadRewardedAd();
            }
        }

        private void RemoveHandlers()
        {
            var sdk = manager.Service();
            if (sdk == null) return;
            sdk.RewardedHidden -= Hidden;
            sdk.RewardedDisplayFailed -= DisplayFailed;
            sdk.RewardedRewardReceived -= RewardReceived;
        }
    }

    // ---- banner ----

    public void showBanner()
    {
        Service()?.ShowBanner(bannerAdUnit);
        // Records the last request, and does so even when there is no service to show the banner.
        bannerVisible = true;
    }

    public void hideBanner()
    {
        Service()?.HideBanner(bannerAdUnit);
        bannerVisible = false;
    }
}
