using Quillmere.Engine;

namespace Quillmere;

public sealed partial class AdManager
{
    /// <summary>
    /// Takes the account keys and advert units from the game's settings; a value already set on the object
    /// (by its scene) stays. The settings reader has already dropped and reported malformed values by name.
    /// </summary>
    public void ApplySettings(GameSettings settings)
    {
        if (sdkKey.Length == 0) sdkKey = settings.AdsSdkKey ?? string.Empty;
        if (reportKey.Length == 0) reportKey = settings.AdsReportKey ?? string.Empty;
        if (managementKey.Length == 0) managementKey = settings.AdsManagementKey ?? string.Empty;
        if (androidInterstitialAdUnit.Length == 0) androidInterstitialAdUnit = settings.AndroidInterstitialUnit ?? string.Empty;
        if (androidRewardedAdUnit.Length == 0) androidRewardedAdUnit = settings.AndroidRewardedUnit ?? string.Empty;
        if (androidBannerAdUnit.Length == 0) androidBannerAdUnit = settings.AndroidBannerUnit ?? string.Empty;
        if (iosInterstitialAdUnit.Length == 0) iosInterstitialAdUnit = settings.IosInterstitialUnit ?? string.Empty;
        if (iosRewardedAdUnit.Length == 0) iosRewardedAdUnit = settings.IosRewardedUnit ?? string.Empty;
        if (iosBannerAdUnit.Length == 0) iosBannerAdUnit = settings.IosBannerUnit ?? string.Empty;
    }

    /// <summary>The boot scene's advert object; the manager keeps itself across loads and starts at once.</summary>
    public static AdManager CreateInScene() => new GameObject("AdManager").AddComponent<AdManager>();
}
