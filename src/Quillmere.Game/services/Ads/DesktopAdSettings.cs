using System.Globalization;
using Microsoft.Extensions.Configuration;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>How the desktop advertising stand-in behaves: latency, fill rate, forced failures, countdown.</summary>
public sealed class DesktopAdSettings
{
    public const string LatencySetting = "Ads:Desktop:LoadLatency";
    public const string FillRateSetting = "Ads:Desktop:FillRate";
    public const string FailLoadsSetting = "Ads:Desktop:FailLoads";
    public const string FailDisplaysSetting = "Ads:Desktop:FailDisplays";
    public const string CountdownSetting = "Ads:Desktop:CountdownSeconds";
    public const string SeedSetting = "Ads:Desktop:Seed";

    /// <summary>Seconds (real time) from a load or start request to its answer.</summary>
    public float LoadLatency { get; set; } = 0.5f;
    /// <summary>Share of loads that find an advert, 0..1.</summary>
    public float FillRate { get; set; } = 1f;
    public bool FailLoads { get; set; }
    public bool FailDisplays { get; set; }
    /// <summary>Seconds an advert runs before it can be closed (and a rewarded one pays out).</summary>
    public float CountdownSeconds { get; set; } = 5f;
    /// <summary>Seed of the fill-rate draws, so a run can be repeated.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>
    /// Reads the stand-in's settings from the game's one read of the settings sources (file, environment as
    /// QUILLMERE_Ads__Desktop__FillRate ..., overrides); a bad value is reported by its setting's name and the
    /// default kept.
    /// </summary>
    public static DesktopAdSettings From(IConfiguration? settings)
    {
        var s = new DesktopAdSettings();
        if (settings == null) return s;
        s.LoadLatency = ReadFloat(settings, LatencySetting, s.LoadLatency, 0f, 60f);
        s.FillRate = ReadFloat(settings, FillRateSetting, s.FillRate, 0f, 1f);
        s.CountdownSeconds = ReadFloat(settings, CountdownSetting, s.CountdownSeconds, 0f, 120f);
        s.FailLoads = ReadBool(settings, FailLoadsSetting, s.FailLoads);
        s.FailDisplays = ReadBool(settings, FailDisplaysSetting, s.FailDisplays);
        s.Seed = ReadInt(settings, SeedSetting, s.Seed);
        return s;
    }

    private static float ReadFloat(IConfiguration settings, string name, float fallback, float min, float max)
    {
        var text = settings[name];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max)
            return v;
        Log.Warning($"Setting {name} = {Log.Quote(text)} is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    // a float cannot hold every seed, and a fraction or an overflow would wrap silently
    private static int ReadInt(IConfiguration settings, string name, int fallback)
    {
        var text = settings[name];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        Log.Warning($"Setting {name} = {Log.Quote(text)} is not a whole number from {int.MinValue.ToString(CultureInfo.InvariantCulture)} to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static bool ReadBool(IConfiguration settings, string name, bool fallback)
    {
        var text = settings[name];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (bool.TryParse(text.Trim(), out var v)) return v;
        Log.Warning($"Setting {name} = {Log.Quote(text)} is not true or false; using {(fallback ? "true" : "false")}");
        return fallback;
    }
}
