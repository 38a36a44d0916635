/*
 * Stands in for the analytics, advertising and audio services, so that tests can read back what
 * the game asked of them. Recorded calls become list entries in call order, and tests match them
 * as text or values, so rewording an entry changes what a test must expect. The ad fake answers no
 * load or show call by itself: a test sets the ready flags and calls a Raise method to play the
 * service's reply. The abstract fixture installs the analytics recorder in its constructor, before
 * a derived test's constructor body runs.
 */
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Services;

/// <summary>Writes every analytics call as one line, in order.</summary>
public sealed class RecordingAnalytics : IAnalyticsSdk
{
    public readonly List<string> Events = new();
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Sets the flag without adding to Events, so a start can be seen through IsInitialized and not
    /// in the list.
    /// </summary>
    public void Initialize() => IsInitialized = true;
    public void DesignEvent(string eventName) => Events.Add("design " + eventName);
    public void ProgressionEvent(ProgressionStatus status, string progression) => Events.Add($"progression {status} {progression}");
    public void AdEvent(AdEventAction action, AdEventType type, string network, string placement) =>
        Events.Add($"ad {action} {type} {network} {placement}");
}

/// <summary>A mediation service that records what it is asked and raises events when the test says so.</summary>
public sealed class FakeAdSdk : IAdMediationSdk
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Set by the test alone: raising the loaded event leaves this false, and showing an ad does
    /// not clear it. A test that wants a loaded ad has to do both steps.
    /// </summary>
    public bool InterstitialReady;
    public bool RewardedReady;
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// No show call or Raise method changes this; the test sets it when the game should see an ad
    /// on screen.
    /// </summary>
    public bool IsShowing { get; set; }
    /// <summary>Told of the start call as it comes, for journals kept by the test.</summary>
    public Action? Started;

    public event Action<AdSdkConfiguration>? SdkInitialized;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    /// <summary>
    /// No Raise method fires this event. Subscribers are still counted in LoadHandlers, as with the
    /// clicked events and the rewarded displayed event.
    /// </summary>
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

    public void SetSdkKey(string sdkKey) => Calls.Add("key " + sdkKey);
    /// <summary>Raise the initialised event inside the initialise call, as a service with nothing to fetch may.</summary>
    public bool AnswerInitAtOnce;

    /// <summary>
    /// The call is recorded first, then Started runs, then the optional answer. With
    /// AnswerInitAtOnce set, SdkInitialized handlers run before this method returns, so the caller
    /// must have subscribed beforehand to be told.
    /// </summary>
    public void InitializeSdk()
    {
        Calls.Add("initialize");
        Started?.Invoke();
        if (AnswerInitAtOnce) RaiseInitialized();
    }
    public void LoadInterstitial(string adUnitId) => Calls.Add("load interstitial " + adUnitId);
    /// <summary>
    /// Ignores the ad unit and leaves no entry in Calls, so polling for readiness does not disturb
    /// the recorded order.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;
    public void ShowInterstitial(string adUnitId) => Calls.Add("show interstitial " + adUnitId);
    public void LoadRewardedAd(string adUnitId) => Calls.Add("load rewarded " + adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;
    public void ShowRewardedAd(string adUnitId) => Calls.Add("show rewarded " + adUnitId);
    /// <summary>
    /// The placement lengthens the entry: unit "a" with placement "b" gives "show rewarded a b",
    /// which Count("show rewarded a") does not match.
    /// </summary>
    public void ShowRewardedAd(string adUnitId, string placement) => Calls.Add($"show rewarded {adUnitId} {placement}");
    public void CreateBanner(string adUnitId, BannerPosition position) => Calls.Add($"banner create {adUnitId} {position}");
    public void SetBannerExtraParameter(string adUnitId, string key, string value) => Calls.Add($"banner param {adUnitId} {key}={value}");
    public void SetBannerBackgroundColor(string adUnitId, Color color) =>
        Calls.Add($"banner colour {adUnitId} {color.R} {color.G} {color.B} {color.A}");
    public void ShowBanner(string adUnitId) => Calls.Add("banner show " + adUnitId);
    public void HideBanner(string adUnitId) => Calls.Add("banner hide " + adUnitId);

    /// <summary>
    /// Compares whole entries, so the text must include the ad unit and any placement; a prefix
    /// such as "load interstitial" alone counts nothing.
    /// </summary>
    public int Count(string call) => Calls.FindAll(c => c == call).Count;

    /// <summary>
    /// Shared by the Raise methods, which report the ad unit as "unit" whatever id was passed to
    /// the load or show call.
    /// </summary>
    private static readonly AdInfo Info = new("unit", "Fake", null);
    private static readonly AdError Error = new(1, "fake");

    public void RaiseInitialized()
    {
        // The flag goes up before the event, so a handler that reads IsInitialized already sees
        // true.
        IsInitialized = true;
        SdkInitialized?.Invoke(new AdSdkConfiguration("ZZ"));
    }

    public void RaiseInterstitialLoaded() => InterstitialLoaded?.Invoke("unit", Info);
    public void RaiseInterstitialLoadFailed() => InterstitialLoadFailed?.Invoke("unit", Error);
    public void RaiseInterstitialHidden() => InterstitialHidden?.Invoke("unit", Info);
    public void RaiseInterstitialDisplayFailed() => InterstitialDisplayFailed?.Invoke("unit", Error, Info);
    public void RaiseRewardedLoaded() => RewardedLoaded?.Invoke("unit", Info);
    public void RaiseRewardedLoadFailed() => RewardedLoadFailed?.Invoke("unit", Error);
    /// <summary>
    /// Raises the reward alone. The hidden event is a separate call, so a test can play the two in
    /// either order or leave one out.
    /// </summary>
    public void RaiseRewardedReward() => RewardedRewardReceived?.Invoke("unit", new AdReward("coins", 1), Info);
    public void RaiseRewardedHidden() => RewardedHidden?.Invoke("unit", Info);
    public void RaiseRewardedDisplayFailed() => RewardedDisplayFailed?.Invoke("unit", Error, Info);

    /// <summary>Handlers now subscribed to the display events of one display (hidden, display failed, reward).</summary>
    public int DisplayHandlers =>
        Length(InterstitialHidden) + Length(InterstitialDisplayFailed) + Length(RewardedHidden) +
        Length(RewardedDisplayFailed) + Length(RewardedRewardReceived);

    /// <summary>
    /// Sums the subscribers of eight events, the displayed and clicked ones included. One handler
    /// on each gives 8; subscribing them all a second time gives 16, which exposes a repeated
    /// subscription.
    /// </summary>
    public int LoadHandlers =>
        Length(InterstitialLoaded) + Length(InterstitialLoadFailed) + Length(InterstitialDisplayed) + Length(InterstitialClicked) +
        Length(RewardedLoaded) + Length(RewardedLoadFailed) + Length(RewardedDisplayed) + Length(RewardedClicked);

    public int InitHandlers => Length(SdkInitialized);

    /// <summary>
    /// An event without subscribers is a null delegate and counts as 0; the same handler added
    /// twice counts as 2.
    /// </summary>
    private static int Length(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}

/// <summary>Game tests of the services: recording analytics installed.</summary>
public abstract class ServiceTest : GameTest
{
    protected readonly RecordingAnalytics Analytics = new();

    protected ServiceTest()
    {
        World.Sdk.Analytics = Analytics;
    }
}

/// <summary>An audio service that writes down every effect and music call.</summary>
public sealed class RecordingAudio : IAudio
{
    public readonly List<(SoundEffect Effect, float Volume, float Pitch)> Effects = new();
    public readonly List<string> MusicCalls = new();
    public float EffectsVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;

    /// <summary>
    /// The cast does not check the number, so an undefined effect is still recorded, under its
    /// numeric value.
    /// </summary>
    public void PlayEffect(int effect, float volume, float pitch) => Effects.Add(((SoundEffect)effect, volume, pitch));
    public void PlayMusic(int track) => MusicCalls.Add("play " + (MusicTrack)track);
    public void StopMusic() => MusicCalls.Add("stop");

    public List<SoundEffect> Played() => Effects.ConvertAll(e => e.Effect);
}
