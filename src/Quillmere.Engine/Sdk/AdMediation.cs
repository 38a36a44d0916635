namespace Quillmere.Engine;

/// <summary>What the mediation service tells about one advert (the network that filled it, where it was shown).</summary>
public sealed class AdInfo
{
    /// <summary>Describes one advert of <paramref name="adUnitId"/> filled by <paramref name="networkName"/>.</summary>
    public AdInfo(string adUnitId, string networkName, string? placement)
    {
        AdUnitId = adUnitId;
        NetworkName = networkName;
        Placement = placement;
    }

    /// <summary>The advert unit the advert belongs to.</summary>
    public string AdUnitId { get; }
    /// <summary>The network that filled the advert.</summary>
    public string NetworkName { get; }
    /// <summary>Where in the game it was shown; null when no placement was given.</summary>
    public string? Placement { get; }
}

/// <summary>Why a load or a display failed.</summary>
public sealed class AdError
{
    /// <summary>A failure with the service's own code and message.</summary>
    public AdError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    /// <summary>The service's failure code.</summary>
    public int Code { get; }
    /// <summary>The service's description of the failure.</summary>
    public string Message { get; }
}

/// <summary>The reward of a rewarded advert (the game does not read it).</summary>
/// <param name="Label">What the reward is called.</param>
/// <param name="Amount">How much of it is given.</param>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>The service's configuration as reported when it is up (the game ignores it).</summary>
public sealed class AdSdkConfiguration
{
    /// <summary>A configuration for the player's country.</summary>
    public AdSdkConfiguration(string countryCode) => CountryCode = countryCode;

    /// <summary>The player's country as the service sees it.</summary>
    public string CountryCode { get; }
}

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    /// <summary>Centred along the top edge.</summary>
    TopCenter,
    /// <summary>Centred along the bottom edge.</summary>
    BottomCenter,
}

/// <summary>
/// The advertising mediation service: one interstitial, one rewarded advert and one banner per advert unit.
/// Every answer comes later through an event, on the main thread. Removing a handler removes exactly that
/// delegate instance, so each display can subscribe and later remove its own handlers.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>Sets the account key; called before <see cref="InitializeSdk"/>.</summary>
    void SetSdkKey(string sdkKey);
    /// <summary>Starts the service; <see cref="SdkInitialized"/> is raised once when it is up.</summary>
    void InitializeSdk();
    /// <summary>True once the service is up.</summary>
    bool IsInitialized { get; }
    /// <summary>True while an advert covers the game (the player cannot play under it).</summary>
    bool IsShowing { get; }

    /// <summary>The service is up.</summary>
    event Action<AdSdkConfiguration>? SdkInitialized;

    /// <summary>An interstitial of the unit is loaded and ready.</summary>
    event Action<string, AdInfo>? InterstitialLoaded;
    /// <summary>Loading an interstitial of the unit failed.</summary>
    event Action<string, AdError>? InterstitialLoadFailed;
    /// <summary>An interstitial is on screen.</summary>
    event Action<string, AdInfo>? InterstitialDisplayed;
    /// <summary>The player clicked an interstitial.</summary>
    event Action<string, AdInfo>? InterstitialClicked;
    /// <summary>The player closed an interstitial.</summary>
    event Action<string, AdInfo>? InterstitialHidden;
    /// <summary>An interstitial could not be shown.</summary>
    event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;

    /// <summary>A rewarded advert of the unit is loaded and ready.</summary>
    event Action<string, AdInfo>? RewardedLoaded;
    /// <summary>Loading a rewarded advert of the unit failed.</summary>
    event Action<string, AdError>? RewardedLoadFailed;
    /// <summary>A rewarded advert is on screen.</summary>
    event Action<string, AdInfo>? RewardedDisplayed;
    /// <summary>The player clicked a rewarded advert.</summary>
    event Action<string, AdInfo>? RewardedClicked;
    /// <summary>The player watched long enough to earn the reward; raised before the hidden event.</summary>
    event Action<string, AdReward, AdInfo>? RewardedRewardReceived;
    /// <summary>The player closed a rewarded advert.</summary>
    event Action<string, AdInfo>? RewardedHidden;
    /// <summary>A rewarded advert could not be shown.</summary>
    event Action<string, AdError, AdInfo>? RewardedDisplayFailed;

    /// <summary>Later one loaded or one load-failed event for this unit.</summary>
    void LoadInterstitial(string adUnitId);
    /// <summary>True when an interstitial of the unit is loaded.</summary>
    bool IsInterstitialReady(string adUnitId);
    /// <summary>Later one hidden event (once the player closes it) or one display-failed event.</summary>
    void ShowInterstitial(string adUnitId);

    /// <summary>Later one loaded or one load-failed event for this unit.</summary>
    void LoadRewardedAd(string adUnitId);
    /// <summary>True when a rewarded advert of the unit is loaded.</summary>
    bool IsRewardedAdReady(string adUnitId);
    /// <summary>Later a reward event when earned, then the hidden event; or one display-failed event.</summary>
    void ShowRewardedAd(string adUnitId);
    /// <summary>As <see cref="ShowRewardedAd(string)"/>, reporting where in the game it was shown.</summary>
    void ShowRewardedAd(string adUnitId, string placement);

    /// <summary>Creates the unit's banner at <paramref name="position"/>, hidden.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);
    /// <summary>Passes one named option to the unit's banner.</summary>
    void SetBannerExtraParameter(string adUnitId, string key, string value);
    /// <summary>The colour behind the unit's banner.</summary>
    void SetBannerBackgroundColor(string adUnitId, Color color);
    /// <summary>Shows the unit's banner.</summary>
    void ShowBanner(string adUnitId);
    /// <summary>Hides the unit's banner.</summary>
    void HideBanner(string adUnitId);
}
