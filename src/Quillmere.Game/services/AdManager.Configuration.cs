using Microsoft.Extensions.Configuration;
using Quillmere.Engine;

namespace Quillmere;

public sealed partial class AdManager
{
    public const string SdkKeySetting = "Ads:SdkKey";
    public const string ReportKeySetting = "Ads:ReportKey";
    public const string ManagementKeySetting = "Ads:ManagementKey";
    public const string InterstitialUnitSetting = "Ads:AndroidInterstitialUnit";
    public const string RewardedUnitSetting = "Ads:AndroidRewardedUnit";
    public const string BannerUnitSetting = "Ads:AndroidBannerUnit";
    public const string IosInterstitialUnitSetting = "Ads:IosInterstitialUnit";
    public const string IosRewardedUnitSetting = "Ads:IosRewardedUnit";
    public const string IosBannerUnitSetting = "Ads:IosBannerUnit";

    /// <summary>
    /// Takes the account keys and advert units from the settings. A missing or malformed key is reported by the
    /// setting's name only: keys never reach the log.
    /// </summary>
    public void ApplyConfiguration(IConfiguration? settings)
    {
        if (settings == null) return;
        sdkKey = ReadKey(settings, SdkKeySetting, required: true);
        reportKey = ReadKey(settings, ReportKeySetting, required: false);
        managementKey = ReadKey(settings, ManagementKeySetting, required: false);
        androidInterstitialAdUnit = settings[InterstitialUnitSetting]?.Trim() ?? string.Empty;
        androidRewardedAdUnit = settings[RewardedUnitSetting]?.Trim() ?? string.Empty;
        androidBannerAdUnit = settings[BannerUnitSetting]?.Trim() ?? string.Empty;
        iosInterstitialAdUnit = settings[IosInterstitialUnitSetting]?.Trim() ?? string.Empty;
        iosRewardedAdUnit = settings[IosRewardedUnitSetting]?.Trim() ?? string.Empty;
        iosBannerAdUnit = settings[IosBannerUnitSetting]?.Trim() ?? string.Empty;
    }

    private static string ReadKey(IConfiguration settings, string name, bool required)
    {
        var value = settings[name]?.Trim() ?? string.Empty;
        if (value.Length == 0)
        {
            if (required) Log.Info($"Setting {name} is not set; the advertising service starts without an account key");
            return string.Empty;
        }
        if (!IsWellFormedKey(value))
            Log.Warning($"Setting {name} does not look like an account key (86 letters, digits, '-' or '_'); it is used as given");
        return value;
    }

    internal static bool IsWellFormedKey(string key)
    {
        if (key.Length != 86) return false;
        foreach (char ch in key)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return false;
        return true;
    }
}
