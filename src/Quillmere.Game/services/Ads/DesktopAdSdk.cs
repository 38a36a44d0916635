/*
 * Simulates an advertising service without any network. Requests to initialize or load, and shows
 * that cannot go ahead, become entries in a waiting list stamped with a due time. The overlay
 * calls Tick each frame, which advances the clock and turns entries that have come due into
 * events. A show that can go ahead skips the list: the overlay takes over and reports back through
 * the Raise methods. Interstitials and rewarded adverts each keep a set of units being loaded and
 * a set of units ready, and a unit must pass through both before it can be shown.
 */
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The advertising service on the desktop: a simulation the player sees. Loads answer after a latency with a
/// fill rate; a shown advert covers the window (<see cref="DesktopAdOverlay"/>) and hides the pointer from the
/// game until it is closed; a rewarded advert pays out when its countdown ends, before it is hidden.
/// </summary>
public sealed class DesktopAdSdk : IAdMediationSdk
{
    // used only here, when the settings name no advert unit
    public const string PlaceholderInterstitialUnit = "desktop-interstitial";
    public const string PlaceholderRewardedUnit = "desktop-rewarded";
    public const string PlaceholderBannerUnit = "desktop-banner";
    private const string NetworkName = "Desktop";

    /// <summary>
    /// Answers that wait on the clock. Displayed, clicked, reward and hidden have no entry here
    /// because the overlay raises them directly as the player watches.
    /// </summary>
    private enum Pending { Initialized, InterstitialLoad, RewardedLoad, InterstitialDisplayFail, RewardedDisplayFail }

    private struct PendingEvent
    {
        public Pending Kind;
        /// <summary>
        /// The id as the caller gave it, possibly empty, so events echo what was asked for; the
        /// placeholder is swapped in just for looking up the sets.
        /// </summary>
        public string Unit;
        /// <summary>
        /// A moment on this object's own clock, in seconds, not a duration.
        /// </summary>
        public double Due;
        public string? Placement;
    }

    private readonly World world;
    private readonly System.Random fill;
    private readonly List<PendingEvent> pending = new();
    /// <summary>
    /// Scratch list reused by Tick. Entries are copied here before any event is raised, so a
    /// handler that makes a new request changes the waiting list and not the one being walked.
    /// </summary>
    private readonly List<PendingEvent> due = new();
    /// <summary>
    /// Units with an advert in hand, added by a filled load and removed by a show. Being a set, it
    /// holds one advert per unit however many loads succeed.
    /// </summary>
    private readonly HashSet<string> interstitialsReady = new(StringComparer.Ordinal);
    private readonly HashSet<string> rewardedReady = new(StringComparer.Ordinal);
    /// <summary>
    /// Units with a load still unanswered; a further load for the same unit is dropped and shares
    /// the one answer.
    /// </summary>
    private readonly HashSet<string> interstitialsLoading = new(StringComparer.Ordinal);
    private readonly HashSet<string> rewardedLoading = new(StringComparer.Ordinal);
    private DesktopAdOverlay? overlay;
    private double clock;
    /// <summary>
    /// True from the start request until its answer, which keeps a second request from queuing
    /// another.
    /// </summary>
    private bool initializing;

    public DesktopAdSdk(World world, DesktopAdSettings? settings = null)
    {
        this.world = world;
        Settings = settings ?? new DesktopAdSettings();
        // The same seed repeats the same fills as long as the draws are made in the same order.
        fill = new System.Random(Settings.Seed);
    }

    /// <summary>Makes a stand-in with these settings the world's advertising service.</summary>
    public static DesktopAdSdk Install(World world, DesktopAdSettings? settings = null)
    {
        var sdk = new DesktopAdSdk(world, settings);
        world.Sdk.Ads = sdk;
        return sdk;
    }

    public DesktopAdSettings Settings { get; }
    public bool IsInitialized { get; private set; }
    public bool HasSdkKey { get; private set; }
    /// <summary>Loads asked for since start.</summary>
    public int LoadRequests { get; private set; }

    /// <summary>The advert covering the window now, if any.</summary>
    public bool IsShowing => overlay != null && overlay.IsShowing;
    public DesktopAdOverlay? Overlay => overlay;

    public event Action<AdSdkConfiguration>? SdkInitialized;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? RewardedLoaded;
    public event Action<string, AdError>? RewardedLoadFailed;
    public event Action<string, AdInfo>? RewardedDisplayed;
    public event Action<string, AdInfo>? RewardedClicked;
    public event Action<string, AdReward, AdInfo>? RewardedRewardReceived;
    public event Action<string, AdInfo>? RewardedHidden;
    public event Action<string, AdError, AdInfo>? RewardedDisplayFailed;

    public void SetSdkKey(string sdkKey) => HasSdkKey = !string.IsNullOrEmpty(sdkKey); // kept nowhere

    public void InitializeSdk()
    {
        if (IsInitialized || initializing) return;
        initializing = true;
        Enqueue(Pending.Initialized, "", null);
    }

    // ---- interstitials ----

    public void LoadInterstitial(string adUnitId)
    {
        // Counted before the duplicate check, so a merged request counts too.
        LoadRequests++;
        // The key is the resolved unit: loading "" and then "desktop-interstitial" while the first
        // still waits gives one answer, carrying "".
        if (!interstitialsLoading.Add(Unit(adUnitId, PlaceholderInterstitialUnit))) return;
        Enqueue(Pending.InterstitialLoad, adUnitId, null);
    }

    /// <summary>
    /// A loaded unit reports not ready while any advert covers the window, and ready again once it
    /// closes.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) =>
        !IsShowing && interstitialsReady.Contains(Unit(adUnitId, PlaceholderInterstitialUnit));

    public void ShowInterstitial(string adUnitId)
    {
        var unit = Unit(adUnitId, PlaceholderInterstitialUnit);
        // Remove must stay last: a forced failure or an advert already on screen then leaves the
        // loaded advert in the set. When Remove does succeed the advert is used up, and the unit
        // needs a new load.
        if (Settings.FailDisplays || IsShowing || !interstitialsReady.Remove(unit))
        {
            // Queued rather than raised here, so the caller gets its failure event after this call
            // has returned.
            Enqueue(Pending.InterstitialDisplayFail, adUnitId, null);
            return;
        }
        Overlay_().Show(isRewarded: false, adUnitId, unit, null);
    }

    // ---- rewarded ----

    public void LoadRewardedAd(string adUnitId)
    {
        LoadRequests++;
        if (!rewardedLoading.Add(Unit(adUnitId, PlaceholderRewardedUnit))) return;
        Enqueue(Pending.RewardedLoad, adUnitId, null);
    }

    public bool IsRewardedAdReady(string adUnitId) =>
        !IsShowing && rewardedReady.Contains(Unit(adUnitId, PlaceholderRewardedUnit));

    public void ShowRewardedAd(string adUnitId) => ShowRewarded(adUnitId, null);

    public void ShowRewardedAd(string adUnitId, string placement) => ShowRewarded(adUnitId, placement);

    private void ShowRewarded(string adUnitId, string? placement)
    {
        var unit = Unit(adUnitId, PlaceholderRewardedUnit);
        if (Settings.FailDisplays || IsShowing || !rewardedReady.Remove(unit))
        {
            Enqueue(Pending.RewardedDisplayFail, adUnitId, placement);
            return;
        }
        Overlay_().Show(isRewarded: true, adUnitId, unit, placement);
    }

    // ---- banner ----

    public void CreateBanner(string adUnitId, BannerPosition position) =>
        Overlay_().CreateBanner(Unit(adUnitId, PlaceholderBannerUnit), position);

    public void SetBannerExtraParameter(string adUnitId, string key, string value) { }

    /// <summary>
    /// The unit id is not consulted, here or in the show and hide calls below; they act on the
    /// overlay's banner whichever unit is named.
    /// </summary>
    public void SetBannerBackgroundColor(string adUnitId, Color color) => Overlay_().SetBannerColor(color);

    public void ShowBanner(string adUnitId) => Overlay_().SetBannerVisible(true);

    public void HideBanner(string adUnitId) => Overlay_().SetBannerVisible(false);

    // ---- the simulation's clock, driven by the overlay every frame in real (unscaled) time ----

    internal void Tick(float realSeconds)
    {
        clock += realSeconds;
        if (pending.Count == 0) return;
        due.Clear();
        for (int i = 0; i < pending.Count;)
        {
            // The list is not sorted by due time, so the scan cannot stop at the first entry still
            // waiting. With the default latency, a load asked at 10.0 is due at 10.5, while a
            // failed show asked at 10.1 is due at 10.15 and overtakes it.
            if (pending[i].Due > clock)
            {
                i++;
                continue;
            }
            due.Add(pending[i]);
            // The index stays put, since the next entry slides into this place.
            pending.RemoveAt(i);
        }
        // answered in the order asked
        for (int i = 0; i < due.Count; i++) Answer(due[i]);
        due.Clear();
    }

    private void Answer(in PendingEvent e)
    {
        switch (e.Kind)
        {
            case Pending.Initialized:
                // Both flags change before the event, so a handler already sees the service as
                // initialized.
                initializing = false;
                IsInitialized = true;
                SdkInitialized?.Invoke(new AdSdkConfiguration("ZZ"));
                break;
            case Pending.InterstitialLoad:
                {
                    var unit = Unit(e.Unit, PlaceholderInterstitialUnit);
                    // Cleared before the event so that a handler can ask for the next load at
                    // once; otherwise that request would be dropped as a duplicate. The new
                    // request is answered by a later Tick, even with zero latency.
                    interstitialsLoading.Remove(unit);
                    if (Fills())
                    {
                        // Marked ready before the event, so a handler may show the advert straight
                        // away.
                        interstitialsReady.Add(unit);
                        InterstitialLoaded?.Invoke(e.Unit, Info(e.Unit, null));
                    }
                    else
                    {
                        InterstitialLoadFailed?.Invoke(e.Unit, NoFill);
                    }
                    break;
                }
            case Pending.RewardedLoad:
                {
                    var unit = Unit(e.Unit, PlaceholderRewardedUnit);
                    // Same order as for interstitials, for the same reasons: loading cleared, then
                    // ready set, then the event.
                    rewardedLoading.Remove(unit);
                    if (Fills())
                    {
                        rewardedReady.Add(unit);
                        RewardedLoaded?.Invoke(e.Unit, Info(e.Unit, null));
                    }
                    else
                    {
                        RewardedLoadFailed?.Invoke(e.Unit, NoFill);
                    }
                    break;
                }
            case Pending.InterstitialDisplayFail:
                InterstitialDisplayFailed?.Invoke(e.Unit, DisplayError, Info(e.Unit, null));
                break;
            case Pending.RewardedDisplayFail:
                RewardedDisplayFailed?.Invoke(e.Unit, DisplayError, Info(e.Unit, e.Placement));
                break;
        }
    }

    private static readonly AdError NoFill = new(204, "No fill");
    private static readonly AdError DisplayError = new(-23, "The advert could not be displayed");

    /// <summary>
    /// Draws lie in 0 up to but not including 1, so a rate of 0 fills nothing, and at 0.25 a draw
    /// of 0.10 fills while 0.25 does not. Forced failures and a rate of 1 use up no draw, which
    /// matters when repeating a seeded run.
    /// </summary>
    private bool Fills() => !Settings.FailLoads && (Settings.FillRate >= 1f || fill.NextDouble() < Settings.FillRate);

    private void Enqueue(Pending kind, string unit, string? placement)
    {
        // The overlay drives Tick, so without one the new entry would never come due.
        EnsureRunning();
        // Display failures fall due after 0.05 seconds, everything else after the load latency: at
        // clock 12 with the default 0.5, that is 12.05 against 12.5.
        pending.Add(new PendingEvent
        {
            Kind = kind,
            Unit = unit,
            Placement = placement,
            Due = clock + (kind is Pending.InterstitialDisplayFail or Pending.RewardedDisplayFail ? 0.05 : Settings.LoadLatency),
        });
    }

    private static string Unit(string? adUnitId, string placeholder) =>
        string.IsNullOrEmpty(adUnitId) ? placeholder : adUnitId;

    internal static AdInfo Info(string unit, string? placement) => new(unit, NetworkName, placement);

    // ---- called by the overlay as the player watches ----

    internal void RaiseDisplayed(bool rewarded, string unit, string? placement)
    {
        if (rewarded) RewardedDisplayed?.Invoke(unit, Info(unit, placement));
        else InterstitialDisplayed?.Invoke(unit, Info(unit, placement));
    }

    internal void RaiseClicked(bool rewarded, string unit, string? placement)
    {
        if (rewarded) RewardedClicked?.Invoke(unit, Info(unit, placement));
        else InterstitialClicked?.Invoke(unit, Info(unit, placement));
    }

    internal void RaiseReward(string unit, string? placement) =>
        RewardedRewardReceived?.Invoke(unit, new AdReward("reward", 1), Info(unit, placement));

    internal void RaiseHidden(bool rewarded, string unit, string? placement)
    {
        if (rewarded) RewardedHidden?.Invoke(unit, Info(unit, placement));
        else InterstitialHidden?.Invoke(unit, Info(unit, placement));
    }

    private DesktopAdOverlay Overlay_()
    {
        // A destroyed overlay can leave a non-null reference behind, hence the second test; a new
        // one is then built, and the waiting entries and ready units carry on because they live in
        // this object.
        if (overlay != null && !Component.IsNullOrDestroyed(overlay)) return overlay;
        var go = new GameObject("DesktopAdvertising");
        // Must outlive scene changes, or the clock would stop and waiting answers would stall
        // until the next call that needs the overlay.
        GameObject.DontDestroyOnLoad(go);
        overlay = go.AddComponent<DesktopAdOverlay>();
        overlay.Attach(this, world);
        return overlay;
    }

    /// <summary>Makes sure the simulation runs (its clock lives on a scene object that survives loads).</summary>
    public void EnsureRunning() => Overlay_();
}
