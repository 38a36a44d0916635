using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Quillmere.Engine;

namespace Quillmere;

public enum SettingStatus { Missing, Invalid, Valid }

/// <summary>
/// The game's configuration: keys, advert units and the cheat menu's secrets. Read from one JSON settings
/// file, then environment variables (QUILLMERE_Section__Name), then command-line overrides; later sources win.
/// Nothing is built in. A value that breaks its format is dropped and reported by its setting name only,
/// never echoed, since most of these are secrets.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "quillmere.settings.json";
    public const string EnvironmentPrefix = "QUILLMERE_";

    public const string AttributionApiKeyKey = "Attribution:ApiKey";
    public const string AdsSdkKeyKey = "Ads:SdkKey";
    public const string AdsReportKeyKey = "Ads:ReportKey";
    public const string AdsManagementKeyKey = "Ads:ManagementKey";
    public const string AndroidInterstitialUnitKey = "Ads:AndroidInterstitialUnit";
    public const string AndroidRewardedUnitKey = "Ads:AndroidRewardedUnit";
    public const string AndroidBannerUnitKey = "Ads:AndroidBannerUnit";
    public const string IosInterstitialUnitKey = "Ads:IosInterstitialUnit";
    public const string IosRewardedUnitKey = "Ads:IosRewardedUnit";
    public const string IosBannerUnitKey = "Ads:IosBannerUnit";
    public const string CheatPasswordKey = "Cheats:Password";
    public const string CheatUnlockSequenceKey = "Cheats:UnlockSequence";

    /// <summary>What the running game uses; the host sets it at boot. Empty until then.</summary>
    public static GameSettings Current { get; set; } = new(new Dictionary<string, string?>());

    private readonly Dictionary<string, SettingStatus> status = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> problems = new();

    private GameSettings(IReadOnlyDictionary<string, string?> values)
    {
        AttributionApiKey = Check(values, AttributionApiKeyKey, IsAttributionKey, "32 upper-case letters and digits");
        AdsSdkKey = Check(values, AdsSdkKeyKey, IsSdkKey, "86 letters, digits, hyphens and underscores");
        AdsReportKey = Check(values, AdsReportKeyKey, IsSdkKey, "86 letters, digits, hyphens and underscores");
        AdsManagementKey = Check(values, AdsManagementKeyKey, IsSdkKey, "86 letters, digits, hyphens and underscores");
        AndroidInterstitialUnit = Check(values, AndroidInterstitialUnitKey, IsAdUnit, AdUnitRule);
        AndroidRewardedUnit = Check(values, AndroidRewardedUnitKey, IsAdUnit, AdUnitRule);
        AndroidBannerUnit = Check(values, AndroidBannerUnitKey, IsAdUnit, AdUnitRule);
        IosInterstitialUnit = Check(values, IosInterstitialUnitKey, IsAdUnit, AdUnitRule);
        IosRewardedUnit = Check(values, IosRewardedUnitKey, IsAdUnit, AdUnitRule);
        IosBannerUnit = Check(values, IosBannerUnitKey, IsAdUnit, AdUnitRule);
        CheatPassword = Check(values, CheatPasswordKey, IsCheatPassword, "7 lower-case letters and digits");
        var sequence = Check(values, CheatUnlockSequenceKey, static v => ParseSequence(v) != null, "three button values, each 0 or 1");
        CheatUnlockSequence = sequence == null ? null : ParseSequence(sequence);
    }

    private const string AdUnitRule = "1 to 64 letters, digits, hyphens, underscores, slashes or dots";

    public string? AttributionApiKey { get; }
    public string? AdsSdkKey { get; }
    public string? AdsReportKey { get; }
    public string? AdsManagementKey { get; }
    public string? AndroidInterstitialUnit { get; }
    public string? AndroidRewardedUnit { get; }
    public string? AndroidBannerUnit { get; }
    public string? IosInterstitialUnit { get; }
    public string? IosRewardedUnit { get; }
    public string? IosBannerUnit { get; }
    public string? CheatPassword { get; }
    /// <summary>The three unlock presses in order (each 0 or 1), or null when not configured.</summary>
    public IReadOnlyList<int>? CheatUnlockSequence { get; }

    /// <summary>One line per value that was dropped, naming the setting and the rule it broke.</summary>
    public IReadOnlyList<string> Problems => problems;

    public SettingStatus Status(string key) => status.TryGetValue(key, out var s) ? s : SettingStatus.Missing;

    /// <summary>Settings from plain values, checked like loaded ones.</summary>
    public static GameSettings FromValues(IEnumerable<KeyValuePair<string, string?>> values)
    {
        var dict = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var kv in values) dict[kv.Key] = kv.Value;
        return new GameSettings(dict);
    }

    /// <summary>
    /// Reads the settings file (if it exists), the environment and the overrides. A damaged file is reported by
    /// name and skipped; the other sources still count.
    /// </summary>
    public static GameSettings Load(string settingsFile, IEnumerable<KeyValuePair<string, string?>>? overrides,
        bool readEnvironment = true) =>
        FromConfiguration(ReadConfiguration(settingsFile, overrides, readEnvironment));

    /// <summary>
    /// The one read of the settings sources, shared by the game's settings and the advert stand-in's: the file
    /// (a damaged one reported by name and skipped), then the environment, then the overrides.
    /// </summary>
    public static IConfiguration ReadConfiguration(string settingsFile, IEnumerable<KeyValuePair<string, string?>>? overrides,
        bool readEnvironment = true)
    {
        var builder = new ConfigurationBuilder();
        var file = ReadFile(settingsFile);
        if (file != null) builder.AddJsonStream(new MemoryStream(file));
        if (readEnvironment) builder.AddEnvironmentVariables(EnvironmentPrefix);
        if (overrides != null) builder.AddInMemoryCollection(overrides);
        try
        {
            return builder.Build();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the file was checked above; whatever the reader still throws on one of its values is damage, not a
            // crash, and the command line still counts: it is what the player typed for this run
            Log.Warning($"Settings file {Log.Quote(settingsFile, PathLimit)} could not be read ({e.GetType().Name}); the game goes on with default settings");
            var fallback = new ConfigurationBuilder();
            if (overrides != null) fallback.AddInMemoryCollection(overrides);
            return fallback.Build();
        }
    }

    /// <summary>Far more than any settings file needs; a larger one is not read.</summary>
    public const long MaxFileBytes = 1L << 20;
    private const int PathLimit = 200;

    /// <summary>
    /// The settings file's bytes when it is a regular file of bounded size holding one JSON object; otherwise
    /// null. An absent file is no problem; anything else wrong is one warning.
    /// </summary>
    private static byte[]? ReadFile(string settingsFile)
    {
        string label = Log.Quote(settingsFile, PathLimit);
        string? problem = null;
        byte[]? bytes = null;
        try
        {
            if (string.IsNullOrWhiteSpace(settingsFile)) problem = "no path given";
            else if (SafeFile.Classify(Path.GetFullPath(settingsFile), out _) == FileEntryKind.Missing) return null;
            else
            {
                bytes = SafeFile.ReadAllBytesBounded(Path.GetFullPath(settingsFile), MaxFileBytes);
                problem = JsonProblem(bytes);
            }
        }
        catch (Exception e) when (e is SafeFileException)
        {
            problem = e.Message;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"could not be read ({e.GetType().Name})";
        }
        if (problem == null) return bytes;
        Log.Warning($"Settings file {label} {problem}; the game goes on with default settings");
        return null;
    }

    /// <summary>
    /// What is wrong with the settings file at <paramref name="settingsFile"/> (the words of the warning, naming no
    /// value); null when it is a readable file holding one JSON object.
    /// </summary>
    public static string? FileProblem(string settingsFile)
    {
        try
        {
            return JsonProblem(SafeFile.ReadAllBytesBounded(Path.GetFullPath(settingsFile), MaxFileBytes));
        }
        catch (SafeFileException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"could not be read ({e.GetType().Name})";
        }
    }

    private static string? JsonProblem(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "does not hold a JSON object";
            DecodeEveryText(doc.RootElement);
            return null;
        }
        catch (JsonException e)
        {
            // the position only: the file may hold secrets, so no part of it is quoted
            return $"is not valid JSON (line {e.LineNumber + 1})";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // parses, but a name or value does not decode (a lone surrogate escape, bytes that are not UTF-8)
            return $"holds a text that cannot be read ({e.GetType().Name})";
        }
    }

    /// <summary>Decodes every name and text in the file, as the configuration reader will, so it throws here instead.</summary>
    private static void DecodeEveryText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
                    _ = p.Name;
                    DecodeEveryText(p.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) DecodeEveryText(item);
                break;
            case JsonValueKind.String:
                _ = element.GetString();
                break;
        }
    }

    public static GameSettings FromConfiguration(IConfiguration config)
    {
        var dict = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var kv in config.AsEnumerable())
            if (kv.Value != null) dict[kv.Key] = kv.Value;
        // an unlock sequence written as a JSON array arrives as Cheats:UnlockSequence:0..2
        if (!dict.ContainsKey(CheatUnlockSequenceKey))
        {
            var children = config.GetSection(CheatUnlockSequenceKey).GetChildren().ToList();
            if (children.Count > 0)
                dict[CheatUnlockSequenceKey] = string.Join(",", children.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => c.Value ?? ""));
        }
        return new GameSettings(dict);
    }

    /// <summary>Logs one warning per dropped value.</summary>
    public void ReportProblems()
    {
        for (int i = 0; i < problems.Count; i++) Log.Warning(problems[i]);
    }

    private string? Check(IReadOnlyDictionary<string, string?> values, string key, Func<string, bool> valid, string rule)
    {
        if (!values.TryGetValue(key, out var raw) || string.IsNullOrWhiteSpace(raw))
        {
            status[key] = SettingStatus.Missing;
            return null;
        }
        var value = raw.Trim();
        if (!valid(value))
        {
            status[key] = SettingStatus.Invalid;
            problems.Add($"Setting {key} is malformed ({rule} expected); it is ignored");
            return null;
        }
        status[key] = SettingStatus.Valid;
        return value;
    }

    public static bool IsAttributionKey(string v)
    {
        if (v.Length != 32) return false;
        foreach (var c in v)
            if (!(c is >= 'A' and <= 'Z' or >= '0' and <= '9')) return false;
        return true;
    }

    public static bool IsSdkKey(string v)
    {
        if (v.Length != 86) return false;
        foreach (var c in v)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    public static bool IsCheatPassword(string v)
    {
        if (v.Length != 7) return false;
        foreach (var c in v)
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9')) return false;
        return true;
    }

    public static bool IsAdUnit(string v)
    {
        if (v.Length is 0 or > 64) return false;
        foreach (var c in v)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '/' or '.')) return false;
        return true;
    }

    /// <summary>"0,1,1", "0 1 1" or "011" → [0, 1, 1]; anything else → null.</summary>
    public static int[]? ParseSequence(string v)
    {
        var digits = new List<int>(3);
        foreach (var c in v)
        {
            if (c is '0' or '1') digits.Add(c - '0');
            else if (c is not (',' or ' ' or ';')) return null;
        }
        return digits.Count == 3 ? digits.ToArray() : null;
    }
}
