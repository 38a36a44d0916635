using Quillmere.Engine;

namespace Quillmere;

/// <summary>What the mediation service tells about one advert (the network that filled it, where it was shown).</summary>
public sealed class AdInfo
{
    public AdInfo(string adUnitId, string networkName, string? placement)
    {
        AdUnitId = adUnitId;
        NetworkName = networkName;
        Placement = placement;
    }

    public string AdUnitId { get; }
    public string NetworkName { get; }
    public string? Placement { get; }
}

/// <summary>Why a load or a display failed.</summary>
public sealed class AdError
{
    public AdError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }
}

/// <summary>The reward of a rewarded advert (the game does not read it).</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>The service's configuration as reported when it is up (the game ignores it).</summary>
public sealed class AdSdkConfiguration
{
    public AdSdkConfiguration(string countryCode) => CountryCode = countryCode;
    public string CountryCode { get; }
}

public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>
/// The advertising mediation service: one interstitial, one rewarded advert and one banner per advert unit.
/// Every answer comes later through an event, on the main thread. Removing a handler removes exactly that
/// delegate instance, so each display can subscribe and later remove its own handlers.
/// </summary>
public interface IAdMediationSdk
{
    void SetSdkKey(string sdkKey);
    /// <summary>Starts the service; <see cref="SdkInitialized"/> is raised once when it is up.</summary>
    void InitializeSdk();
    bool IsInitialized { get; }

    event Action<AdSdkConfiguration>? SdkInitialized;

    event Action<string, AdInfo>? InterstitialLoaded;
    event Action<string, AdError>? InterstitialLoadFailed;
    event Action<string, AdInfo>? InterstitialDisplayed;
    event Action<string, AdInfo>? InterstitialClicked;
    event Action<string, AdInfo>? InterstitialHidden;
    event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;

    event Action<string, AdInfo>? RewardedLoaded;
    event Action<string, AdError>? RewardedLoadFailed;
    event Action<string, AdInfo>? RewardedDisplayed;
    event Action<string, AdInfo>? RewardedClicked;
    event Action<string, AdReward, AdInfo>? RewardedRewardReceived;
    event Action<string, AdInfo>? RewardedHidden;
    event Action<string, AdError, AdInfo>? RewardedDisplayFailed;

    /// <summary>Later one loaded or one load-failed event for this unit.</summary>
    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    /// <summary>Later one hidden event (once the player closes it) or one display-failed event.</summary>
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    /// <summary>Later a reward event when earned, then the hidden event; or one display-failed event.</summary>
    void ShowRewardedAd(string adUnitId);
    void ShowRewardedAd(string adUnitId, string placement);

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerExtraParameter(string adUnitId, string key, string value);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
}
